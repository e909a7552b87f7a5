using System.Globalization;
using System.Text.Json;

namespace CityRoam.gamedata;

/// <summary>One check over the loaded data. It says what is wrong through the two callbacks and changes nothing.</summary>
public interface IDataCheck
{
    void Run(Action<DataProblem> emitError, Action<DataProblem> emitWarning, GameData data);
}

/// <summary>The passes every load runs, in this order.</summary>
public static class DataLint
{
    public static readonly IReadOnlyList<IDataCheck> Checks =
    [
        new CheckFields(),
        new CheckRanges(),
        new CheckCharacters(),
        new CheckWheel(),
        new CheckGridPoints(),
        new CheckLevelNames(),
        new CheckCatalogueIds(),
    ];

    public static string Show(float v) => v.ToString(CultureInfo.InvariantCulture);

    public static string Show(float[]? p) => p is null ? "null" : "[" + string.Join(", ", p.Select(Show)) + "]";

    public static string Show<T>(IEnumerable<T> list) => "[" + string.Join(", ", list.Select(static x => x is string s ? $"\"{s}\"" : Convert.ToString(x, CultureInfo.InvariantCulture))) + "]";

    public static string Quote(string? s) => s is null ? "null" : $"\"{s}\"";

    public static string Raw(JsonElement e)
    {
        var text = e.GetRawText();
        return text.Length > 60 ? text[..60] + "…" : text;
    }
}

using System.Reflection;
using System.Text.Json;
using CityRoam.frontend;
using CityRoam.Platform;
using CityRoam.scenes;

namespace CityRoam.gamedata;

/// <summary>
/// Every balance file of the game, read once when the game starts and checked by the lint passes. The running
/// engine owns it (it is one of the engine's systems, so a new engine never sees an earlier one's data); scene
/// builders reach it through <see cref="Current"/>.
/// </summary>
public sealed class GameData : EngineSystem
{
    public const string CityFile = "city.json";
    public const string ParkedCarsFile = "parked_cars.json";
    public const string CharactersFile = "characters.json";
    public const string LevelsFile = "levels.json";
    public const string MissionsFile = "missions.json";
    public const string HazardsFile = "hazards.json";
    public const string EconomyFile = "economy.json";
    public const string PhoneCarsFile = "phone_cars.json";

    /// <summary>Every file and the type it is read as, in the order they are loaded.</summary>
    public static readonly IReadOnlyList<(string File, Type Type)> Files =
    [
        (CityFile, typeof(CityLayout)),
        (ParkedCarsFile, typeof(ParkedCarsData)),
        (CharactersFile, typeof(CharacterCatalog)),
        (LevelsFile, typeof(LevelCatalog)),
        (MissionsFile, typeof(MissionsData)),
        (HazardsFile, typeof(HazardsData)),
        (EconomyFile, typeof(EconomyData)),
        (PhoneCarsFile, typeof(PhoneCarCatalog)),
    ];

    private readonly Dictionary<string, object> _byFile = new();
    private readonly Dictionary<string, JsonElement> _raw = new();

    public CityLayout City => Get<CityLayout>(CityFile);

    public ParkedCarsData ParkedCars => Get<ParkedCarsData>(ParkedCarsFile);

    public CharacterCatalog Characters => Get<CharacterCatalog>(CharactersFile);

    public LevelCatalog Levels => Get<LevelCatalog>(LevelsFile);

    public MissionsData Missions => Get<MissionsData>(MissionsFile);

    public HazardsData Hazards => Get<HazardsData>(HazardsFile);

    public EconomyData Economy => Get<EconomyData>(EconomyFile);

    public PhoneCarCatalog PhoneCars => Get<PhoneCarCatalog>(PhoneCarsFile);

    /// <summary>The JSON each file was read from (for the field check); absent for a file that could not be read.</summary>
    public IReadOnlyDictionary<string, JsonElement> Raw => _raw;

    /// <summary>The data of the running engine; an engine started without the game's host (tests) reads the shipped files on first use.</summary>
    public static GameData Current => Of(Engine.Current);

    public static GameData Of(Engine engine)
    {
        if (engine.GetSystem<GameData>() is { } data)
            return data;
        var load = Load(ShippedFolder, DataStrictness.FromEnvironment());
        if (load.Failed)
            throw new InvalidDataException(string.Join('\n', load.Errors));
        return Attach(engine, load);
    }

    /// <summary>Gives the engine the data of a load and writes its warnings (and, shipped, its errors) into the engine's log.</summary>
    public static GameData Attach(Engine engine, DataLoad load)
    {
        foreach (var e in load.Errors)
            engine.Logger.Write(LogLevel.Warning, $"{e}; using the shipped {e.File}");
        foreach (var w in load.Warnings)
            engine.Logger.Write(LogLevel.Warning, w.ToString());
        return engine.AddSystem(load.Data);
    }

    /// <summary>The data folder beside the program.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "data");

    public T Get<T>(string file) where T : class => (T)_byFile[file];

    /// <summary>
    /// Reads every file of <paramref name="folder"/> and runs the lint passes. Strict, any error fails the load.
    /// Otherwise a file with an error is replaced by the copy built into the program, so the game plays with
    /// the values it was shipped with.
    /// </summary>
    public static DataLoad Load(string folder, bool strict)
    {
        var errors = new List<DataProblem>();
        var warnings = new List<DataProblem>();
        var data = new GameData();
        foreach (var (file, type) in Files)
        {
            var path = Path.Combine(folder, file);
            string text;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                errors.Add(new DataProblem(file, "(file)", path, ex is FileNotFoundException or DirectoryNotFoundException ? "missing" : "cannot be read: " + ex.Message));
                data.UseBuiltIn(file, type);
                continue;
            }
            if (Parse(file, type, text, errors) is { } parsed)
            {
                data._byFile[file] = parsed.Value;
                data._raw[file] = parsed.Raw;
            }
            else
                data.UseBuiltIn(file, type);
        }
        foreach (var check in DataLint.Checks)
            check.Run(errors.Add, warnings.Add, data);
        if (!strict)
            foreach (var file in errors.Select(static e => e.File).Distinct().ToList())
                data.UseBuiltIn(file, Files.First(f => f.File == file).Type);
        return new DataLoad(data, errors, warnings, strict);
    }

    private static (object Value, JsonElement Raw)? Parse(string file, Type type, string text, List<DataProblem> errors)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var raw = doc.RootElement.Clone();
            var value = raw.Deserialize(type);
            if (value is null)
            {
                errors.Add(new DataProblem(file, "(file)", "null", "holds no object"));
                return null;
            }
            return (value, raw);
        }
        catch (JsonException ex)
        {
            // System.Text.Json names the path ($.wheel.prizes[2]) and the line; the value is the text there.
            var field = string.IsNullOrEmpty(ex.Path) ? "(file)" : ex.Path.TrimStart('$', '.');
            errors.Add(new DataProblem(file, field, ValueAt(text, ex.LineNumber, ex.BytePositionInLine), $"cannot be read: {FirstSentence(ex.Message)}"));
            return null;
        }
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }

    private static string ValueAt(string text, long? line, long? column)
    {
        if (line is not { } l)
            return "?";
        var lines = text.Split('\n');
        if (l < 0 || l >= lines.Length)
            return "(end of file)";
        var row = lines[l].TrimEnd('\r');
        var start = (int)Math.Clamp(column ?? 0, 0, row.Length);
        var snippet = row[start..].Trim();
        return snippet.Length == 0 ? $"line {l + 1}" : $"{(snippet.Length > 40 ? snippet[..40] + "…" : snippet)} (line {l + 1})";
    }

    /// <summary>The copy of the file built into the program: what the game shipped with.</summary>
    private void UseBuiltIn(string file, Type type)
    {
        using var stream = typeof(GameData).Assembly.GetManifestResourceStream("data/" + file)
            ?? throw new InvalidOperationException($"the program carries no copy of data/{file}");
        using var doc = JsonDocument.Parse(stream);
        _byFile[file] = doc.RootElement.Deserialize(type) ?? throw new InvalidOperationException($"the built-in data/{file} holds no object");
        _raw[file] = doc.RootElement.Clone();
    }
}

/// <summary>What one load found: the data to play with, and the errors and warnings of the passes.</summary>
public sealed record DataLoad(GameData Data, IReadOnlyList<DataProblem> Errors, IReadOnlyList<DataProblem> Warnings, bool Strict)
{
    /// <summary>A strict load with an error: the game must not start.</summary>
    public bool Failed => Strict && Errors.Count > 0;
}

/// <summary>One finding of a pass: the file, the field (a JSON path such as wheel.prizes[3]), its value and why it is wrong.</summary>
public sealed record DataProblem(string File, string Field, string Value, string Why)
{
    public override string ToString() => $"data/{File}: {Field} = {Value}: {Why}";
}

/// <summary>
/// Whether a data error stops the game: in development and test runs it does (exit status 2), the shipped game
/// (a Release build) plays on with the shipped values. CITYROAM_DEV=1 or 0 overrides the build's choice.
/// </summary>
public static class DataStrictness
{
    public const string Variable = "CITYROAM_DEV";

    public static bool FromEnvironment() => Decide(Environment.GetEnvironmentVariable(Variable), IsDebugBuild);

    public static bool Decide(string? variable, bool debugBuild) => variable?.Trim() switch
    {
        "1" or "true" or "yes" => true,
        "0" or "false" or "no" => false,
        _ => debugBuild,
    };

    public static bool IsDebugBuild =>
        typeof(DataStrictness).Assembly.GetCustomAttribute<System.Diagnostics.DebuggableAttribute>()?.IsJITOptimizerDisabled ?? false;
}

/// <summary>Marks a data field that a file may leave out; every other field must be written out in the file.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class OptionalFieldAttribute : Attribute
{
}

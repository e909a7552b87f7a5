/*
 * Compares the raw JSON of each data file with the C# type it is read into, in both directions.
 * Run picks the root type for each file, and Walk descends through JSON and type side by side,
 * building a path such as cars[2].axis for the reports. Only names are judged here, not whether
 * values have the right type or range.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace CityRoam.gamedata;

/// <summary>
/// Every field a file writes is one the game reads (a misspelt key would be ignored without a word), and every
/// field the game reads is written, unless it is marked optional. Keys starting with an underscore are notes.
/// </summary>
public sealed class CheckFields : IDataCheck
{
    public void Run(Action<DataProblem> emitError, Action<DataProblem> emitWarning, GameData data)
    {
        // A file with no entry in Raw is passed over without a report.
        foreach (var (file, type) in GameData.Files)
            if (data.Raw.TryGetValue(file, out var raw))
                Walk(file, "", raw, type, emitError);
    }

    private static void Walk(string file, string path, JsonElement e, Type type, Action<DataProblem> emitError)
    {
        if (e.ValueKind == JsonValueKind.Array && ElementType(type) is { } item)
        {
            var i = 0;
            foreach (var child in e.EnumerateArray())
                Walk(file, $"{path}[{i++}]", child, item, emitError);
            return;
        }
        // Numbers, strings and null end the descent here, as does an object whose type is not a
        // data class.
        if (e.ValueKind != JsonValueKind.Object || !IsDataClass(type))
            return;
        // Only properties with a setter count, so a computed one is not demanded, and writing it
        // in the JSON is an error. The lookup is case-sensitive.
        var props = type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(static p => p.CanWrite).ToDictionary(static p => p.Name);
        foreach (var member in e.EnumerateObject())
        {
            if (member.Name.StartsWith('_'))
                continue;
            var at = Join(path, member.Name);
            // An unknown key gives no type to descend with, so its contents are not checked.
            if (!props.TryGetValue(member.Name, out var prop))
            {
                emitError(new DataProblem(file, at, DataLint.Raw(member.Value), "no such field (known: " + string.Join(", ", props.Keys) + ")"));
                continue;
            }
            Walk(file, at, member.Value, Nullable(prop.PropertyType), emitError);
        }
        // A key written as null counts as given.
        foreach (var prop in props.Values)
            if (prop.GetCustomAttribute<OptionalFieldAttribute>() is null && !e.TryGetProperty(prop.Name, out _))
                emitError(new DataProblem(file, Join(path, prop.Name), "(missing)", "the field must be given"));
    }

    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    private static Type Nullable(Type t) => System.Nullable.GetUnderlyingType(t) ?? t;

    /// <summary>
    /// Strings and collections are classes too and would otherwise be walked by their own
    /// properties.
    /// </summary>
    private static bool IsDataClass(Type t) => t.IsClass && t != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(t);

    /// <summary>
    /// For a list of float arrays this gives the array type first and float one level down, where
    /// Walk stops.
    /// </summary>
    private static Type? ElementType(Type t)
    {
        if (t.IsArray)
            return t.GetElementType();
        if (t.IsGenericType && typeof(IEnumerable).IsAssignableFrom(t))
            return t.GetGenericArguments()[0];
        return null;
    }
}

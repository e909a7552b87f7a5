using System.Reflection;
using System.Text.Json;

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
        JsonElement raw;
        try
        {
            using var doc = JsonDocument.Parse(text, ReadOptions);
            raw = doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            var (field, value) = WhereReadingStops(text);
            errors.Add(new DataProblem(file, field, $"{value} (line {(ex.LineNumber ?? 0) + 1})", $"is not JSON: {FirstSentence(ex.Message)}"));
            return null;
        }
        try
        {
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
            // System.Text.Json names the path ($.characters[0].speed); the value is what the file holds there.
            var field = string.IsNullOrEmpty(ex.Path) ? "(file)" : ex.Path.TrimStart('$', '.');
            errors.Add(new DataProblem(file, field, ElementAt(raw, field) is { } e ? DataLint.Raw(e) : "?", $"cannot be read: {FirstSentence(ex.Message)}"));
            return null;
        }
    }

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static string FirstSentence(string message)
    {
        foreach (var marker in new[] { " Path:", " LineNumber:" })
        {
            var cut = message.IndexOf(marker, StringComparison.Ordinal);
            if (cut > 0)
                message = message[..cut];
        }
        return message.TrimEnd('.', ' ', '|');
    }

    /// <summary>The element a path such as characters[0].speed leads to, if it does.</summary>
    private static JsonElement? ElementAt(JsonElement root, string path)
    {
        var e = root;
        foreach (var part in path.Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            var name = part;
            var bracket = part.IndexOf('[');
            var indexes = new List<int>();
            if (bracket >= 0)
            {
                name = part[..bracket];
                foreach (var ix in part[bracket..].Split(['[', ']'], StringSplitOptions.RemoveEmptyEntries))
                    indexes.Add(int.TryParse(ix, out var k) ? k : -1);
            }
            if (name.Length > 0)
            {
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out e))
                    return null;
            }
            foreach (var k in indexes)
            {
                if (e.ValueKind != JsonValueKind.Array || k < 0 || k >= e.GetArrayLength())
                    return null;
                e = e[k];
            }
        }
        return e;
    }

    /// <summary>Reads the text up to its first fault and says which field it was in and what stood there.</summary>
    private static (string Field, string Value) WhereReadingStops(string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // One frame per open object or array: the name of the object's current field, or the array's last element.
        var frames = new List<(bool Array, int Index, string? Name)>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        frames[^1] = (false, -1, reader.GetString());
                        break;
                    case JsonTokenType.StartObject or JsonTokenType.StartArray:
                        NextElement();
                        frames.Add((reader.TokenType == JsonTokenType.StartArray, -1, null));
                        break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        frames.RemoveAt(frames.Count - 1);
                        break;
                    default:
                        NextElement();
                        break;
                }
            }
        }
        catch (JsonException)
        {
        }
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            if (f.Array)
                sb.Append('[').Append(i == frames.Count - 1 ? f.Index + 1 : Math.Max(f.Index, 0)).Append(']');
            else if (f.Name is not null)
                sb.Append(sb.Length > 0 ? "." : "").Append(f.Name);
        }
        var at = (int)Math.Min(reader.BytesConsumed, bytes.Length);
        var rest = System.Text.Encoding.UTF8.GetString(bytes, at, bytes.Length - at).TrimStart(' ', '\t', '\r', '\n', ':', ',');
        var end = rest.IndexOfAny(['\n', '\r', ',', '}', ']']);
        var value = (end >= 0 ? rest[..end] : rest).Trim();
        return (sb.Length == 0 ? "(file)" : sb.ToString(), value.Length == 0 ? "(end of file)" : value.Length > 40 ? value[..40] + "…" : value);

        void NextElement()
        {
            if (frames.Count > 0 && frames[^1].Array)
                frames[^1] = (true, frames[^1].Index + 1, null);
        }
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
    public override string ToString() => $"data file {File}: {Field} = {Value}: {Why}";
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

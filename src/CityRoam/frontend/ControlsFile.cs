using System.Text.Json;

namespace CityRoam.frontend;

/// <summary>
/// The player's own keys and pad buttons, kept in controls.json in the data folder apart from the progress. Each
/// entry names what the player presses and the key of the table it acts as; a rebinding swaps two keys, so nothing
/// is lost and no key means two things. An unreadable file leaves the default keys, with a log line.
/// </summary>
public static class ControlsFile
{
    public const string FileName = "controls.json";

    // One set per running engine (tests run several side by side).
    internal sealed class State
    {
        public readonly Dictionary<KeyCode, KeyCode> Keys = new();
        public readonly Dictionary<GamepadButton, GamepadButton> Pad = new();
    }

    internal static State Current => Engine.Service<State>();

    private static Dictionary<KeyCode, KeyCode> Keys => Current.Keys;

    private static Dictionary<GamepadButton, GamepadButton> Pad => Current.Pad;

    private static string? PathIn() => Application.PersistentDataPath is { Length: > 0 } dir ? System.IO.Path.Combine(dir, FileName) : null;

    /// <summary>Reads the file (at start) and applies it; a missing file means the default keys.</summary>
    public static void Load()
    {
        Keys.Clear();
        Pad.Clear();
        var path = PathIn();
        if (path is not null && File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                var keys = Read<KeyCode>(doc.RootElement, "keys");
                var pad = Read<GamepadButton>(doc.RootElement, "pad");
                if (!Input.SetLayout(keys, pad))
                    throw new FormatException("a key is given two meanings");
                foreach (var (k, v) in keys)
                    Keys[k] = v;
                foreach (var (k, v) in pad)
                    Pad[k] = v;
                Log.Info($"controls: read {FileName} ({Keys.Count} keys and {Pad.Count} pad buttons moved)");
                return;
            }
            catch (Exception ex) when (ex is JsonException or FormatException or IOException or InvalidOperationException or UnauthorizedAccessException)
            {
                Log.Warning($"controls: {FileName} cannot be read ({ex.Message}); using the default keys");
                Keys.Clear();
                Pad.Clear();
            }
        }
        Input.SetLayout(Keys, Pad);
    }

    private static Dictionary<T, T> Read<T>(JsonElement root, string name) where T : struct, Enum
    {
        var map = new Dictionary<T, T>();
        if (!root.TryGetProperty(name, out var part))
            return map;
        foreach (var p in part.EnumerateObject())
        {
            var what = typeof(T) == typeof(KeyCode) ? "key" : "pad button";
            if (!Enum.TryParse<T>(p.Name, false, out var from) || !Enum.IsDefined(from))
                throw new FormatException($"\"{p.Name}\" in \"{name}\" is not a {what}");
            var value = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText();
            if (p.Value.ValueKind != JsonValueKind.String || !Enum.TryParse<T>(value, false, out var to) || !Enum.IsDefined(to))
                throw new FormatException($"{p.Name} is set to act as \"{value}\", which is not a {what}; {p.Name} is the key of {ActionsOf(from)}");
            map[from] = to;
        }
        return map;
    }

    /// <summary>The actions a key or pad button belongs to by default, for a log line a player can act on.</summary>
    private static string ActionsOf<T>(T what) where T : struct, Enum
    {
        var names = new List<string>();
        foreach (var b in KeyMap.Defaults)
            if (what is KeyCode k ? b.Key == k || b.Alt == k || (b.Action == GameAction.Move && k is KeyCode.W or KeyCode.A or KeyCode.S or KeyCode.D)
                : what is GamepadButton g && g != KeyMap.NoPad && b.Pad == g)
                names.Add($"\"{b.Name}\"");
        return names.Count == 0 ? "no action" : string.Join(", ", names);
    }

    private static void Save()
    {
        var path = PathIn();
        if (path is null)
            return;
        var body = new Dictionary<string, Dictionary<string, string>>
        {
            ["keys"] = Keys.ToDictionary(static p => p.Key.ToString(), static p => p.Value.ToString()),
            ["pad"] = Pad.ToDictionary(static p => p.Key.ToString(), static p => p.Value.ToString()),
        };
        try
        {
            SafeFile.WriteAllText(path, JsonSerializer.Serialize(body, new JsonSerializerOptions { WriteIndented = true }));
            Log.Info($"controls: saved {FileName}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"controls: cannot write {path}: {ex.Message}");
        }
    }

    /// <summary>The other action whose key <paramref name="pressed"/> is now, if it can be live with <paramref name="action"/>.</summary>
    public static GameAction? KeyClash(GameAction action, KeyCode pressed)
    {
        var acted = Keys.TryGetValue(pressed, out var l) ? l : pressed;
        var mine = KeyMap.Get(action);
        foreach (var b in KeyMap.Defaults)
            if (b.Action != action && b.Key == acted && b.Key != mine.Key && (b.Screens & mine.Screens) != 0)
                return b.Action;
        return null;
    }

    public static GameAction? PadClash(GameAction action, GamepadButton pressed)
    {
        var acted = Pad.TryGetValue(pressed, out var l) ? l : pressed;
        var mine = KeyMap.Get(action);
        foreach (var b in KeyMap.Defaults)
            if (b.Action != action && b.Pad == acted && b.Pad != mine.Pad && (b.Screens & mine.Screens) != 0)
                return b.Action;
        return null;
    }

    /// <summary>Makes <paramref name="pressed"/> the action's key; the key it had goes to whatever the pressed one did.</summary>
    public static void RebindKey(GameAction action, KeyCode pressed)
    {
        var logical = KeyMap.Key(action);
        if (logical == KeyCode.None || pressed == KeyCode.None)
            return;
        Swap(Keys, logical, Input.PhysicalKey(logical), pressed);
        Apply($"{action} on {KeyMap.KeyName(pressed)}");
    }

    public static void RebindPad(GameAction action, GamepadButton pressed)
    {
        var logical = KeyMap.Get(action).Pad;
        if (logical == KeyMap.NoPad)
            return;
        Swap(Pad, logical, Input.PhysicalPad(logical), pressed);
        Apply($"{action} on ({KeyMap.PadName(pressed)})");
    }

    public static void ResetToDefaults()
    {
        Keys.Clear();
        Pad.Clear();
        Apply("the default keys");
    }

    private static void Swap<T>(Dictionary<T, T> map, T logical, T was, T pressed) where T : struct, Enum
    {
        if (EqualityComparer<T>.Default.Equals(was, pressed))
            return;
        var pressedActs = map.TryGetValue(pressed, out var a) ? a : pressed;
        map[pressed] = logical;
        map[was] = pressedActs;
        foreach (var k in map.Where(static p => EqualityComparer<T>.Default.Equals(p.Key, p.Value)).Select(static p => p.Key).ToList())
            map.Remove(k);
    }

    private static void Apply(string what)
    {
        if (!Input.SetLayout(Keys, Pad))
        {
            Log.Error($"controls: {what} would give a key two meanings; back to the default keys");
            Keys.Clear();
            Pad.Clear();
            Input.SetLayout(Keys, Pad);
        }
        else
            Log.Info($"controls: {what}");
        Save();
    }
}

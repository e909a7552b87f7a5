using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace CityRoam.Platform;

/// <summary>
/// The persistent map of integers, floats and texts. One JSON file, written whole to a temporary file, flushed to
/// disk and renamed over the old one; the previous version is kept as a backup. An unreadable file is moved aside
/// under a new name and the backup (else defaults) is used. Writes are visible at once and reach the disk within a
/// second, and at pause and quit.
/// </summary>
public sealed class PreferenceStore
{
    public const float FlushDelaySeconds = 0.5f;

    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private bool _dirty;
    private double _dirtySince = -1;
    private string? _tmpPath;
    private string? _backupPath;
    private string? _backupTmpPath;
    private int _saveCount;
    private HashSet<string>? _mistypedReported;

    /// <summary>Opens the store at a file path, or in memory only when the path is null.</summary>
    public PreferenceStore(string? path)
    {
        _path = path;
        if (path is not null)
            Load();
    }

    public string? FilePath => _path;

    public int Count => _values.Count;

    /// <summary>How many times the file has been written in this run.</summary>
    public int SaveCount => _saveCount;

    public IReadOnlyDictionary<string, PrefValue> Entries => _values;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_values.TryGetValue(key, out var v))
            return defaultValue;
        if (v.Kind == PrefKind.Int)
            return v.Int;
        ReportMistyped(key, v, PrefKind.Int);
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!_values.TryGetValue(key, out var v))
            return defaultValue;
        if (v.Kind == PrefKind.Float)
            return v.Float;
        ReportMistyped(key, v, PrefKind.Float);
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!_values.TryGetValue(key, out var v))
            return defaultValue;
        if (v.Kind == PrefKind.String)
            return v.Text!;
        ReportMistyped(key, v, PrefKind.String);
        return defaultValue;
    }

    // Once per key and run: a value of another type than the reader expects reads as the default, and the stored
    // value stays in the file until something writes that key.
    private void ReportMistyped(string key, PrefValue stored, PrefKind wanted)
    {
        _mistypedReported ??= new HashSet<string>(StringComparer.Ordinal);
        if (_mistypedReported.Add(key))
            Log.Warning($"preferences: '{key}' holds {Describe(stored)} where {KindName(wanted)} is read; reading the default");
    }

    private static string KindName(PrefKind kind) => kind switch
    {
        PrefKind.Int => "an integer",
        PrefKind.Float => "a float",
        _ => "a text",
    };

    private static string Describe(PrefValue v) => v.Kind switch
    {
        PrefKind.Int => "the integer " + v.Int.ToString(CultureInfo.InvariantCulture),
        PrefKind.Float => "the float " + v.Float.ToString("R", CultureInfo.InvariantCulture),
        _ => "the text " + Quote(v.Text ?? ""),
    };

    private static string Quote(string text) =>
        JsonSerializer.Serialize(text.Length > 200 ? text[..200] + "…" : text);

    public void SetInt(string key, int value) => Set(key, new PrefValue(PrefKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new PrefValue(PrefKind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new PrefValue(PrefKind.String, 0, 0f, value ?? ""));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
            MarkDirty();
    }

    public void DeleteAll()
    {
        if (_values.Count == 0)
            return;
        _values.Clear();
        MarkDirty();
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old))
        {
            if (old.Equals(value))
                return;
            // The old value is of a type nobody reads, so it is about to vanish: leave its text in the log.
            if (old.Kind != value.Kind)
                Log.Warning($"preferences: '{key}' held {Describe(old)}; replaced by {Describe(value)}");
        }
        _values[key] = value;
        MarkDirty();
    }

    private void MarkDirty()
    {
        if (!_dirty)
            _dirtySince = -1;
        _dirty = true;
    }

    /// <summary>Called every frame with the unscaled clock: writes pending changes once they are a little old.</summary>
    internal void FlushIfDue(double now)
    {
        if (!_dirty || _path is null)
            return;
        if (_dirtySince < 0)
        {
            _dirtySince = now;
            return;
        }
        if (now - _dirtySince >= FlushDelaySeconds)
            Save();
    }

    /// <summary>Writes pending changes to disk now.</summary>
    public void Save()
    {
        if (!_dirty || _path is null)
        {
            _dirty = false;
            return;
        }
        try
        {
            var bytes = Serialize();
            WriteFile(_path, bytes);
            _dirty = false;
            _saveCount++;
            // Names the exact bytes now in place, so a crash test (or a puzzled maintainer) can tell which version
            // the disk holds.
            Log.Info($"preferences: saved {Path.GetFileName(_path)} #{_saveCount} ({_values.Count} keys, sha256 {Digest(bytes)})");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Keep the change in memory and try again on the next flush.
            _dirtySince = -1;
            Log.Error($"preferences: cannot write {_path}: {ex.Message}");
        }
    }

    // The writer, its buffer and the key list are kept between saves so a game that saves often does not churn memory.
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly List<string> _sortedKeys = new();
    private Utf8JsonWriter? _writer;

    internal ReadOnlySpan<byte> Serialize()
    {
        _buffer.ResetWrittenCount();
        if (_writer is null)
            _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        else
            _writer.Reset(_buffer);
        var w = _writer;
        _sortedKeys.Clear();
        foreach (var key in _values.Keys)
            _sortedKeys.Add(key);
        _sortedKeys.Sort(StringComparer.Ordinal);
        Span<char> number = stackalloc char[32];
        w.WriteStartObject();
        w.WriteNumber("format", 1);
        w.WriteStartObject("values");
        foreach (var key in _sortedKeys)
        {
            var v = _values[key];
            w.WriteStartObject(key);
            switch (v.Kind)
            {
                case PrefKind.Int:
                    w.WriteNumber("int", v.Int);
                    break;
                case PrefKind.Float:
                    // Written as text so NaN and infinities survive the trip.
                    v.Float.TryFormat(number, out var written, "R", CultureInfo.InvariantCulture);
                    w.WriteString("float", number[..written]);
                    break;
                default:
                    w.WriteString("string", v.Text);
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return _buffer.WrittenSpan;
    }

    /// <summary>The first 16 hex digits of the SHA-256 of a file's bytes, as the save and load lines print them.</summary>
    public static string Digest(ReadOnlySpan<byte> bytes)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(bytes, hash);
        return Convert.ToHexString(hash[..8]).ToLowerInvariant();
    }

    private void WriteFile(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        DataFolder.Ensure(dir);
        _tmpPath ??= path + ".tmp";
        _backupPath ??= path + ".bak";
        _backupTmpPath ??= path + ".bak.tmp";
        // No stream buffer: the whole file goes out in one write.
        using (var fs = new FileStream(_tmpPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        if (File.Exists(path))
        {
            File.Copy(path, _backupTmpPath, overwrite: true);
            File.Move(_backupTmpPath, _backupPath, overwrite: true);
        }
        File.Move(_tmpPath, path, overwrite: true);
    }

    private void Load()
    {
        var path = _path!;
        if (TryRead(path, out var values, out var digest))
        {
            Replace(values);
            Log.Info($"preferences: read {Path.GetFileName(path)} ({values.Count} keys, sha256 {digest})");
            return;
        }
        var backup = path + ".bak";
        if (File.Exists(path))
        {
            var aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
            try
            {
                File.Move(path, aside);
                Log.Error($"preferences: {path} could not be read; kept aside as {Path.GetFileName(aside)}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"preferences: {path} could not be read nor moved aside: {ex.Message}");
            }
        }
        if (TryRead(backup, out values, out digest))
        {
            Log.Warning($"preferences: using the backup copy ({values.Count} keys, sha256 {digest})");
            Replace(values);
            _dirty = true; // write the recovered copy back as the main file
            return;
        }
        if (File.Exists(backup))
            Log.Error("preferences: the backup could not be read either; starting with defaults");
    }

    private void Replace(Dictionary<string, PrefValue> values)
    {
        _values.Clear();
        foreach (var (k, v) in values)
            _values[k] = v;
    }

    private static bool TryRead(string path, out Dictionary<string, PrefValue> values, out string digest)
    {
        values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        digest = "";
        if (!File.Exists(path))
            return false;
        try
        {
            var bytes = File.ReadAllBytes(path);
            digest = Digest(bytes);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var map) || map.ValueKind != JsonValueKind.Object)
                return false;
            foreach (var entry in map.EnumerateObject())
            {
                // One odd entry (a hand edit, a number too large) must not cost the player every other value;
                // its raw text goes to the log because the next write leaves it out.
                if (entry.Value.ValueKind != JsonValueKind.Object)
                    Log.Warning($"preferences: entry '{entry.Name}' has no readable value and is dropped: {RawText(entry.Value)}");
                else if (entry.Value.TryGetProperty("int", out var i) && i.TryGetInt32(out var iv))
                    values[entry.Name] = new PrefValue(PrefKind.Int, iv, 0f, null);
                else if (entry.Value.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.String
                         && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var fv))
                    values[entry.Name] = new PrefValue(PrefKind.Float, 0, fv, null);
                else if (entry.Value.TryGetProperty("float", out f) && f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out fv)
                         && float.IsFinite(fv))
                    values[entry.Name] = new PrefValue(PrefKind.Float, 0, fv, null);
                else if (entry.Value.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String)
                    values[entry.Name] = new PrefValue(PrefKind.String, 0, 0f, s.GetString());
                else
                    Log.Warning($"preferences: entry '{entry.Name}' has no readable value and is dropped: {RawText(entry.Value)}");
            }
            return true;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            return false;
        }
    }

    private static string RawText(JsonElement value)
    {
        var raw = value.GetRawText();
        return raw.Length > 500 ? raw[..500] + "…" : raw;
    }
}

public enum PrefKind
{
    Int,
    Float,
    String,
}

public readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? Text)
{
    public object Boxed => Kind switch { PrefKind.Int => Int, PrefKind.Float => Float, _ => Text ?? "" };
}

/// <summary>Static preference access for component code, on the running engine's store.</summary>
public static class PlayerPrefs
{
    private static PreferenceStore Store => Engine.Current.Prefs;

    /// <summary>How many times progress has reached the disk in this run.</summary>
    public static int SaveCount => Store.SaveCount;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Save();
}

using System.Buffers;
using System.Globalization;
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

    /// <summary>Opens the store at a file path, or in memory only when the path is null.</summary>
    public PreferenceStore(string? path)
    {
        _path = path;
        if (path is not null)
            Load();
    }

    public string? FilePath => _path;

    public int Count => _values.Count;

    public IReadOnlyDictionary<string, PrefValue> Entries => _values;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.Text! : defaultValue;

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
        if (_values.TryGetValue(key, out var old) && old.Equals(value))
            return;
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
            WriteFile(_path, Serialize());
            _dirty = false;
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
        if (TryRead(path, out var values))
        {
            Replace(values);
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
        if (TryRead(backup, out values))
        {
            Log.Warning("preferences: using the backup copy");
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

    private static bool TryRead(string path, out Dictionary<string, PrefValue> values)
    {
        values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        if (!File.Exists(path))
            return false;
        try
        {
            var bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var map) || map.ValueKind != JsonValueKind.Object)
                return false;
            foreach (var entry in map.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Object)
                    return false;
                if (entry.Value.TryGetProperty("int", out var i) && i.TryGetInt32(out var iv))
                    values[entry.Name] = new PrefValue(PrefKind.Int, iv, 0f, null);
                else if (entry.Value.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.String
                         && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var fv))
                    values[entry.Name] = new PrefValue(PrefKind.Float, 0, fv, null);
                else if (entry.Value.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String)
                    values[entry.Name] = new PrefValue(PrefKind.String, 0, 0f, s.GetString());
                else
                    Log.Warning($"preferences: entry '{entry.Name}' has no readable value and is skipped");
            }
            return true;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            return false;
        }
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

using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Runtime.InteropServices;

namespace CityRoam.Platform.Storage;

/// <summary>
/// The persistent map of integers, floats and texts. One JSON file, written whole to a temporary file, flushed to
/// disk and renamed over the old one; the previous version is kept as a backup. An unreadable file is moved aside
/// under a new name and the backup (else defaults) is used; a file the game may not read is left alone and the run
/// saves nothing. Writes are visible at once and reach the disk within a second, and at pause and quit; a key that
/// changes every frame can be marked to reach it at most every <see cref="CoalescedFlushSeconds"/>.
/// The timed flush of a frame only serialises: one writer thread of the store's own puts the bytes on disk, in
/// order, so a slow disk never stalls a frame. An explicit save (pause, quit, <see cref="PlayerPrefs.Save"/>)
/// returns once everything asked for so far is on disk.
/// </summary>
public sealed class PreferenceStore
{
    public const float FlushDelaySeconds = 0.5f;

    /// <summary>How long a change of a coalesced key alone may wait for the disk.</summary>
    public const float CoalescedFlushSeconds = 10f;

    /// <summary>After a failed write the next attempt waits this long, so a full disk is not hammered every frame.</summary>
    public const float RetrySeconds = 2f;

    /// <summary>
    /// No value nests deeper than this; an entry that does is dropped on its own. The file itself is walked by a
    /// reader that keeps no stack of its own, so however deep an edit nests it costs only that entry.
    /// </summary>
    private const int MaxEntryDepth = 64;

    /// <summary>
    /// A file larger than this is nobody's progress (the game's own stays far below a megabyte): it is treated as
    /// unreadable and kept aside, so a link to an endless device or a runaway edit cannot fill the memory.
    /// </summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>A text value longer than this stays in memory for the run but is not written, so the file stays readable.</summary>
    public const int MaxSavedTextLength = 1024 * 1024;

    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly HashSet<string> _coalescedKeys = new(StringComparer.Ordinal);
    private readonly List<(string Prefix, string Suffix)> _coalescedPatterns = new();
    private bool _urgent;
    private bool _coalesced;
    private double _urgentSince = -1;
    private double _coalescedSince = -1;
    private double _now;
    private double _retryAt = -1;
    private string? _tmpPath;
    private string? _backupPath;
    private string? _backupTmpPath;
    private int _saveCount;
    private int _failedSaves;
    private HashSet<string>? _mistypedReported;
    private HashSet<string>? _tooLongReported;
    // A hash set keeps its room when cleared; a sorted one made a node for every key changed after each save.
    private readonly HashSet<string> _unsavedKeys = new(StringComparer.Ordinal);
    private bool _unsavedDeleteAll;
    private bool _keepBackup;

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

    /// <summary>True when the file could not be opened for reading (not corrupt, just out of reach): nothing is written.</summary>
    public bool ReadOnly { get; private set; }

    /// <summary>Why progress is not reaching the disk right now, for a notice on screen; null while saves succeed.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Whether changes wait for the disk, also those handed to the writer and not yet landed.</summary>
    public bool HasUnsavedChanges => _urgent || _coalesced || WriterBusy;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Writes of this key alone reach the disk at most every <see cref="CoalescedFlushSeconds"/> (and at every flush).</summary>
    public void CoalesceWrites(string key) => _coalescedKeys.Add(key);

    /// <summary>As <see cref="CoalesceWrites(string)"/>, for every key starting with one text and ending with another.</summary>
    public void CoalesceWrites(string prefix, string suffix) => _coalescedPatterns.Add((prefix, suffix));

    private bool IsCoalesced(string key)
    {
        if (_coalescedKeys.Contains(key))
            return true;
        foreach (var (prefix, suffix) in _coalescedPatterns)
            if (key.Length >= prefix.Length + suffix.Length && key.StartsWith(prefix, StringComparison.Ordinal) && key.EndsWith(suffix, StringComparison.Ordinal))
                return true;
        return false;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        var v = default(PrefValue);
        if (!_values.TryGetValue(key, out v))
            return defaultValue;
        if (v.Kind == PrefKind.Int)
            return v.Int;
        ReportMistyped(key, v, PrefKind.Int);
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        var v = default(PrefValue);
        if (!_values.TryGetValue(key, out v))
            return defaultValue;
        if (v.Kind == PrefKind.Float)
            return v.Float;
        ReportMistyped(key, v, PrefKind.Float);
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        var v = default(PrefValue);
        if (!_values.TryGetValue(key, out v))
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
        {
            _keysChanged = true;
            MarkDirty(key);
        }
    }

    public void DeleteAll()
    {
        if (_values.Count == 0)
            return;
        _values.Clear();
        _keysChanged = true;
        _changes++;
        _unsavedDeleteAll = true;
        MarkUrgent();
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var old = default(PrefValue);
        if (_values.TryGetValue(key, out old))
        {
            if (old.Equals(value))
                return;
            // The old value is of a type nobody reads, so it is about to vanish: leave its text in the log.
            if (old.Kind != value.Kind)
                Log.Warning($"preferences: '{key}' held {Describe(old)}; replaced by {Describe(value)}");
        }
        else
        {
            _keysChanged = true;
        }
        _values[key] = value;
        MarkDirty(key);
    }

    private void MarkDirty(string key)
    {
        _changes++;
        _unsavedKeys.Add(key);
        if (IsCoalesced(key))
            _coalesced = true;
        else
            MarkUrgent();
    }

    private void MarkUrgent() => _urgent = true;

    /// <summary>
    /// Called every frame with the unscaled clock: writes pending changes once they are a little old. Behind, the
    /// frame only hands the bytes to the writer and goes on; the outcome is reported at a later call.
    /// </summary>
    internal void FlushIfDue(double now, bool behind = false)
    {
        _now = now;
        CollectWrites();
        if (_path is null || ReadOnly || !(_urgent || _coalesced))
            return;
        if (_urgent && _urgentSince < 0)
            _urgentSince = now;
        if (_coalesced && _coalescedSince < 0)
            _coalescedSince = now;
        if (now < _retryAt)
            return;
        var urgentDue = _urgent && now - _urgentSince >= FlushDelaySeconds;
        var coalescedDue = _coalesced && now - _coalescedSince >= CoalescedFlushSeconds;
        if (!urgentDue && !coalescedDue)
            return;
        Hand();
        if (behind)
            return;
        WaitForWrites();
        CollectWrites();
    }

    /// <summary>
    /// The game's own request for a flush: written now when anything but coalesced keys changed; a change of those
    /// alone keeps its turn, so a component that saves after every tick of a counter does not write every frame.
    /// </summary>
    public void SaveSoon()
    {
        // After a failed write the retry timer holds for these too: a component that asks after every change would
        // otherwise hit a full disk every frame.
        if (_urgent && !(_retryAt >= 0 && _now < _retryAt))
            Save();
    }

    /// <summary>Writes pending changes to disk now (pause, quit and explicit flushes): back once they are there.</summary>
    public void Save()
    {
        if (_path is null)
        {
            ClearPending();
            return;
        }
        if (ReadOnly)
            return;
        if (_urgent || _coalesced)
            Hand();
        WaitForWrites();
        CollectWrites();
    }

    /// <summary>
    /// Serialises the values and hands the bytes to the writer; a save still waiting there is replaced, since this
    /// one holds everything it held. What went wrong is reported when the writer's outcome is collected.
    /// </summary>
    private void Hand()
    {
        ReadOnlySpan<byte> bytes;
        try
        {
            bytes = Serialize();
            if (bytes.Length > MaxFileBytes)
                throw new IOException($"the values take {bytes.Length} bytes, more than the {MaxFileBytes} a start reads back");
        }
        catch (Exception ex)
        {
            Failed(ex);
            return;
        }
        var keys = _values.Count;
        ClearFlags();
        lock (_gate)
        {
            if (_queued.Bytes.Length < bytes.Length)
                _queued.Bytes = new byte[Math.Max(bytes.Length, _queued.Bytes.Length * 2)];
            bytes.CopyTo(_queued.Bytes);
            _queued.Length = bytes.Length;
            _queued.Keys = keys;
            _queued.Changes = _changes;
            _queued.Waiting = true;
            _handed++;
            if (_writerThread is null)
                StartWriter();
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until every save handed to the writer so far is on disk (or has failed).</summary>
    public void WaitForWrites()
    {
        lock (_gate)
        {
            while (_landedCount < _handed)
                Monitor.Wait(_gate);
        }
    }

    private bool WriterBusy
    {
        get
        {
            lock (_gate)
                return _landedCount < _handed || _outcomeCount > 0;
        }
    }

    private void Failed(Exception ex)
    {
        // Keep the change in memory and try again a little later; one line says so, not one per attempt. Nothing
        // a save meets may end the frame it runs in.
        // The change has waited its delay already: the retry timer alone holds the next attempt.
        _urgent = true;
        if (_urgentSince < 0)
            _urgentSince = _now - FlushDelaySeconds;
        _retryAt = _now + RetrySeconds;
        _failedSaves++;
        if (_failedSaves == 1)
        {
            SaveProblem = "progress not saved: " + Reason(ex);
            Log.Error($"preferences: {SaveProblem} ({_path}: {ex.GetType().Name}: {ex.Message}); kept in memory and retried");
        }
    }

    // ---------------------------------------------------------------- the writer

    private sealed class Job
    {
        public byte[] Bytes = new byte[4096];
        public int Length;
        public int Keys;
        public long Changes;
        public bool Waiting;
    }

    /// <summary>What became of one write, for the main thread to report.</summary>
    private struct Outcome
    {
        public int Keys;
        public long Changes;
        public ulong Digest;
        public Exception? Error;
        public string? Warning;
    }

    private readonly object _gate = new();
    private Job _queued = new();
    private Job _writing = new();
    private readonly Outcome[] _outcomes = new Outcome[8];
    private int _outcomeCount;
    private long _handed;
    private long _landedCount;
    private long _changes;
    private Thread? _writerThread;
    private bool _listed;
    private char[] _savedLine = new char[160];
    private string? _fileName;

    /// <summary>How long the writer thread waits for the next save before it ends; longer than the timed flushes of play.</summary>
    private const int WriterIdleMilliseconds = 30_000;

    private void StartWriter()
    {
        // A background thread: a crash or a kill may end it mid-write, which the temporary file and rename survive;
        // a quit waits for it through Save.
        _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "preferences writer" };
        _writerThread.Start();
        if (!_listed)
        {
            _listed = true;
            lock (LiveWriters)
                LiveWriters.Add(new WeakReference<PreferenceStore>(this));
        }
    }

    private void WriterLoop()
    {
        Span<byte> hash = stackalloc byte[32];
        while (true)
        {
            lock (_gate)
            {
                // A store left idle lets its thread go (tests open hundreds of stores); the next save starts another.
                while (!_queued.Waiting)
                {
                    if (!Monitor.Wait(_gate, WriterIdleMilliseconds) && !_queued.Waiting)
                    {
                        _writerThread = null;
                        return;
                    }
                }
                (_queued, _writing) = (_writing, _queued);
                _writing.Waiting = false;
            }
            var outcome = new Outcome { Keys = _writing.Keys, Changes = _writing.Changes };
            try
            {
                var bytes = _writing.Bytes.AsSpan(0, _writing.Length);
                outcome.Warning = WriteFile(_path!, bytes);
                SHA256.HashData(bytes, hash);
                outcome.Digest = System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(hash);
            }
            catch (Exception ex)
            {
                outcome.Error = ex;
            }
            lock (_gate)
            {
                // A save that replaced one still waiting lands for both.
                _landedCount = _handed - (_queued.Waiting ? 1 : 0);
                if (_outcomeCount < _outcomes.Length)
                    _outcomes[_outcomeCount++] = outcome;
                else
                    _outcomes[^1] = outcome;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Reports on the main thread what the writer did since the last look: the saved line, or the failure.</summary>
    private void CollectWrites()
    {
        if (!_listed)
            return;
        Span<byte> digest = stackalloc byte[8];
        Span<char> hex = stackalloc char[16];
        for (var i = 0; ; i++)
        {
            Outcome o;
            lock (_gate)
            {
                if (i >= _outcomeCount)
                {
                    _outcomeCount = 0;
                    return;
                }
                o = _outcomes[i];
                _outcomes[i] = default;
            }
            if (o.Warning is not null)
                Log.Warning(o.Warning);
            if (o.Error is not null)
            {
                Failed(o.Error);
                continue;
            }
            _saveCount++;
            if (o.Changes == _changes)
            {
                _unsavedKeys.Clear();
                _unsavedDeleteAll = false;
            }
            // Names the exact bytes now in place, so a crash test (or a puzzled maintainer) can tell which version
            // the disk holds. Written in a buffer kept for it: a save every few seconds of play makes no garbage.
            _fileName ??= Path.GetFileName(_path);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(digest, o.Digest);
            Convert.TryToHexStringLower(digest, hex, out _);
            int written;
            while (!_savedLine.AsSpan().TryWrite(CultureInfo.InvariantCulture, $"preferences: saved {_fileName} #{_saveCount} ({o.Keys} keys, sha256 {hex})", out written))
                _savedLine = new char[_savedLine.Length * 2];
            Log.Info(_savedLine.AsSpan(0, written));
            if (_failedSaves > 0)
                Log.Warning($"preferences: saving again after {_failedSaves} failed attempts");
            _failedSaves = 0;
            SaveProblem = null;
        }
    }

    // Stores whose writer may hold a save: a crash waits a moment for it, so the last save asked for still lands.
    private static readonly List<WeakReference<PreferenceStore>> LiveWriters = [];

    static PreferenceStore()
    {
        AppDomain.CurrentDomain.UnhandledException += static (_, _) => FlushLiveWriters();
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => FlushLiveWriters();
    }

    private static void FlushLiveWriters()
    {
        List<WeakReference<PreferenceStore>> live;
        lock (LiveWriters)
            live = [.. LiveWriters];
        foreach (var w in live)
            if (w.TryGetTarget(out var store))
                store.WaitForWrites(TimeSpan.FromSeconds(5));
    }

    private void WaitForWrites(TimeSpan limit)
    {
        var until = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        lock (_gate)
        {
            while (_landedCount < _handed)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_gate, (int)left))
                    return;
            }
        }
    }

    /// <summary>At quit, after the last save: names what this run changed that never reached the disk.</summary>
    public void ReportUnsavedAtQuit()
    {
        if (_path is null || !HasUnsavedChanges)
            return;
        var changed = new List<string>();
        var sorted = _unsavedKeys.ToList();
        sorted.Sort(StringComparer.Ordinal);
        foreach (var key in sorted)
        {
            if (changed.Count == 50)
            {
                changed.Add($"and {_unsavedKeys.Count - 50} more");
                break;
            }
            var v = default(PrefValue);
            changed.Add(_values.TryGetValue(key, out v) ? $"{key} = {Describe(v)}" : $"{key} removed");
        }
        if (_unsavedDeleteAll)
            changed.Insert(0, "every key cleared");
        const string Prefix = "progress not saved: ";
        var why = SaveProblem is null ? "the last save failed" : SaveProblem.StartsWith(Prefix, StringComparison.Ordinal) ? SaveProblem[Prefix.Length..] : SaveProblem;
        Log.Error($"preferences: quitting with progress that could not be saved ({why}); lost from this run: {string.Join("; ", changed)}");
    }

    private void ClearPending()
    {
        _unsavedKeys.Clear();
        _unsavedDeleteAll = false;
        ClearFlags();
    }

    private void ClearFlags()
    {
        _urgent = false;
        _coalesced = false;
        _urgentSince = -1;
        _coalescedSince = -1;
        _retryAt = -1;
    }

    /// <summary>A few words a player understands for why a file could not be written or read.</summary>
    public static string Reason(Exception ex)
    {
        if (ex is UnauthorizedAccessException)
            return "permission denied";
        // Windows wraps its error codes in a 0x8007 result; on Unix the result is the bare errno. The two number
        // their errors differently (39 is a full disk on Windows and a directory not empty on Linux).
        var win32 = (ex.HResult & unchecked((int)0xFFFF0000)) == unchecked((int)0x80070000);
        var code = ex.HResult & 0xFFFF;
        if ((win32 ? code is 112 or 39 : code == 28) || ex.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase))
            return "disk full";
        if ((win32 ? code == 19 : code == 30) || ex.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase))
            return "read-only disk";
        return "cannot write";
    }

    // The writer, its buffer and the key list are kept between saves so a game that saves often does not churn memory.
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly List<string> _sortedKeys = new();
    private bool _keysChanged;
    private Utf8JsonWriter? _writer;

    internal ReadOnlySpan<byte> Serialize()
    {
        _buffer.ResetWrittenCount();
        if (_writer is null)
            _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        else
            _writer.Reset(_buffer);
        var w = _writer;
        // Sorted again only when a key came or went: a sort with a comparer makes a delegate every time, and the
        // keys of a session in play stay the same from save to save.
        if (_sortedKeys.Count != _values.Count || _keysChanged)
        {
            _sortedKeys.Clear();
            foreach (var key in _values.Keys)
                _sortedKeys.Add(key);
            _sortedKeys.Sort(StringComparer.Ordinal);
            _keysChanged = false;
        }
        Span<char> number = stackalloc char[32];
        w.WriteStartObject();
        w.WriteNumber("format", 1);
        w.WriteStartObject("values");
        foreach (var key in _sortedKeys)
        {
            var v = _values[key];
            if (v.Kind == PrefKind.String && v.Text!.Length > MaxSavedTextLength)
            {
                ReportTooLong(key, v.Text.Length);
                continue;
            }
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

    private void ReportTooLong(string key, int length)
    {
        _tooLongReported ??= new HashSet<string>(StringComparer.Ordinal);
        if (_tooLongReported.Add(key))
            Log.Warning($"preferences: '{key}' holds a text of {length} characters, more than {MaxSavedTextLength} a save keeps; left out of the file, kept in memory for this run: {Quote(GetString(key))}");
    }

    /// <summary>The first 16 hex digits of the SHA-256 of a file's bytes, as the save and load lines print them.</summary>
    public static string Digest(ReadOnlySpan<byte> bytes)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(bytes, hash);
        return Convert.ToHexString(hash[..8]).ToLowerInvariant();
    }

    /// <summary>Opens the temporary file for a save; tests put a full device here.</summary>
    internal Func<string, FileStream> OpenTemporary { get; set; } = SafeFile.CreateFresh;

    /// <summary>Puts the bytes in place (on the writer's thread); returns a line for the log, or null.</summary>
    private string? WriteFile(string path, ReadOnlySpan<byte> bytes)
    {
        string? warning = null;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        DataFolder.Ensure(dir);
        _tmpPath ??= path + ".tmp";
        _backupPath ??= path + ".bak";
        _backupTmpPath ??= path + ".bak.tmp";
        try
        {
            // No stream buffer: the whole file goes out in one write.
            using (var fs = OpenTemporary(_tmpPath))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(path) && !_keepBackup)
            {
                warning = RemoveLeftover(_backupTmpPath);
                File.Copy(path, _backupTmpPath, overwrite: false);
                File.Move(_backupTmpPath, _backupPath, overwrite: true);
            }
            File.Move(_tmpPath, path, overwrite: true);
            return warning;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A half-written temporary file is of no use to anyone and takes space a full disk lacks.
            TryDelete(_tmpPath);
            TryDelete(_backupTmpPath);
            throw;
        }
    }

    private static string? RemoveLeftover(string path)
    {
        if (!Exists(path))
            return null;
        var link = new FileInfo(path).LinkTarget;
        File.Delete(path);
        return link is null
            ? $"preferences: {Path.GetFileName(path)} was left from an earlier save; removed it"
            : $"preferences: {Path.GetFileName(path)} was a link to {link}; removed the link (its target is untouched)";
    }

    // A dangling link counts: File.Exists looks through it.
    private static bool Exists(string path) => File.Exists(path) || new FileInfo(path).LinkTarget is not null;

    private static void TryDelete(string? path)
    {
        if (path is null)
            return;
        try
        {
            if (Exists(path))
                File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Removed at the next save, which deletes any leftover first.
        }
    }

    private enum ReadOutcome
    {
        Missing,
        Read,
        Unreadable,
        OutOfReach,
    }

    private void Load()
    {
        var path = _path!;
        var main = TryRead(path, out var values, out var digest, out var problem);
        if (main == ReadOutcome.Read)
        {
            Replace(values);
            Log.Info($"preferences: read {Path.GetFileName(path)} ({values.Count} keys, sha256 {digest})");
            CheckBackupReachable(path + ".bak");
            return;
        }
        if (main == ReadOutcome.OutOfReach)
        {
            // Not corruption: the bytes may be fine, the game just may not read them. Moving the file aside or
            // writing defaults over it would cost the player what is in it.
            ReadOnly = true;
            SaveProblem = $"progress not saved: {Path.GetFileName(path)} cannot be read ({problem})";
            Log.Error($"preferences: {path} cannot be read ({problem}); playing without saving, neither the file nor its backup is touched");
            if (TryRead(path + ".bak", out values, out digest, out _) == ReadOutcome.Read)
            {
                Log.Warning($"preferences: playing with the backup copy ({values.Count} keys, sha256 {digest}), read only");
                Replace(values);
            }
            return;
        }
        if (main == ReadOutcome.Unreadable)
            MoveAside(path);
        var backup = path + ".bak";
        var fromBackup = TryRead(backup, out values, out digest, out problem);
        if (fromBackup == ReadOutcome.Read)
        {
            Log.Warning($"preferences: using the backup copy ({values.Count} keys, sha256 {digest})");
            Replace(values);
            MarkUrgent(); // write the recovered copy back as the main file
            return;
        }
        if (fromBackup == ReadOutcome.OutOfReach)
        {
            // The next saves would copy over it: keep it, and keep this run's progress in memory only.
            ReadOnly = true;
            SaveProblem = $"progress not saved: {Path.GetFileName(backup)} cannot be read ({problem})";
            Log.Error($"preferences: {backup} cannot be read ({problem}); playing without saving");
            return;
        }
        if (fromBackup == ReadOutcome.Unreadable)
            Log.Error("preferences: the backup could not be read either; starting with defaults");
    }

    // The next save would rename a fresh copy over a backup the game may not read: that is not corruption, and it
    // may be the player's only older copy, so it is left alone and this run keeps no backup.
    private void CheckBackupReachable(string backup)
    {
        if (!File.Exists(backup) || OperatingSystem.IsWindows())
            return;
        try
        {
            using var probe = new FileStream(backup, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _keepBackup = true;
            Log.Error($"preferences: {backup} cannot be read ({(Reason(ex) == "permission denied" ? "permission denied" : ex.Message)}); left as it is, and saves in this run keep no backup");
        }
    }

    private static void MoveAside(string path)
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

    private void Replace(Dictionary<string, PrefValue> values)
    {
        _keysChanged = true;
        _values.Clear();
        foreach (var (k, v) in values)
            _values[k] = v;
    }

    private static ReadOutcome TryRead(string path, out Dictionary<string, PrefValue> values, out string digest, out string problem)
    {
        values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        digest = "";
        problem = "";
        if (Directory.Exists(path))
        {
            // Nothing to read, and nothing of the player's to move: saves fail (and are retried) until it is gone.
            Log.Warning($"preferences: {path} is a folder, not a file; not read, and progress cannot be saved until it is removed");
            return ReadOutcome.Missing;
        }
        if (!File.Exists(path))
            return ReadOutcome.Missing;
        // Opening a pipe waits for a writer and a device may never end: only a plain file is read. What stands there
        // instead is kept aside under a new name like any unreadable file.
        if (FileKind(path) is { } kind)
        {
            Log.Error($"preferences: {path} is {kind}, not a plain file; not read");
            return ReadOutcome.Unreadable;
        }
        byte[] bytes;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            bytes = ReadCapped(fs);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadOutcome.Missing;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = Reason(ex) == "permission denied" ? "permission denied" : ex.Message;
            return ReadOutcome.OutOfReach;
        }
        if (bytes.Length > MaxFileBytes)
        {
            Log.Error($"preferences: {path} holds more than {MaxFileBytes} bytes, far more than any progress; not read");
            return ReadOutcome.Unreadable;
        }
        digest = Digest(bytes);
        return ReadValues(bytes, values) ? ReadOutcome.Read : ReadOutcome.Unreadable;
    }

    // At most one byte past the limit, so a file or device of any size costs no more than the limit.
    private static byte[] ReadCapped(FileStream fs)
    {
        var buffer = new byte[64 * 1024];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > MaxFileBytes)
                    break;
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxFileBytes + 1));
            }
            var n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0)
                break;
            total += n;
        }
        return total == buffer.Length ? buffer : buffer[..total];
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct StatxBuffer
    {
        public fixed byte Bytes[256];
    }

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, StatxBuffer* buffer);

    /// <summary>What stands at the path (links followed) when it is not a plain file: "a pipe", "a device"…; null for a plain file or where the kind cannot be told.</summary>
    internal static unsafe string? FileKind(string path)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        const int AtFdCwd = -100;
        const uint StatxType = 1;
        var buffer = default(StatxBuffer);
        try
        {
            if (statx(AtFdCwd, path, 0, StatxType, &buffer) != 0)
                return null;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        // stx_mode is the 16-bit field at byte 28 of struct statx, on every Linux architecture.
        var mode = buffer.Bytes[28] | (buffer.Bytes[29] << 8);
        return (mode & 0xF000) switch
        {
            0x8000 => null,
            0x4000 => "a folder",
            0x1000 => "a pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a plain file",
        };
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private static bool ReadValues(byte[] bytes, Dictionary<string, PrefValue> values)
    {
        var memory = bytes.AsMemory();
        // A file saved by a text editor may start with a byte-order mark; it says nothing about the values.
        if (memory.Span.StartsWith(Utf8Bom))
            memory = memory[Utf8Bom.Length..];
        var entries = new List<(string? Name, int NameStart, int NameLength, int Start, int Length)>();
        try
        {
            // The frame of the file is walked token by token: the reader keeps its depth in a bit per level, so an
            // entry nested a million levels deep costs a skip, not the file. Each entry's value is then read alone.
            var reader = new Utf8JsonReader(memory.Span, new JsonReaderOptions { MaxDepth = int.MaxValue });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return false;
            var sawValues = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isValues = !sawValues && reader.ValueTextEquals("values"u8);
                if (!reader.Read())
                    return false;
                if (!isValues)
                {
                    reader.Skip();
                    continue;
                }
                if (reader.TokenType != JsonTokenType.StartObject)
                    return false;
                sawValues = true;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string? name = null;
                    var nameStart = (int)reader.TokenStartIndex;
                    var nameLength = reader.HasValueSequence ? 0 : reader.ValueSpan.Length + 2;
                    try
                    {
                        name = reader.GetString();
                    }
                    catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or DecoderFallbackException)
                    {
                        // Reported with the entry below.
                    }
                    if (!reader.Read())
                        return false;
                    var start = (int)reader.TokenStartIndex;
                    reader.Skip();
                    entries.Add((name, nameStart, nameLength, start, (int)reader.BytesConsumed - start));
                }
                if (reader.TokenType != JsonTokenType.EndObject)
                    return false;
            }
            if (!sawValues || reader.TokenType != JsonTokenType.EndObject || reader.Read())
                return false;
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
        foreach (var (name, nameStart, nameLength, start, length) in entries)
            ReadEntry(name, memory.Span.Slice(nameStart, nameLength), memory.Slice(start, length), values);
        return true;
    }

    // One odd entry (a hand edit, a number too large, a byte that is not text, nesting no value has) must not cost
    // the player every other value; its raw text goes to the log because the next write leaves it out.
    private static void ReadEntry(string? name, ReadOnlySpan<byte> rawName, ReadOnlyMemory<byte> raw, Dictionary<string, PrefValue> values)
    {
        if (name is not null)
        {
            try
            {
                using var doc = JsonDocument.Parse(raw, new JsonDocumentOptions { MaxDepth = MaxEntryDepth });
                var value = default(PrefValue);
                if (TryValue(doc.RootElement, out value))
                {
                    values[name] = value;
                    return;
                }
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException or DecoderFallbackException)
            {
                // A text that is not valid UTF-8, a lone surrogate, nesting past any value's: reported below.
            }
        }
        var shown = name is not null ? "'" + name + "'" : "with the unreadable name " + Escaped(rawName);
        var text = Escaped(raw.Span.Length > 2000 ? raw.Span[..2000] : raw.Span);
        Log.Warning($"preferences: entry {shown} has no readable value and is dropped: {(text.Length > 500 ? text[..500] + "…" : text)}");
    }

    private static bool TryValue(JsonElement value, out PrefValue result)
    {
        result = default;
        if (value.ValueKind != JsonValueKind.Object)
            return false;
        // Locals declared ahead, not `out var` in the conditions: a mutation tool rewrites each condition twice.
        var field = default(JsonElement);
        if (value.TryGetProperty("int", out field))
            return TryInt(field, out result);
        if (value.TryGetProperty("float", out field))
            return TryFloat(field, out result);
        if (value.TryGetProperty("string", out field))
            return TryText(field, out result);
        return false;
    }

    private static bool TryInt(JsonElement element, out PrefValue result)
    {
        result = default;
        var iv = 0;
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out iv))
            return false;
        result = new PrefValue(PrefKind.Int, iv, 0f, null);
        return true;
    }

    private static bool TryFloat(JsonElement element, out PrefValue result)
    {
        result = default;
        var fv = 0f;
        if (element.ValueKind == JsonValueKind.String)
            return TryFloatText(element.GetString(), out result);
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetSingle(out fv) || !float.IsFinite(fv))
            return false;
        result = new PrefValue(PrefKind.Float, 0, fv, null);
        return true;
    }

    // Written as text so NaN and infinities survive the trip.
    private static bool TryFloatText(string? text, out PrefValue result)
    {
        result = default;
        var fv = 0f;
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out fv))
            return false;
        result = new PrefValue(PrefKind.Float, 0, fv, null);
        return true;
    }

    private static bool TryText(JsonElement element, out PrefValue result)
    {
        result = default;
        if (element.ValueKind != JsonValueKind.String)
            return false;
        // Throws on invalid UTF-8 or a lone surrogate escape, which the caller reports.
        result = new PrefValue(PrefKind.String, 0, 0f, element.GetString());
        return true;
    }

    private static string Escaped(ReadOnlySpan<byte> bytes)
    {
        var sb = new StringBuilder(bytes.Length);
        while (!bytes.IsEmpty)
        {
            var status = Rune.DecodeFromUtf8(bytes, out var rune, out var used);
            if (status == OperationStatus.Done)
                sb.Append(rune.ToString());
            else
                sb.Append(CultureInfo.InvariantCulture, $"\\x{bytes[0]:X2}");
            bytes = bytes[Math.Max(1, status == OperationStatus.Done ? used : 1)..];
        }
        return sb.ToString();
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

    /// <summary>Writes now, unless only keys marked to coalesce changed (they keep their turn).</summary>
    public static void Save() => Store.SaveSoon();
}

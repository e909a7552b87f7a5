using System.Globalization;

namespace CityRoam.Platform.Runtime;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>The engine log: lines with game time and frame, to the console and to a file in the data folder.</summary>
public sealed class Logger : IDisposable
{
    /// <summary>A log file larger than this at start-up is moved aside to NAME.1 and a new one begun.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>After a failed write the file is tried again this many seconds later.</summary>
    public const double RetrySeconds = 5;

    private readonly object _gate = new();
    private StreamWriter? _file;
    private string? _path;
    private long _retryAtTicks;
    private int _lostLines;

    public bool EchoToConsole { get; set; } = true;

    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Every line, for tests and the monkey driver; raised on the thread that logged.</summary>
    public event Action<LogLevel, string>? LineLogged;

    public int ErrorCount { get; private set; }

    /// <summary>Why the log file is not being written right now; null while it is.</summary>
    public string? FileProblem { get; private set; }

    internal Func<(double Time, int Frame)>? Clock { get; set; }

    public void OpenFile(string path)
    {
        lock (_gate)
        {
            _path = path;
            Reopen(reportFailure: true);
        }
    }

    private void Reopen(bool reportFailure)
    {
        CloseFile();
        var path = _path!;
        try
        {
            // A link planted under the log's name would have the game append to any file the player may write.
            if (new FileInfo(path).LinkTarget is { } target)
            {
                File.Delete(path);
                Console.Error.WriteLine($"log: {path} was a link to {target}; replaced by a file of its own");
            }
            // One earlier log is kept; a player's folder does not fill up over months of play.
            var existing = new FileInfo(path);
            if (existing.Exists && existing.Length > MaxFileBytes)
                File.Move(path, path + ".1", overwrite: true);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            if (FileProblem is not null)
            {
                _file.WriteLine(Format(LogLevel.Warning, $"log: writing again; {_lostLines} lines could not be written"));
                Console.Error.WriteLine($"log: writing {path} again; {_lostLines} lines could not be written");
            }
            FileProblem = null;
            _lostLines = 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Failed(ex, reportFailure);
        }
    }

    private void CloseFile()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The bytes still buffered are the ones that could not be written.
        }
        _file = null;
    }

    private void Failed(Exception ex, bool report)
    {
        CloseFile();
        _retryAtTicks = Environment.TickCount64 + (long)(RetrySeconds * 1000);
        if (FileProblem is null && report)
            Console.Error.WriteLine($"log: cannot write {_path}: {ex.Message}; lines go to the console until it can");
        FileProblem ??= PreferenceStore.Reason(ex);
    }

    public void Write(LogLevel level, string message)
    {
        // With no one listening the line needs no string of its own (a constant line logged at every crash).
        if (LineLogged is null)
        {
            Write(level, message.AsSpan());
            return;
        }
        var line = Format(level, message);
        lock (_gate)
        {
            if (level == LogLevel.Error)
                ErrorCount++;
            if (EchoToConsole && level >= ConsoleLevel)
                (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);
            WriteToFile(line);
        }
        LineLogged?.Invoke(level, message);
    }

    private char[] _line = new char[256];

    /// <summary>
    /// A line built by the caller in a buffer of its own: formatted into the logger's buffer and written without a
    /// string, so a line logged every second of play costs nothing on the heap. Listeners still get a string.
    /// </summary>
    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (LineLogged is not null)
        {
            Write(level, message.ToString());
            return;
        }
        lock (_gate)
        {
            if (level == LogLevel.Error)
                ErrorCount++;
            var (t, f) = Clock?.Invoke() ?? (0, 0);
            var tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
            int written;
            // The clock and the game time by their int parts: a custom date format, a float with decimals and even a
            // long each make a string of their own on every line. Game time does not run backwards, so this rounds as
            // "0.00" does.
            var now = DateTime.Now;
            var centi = (int)Math.Min(int.MaxValue, Math.Round(Math.Max(0.0, t) * 100.0, MidpointRounding.AwayFromZero));
            while (!Compose(_line, now, centi, f, tag, message, out written))
                _line = new char[_line.Length * 2];
            var line = _line.AsSpan(0, written);
            if (EchoToConsole && level >= ConsoleLevel)
                (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);
            WriteToFile(line);
        }
    }

    private static bool Compose(Span<char> into, DateTime now, int centi, int frame, string tag, ReadOnlySpan<char> message, out int written)
    {
        var w = new LineWriter(into);
        w.Text("[");
        w.Number(now.Hour, "D2");
        w.Text(":");
        w.Number(now.Minute, "D2");
        w.Text(":");
        w.Number(now.Second, "D2");
        w.Text(".");
        w.Number(now.Millisecond, "D3");
        w.Text(" t=");
        w.Number(centi / 100);
        w.Text(".");
        w.Number(centi % 100, "D2");
        w.Text(" f=");
        w.Number(frame);
        w.Text("] ");
        w.Text(tag);
        w.Text(" ");
        w.Text(message);
        return w.Fits(out written);
    }

    // A full disk or a vanished folder costs log lines, never the frame that logged them.
    private void WriteToFile(ReadOnlySpan<char> line)
    {
        if (_path is null)
            return;
        if (_file is null && Environment.TickCount64 >= _retryAtTicks)
            Reopen(reportFailure: false);
        if (_file is null)
        {
            _lostLines++;
            return;
        }
        try
        {
            _file.WriteLine(line);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _lostLines++;
            Failed(ex, report: true);
        }
    }

    // Machine-read (the monkey adds up grant lines, tests match times): the same digits and signs in every locale.
    private string Format(LogLevel level, string message)
    {
        var (t, f) = Clock?.Invoke() ?? (0, 0);
        var tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        return string.Create(CultureInfo.InvariantCulture, $"[{DateTime.Now:HH:mm:ss.fff} t={t:0.00} f={f}] {tag} {message}");
    }

    public void Dispose()
    {
        lock (_gate)
        {
            CloseFile();
            _path = null;
        }
    }
}

/// <summary>Static log access for component code; goes to the running engine's log, or the console before there is one.</summary>
public static class Log
{
    private static readonly Logger Fallback = new();

    private static Logger Current => Engine.TryCurrent?.Logger ?? Fallback;

    public static void Info(string message) => Current.Write(LogLevel.Info, message);

    /// <summary>A line the caller formatted into its own buffer; written without making a string.</summary>
    public static void Info(ReadOnlySpan<char> message) => Current.Write(LogLevel.Info, message);

    public static void Warning(string message) => Current.Write(LogLevel.Warning, message);

    public static void Error(string message) => Current.Write(LogLevel.Error, message);

    public static void Exception(Exception ex, string context) => Current.Write(LogLevel.Error, $"{context}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    /// <summary>
    /// A URL as it may appear in a log line: scheme, host, port and path. A user name and password, the query and
    /// the fragment are where keys and tokens travel, so they are left out.
    /// </summary>
    public static string Link(string? url)
    {
        if (string.IsNullOrEmpty(url))
            return "(none)";
        // Cut before parsing: for schemes without a query (ftp) the parser escapes the '?' into the path and the
        // token would be logged with it.
        var cut = url.IndexOfAny(['?', '#']);
        var tail = cut >= 0 && url.Length - cut > 1;
        var head = cut >= 0 ? url[..cut] : url;
        if (!Uri.TryCreate(head, UriKind.Absolute, out var uri) || !uri.IsAbsoluteUri || string.IsNullOrEmpty(uri.Host))
            return "(not a web address)";
        var shown = uri.GetLeftPart(UriPartial.Path);
        if (uri.UserInfo.Length > 0)
            shown = shown.Replace(uri.UserInfo + "@", "", StringComparison.Ordinal);
        return tail ? shown + "?…" : shown;
    }
}

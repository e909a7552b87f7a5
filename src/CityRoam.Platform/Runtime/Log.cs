namespace CityRoam.Platform;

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

    private readonly object _gate = new();
    private StreamWriter? _file;

    public bool EchoToConsole { get; set; } = true;

    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Every line, for tests and the monkey driver; raised on the thread that logged.</summary>
    public event Action<LogLevel, string>? LineLogged;

    public int ErrorCount { get; private set; }

    internal Func<(double Time, int Frame)>? Clock { get; set; }

    public void OpenFile(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            try
            {
                // One earlier log is kept; a player's folder does not fill up over months of play.
                var existing = new FileInfo(path);
                if (existing.Exists && existing.Length > MaxFileBytes)
                    File.Move(path, path + ".1", overwrite: true);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Console.Error.WriteLine($"log: cannot open {path}: {ex.Message}");
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        var (t, f) = Clock?.Invoke() ?? (0, 0);
        var tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        var line = $"[{DateTime.Now:HH:mm:ss.fff} t={t:0.00} f={f}] {tag} {message}";
        lock (_gate)
        {
            if (level == LogLevel.Error)
                ErrorCount++;
            if (EchoToConsole && level >= ConsoleLevel)
                (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);
            _file?.WriteLine(line);
        }
        LineLogged?.Invoke(level, message);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}

/// <summary>Static log access for component code; goes to the running engine's log, or the console before there is one.</summary>
public static class Log
{
    private static readonly Logger Fallback = new();

    private static Logger Current => Engine.TryCurrent?.Logger ?? Fallback;

    public static void Info(string message) => Current.Write(LogLevel.Info, message);

    public static void Warning(string message) => Current.Write(LogLevel.Warning, message);

    public static void Error(string message) => Current.Write(LogLevel.Error, message);

    public static void Exception(Exception ex, string context) => Current.Write(LogLevel.Error, $"{context}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
}

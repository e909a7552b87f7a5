using System.Diagnostics;
using System.Text;

namespace CityRoam.Tests.Fixtures;

/// <summary>
/// The built game run as its own process (`dotnet CityRoam.dll …`), its output lines collected as they arrive.
/// Kill sends SIGKILL; Wait drains both streams to their end, so every line the game wrote before it died is seen.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _stdout = new();
    private readonly List<string> _stderr = new();
    private readonly Action<string>? _onLine;

    private GameProcess(Process process, Action<string>? onLine)
    {
        _process = process;
        _onLine = onLine;
    }

    /// <summary>Starts the game in <paramref name="gameDir"/> (default: the copy beside the tests), with <paramref name="environment"/> added to its environment.</summary>
    public static GameProcess Start(IEnumerable<string> args, Action<string>? onLine = null, string? gameDir = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var dll = Path.Combine(gameDir ?? AppContext.BaseDirectory, "CityRoam.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
            dotnet = "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            info.Environment[name] = value;
        info.ArgumentList.Add(dll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        var process = new Process { StartInfo = info };
        var game = new GameProcess(process, onLine);
        process.OutputDataReceived += (_, e) => game.Add(game._stdout, e.Data);
        process.ErrorDataReceived += (_, e) => game.Add(game._stderr, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return game;
    }

    private void Add(List<string> list, string? line)
    {
        if (line is null)
            return;
        lock (list)
            list.Add(line);
        _onLine?.Invoke(line);
    }

    public IReadOnlyList<string> Output
    {
        get
        {
            lock (_stdout)
                return _stdout.ToArray();
        }
    }

    public IReadOnlyList<string> ErrorOutput
    {
        get
        {
            lock (_stderr)
                return _stderr.ToArray();
        }
    }

    public int ExitCode => _process.ExitCode;

    /// <summary>The process id, for sending the game a signal of its own choosing.</summary>
    public int Id => _process.Id;

    public void Kill()
    {
        try
        {
            _process.Kill(); // SIGKILL: nothing in the game gets to run
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
    }

    /// <summary>Waits for the exit and the end of both streams; false when the bound passed first (the game is killed then).</summary>
    public bool Wait(TimeSpan bound)
    {
        if (_process.WaitForExit(bound))
        {
            _process.WaitForExit(); // the stream readers reach their end
            return true;
        }
        Kill();
        _process.WaitForExit();
        return false;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}

using System.Diagnostics;
using System.Reflection;
using System.Text.Json;

namespace CityRoam.Platform.Hosting;

/// <summary>What drives frames in a window: the renderer provides one; headless runs have none.</summary>
public interface IWindowBackend : IDisposable
{
    void Open(GameHost host);

    bool CloseRequested { get; }

    /// <summary>Waits for the next frame (vsync or the frame cap) and returns the real seconds since the last one.</summary>
    float NextFrame();
}

/// <summary>
/// Runs the frame loop, in a window or headless on a fixed clock, and carries out the command line:
/// data folder, first scene, script, dump and the time limit.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly List<(double Time, string Name, object? Value)> _recorded = new();
    private IWindowBackend? _window;

    public GameHost(HostOptions options, SceneRegistry registry, ScriptRunner? script = null)
    {
        Options = options;
        Engine = new Engine(new EngineOptions
        {
            DataDir = options.DataDir ?? DataFolder.Default(),
            Seed = options.Seed ?? Environment.TickCount,
            Headless = options.Headless,
            Offline = options.Offline,
        });
        Engine.Scenes.UseRegistry(registry);
        if (options.Quality is { } quality)
        {
            Engine.Graphics.Pin(quality);
            Engine.Logger.Write(LogLevel.Info, $"graphics: {quality.ToString().ToLowerInvariant()} preset for this run");
        }
        Script = script ?? new ScriptRunner([]);
        Script.Handle("call", RunCall);
        Script.Handle("get", RunGet);
        Script.Handle("quit", _ => Engine.RequestQuit());
    }

    /// <summary>One engine's hooks into its host: the window it gets and who adds systems before the first scene.</summary>
    public sealed class Hooks
    {
        public Func<IWindowBackend>? WindowFactory;

        public Action<GameHost>? Configuring;
    }

    /// <summary>Set by the rendering layer so windowed runs get a window.</summary>
    public static Func<IWindowBackend>? WindowFactory { get => Engine.Service<Hooks>().WindowFactory; set => Engine.Service<Hooks>().WindowFactory = value; }

    /// <summary>Called once the engine exists and before the first scene loads: add engine systems here.</summary>
    public static event Action<GameHost>? Configuring { add => Engine.Service<Hooks>().Configuring += value; remove => Engine.Service<Hooks>().Configuring -= value; }

    public HostOptions Options { get; }

    public Engine Engine { get; }

    public ScriptRunner Script { get; }

    /// <summary>Unscaled seconds of loop time since the first frame.</summary>
    public double LoopTime { get; private set; }

    public Stopwatch SinceStart { get; } = Stopwatch.StartNew();

    public IReadOnlyList<(double Time, string Name, object? Value)> Recorded => _recorded;

    /// <summary>Parses the command line and runs the game; returns the process exit status (2 for a bad command line or script).</summary>
    public static int Main(string[] args, SceneRegistry registry, string firstScene, Action<GameHost>? setup = null)
    {
        var options = HostOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"CityRoam: {error}");
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        ScriptRunner? script = null;
        if (options.ScriptFile is not null)
        {
            string text;
            try
            {
                text = File.ReadAllText(options.ScriptFile);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"CityRoam: cannot read script {options.ScriptFile}: {ex.Message}");
                return 2;
            }
            script = ScriptRunner.Parse(text, out error);
            if (script is null)
            {
                Console.Error.WriteLine($"CityRoam: {error}");
                return 2;
            }
        }
        if (options.Scene is not null && !registry.Contains(options.Scene))
        {
            Console.Error.WriteLine($"CityRoam: unknown scene '{options.Scene}' (known: {string.Join(", ", registry.BuildOrder)})");
            return 2;
        }
        var defaultFolder = options.DataDir is null;
        var closed = false;
        options.DataDir ??= DataFolder.Default();
        try
        {
            if (defaultFolder)
                closed = DataFolder.EnsureDefault(options.DataDir);
            else
                DataFolder.Ensure(options.DataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"CityRoam: cannot use data folder {options.DataDir}: {ex.Message}");
            return 2;
        }
        using var folderLock = DataFolder.Lock(options.DataDir, out var lockProblem);
        if (folderLock is null)
        {
            Console.Error.WriteLine($"CityRoam: {lockProblem}; close it first or pass another --data-dir");
            return 2;
        }
        using var host = new GameHost(options, registry, script);
        if (closed)
            host.Engine.Logger.Write(LogLevel.Warning, $"data folder {options.DataDir} was open to other users; now readable by you only");
        setup?.Invoke(host);
        return host.Run(options.Scene ?? firstScene);
    }

    public int Run(string firstScene)
    {
        Engine.MakeCurrent();
        PlatformSystems.AttachHost(this);
        var hooks = Engine.Services.Get<Hooks>();
        hooks.Configuring?.Invoke(this);
        if (!Options.Headless)
        {
            if (hooks.WindowFactory is null)
                Log.Warning("no window backend in this build; running without a window at real-time pace");
            else
            {
                _window = hooks.WindowFactory();
                _window.Open(this);
            }
        }
        // A terminal or service manager asking us to stop gets the same orderly exit as the window's close button.
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, RequestStop);
        using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, RequestStop);
        // Closing the terminal the game was started from: the same, or the quit save never runs.
        using var sighup = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGHUP, RequestStop);
        // SIGUSR1 would otherwise end the process on the spot, without the quit save.
        using var sigusr1 = OperatingSystem.IsLinux() ? System.Runtime.InteropServices.PosixSignalRegistration.Create((System.Runtime.InteropServices.PosixSignal)10, RequestStop) : null;
        var exitCode = 0;
        try
        {
            Engine.Scenes.StartWith(firstScene);
            Loop();
            exitCode = Engine.ExitCode;
        }
        catch (Exception ex)
        {
            // An engine fault ends the run, but the player's preferences and the dump still get written.
            Log.Exception(ex, "frame loop");
            exitCode = 1;
        }
        try
        {
            Engine.Shutdown();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "quit");
            exitCode = 1;
        }
        if (!WriteDump() && exitCode == 0)
        {
            // Whoever asked for the dump reads it next: a run without it has not done what it was asked.
            Console.Error.WriteLine($"CityRoam: the dump {Options.DumpFile} could not be written; exiting with status 1");
            exitCode = 1;
        }
        return exitCode;
    }

    private void RequestStop(System.Runtime.InteropServices.PosixSignalContext context)
    {
        context.Cancel = true;
        var signal = (int)context.Signal == 10 ? "SIGUSR1" : context.Signal.ToString();
        Engine.RunOnMainThread(() =>
        {
            Log.Warning($"{signal} received; quitting with the quit save");
            Engine.RequestQuit();
        });
    }

    private void Loop()
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        while (!Engine.QuitRequested)
        {
            float dt;
            if (_window is not null)
            {
                if (_window.CloseRequested)
                    break;
                dt = _window.NextFrame();
                if (Options.FixedDt)
                    dt = Options.Dt;
            }
            else if (Options.Headless)
            {
                dt = Options.Dt;
            }
            else
            {
                Thread.Sleep(TimeSpan.FromSeconds(Options.Dt));
                var now = clock.Elapsed.TotalSeconds;
                dt = (float)(now - last);
                last = now;
            }
            Step(dt);
            if (Options.Seconds is { } limit && LoopTime >= limit - 1e-9)
                break;
        }
    }

    /// <summary>One frame: the script's due lines, then the engine frame.</summary>
    public void Step(float dt)
    {
        Script.Tick(LoopTime);
        Engine.Frame(dt);
        LoopTime += dt;
    }

    public void Record(string name, object? value) => _recorded.Add((LoopTime, name, Reflect.JsonValue(value)));

    private int _forcedExit;

    /// <summary>
    /// The process is about to be ended from under the frame loop (the display is gone): the preferences and the
    /// dump are written first, then the quit notifications run and both are written again with what they stored.
    /// </summary>
    internal void SaveBeforeForcedExit(string why)
    {
        if (Interlocked.Exchange(ref _forcedExit, 1) != 0)
            return;
        Log.Error($"{why}; saving and exiting");
        Engine.Prefs.Save();
        WriteDump();
        try
        {
            Engine.Shutdown();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "quit save after losing the display");
        }
        Engine.Prefs.Save();
        WriteDump();
    }

    // A script does what a player's buttons can: a public method the component's own type declares (or inherits
    // from a game type), on the single live component of that type. The engine's base methods (Invoke by name,
    // Destroy, SendMessage…) and static methods would reach past that: private methods, files, other programs.
    private void RunCall(ScriptLine line)
    {
        var (typeName, member) = Split(line.Args[0]);
        var target = Reflect.FindSingle(Engine, typeName, out var problem);
        if (target is null)
        {
            Log.Error($"script: call {ScriptRunner.ForLog(line.Args[0])} refused: {problem}; a script calls public methods of the game's live components only");
            return;
        }
        var args = line.Args[1..];
        var method = Reflect.ScriptCallable(target.GetType(), member, args.Length);
        if (method is null)
        {
            Log.Error($"script: call {ScriptRunner.ForLog(line.Args[0])} refused: {target.GetType().Name} has no public method {member} taking {args.Length} arguments that a button could call");
            return;
        }
        var parameters = method.GetParameters();
        var values = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
            values[i] = Reflect.ConvertArg(args[i], parameters[i].ParameterType);
        try
        {
            method.Invoke(target, values);
            Log.Info($"script: call {ScriptRunner.ForLog(line.Args[0])} {ScriptRunner.ForLog(args)}");
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            Log.Exception(ex.InnerException, $"script: call {ScriptRunner.ForLog(line.Args[0])}");
        }
    }

    private void RunGet(ScriptLine line)
    {
        var (typeName, member) = Split(line.Args[0]);
        var target = Reflect.FindSingle(Engine, typeName, out var problem);
        if (target is null)
        {
            Log.Error($"script: get {ScriptRunner.ForLog(line.Args[0])}: {problem}");
            Record(line.Args[0], null);
            return;
        }
        var type = target.GetType();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        object? value;
        var field = type.GetField(member, flags);
        var prop = field is null ? type.GetProperty(member, flags) : null;
        if (field is not null)
            value = field.GetValue(field.IsStatic ? null : target);
        else if (prop?.GetMethod is { IsPublic: true } getter && prop.GetIndexParameters().Length == 0)
            value = prop.GetValue(getter.IsStatic ? null : target);
        else
        {
            Log.Error($"script: get {ScriptRunner.ForLog(line.Args[0])}: no public field or property {member}");
            value = null;
        }
        Record(line.Args[0], value);
    }

    private static (string Type, string Member) Split(string text)
    {
        var dot = text.LastIndexOf('.');
        return (text[..dot], text[(dot + 1)..]);
    }

    /// <summary>Writes the dump when one was asked for; false when it was and could not be written.</summary>
    private bool WriteDump()
    {
        if (Options.DumpFile is null)
            return true;
        var prefs = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, v) in Engine.Prefs.Entries)
            prefs[k] = v.Kind == PrefKind.Float && !float.IsFinite(v.Float) ? v.Float.ToString(System.Globalization.CultureInfo.InvariantCulture) : v.Boxed;
        var dump = new Dictionary<string, object?>
        {
            ["scene"] = Engine.Scenes.ActiveSceneName,
            ["timeScale"] = Engine.Time.TimeScale,
            ["frames"] = Engine.Time.FrameCount,
            ["loopSeconds"] = LoopTime,
            ["prefs"] = prefs,
            ["recorded"] = _recorded.Select(static r => new Dictionary<string, object?> { ["time"] = r.Time, ["name"] = r.Name, ["value"] = r.Value }).ToList(),
        };
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(Options.DumpFile));
            if (dir is not null)
                Directory.CreateDirectory(dir);
            File.WriteAllText(Options.DumpFile, JsonSerializer.Serialize(dump, new JsonSerializerOptions { WriteIndented = true }));
            return true;
        }
        catch (Exception ex)
        {
            // Whatever the dump meets (a full disk, a value too large to write) it is not worth the quit save.
            Log.Error($"dump: cannot write {Options.DumpFile}: {ex.GetType().Name}: {ex.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        _window?.Dispose();
        Engine.Dispose();
    }
}

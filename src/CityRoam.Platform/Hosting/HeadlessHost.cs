namespace CityRoam.Platform.Hosting;

/// <summary>
/// An engine on a fixed clock with no window, no audio and (unless given a data folder) in-memory preferences.
/// Tests build a scene on it, step frames and read state, the way the game runs headless; each frame ends with its
/// preference writes on disk.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(SceneRegistry? registry = null, string? dataDir = null, int seed = 1, float dt = 1f / 60f, bool echoLog = false)
    {
        Dt = dt;
        Engine = new Engine(new EngineOptions
        {
            DataDir = dataDir,
            Seed = seed,
            Headless = true,
            EchoLogToConsole = echoLog,
            LogListener = (level, line) =>
            {
                lock (Lines)
                    Lines.Add((level, line));
            },
        });
        Engine.Scenes.UseRegistry(registry ?? new SceneRegistry().Add("Test", static _ => { }));
        // Input, UI and audio are there from the start, as in the game, not added halfway through a frame.
        PlatformSystems.Ensure(Engine);
    }

    public Engine Engine { get; }

    public float Dt { get; set; }

    /// <summary>Every log line of the run, for assertions.</summary>
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public IEnumerable<string> Errors => Lines.Where(static l => l.Level == LogLevel.Error).Select(static l => l.Text);

    /// <summary>Loads the first scene at once (default: the first registered), running the persistent bootstrap.</summary>
    public HeadlessHost Start(string? scene = null)
    {
        Engine.MakeCurrent();
        Engine.Scenes.StartWith(scene ?? Engine.Scenes.Registry.BuildOrder[0]);
        return this;
    }

    public void Step(int frames = 1)
    {
        Engine.MakeCurrent();
        for (var i = 0; i < frames; i++)
        {
            Engine.Frame(Dt);
            // On a fixed clock a frame's timed save is on disk before the next frame, so a test reads what it wrote.
            Engine.Prefs.WaitForWrites();
        }
    }

    /// <summary>Steps frames until this many unscaled seconds have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / Dt - 1e-6);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 30)
    {
        var frames = (int)Math.Ceiling(maxSeconds / Dt);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    public void Dispose() => Engine.Dispose();
}

namespace CityRoam.Platform.Runtime;

/// <summary>The engine's clocks. Game time follows the time scale; unscaled and real time do not.</summary>
public sealed class TimeState
{
    private float _timeScale = 1f;

    /// <summary>0 freezes physics, game-time delays and game-time coroutines; 100 is the fastest allowed.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value))
            {
                Log.Warning("Time scale set to NaN; kept at " + _timeScale);
                return;
            }
            _timeScale = Math.Clamp(value, 0f, 100f);
        }
    }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>No single frame advances game time by more than this (a long hitch does not fire a burst of physics steps).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal float ScaledFrameDelta { get; set; }

    internal bool InFixedStep { get; set; }

    /// <summary>Scaled time of this frame; inside FixedUpdate it is the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : ScaledFrameDelta;

    public float UnscaledDeltaTime { get; internal set; }

    public double GameTime { get; internal set; }

    public double FixedTime { get; internal set; }

    public double UnscaledTime { get; internal set; }

    /// <summary>Seconds of loop time since start; headless runs count their fixed frame times so runs repeat.</summary>
    public double RealtimeSinceStartup { get; internal set; }

    public int FrameCount { get; internal set; }
}

/// <summary>Static access to the running engine's clocks, for component code.</summary>
public static class Time
{
    private static TimeState State => Engine.Current.Time;

    public static float TimeScale { get => State.TimeScale; set => State.TimeScale = value; }

    public static float DeltaTime => State.DeltaTime;

    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    public static float FixedDeltaTime { get => State.FixedDeltaTime; set => State.FixedDeltaTime = value; }

    public static float GameTime => (float)State.GameTime;

    public static float UnscaledTime => (float)State.UnscaledTime;

    public static float RealtimeSinceStartup => (float)State.RealtimeSinceStartup;

    public static int FrameCount => State.FrameCount;
}

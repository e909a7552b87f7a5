using System.Numerics;

namespace CityRoam.Platform.Animation;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    OutBack,
}

/// <summary>
/// Runs the engine's tweens and real-time delayed calls on unscaled time, after Update and the game-time
/// scheduler, so a frozen game (time scale 0) still fades its panels and counts its real-time delays.
/// Entries are pooled; a tween started during a frame takes its first step on the next one.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    internal enum Kind : byte
    {
        Float,
        Vector4,
        TimeScale,
        Delay,
    }

    internal sealed class Entry
    {
        public int Generation;
        public Kind Kind;
        public Vector4 From;
        public Vector4 To;
        public float Duration;
        public float Elapsed;
        public Ease Ease;
        public Action<float>? SetFloat;
        public Action<Vector4>? SetVector;
        public Action? Done;
        public EngineObject? Owner;
        public bool HasOwner;
        public int StartFrame;
        public bool Dead;
    }

    private readonly List<Entry> _active = new();
    private readonly Stack<Entry> _pool = new();
    private bool _running;

    public override int Order => 100;

    /// <summary>Tweens and delays still running.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var e in _active)
                if (!e.Dead)
                    n++;
            return n;
        }
    }

    private Engine _engine = null!;

    /// <summary>
    /// The engine's tween system. A new one joins the engine's systems at the start of the next frame: the first
    /// tween may be asked for from inside another system's turn (a button press, a collision), where the list of
    /// systems cannot change.
    /// </summary>
    public static TweenSystem For(Engine engine)
    {
        if (engine.Services.Find<TweenSystem>() is { } existing)
            return existing;
        var s = engine.Services.Register(new TweenSystem { _engine = engine });
        engine.RunOnMainThread(() => engine.AddSystem(s));
        return s;
    }

    internal static TweenSystem? Find(Engine engine) => engine.Services.Find<TweenSystem>();

    internal TweenHandle Add(Kind kind, Vector4 from, Vector4 to, float seconds, Action<float>? setFloat, Action<Vector4>? setVector, Action? done, EngineObject? owner)
    {
        if (kind == Kind.TimeScale)
            KillKind(Kind.TimeScale);
        var e = _pool.Count > 0 ? _pool.Pop() : new Entry();
        e.Kind = kind;
        e.From = from;
        e.To = to;
        e.Duration = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        e.Elapsed = 0f;
        e.Ease = Ease.Linear;
        e.SetFloat = setFloat;
        e.SetVector = setVector;
        e.Done = done;
        e.Owner = owner;
        e.HasOwner = owner is not null;
        e.StartFrame = _engine.Time.FrameCount;
        e.Dead = false;
        _active.Add(e);
        return new TweenHandle(this, e, e.Generation);
    }

    internal void Kill(Entry e, int generation, bool complete)
    {
        if (e.Generation != generation || e.Dead)
            return;
        if (!complete)
        {
            e.Dead = true;
            return;
        }
        e.Elapsed = e.Duration;
        Apply(e, 1f);
        Finish(e);
    }

    internal static bool IsAlive(Entry e, int generation) => e.Generation == generation && !e.Dead;

    internal static void SetEase(Entry e, int generation, Ease ease)
    {
        if (e.Generation == generation)
            e.Ease = ease;
    }

    /// <summary>Kills every tween and delay bound to this owner, without their completion callbacks.</summary>
    public int KillOwnedBy(EngineObject owner)
    {
        var n = 0;
        foreach (var e in _active)
            if (!e.Dead && e.HasOwner && ReferenceEquals(e.Owner, owner))
            {
                e.Dead = true;
                n++;
            }
        return n;
    }

    public void KillAll()
    {
        foreach (var e in _active)
            e.Dead = true;
    }

    private void KillKind(Kind kind)
    {
        foreach (var e in _active)
            if (e.Kind == kind)
                e.Dead = true;
    }

    protected internal override void AfterUpdate()
    {
        // Tweens are the game's own motion; they wait with the game while it is in the background.
        if (_running || _active.Count == 0 || _engine.IsPaused)
            return;
        _running = true;
        var dt = _engine.Time.UnscaledDeltaTime;
        var frame = _engine.Time.FrameCount;
        // Tweens added by a callback wait for the next frame, like the scheduler's calls.
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var e = _active[i];
            if (e.Dead || e.StartFrame >= frame)
                continue;
            if (e.HasOwner && (e.Owner is null || e.Owner.IsDestroyed))
            {
                e.Dead = true;
                continue;
            }
            e.Elapsed += dt;
            var t = e.Duration <= 0f ? 1f : Math.Min(1f, e.Elapsed / e.Duration);
            if (!Apply(e, t))
                continue;
            if (t >= 1f)
                Finish(e);
        }
        Compact();
        _running = false;
    }

    protected internal override void SceneUnloading(SceneInstance scene)
    {
        // Owned tweens die with their objects on the next step anyway; drop them now so nothing touches a torn-down scene.
        foreach (var e in _active)
        {
            var owner = e.Owner switch
            {
                GameObject go => go,
                Component c when !c.IsDestroyed => c.GameObject,
                _ => null,
            };
            if (owner is not null && ReferenceEquals(owner.Scene, scene))
                e.Dead = true;
        }
    }

    protected internal override void Shutdown() => KillAll();

    private bool Apply(Entry e, float t)
    {
        var k = Evaluate(e.Ease, t);
        try
        {
            switch (e.Kind)
            {
                case Kind.Float:
                    e.SetFloat?.Invoke(e.From.X + (e.To.X - e.From.X) * k);
                    break;
                case Kind.Vector4:
                    e.SetVector?.Invoke(e.From + (e.To - e.From) * k);
                    break;
                case Kind.TimeScale:
                    _engine.Time.TimeScale = e.From.X + (e.To.X - e.From.X) * k;
                    break;
            }
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "tween update");
            e.Dead = true;
            return false;
        }
    }

    private static void Finish(Entry e)
    {
        e.Dead = true;
        var done = e.Done;
        e.Done = null;
        if (done is null)
            return;
        try
        {
            done();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "tween completion");
        }
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _active.Count; r++)
        {
            var e = _active[r];
            if (e.Dead)
            {
                e.Generation++;
                e.SetFloat = null;
                e.SetVector = null;
                e.Done = null;
                e.Owner = null;
                _pool.Push(e);
                continue;
            }
            _active[w++] = e;
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.OutCubic:
                var u = 1f - t;
                return 1f - u * u * u;
            case Ease.OutBack:
                const float c1 = 1.70158f;
                var v = t - 1f;
                return 1f + (c1 + 1f) * v * v * v + c1 * v * v;
            default:
                return t;
        }
    }
}

/// <summary>A running tween or real-time delay. Stale handles (the tween finished or was killed) do nothing.</summary>
public readonly struct TweenHandle
{
    private readonly TweenSystem? _system;
    private readonly TweenSystem.Entry? _entry;
    private readonly int _generation;

    internal TweenHandle(TweenSystem system, TweenSystem.Entry entry, int generation)
    {
        _system = system;
        _entry = entry;
        _generation = generation;
    }

    public bool IsActive => _entry is not null && TweenSystem.IsAlive(_entry, _generation);

    /// <summary>Stops the tween where it is; its completion callback does not run.</summary>
    public void Kill()
    {
        if (_system is not null && _entry is not null)
            _system.Kill(_entry, _generation, complete: false);
    }

    /// <summary>Jumps to the end value and runs the completion callback now.</summary>
    public void Complete()
    {
        if (_system is not null && _entry is not null)
            _system.Kill(_entry, _generation, complete: true);
    }

    public TweenHandle SetEase(Ease ease)
    {
        if (_entry is not null)
            TweenSystem.SetEase(_entry, _generation, ease);
        return this;
    }
}

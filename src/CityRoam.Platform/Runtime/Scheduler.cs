using System.Reflection;

namespace CityRoam.Platform.Runtime;

/// <summary>
/// Delayed calls. Calls by method name run in game time (stretched by slow motion, frozen at scale 0)
/// and keep running while their component is disabled or its object inactive; a call whose component
/// has been destroyed is dropped. Real-time calls ignore the time scale.
/// </summary>
public sealed class Scheduler
{
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    // A call through reflection builds its invoker over its first calls (a kilobyte a call, for every method), so
    // each method is called through a delegate made once with its look-up.
    private static readonly Dictionary<MethodInfo, Action<Component>> Callers = new(ReferenceEqualityComparer.Instance);

    private static readonly MethodInfo MakeCallerOf = typeof(Scheduler).GetMethod(nameof(MakeCaller), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<Component> MakeCaller<T>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }

    // Apart, so the closure is made only for such a method and not on every look-up.
    private static Action<Component> ThroughReflection(MethodInfo m) => c => m.Invoke(c, null);

    private static Action<Component> CallerOf(MethodInfo m)
    {
        lock (Callers)
        {
            if (!Callers.TryGetValue(m, out var caller))
            {
                try
                {
                    caller = (Action<Component>)MakeCallerOf.MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!;
                }
                catch (Exception ex) when (ex is ArgumentException or TargetInvocationException or NotSupportedException)
                {
                    // A method a delegate cannot bind (an odd declaring type): called through reflection as before.
                    caller = ThroughReflection(m);
                }
                Callers[m] = caller;
            }
            return caller;
        }
    }
    private readonly HashSet<(Type, string)> _reportedMissing = new();
    private readonly List<Entry> _entries = new();
    private readonly Engine _engine;
    private bool _dirty;

    // Calls by name hand out no handle, so their entries can be used again: a pickup or a walker scheduling its
    // next call every few seconds makes no garbage.
    private readonly Stack<Entry> _free = new();
    private readonly Predicate<Entry> _sweep;

    internal Scheduler(Engine engine)
    {
        _engine = engine;
        _sweep = Sweep;
        // Room and entries for the calls a busy scene has waiting at once (pickups coming back, walkers' next
        // turns), so the first of them in play do not grow the list or make entries.
        _entries.EnsureCapacity(256);
        for (var i = 0; i < 64; i++)
            _free.Push(new Entry { ByName = true });
    }

    private bool Sweep(Entry e)
    {
        if (!e.Dead)
            return false;
        if (e.ByName)
        {
            e.Target = null;
            e.Method = null;
            e.Caller = null;
            e.Name = "";
            _free.Push(e);
        }
        return true;
    }

    internal int Count => _entries.Count;

    private sealed class Entry
    {
        public Component? Target;
        public MethodInfo? Method;
        public Action<Component>? Caller;
        public string Name = "";
        public Action? Action;
        public EngineObject? Owner;
        public double Due;
        public float Rate = -1f;
        public bool Realtime;
        public bool Dead;
        public bool ByName;
    }

    /// <summary>The look-up and the caller of a method called by name, made ahead of its first call.</summary>
    internal static void Prepare(Type type, string methodName)
    {
        // An unknown name is left to the call itself, which logs it.
        if (Lookup(type, methodName) is { } m)
            CallerOf(m);
    }

    internal void Invoke(Component target, string methodName, float delay, float repeatRate)
    {
        var method = Resolve(target.GetType(), methodName);
        if (method is null)
            return;
        var e = _free.Count > 0 ? _free.Pop() : new Entry { ByName = true };
        e.Target = target;
        e.Method = method;
        e.Caller = CallerOf(method);
        e.Name = methodName;
        e.Due = _engine.Time.GameTime + Math.Max(0f, delay);
        e.Rate = repeatRate;
        e.Dead = false;
        _entries.Add(e);
    }

    /// <summary>Runs an action after some seconds of unscaled time, even while the game is frozen. Dropped if its owner is destroyed.</summary>
    public RealtimeCall CallRealtime(float seconds, Action action, EngineObject? owner = null)
    {
        var e = new Entry { Action = action, Owner = owner, Due = _engine.Time.UnscaledTime + Math.Max(0f, seconds), Realtime = true };
        _entries.Add(e);
        return new RealtimeCall(this, e);
    }

    /// <summary>Runs an action after some seconds of game time.</summary>
    public RealtimeCall CallAfter(float seconds, Action action, EngineObject? owner = null)
    {
        var e = new Entry { Action = action, Owner = owner, Due = _engine.Time.GameTime + Math.Max(0f, seconds) };
        _entries.Add(e);
        return new RealtimeCall(this, e);
    }

    internal void Cancel(Component target, string? methodName)
    {
        foreach (var e in _entries)
        {
            if (!e.Dead && ReferenceEquals(e.Target, target) && (methodName is null || e.Name == methodName))
            {
                e.Dead = true;
                _dirty = true;
            }
        }
    }

    internal bool IsInvoking(Component target, string? methodName)
    {
        foreach (var e in _entries)
            if (!e.Dead && ReferenceEquals(e.Target, target) && (methodName is null || e.Name == methodName))
                return true;
        return false;
    }

    internal void CancelEntry(object handle)
    {
        if (handle is Entry e && !e.Dead)
        {
            e.Dead = true;
            _dirty = true;
        }
    }

    internal bool IsPending(object handle) => handle is Entry { Dead: false };

    internal void Run()
    {
        var gameNow = _engine.Time.GameTime;
        var realNow = _engine.Time.UnscaledTime;
        // Calls scheduled while running wait for the next frame, even with a zero delay.
        var count = _entries.Count;
        for (var i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Dead)
                continue;
            if (e.Due > (e.Realtime ? realNow : gameNow))
                continue;
            if ((e.Target is not null && e.Target.IsDestroyed) || (e.Owner is not null && e.Owner.IsDestroyed))
            {
                e.Dead = true;
                _dirty = true;
                continue;
            }
            if (e.Rate > 0f)
                e.Due += Math.Max(e.Rate, 1e-4f);
            else if (e.Rate == 0f && e.Target is not null)
                e.Due = gameNow + _engine.Time.FixedDeltaTime; // a zero repeat rate would spin; treat it as every step
            else
            {
                e.Dead = true;
                _dirty = true;
            }
            var mark = _engine.Trace.Begin();
            Call(e);
            if (_engine.Trace.Enabled)
                _engine.Trace.Charge("delayed call", e.Target?.GetType() ?? e.Action?.Target?.GetType() ?? typeof(Scheduler), mark);
        }
        if (_dirty)
        {
            _entries.RemoveAll(_sweep);
            _dirty = false;
        }
    }

    private void Call(Entry e)
    {
        try
        {
            if (e.Action is not null)
                e.Action();
            else
                e.Caller!(e.Target!);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            Log.Exception(ex.InnerException, $"delayed call {e.Name}");
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"delayed call {e.Name}");
        }
    }

    internal void DropFor(Component c)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Target, c))
            {
                e.Dead = true;
                _dirty = true;
            }
    }

    private MethodInfo? Resolve(Type type, string name)
    {
        var m = Lookup(type, name);
        if (m is null && _reportedMissing.Add((type, name)))
            Log.Error($"Invoke: {type.Name} has no parameterless method named '{name}'");
        return m;
    }

    private static MethodInfo? Lookup(Type type, string name)
    {
        lock (MethodCache)
        {
            if (!MethodCache.TryGetValue((type, name), out var m))
                MethodCache[(type, name)] = m = FindParameterless(type, name);
            return m;
        }
    }

    private static MethodInfo? FindParameterless(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null)
                return m;
        }
        return null;
    }
}

/// <summary>Handle of a delayed action; Cancel drops it if it has not run.</summary>
public readonly struct RealtimeCall
{
    private readonly Scheduler? _scheduler;
    private readonly object? _entry;

    internal RealtimeCall(Scheduler scheduler, object entry)
    {
        _scheduler = scheduler;
        _entry = entry;
    }

    public bool IsPending => _scheduler is not null && _entry is not null && _scheduler.IsPending(_entry);

    public void Cancel()
    {
        if (_scheduler is not null && _entry is not null)
            _scheduler.CancelEntry(_entry);
    }
}

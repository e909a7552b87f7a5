using System.Reflection;

namespace CityRoam.Platform.Runtime;

/// <summary>
/// Calls the lifecycle methods in engine order and keeps the per-frame call lists. Only types that override
/// Update, FixedUpdate or LateUpdate are put on those lists, so idle components cost nothing per frame.
/// </summary>
internal sealed class Lifecycle
{
    private static readonly Dictionary<Type, (bool Update, bool Fixed, bool Late)> OverrideCache = new();

    private readonly Engine _engine;
    private readonly CallList _update;
    private readonly CallList _fixed;
    private readonly CallList _late;
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _deferred = new();
    private int _deferDepth;

    public Lifecycle(Engine engine)
    {
        _engine = engine;
        _update = new CallList(static c => c.Update(), 0, engine.Trace, "Update");
        _fixed = new CallList(static c => c.FixedUpdate(), 1, engine.Trace, "FixedUpdate");
        _late = new CallList(static c => c.LateUpdate(), 2, engine.Trace, "LateUpdate");
    }

    public int UpdateCount => _update.Count;

    /// <summary>
    /// Readies the call lists for every component a loaded scene holds, switched off ones included: the car's
    /// controls, the pickups and the panels that come on in play then join lists already long enough, with the
    /// reflection over their types done, instead of growing them in the frame they come on.
    /// </summary>
    public void Prepare(IReadOnlyList<GameObject> roots)
    {
        // First what components make for themselves (a pool of sprites adds objects), then the counting.
        _preparers.Clear();
        for (var i = 0; i < roots.Count; i++)
            Preparers(roots[i]);
        foreach (var p in _preparers)
        {
            try
            {
                p.PrepareAtLoad();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"PrepareAtLoad of {p.GetType().Name}");
            }
        }
        _preparers.Clear();
        int updates = 0, fixeds = 0, lates = 0, all = 0;
        for (var i = 0; i < roots.Count; i++)
            Count(roots[i], ref updates, ref fixeds, ref lates, ref all);
        _update.Reserve(updates);
        _fixed.Reserve(fixeds);
        _late.Reserve(lates);
        _startQueue.EnsureCapacity(all);
    }

    private readonly List<IPreparedAtLoad> _preparers = new();

    private void Preparers(GameObject go)
    {
        if (go.IsDestroyed)
            return;
        foreach (var c in go.ComponentList)
            if (c is IPreparedAtLoad p && !c.IsDestroyed)
                _preparers.Add(p);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            Preparers(children[i].GameObject);
    }

    private static void Count(GameObject go, ref int updates, ref int fixeds, ref int lates, ref int all)
    {
        if (go.IsDestroyed)
            return;
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var o = Overrides(components[i].GetType());
            all++;
            if (o.Update) updates++;
            if (o.Fixed) fixeds++;
            if (o.Late) lates++;
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            Count(children[i].GameObject, ref updates, ref fixeds, ref lates, ref all);
    }

    /// <summary>While deferred (scene building, cloning), Awake and OnEnable wait until the whole batch exists and its references are wired.</summary>
    public DeferScope Defer()
    {
        _deferDepth++;
        return new DeferScope(this);
    }

    internal readonly struct DeferScope(Lifecycle owner) : IDisposable
    {
        public void Dispose() => owner.EndDefer();
    }

    private void EndDefer()
    {
        if (--_deferDepth > 0)
            return;
        // Awake and OnEnable may add more components; those join the list and are handled in order.
        for (var i = 0; i < _deferred.Count; i++)
        {
            var c = _deferred[i];
            c.AwaitsBatch = false;
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy)
                Activate(c);
        }
        _deferred.Clear();
    }

    public void ComponentAdded(Component c)
    {
        if (_deferDepth > 0)
        {
            c.AwaitsBatch = true;
            _deferred.Add(c);
            return;
        }
        if (c.GameObject.ActiveInHierarchy)
            Activate(c);
    }

    public void HierarchyActiveChanged(GameObject go, bool active)
    {
        // Callbacks may add components or children (an Awake fetching its own helper); index loops keep going over them.
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || IsDeferred(c))
                continue;
            if (go.ActiveInHierarchy != active)
                return; // a callback flipped the object back; that change did the rest
            if (active)
                Activate(c);
            else
                Deactivate(c);
        }
        if (!active)
            _engine.Coroutines.StopAllOn(go);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf)
                HierarchyActiveChanged(children[i].GameObject, active);
    }

    public void ComponentEnabledChanged(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy || IsDeferred(c))
            return;
        if (c.Enabled)
            Activate(c);
        else
            Deactivate(c);
    }

    private static bool IsDeferred(Component c) => c.AwaitsBatch;

    private void Activate(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            // Charged like the updates: an object switched on during play (a pooled car, a panel) pays here.
            var awake = _engine.Trace.Begin();
            Call(c, static x => x.Awake(), "Awake");
            _engine.Trace.Charge("Awake", c.GetType(), awake);
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy)
                return;
        }
        if (!c.Enabled || c.EnabledCalled || c is Transform)
            return;
        c.EnabledCalled = true;
        var enable = _engine.Trace.Begin();
        Call(c, static x => x.OnEnable(), "OnEnable");
        _engine.Trace.Charge("OnEnable", c.GetType(), enable);
        if (!c.EnabledCalled)
            return;
        var o = Overrides(c.GetType());
        if (!c.Started && c.StartSlot < 0)
        {
            c.StartSlot = 0;
            _startQueue.Add(c);
        }
        if (o.Update) _update.Add(c);
        if (o.Fixed) _fixed.Add(c);
        if (o.Late) _late.Add(c);
    }

    private void Deactivate(Component c)
    {
        if (!c.EnabledCalled)
            return;
        c.EnabledCalled = false;
        _update.Remove(c);
        _fixed.Remove(c);
        _late.Remove(c);
        var disable = _engine.Trace.Begin();
        Call(c, static x => x.OnDisable(), "OnDisable");
        _engine.Trace.Charge("OnDisable", c.GetType(), disable);
    }

    /// <summary>Start runs before the first Update (and first FixedUpdate) of every component enabled by now.</summary>
    public void RunStarts()
    {
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartSlot = -1;
            if (c.Started || c.IsDestroyed)
                continue;
            if (!c.IsActiveAndEnabled)
                continue; // stays unstarted; queued again when enabled
            c.Started = true;
            var mark = _engine.Trace.Begin();
            Call(c, static x => x.Start(), "Start");
            _engine.Trace.Charge("Start", c.GetType(), mark);
        }
        _startQueue.Clear();
    }

    public void RunFixedUpdate() => _fixed.Run(false);

    public void RunUpdate(bool suspended) => _update.Run(suspended);

    public void RunLateUpdate(bool suspended) => _late.Run(suspended);

    public void Destroy(Component c)
    {
        if (c.IsDestroyed)
            return;
        if (c.GameObject.ActiveInHierarchy)
            Deactivate(c);
        if (c.Awoken)
            Call(c, static x => x.OnDestroy(), "OnDestroy");
        _update.Remove(c);
        _fixed.Remove(c);
        _late.Remove(c);
        _engine.Scheduler.DropFor(c);
        _engine.Coroutines.StopAll(c);
        c.IsDestroyed = true;
    }

    internal static void Call(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{what} of {c.GetType().Name} on {SafeName(c)}");
        }
    }

    private static string SafeName(Component c)
    {
        try
        {
            return c.GameObject.Name;
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }

    private static (bool Update, bool Fixed, bool Late) Overrides(Type t)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue(t, out var o))
                return o;
            o = (Declared(t, nameof(Component.Update)), Declared(t, nameof(Component.FixedUpdate)), Declared(t, nameof(Component.LateUpdate)));
            OverrideCache[t] = o;
            return o;
        }
    }

    private static bool Declared(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    /// <summary>An ordered call list with O(1) removal; removed slots are compacted after each pass.</summary>
    private sealed class CallList(Action<Component> call, int which, FrameTrace trace, string phase)
    {
        private readonly List<Component?> _items = new();
        private int _holes;
        private bool _running;

        public int Count => _items.Count - _holes;

        /// <summary>Room for this many components beyond the holes; a list only grows, never shrinks.</summary>
        public void Reserve(int components) => _items.EnsureCapacity(components + 64);

        public void Add(Component c)
        {
            ref var slot = ref Slot(c);
            if (slot >= 0)
                return;
            slot = _items.Count;
            _items.Add(c);
        }

        public void Remove(Component c)
        {
            ref var slot = ref Slot(c);
            if (slot < 0)
                return;
            _items[slot] = null;
            slot = -1;
            _holes++;
            // Compacting lazily keeps a scene unload of thousands of components linear.
            if (!_running && _holes > 64 && _holes * 2 > _items.Count)
                Compact();
        }

        public void Run(bool suspended)
        {
            _running = true;
            var count = _items.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _items[i];
                if (c is null || !c.Started || (suspended && !c.RunsWhileSuspended))
                    continue;
                var mark = trace.Begin();
                try
                {
                    call(c);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"{c.GetType().Name} on {SafeName(c)}");
                }
                trace.Charge(phase, c.GetType(), mark);
            }
            _running = false;
            if (_holes > 0)
                Compact();
        }

        private void Compact()
        {
            var w = 0;
            for (var r = 0; r < _items.Count; r++)
            {
                var c = _items[r];
                if (c is null)
                    continue;
                Slot(c) = w;
                _items[w++] = c;
            }
            _items.RemoveRange(w, _items.Count - w);
            _holes = 0;
        }

        private ref int Slot(Component c)
        {
            switch (which)
            {
                case 0: return ref c.UpdateSlot;
                case 1: return ref c.FixedSlot;
                default: return ref c.LateSlot;
            }
        }
    }
}

/// <summary>
/// A component with first-use work (a pool, a buffer) that can be done as its scene loads, while its object may still
/// be switched off: the work is then not the frame's that first shows it.
/// </summary>
public interface IPreparedAtLoad
{
    void PrepareAtLoad();
}

namespace CityRoam.Platform.Runtime;

/// <summary>Settings an engine starts with; the host fills them from the command line.</summary>
public sealed class EngineOptions
{
    /// <summary>Where preferences, logs and service records go; null keeps everything in memory (tests).</summary>
    public string? DataDir { get; init; }

    public int Seed { get; init; } = Environment.TickCount;

    public bool Headless { get; init; } = true;

    public bool EchoLogToConsole { get; init; } = true;

    /// <summary>The device reports no network, whatever the machine has (--offline).</summary>
    public bool Offline { get; init; }

    /// <summary>Sees every log line from the first one on, including what the preference store says while it opens.</summary>
    public Action<LogLevel, string>? LogListener { get; init; }
}

/// <summary>
/// One running game: clocks, scheduler, coroutines, scenes, preferences, log and the engine systems.
/// The frame is input, fixed steps, Update, delayed calls and coroutines, LateUpdate, scene switches, render.
/// </summary>
public sealed class Engine : IDisposable
{
    // Each flow of work has its own current engine: the game loop's thread, the async work it starts (which takes
    // the engine along), and every test running beside another in the same process. A plain static would let one
    // test's engine answer another test's components.
    private static readonly AsyncLocal<Engine?> CurrentInFlow = new();

    private static Engine? InFlow
    {
        get => CurrentInFlow.Value;
        set
        {
            // Setting a flow value copies the flow's context; the frame sets it every time, so skip a no-op.
            if (!ReferenceEquals(CurrentInFlow.Value, value))
                CurrentInFlow.Value = value;
        }
    }

    private readonly List<GameObject> _roots = new();
    private readonly List<EngineSystem> _systems = new();
    private readonly List<(EngineObject Obj, double Due)> _destroyQueue = new();
    private readonly Queue<Action> _mainThreadQueue = new();
    private readonly HashSet<string> _backgroundCauses = new(StringComparer.Ordinal);
    private double _fixedAccumulator;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Logger = new Logger { EchoToConsole = Options.EchoLogToConsole };
        if (Options.LogListener is { } listener)
            Logger.LineLogged += listener;
        Time = new TimeState();
        Logger.Clock = () => (Time.GameTime, Time.FrameCount);
        InFlow = this;
        if (Options.DataDir is not null)
        {
            DataFolder.Ensure(Options.DataDir);
            Logger.OpenFile(Path.Combine(Options.DataDir, "cityroam.log"));
        }
        Random = new System.Random(Options.Seed);
        Scheduler = new Scheduler(this);
        Coroutines = new CoroutineRunner(this);
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Prefs = new PreferenceStore(Options.DataDir is null ? null : Path.Combine(Options.DataDir, "prefs.json"));
    }

    /// <summary>
    /// The engine this flow's components belong to: the one last made current on this thread or in the async work
    /// that led here. Engines in other flows (tests running side by side) do not see each other.
    /// </summary>
    public static Engine Current => InFlow ?? throw new InvalidOperationException("No engine is running.");

    public static Engine? TryCurrent => InFlow;

    /// <summary>
    /// The running engine's service of this type. Every static name the game keeps (an Instance, a Current, a
    /// settings class) forwards through here, so none of them can hand out something left from an earlier engine.
    /// </summary>
    public static T Service<T>() where T : class, new() => Current.Services.Get<T>();

    /// <summary>The running engine's one object of this kind, or null (none set, destroyed, or no engine running).</summary>
    public static T? Single<T>() where T : EngineObject => InFlow?.Services.SingleOf<T>();

    /// <summary>
    /// The running engine's made-once asset under this key, made on first use; without an engine a fresh one each
    /// time (nothing outlives an engine to be shared with the next).
    /// </summary>
    public static T Made<T>(string key, Func<T> make) where T : class => InFlow is { } e ? e.Services.Made(key, make) : make();

    /// <summary>Makes an object the running engine's one of its kind and returns it; without an engine it goes nowhere.</summary>
    public static T? SetSingle<T>(T? value) where T : EngineObject
    {
        InFlow?.Services.SetSingle(value);
        return value;
    }

    /// <summary>What this engine owns that the game reaches by static names; see <see cref="Service{T}"/>.</summary>
    public EngineServices Services { get; } = new();

    public EngineOptions Options { get; }

    public Logger Logger { get; }

    public System.Random Random { get; private set; }

    public TimeState Time { get; }

    public Scheduler Scheduler { get; }

    public CoroutineRunner Coroutines { get; }

    internal Lifecycle Lifecycle { get; }

    public SceneManager Scenes { get; }

    public PreferenceStore Prefs { get; }

    /// <summary>What the renderer spends its frame on: render scale, shadows, minimap rate, frame cap.</summary>
    public GraphicsSettings Graphics { get; } = new();

    /// <summary>Charges each frame's allocations to the component, system or step that made them, while switched on.</summary>
    public FrameTrace Trace { get; } = new();

    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    public bool IsPaused { get; private set; }

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Components on the Update list right now (for the overlay and benchmarks).</summary>
    public int UpdatingComponents => Lifecycle.UpdateCount;

    public int PendingDelayedCalls => Scheduler.Count;

    public int RunningCoroutines => Coroutines.Count;

    public void Reseed(int seed) => Random = new System.Random(seed);

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Engine = this;
        _systems.Add(system);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        return system;
    }

    internal EngineSystem[] SystemsSnapshot() => _systems.ToArray();

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems)
            if (s is T t)
                return t;
        return null;
    }

    /// <summary>Makes this engine the current one again in this flow (tests that keep two alive).</summary>
    public void MakeCurrent() => InFlow = this;

    /// <summary>Work handed over from another thread; it runs at the start of the next frame.</summary>
    public void RunOnMainThread(Action action)
    {
        lock (_mainThreadQueue)
            _mainThreadQueue.Enqueue(action);
    }

    /// <summary>Keeps a deferred scope open while a batch of objects is built, so Awake sees wired references.</summary>
    public IDisposable DeferLifecycle() => Lifecycle.Defer();

    /// <summary>Milliseconds of the last frame up to drawing: input, loads, physics, updates, destruction.</summary>
    public double LastSimulationMilliseconds { get; private set; }

    /// <summary>Milliseconds the last frame spent drawing and presenting (zero without a window).</summary>
    public double LastRenderMilliseconds { get; private set; }

    /// <summary>Managed bytes the main thread allocated during the last frame.</summary>
    public long LastFrameAllocatedBytes { get; private set; }

    public void Frame(float unscaledDelta)
    {
        var frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        InFlow = this;
        var t = Time;
        var trace = Trace;
        trace.StartFrame();
        t.FrameCount++;
        t.UnscaledDeltaTime = unscaledDelta;
        t.UnscaledTime += unscaledDelta;
        t.RealtimeSinceStartup += unscaledDelta;
        var mark = trace.Begin();
        DrainMainThreadQueue();
        trace.Charge("main-thread queue", typeof(Engine), mark);
        // By index: a system may be added from inside a phase (the first pedestrian or body of a scene brings one).
        for (var i = 0; i < _systems.Count; i++)
        {
            mark = trace.Begin();
            _systems[i].BeginFrame();
            trace.Charge("BeginFrame", _systems[i].GetType(), mark);
        }
        // In the background (a full-screen ad, a window without focus) the game stands still where it was: no game
        // time, no physics, no updates or coroutines, no loading; only real-time delayed calls and the engine's own
        // systems (the ad on screen, its overlay) go on.
        var suspended = IsPaused;
        var scaled = suspended ? 0f : Math.Min(unscaledDelta * t.TimeScale, t.MaximumDeltaTime);
        t.ScaledFrameDelta = scaled;
        if (!suspended)
        {
            mark = trace.Begin();
            Scenes.AdvanceLoads(unscaledDelta);
            trace.Charge("scene loads", typeof(SceneManager), mark);
        }
        Lifecycle.RunStarts();

        _fixedAccumulator += scaled;
        var step = t.FixedDeltaTime;
        var steps = 0;
        // Enough steps for the longest frame game time allows, so physics keeps up with game time.
        var maxSteps = step > 0 ? (int)Math.Ceiling(t.MaximumDeltaTime / step) + 1 : 0;
        while (!suspended && step > 0 && _fixedAccumulator >= step - 1e-7 && steps < maxSteps)
        {
            _fixedAccumulator -= step;
            steps++;
            t.FixedTime += step;
            t.InFixedStep = true;
            var previousGameTime = t.GameTime;
            t.GameTime = t.FixedTime;
            Lifecycle.RunFixedUpdate();
            for (var i = 0; i < _systems.Count; i++)
            {
                mark = trace.Begin();
                _systems[i].FixedStep(step);
                trace.Charge("FixedStep", _systems[i].GetType(), mark);
            }
            t.InFixedStep = false;
            t.GameTime = previousGameTime;
            Lifecycle.RunStarts();
        }
        if (steps == maxSteps)
            _fixedAccumulator = 0;

        t.GameTime += scaled;
        Lifecycle.RunStarts();
        Lifecycle.RunUpdate(IsPaused);
        Scheduler.Run();
        if (!IsPaused)
            Coroutines.Run();
        for (var i = 0; i < _systems.Count; i++)
        {
            mark = trace.Begin();
            _systems[i].AfterUpdate();
            trace.Charge("AfterUpdate", _systems[i].GetType(), mark);
        }
        Lifecycle.RunLateUpdate(IsPaused);
        for (var i = 0; i < _systems.Count; i++)
        {
            mark = trace.Begin();
            _systems[i].LateFrame();
            trace.Charge("LateFrame", _systems[i].GetType(), mark);
        }
        mark = trace.Begin();
        RunDestroyQueue();
        trace.Charge("destroy queue", typeof(Engine), mark);
        mark = trace.Begin();
        Scenes.ApplyPendingSwitch();
        trace.Charge("scene switch", typeof(SceneManager), mark);
        mark = trace.Begin();
        // The disk is written on the store's own thread: a slow one costs a frame nothing.
        Prefs.FlushIfDue(t.UnscaledTime, behind: true);
        trace.Charge("preferences flush", typeof(PreferenceStore), mark);
        var renderStart = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var i = 0; i < _systems.Count; i++)
        {
            mark = trace.Begin();
            _systems[i].Render();
            trace.Charge("Render", _systems[i].GetType(), mark);
        }
        var renderEnd = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var i = 0; i < _systems.Count; i++)
        {
            mark = trace.Begin();
            _systems[i].EndFrame();
            trace.Charge("EndFrame", _systems[i].GetType(), mark);
        }
        LastSimulationMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(frameStart, renderStart).TotalMilliseconds;
        LastRenderMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(renderStart, renderEnd).TotalMilliseconds;
        LastFrameAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        trace.EndFrame();
    }

    /// <summary>The app went to the background (true) or came back (false); the frame suspends the game while it is away.</summary>
    public void SetPaused(bool paused) => SetPaused(paused, "app");

    /// <summary>
    /// One cause of the background (a full-screen ad, the window losing focus) begins or ends. The app is back only
    /// when every cause has ended, so focus coming back under an ad leaves the game suspended until the ad closes.
    /// </summary>
    public void SetPaused(bool paused, string cause)
    {
        if (paused ? !_backgroundCauses.Add(cause) : !_backgroundCauses.Remove(cause))
            return;
        var away = _backgroundCauses.Count > 0;
        if (IsPaused == away)
            return;
        IsPaused = away;
        Broadcast(away ? PauseCall : ResumeCall, "OnApplicationPause");
        if (away)
            Prefs.Save();
    }

    public void RequestQuit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Raises quit on every component and flushes the preferences. Safe to call once at the end of a run.</summary>
    public void Shutdown()
    {
        Broadcast(QuitCall, "OnApplicationQuit");
        foreach (var s in _systems)
            s.Shutdown();
        Prefs.Save();
        Prefs.ReportUnsavedAtQuit();
    }

    public void Dispose()
    {
        // Systems holding native memory (the physics world) let it go with the engine.
        foreach (var s in _systems)
            if (s is IDisposable d)
                d.Dispose();
        Services.Dispose();
        // Whoever still holds one of this engine's objects sees it gone, as after a scene unload.
        for (var i = 0; i < _roots.Count; i++)
            MarkDestroyed(_roots[i]);
        Logger.Dispose();
        if (ReferenceEquals(InFlow, this))
            InFlow = null;
    }

    private static readonly Action<Component> PauseCall = static c => c.OnApplicationPause(true);
    private static readonly Action<Component> ResumeCall = static c => c.OnApplicationPause(false);
    private static readonly Action<Component> QuitCall = static c => c.OnApplicationQuit();

    // The components are gathered before the calls, so a callback that changes the hierarchy does not upset the
    // walk; into one list kept for it (it has room for the whole scene from the load), since a snapshot of every
    // object's components and children came to a megabyte in the city each time an ad sent the game away.
    private bool _broadcasting;

    private void Broadcast(Action<Component> call, string what)
    {
        var nested = _broadcasting;
        var list = nested ? new List<Component>() : Lifecycle.Gathered;
        _broadcasting = true;
        try
        {
            for (var i = 0; i < _roots.Count; i++)
                CollectIn(_roots[i], includeInactive: false, list);
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                // An earlier call may have switched it off or destroyed it.
                if (c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy)
                    Lifecycle.Call(c, call, what);
            }
        }
        finally
        {
            list.Clear();
            _broadcasting = nested;
        }
    }

    private void DrainMainThreadQueue()
    {
        while (true)
        {
            Action? a;
            lock (_mainThreadQueue)
                if (!_mainThreadQueue.TryDequeue(out a))
                    return;
            try
            {
                a();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "main-thread continuation");
            }
        }
    }

    internal void RegisterRoot(GameObject go)
    {
        if (go.InRootList)
            return;
        go.InRootList = true;
        _roots.Add(go);
    }

    internal void UnregisterRoot(GameObject go)
    {
        if (!go.InRootList)
            return;
        go.InRootList = false;
        // Objects that come and go (effects, traffic) are usually the newest, near the end.
        var i = _roots.LastIndexOf(go);
        if (i >= 0)
            _roots.RemoveAt(i);
    }

    /// <summary>Destroys every root object not kept, then drops them from the root list in one pass (a scene unload).</summary>
    internal bool DestroyRootsExcept(HashSet<GameObject> keep)
    {
        var any = false;
        foreach (var root in _roots.ToArray())
        {
            if (root.IsDestroyed || keep.Contains(root))
                continue;
            DestroyGameObject(root, detachRoot: false);
            any = true;
        }
        _roots.RemoveAll(static g =>
        {
            if (!g.IsDestroyed)
                return false;
            g.InRootList = false;
            return true;
        });
        return any;
    }

    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void RequestDestroy(EngineObject obj, float delay)
    {
        if (obj is Transform)
        {
            Log.Error("Destroy: a transform cannot be destroyed; destroy its game object");
            return;
        }
        _destroyQueue.Add((obj, Time.GameTime + Math.Max(0f, delay)));
    }

    private void RunDestroyQueue()
    {
        if (_destroyQueue.Count == 0)
            return;
        var now = Time.GameTime;
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var (obj, due) = _destroyQueue[i];
            if (due > now)
                continue;
            _destroyQueue.RemoveAt(i--);
            DestroyNow(obj);
        }
    }

    /// <summary>Destroys at once (scene unloads and tests); game code uses Destroy, which waits for the end of the frame.</summary>
    public void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed)
            return;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Component c:
                Lifecycle.Destroy(c);
                c.GameObject.ComponentList.Remove(c);
                break;
        }
    }

    private void DestroyGameObject(GameObject go, bool detachRoot = true)
    {
        for (var i = go.Transform.ChildCount - 1; i >= 0; i--)
            DestroyGameObject(go.Transform.GetChild(i).GameObject);
        foreach (var c in go.ComponentList.ToArray())
            if (c is not Transform)
                Lifecycle.Destroy(c);
        go.Transform.IsDestroyed = true;
        go.IsDestroyed = true;
        if (go.Transform.Parent is { } parent)
            parent.RemoveChildInternal(go.Transform);
        else if (detachRoot)
            UnregisterRoot(go);
    }

    private static void MarkDestroyed(GameObject go)
    {
        foreach (var child in go.Transform.ChildList)
            MarkDestroyed(child.GameObject);
        foreach (var c in go.ComponentList)
            c.IsDestroyed = true;
        go.IsDestroyed = true;
    }

    internal IEnumerable<Component> AllComponents(bool includeInactive)
    {
        for (var i = 0; i < _roots.Count; i++)
            foreach (var c in Walk(_roots[i], includeInactive))
                yield return c;
    }

    private static IEnumerable<Component> Walk(GameObject go, bool includeInactive)
    {
        if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy))
            yield break;
        foreach (var c in go.ComponentList.ToArray())
            yield return c;
        foreach (var child in go.Transform.Children.ToArray())
            foreach (var c in Walk(child.GameObject, includeInactive))
                yield return c;
    }

    // Lookups walk the hierarchy in place: no snapshots, so a search over a large scene allocates nothing.
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (var i = 0; i < _roots.Count; i++)
            if (FindIn<T>(_roots[i], includeInactive) is { } found)
                return found;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var i = 0; i < _roots.Count; i++)
            CollectIn(_roots[i], includeInactive, list);
        return list;
    }

    private static T? FindIn<T>(GameObject go, bool includeInactive) where T : class
    {
        if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy))
            return null;
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed)
                return t;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (FindIn<T>(children[i].GameObject, includeInactive) is { } found)
                return found;
        return null;
    }

    private static void CollectIn<T>(GameObject go, bool includeInactive, List<T> list) where T : class
    {
        if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy))
            return;
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed)
                list.Add(t);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            CollectIn(children[i].GameObject, includeInactive, list);
    }

    private static GameObject? FindObjectIn(GameObject go, bool includeInactive, string? name, string? tag)
    {
        if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy))
            return null;
        if ((name is null || go.Name == name) && (tag is null || go.Tag == tag))
            return go;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (FindObjectIn(children[i].GameObject, includeInactive, name, tag) is { } found)
                return found;
        return null;
    }

    private GameObject? FindObject(bool includeInactive, string? name, string? tag)
    {
        for (var i = 0; i < _roots.Count; i++)
            if (FindObjectIn(_roots[i], includeInactive, name, tag) is { } found)
                return found;
        return null;
    }

    internal GameObject? FindByName(string name, bool includeInactive)
    {
        var slash = name.IndexOf('/');
        if (slash > 0)
        {
            var root = FindByName(name[..slash], includeInactive);
            var t = root?.Transform.Find(name[(slash + 1)..]);
            return t is not null && (includeInactive || t.GameObject.ActiveInHierarchy) ? t.GameObject : null;
        }
        return FindObject(includeInactive, name, null);
    }

    internal GameObject? FindByTag(string tag)
    {
        return FindObject(false, null, tag);
    }
}

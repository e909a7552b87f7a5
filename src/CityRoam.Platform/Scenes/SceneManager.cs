namespace CityRoam.Platform.Scenes;

/// <summary>A loaded scene: its name and its index in the build order.</summary>
public sealed class SceneInstance(string name, int buildIndex)
{
    public string Name { get; } = name;

    public int BuildIndex { get; } = buildIndex;

    public bool IsLoaded { get; internal set; } = true;
}

/// <summary>The named scenes of the game, each with a builder, in build order (the order is data, set by the game).</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<SceneInstance>> _builders = new(StringComparer.Ordinal);
    private readonly List<string> _buildOrder = new();

    /// <summary>Creates the objects that live for the whole process; runs once, before the first scene, whichever scene that is.</summary>
    public Action? PersistentBootstrap { get; set; }

    public IReadOnlyList<string> BuildOrder => _buildOrder;

    public SceneRegistry Add(string name, Action<SceneInstance> build)
    {
        if (_builders.ContainsKey(name))
            throw new ArgumentException($"Scene {name} is registered twice.", nameof(name));
        _builders[name] = build;
        _buildOrder.Add(name);
        return this;
    }

    public bool Contains(string name) => _builders.ContainsKey(name);

    public int IndexOf(string name) => _buildOrder.IndexOf(name);

    internal Action<SceneInstance>? Builder(string name) => _builders.GetValueOrDefault(name);
}

/// <summary>Progress of an asynchronous scene load. Progress stops at 0.9 while activation is held back, and is 1 once the scene is active.</summary>
public sealed class AsyncOperation
{
    internal AsyncOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    public bool AllowSceneActivation { get; set; } = true;

    public event Action<AsyncOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// Loads scenes by name or build index. A load replaces every object of the active scene at the end of the frame;
/// objects marked persistent survive. Asynchronous loads advance over a few frames of real time.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Unscaled seconds an asynchronous load takes to reach 0.9.</summary>
    public const float AsyncLoadSeconds = 0.4f;

    private readonly Engine _engine;
    private readonly List<AsyncOperation> _asyncLoads = new();
    private string? _pendingSwitch;
    private AsyncOperation? _pendingOp;
    private bool _bootstrapped;

    internal SceneManager(Engine engine) => _engine = engine;

    public SceneRegistry Registry { get; private set; } = new();

    public SceneInstance? ActiveScene { get; private set; }

    public string ActiveSceneName => ActiveScene?.Name ?? "";

    /// <summary>New objects join this scene; null while the persistent objects are built.</summary>
    internal SceneInstance? SceneForNewObjects { get; private set; }

    public event Action<SceneInstance>? SceneLoaded;

    public void UseRegistry(SceneRegistry registry) => Registry = registry;

    /// <summary>Runs the persistent bootstrap (once) and loads the first scene at once: used by the host at start.</summary>
    public void StartWith(string name)
    {
        EnsureBootstrap();
        if (!Registry.Contains(name))
        {
            Log.Error($"Scene '{name}' is not registered; known: {string.Join(", ", Registry.BuildOrder)}");
            return;
        }
        Switch(name);
    }

    internal void EnsureBootstrap()
    {
        if (_bootstrapped)
            return;
        _bootstrapped = true;
        if (Registry.PersistentBootstrap is null)
            return;
        SceneForNewObjects = null;
        using (_engine.Lifecycle.Defer())
            Registry.PersistentBootstrap();
        MarkAllRootsWithoutScenePersistent();
    }

    private void MarkAllRootsWithoutScenePersistent()
    {
        foreach (var root in _engine.Roots)
            if (root.Scene is null)
                Persistent.Add(root);
    }

    internal HashSet<GameObject> Persistent { get; } = new();

    public void MarkPersistent(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root != go)
            Log.Warning($"DontDestroyOnLoad: {go.Name} is not a root object; its root {root.Name} is kept instead");
        Persistent.Add(root);
        SetScene(root, null);
    }

    private static void SetScene(GameObject go, SceneInstance? scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform.ChildList)
            SetScene(c.GameObject, scene);
    }

    public void LoadScene(string name)
    {
        if (!Registry.Contains(name))
        {
            Log.Error($"LoadScene: no scene named '{name}'; the current scene keeps running");
            return;
        }
        // The later request wins; a background load that was due to activate this frame still reports done,
        // so whatever waits on it (a loading screen) does not hang.
        _pendingSwitch = name;
    }

    public void LoadScene(int buildIndex)
    {
        var name = NameAt(buildIndex);
        if (name is not null)
            LoadScene(name);
    }

    /// <summary>Starts an asynchronous load; null (with an error line) for an unknown scene.</summary>
    public AsyncOperation? LoadSceneAsync(string name)
    {
        if (!Registry.Contains(name))
        {
            Log.Error($"LoadSceneAsync: no scene named '{name}'; the current scene keeps running");
            return null;
        }
        var op = new AsyncOperation(name);
        _asyncLoads.Add(op);
        return op;
    }

    public AsyncOperation? LoadSceneAsync(int buildIndex)
    {
        var name = NameAt(buildIndex);
        return name is null ? null : LoadSceneAsync(name);
    }

    private string? NameAt(int buildIndex)
    {
        if (buildIndex >= 0 && buildIndex < Registry.BuildOrder.Count)
            return Registry.BuildOrder[buildIndex];
        Log.Error($"LoadScene: no scene at build index {buildIndex}; the current scene keeps running");
        return null;
    }

    internal void AdvanceLoads(float unscaledDelta)
    {
        for (var i = 0; i < _asyncLoads.Count; i++)
        {
            var op = _asyncLoads[i];
            op.Progress = Math.Min(0.9f, op.Progress + unscaledDelta / AsyncLoadSeconds * 0.9f);
            if (op.Progress >= 0.9f && op.AllowSceneActivation && _pendingSwitch is null)
            {
                _asyncLoads.RemoveAt(i--);
                _pendingSwitch = op.SceneName;
                _pendingOp = op;
            }
        }
    }

    internal void ApplyPendingSwitch()
    {
        if (_pendingSwitch is null)
            return;
        var name = _pendingSwitch;
        var op = _pendingOp;
        _pendingSwitch = null;
        _pendingOp = null;
        Switch(name);
        op?.Complete();
    }

    private void Switch(string name)
    {
        EnsureBootstrap();
        var old = ActiveScene;
        if (old is not null)
        {
            foreach (var s in SystemsOf())
                s.SceneUnloading(old);
            // OnDestroy may spawn objects (debris, effects) into the closing scene; they go with it.
            for (var pass = 0; pass < 8; pass++)
                if (!_engine.DestroyRootsExcept(Persistent))
                    break;
            old.IsLoaded = false;
        }
        var scene = new SceneInstance(name, Registry.IndexOf(name));
        ActiveScene = scene;
        SceneForNewObjects = scene;
        var build = Registry.Builder(name)!;
        using (_engine.Lifecycle.Defer())
        {
            try
            {
                build(scene);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"building scene {name}");
            }
        }
        _engine.Lifecycle.Prepare(_engine.Roots);
        foreach (var s in SystemsOf())
            s.SceneLoaded(scene);
        Log.Info($"scene {name} loaded");
        SceneLoaded?.Invoke(scene);
    }

    private IEnumerable<EngineSystem> SystemsOf() => _engine.SystemsSnapshot();
}

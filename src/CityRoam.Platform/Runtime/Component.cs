using System.Collections;

namespace CityRoam.Platform.Runtime;

/// <summary>
/// A behaviour attached to a game object. Override the lifecycle methods you need; the engine only
/// schedules Update, FixedUpdate and LateUpdate for types that override them.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool AwaitsBatch;
    internal int UpdateSlot = -1;
    internal int FixedSlot = -1;
    internal int LateSlot = -1;
    internal int StartSlot = -1;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached to a game object.");

    public Transform Transform => GameObject.Transform;

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>Disabled components get no Update calls; their delayed calls still run, as in the usual engine rule.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed)
                return;
            _enabled = value;
            if (_gameObject is not null)
                _gameObject.Engine.Lifecycle.ComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && _gameObject is not null && _gameObject.ActiveInHierarchy && !IsDestroyed;

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        Name = go.Name;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Engine parts that must go on while the game is in the background (what a full-screen ad draws) say so.</summary>
    protected internal virtual bool RunsWhileSuspended => false;

    // Lifecycle. Awake runs once, the first time the object is active; Start before its first Update.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    // Contacts, raised by the physics world on the components of both objects.
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnParticleCollision(GameObject other) { }

    /// <summary>After Instantiate copied the public fields: copy any further state. The function maps references into the copy.</summary>
    protected internal virtual void OnCloned(Component source, Func<object?, object?> remap) { }

    // Delayed calls by method name, in game seconds.
    public void Invoke(string methodName, float delay) => GameObject.Engine.Scheduler.Invoke(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        GameObject.Engine.Scheduler.Invoke(this, methodName, delay, repeatRate);

    /// <summary>
    /// Looks up a method that will be called by name and makes its caller now (at the load, from
    /// <see cref="IPreparedAtLoad.PrepareAtLoad"/>), so its first <see cref="Invoke"/> in play makes neither.
    /// </summary>
    public void PrepareInvoke(string methodName) => Scheduler.Prepare(GetType(), methodName);

    public void CancelInvoke() => GameObject.Engine.Scheduler.Cancel(this, null);

    public void CancelInvoke(string methodName) => GameObject.Engine.Scheduler.Cancel(this, methodName);

    public bool IsInvoking() => GameObject.Engine.Scheduler.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => GameObject.Engine.Scheduler.IsInvoking(this, methodName);

    // Coroutines stop when their object is deactivated or destroyed.
    public Coroutine StartCoroutine(IEnumerator routine) => GameObject.Engine.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => GameObject.Engine.Coroutines.Stop(routine);

    public void StopAllCoroutines() => GameObject.Engine.Coroutines.StopAll(this);
}

/*
 * Holds an object's components and its own on/off flag, and answers searches over its part of the
 * scene tree. The constructor links a new object to the current engine and places it under a
 * parent or among the roots. Adding a component or changing the active flag ends in the engine's
 * Lifecycle, which runs callbacks such as Awake and OnEnable, so both calls can run game code
 * before they return. The searches walk ComponentList and the Transform links directly and pass
 * over destroyed components.
 */
namespace CityRoam.Platform.Runtime;

/// <summary>A named node of a scene: a transform, a bag of components, a tag, a layer and an active flag.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> ComponentList = new();
    private bool _activeSelf = true;
    internal bool InRootList;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Engine = Engine.Current;
        Transform = new Transform(this);
        // Goes straight into the list, not through AddComponent, so no lifecycle callback runs
        // while the object is still being built.
        ComponentList.Add(Transform);
        Scene = Engine.Scenes.SceneForNewObjects;
        if (parent is not null)
            Transform.SetParent(parent, false);
        else
            Engine.RegisterRoot(this);
    }

    public Engine Engine { get; }

    public Transform Transform { get; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    /// <summary>The scene this object belongs to; null once it is persistent.</summary>
    public SceneInstance? Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Climbs the parents on each read: one switched-off ancestor makes the whole branch inactive,
    /// whatever its own flags say.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);

    public IReadOnlyList<Component> Components => ComponentList;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
            return;
        // Taken before the flag flips, to compare effective states. Under an inactive parent,
        // SetActive(true) gives false before and after, so no callbacks run; they come when the
        // parent is switched on.
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive)
            Engine.Lifecycle.HierarchyActiveChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    internal Component AddComponent(Component c)
    {
        // Attached and listed before Lifecycle hears of it, because Awake and OnEnable may run
        // inside ComponentAdded and must already find the component on its object. In a Defer
        // scope they wait for the batch.
        c.Attach(this);
        ComponentList.Add(c);
        Engine.Lifecycle.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // In order of adding, so the first match wins. The type test still matches a destroyed
        // component, hence the separate IsDestroyed check.
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed)
                return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        // Depth first: a match deep under the first child beats one directly on the second.
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Into the given list (cleared first), for callers that look often and keep a list for it.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        foreach (var child in Transform.ChildList)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active flags.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Finds an active object by name among all loaded scenes and persistent objects; a path "a/b" walks children.</summary>
    public static GameObject? Find(string name) => Engine.Current.FindByName(name, false);

    public static GameObject? FindWithTag(string tag) => Engine.Current.FindByTag(tag);
}

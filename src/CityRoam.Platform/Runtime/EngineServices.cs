namespace CityRoam.Platform.Runtime;

/// <summary>
/// The state one engine owns that the game reaches through static names (settings, the window, registries, events).
/// The host registers what it wants to choose (a test may register a fake); anything not registered is made on
/// first use, so two engines in one process never share it and a new engine starts from the defaults.
/// </summary>
public sealed class EngineServices : IDisposable
{
    // Room for the services a game scene uses, so the first use of one in play does not grow the table.
    private readonly Dictionary<Type, object> _byType = new(256);
    private readonly List<object> _order = new(256);

    /// <summary>Puts a service in place before anything asks for it; a second one of the same type replaces the first.</summary>
    public T Register<T>(T service) where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var old))
            _order.Remove(old);
        _byType[typeof(T)] = service;
        _order.Add(service);
        return service;
    }

    public T Get<T>() where T : class, new()
    {
        if (_byType.TryGetValue(typeof(T), out var found))
            return (T)found;
        return Register(new T());
    }

    public T? Find<T>() where T : class => _byType.TryGetValue(typeof(T), out var found) ? (T)found : null;

    /// <summary>Whether this engine keeps the object among its services (until it shuts down and lets go of them all).</summary>
    public bool Holds(object service) => _order.Exists(o => ReferenceEquals(o, service));

    /// <summary>
    /// What this engine made once and keeps (a generated texture, a shared material, a sound), by a key unique to the
    /// maker. Each engine makes its own: a texture carries the GPU copy of one window, and a material one scene may
    /// recolour must not recolour another engine's.
    /// </summary>
    public T Made<T>(string key, Func<T> make) where T : class
    {
        var made = Get<MadeAssets>().ByKey;
        if (made.TryGetValue(key, out var found))
            return (T)found;
        var value = make();
        made[key] = value;
        return value;
    }

    /// <summary>Makes an object this engine's one of its kind (what an Instance or Current hands out).</summary>
    public void SetSingle<T>(T? value) where T : EngineObject
    {
        // Clearing a slot never set makes none: a component's OnDisable clearing its kind's one is then free.
        var slot = Find<Single<T>>();
        if (slot is null && value is null)
            return;
        (slot ?? Register(new Single<T>())).Value = value;
    }

    /// <summary>The object of its kind, or null; asking for a kind never set makes no slot for it.</summary>
    public T? SingleOf<T>() where T : EngineObject => Find<Single<T>>()?.Value;

    /// <summary>Clears the slot only if it still holds this object (a newer one may have taken over).</summary>
    public void ClearSingle<T>(T value) where T : EngineObject
    {
        if (Find<Single<T>>() is { } slot && ReferenceEquals(slot.Value, value))
            slot.Value = null;
    }

    /// <summary>Services let go of what they hold, newest first; event lists empty so nothing outlives the engine.</summary>
    public void Dispose()
    {
        for (var i = _order.Count - 1; i >= 0; i--)
            if (_order[i] is IDisposable d)
            {
                try
                {
                    d.Dispose();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"closing {_order[i].GetType().Name}");
                }
            }
        _order.Clear();
        _byType.Clear();
    }
}

/// <summary>The one object of a kind an engine has; a destroyed one reads as none.</summary>
public sealed class Single<T> where T : EngineObject
{
    private T? _value;

    public T? Value
    {
        get => _value is { IsDestroyed: false } v ? v : null;
        set => _value = value;
    }
}

/// <summary>One engine's made-once assets, by key; see <see cref="EngineServices.Made{T}"/>.</summary>
public sealed class MadeAssets
{
    internal readonly Dictionary<string, object> ByKey = new(StringComparer.Ordinal);
}

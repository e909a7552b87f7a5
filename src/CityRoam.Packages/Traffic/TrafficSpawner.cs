using System.Numerics;

namespace CityRoam.Packages.Traffic;

/// <summary>
/// Keeps traffic around the main camera: cars appear on the lanes out of the camera's sight within
/// <see cref="radius"/>, never more than <see cref="maxActive"/> at once, and cars that end up farther than the
/// radius are removed. The spawner's own object follows the camera, so others can measure from its position.
/// </summary>
public sealed class TrafficSpawner : Component
{
    public Transform? mainCamera;

    public float radius = 150f;

    public int maxActive = 20;

    public LaneNetwork? Lanes;

    /// <summary>Car objects to copy; each has a <see cref="TrafficCar"/> on its root. Empty: the built-in blocky cars.</summary>
    public List<GameObject> templates = new();

    /// <summary>No car appears closer to the camera than this.</summary>
    public float minSpawnDistance = 35f;

    /// <summary>No car appears closer than this to another traffic car.</summary>
    public float spacing = 14f;

    /// <summary>Spawn attempts made per frame while below the maximum.</summary>
    public int attemptsPerFrame = 4;

    public bool followMainCamera = true;

    /// <summary>Skip spawn points where something solid already stands (a parked car, a wreck, the player).</summary>
    public bool avoidOverlaps = true;

    /// <summary>Layers checked for things standing on a spawn point.</summary>
    public int overlapMask = -1;

    /// <summary>Field of view (degrees, vertical) and aspect assumed when the main camera has no camera component.</summary>
    public float assumedFieldOfView = 60f;

    public float assumedAspect = 16f / 9f;

    /// <summary>Called for every car it creates, before its first step (set colours, probes, tags).</summary>
    public event Action<TrafficCar>? CarSpawned;

    private readonly List<TrafficCar> _cars = new();
    private readonly HashSet<string> _badTemplates = new();
    private int _colourIndex;
    // Cars that left the radius wait here, switched off, for the next spawn of the same kind: building a car is a
    // few dozen objects and the garbage of all of them, every few seconds of a drive.
    private readonly List<(GameObject? Template, TrafficCar Car, float MaxSpeed)> _pool = new();
    private readonly Dictionary<TrafficCar, (GameObject? Template, float MaxSpeed)> _origin = new();

    /// <summary>Cars that left are kept switched off and reused; off, they are destroyed as before.</summary>
    public bool reuseCars = true;

    public int ActiveCount => _cars.Count;

    public IReadOnlyList<TrafficCar> ActiveCars => _cars;

    /// <summary>Where the spawner counts from: the main camera, else its own object.</summary>
    public Vector3 Center => mainCamera is not null && !mainCamera.IsDestroyed ? mainCamera.Position : Transform.Position;

    // The lists and the table have room for as many cars as the spawner may keep, active and pooled, so the first
    // drive past the pool's high-water mark does not grow them. Settings raise the maximum after the load; a little
    // over the default covers them.
    private const int RoomAtLeast = 32;
    private int _roomFor;

    private void Reserve()
    {
        var max = Math.Max(RoomAtLeast, maxActive);
        if (max <= _roomFor)
            return;
        _roomFor = max;
        _cars.EnsureCapacity(max);
        _pool.EnsureCapacity(4 * max);
        _origin.EnsureCapacity(4 * max + max);
    }

    protected override void Awake() => Reserve();

    protected override void Update()
    {
        Reserve();
        if (followMainCamera && mainCamera is not null && !mainCamera.IsDestroyed)
            Transform.Position = mainCamera.Position;
        Prune();
        if (Lanes is null)
            return;
        Lanes.EnsureBuilt();
        RemoveOutside();
        TrimToMaximum();
        for (var i = 0; i < attemptsPerFrame && _cars.Count < maxActive; i++)
            TrySpawn();
    }

    protected override void OnDisable()
    {
        foreach (var car in _cars)
            Remove(car);
        _cars.Clear();
    }

    protected override void OnDestroy()
    {
        foreach (var (_, car, _) in _pool)
            if (!car.GameObject.IsDestroyed)
                Destroy(car.GameObject);
        _pool.Clear();
        _origin.Clear();
    }

    private void Prune()
    {
        for (var i = _cars.Count - 1; i >= 0; i--)
            if (_cars[i].IsDestroyed || _cars[i].GameObject.IsDestroyed)
            {
                _origin.Remove(_cars[i]);
                _cars.RemoveAt(i);
            }
    }

    private void RemoveOutside()
    {
        var c = Center;
        var r2 = radius * radius;
        for (var i = _cars.Count - 1; i >= 0; i--)
        {
            if (Vector3.DistanceSquared(_cars[i].Transform.Position, c) <= r2)
                continue;
            Remove(_cars[i]);
            _cars.RemoveAt(i);
        }
    }

    private void TrimToMaximum()
    {
        var max = Math.Max(0, maxActive);
        while (_cars.Count > max)
        {
            var c = Center;
            var far = 0;
            for (var i = 1; i < _cars.Count; i++)
                if (Vector3.DistanceSquared(_cars[i].Transform.Position, c) > Vector3.DistanceSquared(_cars[far].Transform.Position, c))
                    far = i;
            Remove(_cars[far]);
            _cars.RemoveAt(far);
        }
    }

    private void Remove(TrafficCar car)
    {
        car.DetachFromNetwork();
        var origin = _origin.TryGetValue(car, out var o) ? o : default;
        _origin.Remove(car);
        if (car.GameObject.IsDestroyed)
            return;
        if (reuseCars && IsPristine(car) && (origin.Template is null || !origin.Template.IsDestroyed) && _origin.Count + _pool.Count < 4 * Math.Max(1, maxActive))
        {
            car.GameObject.SetActive(false);
            _pool.Add((origin.Template, car, origin.MaxSpeed));
            return;
        }
        Destroy(car.GameObject);
    }

    /// <summary>Only a car as it was built goes back into the pool: one knocked loose or wrecked is destroyed.</summary>
    private static bool IsPristine(TrafficCar car)
    {
        if (car.GetComponent<Rigidbody>() is { } rb && !rb.IsKinematic)
            return false;
        return car.Transform.Find("Wreck") is not { } wreck || !wreck.GameObject.ActiveSelf;
    }

    private TrafficCar? FromPool(GameObject? template, out float maxSpeed)
    {
        for (var i = _pool.Count - 1; i >= 0; i--)
        {
            var (t, car, speed) = _pool[i];
            if (car.IsDestroyed || car.GameObject.IsDestroyed)
            {
                _pool.RemoveAt(i);
                continue;
            }
            if (!ReferenceEquals(t, template))
                continue;
            _pool.RemoveAt(i);
            car.GameObject.SetActive(true);
            maxSpeed = speed;
            return car;
        }
        maxSpeed = 0;
        return null;
    }

    private bool TrySpawn()
    {
        var random = GameObject.Engine.Random;
        if (!Lanes!.RandomRoadPoint(random, out var lane, out var d))
            return false;
        var p = lane.PointAt(d);
        var c = Center;
        var dist = Vector3.Distance(p, c);
        if (dist > radius * 0.95f || dist < minSpawnDistance)
            return false;
        if (IsInView(p, 3f))
            return false;
        var s2 = spacing * spacing;
        foreach (var other in _cars)
            if (Vector3.DistanceSquared(other.Transform.Position, p) < s2)
                return false;

        if (avoidOverlaps && Blocked(p, lane.DirectionAt(d)))
            return false;
        var car = CreateCar(random);
        if (car is null)
            return false;
        car.Place(Lanes, lane, d, Math.Min(lane.SpeedLimit, car.maxSpeed) * 0.8f);
        _cars.Add(car);
        try
        {
            CarSpawned?.Invoke(car);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "TrafficSpawner.CarSpawned");
        }
        return true;
    }

    private TrafficCar? CreateCar(Random random)
    {
        GameObject go;
        GameObject? source = null;
        if (templates.Count > 0)
        {
            var template = templates[random.Next(templates.Count)];
            if (template is null || template.IsDestroyed)
                return null;
            source = template;
        }
        var factor = 0.85f + (float)random.NextDouble() * 0.25f;
        if (FromPool(source, out var baseSpeed) is { } reused)
        {
            reused.maxSpeed = baseSpeed * factor;
            _origin[reused] = (source, baseSpeed);
            return reused;
        }
        if (source is not null)
        {
            go = Instantiate(source);
            go.SetActive(true);
        }
        else
        {
            go = TrafficCarBuilder.Build("TrafficCar", TrafficCarBuilder.Palette[_colourIndex++ % TrafficCarBuilder.Palette.Length]);
        }
        var car = go.GetComponent<TrafficCar>();
        if (car is null)
        {
            if (_badTemplates.Add(go.Name))
                Log.Error($"TrafficSpawner: template {go.Name} has no TrafficCar on its root; its copies are removed");
            Destroy(go);
            return null;
        }
        _origin[car] = (source, car.maxSpeed);
        car.maxSpeed *= factor;
        return car;
    }

    /// <summary>Two spheres at car height along the car's length; they stay clear of the ground and the road surface.</summary>
    private bool Blocked(Vector3 p, Vector3 dir)
    {
        if (PhysicsWorld.TryCurrent is null)
            return false;
        var up = Vector3.UnitY * 1.2f;
        return Physics.CheckSphere(p + up + dir * 1.2f, 1f, overlapMask, QueryTriggerInteraction.Ignore)
            || Physics.CheckSphere(p + up - dir * 1.2f, 1f, overlapMask, QueryTriggerInteraction.Ignore);
    }

    /// <summary>True when a sphere of this radius around p is inside the main camera's view.</summary>
    public bool IsInView(Vector3 p, float objectRadius)
    {
        if (mainCamera is null || mainCamera.IsDestroyed)
            return false;
        ViewOf(out var fov, out var aspect);
        return IsInView(mainCamera.Position, mainCamera.Rotation, fov, aspect, p, objectRadius);
    }

    /// <summary>A view test on a symmetric frustum with no far limit: the sphere counts as seen if any of it may be.</summary>
    public static bool IsInView(Vector3 eye, Quaternion rotation, float verticalFovDegrees, float aspect, Vector3 p, float objectRadius)
    {
        var local = Vector3.Transform(p - eye, Quaternion.Inverse(rotation));
        if (local.Z < -objectRadius)
            return false;
        var tanV = MathF.Tan(Math.Clamp(verticalFovDegrees, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        var tanH = tanV * Math.Max(0.1f, aspect);
        var z = Math.Max(local.Z, 0f);
        // Widen by the object's radius against each side plane (a conservative cone per axis).
        var slackH = objectRadius * MathF.Sqrt(1f + tanH * tanH);
        var slackV = objectRadius * MathF.Sqrt(1f + tanV * tanV);
        return MathF.Abs(local.X) <= z * tanH + slackH && MathF.Abs(local.Y) <= z * tanV + slackV;
    }

    private void ViewOf(out float fov, out float aspect)
    {
        fov = assumedFieldOfView;
        aspect = assumedAspect;
        var cam = mainCamera!.GetComponent<Camera>();
        if (cam is null || cam.Orthographic)
            return;
        fov = cam.FieldOfView;
        aspect = cam.Aspect;
    }
}

using System.Numerics;

namespace CityRoam.Packages.Water;

/// <summary>
/// A body of water: a rectangle of surface (size, centred on the object, at surfaceHeight) reaching depth metres down.
/// Rigid bodies in it float by the volume of their colliders under the surface and are slowed by the water; every
/// collider that enters raises <see cref="ColliderEntered"/>, where a game hangs its own rules. The surface is drawn
/// as a translucent sheet, seen from above and from below.
/// </summary>
public sealed class WaterVolume : Component
{
    internal sealed class Registry
    {
        public readonly List<WaterVolume> Volumes = new();
        public readonly HashSet<Rigidbody> Ignored = new();
    }

    // Per engine: a test's leftover water must not show up in the next one's world.
    internal static Registry For(Engine engine) => engine.Services.Get<Registry>();

    private static Registry Current => For(Engine.Current);

    private static List<WaterVolume> Active => Current.Volumes;

    private readonly List<Collider> _inside = new();
    private readonly List<Rigidbody> _touched = new();
    private BoxCollider? _trigger;
    private MeshRenderer? _top;
    private MeshRenderer? _bottom;
    private float _shownSurface = float.NaN;
    private Vector2 _shownSize;

    /// <summary>World height of the surface.</summary>
    public float surfaceHeight;

    /// <summary>Extent of the surface along X and Z, centred on the object.</summary>
    public Vector2 size = new(20f, 20f);

    /// <summary>How far below the surface the water reaches.</summary>
    public float depth = 4f;

    /// <summary>kg per m³; bodies lighter than this float.</summary>
    public float density = 1000f;

    /// <summary>Slowing of a fully submerged body, per second.</summary>
    public float linearDrag = 3f;

    public float angularDrag = 2f;

    /// <summary>Damping of bobbing, as a share of what would stop it without overshoot.</summary>
    public float heaveDamping = 0.5f;

    public Color waterColor = new(0.12f, 0.42f, 0.62f, 0.62f);

    /// <summary>Bodies that do their own floating (a swimming character) are left alone.</summary>
    public static HashSet<Rigidbody> IgnoredBodies => Current.Ignored;

    public event Action<WaterVolume, Collider>? ColliderEntered;

    public static IReadOnlyList<WaterVolume> All => Active;

    public IReadOnlyList<Collider> CollidersInside => _inside;

    /// <summary>Makes a water object with its surface at the given height.</summary>
    public static WaterVolume Create(string name, Vector3 surfaceCenter, Vector2 size, float depth)
    {
        var go = new GameObject(name);
        go.Transform.Position = surfaceCenter;
        var w = go.AddComponent<WaterVolume>();
        w.surfaceHeight = surfaceCenter.Y;
        w.size = size;
        w.depth = depth;
        w.Refresh();
        return w;
    }

    /// <summary>Whether a point lies over the surface rectangle (at any height).</summary>
    public bool IsOver(Vector3 point)
    {
        var c = Transform.Position;
        return MathF.Abs(point.X - c.X) <= size.X * 0.5f && MathF.Abs(point.Z - c.Z) <= size.Y * 0.5f;
    }

    /// <summary>Whether a point is in the water: over it, below the surface and above its floor.</summary>
    public bool Contains(Vector3 point) => IsOver(point) && point.Y <= surfaceHeight && point.Y >= surfaceHeight - depth;

    /// <summary>The water whose rectangle lies under or around this point with its surface above minHeight, highest first.</summary>
    public static WaterVolume? Find(Vector3 point, float minHeight = float.NegativeInfinity)
    {
        WaterVolume? best = null;
        foreach (var w in Active)
            if (w.IsOver(point) && w.surfaceHeight >= minHeight && point.Y >= w.surfaceHeight - w.depth - 0.5f
                && (best is null || w.surfaceHeight > best.surfaceHeight))
                best = w;
        return best;
    }

    protected override void Awake() => Refresh();

    protected override void OnEnable()
    {
        var list = For(GameObject.Engine).Volumes;
        if (!list.Contains(this))
            list.Add(this);
    }

    protected override void OnDisable()
    {
        For(GameObject.Engine).Volumes.Remove(this);
        _inside.Clear();
    }

    protected override void OnDestroy() => For(GameObject.Engine).Volumes.Remove(this);

    /// <summary>Rebuilds the trigger and the drawn surface after size, depth or height changed.</summary>
    public void Refresh()
    {
        var pos = Transform.Position;
        _trigger ??= GetComponent<BoxCollider>() ?? GameObject.AddComponent<BoxCollider>();
        _trigger.IsTrigger = true;
        _trigger.Size = new Vector3(size.X, depth, size.Y);
        _trigger.Center = new Vector3(0, surfaceHeight - pos.Y - depth * 0.5f, 0);
        if (_shownSurface == surfaceHeight && _shownSize == size && _top is not null)
            return;
        _shownSurface = surfaceHeight;
        _shownSize = size;
        var mesh = Mesh.Plane(size.X, size.Y);
        var material = new Material(waterColor, "water")
        {
            MainTexture = WaveTexture(),
            MainTextureScale = size / 4f,
            EmissionColor = new Color(0.02f, 0.06f, 0.09f),
        };
        _top = Sheet("Surface", mesh, material, Quaternion.Identity);
        // A plane is one-sided; a second, flipped one is what a diver sees from below.
        _bottom = Sheet("SurfaceUnderside", mesh, material, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
    }

    private MeshRenderer Sheet(string name, Mesh mesh, Material material, Quaternion rotation)
    {
        var t = Transform.Find(name) ?? new GameObject(name, Transform).Transform;
        t.LocalRotation = rotation;
        t.Position = new Vector3(Transform.Position.X, surfaceHeight, Transform.Position.Z);
        return MeshRenderer.Attach(t.GameObject, mesh, material);
    }

    private static Texture2D WaveTexture() => Texture2D.Generate(32, 32, static (x, y) =>
    {
        var v = 0.85f + 0.15f * MathF.Sin(x * 0.39f + MathF.Sin(y * 0.29f) * 2f) * MathF.Cos(y * 0.2f);
        return new Color(v, v, v);
    }, "water");

    protected override void Update()
    {
        if (_top?.Material is { } m)
        {
            var t = Time.GameTime;
            m.MainTextureOffset = new Vector2(t * 0.03f, t * 0.017f);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == _trigger || _inside.Contains(other))
            return;
        _inside.Add(other);
        try
        {
            ColliderEntered?.Invoke(this, other);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"WaterVolume.ColliderEntered on {GameObject.Name}");
        }
    }

    protected override void OnTriggerExit(Collider other) => _inside.Remove(other);

    protected override void FixedUpdate()
    {
        var g = MathF.Abs(Physics.Gravity.Y);
        var dt = Time.FixedDeltaTime;
        _touched.Clear();
        for (var i = _inside.Count - 1; i >= 0; i--)
        {
            var c = _inside[i];
            if (c == null || !c.IsActiveAndEnabled)
            {
                _inside.RemoveAt(i);
                continue;
            }
            if (c.IsTrigger || c.AttachedRigidbody is not { } rb || rb.IsKinematic || IgnoredBodies.Contains(rb))
                continue;
            var b = c.Bounds;
            var height = MathF.Max(b.Size.Y, 1e-4f);
            var top = MathF.Min(surfaceHeight, b.Max.Y);
            var fraction = Math.Clamp((top - b.Min.Y) / height, 0f, 1f);
            if (fraction <= 0f || !IsOver(b.Center))
                continue;
            var volume = VolumeOf(c);
            var lift = density * g * volume * fraction;
            var at = new Vector3(b.Center.X, (b.Min.Y + top) * 0.5f, b.Center.Z);
            rb.AddForceAtPosition(new Vector3(0, lift, 0), at);
            if (!_touched.Contains(rb))
            {
                _touched.Add(rb);
                // Heave is damped as a share of critical for the spring the waterline makes, so planks and crates
                // settle instead of bouncing clear of the surface.
                var stiffness = density * g * volume / height;
                var heave = 2f * heaveDamping * MathF.Sqrt(stiffness / rb.Mass);
                var v = rb.Velocity;
                var slow = 1f / (1f + linearDrag * fraction * dt);
                rb.Velocity = new Vector3(v.X * slow, v.Y * slow / (1f + heave * dt), v.Z * slow);
                rb.AngularVelocity *= 1f / (1f + angularDrag * fraction * dt);
            }
        }
    }

    /// <summary>Volume a collider displaces when fully under water, from its shape and scale.</summary>
    public static float VolumeOf(Collider c)
    {
        var s = c.Transform.LossyScale;
        s = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        switch (c)
        {
            case BoxCollider box:
                return box.Size.X * s.X * box.Size.Y * s.Y * box.Size.Z * s.Z;
            case SphereCollider sphere:
                var r = sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                return 4f / 3f * MathF.PI * r * r * r;
            case CapsuleCollider capsule:
                var across = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                var cr = capsule.Radius * across;
                var straight = MathF.Max(0f, capsule.Height * across - 2f * cr);
                return MathF.PI * cr * cr * straight + 4f / 3f * MathF.PI * cr * cr * cr;
            default:
                var bs = c.Bounds.Size;
                return bs.X * bs.Y * bs.Z * 0.5f;
        }
    }
}

using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityRoam.Platform;

/// <summary>
/// Base of every collider shape. A collider with a <see cref="Rigidbody"/> on its object or above it moves with
/// that body; one without is static. Changing a property rebuilds the simulation shape at the next step.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField] private bool _isTrigger;
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _friction = 0.6f;
    [SerializeField] private float _bounciness;

    internal PhysicsWorld? World;
    internal int Id;
    internal bool Registered;
    internal Rigidbody? BoundTo;
    internal JBody? StaticBody;
    internal uint StaticVersion;
    internal Transform OwnTransform = null!;
    internal readonly List<RigidBodyShape> Shapes = new(1);

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; Changed(); } }
    }

    /// <summary>Offset of the shape inside its object, in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; Changed(); } }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = Math.Max(0f, value); Changed(); }
    }

    /// <summary>0 (no bounce) to 1 (elastic).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(value, 0f, 1f); Changed(); }
    }

    /// <summary>The nearest rigid body on this object or above it; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>World-space box around the collider.</summary>
    public Bounds Bounds => ComputeBounds();

    /// <summary>The point on or inside the collider nearest to the given world point.</summary>
    public abstract Vector3 ClosestPoint(Vector3 position);

    protected internal override void OnEnable() => PhysicsWorld.Of(GameObject.Engine).Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);

    protected internal override void OnDestroy() => World?.Unregister(this);

    protected void Changed() => World?.MarkDirty(this);

    internal Vector3 WorldCenter => Transform.TransformPoint(_center);

    internal Vector3 AbsScale => Vector3.Abs(Transform.LossyScale);

    /// <summary>Adds the simulation shapes, placed at the given pose inside the body's frame.</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> output, Vector3 offset, Quaternion rotation);

    internal abstract Bounds ComputeBounds();

    private struct Built
    {
        public RigidBodyShape? Shape;
        public Vector4 Dims;
        public Vector3 Offset;
        public Quaternion Rotation;
    }

    // The last two shapes built (a body's centre-of-mass pass and its real one): a body rebuilt with the same
    // geometry, as when traffic turns a pooled car on again, takes them back instead of making new ones.
    private Built _built0, _built1;

    /// <summary>A placed shape of these dimensions, the one built last time when it matches and is free.</summary>
    internal RigidBodyShape Remembered(Vector4 dims, Vector3 offset, Quaternion rotation, Func<Vector4, RigidBodyShape> make)
    {
        if (Matches(_built0, dims, offset, rotation))
            return _built0.Shape!;
        if (Matches(_built1, dims, offset, rotation))
        {
            (_built0, _built1) = (_built1, _built0);
            return _built0.Shape!;
        }
        _built1 = _built0;
        _built0 = new Built { Shape = Place(make(dims), offset, rotation), Dims = dims, Offset = offset, Rotation = rotation };
        return _built0.Shape;
    }

    // The pose inside the body is worked out from the object's world pose, so it comes back a rounding error away
    // each time; a tenth of a millimetre and a tenth of a degree are the same place.
    private static bool Matches(in Built b, Vector4 dims, Vector3 offset, Quaternion rotation) =>
        b.Shape is { RigidBody: null } && b.Dims == dims && Vector3.DistanceSquared(b.Offset, offset) < 1e-8f
        && MathF.Abs(Quaternion.Dot(b.Rotation, rotation)) > 1f - 2e-7f;

    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        if (offset.LengthSquared() < 1e-12f && Math.Abs(rotation.W) > 0.999999f)
            return shape;
        var m = JMatrix.CreateFromQuaternion(J.Q(rotation));
        return new TransformedShape(shape, J.V(offset), m);
    }

    internal static Bounds BoxBounds(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        var ext = new Vector3(
            MathF.Abs(r.M11) * halfExtents.X + MathF.Abs(r.M21) * halfExtents.Y + MathF.Abs(r.M31) * halfExtents.Z,
            MathF.Abs(r.M12) * halfExtents.X + MathF.Abs(r.M22) * halfExtents.Y + MathF.Abs(r.M32) * halfExtents.Z,
            MathF.Abs(r.M13) * halfExtents.X + MathF.Abs(r.M23) * halfExtents.Y + MathF.Abs(r.M33) * halfExtents.Z);
        return new Bounds(center, ext * 2f);
    }
}

public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _size = Vector3.One;

    /// <summary>Full size along each local axis, before the object's scale.</summary>
    public Vector3 Size
    {
        get => _size;
        set { if (_size != value) { _size = Vector3.Max(value, new Vector3(1e-3f)); Changed(); } }
    }

    internal Vector3 WorldSize => _size * AbsScale;

    internal override void BuildShapes(List<RigidBodyShape> output, Vector3 offset, Quaternion rotation) =>
        output.Add(Remembered(new Vector4(WorldSize, 0f), offset, rotation, static d => new BoxShape(J.V(new Vector3(d.X, d.Y, d.Z)))));

    internal override Bounds ComputeBounds() => BoxBounds(WorldCenter, Transform.Rotation, WorldSize * 0.5f);

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var rot = Transform.Rotation;
        var local = Vector3.Transform(position - WorldCenter, Quaternion.Inverse(rot));
        var half = WorldSize * 0.5f;
        return WorldCenter + Vector3.Transform(Vector3.Clamp(local, -half, half), rot);
    }
}

public sealed class SphereCollider : Collider
{
    [SerializeField] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = Math.Max(1e-3f, value); Changed(); } }
    }

    internal float WorldRadius
    {
        get
        {
            var s = AbsScale;
            return _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> output, Vector3 offset, Quaternion rotation) =>
        output.Add(Remembered(new Vector4(WorldRadius), offset, rotation, static d => new SphereShape(d.X)));

    internal override Bounds ComputeBounds() => new(WorldCenter, new Vector3(WorldRadius * 2f));

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var c = WorldCenter;
        var d = position - c;
        var r = WorldRadius;
        return d.LengthSquared() <= r * r ? position : c + Vector3.Normalize(d) * r;
    }
}

public sealed class CapsuleCollider : Collider
{
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = Math.Max(1e-3f, value); Changed(); } }
    }

    /// <summary>Full height including both caps.</summary>
    public float Height
    {
        get => _height;
        set { if (_height != value) { _height = Math.Max(0f, value); Changed(); } }
    }

    /// <summary>Axis the capsule stands along: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction
    {
        get => _direction;
        set { if (_direction != value) { _direction = Math.Clamp(value, 0, 2); Changed(); } }
    }

    internal (float Radius, float Half) WorldDims
    {
        get
        {
            var s = AbsScale;
            var along = _direction == 0 ? s.X : _direction == 1 ? s.Y : s.Z;
            var across = _direction == 0 ? MathF.Max(s.Y, s.Z) : _direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
            var r = _radius * across;
            var half = MathF.Max(0f, _height * along * 0.5f - r);
            return (r, half);
        }
    }

    /// <summary>Rotation that turns the engine's Y-standing capsule onto the chosen axis.</summary>
    internal Quaternion AxisRotation => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal Vector3 LocalAxis => _direction == 0 ? Vector3.UnitX : _direction == 1 ? Vector3.UnitY : Vector3.UnitZ;

    internal override void BuildShapes(List<RigidBodyShape> output, Vector3 offset, Quaternion rotation)
    {
        var (r, half) = WorldDims;
        output.Add(Remembered(new Vector4(r, half * 2f, 0f, 0f), offset, rotation * AxisRotation, static d => new CapsuleShape(d.X, d.Y)));
    }

    private (Vector3 A, Vector3 B, float R) Segment()
    {
        var (r, half) = WorldDims;
        var axis = Vector3.Transform(LocalAxis, Transform.Rotation) * half;
        var c = WorldCenter;
        return (c - axis, c + axis, r);
    }

    internal override Bounds ComputeBounds()
    {
        var (a, b, r) = Segment();
        return Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var (a, b, r) = Segment();
        var ab = b - a;
        var t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(position - a, ab) / ab.LengthSquared(), 0f, 1f);
        var onAxis = a + ab * t;
        var d = position - onAxis;
        return d.LengthSquared() <= r * r ? position : onAxis + Vector3.Normalize(d) * r;
    }
}

/// <summary>
/// A static surface of triangles (ramps, terrain) in the object's local space. It never moves with a rigid
/// body: put it on an object without one. A triangle's solid side is the one its corners run clockwise seen from
/// (the usual left-handed convention); rays hit it from both sides.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Vector3[] _vertices = [];
    [SerializeField] private int[] _triangles = [];

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; Changed(); }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set { _triangles = value ?? []; Changed(); }
    }

    internal override void BuildShapes(List<RigidBodyShape> output, Vector3 offset, Quaternion rotation)
    {
        var count = _triangles.Length / 3 * 3;
        if (count == 0 || _vertices.Length == 0)
            return;
        var scale = Transform.LossyScale;
        var verts = new JVector[_vertices.Length];
        for (var i = 0; i < verts.Length; i++)
            verts[i] = J.V(offset + Vector3.Transform(_vertices[i] * scale, rotation));
        var indices = new int[count];
        for (var i = 0; i < count; i++)
        {
            var v = _triangles[i];
            if ((uint)v >= (uint)verts.Length)
            {
                Log.Error($"MeshCollider on {GameObject.Name}: triangle index {v} is outside the {verts.Length} vertices; the mesh is left out");
                return;
            }
            indices[i] = v;
        }
        var mesh = new TriangleMesh(verts, indices, true);
        foreach (var t in TriangleShape.CreateAllShapes(mesh))
            output.Add(t);
    }

    internal override Bounds ComputeBounds()
    {
        if (_vertices.Length == 0)
            return new Bounds(Transform.Position, Vector3.Zero);
        var b = new Bounds(Transform.TransformPoint(_vertices[0] + Center), Vector3.Zero);
        for (var i = 1; i < _vertices.Length; i++)
            b.Encapsulate(Transform.TransformPoint(_vertices[i] + Center));
        return b;
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var best = position;
        var bestD = float.MaxValue;
        for (var i = 0; i + 2 < _triangles.Length; i += 3)
        {
            if ((uint)_triangles[i] >= (uint)_vertices.Length || (uint)_triangles[i + 1] >= (uint)_vertices.Length || (uint)_triangles[i + 2] >= (uint)_vertices.Length)
                continue;
            var p = ClosestOnTriangle(position,
                Transform.TransformPoint(_vertices[_triangles[i]] + Center),
                Transform.TransformPoint(_vertices[_triangles[i + 1]] + Center),
                Transform.TransformPoint(_vertices[_triangles[i + 2]] + Center));
            var d = Vector3.DistanceSquared(p, position);
            if (d < bestD)
            {
                bestD = d;
                best = p;
            }
        }
        return best;
    }

    private static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}

/// <summary>Conversions between System.Numerics and the simulation's own math types.</summary>
internal static class J
{
    public static JVector V(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

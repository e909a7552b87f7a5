/*
 * Keeps triangle geometry in CPU arrays and mirrors it into a raylib mesh when asked. The shape
 * factories feed a private builder that fixes the winding and drops slivers, while raw data goes
 * through FromVertices, which fills in what is missing. Both paths end in the constructor, which
 * checks the arrays and measures the bounds. EnsureUploaded has to run before Gpu is used, and the
 * Uploaded and Dirty flags decide whether it does any work. Code that edits an array in place must
 * call MarkChanged, or the bounds and the GPU copy stay as they were.
 */
using System.Numerics;

namespace CityRoam.Platform;

/// <summary>
/// Triangles with normals and texture coordinates, kept on the CPU (bounds, headless runs) and copied to the GPU
/// the first time a window draws it. Front faces wind clockwise seen from outside, as in the left-handed world.
/// </summary>
public sealed class Mesh
{
    // As with materials: unique across the process, handed out atomically, read by no engine as state.
    private static int _nextId;
    internal Raylib_cs.Mesh Gpu;
    /// <summary>
    /// True while Gpu owns raylib buffers, which must be unloaded before Gpu is replaced. Together
    /// with Dirty it gives three states: false/true on a new mesh (upload), true/false once current
    /// (nothing to do), true/true after MarkChanged (unload, then upload).
    /// </summary>
    internal bool Uploaded;
    internal bool Dirty = true;

    public Mesh(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, string name = "mesh")
    {
        // Indices go to the GPU as 16-bit values. With 65535 vertices the highest index is 65534,
        // which still fits a ushort.
        if (positions.Length > ushort.MaxValue)
            throw new ArgumentException($"a mesh holds at most {ushort.MaxValue} vertices; split '{name}'");
        if (normals.Length != positions.Length || uvs.Length != positions.Length || indices.Length % 3 != 0)
            throw new ArgumentException($"mesh '{name}': normals and uvs must match the positions and indices come in threes");
        // The cast to uint catches negative indices with the same comparison: -1 becomes
        // 4294967295, which is beyond any allowed vertex count.
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length)
                throw new ArgumentException($"mesh '{name}': index {i} is outside the {positions.Length} vertices");
        // The arrays are kept, not copied, so the caller's later edits show through here and need
        // MarkChanged.
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
        RecalculateBounds();
    }

    public string Name { get; set; }

    internal int Id { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    public int[] Indices { get; }

    public int VertexCount => Positions.Length;

    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;

    public Vector3 BoundsSize => BoundsMax - BoundsMin;

    /// <summary>Call after changing the arrays in place: recomputes bounds and uploads again.</summary>
    public void MarkChanged()
    {
        // Only the bounds are worked out again. The constructor's index check is not repeated, so
        // edited indices must stay within the vertex count.
        RecalculateBounds();
        Dirty = true;
    }

    private void RecalculateBounds()
    {
        // Without this exit an empty mesh would keep the inverted float.MaxValue/MinValue seeds
        // below as its bounds.
        if (Positions.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>A mesh from raw data; missing normals are computed from the faces, missing uvs are zero.</summary>
    public static Mesh FromVertices(Vector3[] positions, Vector3[]? normals, Vector2[]? uvs, int[] indices, string name = "mesh")
    {
        // Normals of the wrong length count as missing and are computed too. Vertices shared
        // between faces come out smooth; hard edges need separate vertices per face.
        if (normals is null || normals.Length != positions.Length)
        {
            normals = new Vector3[positions.Length];
            for (var i = 0; i + 2 < indices.Length; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                // Skipped only so the sums can finish: the indices are passed on unchanged, and
                // the constructor then rejects the bad one with a message naming the mesh.
                if ((uint)a >= (uint)positions.Length || (uint)b >= (uint)positions.Length || (uint)c >= (uint)positions.Length)
                    continue;
                // Left unnormalised on purpose: the cross product's length is twice the triangle's
                // area, so larger faces pull a shared vertex's normal harder.
                var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
            // A vertex that no face uses, or whose faces cancel out, has a sum near zero.
            // Normalising that would give NaN, so it points up instead.
            for (var i = 0; i < normals.Length; i++)
                normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }
        uvs ??= new Vector2[positions.Length];
        // Resize cuts surplus uvs or pads with zeros in a new array, leaving the caller's own
        // array untouched.
        if (uvs.Length != positions.Length)
            Array.Resize(ref uvs, positions.Length);
        return new Mesh(positions, normals, uvs, indices, name);
    }

    public static Mesh Cube() => Box(Vector3.One);

    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        // Builds one side from its normal and two in-plane axes, each scaled by the half size. For
        // size (2, 4, 6) the +X side has its centre at (1, 0, 0) and its first corner at (1, -2,
        // -3). Each side gets four vertices of its own, 24 in all, so the edges stay hard.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var c = n * h;
            var uu = u * h;
            var vv = v * h;
            b.Quad(c - uu - vv, c + uu - vv, c + uu + vv, c - uu + vv, n);
        }
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        return b.Build("box");
    }

    /// <summary>A flat square facing up, centred on the origin; uvs run 0..1 across it.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f)
    {
        var b = new Builder();
        float x = width / 2, z = depth / 2;
        b.Quad(new(-x, 0, -z), new(x, 0, -z), new(x, 0, z), new(-x, 0, z), Vector3.UnitY, planar: true);
        return b.Build("plane");
    }

    /// <summary>Stands along Y; default radius 0.5 and height 2, centred on the origin.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        var b = new Builder();
        var hy = height / 2;
        // Every segment adds ten vertices of its own, four for the side and three for each cap, so
        // 24 segments make 240. Neighbouring side vertices repeat the same radial normal, which
        // keeps the wall smooth, while the caps' vertical normals keep the rim sharp.
        for (var i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
            int s0 = b.Vertex(d0 * radius + new Vector3(0, -hy, 0), d0, new(u0, 1));
            int s1 = b.Vertex(d1 * radius + new Vector3(0, -hy, 0), d1, new(u1, 1));
            int s2 = b.Vertex(d1 * radius + new Vector3(0, hy, 0), d1, new(u1, 0));
            int s3 = b.Vertex(d0 * radius + new Vector3(0, hy, 0), d0, new(u0, 0));
            b.Triangle(s0, s1, s2);
            b.Triangle(s0, s2, s3);
            foreach (var (y, n) in new[] { (hy, Vector3.UnitY), (-hy, -Vector3.UnitY) })
            {
                int c = b.Vertex(new(0, y, 0), n, new(0.5f, 0.5f));
                int e0 = b.Vertex(d0 * radius + new Vector3(0, y, 0), n, new(0.5f + d0.X / 2, 0.5f + d0.Z / 2));
                int e1 = b.Vertex(d1 * radius + new Vector3(0, y, 0), n, new(0.5f + d1.X / 2, 0.5f + d1.Z / 2));
                b.Triangle(c, e0, e1);
            }
        }
        return b.Build("cylinder");
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16) => Capsule(radius, radius * 2, segments, rings);

    /// <summary>Stands along Y; height includes the caps (default radius 0.5, height 2).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int rings = 16)
    {
        var b = new Builder();
        // Half the length of the straight part: 2 / 2 - 0.5 = 0.5 by default. At a height of twice
        // the radius or less it is 0 and the result is a sphere of that radius, which is how
        // Sphere uses it.
        var half = Math.Max(0f, height / 2 - radius);
        // An even count puts row rings / 2 exactly on the equator, where the two caps are split.
        if (rings % 2 == 1)
            rings++;
        // The first and last columns share a position but need u = 0 and u = 1, hence one column
        // more than segments.
        var cols = segments + 1;
        var start = b.Count;
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            var y = MathF.Cos(phi);
            var s = MathF.Sin(phi);
            var offset = r <= rings / 2 ? half : -half;
            for (var c = 0; c <= segments; c++)
            {
                var theta = MathF.Tau * c / segments;
                var n = new Vector3(s * MathF.Cos(theta), y, s * MathF.Sin(theta));
                b.Vertex(n * radius + new Vector3(0, offset, 0), n, new((float)c / segments, (float)r / rings));
            }
            // The equator is written a second time at the lower cap's height, and the band between
            // the two rows becomes the straight wall. Both rows have v = 0.5, so the wall
            // stretches a single line of the texture.
            if (r == rings / 2 && half > 0)
            {
                for (var c = 0; c <= segments; c++)
                {
                    var theta = MathF.Tau * c / segments;
                    var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                    b.Vertex(n * radius - new Vector3(0, half, 0), n, new((float)c / segments, 0.5f));
                }
            }
        }
        // Counted from the vertices so the extra equator row is included: 450 / 25 = 18 rows for
        // the default capsule, 17 for a sphere.
        var rowCount = (b.Count - start) / cols;
        for (var r = 0; r < rowCount - 1; r++)
            for (var c = 0; c < segments; c++)
            {
                int i0 = start + r * cols + c, i1 = i0 + 1, i2 = i0 + cols + 1, i3 = i0 + cols;
                b.Triangle(i0, i1, i2);
                b.Triangle(i0, i2, i3);
            }
        return b.Build(half > 0 ? "capsule" : "sphere");
    }

    /// <summary>Collects vertices and triangles; each triangle is wound to face along its vertices' normals.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _p = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _i = new();

        public int Count => _p.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _p.Add(p);
            _n.Add(n);
            _uv.Add(uv);
            return _p.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
            // Drops triangles without area, such as those where the top pole's row collapses to a
            // point. The limit is in mesh units: right-angled legs of 0.0003 give 8.1e-15 and are
            // dropped as well.
            if (face.LengthSquared() < 1e-14f)
                return;
            // Callers may pass corners in either order. Plane's first triangle at 10 by 10 has the
            // cross product (0, -100, 0) against normals summing to (0, 3, 0); the dot product is
            // -300, so b and c swap.
            if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0)
                (b, c) = (c, b);
            _i.Add(a);
            _i.Add(b);
            _i.Add(c);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, bool planar = false)
        {
            Vector2 Uv(Vector3 p, Vector2 fallback) => planar ? new Vector2(p.X, p.Z) : fallback;
            int i0 = Vertex(a, n, Uv(a, new(0, 1))), i1 = Vertex(b, n, Uv(b, new(1, 1))), i2 = Vertex(c, n, Uv(c, new(1, 0))), i3 = Vertex(d, n, Uv(d, new(0, 0)));
            if (planar)
            {
                // Replaces the provisional uvs with positions scaled to the quad's extent, v
                // running against Z: on the default plane (-5, 0, -5) gets (0, 1) and (5, 0, 5)
                // gets (1, 0). The 1e-6 floor avoids dividing by zero on a flat extent.
                var min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d));
                var size = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d)) - min;
                for (var k = i0; k <= i3; k++)
                    _uv[k] = new Vector2((_p[k].X - min.X) / Math.Max(size.X, 1e-6f), 1 - (_p[k].Z - min.Z) / Math.Max(size.Z, 1e-6f));
            }
            Triangle(i0, i1, i2);
            Triangle(i0, i2, i3);
        }

        public Mesh Build(string name) => new(_p.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray(), name);
    }

    internal unsafe void EnsureUploaded()
    {
        if (Uploaded && !Dirty)
            return;
        if (Uploaded)
        {
            // UnloadMesh frees the CPU arrays along with the GPU buffers, which is why the arrays
            // below come from raylib's own MemAlloc.
            Raylib_cs.Raylib.UnloadMesh(Gpu);
            Uploaded = false;
        }
        var m = new Raylib_cs.Mesh { VertexCount = Positions.Length, TriangleCount = Indices.Length / 3 };
        m.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(Positions.Length * 3 * sizeof(float)));
        m.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(Positions.Length * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(Positions.Length * 2 * sizeof(float)));
        // At least one element is requested, so a mesh without triangles does not ask for a
        // zero-byte block.
        m.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(Math.Max(1, Indices.Length) * sizeof(ushort)));
        for (var i = 0; i < Positions.Length; i++)
        {
            m.Vertices[i * 3] = Positions[i].X;
            m.Vertices[i * 3 + 1] = Positions[i].Y;
            m.Vertices[i * 3 + 2] = Positions[i].Z;
            m.Normals[i * 3] = Normals[i].X;
            m.Normals[i * 3 + 1] = Normals[i].Y;
            m.Normals[i * 3 + 2] = Normals[i].Z;
            m.TexCoords[i * 2] = Uvs[i].X;
            m.TexCoords[i * 2 + 1] = Uvs[i].Y;
        }
        for (var i = 0; i < Indices.Length; i++)
            m.Indices[i] = (ushort)Indices[i];
        // Upload writes the buffer ids into m, so the copy into Gpu has to come afterwards.
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        Gpu = m;
        Uploaded = true;
        Dirty = false;
    }
}

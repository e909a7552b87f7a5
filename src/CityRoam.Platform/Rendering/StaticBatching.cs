using System.Numerics;

namespace CityRoam.Platform.Rendering;

/// <summary>
/// Merges renderers that never move into a few large meshes per square cell of the ground, one per material,
/// layer and shadow setting, so the renderer culls a cell at a time instead of thousands of boxes, and draws each
/// cell's material in one call. The merged renderers are switched off; their objects, colliders included, stay.
/// Only for what the game never moves, hides or recolours one at a time: a merged box can no longer change alone.
/// </summary>
public static class StaticBatching
{
    /// <summary>Vertices in one merged mesh at most (the GPU's indices are 16 bits wide).</summary>
    public const int MaxVertices = 60000;

    private readonly record struct Key(int X, int Z, int Material, int Layer, bool Shadows);

    // The group of a cell's plain-coloured renderers when their colours are painted into the merged mesh.
    private const int PaintedGroup = 0;

    /// <summary>
    /// The material of meshes whose vertices carry their colour and glow, so one draw covers every plain colour of a
    /// cell. They ride in the texture coordinates, which a plain surface does not read.
    /// </summary>
    internal static Material NewPainted() => new(Color.white, "painted") { VertexColours = true };

    /// <summary>
    /// Merges the active, enabled, opaque renderers under <paramref name="root"/> that have no rigid body above them.
    /// With <paramref name="paint"/>, renderers of plain lit colours (no texture; emission is kept) share one mesh per
    /// cell, layer and shadow setting whatever their colour, so a city block is a few draws instead of one per
    /// paint. Returns how many renderers were merged.
    /// </summary>
    public static int Combine(Transform root, float cellSize, bool paint = false)
    {
        if (!(cellSize > 0f) || float.IsInfinity(cellSize))
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "cells need a positive size in metres");
        Matrix4x4.Invert(root.LocalToWorldMatrix, out var toRoot);
        var groups = new Dictionary<Key, List<(MeshRenderer Renderer, Mesh Mesh, Matrix4x4 Local)>>();
        var materials = new Dictionary<int, Material>();
        // Its own per call: a game that tints one merged renderer's material then tints only what it merged here.
        var paintedMaterial = paint ? NewPainted() : null;
        foreach (var r in root.GameObject.GetComponentsInChildren<MeshRenderer>())
        {
            var mesh = r.Mesh;
            var mat = r.Material;
            if (!r.Enabled || mesh is null || mat is null || mat.IsTransparent || r.GetComponentInParent<Rigidbody>() is not null)
                continue;
            var world = r.Transform.LocalToWorldMatrix;
            var centre = Vector3.Transform(mesh.BoundsCenter, world);
            var painted = paint && Paintable(mat);
            var key = new Key((int)MathF.Floor(centre.X / cellSize), (int)MathF.Floor(centre.Z / cellSize), painted ? PaintedGroup : mat.Id, r.GameObject.Layer, r.CastShadows);
            if (!groups.TryGetValue(key, out var list))
                groups[key] = list = new();
            list.Add((r, mesh, world * toRoot));
            materials[key.Material] = painted ? paintedMaterial! : mat;
        }

        var merged = 0;
        foreach (var (key, list) in groups)
        {
            // A lone renderer gains nothing from a copy of itself.
            if (list.Count < 2)
                continue;
            var start = 0;
            var part = 0;
            while (start < list.Count)
            {
                var end = start;
                var vertices = 0;
                while (end < list.Count && (end == start || vertices + list[end].Mesh.VertexCount <= MaxVertices))
                    vertices += list[end++].Mesh.VertexCount;
                if (vertices > ushort.MaxValue)
                {
                    start = end;
                    continue;
                }
                var mat = materials[key.Material];
                var mesh = Merge(list, start, end, vertices, $"{mat.Name} cell {key.X},{key.Z}", key.Material == PaintedGroup);
                var go = new GameObject($"StaticBatch {key.X},{key.Z} {mat.Name} {part++}", root) { Layer = key.Layer };
                var batch = MeshRenderer.Attach(go, mesh, mat);
                batch.CastShadows = key.Shadows;
                batch.StaticBatch = true;
                for (var i = start; i < end; i++)
                    list[i].Renderer.Enabled = false;
                merged += end - start;
                start = end;
            }
        }
        return merged;
    }

    /// <summary>What a painted mesh can carry for a material without changing its look: a plain, lit, opaque colour and its glow.</summary>
    internal static bool Paintable(Material m) =>
        m.MainTexture is null && m.EmissionMap is null && !m.Unlit && !m.IsTransparent && !m.VertexColours;

    /// <summary>
    /// A material's colour and emission as the texture coordinates of a painted vertex: each as whole 255ths of red,
    /// green and blue in one number below 2^24, which a 32-bit float holds exactly.
    /// </summary>
    internal static Vector2 PaintUv(Material m) => new(Pack(m.Color), Pack(m.EmissionColor));

    private static float Pack(Color c)
    {
        static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return Byte(c.r) * 65536 + Byte(c.g) * 256 + Byte(c.b);
    }

    /// <summary>The colour and emission <see cref="PaintUv"/> wrote, read back as the vertex shader does.</summary>
    internal static (Color Colour, Color Emission) PaintOf(Vector2 uv) => (Unpack(uv.X), Unpack(uv.Y));

    private static Color Unpack(float packed)
    {
        var v = MathF.Round(packed);
        var r = MathF.Floor(v / 65536f);
        var g = MathF.Floor((v - r * 65536f) / 256f);
        return new Color(r / 255f, g / 255f, (v - r * 65536f - g * 256f) / 255f);
    }

    private static Mesh Merge(List<(MeshRenderer Renderer, Mesh Mesh, Matrix4x4 Local)> list, int start, int end, int vertices, string name, bool painted)
    {
        var positions = new Vector3[vertices];
        var normals = new Vector3[vertices];
        var uvs = new Vector2[vertices];
        var indexCount = 0;
        for (var i = start; i < end; i++)
            indexCount += list[i].Mesh.Indices.Length;
        var indices = new int[indexCount];
        int v = 0, n = 0;
        for (var i = start; i < end; i++)
        {
            var (renderer, mesh, local) = list[i];
            var paintUv = painted ? PaintUv(renderer.Material!) : Vector2.Zero;
            // Normals go through the inverse transpose, so they stay square to scaled faces.
            Matrix4x4.Invert(local, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            for (var k = 0; k < mesh.VertexCount; k++)
            {
                positions[v + k] = Vector3.Transform(mesh.Positions[k], local);
                var nn = Vector3.TransformNormal(mesh.Normals[k], normalMatrix);
                normals[v + k] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY;
                uvs[v + k] = painted ? paintUv : mesh.Uvs[k];
            }
            foreach (var idx in mesh.Indices)
                indices[n++] = idx + v;
            v += mesh.VertexCount;
        }
        return new Mesh(positions, normals, uvs, indices, name);
    }
}

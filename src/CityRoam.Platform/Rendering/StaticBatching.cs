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

    /// <summary>
    /// Merges the active, enabled, opaque renderers under <paramref name="root"/> that have no rigid body above them.
    /// Returns how many renderers were merged.
    /// </summary>
    public static int Combine(Transform root, float cellSize)
    {
        if (!(cellSize > 0f) || float.IsInfinity(cellSize))
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "cells need a positive size in metres");
        Matrix4x4.Invert(root.LocalToWorldMatrix, out var toRoot);
        var groups = new Dictionary<Key, List<(MeshRenderer Renderer, Mesh Mesh, Matrix4x4 Local)>>();
        var materials = new Dictionary<int, Material>();
        foreach (var r in root.GameObject.GetComponentsInChildren<MeshRenderer>())
        {
            var mesh = r.Mesh;
            var mat = r.Material;
            if (!r.Enabled || mesh is null || mat is null || mat.IsTransparent || r.GetComponentInParent<Rigidbody>() is not null)
                continue;
            var world = r.Transform.LocalToWorldMatrix;
            var centre = Vector3.Transform(mesh.BoundsCenter, world);
            var key = new Key((int)MathF.Floor(centre.X / cellSize), (int)MathF.Floor(centre.Z / cellSize), mat.Id, r.GameObject.Layer, r.CastShadows);
            if (!groups.TryGetValue(key, out var list))
                groups[key] = list = new();
            list.Add((r, mesh, world * toRoot));
            materials[mat.Id] = mat;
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
                var mesh = Merge(list, start, end, vertices, $"{mat.Name} cell {key.X},{key.Z}");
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

    private static Mesh Merge(List<(MeshRenderer Renderer, Mesh Mesh, Matrix4x4 Local)> list, int start, int end, int vertices, string name)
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
            var (_, mesh, local) = list[i];
            // Normals go through the inverse transpose, so they stay square to scaled faces.
            Matrix4x4.Invert(local, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            for (var k = 0; k < mesh.VertexCount; k++)
            {
                positions[v + k] = Vector3.Transform(mesh.Positions[k], local);
                var nn = Vector3.TransformNormal(mesh.Normals[k], normalMatrix);
                normals[v + k] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY;
                uvs[v + k] = mesh.Uvs[k];
            }
            foreach (var idx in mesh.Indices)
                indices[n++] = idx + v;
            v += mesh.VertexCount;
        }
        return new Mesh(positions, normals, uvs, indices, name);
    }
}

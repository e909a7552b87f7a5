using System.Numerics;

namespace CityRoam.Platform.Tests.Rendering;

public class StaticBatchingTests
{
    [Fact]
    public void Still_boxes_merge_per_cell_and_material_and_moving_or_see_through_ones_stay_apart()
    {
        using var host = new HeadlessHost().Start();
        var root = new GameObject("Block").Transform;
        var cube = Mesh.Cube();
        var red = new Material(Color.red, "red");
        var grey = new Material(Color.grey, "grey");
        var glass = new Material(new Color(1, 1, 1, 0.5f), "glass");
        MeshRenderer Box(string name, Vector3 at, Vector3 size, Material m, float yaw = 0f)
        {
            var go = new GameObject(name, root);
            go.Transform.Position = at;
            go.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
            go.Transform.LocalScale = size;
            return MeshRenderer.Attach(go, cube, m);
        }
        // Two cells of 10 m: three red and a grey in the first, two red in the second.
        var first = new[] { Box("a", new(1, 0, 1), new(2, 4, 2), red), Box("b", new(5, 0, 5), Vector3.One, red, 30f), Box("c", new(8, 2, 2), new(1, 1, 3), red) };
        var lone = Box("g", new(3, 0, 7), Vector3.One, grey);
        var second = new[] { Box("d", new(15, 0, 1), Vector3.One, red), Box("e", new(18, 0, 8), Vector3.One, red) };
        var see = new[] { Box("w1", new(2, 0, 2), Vector3.One, glass), Box("w2", new(3, 0, 3), Vector3.One, glass) };
        var moving = new[] { Box("m1", new(4, 0, 4), Vector3.One, red), Box("m2", new(6, 0, 6), Vector3.One, red) };
        foreach (var m in moving)
            m.GameObject.AddComponent<Rigidbody>();

        Assert.Equal(5, StaticBatching.Combine(root, 10f));

        Assert.All(first.Concat(second), static r => Assert.False(r.Enabled));
        Assert.All(see.Concat(moving).Append(lone), static r => Assert.True(r.Enabled));
        var batches = root.GameObject.GetComponentsInChildren<MeshRenderer>().Where(static r => r.GameObject.Name.StartsWith("StaticBatch", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, batches.Count);
        Assert.All(batches, b => Assert.Same(red, b.Material));

        // The merged mesh is the boxes where they stood, and its faces still face outwards with unit normals.
        var cell = batches.Single(b => b.Mesh!.BoundsMax.X < 10f).Mesh!;
        Assert.Equal(3 * cube.VertexCount, cell.VertexCount);
        Assert.Equal(0f, cell.BoundsMin.X, 3);
        Assert.Equal(-2f, cell.BoundsMin.Y, 3);
        Assert.Equal(5f + 0.5f * (MathF.Cos(MathF.PI / 6) + MathF.Sin(MathF.PI / 6)), cell.BoundsMax.Z, 3);
        Assert.All(cell.Normals, static n => Assert.Equal(1f, n.Length(), 3));
        var top = Enumerable.Range(0, cube.VertexCount).First(i => cube.Normals[i].Y > 0.9f);
        Assert.True(cell.Normals[top].Y > 0.99f, "a scaled box's top still faces up");
    }
}

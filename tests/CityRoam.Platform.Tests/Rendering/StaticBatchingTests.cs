/*
 * Builds small blocks of boxes in a headless engine, merges them with StaticBatching.Combine, and
 * checks the number it returns, which renderers it switched off and the merged meshes it left
 * under the root. The first test merges by material; the second passes paint: true, where boxes of
 * different plain colours share one mesh and carry their colour in the UVs. The theory sends
 * single colours through PaintUv and PaintOf without Combine. Both Combine tests parent the boxes
 * to root before the call and recognise merged objects by the StaticBatch name prefix.
 */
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
        // Grey shares the first cell with the red boxes, but no second box there has its material,
        // so it has no partner to merge with and must stay enabled.
        var lone = Box("g", new(3, 0, 7), Vector3.One, grey);
        var second = new[] { Box("d", new(15, 0, 1), Vector3.One, red), Box("e", new(18, 0, 8), Vector3.One, red) };
        var see = new[] { Box("w1", new(2, 0, 2), Vector3.One, glass), Box("w2", new(3, 0, 3), Vector3.One, glass) };
        var moving = new[] { Box("m1", new(4, 0, 4), Vector3.One, red), Box("m2", new(6, 0, 6), Vector3.One, red) };
        // These two stand in the first cell and wear the same red as the merged boxes, so the
        // Rigidbody alone keeps them out.
        foreach (var m in moving)
            m.GameObject.AddComponent<Rigidbody>();

        // The result counts merged boxes, not batches: 3 red in the first cell plus 2 in the
        // second.
        Assert.Equal(5, StaticBatching.Combine(root, 10f));

        Assert.All(first.Concat(second), static r => Assert.False(r.Enabled));
        Assert.All(see.Concat(moving).Append(lone), static r => Assert.True(r.Enabled));
        var batches = root.GameObject.GetComponentsInChildren<MeshRenderer>().Where(static r => r.GameObject.Name.StartsWith("StaticBatch", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, batches.Count);
        Assert.All(batches, b => Assert.Same(red, b.Material));

        // The merged mesh is the boxes where they stood, and its faces still face outwards with unit normals.
        var cell = batches.Single(b => b.Mesh!.BoundsMax.X < 10f).Mesh!;
        Assert.Equal(3 * cube.VertexCount, cell.VertexCount);
        // Box a is 2 wide around x = 1 and 4 high around y = 0, so the merged minimum is 1 - 1 = 0
        // in x and 0 - 2 = -2 in y.
        Assert.Equal(0f, cell.BoundsMin.X, 3);
        Assert.Equal(-2f, cell.BoundsMin.Y, 3);
        // Box b sets the far z edge: a unit square turned 30 degrees reaches 0.683 from its
        // centre, giving 5.683, beyond c's 2 + 1.5 = 3.5.
        Assert.Equal(5f + 0.5f * (MathF.Cos(MathF.PI / 6) + MathF.Sin(MathF.PI / 6)), cell.BoundsMax.Z, 3);
        Assert.All(cell.Normals, static n => Assert.Equal(1f, n.Length(), 3));
        var top = Enumerable.Range(0, cube.VertexCount).First(i => cube.Normals[i].Y > 0.9f);
        Assert.True(cell.Normals[top].Y > 0.99f, "a scaled box's top still faces up");
    }

    [Fact]
    public void Painted_cells_draw_every_plain_colour_at_once_and_keep_each_box_its_colour_glow_and_place()
    {
        using var host = new HeadlessHost().Start();
        var root = new GameObject("Block").Transform;
        var cube = Mesh.Cube();
        var red = new Material(new Color(0.8f, 0.1f, 0.1f), "red");
        var grey = new Material(new Color(0.45f, 0.5f, 0.55f), "grey");
        var lamp = new Material(new Color(1f, 0.95f, 0.75f), "lamp") { EmissionColor = new Color(0.9f, 0.8f, 0.5f) };
        var dash = new Material(Color.white, "dash") { MainTexture = Texture2D.Generate(2, 2, static (_, _) => Color.white, "dash") };
        var sign = new Material(Color.yellow, "sign") { Unlit = true };
        MeshRenderer Box(Vector3 at, Vector3 size, Material m, int layer = 0)
        {
            var go = new GameObject(m.Name, root) { Layer = layer };
            go.Transform.Position = at;
            go.Transform.LocalScale = size;
            return MeshRenderer.Attach(go, cube, m);
        }
        var plain = new[] { Box(new(1, 0, 1), new(2, 6, 2), red), Box(new(6, 0, 6), Vector3.One, grey), Box(new(8, 3, 2), new(1, 1, 3), lamp) };
        var detail = new[] { Box(new(2, 0, 8), Vector3.One, red, 7), Box(new(4, 0, 8), Vector3.One, grey, 7) };
        var own = new[] { Box(new(3, 0, 3), Vector3.One, dash), Box(new(5, 0, 3), Vector3.One, dash), Box(new(3, 0, 5), Vector3.One, sign), Box(new(5, 0, 5), Vector3.One, sign) };

        // Three plain boxes on layer 0, two on layer 7 and four with their own materials make 9.
        Assert.Equal(9, StaticBatching.Combine(root, 10f, paint: true));

        var batches = root.GameObject.GetComponentsInChildren<MeshRenderer>().Where(static r => r.GameObject.Name.StartsWith("StaticBatch", StringComparison.Ordinal)).ToList();
        // One painted mesh per layer, and the textured and the unlit boxes each keep their own material.
        Assert.Equal(4, batches.Count);
        Assert.Equal([0, 7], batches.Where(static b => b.Material!.VertexColours).Select(static b => b.GameObject.Layer).Order());
        Assert.Single(batches, b => b.Material == dash);
        Assert.Single(batches, b => b.Material == sign);

        var painted = batches.Single(static b => b.Material!.VertexColours && b.GameObject.Layer == 0).Mesh!;
        Assert.Equal(3 * cube.VertexCount, painted.VertexCount);
        Assert.Equal(new Vector3(0f, -3f, 0f), painted.BoundsMin);
        Assert.Equal(new Vector3(8.5f, 3.5f, 6.5f), painted.BoundsMax);
        // Relies on order: the boxes must sit in the merged mesh as they were added to root, each
        // owning one run of cube.VertexCount vertices.
        for (var box = 0; box < plain.Length; box++)
        {
            var want = plain[box].Material!;
            for (var k = box * cube.VertexCount; k < (box + 1) * cube.VertexCount; k++)
            {
                var (colour, glow) = StaticBatching.PaintOf(painted.Uvs[k]);
                AssertNear(want.Color, colour);
                AssertNear(want.EmissionColor, glow);
            }
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.22f, 0.23f, 0.25f)]
    [InlineData(0.999f, 0.004f, 0.5f)]
    public void A_painted_colour_reads_back_to_the_nearest_255th(float r, float g, float b)
    {
        // The glow takes the same channels in another order, so (0.999, 0.004, 0.5) glows as (0.5,
        // 0.999, 0.004) and a mix-up of channels would show.
        var m = new Material(new Color(r, g, b), "paint") { EmissionColor = new Color(b, r, g) };
        var (colour, glow) = StaticBatching.PaintOf(StaticBatching.PaintUv(m));
        AssertNear(m.Color, colour);
        AssertNear(m.EmissionColor, glow);
    }

    /// <summary>
    /// Rounding to a 255th is off by at most 1/510, about 0.00196, just inside the tolerance of
    /// 0.002; 0.5 is such a worst case, as 127.5 lies between two steps. Alpha is not compared.
    /// </summary>
    private static void AssertNear(Color want, Color got)
    {
        Assert.Equal(want.r, got.r, 1f / 500f);
        Assert.Equal(want.g, got.g, 1f / 500f);
        Assert.Equal(want.b, got.b, 1f / 500f);
    }
}

using System.Numerics;

namespace CityRoam.Platform.Tests.Rendering;

/// <summary>The still city's shadow map is reused while the map's frame stays put; it must stay put for small moves.</summary>
public class ShadowFrameTests
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.5f));
    private static readonly Vector3 Start = new(103.7f, 1.7f, 58.2f);

    public static TheoryData<string, float, float, float> SmallMoves => new()
    {
        { "sideways", 0.05f, 0f, 0f },
        { "ahead", 0f, 0f, 0.05f },
        // A camera bobbing up and down moves the map's centre along the light too: its depth range must not follow.
        { "up", 0f, 0.05f, 0f },
        { "along the light", Sun.X * 0.05f, Sun.Y * 0.05f, Sun.Z * 0.05f },
    };

    [Theory]
    [MemberData(nameof(SmallMoves))]
    public void A_camera_moving_a_little_keeps_the_shadow_frame(string move, float dx, float dy, float dz)
    {
        var forward = Vector3.Normalize(new Vector3(0.2f, -0.1f, 1f));
        var a = RenderSystem.ShadowFrame(Start, forward, Sun, 80f, 1024);
        var b = RenderSystem.ShadowFrame(Start + new Vector3(dx, dy, dz), forward, Sun, 80f, 1024);
        Assert.True(a.View == b.View && a.Proj == b.Proj, $"moving {move} by 5 cm changed the shadow frame");
    }

    [Fact]
    public void A_camera_moving_a_street_away_moves_the_shadow_frame_and_keeps_the_camera_inside()
    {
        var forward = Vector3.UnitZ;
        var a = RenderSystem.ShadowFrame(Start, forward, Sun, 80f, 1024);
        var moved = Start + new Vector3(30f, 0f, 0f);
        var b = RenderSystem.ShadowFrame(moved, forward, Sun, 80f, 1024);
        Assert.NotEqual(a.View, b.View);
        foreach (var (frame, camera) in new[] { (a, Start), (b, moved) })
        {
            var p = Vector4.Transform(new Vector4(camera, 1f), frame.View * frame.Proj);
            Assert.InRange(p.X, -1f, 1f);
            Assert.InRange(p.Y, -1f, 1f);
            Assert.InRange(p.Z, -1f, 1f);
        }
    }
}

/// <summary>
/// The still city's map spans a wider square than a frame's shadow map at the same texel size; each frame copies
/// its square out of it, and the map is drawn again only when that square leaves it or its depths would not compare.
/// </summary>
public class StillShadowWindowTests
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.5f));
    private static readonly Vector3 Start = new(103.7f, 1.7f, 58.2f);
    private const int Size = 1024;

    private static RenderSystem.ShadowSquare Square(Vector3 camera) =>
        RenderSystem.ShadowCentre(camera, Vector3.UnitZ, Sun, 80f, Size);

    /// <summary>A world point's texel in a map drawn over that square, as the shadow pass's projection puts it there.</summary>
    private static (float X, float Y, float Depth) Texel(RenderSystem.ShadowSquare square, int size, Vector3 world)
    {
        var (view, proj, _) = RenderSystem.FrameAt(square, Sun);
        var p = Vector4.Transform(new Vector4(world, 1f), view * proj);
        return ((p.X + 1f) * 0.5f * size, (p.Y + 1f) * 0.5f * size, p.Z);
    }

    public static TheoryData<string, float, float> MovesWithinTheMargin => new()
    {
        { "a few metres", 3f, 2f },
        { "a street ahead", 0f, 30f },
        { "a street aside", -25f, 0f },
    };

    [Theory]
    [MemberData(nameof(MovesWithinTheMargin))]
    public void A_move_within_the_still_map_copies_the_square_whose_texels_line_up(string move, float dx, float dz)
    {
        var still = Square(Start);
        var moved = Start + new Vector3(dx, 0f, dz);
        var frame = Square(moved);
        var copy = RenderSystem.StillWindow(frame, still, Size, RenderSystem.StillMapSpan);
        Assert.True(copy is not null, $"moving {move} needed the still map drawn again");
        // The frame is drawn with the square the copy gives: across the light where the camera needs it.
        Assert.Equal(frame.Centre.X, copy!.Value.Frame.Centre.X);
        Assert.Equal(frame.Centre.Y, copy.Value.Frame.Centre.Y);
        frame = copy.Value.Frame;
        var stillWide = still with { Half = still.Half * RenderSystem.StillMapSpan };
        // Points of the frame's square, the camera's own spot among them: the copied depth must be the still map's
        // depth of that very point, or shadows would slide against the city when the map is reused.
        foreach (var point in new[] { moved, moved + new Vector3(20f, 4f, 31f), moved + new Vector3(-30f, 12f, 8f) })
        {
            var inFrame = Texel(frame, Size, point);
            var inStill = Texel(stillWide, Size * RenderSystem.StillMapSpan, point);
            Assert.InRange(inFrame.X, 0f, Size);
            Assert.InRange(inFrame.Y, 0f, Size);
            Assert.Equal(inStill.X, inFrame.X + copy.Value.X, 2);
            Assert.Equal(inStill.Y, inFrame.Y + copy.Value.Y, 2);
            Assert.Equal(inStill.Depth, inFrame.Depth, 4);
        }
    }

    public static TheoryData<string, Vector3> MovesThatNeedARedraw => new()
    {
        { "two blocks away", new Vector3(0f, 0f, 120f) },
        { "far aside", new Vector3(-90f, 0f, 0f) },
        // Up a long ramp: along the light the depth range moves, and copied depths would be measured from elsewhere.
        { "along the light", -Sun * (RenderSystem.StillDepthSlack + 10f) },
    };

    [Theory]
    [MemberData(nameof(MovesThatNeedARedraw))]
    public void A_move_past_the_still_map_or_along_the_light_draws_it_again(string move, Vector3 by)
    {
        var still = Square(Start);
        var frame = Square(Start + by);
        Assert.True(RenderSystem.StillWindow(frame, still, Size, RenderSystem.StillMapSpan) is null, $"moving {move} reused the still map");
    }

    [Fact]
    public void Without_a_wider_still_map_any_step_draws_it_again()
    {
        var still = Square(Start);
        Assert.NotNull(RenderSystem.StillWindow(Square(Start + new Vector3(0.05f, 0f, 0f)), still, Size, 1));
        Assert.Null(RenderSystem.StillWindow(Square(Start + new Vector3(0f, 0f, 30f)), still, Size, 1));
        Assert.Equal(1, RenderSystem.StillSpanFor(4096));
    }

    public static TheoryData<string, Vector3, bool> MovesAndTheNextMap => new()
    {
        { "a few metres", new Vector3(3f, 0f, 2f), false },
        { "most of the margin ahead", new Vector3(0f, 0f, 40f), true },
        { "most of the margin aside", new Vector3(-40f, 0f, 0f), true },
        { "along the light", -Sun * (RenderSystem.StillDepthSlack * 0.75f), true },
    };

    [Theory]
    [MemberData(nameof(MovesAndTheNextMap))]
    public void The_next_still_map_is_begun_halfway_to_the_edge_while_this_one_still_serves(string move, Vector3 by, bool begun)
    {
        var still = Square(Start);
        var frame = Square(Start + by);
        Assert.True(RenderSystem.StillNearEdge(frame, still, Size, RenderSystem.StillMapSpan) == begun, $"moving {move}");
        // Begun in time: the map it replaces still serves the frame that begins it.
        if (begun)
            Assert.NotNull(RenderSystem.StillWindow(frame, still, Size, RenderSystem.StillMapSpan));
    }

    [Fact]
    public void Each_band_of_the_still_map_puts_a_point_on_the_texel_the_whole_map_has_for_it()
    {
        var wide = Square(Start) with { Half = Square(Start).Half * RenderSystem.StillMapSpan };
        var size = Size * RenderSystem.StillMapSpan;
        var (view, proj, _) = RenderSystem.FrameAt(wide, Sun);
        var rows = size / RenderSystem.StillBands;
        var bandsHit = new HashSet<int>();
        for (var i = 0; i < 24; i++)
        {
            // Points across the whole square, laid out in the light's own axes so every band gets some.
            var across = new Vector3(wide.Half * (-0.9f + 0.077f * i), wide.Half * (0.95f - 0.081f * i), (i % 5) * 9f - 20f);
            var point = Vector3.Transform(wide.Centre + across, wide.Rotation);
            var whole = Vector4.Transform(new Vector4(point, 1f), view * proj);
            var row = (whole.Y + 1f) * 0.5f * size;
            if (row < 0f || row >= size || MathF.Abs(whole.X) > 1f)
                continue;
            var band = (int)(row / rows);
            bandsHit.Add(band);
            var inBand = Vector4.Transform(new Vector4(point, 1f), view * RenderSystem.BandProjection(wide.Half, band, RenderSystem.StillBands));
            // The band's viewport is its rows of the map: the same column, the same row once offset, the same depth.
            Assert.Equal(whole.X, inBand.X, 4);
            Assert.Equal(row, band * rows + (inBand.Y + 1f) * 0.5f * rows, 2);
            Assert.Equal(whole.Z, inBand.Z, 5);
        }
        Assert.Equal(RenderSystem.StillBands, bandsHit.Count);
    }
}

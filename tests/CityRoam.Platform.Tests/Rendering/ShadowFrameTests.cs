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

using System.Numerics;

namespace CityRoam.Platform.Tests.Packages;

public class HudMarkerTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    [Theory]
    // on screen: stays where it projects
    [InlineData(640, 360, 10, 640, 360, true)]
    // inside the screen but within the margin: pulled in along the line from the centre
    [InlineData(100, 700, 10, 131.8f, 680, false)]
    // off to the right, level with the centre: right edge
    [InlineData(5000, 360, 10, 1240, 360, false)]
    // far up and to the left: the left edge, a quarter of the way up from the centre line
    [InlineData(-1280, 1080, 10, 40, 585, false)]
    // behind the camera, projecting to the right: it is really to the left, so the left edge
    [InlineData(1000, 360, -5, 40, 360, false)]
    // straight behind: bottom edge, centred
    [InlineData(640, 360, -5, 640, 40, false)]
    public void Icons_stay_where_they_project_or_sit_on_the_edge_toward_the_target(float x, float y, float z, float ex, float ey, bool onScreen)
    {
        var p = HudMarkerMath.Place(new Vector3(x, y, z), Screen, 40, out var shown, out _);
        Assert.Equal(onScreen, shown);
        Assert.InRange(p.X, ex - 0.5f, ex + 0.5f);
        Assert.InRange(p.Y, ey - 0.5f, ey + 0.5f);
    }

    [Fact]
    public void Clamped_icons_never_leave_the_inset_screen_and_point_at_the_target()
    {
        var rng = new Random(3);
        for (var i = 0; i < 2000; i++)
        {
            var sp = new Vector3((float)(rng.NextDouble() * 20000 - 10000), (float)(rng.NextDouble() * 20000 - 10000), (float)(rng.NextDouble() * 20 - 10));
            var p = HudMarkerMath.Place(sp, Screen, 40, out var shown, out var angle);
            Assert.InRange(p.X, 39.9f, 1240.1f);
            Assert.InRange(p.Y, 39.9f, 680.1f);
            if (shown)
                continue;
            var toTarget = new Vector2(sp.X, sp.Y) - Screen / 2;
            if (sp.Z <= 0)
                toTarget = -toTarget;
            var dir = new Vector2(MathF.Cos(angle * MathUtil.Deg2Rad), MathF.Sin(angle * MathUtil.Deg2Rad));
            Assert.True(Vector2.Dot(Vector2.Normalize(toTarget), dir) > 0.999f);
            Assert.True(Vector2.Dot(p - Screen / 2, dir) > 0);
        }
    }

    [Fact]
    public void The_system_places_a_marker_behind_the_player_camera_on_the_bottom_edge_with_its_distance()
    {
        using var host = new HeadlessHost().Start();
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        var player = new GameObject("player");
        player.Transform.Position = new Vector3(0, 0, 5);
        var hud = new GameObject("hud").AddComponent<HudMarkerSystem>();
        hud.playerCamera = cam;
        hud.playerTransform = player.Transform;
        var target = new GameObject("objective");
        target.Transform.Position = new Vector3(0, -2, -95);
        var marker = target.AddComponent<HudMarker>();
        host.Step(2);

        Assert.True(hud.TryGetPlacement(marker, out var pos, out var clamped));
        Assert.True(clamped);
        var area = hud.Canvas!.Rect;
        Assert.InRange(pos.X, area.Width / 2 - 1, area.Width / 2 + 1);
        Assert.InRange(pos.Y, hud.edgeMargin - 0.5f, hud.edgeMargin + 0.5f);
        Assert.Contains(hud.GetComponentsInChildren<Text>(), t => t.Content == "100 m");

        target.Transform.Position = new Vector3(0, -2, 50);
        host.Step();
        Assert.True(hud.TryGetPlacement(marker, out pos, out clamped));
        Assert.False(clamped);
        Assert.InRange(pos.X, area.Width / 2 - 1, area.Width / 2 + 1);

        marker.Enabled = false;
        host.Step();
        Assert.False(hud.TryGetPlacement(marker, out _, out _));
    }
}

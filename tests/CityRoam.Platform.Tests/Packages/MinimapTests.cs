using System.Numerics;

namespace CityRoam.Platform.Tests.Packages;

public class MinimapTests
{
    [Fact]
    public void Only_the_shown_top_down_camera_draws_and_it_draws_into_the_minimap()
    {
        using var host = new HeadlessHost().Start();
        var player = new GameObject("player");
        player.Transform.Position = new Vector3(10, 0, 20);
        player.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        MinimapCamera Make(string name)
        {
            var go = new GameObject(name);
            var c = go.AddComponent<MinimapCamera>();
            c.target = player.Transform;
            return c;
        }
        var onFoot = Make("TpsMinimap");
        var inCar = Make("CarMiniMap");
        var map = new GameObject("MiniMap").AddComponent<MinimapRenderer>();
        map.refreshEveryFrames = 1;
        map.shownCamera = onFoot.Cam;
        host.Step(2);

        Assert.True(onFoot.Cam.Enabled);
        Assert.Same(map.Texture, onFoot.Cam.TargetTexture);
        Assert.False(inCar.Cam.Enabled, "a minimap camera nobody shows must not draw over the main view");
        Assert.Equal(new Vector3(10, onFoot.height, 20), onFoot.Transform.Position);
        // Heading up: the player's facing (+X) is the camera's up, and the arrow sits in the middle pointing up.
        Assert.True(Vector3.Dot(onFoot.Transform.Up, Vector3.UnitX) > 0.99f);
        Assert.True(map.ArrowPosition.Length() < 0.5f);

        map.shownCamera = inCar.Cam;
        host.Step();
        Assert.False(onFoot.Cam.Enabled);
        Assert.Null(onFoot.Cam.TargetTexture);
        Assert.True(inCar.Cam.Enabled);
        Assert.Same(map.Texture, inCar.Cam.TargetTexture);

        inCar.rotateWithTarget = false;
        player.Transform.Position += new Vector3(0, 0, 5);
        map.player = new GameObject("elsewhere").Transform;
        map.player.Position = player.Transform.Position + new Vector3(30, 0, 0);
        host.Step();
        Assert.True(map.ArrowPosition.X > 10f, "a player east of the camera's target is drawn right of centre with north up");
    }
}

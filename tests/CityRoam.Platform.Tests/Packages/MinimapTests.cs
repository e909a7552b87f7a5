/*
 * Checks the minimap in both of its modes: drawing the scene through a top-down camera, and
 * cutting the view out of one prepared city picture. MinimapRenderer decides which camera may
 * draw, MinimapCamera follows its target and sets the visible area, and MinimapImage renders the
 * picture. PictureMap builds the second setup with round numbers, so that picture coordinates and
 * blip positions can be worked out by hand. Changes show only after the host has stepped, so each
 * test changes a setting, steps, then reads the result.
 */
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
        // Both cameras follow the same player, so which of them draws depends only on the
        // renderer's shownCamera.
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
        // Refreshing on every frame lets a single step show the effect of a change.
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
        // The camera that is no longer shown must let go of the texture, so that only its
        // successor draws into it.
        Assert.Null(onFoot.Cam.TargetTexture);
        Assert.True(inCar.Cam.Enabled);
        Assert.Same(map.Texture, inCar.Cam.TargetTexture);

        // With rotation off, up on the map is north (+Z) and right is east (+X), whatever way the
        // player faces.
        inCar.rotateWithTarget = false;
        player.Transform.Position += new Vector3(0, 0, 5);
        // The arrow follows map.player while the camera keeps following its own target, so moving
        // the two 30 m apart must push the arrow off centre.
        map.player = new GameObject("elsewhere").Transform;
        map.player.Position = player.Transform.Position + new Vector3(30, 0, 0);
        host.Step();
        Assert.True(map.ArrowPosition.X > 10f, "a player east of the camera's target is drawn right of centre with north up");
    }

    // A city picture 200 m square centred on (100, 100): uv (0,0) is its north-west corner at (0, 200).
    private static (HeadlessHost Host, GameObject Player, MinimapCamera Follow, MinimapRenderer Map, MinimapImage Image) PictureMap()
    {
        // The host is handed to the caller, which has to dispose it; both tests do so through a
        // using declaration.
        var host = new HeadlessHost().Start();
        var player = new GameObject("player");
        player.Transform.Position = new Vector3(50, 0, 150);
        var image = new GameObject("CityImage").AddComponent<MinimapImage>();
        image.centre = new Vector3(100, 0, 100);
        image.halfSize = 100;
        image.resolution = 64;
        var go = new GameObject("TpsMinimap");
        var follow = go.AddComponent<MinimapCamera>();
        follow.target = player.Transform;
        // This is half the width shown, so the map covers 40 m from side to side.
        follow.viewSize = 20;
        follow.rotateWithTarget = false;
        var map = new GameObject("MiniMap").AddComponent<MinimapRenderer>();
        map.refreshEveryFrames = 1;
        map.shownCamera = follow.Cam;
        map.cityImage = image;
        return (host, player, follow, map, image);
    }

    private static Image MapImage(MinimapRenderer map) => map.Transform.Find("Minimap/Frame/Map")!.GameObject.GetComponent<Image>()!;

    [Fact]
    public void A_map_on_the_city_picture_never_draws_the_scene_and_cuts_the_cameras_view_from_the_picture()
    {
        var (host, player, follow, map, image) = PictureMap();
        using var _ = host;
        host.Step();
        var pictureCamera = image.Transform.Find("MinimapImageCamera");
        Assert.True(pictureCamera!.GameObject.GetComponent<Camera>()!.Enabled, "the picture is drawn at the end of the first frame");
        // The picture is only finished at the end of this frame, so the map has nothing to show
        // yet and must not hold a sprite.
        Assert.Null(MapImage(map).Sprite);
        host.Step(3);
        Assert.False(pictureCamera.GameObject.GetComponent<Camera>()!.Enabled, "drawn once, the picture's camera stays off");
        // Four frames have passed with one draw, so the picture is reused and not rendered again
        // each frame.
        Assert.Equal(1, image.Draws);
        Assert.False(follow.Cam.Enabled, "the map camera must not draw the scene again");
        var img = MapImage(map);
        Assert.Same(image.Texture!.Texture, img.Sprite);

        // North up: the view is 40 m square around (50, 150), so from x 30..70 and z 170 (top) .. 130 (bottom).
        var q = img.SourceQuad!.Value;
        // In the 200 m picture u is x / 200 and v is (200 - z) / 200, as v grows southward. The
        // view's north-west corner (30, 170) therefore gives (0.15, 0.15), and its south-east
        // corner (70, 130) gives (0.35, 0.35).
        AssertNear(new Vector2(0.15f, 0.15f), q.TopLeft);
        AssertNear(new Vector2(0.35f, 0.15f), q.TopRight);
        AssertNear(new Vector2(0.35f, 0.35f), q.BottomRight);
        AssertNear(new Vector2(0.15f, 0.35f), q.BottomLeft);

        // Heading east with the map turning: up on the map is east, so the view's top edge is its east side.
        follow.rotateWithTarget = true;
        player.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        host.Step();
        q = MapImage(map).SourceQuad!.Value;
        // The top left of the turned map is now the view's north-east corner, (70, 170), which
        // gives (0.35, 0.15); the other corners follow clockwise.
        AssertNear(new Vector2(0.35f, 0.15f), q.TopLeft);
        AssertNear(new Vector2(0.35f, 0.35f), q.TopRight);
        AssertNear(new Vector2(0.15f, 0.35f), q.BottomRight);
        AssertNear(new Vector2(0.15f, 0.15f), q.BottomLeft);
        Assert.False(follow.Cam.Enabled);

        // A redraw has to be asked for, and it adds exactly one draw even though several frames
        // follow.
        image.Redraw();
        host.Step(3);
        Assert.Equal(2, image.Draws);
    }

    [Fact]
    public void Moving_things_are_drawn_as_blips_of_their_size_turned_with_them_and_left_out_off_the_map()
    {
        var (host, player, _, map, _) = PictureMap();
        using var _h = host;
        map.size = new Vector2(208, 208); // 200 map units for the 40 m shown: 5 units a metre
        Vector3 at = player.Transform.Position;
        GameObject Car(string name, Vector3 offset, float yaw)
        {
            var go = new GameObject(name);
            go.Transform.SetPositionAndRotation(at + offset, MathUtil.FromEuler(0, yaw, 0));
            var blip = go.AddComponent<MinimapBlip>();
            blip.size = new Vector2(2, 4);
            blip.color = new Color(1, 0, 0);
            return go;
        }
        Car("east", new Vector3(10, 0, 0), 90);
        // At 500 m this car is far beyond the 20 m shown to each side, so it must get no visible
        // blip.
        Car("far", new Vector3(500, 0, 0), 0);
        var parked = Car("parked", new Vector3(0, 0, -10), 0);
        host.Step(3);
        var blips = map.Transform.Find("Minimap/Frame/Map/Blips")!;
        // Only active children count, since blip objects that are not in use may stay in the
        // container.
        var shown = Enumerable.Range(0, blips.ChildCount).Select(blips.GetChild).Where(b => b.GameObject.ActiveSelf).Select(b => b.GameObject.GetComponent<UIRect>()!).ToList();
        // East and parked are the two; the player carries no MinimapBlip and so adds none.
        Assert.Equal(2, shown.Count);
        var east = shown.Single(r => r.AnchoredPosition.X > 1);
        // Ten metres east at 5 units a metre is 50 units right of the centre, and the 2 by 4 m car
        // becomes 10 by 20 units.
        AssertNear(new Vector2(50, 0), east.AnchoredPosition);
        AssertNear(new Vector2(10, 20), east.SizeDelta);
        // Facing east on a north-up map, the blip's length lies along the map's x.
        Assert.Equal(-90f, east.Rotation, 1f);
        // The parked car is 10 m south, which puts it 50 units below the centre on a north-up map.
        AssertNear(new Vector2(0, -50), shown.Single(r => r.AnchoredPosition.X <= 1).AnchoredPosition);

        // Deactivating the object must also take its blip off the map on the next frame, leaving
        // only the east car.
        parked.SetActive(false);
        host.Step();
        Assert.Equal(1, Enumerable.Range(0, blips.ChildCount).Count(i => blips.GetChild(i).GameObject.ActiveSelf));
    }

    /// <summary>
    /// The tolerance grows with the expected length but never drops below its base: picture
    /// coordinates must match within 0.01, while a position 50 units out may differ by 0.5.
    /// </summary>
    private static void AssertNear(Vector2 want, Vector2 got, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(want, got) <= tolerance * MathF.Max(1f, want.Length()), $"want {want}, got {got}");
}

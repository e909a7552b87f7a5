/*
 * Replays situations in which the game once has to survive rough play: a reload while time is
 * stopped, and running or driving at the edge of the ground. The edge tests switch off the
 * player's own input, place the walker or car near the rim, feed it movement before every step and
 * keep the lowest height it reached. A lowest point of -3 m or less means that it fell out of the
 * world. RunTowards turns a world direction into the camera-relative input the walker expects.
 */
using System.Numerics;
using CityRoam.core;
using CityRoam.gamedata;
using CityRoam.scenes;

namespace CityRoam.Tests.Monkey;

/// <summary>What the monkey found, pinned down as the steps that showed it.</summary>
public class MonkeyFindingsTests
{
    [Fact]
    public void Reloading_the_traffic_ground_during_the_coin_burst_leaves_the_game_running()
    {
        using var host = new HeadlessHost(DevTools.DevTools.CreateRegistry());
        host.Start(TrafficTestScene.Name);
        host.Step(10);
        var controls = host.Engine.FindObjectOfType<TrafficTestScene.TrafficTestControls>()!;
        controls.Coins();
        // Shows that the burst has stopped time before the reload is asked for. The reload must
        // then finish under a time scale of 0 and leave it at 1.
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        controls.Reload();
        host.StepSeconds(6);
        Assert.Equal(TrafficTestScene.Name, host.Engine.Scenes.ActiveSceneName);
        Assert.Empty(host.Errors);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData(0f, -27f, 0f, -1f)]
    [InlineData(0f, 27f, 0f, 1f)]
    [InlineData(-27f, -20f, -1f, 0f)]
    [InlineData(27f, -20f, 1f, 0f)]
    public void Running_to_the_rim_of_the_character_ground_does_not_fall_out_of_the_world(float x, float z, float dx, float dz)
    {
        using var host = new HeadlessHost(DevTools.DevTools.CreateRegistry());
        host.Start(CharacterTestScene.Name);
        host.Step(10);
        var walker = host.Engine.FindObjectOfType<ThirdPersonCharacter>()!;
        // With its own input off, the walker moves by the moveInput that RunTowards writes.
        walker.useInput = false;
        var at = new Vector3(x, 0.1f, z);
        walker.Transform.Position = at;
        // The transform and the physics body are moved together and the speed is cleared, so the
        // run starts from rest at the chosen spot.
        walker.Rigid.Position = at;
        walker.Rigid.Velocity = Vector3.Zero;
        var lowest = float.MaxValue;
        for (var i = 0; i < 360; i++)
        {
            RunTowards(walker, dx, dz);
            // Jumps on frames 0, 40, 80 and so on up to 320, so the rim is also met in the air.
            if (i % 40 == 0)
                Input.Simulate(KeyCode.Space, KeyEvent.Tap);
            host.Step();
            // Kept over the whole run, since a check of the last height alone would miss a fall
            // that was followed by a return to the ground.
            lowest = MathF.Min(lowest, walker.Transform.Position.Y);
        }
        Assert.True(lowest > -3f, $"the player fell to {lowest} m at {walker.Transform.Position}");
    }

    [Theory]
    [InlineData(0f, 900f, 0f)]
    [InlineData(550f, 300f, 90f)]
    public void Flat_out_at_the_edge_of_the_vehicle_ground_the_car_stays_in_the_world(float x, float z, float heading)
    {
        using var host = new HeadlessHost(DevTools.DevTools.CreateRegistry(), dt: 0.02f);
        host.Start(VehicleTestScene.Name);
        host.Step(10);
        var car = host.Engine.FindObjectsOfType<CarController>().First(static c => c.Enabled);
        car.canControl = false;
        // Heading 0 faces +Z and 90 faces +X, so each case points the car along the axis on which
        // it is already far out.
        car.PlaceAt(new Vector3(x, 0.8f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathUtil.Deg2Rad));
        var lowest = float.MaxValue;
        // 400 steps of 0.02 s are 8 s of full throttle.
        for (var i = 0; i < 400; i++)
        {
            car.throttleInput = 1f;
            host.Step();
            lowest = MathF.Min(lowest, car.Transform.Position.Y);
        }
        Assert.True(lowest > -3f, $"the car fell to {lowest} m at {car.Transform.Position}");
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]
    public void Running_out_over_the_fields_round_the_city_stops_at_the_edge_of_the_world(float dx, float dz)
    {
        using var host = new HeadlessHost(GameScenes.CreateRegistry(), dt: 0.02f);
        host.Engine.MakeCurrent();
        // Set before the scene starts, as a pref written later would miss the scene's start.
        PlayerPrefs.SetInt(PrefKeys.CutScene1stTime, 1);
        host.Start("Gameplay");
        host.Step(10);
        var size = GameData.Current.City.Size;
        var walker = GameController.instance!.CharPlayer!.GetComponent<ThirdPersonCharacter>()!;
        walker.useInput = false;
        // Well out on the fields, where the grass used to show with nothing under it.
        var start = new Vector3(size / 2f + dx * (size / 2f + 250f), 0.5f, dz == 0 ? size / 2f : size + 250f);
        walker.Transform.Position = start;
        walker.Rigid.Position = start;
        walker.Rigid.Velocity = Vector3.Zero;
        var lowest = float.MaxValue;
        for (var i = 0; i < 1000; i++)
        {
            RunTowards(walker, dx, dz);
            host.Step();
            lowest = MathF.Min(lowest, walker.Transform.Position.Y);
        }
        var end = walker.Transform.Position;
        Assert.True(lowest > -3f, $"the player fell to {lowest} m at {end}");
        // Without this, a walker that got stuck at the start would pass the height and edge
        // checks.
        Assert.True(Vector3.Distance(start, end) > 40f, $"the player ran from {start} to {end}");
        Assert.InRange(end.X, -CityBuilder.FieldsMargin - 1f, size + CityBuilder.FieldsMargin + 1f);
        // Only the upper side is checked, since no case runs towards negative z.
        Assert.True(end.Z < size + CityBuilder.FieldsMargin + 1f);
    }

    /// <summary>Runs in a world direction whatever the camera does.</summary>
    private static void RunTowards(ThirdPersonCharacter walker, float dx, float dz)
    {
        // Flattened and scaled back to length 1, so a camera that looks down does not shorten the
        // input.
        var fwd = walker.cameraTransform?.Forward ?? Vector3.UnitZ;
        fwd.Y = 0;
        fwd = Vector3.Normalize(fwd);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        if (walker.cameraTransform is { } cam)
        {
            var r = cam.Right;
            r.Y = 0;
            right = Vector3.Normalize(r);
        }
        var want = new Vector3(dx, 0, dz);
        // The two dot products are how far the wanted direction lies along the camera's right and
        // forward. With the camera facing +X, a wish to go to +X gives (0, 1), which is straight
        // ahead.
        walker.moveInput = new Vector2(Vector3.Dot(want, right), Vector3.Dot(want, fwd));
        walker.runInput = true;
    }
}

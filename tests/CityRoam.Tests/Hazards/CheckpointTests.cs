/*
 * Exercises CheckSpeed and CheckpointScaler in a PlayerFixture world. Camera gives the
 * GameController bare UI objects and sets up a trigger box; a test then calls Measure directly or
 * drives a car through the box, and reads the outcome from the panels, the coins and the time
 * scale. A capture slows game time until CaptureOKAD is called, so the order of that call and the
 * waits decides how many frames a reward takes.
 */
using System.Numerics;
using CityRoam.core;
using CityRoam.Tests.Fixtures;
using CityRoam.world;

namespace CityRoam.Tests.Hazards;

/// <summary>Speed cameras, their panels and their floating markers.</summary>
public class CheckpointTests
{
    /// <summary>
    /// Panels and effects start inactive, so finding one active later proves that the camera
    /// switched it on. It replaces the UI fields of the fixture's GameController, so it must run
    /// before anything is measured.
    /// </summary>
    private static (CheckSpeed cam, GameObject go) Camera(PlayerFixture f, int req, int reward, Vector3 at)
    {
        var gc = f.Gc;
        gc.CaptureSpeedPanel = new GameObject("CaptureSpeedPanel");
        gc.CaptureSpeedPanel.SetActive(false);
        gc.CapturedSpeed = new GameObject("CapturedSpeed").AddComponent<Text>();
        gc.RequireSpeed = new GameObject("RequireSpeed").AddComponent<Text>();
        gc.SlowSpeedBar = new GameObject("SlowSpeedBar");
        gc.SlowSpeedBar.SetActive(false);
        gc.CapSlowSpeed = new GameObject("CapSlowSpeed").AddComponent<Text>();
        gc.Req = new GameObject("Req").AddComponent<Text>();
        gc.ScreenShotFlash = new GameObject("Flash");
        gc.ScreenShotFlash.SetActive(false);
        gc.CoinAnimatnTxt = new GameObject("CoinAnimatnTxt");
        gc.CoinAnimatnTxt.AddComponent<Text>();
        gc.CoinAnimatnTxt.SetActive(false);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<UIRect>();
        canvas.AddComponent<Canvas>();
        var burst = new GameObject("Cashparticle", canvas.Transform);
        burst.AddComponent<UIRect>();
        gc.Cashparticle = burst.AddComponent<UIParticleBurst>();
        burst.SetActive(false);

        var go = new GameObject("SpeedCamera");
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Only 1 deep along Z, the direction in which the test car passes through.
        box.Size = new Vector3(10, 4, 1);
        var cam = go.AddComponent<CheckSpeed>();
        cam.ReqSpeed = req;
        cam.Reward = reward;
        return (cam, go);
    }

    /// <summary>
    /// 79.5 and 80.5 both become 80, the even neighbour; rounding halves up would show 81 for the
    /// second.
    /// </summary>
    [Theory]
    [InlineData(79.5f, 80)]
    [InlineData(80.5f, 80)]
    [InlineData(99.6f, 100)]
    [InlineData(120.4f, 120)]
    public void The_shown_speed_is_the_nearest_whole_number_with_halves_to_even(float speed, int shown) =>
        Assert.Equal(shown, CheckSpeed.Shown(speed));

    [Fact]
    public void Exactly_the_required_speed_is_captured_in_slow_motion_and_paid_a_second_of_game_time_later()
    {
        using var f = new PlayerFixture();
        var (cam, _) = Camera(f, 100, 250, new Vector3(50, 2, 50));
        f.Host.Step();

        // Called by hand because physics would hardly deliver exactly 100; this shows that the
        // required speed itself is enough.
        cam.Measure(100f);

        Assert.True(f.Gc.CaptureSpeedPanel!.ActiveSelf);
        Assert.Equal(("100", "/100"), (f.Gc.CapturedSpeed!.Content, f.Gc.RequireSpeed!.Content));
        Assert.True(f.Gc.ScreenShotFlash!.ActiveSelf);
        Assert.Equal(0.1f, Time.TimeScale, 3);
        Assert.True(cam.Onetime);
        // A tenth of the speed: the reward waits ten seconds of frames.
        f.Host.StepSeconds(5);
        Assert.Equal(0, SaveData.Instance.Coins);
        // 5 s and 5.2 s of frames at a time scale of 0.1 make 1.02 s of game time, just past the
        // wait; the first 5 s made only 0.5 s.
        f.Host.StepSeconds(5.2);
        Assert.Equal(250, SaveData.Instance.Coins);
        Assert.True(f.Gc.CoinAnimatnTxt!.ActiveSelf);
        Assert.Equal("250", f.Gc.CoinAnimatnTxt.GetComponent<Text>()!.Content);
        Assert.True(f.Gc.Cashparticle!.isPlaying);

        f.Gc.CaptureOKAD();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.Gc.CaptureSpeedPanel.ActiveSelf);
        Assert.Contains(("SPEED CHECKPOINTS", 1), f.Tasks.Reports);
        Assert.Equal(0, f.AdLines("speed capture"));
        // The first confirmation asked for no ad and the second does, so the outcome depends on
        // something kept between the calls.
        f.Gc.CaptureOKAD();
        Assert.Equal(1, f.AdLines("speed capture"));
    }

    [Fact]
    public void Just_below_the_required_speed_shows_the_slow_bar_with_the_rounded_speed_and_pays_nothing()
    {
        using var f = new PlayerFixture();
        var (cam, _) = Camera(f, 100, 250, new Vector3(50, 2, 50));
        f.Host.Step();
        // The comparison uses the raw speed: 99.6 is displayed as 100 of 100 and is still too
        // slow.
        cam.Measure(99.6f);
        Assert.True(f.Gc.SlowSpeedBar!.ActiveSelf);
        Assert.Equal(("100", "/100"), (f.Gc.CapSlowSpeed!.Content, f.Gc.Req!.Content));
        Assert.False(f.Gc.CaptureSpeedPanel!.ActiveSelf);
        Assert.False(cam.Onetime);
        Assert.Equal(1f, Time.TimeScale);
        f.Host.StepSeconds(2);
        Assert.Equal(0, SaveData.Instance.Coins);
    }

    [Fact]
    public void A_car_driven_through_fast_enough_is_captured_once_and_the_camera_opens_again_after_3_seconds()
    {
        using var f = new PlayerFixture();
        var (cam, _) = Camera(f, 60, 100, new Vector3(0, 2, 16));
        f.Drive(f.CarA);
        f.Host.Step(3);
        // The loop has no step of its own, so it relies on SetSpeed to advance the world while
        // holding the speed; the limit of 200 ends it if no capture comes.
        for (var i = 0; i < 200 && !cam.Onetime; i++)
            f.SetSpeed(f.CarA, 90f);
        Assert.True(cam.Onetime, "captured");
        Assert.InRange(int.Parse(f.Gc.CapturedSpeed!.Content), 85, 95);
        // Confirming first ends the slow motion, so the 1.1 s that follow count in full and cover
        // the one-second wait for the reward.
        f.Gc.CaptureOKAD();
        f.Host.StepSeconds(1.1);
        Assert.Equal(100, SaveData.Instance.Coins);
        f.Gc.CaptureSpeedPanel!.SetActive(false);

        // Back through within the 3 s: ignored.
        f.CarA.Body.Position = new Vector3(0, 0.6f, 8);
        // Starting 8 units short of the camera, these passes carry the car through the box again
        // while Onetime is still set.
        for (var i = 0; i < 30; i++)
            f.SetSpeed(f.CarA, 90f);
        Assert.False(f.Gc.CaptureSpeedPanel.ActiveSelf);
        // Together with the 1.1 s and the second pass, this takes the time since the capture
        // beyond 3 s.
        f.Host.StepSeconds(2);
        Assert.False(cam.Onetime);
    }

    [Theory]
    [InlineData(1f, 0.5f, 0f)]
    [InlineData(30f, 2f, 5f)]
    public void A_marker_grows_and_rises_with_its_distance_from_the_on_foot_camera(float distance, float scale, float height)
    {
        using var f = new PlayerFixture();
        var cam = f["TpsCam"].Transform;
        cam.Position = new Vector3(100, 0, 100);
        var marker = new GameObject("Marker");
        // Offset along X only and at height zero, so the distance is exactly the row's value and
        // the final Y is the rise itself.
        marker.Transform.Position = new Vector3(100 + distance, 0, 100);
        marker.AddComponent<CheckpointScaler>();
        f.Host.Step(3);
        Assert.Equal(scale, marker.Transform.LocalScale.X, 3);
        Assert.Equal(height, marker.Transform.Position.Y, 3);
    }

    [Fact]
    public void In_a_car_the_marker_measures_from_the_car()
    {
        using var f = new PlayerFixture();
        // Far from the car, so measuring from this camera would give a larger scale than the 0.5
        // expected of a marker close by.
        f["TpsCam"].Transform.Position = new Vector3(200, 0, 200);
        f.Drive(f.CarA);
        f.Host.Step(3);
        var marker = new GameObject("Marker");
        marker.Transform.Position = f.CarA.Root.Transform.Position + new Vector3(0.5f, 0, 0);
        marker.AddComponent<CheckpointScaler>();
        f.Host.Step(2);
        Assert.Equal(0.5f, marker.Transform.LocalScale.X, 3);
    }
}

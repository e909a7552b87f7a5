/*
 * Puts cars and the player into water and checks what follows. The pond tests build a small
 * trigger volume in a PlayerFixture, place a body in it, step the host and read the panel, the car
 * and the logged ad lines. The sea and wasted tests load the Gameplay scene through City() and
 * wait with StepUntil, since the sequence ends in a reload. Both keep the first GameController, so
 * that a different, non-null instance shows the city has loaded again.
 */
using System.Numerics;
using CityRoam.core;
using CityRoam.scenes;
using CityRoam.Tests.Fixtures;
using CityRoam.world;

namespace CityRoam.Tests.Hazards;

/// <summary>Water that ends a drive, and the wasted sequence back to the respawn point.</summary>
public class WaterAndWastedTests
{
    /// <summary>
    /// With a centre height of 1 the trigger reaches from y 0 to y 2, so a car body at 0.6 is
    /// inside it, while the spawn point at (60, 0.6, 60) is well outside. The panel starts hidden,
    /// so finding it shown later means the pond turned it on.
    /// </summary>
    private static waterFail Pond(PlayerFixture f, Vector3 at)
    {
        var go = new GameObject("Pond");
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(8, 2, 8);
        var fail = go.AddComponent<waterFail>();
        fail.Defeat_panel = new GameObject("Defeat_panel");
        fail.Defeat_panel.SetActive(false);
        var spawn = new GameObject("Spawn");
        spawn.Transform.SetPositionAndRotation(new Vector3(60, 0.6f, 60), MathUtil.FromEuler(0, 90, 0));
        fail.spawnPoint = spawn.Transform;
        f.Host.Step();
        return fail;
    }

    [Fact]
    public void A_car_in_the_pond_waits_at_the_spawn_point_behind_the_defeat_panel_then_drives_on_after_an_interstitial()
    {
        using var f = new PlayerFixture();
        var pond = Pond(f, new Vector3(0, 1, 20));
        f.Drive(f.CarA);
        f.Host.Step(3);
        f.CarA.Body.Position = new Vector3(0, 0.6f, 20);
        f.Host.Step(2);
        Assert.True(pond.Defeat_panel!.ActiveSelf);
        Assert.True(f.CarA.Body.IsKinematic);
        Assert.InRange(Vector3.Distance(f.CarA.Root.Transform.Position, new Vector3(60, 0.6f, 60)), 0f, 1f);
        Assert.True(pond.Onetime);

        // In again before the 3 s are up: moved back, nothing more scheduled.
        f.Host.StepSeconds(1);
        f.CarA.Body.Position = new Vector3(0, 0.6f, 20);
        f.Host.Step(2);
        Assert.InRange(Vector3.Distance(f.CarA.Root.Transform.Position, new Vector3(60, 0.6f, 60)), 0f, 1f);
        // The waits of 1 s and 2.1 s, with the single steps, make just over 3 s since the first
        // entry but only about 2.1 s since the second. A release here therefore shows that the
        // second entry did not restart the wait.
        f.Host.StepSeconds(2.1);
        Assert.False(pond.Defeat_panel.ActiveSelf);
        Assert.False(f.CarA.Body.IsKinematic);
        Assert.False(pond.Onetime);
        Assert.Equal(1, f.AdLines("water defeat"));
    }

    [Fact]
    public void The_car_s_enter_zone_alone_in_the_pond_does_nothing()
    {
        using var f = new PlayerFixture();
        var pond = Pond(f, new Vector3(0, 1, 20));
        f.StandAt(f.CarA);
        var zone = f.CarA.Root.Transform.Find("CarA.EnterZone")!;
        // Detached, the zone can lie in the pond while the car's body stays outside, so a shown
        // panel could come only from the zone's own collider.
        zone.SetParent(null);
        zone.Position = new Vector3(0, 1, 20);
        f.Host.Step(3);
        Assert.False(pond.Defeat_panel!.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Falling_in_on_foot_fails_the_level_only_with_no_car_at_hand(bool carAtHand, int fails)
    {
        using var f = new PlayerFixture();
        Pond(f, new Vector3(-30, 1, -30) + new Vector3(0, 0, 20));
        // Registering the car is enough to have it at hand; the player stays on foot and walks to
        // the pond's centre in both cases.
        if (carAtHand)
            VehicleRegistry.activePlayerVehicle = f.CarA.Controller;
        f.WalkTo(new Vector3(-30, 1, -10));
        f.Host.StepSeconds(0.6);
        Assert.Equal(fails, f.AdLines("water"));
    }

    private static HeadlessHost City()
    {
        var host = new HeadlessHost(GameScenes.CreateRegistry(), dt: 0.02f);
        host.Engine.MakeCurrent();
        // The preferences must be set before Start, because the scene reads them as it comes up;
        // CutScene1stTime at 1 keeps the opening film from taking the screen.
        PlayerPrefs.SetInt(PrefKeys.CutScene1stTime, 1);
        PlayerPrefs.SetInt(PrefKeys.RateUs, 1);
        host.Start("Gameplay");
        host.Step(10);
        return host;
    }

    [Fact]
    public void A_car_driven_into_the_sea_is_wasted_and_the_city_loads_again_with_the_player_at_the_respawn_point()
    {
        using var host = City();
        var gc = GameController.instance!;
        var car = EngineObject.FindObjectsOfType<PlayerStats>(true).OrderBy(c => Vector3.Distance(c.Transform.Position, gc.CharPlayer!.Transform.Position)).First();
        gc.CharPlayer!.Transform.Position = car.Transform.Position + new Vector3(-2.5f, 0.5f, 0);
        // EnterCar follows only once the registry names this car, so the player does not get into
        // another one nearby.
        Assert.True(host.StepUntil(() => VehicleRegistry.activePlayerVehicle == car.Player, 3), "at the car");
        gc.EnterCar();
        Assert.True(host.StepUntil(() => gc.inCar && Time.TimeScale == 1f, 10), "driving");

        var sea = WaterVolume.All.First(w => w.GameObject.Name == "Sea");
        VehicleRegistry.Teleport(car.Player!, new Vector3(200, sea.surfaceHeight + 0.3f, -80), Quaternion.Identity);
        var banner = gc.Game_Elements.WastedTextPanel!;
        Assert.True(host.StepUntil(() => banner.ActiveSelf, 2), "the wasted banner");
        Assert.True(car.Player!.Rigid.IsKinematic);

        // The instance may be null between the old scene and the new one, so both conditions are
        // needed to know that the new city is there.
        Assert.True(host.StepUntil(() => GameController.instance != gc && GameController.instance != null, 10), "the city loaded again");
        host.Step(5);
        var respawn = GameController.instance!.CharTransAfterWasted!.Position;
        var player = GameController.instance.CharPlayer!.Transform.Position;
        Assert.InRange(Vector3.Distance(new Vector3(player.X, 0, player.Z), new Vector3(respawn.X, 0, respawn.Z)), 0f, 1f);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.Wasted));
        Assert.False(GameController.instance.Game_Elements.WastedTextPanel!.ActiveSelf);
        host.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_full_wasted_sequence_slows_fades_shows_the_banner_and_reloads(bool withPostProcessing)
    {
        using var host = City();
        var gc = GameController.instance!;
        var wasted = WastedEffect.instance!;
        var pp = withPostProcessing ? new GameObject("PostFx").AddComponent<PostProcessing>() : null;
        wasted.PostProcessingEffects = pp;
        wasted.Phase1();
        Assert.Equal(0.25f, Time.TimeScale, 3);
        host.StepSeconds(1);
        if (pp != null)
            Assert.NotEqual(wasted.Color1, pp.tint);
        // The tint runs in real time: its 2 s are not stretched by the slow motion.
        host.StepSeconds(1.1);
        if (pp != null)
            Assert.Equal(wasted.Color2, pp.tint);
        Assert.True(host.StepUntil(() => gc.Game_Elements.WastedTextPanel!.ActiveSelf, 3), "the banner");
        host.StepSeconds(1);
        Assert.Equal(1f, Time.TimeScale, 2);
        if (pp != null)
            Assert.Equal(-1f, pp.saturation, 2);
        Assert.Equal(1f, wasted.EffcetCanvas!.Alpha, 2);
        Assert.True(host.StepUntil(() => GameController.instance != gc && GameController.instance != null, 6), "reloaded");
        Assert.Contains(host.Lines, l => l.Text == "ad request: interstitial (gameplay)");
    }
}

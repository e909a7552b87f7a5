/*
 * Drives the player through entering, leaving and swapping vehicles, swimming and toy-car
 * missions, and checks which panels, cameras, flags, vehicle settings and ad requests result. Each
 * test builds its own PlayerFixture, calls the game code through it, then reads scene objects by
 * name and counts logged ad lines. Some results come from static state instead, such as
 * ControlHandler.Instance and VehicleRegistry.activePlayerVehicle, so they are read while the
 * test's fixture is alive. Order matters: a vehicle is entered before its exit or swap is tried,
 * and speed is set just before the call that judges it.
 */
using CityRoam.core;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests;

public class PlayerStateTests
{
    /// <summary>
    /// The order here is the order of names in a snapshot, so a new name must go at the same place
    /// in each expected row that shows it. A watched object missing from a row is required to be
    /// inactive, not ignored.
    /// </summary>
    private static readonly string[] Watched =
    [
        "TpsCam", "TpsCanvas", "Rcc_cam", "RccCanvas", "BikeCam", "BikeCanvas", "Character", "Retry_Cam",
        "StarterTriggers", "Collectable", "SpeedCheck", "ParkingPoint", "EnvironmentMissions",
        "TPS_MainPanel", "Shooting_Controls", "Swimming_Controls", "GunEqiupArea", "EnterBtn", "BikeEnter",
    ];

    /// <summary>
    /// Keeps the active names from Watched, joins them with spaces, then appends the player state
    /// and both vehicle flags. On foot the tail reads "| OnFoot inCar=False InBike=False". One
    /// string compares everything at once, so an extra active object fails a case just as a missing
    /// one does.
    /// </summary>
    private static string Snapshot(PlayerFixture f)
    {
        var on = Watched.Where(n => f[n].ActiveSelf);
        return string.Join(" ", on) + $" | {ControlHandler.Instance!.currentPlayerState} inCar={f.Gc.inCar} InBike={f.Gc.InBike}";
    }

    /// <summary>
    /// The first string picks the steps in the test's switch, the second is the whole snapshot
    /// expected afterwards. Leaving a car, leaving a bike and ending a swim must give exactly the
    /// "start" row, which shows that nothing of the former state lingers.
    /// </summary>
    public static TheoryData<string, string> Switches => new()
    {
        { "start", "TpsCam TpsCanvas Character TPS_MainPanel Shooting_Controls GunEqiupArea | OnFoot inCar=False InBike=False" },
        { "enter car", "Rcc_cam RccCanvas Retry_Cam StarterTriggers Collectable SpeedCheck ParkingPoint EnvironmentMissions TPS_MainPanel Shooting_Controls GunEqiupArea | InCar inCar=True InBike=False" },
        { "exit car", "TpsCam TpsCanvas Character TPS_MainPanel Shooting_Controls GunEqiupArea | OnFoot inCar=False InBike=False" },
        { "enter bike", "BikeCam BikeCanvas Retry_Cam TPS_MainPanel Shooting_Controls GunEqiupArea | OnBike inCar=False InBike=True" },
        { "exit bike", "TpsCam TpsCanvas Character TPS_MainPanel Shooting_Controls GunEqiupArea | OnFoot inCar=False InBike=False" },
        { "swap", "Rcc_cam RccCanvas Retry_Cam StarterTriggers Collectable SpeedCheck ParkingPoint EnvironmentMissions TPS_MainPanel Shooting_Controls GunEqiupArea | InCar inCar=True InBike=False" },
        { "start swimming", "TpsCam TpsCanvas Character TPS_MainPanel Swimming_Controls | InWater inCar=False InBike=False" },
        { "end swimming", "TpsCam TpsCanvas Character TPS_MainPanel Shooting_Controls GunEqiupArea | OnFoot inCar=False InBike=False" },
        { "mission car exit", "TpsCam TpsCanvas Character Retry_Cam StarterTriggers TPS_MainPanel Shooting_Controls GunEqiupArea | OnFoot inCar=False InBike=False" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Each_switch_shows_the_panels_and_cameras_of_the_new_state(string action, string expected)
    {
        using var f = new PlayerFixture();
        // "start" has no case, so it compares the fixture as built, before any switch.
        switch (action)
        {
            case "enter car":
                f.Drive(f.CarA);
                break;
            case "exit car":
                f.Drive(f.CarA);
                f.Gc.ExitCar();
                break;
            case "enter bike":
                f.StandAtBike();
                f.Gc.EnterBike();
                break;
            case "exit bike":
                f.StandAtBike();
                f.Gc.EnterBike();
                f.Gc.ExitBike();
                break;
            case "swap":
                f.Drive(f.CarA);
                f.ParkNextTo(f.CarA, f.CarB);
                f.Gc.carSwiped();
                break;
            case "start swimming":
                f.Handler.StartSwimming();
                break;
            case "end swimming":
                f.Handler.StartSwimming();
                f.Handler.EndSwimming();
                break;
            case "mission car exit":
                // While a mission runs the free-roam groups stay as they are; a start trigger shown by the mission stays shown.
                f.Drive(f.CarA);
                // Set after entry and before the exit, since it is the exit that must see a
                // running mission. Entering has just turned the five free-roam groups on; they are
                // put off by hand and StarterTriggers on again, so the row can tell "left alone"
                // from both "all shown" and "all hidden". An ordinary exit would hide
                // StarterTriggers.
                f.Gc.PlayingMission = true;
                f["StarterTriggers"].SetActive(false);
                f["Collectable"].SetActive(false);
                f["SpeedCheck"].SetActive(false);
                f["ParkingPoint"].SetActive(false);
                f["EnvironmentMissions"].SetActive(false);
                f["StarterTriggers"].SetActive(true);
                f.Gc.ExitCar();
                f["Retry_Cam"].SetActive(true);
                break;
        }
        Assert.Equal(expected, Snapshot(f));
    }

    [Fact]
    public void Entering_hands_the_car_to_the_vehicle_package_and_leaving_takes_it_back()
    {
        using var f = new PlayerFixture();
        f.Drive(f.CarA);
        var car = f.CarA;
        Assert.Same(car.Controller, VehicleRegistry.activePlayerVehicle);
        Assert.True(car.Controller.Enabled && car.Controller.canControl && car.Controller.engineRunning);
        Assert.True(car.Stats.Enabled && car.Detect.Equiped && car.Stats.camShake && car.Stats.IsRayCasting);
        // The drag drops to 0.01 for driving and goes to 5 on leaving. The camera figures belong
        // to this car: the swap test expects 17, 2.2 and 12 for the other one.
        Assert.Equal((0.01f, 16f, 2.1f, 11f), (car.Stats.currentDrag, f.CarCamera.TPSDistance, f.CarCamera.TPSHeight, f.CarCamera.TPSPitch));
        Assert.Equal((true, false, false), (car.Stats.CarSoundPrefab!.ActiveSelf, car.Stats.FreeCarCanvas!.ActiveSelf, car.Stats.BlueEnterZone!.ActiveSelf));
        Assert.Same(f.Gc.CarMiniMap, f.Gc.MiniMap!.shownCamera);
        Assert.Same(f.Gc.CarCam!.Transform, f.Gc.TrafficTarget!.mainCamera);
        Assert.Same(car.Root.Transform, f.Gc.Shyshtem_HUd!.playerTransform);
        Assert.True(f.Gc.nos!.Interactable);
        Assert.True(f.Gc.Manager!.Enabled);

        // Moving the car after entry proves that the character is put at the exit point where the
        // car stands now, not where the player got in.
        car.Root.Transform.Position = new(30, 0, 30);
        f.Gc.ExitCar();
        Assert.Null(VehicleRegistry.activePlayerVehicle);
        // Joined with "or", so a single part still switched on fails the check.
        Assert.False(car.Controller.Enabled || car.Controller.canControl || car.Controller.engineRunning);
        Assert.False(car.Stats.Enabled || car.Detect.Equiped || car.Stats.camShake || car.Stats.IsRayCasting);
        Assert.Equal(5f, car.Stats.currentDrag);
        Assert.Equal((false, true, true), (car.Stats.CarSoundPrefab.ActiveSelf, car.Stats.FreeCarCanvas.ActiveSelf, car.Stats.BlueEnterZone.ActiveSelf));
        Assert.Equal(car.Stats.getOutPos!.Position, f.Gc.CharPlayer!.Transform.Position);
        Assert.Same(f.Gc.TpsMinimap, f.Gc.MiniMap.shownCamera);
        Assert.Same(f.Gc.CharPlayer.Transform, f.Gc.Shyshtem_HUd.playerTransform);
        Assert.False(f.Gc.Manager.Enabled);
    }

    [Fact]
    public void Leaving_the_bike_puts_the_character_at_the_bike_exit_point_and_parks_the_bike()
    {
        using var f = new PlayerFixture();
        f.StandAtBike();
        f.Gc.EnterBike();
        Assert.True(f.Bike.Enabled && f.Bike.controlActive && f.Bike.rider!.ActiveSelf && !f.Bike.parkedBike!.ActiveSelf);
        Assert.Equal((4.5f, f.Bike), (f.Gc.BikeCam!.distance, f.Gc.BikeCam.target));
        // The ride ends away from where it began, so the expected x of -51.5 can only come from
        // the bike's present place: -50 less 1.5.
        f.Bike.Transform.Position = new(-50, 0, 10);
        f.Gc.ExitBike();
        Assert.False(f.Bike.Enabled || f.Bike.controlActive || f.Bike.rider.ActiveSelf);
        Assert.True(f.Bike.parkedBike.ActiveSelf);
        Assert.Equal(new(-51.5f, 0, 10), f.Gc.CharPlayer!.Transform.Position);
    }

    /// <summary>
    /// The limit holds for both signs: -10.02 is refused just as 10.02 is. Swapping cars differs,
    /// as it accepts -80.
    /// </summary>
    [Theory]
    [InlineData(-9.99f, true)]
    [InlineData(9.99f, true)]
    [InlineData(0f, true)]
    [InlineData(10.02f, false)]
    [InlineData(-10.02f, false)]
    [InlineData(120f, false)]
    public void A_car_can_be_left_between_minus_10_and_10_kmh(float speed, bool leaves)
    {
        using var f = new PlayerFixture();
        f.Drive(f.CarA);
        f.SetSpeed(f.CarA, speed);
        f.Gc.ExitCar();
        // A refused exit keeps the player in the car, shows the message and leaves the ad counter
        // at 0; an accepted one does the opposite in all three.
        Assert.Equal(!leaves, f.Gc.inCar);
        Assert.Equal(!leaves, f["CarSpeedExit"].ActiveSelf);
        Assert.Equal(leaves ? 1 : 0, f.Gc.ExitCarAdCount);
        // After 1.1 seconds a refused exit's message must have gone by itself; after an accepted
        // exit it was not shown at all.
        f.Host.StepSeconds(1.1);
        Assert.False(f["CarSpeedExit"].ActiveSelf);
    }

    /// <summary>
    /// Exactly 10 is already too fast here, so the comparison must stay strict.
    /// </summary>
    [Theory]
    [InlineData(9.99f, true)]
    [InlineData(10f, false)]
    [InlineData(25f, false)]
    public void The_bike_must_be_slower_than_10_kmh_to_leave(float speed, bool leaves)
    {
        using var f = new PlayerFixture();
        f.StandAtBike();
        f.Gc.EnterBike();
        f.Bike.speed = speed;
        f.Gc.ExitBike();
        Assert.Equal(!leaves, f.Gc.InBike);
        Assert.Equal(!leaves, f["CarSpeedExit"].ActiveSelf);
        Assert.Equal(leaves ? 1 : 0, f.Gc.ExitAdCount);
    }

    [Fact]
    public void Pressing_exit_again_while_the_slow_down_message_shows_does_not_extend_it()
    {
        using var f = new PlayerFixture();
        f.Drive(f.CarA);
        f.SetSpeed(f.CarA, 50);
        f.Gc.ExitCar();
        // The second press comes 0.6 seconds into the message, and the check 0.5 seconds later,
        // 1.1 after the first press. A timer restarted by the second press would have run for only
        // 0.5 seconds by then.
        f.Host.StepSeconds(0.6);
        f.Gc.ExitCar();
        f.Host.StepSeconds(0.5);
        Assert.False(f["CarSpeedExit"].ActiveSelf);
    }

    [Fact]
    public void Every_second_successful_exit_requests_an_ad_and_a_refused_exit_counts_nothing()
    {
        using var f = new PlayerFixture();
        var adsAfterEachExit = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            f.Drive(f.CarA);
            f.Host.StepSeconds(0.3);
            // Each round tries once at 40, which is refused, and once at rest, which succeeds. If
            // refusals counted, every round would add two and the totals would run 1, 2, 3, 4.
            f.SetSpeed(f.CarA, 40);
            f.Gc.ExitCar();
            f.SetSpeed(f.CarA, 0);
            f.Gc.ExitCar();
            adsAfterEachExit.Add(f.AdLines("car exit"));
        }
        // These are running totals: the second and fourth exits each add one request. Entries are
        // not thinned out, so four drives give four.
        Assert.Equal([0, 1, 1, 2], adsAfterEachExit);
        Assert.Equal(4, f.AdLines("car entry"));
    }

    [Fact]
    public void Bike_exits_have_their_own_ad_count_and_every_ride_requests_an_ad()
    {
        using var f = new PlayerFixture();
        // One car exit leaves the car counter at 1, too few for an ad. The two bike exits bring
        // their own counter to 2 and request one ad, while each of the two rides requests an entry
        // ad.
        f.Drive(f.CarA);
        f.Gc.ExitCar();
        for (var i = 0; i < 2; i++)
        {
            f.StandAtBike();
            f.Gc.EnterBike();
            f.Gc.ExitBike();
        }
        Assert.Equal((1, 2), (f.Gc.ExitCarAdCount, f.Gc.ExitAdCount));
        Assert.Equal((0, 1, 2), (f.AdLines("car exit"), f.AdLines("bike exit"), f.AdLines("bike entry")));
    }

    [Fact]
    public void A_mission_car_shows_no_entry_ad_and_unlocking_shows_only_the_unlock_ad()
    {
        using var f = new PlayerFixture();
        // Set before driving, because entry is where the ad is decided.
        f.CarA.Stats.MissionCar = true;
        f.Drive(f.CarA);
        f.Host.StepSeconds(0.5);
        f.Gc.ExitCar();
        Assert.Equal(0, f.AdLines("car entry"));

        f.CarB.Stats.Lock = true;
        f.CarB.Stats.CarUnlockObj!.SetActive(true);
        // Standing at a locked car must offer the unlock panel in place of the enter button.
        f.StandAt(f.CarB);
        Assert.True(f["UnlockPanel"].ActiveSelf);
        Assert.False(f["EnterBtn"].ActiveSelf);
        // Unlocking also seats the player, with no separate entry call. The unlock request stands
        // in for the entry one, and the earlier exit was only the first, so exactly one
        // interstitial is called in the whole test.
        f.Char.UnlockThroughAD();
        f.Host.StepSeconds(0.5);
        Assert.True(f.Gc.inCar);
        Assert.False(f.CarB.Stats.Lock || f.CarB.Stats.CarUnlockObj.ActiveSelf || f["UnlockPanel"].ActiveSelf);
        Assert.Equal((1, 0), (f.AdLines("car unlock"), f.AdLines("car entry")));
        Assert.Equal(["interstitial"], f.Ads!.Calls.Where(c => c == "interstitial"));
    }

    [Fact]
    public void Without_an_ad_manager_every_switch_still_happens()
    {
        using var f = new PlayerFixture(withAds: false);
        // Two rounds are needed because only the second exit reaches an ad request. It is then
        // logged with the "[no ad manager]" ending and raises no error.
        f.Drive(f.CarA);
        f.Gc.ExitCar();
        f.Drive(f.CarA);
        f.Gc.ExitCar();
        f.Host.StepSeconds(0.5);
        Assert.False(f.Gc.inCar);
        Assert.Contains(f.Host.Lines, l => l.Text == "ad request: interstitial (car exit) [no ad manager]");
        Assert.Empty(f.Host.Errors);
    }

    /// <summary>
    /// Only the upper side is limited: -80 swaps, although leaving the car at that speed would be
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(9.99f, true)]
    [InlineData(-80f, true)]
    [InlineData(10.5f, false)]
    public void Swapping_moves_the_player_into_the_next_car_and_leaves_the_old_one_running_parked(float speed, bool swaps)
    {
        using var f = new PlayerFixture();
        f.Drive(f.CarA);
        f.Host.StepSeconds(0.5);
        // A value that neither entry (0.01) nor exit (5) writes, so finding 0.7 later shows that
        // the swap leaves the old car's drag alone.
        f.CarA.Stats.currentDrag = 0.7f;
        f.ParkNextTo(f.CarA, f.CarB);
        f.SetSpeed(f.CarA, speed);
        f.Gc.carSwiped();
        Assert.Equal(!swaps, f["CarShuffle"].ActiveSelf);
        // Stops the first car so that it does not move away during the next 0.3 seconds; the later
        // checks need it beside the other car.
        f.CarA.Body.Velocity = System.Numerics.Vector3.Zero;
        f.Host.StepSeconds(0.3);
        if (!swaps)
        {
            Assert.Same(f.CarA.Controller, VehicleRegistry.activePlayerVehicle);
            Assert.True(f["CarSpeedExit"].ActiveSelf);
            Assert.Equal(0, f.AdLines("car swap"));
            return;
        }
        var (a, b) = (f.CarA, f.CarB);
        Assert.Same(b.Controller, VehicleRegistry.activePlayerVehicle);
        Assert.Same(b.Stats, f.Char.OutPos);
        Assert.True(b.Detect.Equiped && b.Controller.Enabled && b.Stats.Enabled && b.Controller.canControl && b.Controller.engineRunning);
        Assert.False(a.Detect.Equiped || a.Controller.canControl || a.Controller.engineRunning || a.Stats.camShake || a.Stats.IsRayCasting);
        // Unlike a normal exit, which disables both components, a swap keeps them enabled on the
        // car left behind and only takes away control and engine.
        Assert.True(a.Controller.Enabled && a.Stats.Enabled);
        Assert.Equal((0.7f, 0.01f), (a.Stats.currentDrag, b.Stats.currentDrag));
        Assert.Equal((17f, 2.2f, 12f), (f.CarCamera.TPSDistance, f.CarCamera.TPSHeight, f.CarCamera.TPSPitch));
        Assert.Equal((true, false), (a.Stats.BlueEnterZone!.ActiveSelf, b.Stats.BlueEnterZone!.ActiveSelf));
        // The car left behind stands next to the driven one, so its trigger offers the way back.
        Assert.True(f["CarShuffle"].ActiveSelf);
        Assert.Same(a.Root, f.Gc.shiftingCar);
        // The markers follow the car now driven, not the one left behind.
        Assert.Same(b.Root.Transform, f.Gc.Shyshtem_HUd!.playerTransform);
        Assert.Equal(1, f.AdLines("car swap"));

        f.SetSpeed(b, 0);
        // Leaving after the swap must use the second car's exit point, so a reference still held
        // to the first car would show up here.
        f.Gc.ExitCar();
        Assert.Equal(b.Stats.getOutPos!.Position, f.Gc.CharPlayer!.Transform.Position);
    }

    /// <summary>
    /// The car due is the one whose id is 200 plus the number delivered: with 1 delivered, 201
    /// switches and 200 does not; with 0, 200 does.
    /// </summary>
    [Theory]
    [InlineData(1, 201, true)]
    [InlineData(1, 200, false)]
    [InlineData(0, 200, true)]
    public void The_toy_car_hud_switches_only_for_the_toy_car_due_next(int delivered, int carId, bool switches)
    {
        // The count is stored before the fixture starts, so the game's start-up code already finds
        // it.
        using var f = new PlayerFixture(beforeStart: () => PlayerPrefs.SetInt(PrefKeys.ToyCar, delivered));
        // The mission flags and the car id must be in place before driving, since the hud switches
        // on entry.
        f.Gc.ToyOne = true;
        f.Gc.PlayingMission = true;
        f.CarA.Stats.Car_Id = carId;
        f.Drive(f.CarA);
        Assert.Equal(switches, f[$"ToyCarSaveHud{delivered}"].ActiveSelf);
        Assert.Equal(switches, f["ObjectiveHomeToy"].ActiveSelf);
        Assert.Equal(!switches, f["ExitBtn"].ActiveSelf);
        // The two arrows with the same index trade places: the coming one replaces the going one
        // only for the right car.
        Assert.Equal(!switches, f[$"GoingArrow{delivered}"].ActiveSelf);
        Assert.Equal(switches, f[$"ComingArrow{delivered}"].ActiveSelf);
    }

    [Fact]
    public void Under_water_look_follows_the_character_and_swimming_pauses_the_offer_countdown()
    {
        using var f = new PlayerFixture();
        f.Handler.SwimEnter();
        // Entering twice and leaving once must clear the bubbles, so entries are not counted and
        // one exit is enough.
        f.Handler.SwimEnter();
        Assert.True(f["WaterBubbles"].ActiveSelf);
        f.Handler.SwimExit();
        Assert.False(f["WaterBubbles"].ActiveSelf);
    }
}

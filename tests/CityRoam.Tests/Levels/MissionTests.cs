/*
 * Runs GameController's missions through a LevelFixture: a test seats the player in CarA, accepts
 * or declines a mission, lets simulated seconds pass, then reads flags, scene objects, the wallet
 * and the recorded ad calls. A goal is reached either by moving a "Player" probe into a trigger
 * zone or by calling the completion method directly. The steps of a test share one fixture, so
 * later asserts build on the coins, flags and timers left by earlier steps. The failure tests cut
 * a mission's time to three seconds and then check that no reward gets through, either while the
 * failure shows or after continuing.
 */
using System.Numerics;
using CityRoam.core;
using CityRoam.world;

namespace CityRoam.Tests.Levels;

/// <summary>Guided drives, speed runs and toy cars: accept, start, release, decline and completion.</summary>
public class MissionTests
{
    [Fact]
    public void A_guided_drive_moves_and_freezes_the_car_counts_down_releases_it_and_pays_at_the_destination()
    {
        using var f = new LevelFixture();
        var car = f.P.CarA;
        f.P.Drive(car);
        f.Gc.AcceptMissionDriveTwo();
        f.P.Host.Step();
        Assert.True(f.Gc.DriveTwo && f.Gc.PlayingMission);
        Assert.False(f.E.objPanel_Driving_Two!.ActiveSelf);
        // Mission arrays count from zero, so drive two uses index 1 for both its objects and its
        // start point.
        Assert.True(f.Gc.LevelsDrive[1].ActiveSelf);
        Assert.True(Vector3.Distance(car.Root.Transform.Position, f.Gc.LevelDriveSp[1].Position) < 1f);
        Assert.True(car.Body.IsKinematic);
        Assert.Contains("interstitial", f.P.Ads!.Calls);
        Assert.False(f.Gc.StarterTriggers!.ActiveSelf);

        // The countdown is still up and the car still held 5.6 seconds after accepting, and both
        // are over five seconds later. The release is therefore pinned to a window, not to an
        // exact moment.
        f.Seconds(5.6f);
        Assert.True(f.Gc.StartTimer!.ActiveSelf);
        Assert.True(car.Body.IsKinematic);
        f.Seconds(5f);
        Assert.False(f.Gc.StartTimer.ActiveSelf);
        Assert.False(car.Body.IsKinematic);

        // The goal is a zone placed by the test, and the probe is what enters it, so the car
        // itself need not travel there.
        var dest = f.Zone<DriveLevelComplete>(new Vector3(0, 1, 120));
        var probe = f.Probe("Player");
        f.MoveTo(probe, dest.Transform.Position);
        f.Seconds(0.2f);
        Assert.Equal(500, SaveData.Instance.Coins);
        Assert.Equal(100, SaveData.Instance.Gems);
        Assert.False(f.Gc.DriveTwo || f.Gc.PlayingMission || f.Gc.isTimerEnabled);
        Assert.False(f.E.Timer!.ActiveSelf);
        Assert.False(f.Gc.LevelsDrive[1].ActiveSelf);
        Assert.True(f.Gc.StarterTriggers.ActiveSelf);
        Assert.Equal(10f, car.Stats.currentDrag);
        Assert.Contains(("MISSIONS", 1), f.P.Tasks.Reports);
        Assert.True(f.Offers.SpinTimerIsRuning);
        // This is a range because the countdown already runs during the 0.2 seconds after the
        // goal: from 45 it would read about 44.8.
        Assert.InRange(f.Offers.SpinTimeRemaining, 44f, 45f);

        // A later visit to the destination completes nothing.
        f.MoveTo(probe, new Vector3(0, 1, -150));
        f.MoveTo(probe, dest.Transform.Position);
        f.Seconds(0.2f);
        Assert.Equal(500, SaveData.Instance.Coins);
        // The reward is in the wallet 0.2 seconds after the goal, but the result panel follows
        // seconds later, hence the separate wait before looking for it.
        f.Seconds(4f);
        Assert.True(f.E.LevelComplete!.ActiveSelf);
    }

    [Fact]
    public void Completing_drive_three_clears_only_its_own_flag()
    {
        using var f = new LevelFixture();
        f.P.Drive(f.P.CarA);
        f.Gc.AcceptMissionDriveOne();
        // Accepting a second drive leaves the first one's flag set, which gives the completion
        // below two raised flags to tell apart.
        f.Gc.AcceptMissionDriveThree();
        f.Gc.DriveThreeMissionComplete();
        f.Seconds(0.2f);
        Assert.True(f.Gc.DriveOne);
        Assert.False(f.Gc.DriveThree);
    }

    [Fact]
    public void The_first_decline_at_zero_shows_no_ad_the_second_does_and_declines_while_counting_always_do()
    {
        using var f = new LevelFixture();
        f.Offers.SpinTimeRemaining = 0f;
        f.Offers.SpinTimerIsRuning = false;
        var ads = f.P.Ads!.Calls;
        f.Gc.DeclineMissionPlayNowDriveOne();
        Assert.Equal(0, ads.Count(c => c == "interstitial"));
        Assert.Equal(1, f.Gc.declineAdCount);
        Assert.False(f.E.objPanel_Driving!.ActiveSelf);
        // The decline restarts the countdown, so the next decline comes while it runs.
        Assert.True(f.Offers.SpinTimerIsRuning);
        // The time goes back to zero while the running flag stays true. That this decline still
        // counts towards the cadence shows that the remaining time decides, not the flag.
        f.Offers.SpinTimeRemaining = 0f;
        f.Gc.DeclineMissionSPEEDtwo();
        Assert.Equal(1, ads.Count(c => c == "interstitial"));
        Assert.Equal(2, f.Gc.declineAdCount);

        // With time left, a decline shows its ad without touching the counter: two declines take
        // the ads from 1 to 3 while declineAdCount stays at 2.
        f.Offers.SpinTimeRemaining = 20f;
        f.Gc.DeclineMissionPlayNowToyOne(2);
        f.Gc.DeclineMissionPlayNowDriveFour();
        Assert.Equal(3, ads.Count(c => c == "interstitial"));
        Assert.Equal(2, f.Gc.declineAdCount);
        // The index passed to the toy decline is stored in Generic even though the mission itself
        // never starts.
        Assert.Equal(2, f.Gc.Generic);
        Assert.False(f.Gc.ToyOne);
    }

    [Fact]
    public void A_speed_run_completes_once_per_scene_even_when_accepted_again()
    {
        using var f = new LevelFixture();
        var car = f.P.CarA;
        f.P.Drive(car);
        f.Gc.AcceptMissionSPEEDONE();
        f.P.Host.Step();
        Assert.Equal("150 KM/H", f.Gc.MissionTarget!.Content);
        Assert.True(f.Gc.MissionStatObj!.ActiveSelf && f.Gc.StartTimer!.ActiveSelf);
        Assert.False(f.Gc.ExitBtn!.ActiveSelf);
        f.Seconds(5.1f);
        Assert.False(car.Body.IsKinematic);

        // The target is 150, so 140 must pay nothing and 160 must pay. Each wait of 0.6 seconds
        // gives the speed check time to notice the new speed.
        f.P.SetSpeed(car, 140f);
        f.Seconds(0.6f);
        Assert.Equal(0, SaveData.Instance.Gems);
        f.P.SetSpeed(car, 160f);
        f.Seconds(0.6f);
        Assert.Equal(100, SaveData.Instance.Gems);
        Assert.True(f.Gc.SpeedOneTime);
        Assert.False(f.Gc.SPEEDONEMissionStar || f.Gc.MissionStatObj.ActiveSelf);

        // A second accept raises SPEEDONEMissionStar again, but SpeedOneTime is still set from the
        // first run. At 170 the gems therefore stay at 100 and the star flag is left up, because
        // no completion clears it.
        f.Gc.AcceptMissionSPEEDONE();
        f.Seconds(5.1f);
        f.P.SetSpeed(car, 170f);
        f.Seconds(1f);
        Assert.Equal(100, SaveData.Instance.Gems);
        Assert.True(f.Gc.SPEEDONEMissionStar);
    }

    [Fact]
    public void A_toy_car_delivered_home_counts_and_shows_at_home()
    {
        using var f = new LevelFixture();
        // The home cars start hidden so that a delivery has something to reveal: the first one
        // raises the saved count to 1 and shows the car at index 0, one less than the count.
        for (var i = 0; i < 4; i++)
            f.Gc.MissionCars.Add(new GameObject("Home" + i).Also(go => go.SetActive(false)));
        var car = f.P.CarA;
        f.P.Drive(car);
        // Hidden beforehand, so finding it active after the accept proves that accepting turned it
        // on.
        f.Gc.ObjectiveMisiionToy!.SetActive(false);
        f.Gc.AcceptMissionToyOne(0);
        f.Seconds(0.1f);
        Assert.True(f.Gc.ToyOne && f.Gc.LevelsDriveSaveCars[0].ActiveSelf);
        // Unlike a guided drive, a toy mission moves the car to its start without holding it
        // there: a tenth of a second later it is already free.
        Assert.False(car.Body.IsKinematic);
        Assert.True(Vector3.Distance(car.Root.Transform.Position, f.Gc.LevelCarSaveSp[0].Position) < 1f);
        Assert.True(f.Gc.ObjectiveMisiionToy.ActiveSelf && f.Gc.GoingArrow[0].ActiveSelf);
        Assert.False(f.Gc.ComingArrow[0].ActiveSelf || f.Gc.ToyCarSaveHud[0].ActiveSelf || f.Gc.ObjectiveHomeToy!.ActiveSelf);

        // In the toy car the HUD turns to the way home.
        car.Stats.Car_Id = 200;
        f.Gc.SaveCarHud();
        Assert.True(f.Gc.ToyCarSaveHud[0].ActiveSelf && f.Gc.ComingArrow[0].ActiveSelf && f.Gc.ObjectiveHomeToy.ActiveSelf);
        Assert.False(f.Gc.GoingArrow[0].ActiveSelf || f.Gc.ObjectiveMisiionToy.ActiveSelf || f.Gc.ExitBtn!.ActiveSelf);
        car.Stats.Car_Id = 11;

        // Delivery takes a mission car only.
        var home = f.Zone<SpecialCarComplete>(new Vector3(0, 1, 120));
        var probe = f.Probe("Player");
        f.MoveTo(probe, home.Transform.Position);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.ToyCar));
        // Leaving first makes the second visit a fresh entry. The same car is then refused with id
        // 11 and taken with id 200, so the id alone makes the difference.
        f.MoveTo(probe, new Vector3(0, 1, -150));
        car.Stats.Car_Id = 200;
        f.MoveTo(probe, home.Transform.Position);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.ToyCar));
        Assert.True(f.Gc.MissionCars[0].ActiveSelf);
        Assert.False(f.Gc.MissionCars[1].ActiveSelf || f.Gc.LevelsDriveSaveCars[0].ActiveSelf || f.Gc.ToyOne);
        Assert.Contains(f.P.Host.Lines, l => l.Text == "1CarNumbercOMPLETE");
        Assert.Equal(ControlHandler.PlayerStates.OnFoot, ControlHandler.Instance!.currentPlayerState);
        Assert.Equal(500, SaveData.Instance.Coins);
        Assert.False(f.Gc.ToyCarSaveHud[0].ActiveSelf || f.Gc.ComingArrow[0].ActiveSelf || f.Gc.GoingArrow[0].ActiveSelf);
        Assert.False(f.Gc.ObjectiveHomeToy.ActiveSelf || f.Gc.ObjectiveMisiionToy.ActiveSelf);
    }

    [Fact]
    public void A_special_car_is_offered_in_its_zone_withdrawn_on_leaving_and_once_accepted_pays_at_its_destination()
    {
        using var f = new LevelFixture();
        var car = f.P.CarA;
        f.P.Drive(car);
        var zone = f.Zone<SpecialCarTrigger>(new Vector3(0, 1, 120));
        // The zone's index picks the offer panel, and the same index is used again for accepting
        // and for the destination.
        zone.Index = 1;
        var probe = f.Probe("Player");
        var panel = f.Gc.SecificCarPanels[1];
        var goal = f.Gc.SecificCarDestinations[1];
        var ads = f.P.Ads!.Calls;

        f.MoveTo(probe, zone.Transform.Position);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0.1f, Time.TimeScale, 3);
        Assert.False(f.Offers.SpinTimerIsRuning);
        Assert.False(f.Gc.PlayingMission);

        // Out of the zone the offer goes, without an ad; at a tenth of the speed the exit shows a few frames later.
        f.MoveTo(probe, new Vector3(0, 1, -150));
        f.Seconds(0.3f);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(f.Offers.SpinTimerIsRuning);
        Assert.DoesNotContain("interstitial", ads);

        // The offer was withdrawn on leaving, so the probe must enter again before there is
        // anything to accept.
        f.MoveTo(probe, zone.Transform.Position);
        Assert.True(panel.ActiveSelf);
        f.Gc.AcceptMissionSecificCar(1);
        f.P.Host.Step();
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Contains("interstitial", ads);
        Assert.True(f.Gc.SecificCar && f.Gc.PlayingMission && f.Gc.isTimerEnabled);
        Assert.True(f.Gc.MissionStatObjCar!.ActiveSelf && goal.ActiveSelf);
        Assert.Same(goal.Transform, f.Gc.RouteTarget);
        Assert.True(car.Body.IsKinematic);
        // The wait is built from the controller's own constant, so it follows a change of the
        // delay; the extra 0.1 carries it past the release.
        f.Seconds(GameController.SecificCarReleaseDelay + 0.1f);
        Assert.False(car.Body.IsKinematic);

        var dest = f.Zone<SpecialCarGoal>(new Vector3(40, 1, 120));
        f.MoveTo(probe, dest.Transform.Position);
        // The reward comes between 4.8 and 5.2 seconds after arrival. Checking both sides catches
        // a payment that is too early as well as one that is missing.
        f.Seconds(4.8f);
        Assert.Equal(0, SaveData.Instance.Gems);
        f.Seconds(0.4f);
        Assert.Equal((500, 100), (SaveData.Instance.Coins, SaveData.Instance.Gems));
        Assert.False(f.Gc.SecificCar || f.Gc.PlayingMission || f.Gc.MissionStatObjCar.ActiveSelf || goal.ActiveSelf);
        Assert.Null(f.Gc.RouteTarget);
        // No special car is marked by -1, because 0 is a valid index.
        Assert.Equal(-1, f.Gc.SecificCarIndex);
        Assert.Contains(("MISSIONS", 1), f.P.Tasks.Reports);
        Assert.False(f.Gc.SpeedCheck!.ActiveSelf);
    }

    [Fact]
    public void Declining_a_special_car_follows_the_decline_ad_cadence_and_lets_the_countdown_run_on()
    {
        using var f = new LevelFixture();
        f.P.Drive(f.P.CarA);
        var ads = f.P.Ads!.Calls;
        // The loop counter doubles as the expected number of ads: none after the first decline,
        // one after the second. The time is zeroed in each round so that both declines fall under
        // the counted cadence.
        for (var i = 0; i < 2; i++)
        {
            f.Gc.OfferSecificCar(3);
            Assert.False(f.Offers.SpinTimerIsRuning);
            f.Offers.SpinTimeRemaining = 0f;
            f.Gc.DeclineMissionSecificCar(3);
            Assert.False(f.Gc.SecificCarPanels[3].ActiveSelf);
            Assert.True(f.Offers.SpinTimerIsRuning);
            Assert.Equal(1f, Time.TimeScale);
            Assert.Equal(i, ads.Count(c => c == "interstitial"));
        }
        Assert.False(f.Gc.SecificCar || f.Gc.PlayingMission);
    }

    [Theory]
    [InlineData("drive")]
    [InlineData("toy")]
    [InlineData("special")]
    [InlineData("level")]
    public void Continuing_after_a_failed_mission_gives_it_up_so_its_goal_pays_nothing_later(string mission)
    {
        using var f = new LevelFixture();
        // Both records get three seconds, so the mission runs out within the wait below whichever
        // of the two it takes its time from.
        f.Gc.levels[0].Minutes = 0;
        f.Gc.levels[0].Seconds = 3;
        f.Gc.levels[1].Minutes = 0;
        f.Gc.levels[1].Seconds = 3;
        var car = f.P.CarA;
        f.P.Drive(car);
        switch (mission)
        {
            case "drive": f.Gc.AcceptMissionDriveOne(); break;
            case "toy":
                f.Gc.AcceptMissionToyOne(0);
                // The player already sits in the toy car, which lives with the mission's objects.
                car.Root.Transform.SetParent(f.Gc.LevelsDriveSaveCars[0].Transform, true);
                break;
            case "special": f.Gc.AcceptMissionSecificCar(0); break;
            default: f.Gc.PlayMainLevel(1); break;
        }
        f.Seconds(7.5f);
        Assert.True(f.E.LevelFailed!.ActiveSelf);
        f.Gc.CloseResult();
        Assert.False(f.Gc.DriveOne || f.Gc.ToyOne || f.Gc.SecificCar || f.Gc.PlayingMission || f.Gc.isTimerEnabled);
        Assert.False(f.Gc.LevelsDrive[0].ActiveSelf || f.Gc.LevelsDriveSaveCars[0].ActiveSelf || f.Gc.SecificCarDestinations[0].ActiveSelf);
        Assert.All(f.Gc.levels, l => Assert.False(l.LevelObject!.ActiveSelf));
        Assert.False(f.Gc.ObjectiveMisiionToy!.ActiveSelf || f.Gc.MissionStatObjCar!.ActiveSelf || f.E.Timer!.ActiveSelf || car.Body.IsKinematic);
        // Giving up the toy mission hides the object its car hangs under, and the player is no
        // longer counted as in a car. The other missions leave the player seated.
        Assert.Equal(mission != "toy", f.Gc.inCar);
        Assert.Equal(f.Gc.inCar, f.Gc.StarterTriggers!.ActiveSelf && f.Gc.SpeedCheck!.ActiveSelf);
        Assert.True(f.Gc.ExitBtn!.ActiveSelf);
        Assert.True(f.Offers.SpinTimerIsRuning);

        var probe = f.Probe("Player");
        f.MoveTo(probe, f.Zone<DriveLevelComplete>(new Vector3(0, 1, 120)).Transform.Position);
        f.MoveTo(probe, f.Zone<SpecialCarGoal>(new Vector3(40, 1, 120)).Transform.Position);
        // Six seconds outlast the roughly five that a special car goal takes to pay, so a late
        // reward would show up here. A leftover timer or countdown would show as a second failure
        // or a frozen car.
        f.Seconds(6f);
        Assert.Equal(0, SaveData.Instance.Coins);
        Assert.Single(f.Failures);
        Assert.False(f.Gc.StartTimer!.ActiveSelf || car.Body.IsKinematic);
    }

    [Theory]
    [InlineData("drive", false)]
    [InlineData("drive", true)]
    [InlineData("speed", true)]
    [InlineData("toy", false)]
    [InlineData("toy", true)]
    [InlineData("special", true)]
    [InlineData("level", false)]
    [InlineData("level", true)]
    public void A_failed_mission_pays_nothing_at_its_goal_while_the_failure_shows(string mission, bool panelUp)
    {
        using var f = new LevelFixture();
        f.Gc.levels[0].Minutes = 0;
        f.Gc.levels[0].Seconds = 3;
        f.Gc.levels[1].Minutes = 0;
        f.Gc.levels[1].Seconds = 3;
        f.P.Drive(f.P.CarA);
        switch (mission)
        {
            case "drive": f.Gc.AcceptMissionDriveOne(); break;
            case "speed": f.Gc.AcceptMissionSPEEDONE(); break;
            case "toy": f.Gc.AcceptMissionToyOne(0); break;
            case "special": f.Gc.AcceptMissionSecificCar(0); break;
            default: f.Gc.PlayMainLevel(1); break;
        }
        // Two moments are tried: at 3 seconds the failure is recorded but its panel is not yet up,
        // and at 6.5 seconds the panel shows.
        f.Seconds(panelUp ? 6.5f : 3f);
        Assert.Single(f.Failures);
        Assert.Equal(panelUp, f.E.LevelFailed!.ActiveSelf);
        switch (mission)
        {
            case "drive":
                f.MoveTo(f.Probe("Player"), f.Zone<DriveLevelComplete>(new Vector3(0, 1, 120)).Transform.Position);
                break;
            case "speed": f.Gc.SPEEDONEMissionComplete(); break;
            case "toy": f.Gc.ToyCarMissionComplete(); break;
            case "special": f.Gc.SecificCarMissionComplete(); break;
            default: f.Gc.levelCompleted(); break;
        }
        // The long wait gives delayed rewards and panels time to appear, so the zeros below cover
        // late effects as well as immediate ones.
        f.Seconds(10f);
        Assert.Equal((0, 0), (SaveData.Instance.Coins, SaveData.Instance.Gems));
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.ToyCar));
        Assert.Equal(0, f.Completions);
        Assert.False(f.E.LevelComplete!.ActiveSelf);
    }

    [Fact]
    public void A_goal_reached_just_before_the_failure_does_not_pay_the_next_mission_after_continuing()
    {
        using var f = new LevelFixture();
        f.Gc.levels[0].Minutes = 0;
        f.Gc.levels[0].Seconds = 3;
        f.P.Drive(f.P.CarA);
        f.Gc.AcceptMissionSecificCar(0);
        f.Seconds(1.8f);
        // Reached at 1.8 seconds, this goal would pay about five seconds later, near 6.8. The
        // three-second limit strikes first, the panel is up at 6.3, and the wait after the next
        // accept runs to 9.3, past the moment the old reward was due.
        f.Gc.SecificCarMissionComplete();
        f.Seconds(4.5f);
        Assert.True(f.E.LevelFailed!.ActiveSelf);
        f.Gc.CloseResult();
        // The next mission reuses this record. Left at three seconds it could fail within the wait
        // below and hide what is being tested.
        f.Gc.levels[0].Minutes = 2;
        f.Gc.AcceptMissionDriveTwo();
        f.Seconds(3f);
        Assert.Equal((0, 0), (SaveData.Instance.Coins, SaveData.Instance.Gems));
        Assert.True(f.Gc.DriveTwo && f.Gc.PlayingMission);
        Assert.Equal(0, f.Completions);
    }

    [Fact]
    public void Continuing_after_a_failure_in_free_roam_only_closes_the_panel()
    {
        using var f = new LevelFixture();
        f.P.Drive(f.P.CarA);
        f.Offers.SpinTimeRemaining = 20f;
        f.Gc.waterfail();
        f.Seconds(4.1f);
        // Continuing after a failed mission shows these triggers again for a seated player. Hiding
        // them by hand reveals whether the free-roam path leaves them alone.
        f.Gc.StarterTriggers!.SetActive(false);
        f.Gc.CloseResult();
        Assert.False(f.E.LevelFailed!.ActiveSelf);
        // The countdown must carry on from 20 and not start over; after 4.1 seconds of running it
        // would read about 15.9.
        Assert.InRange(f.Offers.SpinTimeRemaining, 10f, 20f);
        Assert.False(f.Gc.StarterTriggers.ActiveSelf);
    }
}

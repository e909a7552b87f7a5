/*
 * Loads the real Gameplay scene headless and checks that its levels, missions and races are
 * complete and playable. StartCity() writes the preferences and the saved level before the scene
 * starts, since these decide what the city sets up. The tests then call GameController or move the
 * car with VehicleRegistry.Teleport, step the host, and read panels, route target and log lines.
 * Race tests follow one path: the car waits short of the start zone, StartRace or the zone's offer
 * moves it to the grid, and after RaceStartDelay the rival drives off.
 */
using System.Numerics;
using CityRoam.core;
using CityRoam.economy;
using CityRoam.frontend;
using CityRoam.scenes;
using CityRoam.world;

namespace CityRoam.Tests.Levels;

/// <summary>The levels and missions as the city scene builds them from its data.</summary>
public class MissionSceneTests
{
    /// <summary>
    /// A level of -1 leaves the saved level as it is, except in the ramp modes, which start at 0.
    /// With film false the opening film is marked as seen, so the player has control from the
    /// start.
    /// </summary>
    private static HeadlessHost StartCity(int mode = 0, int level = -1, bool film = false)
    {
        var host = new HeadlessHost(GameScenes.CreateRegistry(), dt: 0.02f);
        host.Engine.MakeCurrent();
        PlayerPrefs.SetInt(PrefKeys.CutScene1stTime, film ? 0 : 1);
        PlayerPrefs.SetInt(PrefKeys.RateUs, 1);
        PlayerPrefs.SetInt(PrefKeys.Mode, mode);
        // The level selection starts the ramp modes at their first level.
        if (mode is 2 or 3)
            SaveData.Instance.CurrentLevel = 0;
        // This comes after the ramp default, so a level given by the test wins.
        if (level >= 0)
            SaveData.Instance.CurrentLevel = level;
        host.Start("Gameplay");
        host.Step(10);
        return host;
    }

    [Theory]
    [InlineData("RetryBtn", "Gameplay")]
    [InlineData("FailedMenuBtn", "MainMenu")]
    public void The_failure_panel_leads_to_a_restart_or_the_main_menu(string button, string scene)
    {
        using var host = StartCity();
        var gc = GameController.instance!;
        gc.waterfail();
        // 220 steps of 0.02 s are 4.4 s, enough for the failure banner to give way to the panel.
        host.Step(220);
        Assert.True(gc.Game_Elements.LevelFailed!.ActiveSelf);
        // Cleared first, so that the name read below comes from this press.
        LoadScene.SceneName = "";
        // Single() throws unless exactly one button matches, so the filter leaves out any of the
        // same name that are hidden or cannot be pressed.
        var pressed = host.Engine.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == button && b.IsActiveAndEnabled && b.IsInteractableInHierarchy);
        pressed.Press();
        host.Step();
        Assert.Equal(scene, LoadScene.SceneName);
        Assert.True(gc.Game_Elements.LoadingScreen!.ActiveSelf);
    }

    [Fact]
    public void The_city_holds_every_level_mission_and_offer_with_its_panels()
    {
        using var host = StartCity();
        var gc = GameController.instance!;
        Assert.True(gc.levels.Count >= 6);
        // Record 0 is skipped because it is the missions' frame and need not have an objective or
        // a spawn point.
        Assert.All(gc.levels.Skip(1), l => Assert.True(l.isTimeBased && l.Objectives.Length > 0 && l.SpawnPoint != null));
        Assert.True(gc.MegaRams_Levels.Count >= 3 && gc.WoodRamp_Levels.Count >= 3);
        // The search includes inactive objects, because levels not being played are switched off.
        Assert.All(gc.MegaRams_Levels, l => Assert.NotNull(l.LevelObject!.GetComponentInChildren<MegaRampLevelComp>(true)));
        Assert.All(gc.WoodRamp_Levels, l => Assert.NotNull(l.LevelObject!.GetComponentInChildren<RampCheck>(true)));
        Assert.Equal(4, gc.LevelsDrive.Count);
        Assert.Equal(4, gc.LevelDriveSp.Count);
        Assert.All(gc.LevelsDrive, d => Assert.NotNull(d.GetComponentInChildren<DriveLevelComplete>(true)));
        var ids = EngineObject.FindObjectsOfType<PlayerStats>(includeInactive: true).Select(s => s.Car_Id).ToHashSet();
        // The first argument is the larger set: the four toy car ids must be among those found,
        // and other ids may be there too.
        Assert.Subset(ids, new HashSet<int> { 200, 201, 202, 203 });
        Assert.Equal(4, gc.MissionCars.Count);
        Assert.NotNull(EngineObject.FindObjectOfType<SpecialCarComplete>(includeInactive: true));
        Assert.True(EngineObject.FindObjectsOfType<ParkingComplete>(includeInactive: true).Count >= 4);
        Assert.Equal(5, EngineObject.FindObjectsOfType<SpecialCarTrigger>(includeInactive: true).Count);
        Assert.NotNull(EngineObject.FindObjectOfType<RampComplete>(includeInactive: true));
        Assert.NotNull(EngineObject.FindObjectOfType<RaceLevelComp>(includeInactive: true));
        Assert.Equal("AI", gc.Rival!.GameObject.Tag);

        var offers = AutoAdWithSpin.instance!;
        Assert.Equal(9, offers.MyOffers.Count);
        Assert.Equal(8, offers.Missions.Count);
        Assert.Equal(4, offers.ToyCarMission.Count);
        Assert.InRange(offers.SpinTimeRemaining, 1f, 45f);
        Assert.True(offers.SpinTimerIsRuning);
        var e = gc.Game_Elements;
        Assert.All(new[] { e.objectivePanel_SPEEDONE, e.objectivePanel_SPEEDTWO, e.objectivePanel_SPEEDTHREE, e.objPanel_Driving, e.objPanel_Driving_Two,
            e.objPanel_Driving_Three, e.objPanel_Driving_Four, e.LevelComplete, e.LevelFailed, e.ParkComple, e.Timer, gc.StartTimer }, Assert.NotNull);
        Assert.IsType<ScoreManager>(gc.Manager);

        // The toy cars' HUD and arrows: the going arrows come with the mission's objects, the coming ones wait for SaveCarHud.
        Assert.Equal(4, gc.ToyCarSaveHud.Count);
        Assert.All(gc.ToyCarSaveHud, h => Assert.False(h.ActiveSelf));
        for (var g = 0; g < 4; g++)
        {
            Assert.Same(gc.LevelsDriveSaveCars[g].Transform, gc.GoingArrow[g].Transform.Parent);
            Assert.Same(gc.LevelsDriveSaveCars[g].Transform, gc.ComingArrow[g].Transform.Parent);
            // ActiveSelf reads the object's own flag, so the going arrows count as on even while
            // the mission's objects above them are off.
            Assert.True(gc.GoingArrow[g].ActiveSelf);
            Assert.False(gc.ComingArrow[g].ActiveSelf);
            Assert.True(gc.ComingArrow[g].Transform.ChildCount >= 3, $"coming arrows of toy car {g}");
            // Every chevron lies on a road, so the way home never leads through a block.
            foreach (var arrows in new[] { gc.GoingArrow[g], gc.ComingArrow[g] })
                for (var i = 0; i < arrows.Transform.ChildCount; i++)
                {
                    var at = arrows.Transform.GetChild(i).Position;
                    if (arrows.Transform.GetChild(i).GameObject.Name != "Chevron")
                        continue;
                    // One coordinate is enough: a road running along z has a fixed x, and the
                    // chevron's z may then be anything.
                    Assert.True(OnRoad(at.X) || OnRoad(at.Z), $"{arrows.Name} chevron at {at}");
                }
        }
        Assert.NotNull(gc.ToyCarHome);
        // Each toy car waits with its mission's objects, out of reach (and of the delivery's reward) until the mission is on.
        var toys = EngineObject.FindObjectsOfType<PlayerStats>(includeInactive: true).Where(p => p.Car_Id is >= 200 and <= 208).ToList();
        Assert.Equal(4, toys.Count);
        Assert.All(toys, t => Assert.False(t.GameObject.ActiveInHierarchy));
        Assert.Equal(5, gc.SecificCarPanels.Count);
        Assert.Equal(5, gc.SecificCarDestinations.Count);
        Assert.All(gc.SecificCarPanels.Concat(gc.SecificCarDestinations), o => Assert.False(o.ActiveSelf));

        Assert.True(gc.RaceTracks.Count >= 3);
        Assert.Equal(gc.RaceTracks.Count, gc.playableRaceLevels);
        // Spawns are compared in whole metres and without height, so two tracks starting at
        // practically the same spot would fail here.
        Assert.Equal(gc.RaceTracks.Count, gc.RaceSpawns.Select(sp => (MathF.Round(sp.Position.X), MathF.Round(sp.Position.Z))).Distinct().Count());
        Assert.Equal(gc.RaceTracks.Count, gc.Rivals.Select(r => r.Line[^2]).Distinct().Count());
        Assert.All(gc.Rivals, r => Assert.Equal("AI", r.GameObject.Tag));
        // A parked car of the player's standing in a finish would win that race before it starts.
        var parked = EngineObject.FindObjectsOfType<PlayerStats>().Where(p => p.GameObject.ActiveInHierarchy).ToList();
        // Being more than 9 m away along one axis is enough to stand clear of a zone, hence the
        // "or" between the two distances.
        foreach (var place in gc.RaceFinishes.Concat(gc.RaceStarts).Concat(gc.SecificCarZones))
            Assert.All(parked, p => Assert.True(MathF.Abs(p.Transform.Position.X - place.Position.X) > 9f || MathF.Abs(p.Transform.Position.Z - place.Position.Z) > 9f,
                $"{p.GameObject.Name} stands in {place.GameObject.Name} at {place.Position}"));
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Roads lie on multiples of 70, and a value within 5 of one counts as on the road. 143 is 3
    /// from 140 and passes; 100 is 30 from 70 and fails; -66 is 4 from -70 and passes.
    /// </summary>
    private static bool OnRoad(float v) => MathF.Abs(v - MathF.Round(v / 70f) * 70f) <= 5f;

    /// <summary>
    /// A track of -1 stands for the last one: level 9 lies past the list and must fall back to it.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(9, -1)]
    public void Each_race_level_runs_its_own_track_and_rival_with_the_route_line_to_its_start_and_then_its_finish(int level, int track)
    {
        using var host = StartCity(mode: 1, level: level);
        var gc = GameController.instance!;
        var n = track < 0 ? gc.RaceTracks.Count - 1 : track;
        Assert.Equal(n, gc.RaceIndex);
        for (var i = 0; i < gc.RaceTracks.Count; i++)
            Assert.Equal(i == n, gc.RaceTracks[i].ActiveSelf);
        Assert.Same(gc.RaceSpawns[n], gc.RaceSpawn);
        Assert.Same(gc.Rivals[n], gc.Rival);
        Assert.Same(gc.RaceStarts[n], gc.RouteTarget);

        gc.StartRace();
        host.Step();
        Assert.Same(gc.RaceFinishes[n], gc.RouteTarget);
        Assert.True(Vector3.Distance(VehicleRegistry.activePlayerVehicle!.Transform.Position, gc.RaceSpawns[n].Position) < 2f);
        // The cast drops any fraction of a step, so five more steps make sure that the countdown
        // is over.
        host.Step((int)(GameController.RaceStartDelay / 0.02f) + 5);
        Assert.True(gc.Rival!.Driving);
        Assert.All(gc.Rivals.Where(r => r != gc.Rival), r => Assert.False(r.Driving));

        // The player's car reaching the finish first wins; the route line has nowhere left to lead.
        VehicleRegistry.Teleport(VehicleRegistry.activePlayerVehicle, gc.RaceFinishes[n].Position + new Vector3(0f, 0.8f, 0f),
            VehicleRegistry.activePlayerVehicle.Transform.Rotation);
        // The rival has only just set off, so the player's car, dropped onto the finish from 0.8
        // above, is the first one in.
        Assert.True(host.StepUntil(() => host.Lines.Any(l => l.Text == "Player entered first. Level won."), 2));
        Assert.Null(gc.RouteTarget);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// The three cases are no film, a film left to run out, and a film skipped; all must end with
    /// the player in the car.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_first_race_waits_in_a_car_at_its_start_zone_once_the_opening_film_is_over(bool film, bool skip)
    {
        using var host = StartCity(mode: 1, level: 0, film: film);
        var gc = GameController.instance!;
        if (film)
        {
            // The film has the screen: the player is not put in a car under it.
            host.Step(100);
            Assert.False(gc.inCar);
            Assert.True(gc.SkipCutSceneBtn!.ActiveSelf);
            // The skip is called at the point after its ad, so no ad has to be played through.
            if (skip)
                gc.SkipCutSceneAfterAd();
            else
                host.StepSeconds(30);
            host.Step(10);
        }
        Assert.True(gc.inCar);
        var car = VehicleRegistry.activePlayerVehicle!;
        var start = gc.RaceStarts[0].Position;
        var gap = new Vector3(start.X - car.Transform.Position.X, 0f, start.Z - car.Transform.Position.Z);
        // The gap leaves the car near the zone but still outside it, so the offer cannot appear
        // before the player drives on. Height is left out.
        Assert.InRange(gap.Length(), 5f, 14f);
        // A dot product above 0.9 means that the car faces the zone to within about 26 degrees.
        Assert.True(Vector3.Dot(Vector3.Normalize(gap), car.Transform.Forward) > 0.9f, $"car at {car.Transform.Position} facing {car.Transform.Forward}, start zone at {start}");
        Assert.Same(gc.RaceStarts[0], gc.RouteTarget);
        Assert.Equal(1f, Time.TimeScale);

        // A few metres on, the start zone offers the race.
        VehicleRegistry.Teleport(car, new Vector3(start.X, car.Transform.Position.Y, start.Z), car.Transform.Rotation);
        host.Step(5);
        Assert.True(gc.Game_Elements.objectivePanel!.ActiveSelf);
        // The level index is 0, but the text counts from 1.
        Assert.StartsWith("RACE 1", gc.Game_Elements.objectiveText!.Content);

        // Accepting the offer must put the car on the grid and start the countdown with time at
        // full speed.
        LevelOfferZone.PlayCurrent();
        host.Step();
        Assert.True(gc.StartTimer!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Vector3.Distance(car.Transform.Position, gc.RaceSpawns[0].Position) < 2f);
        host.Step((int)(GameController.RaceStartDelay / 0.02f) + 5);
        Assert.True(gc.Rival!.Driving);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Every_race_level_puts_the_car_on_the_ground_short_of_its_start_zone()
    {
        using var host = StartCity(mode: 1, level: 0);
        var gc = GameController.instance!;
        for (var n = 0; n < gc.RaceTracks.Count; n++)
        {
            // One city serves all the races, so the mode and level are written afresh before
            // StartSelectedLevel() reads them.
            PlayerPrefs.SetInt(PrefKeys.Mode, 1);
            SaveData.Instance.CurrentLevel = n;
            gc.StartSelectedLevel();
            // Two seconds let the car settle, so a height outside 0 to 1.5 would mean that it had
            // sunk or was left hanging or stacked.
            host.StepSeconds(2);
            var at = VehicleRegistry.activePlayerVehicle!.Transform.Position;
            var start = gc.RaceStarts[n].Position;
            Assert.InRange(new Vector3(start.X - at.X, 0f, start.Z - at.Z).Length(), 5f, 14f);
            Assert.InRange(at.Y, 0f, 1.5f);
            Assert.Equal(1f, Time.TimeScale);
        }
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_race_started_from_its_zone_counts_down_and_the_rival_drives_to_the_finish()
    {
        using var host = StartCity(mode: 1);
        var gc = GameController.instance!;
        host.Step(10);
        Assert.True(gc.RaceTrack!.ActiveSelf);
        gc.StartRace();
        host.Step();
        Assert.True(gc.inCar);
        Assert.True(gc.StartTimer!.ActiveSelf);
        // The car is held kinematic through the countdown, so it cannot leave the grid early.
        Assert.True(VehicleRegistry.activePlayerVehicle!.Rigid.IsKinematic);
        Assert.True(Vector3.Distance(VehicleRegistry.activePlayerVehicle.Transform.Position, gc.RaceSpawn!.Position) < 2f);
        host.Step((int)(GameController.RaceStartDelay / 0.02f) + 5);
        Assert.False(gc.StartTimer.ActiveSelf);
        Assert.True(gc.Rival!.Driving);
        // The player's car is left standing, so the rival must be first; 60 s is the limit for its
        // whole drive.
        Assert.True(host.StepUntil(() => host.Lines.Any(l => l.Text == "AI entered first. Waiting for player."), 60));
    }

    [Fact]
    public void A_mega_ramp_level_from_the_selection_puts_the_player_in_a_car_at_its_start_with_the_timer_running()
    {
        using var host = StartCity(mode: 2);
        var gc = GameController.instance!;
        host.Step(10);
        // StartCity() has set the saved level to 0 for this mode, which makes the first ramp the
        // one that is active.
        Assert.True(gc.inCar && gc.PlayingMission && gc.isTimerEnabled);
        Assert.True(gc.MegaRams_Levels[0].LevelObject!.ActiveSelf);
        Assert.False(gc.MegaRams_Levels[1].LevelObject!.ActiveSelf);
        var at = VehicleRegistry.activePlayerVehicle!.Transform.Position;
        Assert.True(Vector3.Distance(at, gc.MegaRams_Levels[0].SpawnPoint!.Position) < 2f, $"car at {at}");
        // The level lasts less than a minute, so the minutes read 00 from the first tick.
        Assert.StartsWith("00:", gc.Game_Elements.Timer_txt!.Content);
    }
}

using System.Numerics;
using CityRoam.core;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests;

public class GameControllerTests
{
    /// <summary>
    /// Packs the visible state into one string so that a whole sequence can be compared at once.
    /// Each of the six shot cameras gives its digit when on and a dash when off: "0-2--- fade skip"
    /// means cameras 0 and 2 are on during a fade, with the skip button showing.
    /// </summary>
    private static string Cameras(PlayerFixture f) =>
        string.Concat(Enumerable.Range(0, 6).Select(i => f[$"CutSceneCam{i}"].ActiveSelf ? i.ToString() : "-"))
        + (f["TpsCam"].ActiveSelf ? " tps" : "") + (f["TransitionPanel"].ActiveSelf ? " fade" : "") + (f["SkipCutSceneBtn"].ActiveSelf ? " skip" : "");

    [Fact]
    public void The_first_run_plays_the_28_second_cut_scene_and_marks_it_played_at_once()
    {
        using var f = new PlayerFixture(skipFirstCutScene: false, beforeStart: () => PlayerPrefs.SetInt(PrefKeys.CutScene1stTime, 0));
        // The mark is already set before any of the sequence has been stepped through, so leaving
        // halfway does not bring the cut scene back.
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.CutScene1stTime));
        var seen = new List<string>();
        // Sample every step of the sequence: start at 0.1 s, shots of 4.5 s, fades of 1 s, the gate shot of 5 s, done at 28.1 s.
        foreach (var t in new[] { 2.0, 5.1, 7.0, 10.6, 12.5, 16.1, 18.0, 21.6, 23.0, 26.6, 27.5, 28.4 })
        {
            // The times are absolute game time, not pauses between samples; stepping stops at the
            // first frame that reaches each one.
            f.Host.StepUntil(() => f.Host.Engine.Time.GameTime >= t);
            seen.Add(Cameras(f));
        }
        // The first shot runs from 0.1 to 4.6 s and its fade to 5.6 s, and three more rounds of
        // 5.5 s end at 22.1 s. The gate shot lasts until 27.1 s, which is why it is sampled twice,
        // and the last fade ends at 28.1 s. Camera 0 stays on throughout.
        Assert.Equal(
        [
            "01---- skip", "01---- fade skip", "0-2--- skip", "0-2--- fade skip", "0--3-- skip", "0--3-- fade skip",
            "0---4- skip", "0---4- fade skip", "0----5 skip", "0----5 skip", "0----5 fade skip", "------ tps",
        ], seen);
        Assert.Equal(["open", "close"], f.Gate.Calls);
        Assert.True(f["Hideable"].ActiveSelf && f["TpsCanvas"].ActiveSelf);
    }

    [Fact]
    public void Skipping_through_a_granted_reward_ends_the_cut_scene_and_turns_every_shot_camera_off()
    {
        using var f = new PlayerFixture(skipFirstCutScene: false, beforeStart: () => PlayerPrefs.SetInt(PrefKeys.CutScene1stTime, 0));
        // At 12 s the third shot is running and the gate has not been opened yet.
        f.Host.StepUntil(() => f.Host.Engine.Time.GameTime >= 12);
        Assert.False(f["Hideable"].ActiveSelf);
        f.Gc.SkipCutScene();
        // Checked without a step in between: the skip takes effect inside the call.
        Assert.Equal("------ tps", Cameras(f));
        // This runs past 28.1 s, when an unskipped sequence would have ended, so any leftover step
        // would switch a camera or call the gate.
        f.Host.StepSeconds(20);
        Assert.Equal("------ tps", Cameras(f));
        // The gate is closed even though it was never opened, so the skip leaves it in the same
        // final state as the full sequence.
        Assert.Equal(["close"], f.Gate.Calls);
        Assert.True(f["Hideable"].ActiveSelf && f["TpsCanvas"].ActiveSelf);
    }

    [Fact]
    public void Without_an_ad_manager_or_a_granted_reward_the_skip_does_nothing()
    {
        // The first pass has no ad manager at all, the second has one that refuses the reward. In
        // both the cut scene must run to its normal end.
        foreach (var withAds in new[] { false, true })
        {
            using var f = new PlayerFixture(withAds, skipFirstCutScene: false, beforeStart: () => PlayerPrefs.SetInt(PrefKeys.CutScene1stTime, 0));
            if (f.Ads is not null)
                f.Ads.GrantRewards = false;
            f.Host.StepSeconds(3);
            f.Gc.SkipCutScene();
            Assert.Equal("01---- skip", Cameras(f));
            // 3 + 26 = 29 s, just past the end at 28.1 s.
            f.Host.StepSeconds(26);
            Assert.Equal("------ tps", Cameras(f));
        }
    }

    [Fact]
    public void A_second_run_plays_no_cut_scene()
    {
        using var f = new PlayerFixture();
        f.Host.StepSeconds(1);
        Assert.Equal("------ tps", Cameras(f));
    }

    [Theory]
    [InlineData(0, "100", MobileControllerType.TouchScreen, 0)]
    [InlineData(1, "010", MobileControllerType.SteeringWheel, 1)]
    [InlineData(2, "001", MobileControllerType.Gyro, 2)]
    [InlineData(3, "010", MobileControllerType.SteeringWheel, 1)]
    [InlineData(-1, "010", MobileControllerType.SteeringWheel, 1)]
    public void Control_schemes_switch_panel_controller_and_stored_choice(int id, string panels, MobileControllerType controller, int stored)
    {
        using var f = new PlayerFixture();
        // Starting from scheme 1 gives an ignored id a known state to leave untouched.
        f.Gc.control_Change(1);
        f.Gc.control_Change(id);
        Assert.Equal(panels, string.Concat(Enumerable.Range(0, 3).Select(i => f[$"Controls{i}"].ActiveSelf ? "1" : "0")));
        Assert.Equal(controller, VehicleRegistry.mobileController);
        Assert.Equal(stored, PlayerPrefs.GetInt(PrefKeys.ControlSet));
    }

    [Fact]
    public void A_stored_scheme_out_of_range_leaves_the_panels_as_the_scene_has_them()
    {
        using var f = new PlayerFixture(beforeStart: () => PlayerPrefs.SetInt(PrefKeys.ControlSet, 7));
        Assert.Equal(7, PlayerPrefs.GetInt(PrefKeys.ControlSet));
        // No panel is switched on for 7, and the stored number is not corrected either.
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(f[$"Controls{i}"].ActiveSelf));
    }

    [Fact]
    public void Start_stores_full_volume_once_and_the_slider_keeps_the_chosen_volume()
    {
        using (var f = new PlayerFixture())
        {
            Assert.Equal(1f, PlayerPrefs.GetFloat(PrefKeys.MusicVolume));
            Assert.Equal(1f, f.Gc.volumeSlider!.Value);
        }
        // The seeded 0.35 must survive the start, which shows that full volume is written only
        // when nothing is stored.
        using (var f = new PlayerFixture(beforeStart: () => PlayerPrefs.SetFloat(PrefKeys.MusicVolume, 0.35f)))
        {
            Assert.Equal((0.35f, 0.35f), (f.Gc.volumeSlider!.Value, AudioListener.Volume));
            f.Gc.volumeSlider.Value = 0.8f;
            f.Gc.ChangeVolume();
            Assert.Equal((0.8f, 0.8f), (PlayerPrefs.GetFloat(PrefKeys.MusicVolume), AudioListener.Volume));
        }
    }

    [Fact]
    public void Being_wasted_restarts_the_character_at_the_respawn_point_once()
    {
        using var f = new PlayerFixture(beforeStart: () => PlayerPrefs.SetInt(PrefKeys.Wasted, 1));
        var c = f.Gc.CharPlayer!.Transform;
        Assert.Equal(f.WastedSpot.Position, c.Position);
        // Rotations are compared by the angle between them, which tolerates rounding.
        Assert.True(MathUtil.Angle(f.WastedSpot.Rotation, c.Rotation) < 0.01f);
        // Clearing the flag is what makes the respawn happen once; the next start would otherwise
        // move the character again.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.Wasted));
    }

    [Fact]
    public void The_rate_panel_opens_after_50_seconds_of_game_time_once_and_pausing_delays_it()
    {
        using var f = new PlayerFixture(beforeStart: () => PlayerPrefs.SetInt(PrefKeys.RateUs, 0));
        f.Host.StepSeconds(20);
        f.Gc.pause();
        // These 40 seconds pass with the time scale at 0 and must not count. Game time is 20 s
        // here, 49 s after the next 29 and 51 s after the final 2, which crosses the limit of 50.
        f.Host.StepSeconds(40);
        Assert.False(f["RateUsPanel"].ActiveSelf);
        f.Gc.resume();
        f.Host.StepSeconds(29);
        Assert.False(f["RateUsPanel"].ActiveSelf);
        f.Host.StepSeconds(2);
        Assert.True(f["RateUsPanel"].ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        // Stored as soon as the panel opens, before the player has answered it.
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.RateUs));
        f.Gc.RateUsPanelOff();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f["RateUsPanel"].ActiveSelf);
    }

    [Fact]
    public void Pause_freezes_time_and_resume_asks_for_an_ad_only_when_the_switch_is_on()
    {
        using var f = new PlayerFixture();
        f.Gc.pause();
        Assert.Equal((0f, true), (Time.TimeScale, f["PauseMenu"].ActiveSelf));
        f.Gc.resume();
        Assert.Equal((1f, false), (Time.TimeScale, f["PauseMenu"].ActiveSelf));
        Assert.Equal(0, f.AdLines("resume"));
        f.Ads!.ResumeAd = true;
        f.Gc.pause();
        f.Gc.resume();
        Assert.Equal(1, f.AdLines("resume"));
        // The first recorded call predates the first pause and is skipped. After it, each pause
        // asks for the mrec and each resume for the banner, with an interstitial before the banner
        // only in the second round, when ResumeAd is on.
        Assert.Equal(["mrec", "banner", "mrec", "interstitial", "banner"], f.Ads.Calls.Skip(1));
    }

    [Theory]
    [InlineData(0f, 4)]
    [InlineData(1f, 1)]
    [InlineData(0.5f, 2)]
    public void The_handling_scroll_bar_picks_preset_4_at_0_and_1_at_1(float value, int preset)
    {
        using var f = new PlayerFixture();
        // Preset 2 is set beforehand, and the row for 0.5 expects it back: a value between the
        // ends changes nothing.
        VehicleRegistry.SetBehavior(2);
        f.Gc.BehaviourScrollbar!.Value = value;
        f.Gc.SetBehaviorType();
        Assert.Equal(preset, VehicleRegistry.selectedBehavior);
    }

    [Fact]
    public void Currency_shortcuts_add_to_the_progress_record()
    {
        using var f = new PlayerFixture();
        f.Gc.AddCoins(150);
        f.Gc.AddGems(7);
        f.Gc.AddCoins(-20);
        // A negative amount subtracts: 150 - 20 = 130 coins.
        Assert.Equal((130, 7), (SaveData.Instance.Coins, SaveData.Instance.Gems));
    }

    [Fact]
    public void Grounded_cars_take_their_drag_and_only_a_car_marked_for_it_shakes_on_landing()
    {
        using var f = new PlayerFixture();
        f.Drive(f.CarA);
        f.Host.Step(5);
        // A driven car on its wheels has almost no drag; once it is stopped and left, the value
        // rises to 5.
        Assert.Equal(0.01f, f.CarA.Body.Drag);
        Assert.Equal(0.2f, Drop(f, f.CarA), 3);
        f.CarA.Stats.camShake = false;
        Assert.Equal(0f, Drop(f, f.CarA));
        f.SetSpeed(f.CarA, 0);
        f.Gc.ExitCar();
        f.Host.Step(5);
        Assert.Equal(5f, f.CarA.Body.Drag);
    }

    /// <summary>Lifts the car, lets it fall back onto its wheels and returns the shake its own receiver got.</summary>
    private static float Drop(PlayerFixture f, FixtureCar car)
    {
        // A new receiver for each drop keeps the stress of an earlier landing out of the result.
        var receiver = new GameObject("LandingShake").AddComponent<ShakeReceiver>();
        car.Stats.StressReceiver1 = receiver;
        car.Root.Transform.Position += new Vector3(0, 1.5f, 0);
        // The car must be seen in the air first. Otherwise the next wait could end at once on the
        // grounded state from before the lift, and no landing would be measured.
        Assert.True(f.Host.StepUntil(() => !car.Aero.isGrounded, 2));
        Assert.True(f.Host.StepUntil(() => car.Aero.isGrounded, 5));
        f.Host.Step(2);
        return receiver.Stress;
    }

    [Fact]
    public void Distance_is_reported_in_whole_metres_of_at_least_100_and_reversing_takes_it_back()
    {
        using var f = new PlayerFixture();
        f.Drive(f.CarA);
        for (var i = 0; i < 1250; i++)
            f.SetSpeed(f.CarA, 37f);
        // Two reports of 100 mean that only full hundreds are passed on; the metres beyond the
        // second are held back.
        Assert.Equal(2, f.Tasks.Reports.Count);
        Assert.All(f.Tasks.Reports, r => Assert.Equal(("DRIVE KM/H", 100), r));
        var before = f.CarA.Stats.totalDistanceDriven;
        for (var i = 0; i < 50; i++)
            f.SetSpeed(f.CarA, -20f);
        // A negative speed lowers the running total, so driving back and forth does not add up.
        Assert.True(f.CarA.Stats.totalDistanceDriven < before);
    }

    [Fact]
    public void After_a_swap_the_distance_is_reported_once_not_by_both_cars()
    {
        using var f = new PlayerFixture();
        f.Drive(f.CarA);
        f.ParkNextTo(f.CarA, f.CarB);
        f.Gc.carSwiped();
        // Both cars' stats components remain enabled after the swap, so being enabled cannot be
        // what decides which car reports.
        Assert.True(f.CarA.Stats.Enabled && f.CarB.Stats.Enabled);
        for (var i = 0; i < 520; i++)
            f.SetSpeed(f.CarB, 36f);
        // A second entry would mean that the car left behind had counted the same stretch.
        Assert.Equal([("DRIVE KM/H", 100)], f.Tasks.Reports);
    }

    [Fact]
    public void Brake_button_lights_the_brake_material_of_the_driven_car()
    {
        using var f = new PlayerFixture();
        var body = new GameObject("Body", f.CarA.Root.Transform);
        var paint = new GameObject("Paint", body.Transform).AddComponent<MeshRenderer>();
        var lights = new GameObject("Lights", body.Transform).AddComponent<MeshRenderer>();
        paint.Material = new Material(Color.red);
        lights.Material = new Material(Color.red);
        f.CarA.Stats.myBody = body;
        // The index counts the renderers under myBody in hierarchy order: 0 is the paint, 1 the
        // lights.
        f.CarA.Stats.BrakLightIndex = 1;
        f.CarA.Stats.OnBrakeDown();
        // The paint has its own material and must stay dark, which shows that only the indexed
        // renderer is lit.
        Assert.Equal((Color.white, Color.black), (lights.Material.EmissionColor, paint.Material.EmissionColor));
        f.CarA.Stats.OnBrakeUp();
        Assert.Equal(new Color(0, 0, 0, 1), lights.Material.EmissionColor);
    }

    [Fact]
    public void The_brake_button_of_the_car_hud_lights_the_driven_car_only()
    {
        using var f = new PlayerFixture();
        var brake = new GameObject("BrakeBtn").AddComponent<UIButtonController>();
        brake.Role = VehicleInput.Brake;
        foreach (var car in new[] { f.CarA, f.CarB })
        {
            // Looks up where the brake light material sits among the car's renderers, inactive
            // ones included. myBody is set to the same root, so the index refers to the same list.
            var parts = car.Root.GetComponentsInChildren<MeshRenderer>(true);
            car.Stats.myBody = car.Root;
            car.Stats.BrakLightIndex = parts.FindIndex(r => r.Material == car.Root.GetComponent<CarBody>()!.brakeLights);
        }
        f.Drive(f.CarA);
        // The S key drives the button with the Brake role, so the input travels through the HUD
        // and not through a direct call to the car.
        Input.Simulate(KeyCode.S, KeyEvent.Down);
        f.Host.Step(2);
        Assert.Equal(Color.white, f.CarA.Root.GetComponent<CarBody>()!.brakeLights!.EmissionColor);
        Assert.NotEqual(Color.white, f.CarB.Root.GetComponent<CarBody>()!.brakeLights!.EmissionColor);
        Input.Simulate(KeyCode.S, KeyEvent.Up);
        f.Host.Step(2);
        Assert.Equal(new Color(0, 0, 0, 1), f.CarA.Root.GetComponent<CarBody>()!.brakeLights!.EmissionColor);
    }

    [Fact]
    public void Reset_puts_the_driven_car_upright_three_units_higher_with_the_same_heading()
    {
        using var f = new PlayerFixture();
        f.Drive(f.CarA);
        // A heading of 70 degrees with a roll of 180 puts the car on its roof.
        f.CarA.Root.Transform.SetPositionAndRotation(new Vector3(5, 1, 5), MathUtil.FromEuler(0, 70, 180));
        f.CarA.Stats.ResetCar();
        var t = f.CarA.Root.Transform;
        // Only the height changes: 1 + 3 = 4.
        Assert.Equal(new Vector3(5, 4, 5), t.Position);
        Assert.True(Vector3.Dot(t.Up, Vector3.UnitY) > 0.999f);
        // With a roll of 180 the same rotation can be written as different Euler angles, so the
        // expected heading goes through the same conversion. Wrapping the difference keeps 359 and
        // 1 degree two apart instead of 358.
        Assert.True(MathF.Abs(MathUtil.WrapSigned(t.EulerAngles.Y - MathUtil.ToEuler(MathUtil.FromEuler(0, 70, 180)).Y)) < 0.5f);
    }
}

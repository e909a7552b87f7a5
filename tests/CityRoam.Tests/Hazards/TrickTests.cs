/*
 * Exercises the car's stunts: measured flights and their pay, the jump, the drift score, the spin
 * and the NOS boost. The air time tests come in two kinds: some call the controller's start,
 * update and stop methods by hand, others attach VehicleRules and let stepped frames detect
 * take-off and landing through isInAir. Pay is read from SaveData coins and task progress from the
 * fixture's recorded reports. Tests with several flights compare coins against a balance taken
 * beforehand, and the time spent on the ground between flights decides whether the next one
 * counts.
 */
using System.Numerics;
using CityRoam.core;
using CityRoam.Tests.Fixtures;
using CityRoam.world;

namespace CityRoam.Tests.Hazards;

/// <summary>Air time, jump, spin and the NOS button of the car HUD.</summary>
public class TrickTests
{
    /// <summary>
    /// 1.125 and 1.375 are exact in binary, so they are true halves: 112.5 hundredths go down to
    /// the even 112, 137.5 go up to the even 138.
    /// </summary>
    [Theory]
    [InlineData(1.125f, 1.12f)]
    [InlineData(1.375f, 1.38f)]
    [InlineData(0.5f, 0.5f)]
    public void Air_time_is_shown_in_hundredths_with_halves_going_to_the_even_neighbour(float seconds, float shown) =>
        Assert.Equal(shown, GameController.RoundAirTime(seconds));

    /// <summary>
    /// Gives a fixture whose air time label starts hidden and appears only past 0.5 s. No
    /// VehicleRules is attached, so a test either adds one or drives the measurement by hand.
    /// </summary>
    private static PlayerFixture WithAirTimeDisplay()
    {
        var f = new PlayerFixture();
        f.Gc.AirTimeTxtOBj = new GameObject("AirTime");
        f.Gc.AirTimeTxtOBj.SetActive(false);
        f.Gc.AirTimeTxt = f.Gc.AirTimeTxtOBj.AddComponent<Text>();
        f.Gc.minAirTimeThreshold = 0.5f;
        return f;
    }

    [Fact]
    public void A_flight_shows_its_time_and_pays_twice_its_whole_seconds_once_on_landing()
    {
        using var f = WithAirTimeDisplay();
        f.Gc.StartAirTimeCalculation();
        // 0.3 s is under the 0.5 s threshold, so the label stays hidden; a further second makes
        // 1.3 s, which shows it and reports one whole second.
        f.Host.StepSeconds(0.3);
        f.Gc.UpdateAirTime();
        Assert.False(f.Gc.AirTimeTxtOBj!.ActiveSelf);
        f.Host.StepSeconds(1.0);
        f.Gc.UpdateAirTime();
        Assert.True(f.Gc.AirTimeTxtOBj.ActiveSelf);
        Assert.Equal(f.Gc.airTimeDuration.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Gc.AirTimeTxt!.Content);
        Assert.Contains(("AIR TIME", 1), f.Tasks.Reports);

        // 1.3 s holds one whole second, so landing pays 2 × 1 = 2 coins. The second stop must add
        // nothing, since the flight is already closed.
        f.Gc.StopAirTimeCalculation();
        Assert.Equal(2, SaveData.Instance.Coins);
        Assert.False(f.Gc.AirTimeTxtOBj.ActiveSelf);
        f.Gc.StopAirTimeCalculation();
        Assert.Equal(2, SaveData.Instance.Coins);
    }

    [Fact]
    public void The_first_short_hop_of_a_scene_pays_nothing()
    {
        using var f = WithAirTimeDisplay();
        f.Gc.StartAirTimeCalculation();
        f.Host.StepSeconds(0.3);
        f.Gc.UpdateAirTime();
        f.Gc.StopAirTimeCalculation();
        // 0.3 s has no whole second and never reaches the display threshold, so nothing is due.
        Assert.Equal(0, SaveData.Instance.Coins);
    }

    [Fact]
    public void A_jump_throws_the_car_into_the_air_the_axles_measure_the_flight_and_the_landing_pays()
    {
        using var f = WithAirTimeDisplay();
        var rules = new GameObject("Rules").AddComponent<VehicleRules>();
        rules.controller = f.Gc;
        f.Gc.JumpBtn = new GameObject("JumpBtn").AddComponent<Button>();
        f.Drive(f.CarA);
        f.Host.StepSeconds(1);

        f.Gc.CarJump();
        Assert.False(f.Gc.JumpBtn.Interactable);
        Assert.Equal(-1, PlayerPrefs.GetInt(PrefKeys.JumpCar));
        // From here the test calls neither start nor stop: the stepped frames must set isInAir at
        // take-off and clear it on landing.
        Assert.True(f.Host.StepUntil(() => f.Gc.isInAir, 1));
        Assert.True(f.Host.StepUntil(() => !f.Gc.isInAir, 6), "landed");
        Assert.True(f.Gc.airTimeDuration > 1f, $"flight {f.Gc.airTimeDuration}");
        var paid = SaveData.Instance.Coins;
        // The cast drops the fraction before doubling, so a flight of 2.7 s would pay 4 coins, not
        // 5.
        Assert.True(paid == 2 * (int)f.Gc.airTimeDuration, $"paid {paid} for {f.Gc.airTimeDuration} s");
        f.Host.StepSeconds(2);
        Assert.True(f.Gc.JumpBtn.Interactable);
    }

    /// <summary>
    /// Unlike WithAirTimeDisplay, this attaches VehicleRules, so flights are measured by stepping
    /// alone, and it lets the caller choose the frame length.
    /// </summary>
    private static PlayerFixture Flying(float dt)
    {
        var f = new PlayerFixture(dt: dt);
        f.Gc.AirTimeTxtOBj = new GameObject("AirTime");
        f.Gc.AirTimeTxt = f.Gc.AirTimeTxtOBj.AddComponent<Text>();
        f.Gc.minAirTimeThreshold = 0.5f;
        new GameObject("Rules").AddComponent<VehicleRules>().controller = f.Gc;
        f.Host.Step();
        return f;
    }

    /// <summary>Lifts the car so it falls about 1.7 s before its wheels touch; the flight's time at the first touch, after the car has settled.</summary>
    private static float DropFromFourteenMetres(PlayerFixture f, FixtureCar car)
    {
        car.Body.Position += new Vector3(0f, 14f, 0f);
        // Zero velocity makes it a fall from rest: the square root of 2 × 14 / 9.81 is about 1.69
        // s.
        car.Body.Velocity = Vector3.Zero;
        Assert.True(f.Host.StepUntil(() => f.Gc.isInAir, 1), "took off");
        Assert.True(f.Host.StepUntil(() => !f.Gc.isInAir, 3), "landed");
        // Read before the settling steps, because a bounce would write its own time into the same
        // field.
        var flight = f.Gc.airTimeDuration;
        f.Host.StepSeconds(3);
        return flight;
    }

    /// <summary>
    /// Adds up the reported amounts instead of counting the reports, so progress sent in several
    /// pieces still gives the right total.
    /// </summary>
    private static int Reported(PlayerFixture f, string task) => f.Tasks.Reports.Where(r => r.Task == task).Sum(r => r.Amount);

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 50f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void One_flight_pays_once_and_counts_its_own_whole_seconds_at_any_frame_rate(float dt)
    {
        using var f = Flying(dt);
        f.Drive(f.CarA);
        f.Host.StepSeconds(1);
        var before = SaveData.Instance.Coins;

        var flight = DropFromFourteenMetres(f, f.CarA);

        // The range allows for frame length and suspension but stays between one and two seconds,
        // so the whole-second count is 1 and the pay 2 at all four rates.
        Assert.InRange(flight, 1.5f, 1.95f);
        Assert.Equal(2, SaveData.Instance.Coins - before);
        Assert.Equal(1, Reported(f, "AIR TIME"));
        Assert.False(f.Gc.isInAir);
    }

    [Fact]
    public void A_rebound_right_after_a_landing_neither_pays_nor_counts_but_a_jump_after_settling_does()
    {
        using var f = Flying(0.02f);
        f.Drive(f.CarA);
        f.Host.StepSeconds(1);
        var before = SaveData.Instance.Coins;
        // Raises the car from rest and waits out one flight. Eight metres take about 1.28 s to
        // fall, so a lift that counts is worth one whole second, or 2 coins.
        void Lift(float metres)
        {
            f.CarA.Body.Position += new Vector3(0f, metres, 0f);
            f.CarA.Body.Velocity = Vector3.Zero;
            Assert.True(f.Host.StepUntil(() => f.Gc.isInAir, 1), "took off");
            Assert.True(f.Host.StepUntil(() => !f.Gc.isInAir, 3), "landed");
        }

        Lift(8f);
        Assert.Equal(2, SaveData.Instance.Coins - before);
        // Six frames on the ground, then off again for over a second: the same jump bouncing.
        f.Host.Step(6);
        Lift(8f);
        // Shows that the rebound was long enough to earn coins, so the unchanged balance comes
        // from the short stay on the ground and not from a short flight.
        Assert.True(f.Gc.airTimeDuration > 1f, $"the rebound flew {f.Gc.airTimeDuration} s");
        Assert.Equal(2, SaveData.Instance.Coins - before);
        Assert.Equal(1, Reported(f, "AIR TIME"));

        // Two seconds on the ground, against 0.12 s before the rebound, end the old jump, so the
        // next lift pays again: 2 + 2 = 4.
        f.Host.StepSeconds(2);
        Lift(8f);
        Assert.Equal(4, SaveData.Instance.Coins - before);
        Assert.Equal(2, Reported(f, "AIR TIME"));
    }

    [Fact]
    public void After_a_swap_only_the_car_driven_measures_its_flight()
    {
        using var f = Flying(0.02f);
        f.Drive(f.CarA);
        f.Host.StepSeconds(1);
        f.ParkNextTo(f.CarA, f.CarB);
        f.Gc.carSwiped();
        Assert.Same(f.CarB.Controller, VehicleRegistry.activePlayerVehicle);
        // The car left behind keeps its controller on and its wheels on the road.
        Assert.True(f.CarA.Controller.Enabled);
        // CarA's wheels stay grounded while CarB falls; if they fed the measurement too, the
        // flight would be cut short or missed.
        var before = SaveData.Instance.Coins;

        var flight = DropFromFourteenMetres(f, f.CarB);

        Assert.InRange(flight, 1.5f, 1.95f);
        Assert.Equal(2, SaveData.Instance.Coins - before);
        Assert.Equal(1, Reported(f, "AIR TIME"));
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 50f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void Two_seconds_of_drifting_score_the_same_points_and_task_progress_at_any_frame_rate(float dt)
    {
        using var f = new PlayerFixture(dt: dt);
        var s = new GameObject("Drift").AddComponent<ScoreManager>();
        // Covers the same two seconds in 60, 100, 120 or 288 calls. The host is not stepped, so
        // these calls are what scores.
        var frames = (int)MathF.Round(2f / dt);
        for (var i = 0; i < frames; i++)
            s.Step(45f, 100f, false, dt);

        // A tenth of 100 km/h per 1/50 s: 1,000 points in two seconds.
        Assert.InRange(s.ScoreCounter, 995, 1000);
        // Task progress is one per ten points with the remainder dropped: 997 points report 99.
        Assert.Equal(s.ScoreCounter / 10, Reported(f, "DRIFTING POINTS"));
    }

    [Fact]
    public void The_spin_waits_for_40_kmh_and_then_turns_the_car_365_degrees_level()
    {
        using var f = new PlayerFixture();
        f.Gc.RotateCarBtn = new GameObject("RotateCarBtn").AddComponent<Button>();
        f.Gc.CarSpeedRotate = new GameObject("CarSpeedRotate");
        f.Gc.CarSpeedRotate.SetActive(false);
        f.Drive(f.CarA);
        f.Host.StepSeconds(0.5);
        // Below 40 km/h the spin is refused: a hint appears for about a second and the button
        // stays usable.
        f.SetSpeed(f.CarA, 30f);
        f.Gc.RotateCar360();
        Assert.True(f.Gc.CarSpeedRotate.ActiveSelf);
        Assert.True(f.Gc.RotateCarBtn.Interactable);
        f.Host.StepSeconds(1.1);
        Assert.False(f.Gc.CarSpeedRotate.ActiveSelf);

        var body = f.CarA.Body;
        body.Rotation = MathUtil.FromEuler(0f, 30f, 0f);
        f.SetSpeed(f.CarA, 60f);
        var start = f.CarA.Root.Transform.EulerAngles.Y;
        Assert.True(f.CarA.Controller.speed >= 40f);
        f.Gc.RotateCar360();
        Assert.False(f.Gc.RotateCarBtn.Interactable);
        Assert.False(f.Gc.CarSpeedRotate.ActiveSelf);
        // The yaw reading wraps, so a turn of 365 degrees from 30 would end at 35 and look like 5.
        // Adding up the wrapped change per frame keeps the full turn, as long as one frame turns
        // the car less than half a circle.
        var turned = 0f;
        var last = start;
        var tilt = 0f;
        for (var i = 0; i < 60; i++)
        {
            f.Host.Step();
            var e = f.CarA.Root.Transform.EulerAngles;
            turned += Wrap(e.Y - last);
            last = e.Y;
            // Tilt is sampled in the first 45 frames only, while the turn is summed over all 60.
            if (i < 45)
                tilt = MathF.Max(tilt, MathF.Max(MathF.Abs(Wrap(e.X)), MathF.Abs(Wrap(e.Z))));
        }
        Assert.InRange(MathF.Abs(turned), 360f, 370f);
        Assert.InRange(tilt, 0f, 3f);
        f.Host.StepSeconds(1.1);
        Assert.True(f.Gc.RotateCarBtn.Interactable);
    }

    /// <summary>
    /// Brings an angle into -180 to 180, the short way round. From 355 to 3 degrees the difference
    /// is -352, which becomes 8.
    /// </summary>
    private static float Wrap(float deg)
    {
        deg %= 360f;
        return deg > 180f ? deg - 360f : deg < -180f ? deg + 360f : deg;
    }

    [Fact]
    public void The_nos_button_holds_the_boost_rising_until_the_gauge_runs_low_then_falls_and_can_be_pressed_again()
    {
        using var f = new PlayerFixture();
        var go = new GameObject("NosBtn");
        var button = go.AddComponent<Button>();
        var fill = new GameObject("NosFill").AddComponent<Image>();
        fill.FillAmount = 1f;
        var nos = go.AddComponent<NosButton>();
        nos.NosBtn = true;
        nos.Button = button;
        nos.NosButtn = go;
        nos.NosFill = fill;
        f.Host.Step();

        nos.ClickNosOneTime();
        Assert.False(button.Interactable);
        f.Host.Step(5);
        // The boost climbs by a tenth per frame here: five frames give 0.5, and the next ten reach
        // 1 and stop there.
        Assert.Equal(0.5f, nos.input, 2);
        f.Host.Step(10);
        Assert.Equal(1f, nos.input);
        Assert.True(nos.isPressing);

        // A gauge at 0.2 counts as low, so the next frame releases the boost and frees the button.
        // The input starts to fall on the frame after that, which is why five more frames read
        // 0.5.
        fill.FillAmount = 0.2f;
        f.Host.Step();
        Assert.False(nos.isPressing);
        Assert.True(button.Interactable);
        f.Host.Step(5);
        Assert.Equal(0.5f, nos.input, 2);
        f.Host.Step(10);
        Assert.Equal(0f, nos.input);

        nos.ResetNOS();
        Assert.Equal(1f, fill.FillAmount);
        Assert.Contains(f.Host.Lines, l => l.Text.Contains("NOS Reset Successfully!"));
    }
}

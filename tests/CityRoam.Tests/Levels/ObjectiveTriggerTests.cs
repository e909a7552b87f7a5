/*
 * Tests goal zones by moving probes in and out of them, and ScoreManager by feeding it values
 * directly. Zones sit at or beside Line, and a probe goes to Away before it enters again. Results
 * arrive with a delay, so the tests check a decision first, then let time pass before looking at
 * coins and panels. The drift tests call Step with an angle, a speed, an in-air flag and a time
 * step, which makes scores and the banking time exact without driving a car.
 */
using System.Numerics;
using CityRoam.core;
using CityRoam.world;

namespace CityRoam.Tests.Levels;

/// <summary>The race finish, the parking bay gauge, ramp goals and the drift scorer.</summary>
public class ObjectiveTriggerTests
{
    private static readonly Vector3 Away = new(0, 1, -150);
    private static readonly Vector3 Line = new(0, 1, 120);

    [Fact]
    public void The_player_crossing_first_wins_400_coins_and_the_rivals_later_arrival_only_logs()
    {
        using var f = new LevelFixture(mode: 1);
        var finish = f.Zone<RaceLevelComp>(Line);
        finish.RacingTrack = new GameObject("Track");
        var player = f.Probe("Player");
        var rival = f.Probe("AI");
        rival.Transform.Position = new Vector3(30, 1, -150);
        f.MoveTo(player, Line);
        // The player's probe is still in the zone, so the rival arrives two units further on and
        // not in the same spot.
        f.MoveTo(rival, Line + new Vector3(0, 0, 2));
        var log = f.P.Host.Lines.Select(l => l.Text).ToList();
        Assert.Contains("Player entered first. Level won.", log);
        Assert.Contains("AI entered after Player. Level failed.", log);
        // Coins and panel come apart: the 400 coins are there after 1.6 seconds while the panel is
        // still hidden, and it is up by 4.7.
        f.Seconds(1.6f);
        Assert.Equal(400, SaveData.Instance.Coins);
        Assert.False(f.E.ParkComple!.ActiveSelf);
        f.Seconds(3.1f);
        Assert.True(f.E.ParkComple.ActiveSelf);
        Assert.False(finish.RacingTrack.ActiveSelf);
        // The fixture started in mode 1, and finishing the race puts the saved mode back to 0.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.Mode));
        Assert.Empty(f.Failures);
        Assert.Equal(0, SaveData.Instance.Gems);
    }

    [Fact]
    public void The_rival_crossing_first_waits_for_the_player_and_then_fails_the_race_without_coins()
    {
        using var f = new LevelFixture(mode: 1);
        var finish = f.Zone<RaceLevelComp>(Line);
        var player = f.Probe("Player");
        var rival = f.Probe("AI");
        rival.Transform.Position = new Vector3(30, 1, -150);
        f.MoveTo(rival, Line);
        Assert.Contains(f.P.Host.Lines, l => l.Text == "AI entered first. Waiting for player.");
        // A rival at the line does not end the race by itself; the result is settled when the
        // player arrives.
        Assert.False(finish.levelEnded);
        f.MoveTo(player, Line + new Vector3(0, 0, 2));
        Assert.Contains(f.P.Host.Lines, l => l.Text == "Player entered after AI. Level failed.");
        Assert.True(finish.levelEnded);
        f.Seconds(1.6f);
        Assert.Single(f.Failures);
        Assert.True(f.E.levelFailedText!.ActiveSelf);
        Assert.Contains("interstitial", f.P.Ads!.Calls);
        f.Seconds(4.1f);
        Assert.True(f.E.LevelFailed!.ActiveSelf);
        Assert.Equal(0, SaveData.Instance.Coins);

        // Decided once: crossing again changes nothing.
        f.MoveTo(player, Away);
        f.MoveTo(player, Line);
        f.Seconds(2f);
        Assert.Single(f.Failures);
    }

    [Fact]
    public void Leaving_a_parking_bay_empties_the_gauge_and_a_full_gauge_pays_once()
    {
        using var f = new LevelFixture();
        f.P.StandAt(f.P.CarA);
        var bay = f.Zone<ParkingComplete>(Line);
        var gauge = new GameObject("Gauge").AddComponent<Image>();
        bay.Fill_parking = gauge;
        bay.winFx = new GameObject("WinFx").Also(go => go.SetActive(false));
        bay.ParkingPoint = new GameObject("Marker");
        var probe = f.Probe("Player");
        f.P.Host.Step();

        f.MoveTo(probe, Line);
        f.P.Host.Step(6);
        Assert.True(gauge.GameObject.ActiveSelf);
        Assert.InRange(gauge.FillAmount, 0.2f, 0.6f);
        f.MoveTo(probe, Away);
        Assert.Equal(0f, gauge.FillAmount);
        Assert.False(gauge.GameObject.ActiveSelf);

        f.MoveTo(probe, Line);
        // The first stay filled at least 0.2, so a reading of at most 0.15 shows that filling
        // began again from empty.
        Assert.InRange(gauge.FillAmount, 0f, 0.15f);
        f.P.Host.Step(25);
        Assert.True(bay.OneTime);
        Assert.True(f.P.CarA.Body.IsKinematic);
        Assert.True(bay.winFx.ActiveSelf);
        f.Seconds(1.1f);
        Assert.True(f.E.levelCompleteText!.ActiveSelf);
        // While the result is pending the spin countdown stands still at 60, and the car stays
        // held until the panel has come up.
        Assert.False(f.Offers.SpinTimerIsRuning);
        Assert.Equal(60f, f.Offers.SpinTimeRemaining);
        f.Seconds(3.4f);
        Assert.True(f.E.ParkComple!.ActiveSelf);
        Assert.Equal((400, 100), (SaveData.Instance.Coins, SaveData.Instance.Gems));
        Assert.False(f.P.CarA.Body.IsKinematic || bay.ParkingPoint.ActiveSelf || bay.winFx.ActiveSelf);
        Assert.Contains(("PARKING POINTS", 1), f.P.Tasks.Reports);

        f.MoveTo(probe, Away);
        f.MoveTo(probe, Line);
        f.P.Host.Step(30);
        f.Seconds(5f);
        Assert.Equal(400, SaveData.Instance.Coins);
    }

    [Fact]
    public void A_ramp_goal_entered_twice_completes_twice_and_a_mega_ramp_finish_completes_after_a_second()
    {
        using var f = new LevelFixture(mode: 2);
        var ramp = f.Zone<RampCheck>(Line);
        ramp.TimeToComplete = 0.5f;
        var probe = f.Probe("Player");
        f.MoveTo(probe, Line);
        f.MoveTo(probe, Away);
        f.MoveTo(probe, Line);
        // Both entries have passed their half-second delay by now, and each counted, because a
        // ramp goal does not remember an earlier completion. The count runs on, so the mega ramp
        // below brings it to 3.
        f.Seconds(0.6f);
        Assert.Equal(2, f.Completions);

        var mega = f.Zone<MegaRampLevelComp>(Line + new Vector3(40, 0, 0));
        f.MoveTo(probe, mega.Transform.Position);
        f.Seconds(0.9f);
        Assert.Equal(2, f.Completions);
        f.Seconds(0.2f);
        Assert.Equal(3, f.Completions);
    }

    /// <summary>
    /// The limits differ in kind: the angle must exceed 30, while a speed of exactly 80 is enough.
    /// Thus 31 at 80 drifts, but 30 at 80 and 31 at 79.9 do not.
    /// </summary>
    [Theory]
    [InlineData(30f, 80f, false, false)]
    [InlineData(31f, 80f, false, true)]
    [InlineData(31f, 79.9f, false, false)]
    [InlineData(90f, 120f, true, false)]
    public void A_car_drifts_only_beyond_the_angle_at_speed_and_on_the_ground(float angle, float speed, bool inAir, bool drifts)
    {
        using var f = new LevelFixture();
        var s = new GameObject("Drift").AddComponent<ScoreManager>();
        s.ScoreText = new GameObject("Score").AddComponent<Text>();
        s.Step(angle, speed, inAir, 0.02f);
        Assert.Equal(drifts, s.isDrifting);
        // A drifting step adds a tenth of the speed, cut to a whole number: 8 at 80.
        Assert.Equal(drifts ? (int)(speed / 10f) : 0, s.ScoreCounter);
        if (drifts)
            Assert.Equal($"{(int)(speed / 10f)} M", s.ScoreText.Content);
    }

    [Theory]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, true)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, false, false)]
    public void Drifting_asks_the_controller_whether_the_car_flies_and_the_wheels_only_without_one(bool controller, bool heldUp, bool flag, bool inAir)
    {
        using var f = new LevelFixture();
        var car = f.P.CarA;
        f.P.Drive(car);
        if (heldUp)
        {
            // A car held still above the road, as a mission start holds it: its wheels touch nothing, yet it does not fly.
            car.Body.IsKinematic = true;
            car.Root.Transform.Position += new Vector3(0, 6, 0);
        }
        f.P.Host.Step(5);
        Assert.Equal(!heldUp, car.Controller.IsGrounded);
        var gc = GameController.instance;
        try
        {
            // With a controller its isInAir flag decides whatever the wheels touch; without one, a
            // car whose wheels touch nothing counts as flying.
            if (!controller)
                GameController.instance = null;
            else
                f.Gc.isInAir = flag;
            Assert.Equal(inAir, ScoreManager.InAir(car.Controller));
        }
        finally
        {
            // The instance is static, so it is put back even when the assert fails; otherwise the
            // null would outlive this test's check.
            GameController.instance = gc;
        }
    }

    [Fact]
    public void The_drift_angle_is_the_unsigned_angle_between_heading_and_travel()
    {
        // Heading is (0, 1) and travel is turned 31 degrees to one side, then to the other, and
        // both must give 31. Driving straight backwards gives 180, and standing still, which has
        // no direction, gives 0.
        var r = 31f * MathF.PI / 180f;
        Assert.Equal(31f, ScoreManager.DriftAngle(0f, 1f, MathF.Sin(r), MathF.Cos(r)), 2);
        Assert.Equal(31f, ScoreManager.DriftAngle(0f, 1f, -MathF.Sin(r), MathF.Cos(r)), 2);
        Assert.Equal(180f, ScoreManager.DriftAngle(1f, 0f, -5f, 0f), 2);
        Assert.Equal(0f, ScoreManager.DriftAngle(0f, 1f, 0f, 0f));
    }

    /// <summary>
    /// Coins are a third of the points, rounded down, and ignore the multiplier, which raises the
    /// total alone: 150 points at X2 pay 50 coins and add 300. The burst plays at 150 points but
    /// not at 100.
    /// </summary>
    [Theory]
    [InlineData(150, 1, 50, 150, true)]
    [InlineData(150, 2, 50, 300, true)]
    [InlineData(100, 1, 33, 100, false)]
    [InlineData(2, 1, 0, 2, false)]
    public void A_chain_banks_three_seconds_after_the_last_drift(int points, int multiplier, int coins, int total, bool burst)
    {
        using var f = new LevelFixture();
        var s = new GameObject("Drift").AddComponent<ScoreManager>();
        s.ScoreText = new GameObject("Score").AddComponent<Text>();
        s.ScoreMultiplierText = new GameObject("Mult").AddComponent<Text>();
        s.TotalScoreText = new GameObject("Total").AddComponent<Text>();
        s.ScoreBG = new GameObject("BG");
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<UIRect>();
        canvas.AddComponent<Canvas>();
        var cash = new GameObject("Cash", canvas.Transform);
        cash.AddComponent<UIRect>();
        s.cash = cash.AddComponent<UIParticleBurst>();
        // The multiplier starts at 1, so reaching 2 takes one increase.
        for (var i = 1; i < multiplier; i++)
            s.IncreaseMultiplier();
        // One drifting frame at 80 km/h adds 8 to whatever the chain held.
        s.ScoreCounter = points - 8;
        s.Step(45f, 80f, false, 0.02f);
        Assert.Equal(points, s.ScoreCounter);
        Assert.Equal(multiplier >= 2 ? "X" + multiplier : "", s.ScoreMultiplierText.Content);

        // Five steps of half a second make 2.5 seconds without a drift and bank nothing; the sixth
        // reaches 3 and pays.
        for (var i = 0; i < 5; i++)
            s.Step(0f, 0f, false, 0.5f);
        Assert.Equal(0, SaveData.Instance.Coins);
        Assert.Equal(points, s.ScoreCounter);
        s.Step(0f, 0f, false, 0.5f);
        Assert.Equal(coins, SaveData.Instance.Coins);
        Assert.Equal(total, s.TotalScoreCounter);
        Assert.Equal(total.ToString(), s.TotalScoreText.Content);
        Assert.Equal((0, 1), (s.ScoreCounter, s.ScoreMultiplier));
        Assert.Equal(("", ""), (s.ScoreText.Content, s.ScoreMultiplierText.Content));
        Assert.False(s.ScoreBG.ActiveSelf);
        Assert.Equal(burst, s.cash.isPlaying);

        // The chain is empty after banking, so a further five idle seconds must not pay again.
        s.Step(0f, 0f, false, 5f);
        Assert.Equal(coins, SaveData.Instance.Coins);
    }
}

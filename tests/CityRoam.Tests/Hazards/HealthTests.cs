/*
 * Checks how HealthManager turns hits into lost health, a wreck and a repair panel, and what the
 * ways out of that panel do. AddHealth wires a manager to the fixture's game controller,
 * DriveReady seats the player in CarA with full health, and the tests then call GotHit or Checker
 * and step the host until the delayed effects show. Damage, panels and slow motion are all timed,
 * so shortening a wait can change what an assert sees.
 */
using System.Numerics;
using CityRoam.core;
using CityRoam.Tests.Fixtures;
using CityRoam.world;

namespace CityRoam.Tests.Hazards;

/// <summary>Hits on the driven car, the wreck and its repair panel.</summary>
public class HealthTests
{
    private static HealthManager AddHealth(PlayerFixture f)
    {
        var go = new GameObject("HealthManager");
        var bar = new GameObject("Bar").AddComponent<Image>();
        bar.FillAmount = 1f;
        var h = go.AddComponent<HealthManager>();
        h.HealthBarFiller = bar;
        h.RepairPanel = new GameObject("RepairPanel");
        // Both panels start hidden, so an active panel later on can only have been opened by the
        // code under test.
        h.RepairPanel.SetActive(false);
        h.failPanel = new GameObject("failPanel");
        h.failPanel.SetActive(false);
        f.Gc.health = h;
        f.Host.Step(2);
        return h;
    }

    /// <summary>In the car with its health filled, which the car does a second after it is first driven.</summary>
    private static void DriveReady(PlayerFixture f)
    {
        f.CarA.Stats.Currenthealth = 100f;
        f.Drive(f.CarA);
        f.Host.StepSeconds(1.1);
    }

    [Fact]
    public void A_hit_counts_once_per_two_seconds_and_the_fifth_wrecks_the_car_into_the_slow_repair_panel()
    {
        using var f = new PlayerFixture();
        var h = AddHealth(f);
        DriveReady(f);
        Assert.Equal(100f, f.CarA.Stats.Currenthealth);

        // The hit at once takes 100 to 80; the one a second later falls inside the two-second
        // window and is dropped.
        h.GotHit();
        f.Host.StepSeconds(1);
        h.GotHit();
        Assert.Equal(80f, f.CarA.Stats.Currenthealth);
        Assert.Equal(0.8f, h.HealthBarFiller!.FillAmount, 3);

        // Waits of 2.1 s clear the window, so these four hits count: 80, 60, 40, 20, 0.
        for (var i = 0; i < 4; i++)
        {
            f.Host.StepSeconds(2.1);
            h.GotHit();
        }
        Assert.Equal(0f, f.CarA.Stats.Currenthealth);
        Assert.True(h.OnTimeRepair);
        Assert.False(h.RepairPanel!.ActiveSelf);
        f.Host.StepSeconds(2.1);
        Assert.True(h.RepairPanel.ActiveSelf);
        Assert.Equal(0.1f, Time.TimeScale, 3);
        Assert.Contains("mrec", f.Ads!.Calls);

        // A wrecked car takes no further hits.
        f.Host.StepSeconds(3);
        h.GotHit();
        Assert.Equal(0f, f.CarA.Stats.Currenthealth);
    }

    [Fact]
    public void Getting_into_a_wrecked_car_opens_the_repair_panel_two_seconds_later()
    {
        using var f = new PlayerFixture();
        var h = AddHealth(f);
        f.CarA.Stats.Currenthealth = 0f;
        f.StandAt(f.CarA);
        f.Gc.EnterCar();
        f.Host.Step();
        // Health is zeroed again after the entry frame, so Checker reads a wreck whatever getting
        // in did to the value.
        f.CarA.Stats.Currenthealth = 0f;
        h.Checker();
        Assert.True(h.OnTimeRepair);
        f.Host.StepSeconds(2.1);
        Assert.True(h.RepairPanel!.ActiveSelf);
        Assert.Equal(0f, h.HealthBarFiller!.FillAmount);
    }

    /// <summary>
    /// The rows sit on either side of the price: 500 coins drop to 0 and repair the car, while 499
    /// stay untouched and leave the panel open with time still at a tenth.
    /// </summary>
    [Theory]
    [InlineData(499, false)]
    [InlineData(500, true)]
    public void The_cash_repair_needs_500_coins_and_gives_the_drive_back_at_full_speed(int coins, bool repaired)
    {
        using var f = new PlayerFixture();
        var h = AddHealth(f);
        DriveReady(f);
        f.CarA.Stats.Currenthealth = 0f;
        h.Checker();
        f.Host.StepSeconds(2.1);
        Assert.True(h.RepairPanel!.ActiveSelf);
        SaveData.Instance.Coins = coins;

        h.RepairOnCash();

        Assert.Equal(repaired ? 0 : 499, SaveData.Instance.Coins);
        Assert.Equal(repaired ? 100f : 0f, f.CarA.Stats.Currenthealth);
        Assert.Equal(!repaired, h.RepairPanel.ActiveSelf);
        Assert.Equal(repaired ? 1f : 0.1f, Time.TimeScale, 3);
        if (repaired)
        {
            Assert.Equal(1f, h.HealthBarFiller!.FillAmount);
            Assert.False(h.OnTimeRepair);
            Assert.True(f.CarA.Controller.canControl);
        }
    }

    [Fact]
    public void The_ad_repair_restores_the_car_and_giving_up_shows_the_fail_panel()
    {
        using var f = new PlayerFixture();
        var h = AddHealth(f);
        DriveReady(f);
        f.CarA.Stats.Currenthealth = 0f;
        h.Checker();
        f.Host.StepSeconds(2.1);
        h.RepairOnAdd();
        // No frame is stepped after RepairOnAdd, so the repair has to be complete when the call
        // returns.
        Assert.Equal(100f, f.CarA.Stats.Currenthealth);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(h.RepairPanel!.ActiveSelf);

        h.DamageFail();
        f.Host.StepSeconds(1.1);
        Assert.True(h.failPanel!.ActiveSelf, string.Join("\n", f.Host.Lines.Select(l => l.Text).TakeLast(15)));
        Assert.Equal(1, f.AdLines("repair declined"));
    }

    /// <summary>
    /// One counted hit leaves 80 of 100; during a mission the same crash leaves 100.
    /// </summary>
    [Theory]
    [InlineData(false, 80f)]
    [InlineData(true, 100f)]
    public void Driving_into_a_wall_is_a_hit_except_during_a_mission(bool mission, float left)
    {
        using var f = new PlayerFixture();
        var h = AddHealth(f);
        f.CarA.Stats.Currenthealth = 100f;
        var rules = new GameObject("Rules").AddComponent<VehicleRules>();
        rules.controller = f.Gc;
        rules.CarHit = h.OnCarCollided;
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0, 1, 14);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 3, 1);
        DriveReady(f);
        f.Gc.PlayingMission = mission;
        // SetSpeed is the loop's only action, and it repeats until an impact is recorded. The cap
        // of 200 makes a missed wall end in a failed assert instead of an endless loop.
        for (var i = 0; i < 200 && f.CarA.Controller.LastImpactSpeed <= 0f; i++)
            f.SetSpeed(f.CarA, 40f);
        f.Host.Step(2);
        Assert.Equal(left, f.CarA.Stats.Currenthealth);
        // Expected in both rows: it proves that the mission row really crashed and kept its
        // health, not that the car missed the wall.
        Assert.Contains(f.Host.Lines, l => l.Text.Contains("Collision"));
    }
}

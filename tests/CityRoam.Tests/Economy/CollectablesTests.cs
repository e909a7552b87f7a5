/*
 * Drives a player's car into pickups and follows the offer that each one opens until it is tapped,
 * runs out or is cut short. Setup builds the player, the car and the collectables panels, seats
 * the player and steps a few frames, so a test starts inside the car. Pickup then places a trigger
 * box, and DriveInto teleports the car onto it and away again. Rewards are read back from the save
 * data, the preferences or the tank. The last tests empty or freeze the tank directly, with no
 * pickup involved.
 */
using System.Numerics;
using CityRoam.core;
using CityRoam.economy;
using CityRoam.scenes;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests.Economy;

/// <summary>
/// Stands in for the run's health and counts fail calls, so a test can tell that giving up on the
/// refill panel ends the run exactly once.
/// </summary>
public sealed class FakeHealth : Component, IRunFailure
{
    public int Fails;

    public void fail() => Fails++;
}

/// <summary>Pickups on the road, their draining offers, the small and big rewards, and the empty tank.</summary>
public class CollectablesTests
{
    private static readonly Vector3 PickupAt = new(0, 1, 40);

    private sealed class Setup : IDisposable
    {
        public readonly PlayerFixture F;
        public readonly Coll_Controller C;
        public readonly FakeHealth Health;

        /// <summary>
        /// The panels are built on the player's canvas, so the fixture comes first, and the
        /// controller is wired up before the player gets in. Passing false for ads leaves out the
        /// ad manager, which changes what a tap does.
        /// </summary>
        public Setup(bool ads = true)
        {
            F = new PlayerFixture(withAds: ads);
            var panels = EconomyPanels.PanelCanvas(null);
            C = EconomyPanels.BuildCollectables(F.Gc.RccCanvas!.Transform, panels);
            Health = new GameObject("Health").AddComponent<FakeHealth>();
            C.health = Health;
            F.Gc.collectables = C;
            // The player is put beside the car before EnterCar, as GetOutAndBackIn does with an
            // offset of -2 in x.
            F.WalkTo(new Vector3(-2, 1, 0));
            F.Gc.EnterCar();
            F.Host.Step(5);
        }

        public CarController Car => F.CarA.Controller;

        /// <summary>
        /// Makes a trigger cube of side 3 whose kind is one of four flags; an unknown name sets
        /// none of them. The closing step lets the component start before a test drives into it.
        /// </summary>
        public Collectables Pickup(string kind, Vector3 at, Transform? group = null)
        {
            var go = new GameObject("Pickup_" + kind, group);
            go.Transform.Position = at;
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(3, 3, 3);
            // This is the pickup's first child, the one tests fetch with GetChild(0) to see
            // whether the pickup is shown.
            new GameObject("Look", go.Transform);
            var p = go.AddComponent<Collectables>();
            p.coin = kind == "coin";
            p.fuel = kind == "fuel";
            p.Nos = kind == "nos";
            p.Gold = kind == "gold";
            F.Host.Step();
            return p;
        }

        /// <summary>
        /// Puts the car on the spot for three frames, then 30 to the side for two, so the pickup is
        /// not taken again as soon as it returns.
        /// </summary>
        public void DriveInto(Vector3 at)
        {
            VehicleRegistry.Teleport(Car, at, Quaternion.Identity);
            F.Host.Step(3);
            VehicleRegistry.Teleport(Car, at + new Vector3(30, 0, 0), Quaternion.Identity);
            F.Host.Step(2);
        }

        public void GetOutAndBackIn()
        {
            F.Gc.ExitCar();
            F.Host.Step(3);
            F.WalkTo(Car.Transform.Position + new Vector3(-2, 0, 0));
            F.Gc.EnterCar();
            F.Host.Step(5);
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void A_coin_pickup_left_alone_pays_ten_after_five_seconds_and_is_back_ten_seconds_after_it_was_taken()
    {
        using var s = new Setup();
        var pickup = s.Pickup("coin", PickupAt);
        s.DriveInto(PickupAt);
        Assert.True(s.C.CoinBtn!.ActiveSelf);
        Assert.False(pickup.Available);
        Assert.False(pickup.Transform.GetChild(0).GameObject.ActiveSelf);
        var fill = s.C.CoinBtn.GetComponent<DoubleRewardButton>()!.Fill!;
        s.F.Host.StepSeconds(2.5);
        // Half of the five seconds has passed, so the fill is near 0.5 and nothing is paid yet.
        Assert.InRange(fill.FillAmount, 0.4f, 0.6f);
        Assert.Equal(0, SaveData.Instance.Coins);
        s.F.Host.StepSeconds(2.6);
        Assert.False(s.C.CoinBtn.ActiveSelf);
        Assert.Equal(Coll_Controller.CoinSmall, SaveData.Instance.Coins);

        // The waits now add up to 2.5 + 2.6 + 4.7 = 9.8 s, just short of ten; the next 0.3 s
        // passes it.
        s.F.Host.StepSeconds(4.7);
        Assert.False(pickup.Available);
        s.F.Host.StepSeconds(0.3);
        Assert.True(pickup.Available);
        Assert.True(pickup.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.True(pickup.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void Getting_out_during_an_offer_ends_it_once_and_getting_back_in_does_not_offer_it_again()
    {
        using var s = new Setup();
        s.Pickup("coin", PickupAt);
        s.DriveInto(PickupAt);
        Assert.True(s.C.CoinBtn!.ActiveInHierarchy);
        // Repeated rounds would show an offer that reopens or pays again whenever the player gets
        // in.
        for (var i = 0; i < 5; i++)
        {
            s.GetOutAndBackIn();
            Assert.True(s.F.Gc.inCar);
            Assert.False(s.C.CoinBtn.ActiveInHierarchy);
        }
        // Six seconds outlast a five-second offer, so one still running unseen would have paid a
        // second time by now.
        s.F.Host.StepSeconds(6);
        Assert.Equal(Coll_Controller.CoinSmall, SaveData.Instance.Coins);
        Assert.Single(s.F.Host.Lines, l => l.Text.StartsWith(Grants.LinePrefix));
    }

    [Fact]
    public void A_pickup_taken_just_before_getting_out_is_back_ten_seconds_after_it_was_taken()
    {
        using var s = new Setup();
        // The pickup hangs under the group that is switched off when the player leaves the car, so
        // its return has to be timed while it is inactive.
        var pickup = s.Pickup("coin", PickupAt, s.F.Gc.Collectable!.Transform);
        s.DriveInto(PickupAt);
        Assert.False(pickup.Available);
        s.F.Gc.ExitCar();
        s.F.Host.Step(3);
        Assert.False(s.F.Gc.Collectable.ActiveSelf);
        s.F.Host.StepSeconds(Collectables.ReturnSeconds);
        Assert.True(pickup.Available);
        s.F.WalkTo(s.Car.Transform.Position + new Vector3(-2, 0, 0));
        s.F.Gc.EnterCar();
        s.F.Host.Step(5);
        Assert.True(s.F.Gc.Collectable.ActiveSelf);
        // ActiveInHierarchy also needs the group to be on, hence the check after getting back in.
        Assert.True(pickup.Transform.GetChild(0).GameObject.ActiveInHierarchy);
        Assert.True(pickup.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_tapped_offer_pays_the_big_reward_without_the_small_one_and_covers_that_offer_only()
    {
        using var s = new Setup();
        // Starts the stored count from zero, so the sums below are exact.
        PlayerPrefs.SetInt(PrefKeys.NOS, 0);
        var coin = s.Pickup("coin", PickupAt);
        s.DriveInto(PickupAt);
        s.C.CoinBtn!.GetComponent<Button>()!.Press();
        Assert.Equal(Coll_Controller.CoinBig, SaveData.Instance.Coins);
        Assert.False(s.C.CoinBtn.ActiveSelf);
        Assert.False(s.C.Coll_Cash);
        // Waiting past the offer's five seconds shows that the small reward is not added on top of
        // the big one.
        s.F.Host.StepSeconds(6);
        Assert.Equal(Coll_Controller.CoinBig, SaveData.Instance.Coins);

        var nosAt = PickupAt + new Vector3(0, 0, 30);
        s.Pickup("nos", nosAt);
        s.DriveInto(nosAt);
        s.C.NosAddition();
        Assert.Equal(Coll_Controller.NosBig, PlayerPrefs.GetInt(PrefKeys.NOS));
        // Eleven seconds bring the pickup back after its ten, for a second offer that is left
        // untapped.
        s.F.Host.StepSeconds(11);
        s.DriveInto(nosAt);
        Assert.True(s.C.NosBtn!.ActiveSelf);
        s.F.Host.StepSeconds(5.5);
        // The second offer pays the small amount, so the earlier tap did not carry over to it.
        Assert.Equal(Coll_Controller.NosBig + Coll_Controller.NosSmall, PlayerPrefs.GetInt(PrefKeys.NOS));
        _ = coin;
    }

    [Fact]
    public void Another_kind_of_pickup_ends_the_running_offer_at_once_with_its_small_reward()
    {
        using var s = new Setup();
        s.Pickup("coin", PickupAt);
        var fuelAt = PickupAt + new Vector3(0, 0, 20);
        s.Pickup("fuel", fuelAt);
        var tank = s.Car.Fuel!;
        var before = tank.fuel;
        s.DriveInto(PickupAt);
        s.DriveInto(fuelAt);
        Assert.False(s.C.CoinBtn!.ActiveSelf);
        Assert.True(s.C.fuelBtn!.ActiveSelf);
        // The coin offer had run for a few frames, far less than five seconds, so this payment
        // comes from the fuel pickup replacing it.
        Assert.Equal(Coll_Controller.CoinSmall, SaveData.Instance.Coins);
        s.F.Host.StepSeconds(5.5);
        // The margin of 1 leaves room for fuel used in the meantime.
        Assert.True(tank.fuel >= before + Coll_Controller.FuelSmall - 1f, $"fuel {before} -> {tank.fuel}");
    }

    [Fact]
    public void Without_an_ad_manager_a_tap_does_nothing_and_the_offer_runs_out_to_its_small_reward()
    {
        using var s = new Setup(ads: false);
        s.Pickup("gold", PickupAt);
        s.DriveInto(PickupAt);
        // Called directly, as a tap would; without an ad manager it neither pays nor ends the
        // offer.
        s.C.GoldAddition();
        Assert.Equal(0, SaveData.Instance.Gems);
        s.F.Host.StepSeconds(5.5);
        Assert.Equal(Coll_Controller.GoldSmall, SaveData.Instance.Gems);
    }

    [Fact]
    public void The_refill_panel_shows_once_per_empty_tank_and_a_refill_or_leaving_the_car_arms_it_again()
    {
        using var s = new Setup();
        var tank = s.Car.Fuel!;
        tank.fuel = 0f;
        s.F.Host.Step(3);
        Assert.True(s.C.FuelReFillPanel!.ActiveSelf);
        Assert.Equal(0.1f, Time.TimeScale);
        Assert.Contains("mrec", s.F.Ads!.Calls);
        // The tank stays empty for twenty more frames, and the count shows that this does not open
        // the panel again.
        s.F.Host.Step(20);
        Assert.Equal(1, s.C.RefillOffers);

        s.C.fuelPanelOffLevelFail();
        Assert.Equal(1, s.Health.Fails);
        Assert.False(s.C.FuelReFillPanel.ActiveSelf);
        s.F.Host.Step(10);
        // Closing the panel with the tank still at zero does not arm it again either.
        Assert.Equal(1, s.C.RefillOffers);

        // Health's fail would end the run; here the player simply gets out and back in.
        Time.TimeScale = 1f;
        s.F.Gc.ExitCar();
        s.F.Host.Step(3);
        s.F.WalkTo(s.Car.Transform.Position + new Vector3(-2, 0, 0));
        s.F.Gc.EnterCar();
        s.F.Host.Step(5);
        Assert.True(s.F.Gc.inCar);
        // The tank was not filled, so getting back in is what brings the second offer.
        Assert.Equal(2, s.C.RefillOffers);

        s.C.FuelAddition();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(Coll_Controller.FuelRefill, tank.fuel);
        Assert.False(s.C.FuelReFillPanel.ActiveSelf);
        Assert.Contains("banner", s.F.Ads.Calls);
        // The refill armed the panel again, so a newly emptied tank offers a third time without
        // leaving the car.
        tank.fuel = 0f;
        s.F.Host.Step(3);
        Assert.Equal(3, s.C.RefillOffers);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Bought_fuel_or_a_mission_keeps_the_tank_and_the_gauge_where_they_are(bool bought, bool mission)
    {
        using var s = new Setup();
        PlayerPrefs.SetInt(PrefKeys.Fuel, bought ? 1 : 0);
        s.F.Gc.PlayingMission = mission;
        var tank = s.Car.Fuel!;
        // With the engine off the tank might stand still anyway, so it is started first.
        s.Car.StartEngine();
        tank.fuel = 30f;
        // No frame runs between setting the tank to 30 and this reading, so an equal value later
        // shows that the gauge was not redrawn either.
        var gauge = s.C.FuelFillImage!.FillAmount;
        s.F.Host.StepSeconds(3);
        Assert.Equal(30f, tank.fuel);
        Assert.Equal(gauge, s.C.FuelFillImage.FillAmount);
    }
}

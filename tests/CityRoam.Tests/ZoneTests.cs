/*
 * Walks a simulated character in and out of trigger zones around cars, a bike and a parking spot,
 * and checks what is offered, shown or hidden. A test builds its own PlayerFixture, moves things
 * with WalkTo or by setting a Transform, lets the host step, and then reads the character's fields
 * and the active state of UI objects looked up by name. The stepping matters: an object put down
 * in a zone and moved away again without a step between would not be seen inside it. The car on
 * offer is also held in the static VehicleRegistry, so it is checked there as well as on the
 * character.
 */
using System.Numerics;
using CityRoam.core;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests;

/// <summary>What the trigger zones do as the character walks about and cars come and go.</summary>
public class ZoneTests
{
    /// <summary>
    /// About 42 m from the world's origin on the ground plane, clear of the cars and the bike, so
    /// walking here ends whatever offer stands.
    /// </summary>
    private static readonly Vector3 Away = new(-30, 1, -30);

    [Fact]
    public void Walking_up_to_a_car_offers_it_and_walking_away_forgets_it()
    {
        using var f = new PlayerFixture();
        // The lock decides which UI the second car gets: the unlock panel in place of the enter
        // button.
        f.CarB.Stats.Lock = true;
        f.WalkTo(new Vector3(-2, 1, 0));
        Assert.Same(f.CarA.Stats, f.Char.OutPos);
        Assert.Same(f.CarA.Controller, VehicleRegistry.activePlayerVehicle);
        Assert.Equal((true, false), (f["EnterBtn"].ActiveSelf, f["UnlockPanel"].ActiveSelf));

        f.WalkTo(Away);
        Assert.Null(f.Char.OutPos);
        Assert.Null(VehicleRegistry.activePlayerVehicle);
        Assert.False(f["EnterBtn"].ActiveSelf);

        f.WalkTo(new Vector3(5.5f, 1, 0));
        Assert.Same(f.CarB.Stats, f.Char.OutPos);
        Assert.Equal((false, true), (f["EnterBtn"].ActiveSelf, f["UnlockPanel"].ActiveSelf));
        f.WalkTo(Away);
        Assert.False(f["UnlockPanel"].ActiveSelf);

        f.WalkTo(f.Bike.Transform.Position + new Vector3(0, 1, 0));
        Assert.Same(f.Bike, f.Char.TempBike);
        Assert.True(f["BikeEnter"].ActiveSelf);
        f.WalkTo(Away);
        Assert.Null(f.Char.TempBike);
        Assert.False(f["BikeEnter"].ActiveSelf);
    }

    /// <summary>
    /// There is no stop at Away between the two zones, so leaving the car and entering the next
    /// zone can come close together. Whatever the car's zone clears on leaving must not wipe out
    /// what the new zone has just set.
    /// </summary>
    [Theory]
    [InlineData("bike")]
    [InlineData("other car")]
    public void Stepping_from_a_car_straight_into_another_zone_keeps_the_new_offer(string into)
    {
        using var f = new PlayerFixture();
        f.WalkTo(new Vector3(-2, 1, 0));
        Assert.Same(f.CarA.Stats, f.Char.OutPos);
        if (into == "bike")
        {
            f.WalkTo(f.Bike.Transform.Position + new Vector3(0, 1, 0));
            Assert.Same(f.Bike, f.Char.TempBike);
            Assert.True(f["BikeEnter"].ActiveSelf);
        }
        else
        {
            f.WalkTo(new Vector3(5.5f, 1, 0));
            Assert.Same(f.CarB.Stats, f.Char.OutPos);
            Assert.Same(f.CarB.Controller, VehicleRegistry.activePlayerVehicle);
            Assert.True(f["EnterBtn"].ActiveSelf);
        }
    }

    [Fact]
    public void Someone_brushing_past_does_not_take_the_offer_away()
    {
        using var f = new PlayerFixture();
        f.WalkTo(new Vector3(-2, 1, 0));
        // The passer is kinematic and without gravity, so it stays where it is put. Three steps
        // beside the player and three after the jump to 30 m let both its arrival and its
        // departure register.
        var passer = new GameObject("Pedestrian") { Tag = "Human" };
        var body = passer.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.IsKinematic = true;
        var capsule = passer.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        passer.Transform.Position = new Vector3(-2, 1, 0.5f);
        f.Host.Step(3);
        passer.Transform.Position = new Vector3(-2, 1, 30);
        f.Host.Step(3);
        Assert.True(f["EnterBtn"].ActiveSelf);
        Assert.Same(f.CarA.Stats, f.Char.OutPos);
    }

    [Fact]
    public void Getting_out_next_to_the_car_offers_it_again_and_driving_it_does_not_forget_it()
    {
        using var f = new PlayerFixture();
        f.WalkTo(new Vector3(-2, 1, 0));
        f.Gc.EnterCar();
        f.Host.Step(5);
        // The character is out of the world while it drives; its zone leaving the car must not drop the car.
        Assert.Same(f.CarA.Stats, f.Char.OutPos);
        f.Gc.ExitCar();
        f.Host.Step(3);
        Assert.True(f["EnterBtn"].ActiveSelf);
    }

    [Fact]
    public void The_swap_button_shows_beside_a_parked_car_but_never_during_the_toy_car_mission()
    {
        using var f = new PlayerFixture();
        f.WalkTo(new Vector3(-2, 1, 0));
        f.Gc.EnterCar();
        f.Host.Step(5);
        Assert.True(f["CarShuffle"].ActiveSelf);
        // The swap target is the parked neighbour, not the car being driven.
        Assert.Same(f.CarB.Root, f.Gc.shiftingCar);

        f.Gc.ToyOne = true;
        // Hidden by hand, so that staying hidden for ten steps shows nothing turned it on again.
        f["CarShuffle"].SetActive(false);
        f.Host.Step(10);
        Assert.False(f["CarShuffle"].ActiveSelf);
    }

    /// <summary>
    /// Lays a 40 m square trigger centred on the car, reaching 20 m to each side, with a hide
    /// distance of 60 m and a sign that starts hidden. Call it while the car still stands at its
    /// spot, because the zone takes its position from the car at that moment.
    /// </summary>
    private static (CarOnOff Zone, GameObject Sign) ParkingZone(PlayerFixture f, FixtureCar car)
    {
        var go = new GameObject("Parking");
        go.Transform.Position = car.Root.Transform.Position;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(40, 6, 40);
        var sign = new GameObject("Sign", go.Transform);
        sign.SetActive(false);
        var zone = go.AddComponent<CarOnOff>();
        zone.PlayerCar = car.Root;
        zone.ParkingPoint = sign;
        zone.hideDistance = 60f;
        f.Host.Step(2);
        return (zone, sign);
    }

    [Fact]
    public void A_parked_car_is_put_away_only_once_the_player_is_far_from_it()
    {
        using var f = new PlayerFixture();
        var (_, sign) = ParkingZone(f, f.CarA);
        f.WalkTo(new Vector3(-5, 1, 5));
        // At 35 m the player is out of the box, which ends at 20 m, but within the 60 m hide
        // distance, so the car stays. At 80 m both conditions are met and the sign replaces it.
        f.WalkTo(new Vector3(-35, 1, 0));
        Assert.True(f.CarA.Root.ActiveSelf, "still in sight, 35 m away");
        f.WalkTo(new Vector3(-80, 1, 0));
        Assert.False(f.CarA.Root.ActiveSelf);
        Assert.True(sign.ActiveSelf);

        f.WalkTo(new Vector3(-5, 1, 5));
        Assert.True(f.CarA.Root.ActiveSelf);
        Assert.False(sign.ActiveSelf);
    }

    [Fact]
    public void A_car_left_elsewhere_never_vanishes_when_someone_walks_out_of_its_old_zone()
    {
        using var f = new PlayerFixture();
        ParkingZone(f, f.CarA);
        f.WalkTo(new Vector3(-2, 1, 0));
        f.Gc.EnterCar();
        VehicleRegistry.Teleport(f.CarA.Controller, new Vector3(150, 0.6f, 0), Quaternion.Identity);
        f.Host.Step(5);
        f.Gc.ExitCar();
        // Far enough that only the car standing away from its spot keeps it out.
        f.WalkTo(new Vector3(150, 1, -90));

        // The walker supplies the zone exit while the player is far away: z = 10 is inside the
        // box, z = 60 is outside.
        var walker = new GameObject("Pedestrian") { Tag = "Human" };
        walker.AddComponent<Rigidbody>().UseGravity = false;
        walker.AddComponent<SphereCollider>().Radius = 0.4f;
        walker.Transform.Position = new Vector3(0, 1, 10);
        f.Host.Step(3);
        walker.Transform.Position = new Vector3(0, 1, 60);
        f.Host.Step(5);
        Assert.True(f.CarA.Root.ActiveSelf);
    }

    [Fact]
    public void Another_parked_car_in_the_zone_does_not_keep_the_car_out()
    {
        using var f = new PlayerFixture();
        ParkingZone(f, f.CarA);
        // The second car has to be present, or the test would prove nothing about it.
        Assert.True(f.CarB.Root.ActiveSelf);
        f.WalkTo(new Vector3(-5, 1, 5));
        f.WalkTo(new Vector3(-90, 1, 0));
        f.Host.Step(5);
        Assert.False(f.CarA.Root.ActiveSelf);
    }

    [Fact]
    public void A_shown_blocker_hides_the_enter_buttons_and_says_so()
    {
        using var f = new PlayerFixture();
        var blocker = new GameObject("Blocker");
        // Switched off before the component is added, so the blocker first takes effect at
        // SetActive(true) below.
        blocker.SetActive(false);
        blocker.AddComponent<EnterBtnFalse>();
        f.Host.Step();
        f.WalkTo(new Vector3(-2, 1, 0));
        Assert.True(f["EnterBtn"].ActiveSelf);
        blocker.SetActive(true);
        // No step comes before this check: showing the blocker must hide the button at once. The
        // bike button, turned on afterwards, is allowed one step to go.
        Assert.False(f["EnterBtn"].ActiveSelf);
        f["BikeEnter"].SetActive(true);
        f.Host.Step();
        Assert.False(f["BikeEnter"].ActiveSelf);
        // The count is exact and covers the activation plus a single step, so another step added
        // above could change it.
        Assert.Equal(2, f.Host.Errors.Count(e => e == "DisableButtons"));
    }
}

/*
 * Checks two hazards of the streets: explosions that wreck traffic cars, and trigger zones that
 * switch parked cars on and off. Traffic cars and blasts come from small builders, while the zone
 * tests use PlayerFixture for a player who can walk or drive and for two cars. Damage depends on
 * the tag of the effect that reaches the car, and a zone's behaviour on its Onetime flag, the
 * mission state and the vehicle being driven.
 */
using System.Numerics;
using CityRoam.Tests.Fixtures;
using CityRoam.world;

namespace CityRoam.Tests.CityLife;

/// <summary>Traffic cars blown up by explosions, and zones that wake and put away parked cars.</summary>
public class HazardTests
{
    /// <summary>
    /// The tests address the car's children by position: child 1 is the intact body and child 2 the
    /// wreck.
    /// </summary>
    private static (GameObject Car, trafficDestroy Destroy) TrafficCar(Vector3 at)
    {
        var car = TrafficCarBuilder.Build("Traffic", Color.red);
        car.Transform.Position = at;
        var d = car.AddComponent<trafficDestroy>();
        d.VehicleParent = car.Transform;
        return (car, d);
    }

    /// <summary>
    /// The effect does nothing until Play is called. Its tag decides whether a car it reaches
    /// explodes, and its radius how far it reaches.
    /// </summary>
    private static ParticleEffect Blast(Vector3 at, string tag, float radius = 6f)
    {
        var go = new GameObject("Blast") { Tag = tag };
        go.Transform.Position = at;
        var fx = go.AddComponent<ParticleEffect>();
        fx.collisionRadius = radius;
        return fx;
    }

    [Fact]
    public void An_explosion_wrecks_the_traffic_car_stops_it_counts_the_blast_and_removes_it_after_five_seconds()
    {
        using var f = new PlayerFixture();
        // The shared effect reaches the car it is played at; the car must not explode over and over.
        f.Gc.trafficExplosion = Blast(new Vector3(0, -50, 0), "ExplosionFX");
        var (car, destroy) = TrafficCar(new Vector3(60, 0, 60));
        // This car stands 30 units from the first, well outside the blast radius of 6, and must
        // come through untouched.
        var (far, _) = TrafficCar(new Vector3(60, 0, 90));
        var quiet = Blast(new Vector3(62, 0.5f, 60), "Untagged");
        f.Host.Step(2);

        // The untagged effect does reach the car, as the logged line proves, yet leaves its body
        // in place. This shows that the tag and not the contact causes the damage.
        quiet.Play();
        f.Host.Step(2);
        Assert.True(car.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.Contains(f.Host.Lines, l => l.Text == "OnParticleCollision");

        Blast(new Vector3(62, 0.5f, 60), "ExplosionFX").Play();
        f.Host.Step(2);
        Assert.False(car.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.True(car.Transform.GetChild(2).GameObject.ActiveSelf);
        Assert.False(car.GetComponent<TrafficCar>()!.Enabled);
        Assert.True(car.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Contains(f.Host.Lines, l => l.Text == "CompareTag");
        Assert.Contains(("TRAFFIC BLAST", 1), f.Tasks.Reports);
        Assert.True(far.Transform.GetChild(1).GameObject.ActiveSelf);

        // The extra 0.2 s carries the clock past the five-second removal instead of landing on it.
        f.Host.StepSeconds(5.2);
        Assert.True(car.IsDestroyed);
        Assert.False(far.IsDestroyed);
        _ = destroy;
    }

    [Fact]
    public void A_repaired_car_has_its_body_back_and_drives_again()
    {
        using var w = new WorldHost();
        var (car, destroy) = TrafficCar(new Vector3(0, 0, 0));
        w.Step(2);
        destroy.ExplodeTrafficCar();
        var wreck = car.Transform.GetChild(2);
        // The wreck is pushed out of place first, so that the repair can be seen to return it to
        // the local origin.
        wreck.LocalPosition = new Vector3(0.4f, 0.2f, 0);
        destroy.RepairCar();
        Assert.True(car.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.False(wreck.GameObject.ActiveSelf);
        Assert.True(car.GetComponent<TrafficCar>()!.Enabled);
        Assert.Equal(Vector3.Zero, wreck.LocalPosition);
    }

    /// <summary>
    /// The box reaches from -10.5 to 13.5 in X and from -12 to 12 in Z. The tests' (0, 1, 8) is
    /// therefore inside and (-60, 1, -60) outside.
    /// </summary>
    private static TriggerForVehicles Zone(PlayerFixture f)
    {
        var go = new GameObject("VehicleZone");
        go.Transform.Position = new Vector3(1.5f, 1, 0);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(24, 6, 24);
        var zone = go.AddComponent<TriggerForVehicles>();
        zone.Vehicles.Add(f.CarA.Root);
        zone.Vehicles.Add(f.CarB.Root);
        return zone;
    }

    [Fact]
    public void A_zone_entered_during_a_mission_stays_asleep_and_leaving_it_does_nothing()
    {
        using var f = new PlayerFixture();
        var zone = Zone(f);
        // Both cars are put to sleep by hand, so that a zone waking them would show.
        f.CarA.Root.SetActive(false);
        f.CarB.Root.SetActive(false);
        f.Gc.PlayingMission = true;
        f.WalkTo(new Vector3(0, 1, 8));
        Assert.False(zone.Onetime);
        Assert.False(f.CarA.Root.ActiveSelf || f.CarB.Root.ActiveSelf);
        // The mission ends while the player is still inside, which must not wake the zone late.
        // Only a fresh entry does that.
        f.Gc.PlayingMission = false;
        f.WalkTo(new Vector3(-60, 1, -60));
        Assert.False(zone.Onetime);
        Assert.False(f.CarA.Root.ActiveSelf || f.CarB.Root.ActiveSelf);

        f.WalkTo(new Vector3(0, 1, 8));
        Assert.True(zone.Onetime);
        Assert.True(f.CarA.Root.ActiveSelf && f.CarB.Root.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_zone_in_its_own_car_keeps_that_car_and_puts_the_others_away()
    {
        using var f = new PlayerFixture();
        var zone = Zone(f);
        f.WalkTo(new Vector3(0, 1, 8));
        Assert.True(zone.Onetime);
        // A parked car's enter zone is not the player.
        Assert.False(zone.IsCharacterOrActivePlayer(f.CarB.Root.Transform.Find("CarB.EnterZone")!.GameObject.GetComponent<Collider>()!));

        f.Drive(f.CarA);
        f.Host.Step(3);
        Assert.True(zone.CanVehicleStayActive(f.CarA.Root));
        Assert.False(zone.CanVehicleStayActive(f.CarB.Root));
        // Body and transform are moved together, so that physics and scene agree on where the car
        // is when the zone notices that it has left.
        f.CarA.Body.Position = new Vector3(80, 1, 80);
        f.CarA.Root.Transform.Position = new Vector3(80, 1, 80);
        f.Host.Step(5);
        Assert.False(zone.Onetime);
        Assert.True(f.CarA.Root.ActiveSelf);
        Assert.False(f.CarB.Root.ActiveSelf);
    }
}

/*
 * Orders cars on the phone and checks where they appear, what blocks the spot and what happens to
 * the vehicle the player came from. PhoneScene gives the player, both cars and the bike a delivery
 * spot, fills the phone with product templates and records analytics events. Deliver chooses a
 * product and steps past the delay; the phone first checks for room, then shows a rewarded ad, and
 * only a granted reward leads to a delivery. Tests read the outcome from the vehicle registry, the
 * ad calls and the events.
 */
using System.Numerics;
using CityRoam.core;
using CityRoam.Tests.Fixtures;
using CityRoam.world;

namespace CityRoam.Tests.CityLife;

/// <summary>The phone's room check and its deliveries on foot, from a car and from the bike.</summary>
public class PhoneTests
{
    private sealed class PhoneScene : IDisposable
    {
        public readonly PlayerFixture F = new();
        public readonly PhoneManager Phone;
        public readonly List<string> Events = new();
        public readonly GameObject Message;

        public PhoneScene()
        {
            GameAnalytics.EventLogged += Events.Add;
            // On foot the car comes 3.5 units to the left and 2 ahead of the player, about 4 units
            // away; this is a child of the player, so it moves and turns along.
            var sp = new GameObject("TpsSp", F.Char.Transform);
            sp.Transform.LocalPosition = new Vector3(-3.5f, 0f, 2f);
            F.Gc.TpsForSpawn = F.Char.Transform;
            F.Gc.TpsSp = sp.Transform;
            foreach (var car in new[] { F.CarA, F.CarB })
                Spot(car.Root.Transform);
            var bikeSpot = new GameObject("BikeSpot", F.Bike.Transform);
            bikeSpot.Transform.LocalPosition = new Vector3(3.5f, 0f, 0f);
            F.Bike.phoneSpawnPoint = bikeSpot.Transform;

            // The parent is switched off before any template is built under it, so the templates
            // are never active in the scene as cars.
            var templates = new GameObject("Templates");
            templates.SetActive(false);
            Phone = new GameObject("Phone").AddComponent<PhoneManager>();
            for (var i = 0; i < PhoneManager.ProductCount; i++)
            {
                // The loop has one shared i, and Make may be called long after the loop has ended.
                // The copy keeps each product's own number in its name and Car_Id.
                var index = i;
                GameObject Make(Vector3 at, Quaternion rot, Transform? parent)
                {
                    var car = VehicleFactory.CreateCar(CarTuning.Sedan(), at, rot, Color.blue, "Product" + index, parent);
                    car.GameObject.Tag = "Player";
                    car.Enabled = false;
                    var stats = car.GameObject.AddComponent<PlayerStats>();
                    stats.Player = car;
                    stats.Rigidbody1 = car.Rigid;
                    stats.Car_Id = 300 + index;
                    stats.Enabled = false;
                    Spot(car.Transform);
                    return car.GameObject;
                }
                var template = Make(Vector3.Zero, Quaternion.Identity, templates.Transform);
                // The same function that built the template is handed over for building further
                // cars, so a delivered car gets the same tag, stats and delivery spot.
                template.AddComponent<BuiltTemplate>().Build = Make;
                Phone.products.Add(template);
            }
            Message = new GameObject("ChangePostion");
            Message.SetActive(false);
            Phone.ChangePostion = Message;
            Phone.mainScreen = new GameObject("Screen");
            Phone.CarPanel = new GameObject("CarPanel");
            F.Gc.phone = Phone;
            F.Host.Step(2);
        }

        /// <summary>
        /// Puts the spot 4.5 units to the right and 1 ahead of the car. The car must already have
        /// its PlayerStats, which is why Make adds them before calling this.
        /// </summary>
        private static void Spot(Transform car)
        {
            var s = new GameObject("DeliverySpot", car);
            s.Transform.LocalPosition = new Vector3(4.5f, 0f, 1f);
            car.GetComponent<PlayerStats>()!.sp = s.Transform;
        }

        /// <summary>Chooses a vehicle and waits out the 1 s + 0.1 s of the delivery.</summary>
        public CarController Deliver(int index)
        {
            Phone.CarClicked(index);
            F.Host.Step(70);
            return VehicleRegistry.activePlayerVehicle!;
        }

        public void Dispose()
        {
            GameAnalytics.EventLogged -= Events.Add;
            F.Dispose();
        }
    }

    [Fact]
    public void After_a_swap_the_phone_delivers_beside_the_car_now_driven()
    {
        using var s = new PhoneScene();
        s.F.Drive(s.F.CarA);
        s.F.Host.Step(3);
        s.F.ParkNextTo(s.F.CarA, s.F.CarB);
        s.F.Gc.carSwiped();
        s.F.Host.Step(3);
        Assert.Same(s.F.CarB.Controller, VehicleRegistry.activePlayerVehicle);
        // Both of the phone's references must follow the swap; with the old car's spot the
        // delivery would appear beside the car that was left behind.
        Assert.Same(s.F.CarB.Stats.sp, s.Phone.transformToInstantiateProduct);
        Assert.Same(s.F.CarB.Root.Transform, s.Phone.realPlayer);

        var car = s.Deliver(5);

        Assert.InRange(Vector3.Distance(car.Transform.Position, s.F.CarB.Stats.sp!.Position), 0f, 1.5f);
    }

    [Fact]
    public void After_a_swap_the_car_left_behind_standing_on_the_spot_leaves_no_room()
    {
        using var s = new PhoneScene();
        s.F.Drive(s.F.CarA);
        s.F.Host.Step(3);
        s.F.ParkNextTo(s.F.CarA, s.F.CarB);
        s.F.Gc.carSwiped();
        s.F.Host.Step(3);
        // Shows that the spot is free first, so the refusal below can come from nothing but the
        // moved car.
        Assert.True(s.Phone.CanSpawnHere(), "the spot is free while the car left behind stands elsewhere");

        // The car left behind stands where the next delivery would appear; the check's ray starts inside it.
        var sp = s.F.CarB.Stats.sp!;
        // The physics body is moved, and its velocity cleared so that it does not roll off the
        // spot before the check.
        s.F.CarA.Body.Position = sp.Position;
        s.F.CarA.Body.Velocity = Vector3.Zero;
        s.F.Host.Step(2);
        // Earlier steps may already have shown rewarded ads, so only the difference counts. A
        // blocked spot must show the message and ask for no ad.
        var before = s.F.Ads!.Calls.Count(c => c == "rewarded");
        s.Phone.CarClicked(3);
        Assert.True(s.Message.ActiveSelf);
        Assert.Equal(0, s.F.Ads.Calls.Count(c => c == "rewarded") - before);
    }

    [Theory]
    [InlineData(8.9f, false)]
    [InlineData(9.1f, true)]
    public void An_obstacle_diagonally_ahead_right_blocks_the_spot_only_within_nine_units(float distance, bool free)
    {
        using var s = new PhoneScene();
        // Far from the fixture's vehicles, so the post is the one obstacle near the spot.
        s.F.WalkTo(new Vector3(100, 1, 100));
        s.Phone.PlayerSet();
        var sp = s.Phone.transformToInstantiateProduct!;
        var dir = Vector3.Normalize(sp.Forward + sp.Right);
        var post = new GameObject("Post");
        // The post has a radius of 0.05 and its centre is that much further out, so its near side
        // lies exactly at the given distance: for 8.9 the centre is at 8.95. It is raised half a
        // unit above the spot.
        post.Transform.Position = sp.Position + Vector3.UnitY * 0.5f + dir * (distance + 0.05f);
        post.AddComponent<SphereCollider>().Radius = 0.05f;
        s.F.Host.Step(2);

        Assert.Equal(free, s.Phone.CanSpawnHere());
        var before = s.F.Ads!.Calls.Count(c => c == "rewarded");
        s.Phone.CarClicked(0);
        Assert.Equal(!free, s.Message.ActiveSelf);
        Assert.Equal(free ? 1 : 0, s.F.Ads.Calls.Count(c => c == "rewarded") - before);
    }

    [Fact]
    public void On_foot_the_car_comes_next_to_the_player_and_no_car_is_left_behind()
    {
        using var s = new PhoneScene();
        // Standing at a parked car puts it in the registry; the delivery must not step out of it.
        s.F.WalkTo(new Vector3(-2, 1, 0));
        Assert.Same(s.F.CarA.Controller, VehicleRegistry.activePlayerVehicle);
        var standing = s.F.Char.Transform.Position;

        var car = s.Deliver(12);

        Assert.NotSame(s.F.CarA.Controller, car);
        Assert.True(s.F.Gc.inCar);
        Assert.True(car.Enabled && car.canControl);
        Assert.Same(car.GetComponent<PlayerStats>(), s.F.Char.OutPos);
        // The spot lies about 4 units from the player; the range leaves room for the car to
        // settle.
        Assert.InRange(Vector3.Distance(car.Transform.Position, standing), 2f, 6f);
        // The event number is the product index plus one, so index 12 logs Car13.
        Assert.Contains("Car13", s.Events);
        // Being registered is not the same as being driven: CarA was never entered, so no exit may
        // be logged for it.
        Assert.DoesNotContain("Car_Exit", s.Events);
        Assert.False(s.F.CarA.Controller.Enabled);
        Assert.False(s.Phone.mainScreen!.ActiveSelf);
        Assert.False(s.Phone.CarPanel!.ActiveSelf);
    }

    [Fact]
    public void From_a_car_the_old_car_is_parked_before_the_new_one_is_entered()
    {
        using var s = new PhoneScene();
        s.F.Drive(s.F.CarA);
        // The fixture's other car stands where the delivery comes, which leaves no room for it.
        s.F.CarB.Body.Position += new Vector3(0f, 0f, 30f);
        s.F.Host.Step(3);
        Assert.Same(s.F.CarA.Controller, VehicleRegistry.activePlayerVehicle);

        var car = s.Deliver(2);

        Assert.NotSame(s.F.CarA.Controller, car);
        Assert.Contains("Car_Exit", s.Events);
        Assert.Contains("Car3", s.Events);
        Assert.False(s.F.CarA.Controller.Enabled);
        Assert.True(car.Enabled && car.canControl && s.F.Gc.inCar);
        // CarA's spot is about 4.6 units from its centre, so this range also rules out a car
        // placed on top of the old one.
        Assert.InRange(Vector3.Distance(car.Transform.Position, s.F.CarA.Root.Transform.Position), 2f, 7f);
    }

    [Fact]
    public void From_the_bike_the_rider_is_hidden_and_the_bike_stays_put_out_of_control()
    {
        using var s = new PhoneScene();
        s.F.StandAtBike();
        s.F.Gc.EnterBike();
        s.F.Host.Step(3);
        Assert.True(s.F.Gc.InBike);
        // Taken before the delivery, since the bike must still be where the rider left it once the
        // car has taken over.
        var bikeAt = s.F.Bike.Transform.Position;

        var car = s.Deliver(0);

        Assert.True(s.F.Gc.inCar);
        Assert.False(s.F.Gc.InBike);
        Assert.True(car.Enabled && car.canControl);
        Assert.False(s.F.Bike.rider!.ActiveSelf);
        Assert.False(s.F.Bike.controlActive);
        Assert.True(Vector3.Distance(bikeAt, s.F.Bike.Transform.Position) < 0.5f);
        Assert.Contains("Car1", s.Events);
    }

    [Fact]
    public void Without_a_granted_reward_nothing_is_delivered()
    {
        using var s = new PhoneScene();
        s.F.Ads!.GrantRewards = false;
        // The result is ignored because nothing should arrive; there is room here, so the refused
        // reward is what stops the delivery.
        s.Deliver(5);
        Assert.False(s.F.Gc.inCar);
        Assert.DoesNotContain("Car6", s.Events);
    }
}

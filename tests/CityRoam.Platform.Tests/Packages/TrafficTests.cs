/*
 * Checks the lane network, the cars that drive on it and the spawner that fills it around a
 * camera. Network tests inspect lanes and their links directly, car tests place one or two cars on
 * a lane by hand, and spawner tests step a host until cars appear. A car follows its current lane
 * and then one of that lane's next lanes, so gaps or missing links in the network would show up as
 * stranded cars. Simulated time is the step count times dt, and the spawner tests fix the host's
 * seed.
 */
using System.Numerics;

namespace CityRoam.Platform.Tests.Packages;

public class TrafficTests
{
    /// <summary>
    /// Builds a closed square with sides of 2 × half, beginning with the west side towards +Z. The
    /// lane count applies to each direction of travel.
    /// </summary>
    private static LaneNetwork Square(float half, int lanes = 1) =>
        new LaneNetwork().AddLoop([new(-half, 0, -half), new(-half, 0, half), new(half, 0, half), new(half, 0, -half)], lanes);

    [Fact]
    public void A_loop_of_roads_gives_every_lane_a_way_on_and_keeps_traffic_on_the_right()
    {
        var net = Square(60, lanes: 2);
        // Four roads, two directions and two lanes each way give 16 lanes; the connectors that
        // join them at the corners are left out.
        Assert.Equal(4 * 2 * 2, net.Lanes.Count(l => !l.IsConnector));
        Assert.All(net.Lanes, l => Assert.NotEmpty(l.Next));
        foreach (var lane in net.Lanes.Where(l => !l.IsConnector))
        {
            var road = net.Roads[lane.Road];
            var centre = (road.A + road.B) / 2;
            var mid = lane.PointAt(lane.Length / 2);
            var right = LaneNetwork.RightOf(lane.DirectionAt(0));
            // The dot product is how far the lane's middle lies to the right of the road's centre,
            // seen in the lane's own direction. It has to exceed 1 m for both directions, which
            // puts opposing lanes on opposite sides.
            Assert.True(Vector3.Dot(mid - centre, right) > 1f, $"{lane} should lie right of its road's centre line");
        }
        // Following the lanes from anywhere keeps going round without gaps.
        var cur = net.Lanes[0];
        for (var i = 0; i < 40; i++)
        {
            var next = cur.Next[0];
            Assert.True(Vector3.Distance(cur.End, next.Start) < 0.01f, $"{cur} ends where {next} starts");
            cur = next;
        }
    }

    [Fact]
    public void A_dead_end_turns_traffic_round()
    {
        var net = new LaneNetwork().AddRoad(Vector3.Zero, new Vector3(0, 0, 50));
        // The road has a lane each way; the one heading +Z runs into the open end. Its only way on
        // must be a connector that leads to a lane heading −Z.
        var outbound = net.Lanes.First(l => !l.IsConnector && l.DirectionAt(0).Z > 0);
        var turn = Assert.Single(outbound.Next);
        Assert.True(turn.IsConnector);
        Assert.True(turn.Next[0].DirectionAt(0).Z < 0);
    }

    /// <summary>
    /// Sets up a two-lane square with a road across its middle and a camera 20 m above the centre.
    /// With a radius of 100 the whole square is in range: a corner is √(60² + 60² + 20²) ≈ 87 m
    /// from the camera. The caller disposes the host.
    /// </summary>
    private static (HeadlessHost Host, TrafficSpawner Spawner, GameObject Cam) SpawnerFixture(int max, float radius)
    {
        var host = new HeadlessHost(dt: 1f / 50f, seed: 7).Start();
        var cam = new GameObject("cam");
        cam.Transform.Position = new Vector3(0, 20, 0);
        cam.Transform.Rotation = MathUtil.FromEuler(30, 0, 0);
        var spawner = new GameObject("traffic").AddComponent<TrafficSpawner>();
        spawner.mainCamera = cam.Transform;
        spawner.radius = radius;
        spawner.maxActive = max;
        spawner.minSpawnDistance = 20;
        spawner.spacing = 10;
        var net = Square(60, 2);
        net.AddRoad(new(-60, 0, 0), new(60, 0, 0));
        spawner.Lanes = net;
        return (host, spawner, cam);
    }

    [Fact]
    public void The_spawner_never_exceeds_its_maximum_spawns_out_of_sight_and_removes_cars_outside_the_radius()
    {
        var (host, spawner, cam) = SpawnerFixture(max: 6, radius: 100);
        using var _ = host;
        var spawned = new List<(Vector3 Pos, bool Seen, float Dist)>();
        // Position, visibility and distance are taken at the moment of spawning, because a car may
        // drive into view or closer to the camera afterwards.
        spawner.CarSpawned += c => spawned.Add((c.Transform.Position, spawner.IsInView(c.Transform.Position, 3f), Vector3.Distance(c.Transform.Position, spawner.Center)));
        var peak = 0;
        for (var i = 0; i < 600; i++)
        {
            host.Step();
            peak = Math.Max(peak, spawner.ActiveCount);
            // Counts the cars found in the scene, so it does not depend on the spawner's own
            // tally.
            Assert.True(host.Engine.FindObjectsOfType<TrafficCar>().Count <= 6);
        }
        // The peak has to reach the maximum as well as respect it; a spawner that made too few
        // cars would fail here.
        Assert.Equal(6, peak);
        Assert.All(spawned, s => Assert.False(s.Seen, $"car spawned in sight at {s.Pos}"));
        Assert.All(spawned, s => Assert.InRange(s.Dist, 20f, 100f));

        // Lowering the maximum trims at once; moving the camera away removes every car.
        spawner.maxActive = 2;
        host.Step(2);
        Assert.True(spawner.ActiveCount <= 2);
        Assert.True(host.Engine.FindObjectsOfType<TrafficCar>().Count <= 2);
        // At X = 2000 every road is far outside the radius of 100, so the cars have to go and no
        // new ones can appear.
        cam.Transform.Position = new Vector3(2000, 20, 0);
        host.Step(2);
        Assert.Equal(0, spawner.ActiveCount);
        Assert.Empty(host.Engine.FindObjectsOfType<TrafficCar>());
        Assert.Equal(cam.Transform.Position, spawner.Transform.Position);
    }

    /// <summary>
    /// Sends the camera away and back, and compares the cars before and after to tell reused
    /// objects from new ones.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cars_that_leave_come_back_as_the_same_objects_unless_knocked_loose_or_reuse_is_off(bool reuseOff)
    {
        var (host, spawner, cam) = SpawnerFixture(max: 3, radius: 100);
        using var _h = host;
        spawner.reuseCars = !reuseOff;
        Assert.True(host.StepUntil(() => spawner.ActiveCount == 3, 10));
        var first = spawner.ActiveCars.ToList();
        var loose = first[0];
        // A body that is no longer kinematic stands for a car knocked out of traffic, which must
        // be destroyed even when reuse is on.
        loose.GetComponent<Rigidbody>()!.IsKinematic = false;
        var home = cam.Transform.Position;
        cam.Transform.Position = new Vector3(2000, 20, 0);
        host.Step(2);
        Assert.Equal(0, spawner.ActiveCount);
        Assert.True(loose.GameObject.IsDestroyed, "a car knocked loose is not put back into traffic");
        Assert.Equal(reuseOff, first.Skip(1).All(static c => c.GameObject.IsDestroyed));

        cam.Transform.Position = home;
        Assert.True(host.StepUntil(() => spawner.ActiveCount == 3, 10));
        var again = spawner.ActiveCars.ToList();
        // Of the first three cars one was knocked loose, so two can return and the third is new.
        // With reuse off none of them returns.
        Assert.Equal(reuseOff ? 0 : 2, again.Count(first.Contains));
        Assert.All(again, c => Assert.True(c.GameObject.ActiveInHierarchy && c.CurrentLane is not null));
        Assert.All(again, c => Assert.InRange(c.maxSpeed, 1f, 20f));
        host.Step(50);
        // After 50 steps, or 1 s, a car may stand still only if it reports a reason, so a reused
        // car left without drive is caught.
        Assert.All(again, c => Assert.True(c.Speed > 0f || c.IsBlocked || c.IsWaitingAtJunction));
    }

    [Fact]
    public void A_car_destroyed_by_someone_else_frees_its_place()
    {
        var (host, spawner, _) = SpawnerFixture(max: 3, radius: 100);
        using var _h = host;
        Assert.True(host.StepUntil(() => spawner.ActiveCount == 3, 10));
        EngineObject.Destroy(spawner.ActiveCars[0].GameObject);
        host.Step(2);
        // The spawner may already have replaced the car within these two steps, so only the upper
        // bound is certain here; the next line waits for the refill.
        Assert.True(spawner.ActiveCount <= 3);
        Assert.True(host.StepUntil(() => spawner.ActiveCount == 3, 10));
    }

    [Fact]
    public void Cars_follow_their_lane_and_stop_behind_a_disabled_car_without_running_into_it()
    {
        using var host = new HeadlessHost(dt: 1f / 50f).Start();
        var net = new LaneNetwork().AddRoad(new(0, 0, 0), new(0, 0, 400));
        var lane = net.Lanes.First(l => !l.IsConnector && l.DirectionAt(0).Z > 0);
        var front = TrafficCarBuilder.Build("front", Color.white).GetComponent<TrafficCar>()!;
        var back = TrafficCarBuilder.Build("back", Color.white).GetComponent<TrafficCar>()!;
        front.Place(net, lane, 150);
        back.Place(net, lane, 10, 10);
        // Disabling the component stops the front car's own driving while its object stays on the
        // lane as an obstacle.
        front.Enabled = false;
        var startFront = front.Transform.Position;

        host.StepSeconds(30);
        Assert.Equal(startFront, front.Transform.Position);
        Assert.Equal(0f, back.Speed, 2);
        Assert.True(back.IsBlocked);
        // Both cars measure from the same point of the same model, so taking off one length leaves
        // the clear space between them.
        var gap = front.DistanceOnLane - back.DistanceOnLane - back.length;
        Assert.InRange(gap, back.minGap * 0.5f, back.minGap + 2f);
        Assert.InRange(back.Transform.Position.X, lane.Start.X - 0.01f, lane.Start.X + 0.01f);
        Assert.True(back.Transform.Forward.Z > 0.99f);

        front.Enabled = true;
        host.StepSeconds(10);
        Assert.True(back.Speed > 5f);
        Assert.True(front.DistanceOnLane - back.DistanceOnLane > back.length);
    }

    [Fact]
    public void An_obstacle_probe_stops_a_car_and_it_drives_on_once_the_way_is_clear()
    {
        using var host = new HeadlessHost(dt: 1f / 50f).Start();
        var net = Square(50);
        var car = TrafficCarBuilder.Build("car", Color.white).GetComponent<TrafficCar>()!;
        car.Place(net, net.Lanes[0], 0, 8);
        // NaN marks the blocker as not placed yet. The first probe call fixes it 20 m ahead of the
        // car, and from then on it stays at that spot in the world.
        var blocker = new Vector3(float.NaN, 0, 0);
        car.ObstacleProbe = c =>
        {
            if (float.IsNaN(blocker.X))
                blocker = c.Transform.Position + c.Transform.Forward * 20;
            // The projection on the car's forward axis gives the distance from its middle; half
            // the length is taken off to measure from the front. Once the blocker is behind, the
            // full lookAhead is returned, meaning a clear road.
            var ahead = Vector3.Dot(blocker - c.Transform.Position, c.Transform.Forward);
            return ahead > 0 ? ahead - c.length / 2 : c.lookAhead;
        };
        host.StepSeconds(8);
        Assert.Equal(0f, car.Speed, 2);
        Assert.InRange(Vector3.Distance(car.Transform.Position, blocker), 2f, 8f);

        car.ObstacleProbe = null;
        host.StepSeconds(60);
        Assert.True(car.Speed > 3f);
        Assert.NotSame(net.Lanes[0], car.CurrentLane);
    }

    /// <summary>
    /// The camera is at the origin looking along +Z. The point (20, 0, 30) is about 34° off the
    /// axis and seen, while (60, 0, 30) is about 63° off and not. The point 2 m behind the camera
    /// still counts as seen because it lies within the 3 m margin.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 30, true)]
    [InlineData(0, 0, -30, false)]
    [InlineData(60, 0, 30, false)]
    [InlineData(20, 0, 30, true)]
    [InlineData(0, 0, -2, true)]
    public void The_view_test_sees_what_is_in_front_within_the_field_of_view(float x, float y, float z, bool seen)
    {
        Assert.Equal(seen, TrafficSpawner.IsInView(Vector3.Zero, Quaternion.Identity, 60, 16f / 9f, new Vector3(x, y, z), 3f));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(9)]
    public void Forty_cars_keep_flowing_through_junctions_without_locking_up(int seed)
    {
        using var host = new HeadlessHost(dt: 1f / 25f, seed: seed).Start();
        var cam = new GameObject("cam");
        cam.Transform.Position = new Vector3(0, 40, -20);
        var spawner = new GameObject("traffic").AddComponent<TrafficSpawner>();
        spawner.mainCamera = cam.Transform;
        spawner.radius = 500;
        spawner.maxActive = 40;
        spawner.minSpawnDistance = 0;
        spawner.spacing = 10;
        const float h = 70;
        var net = new LaneNetwork();
        // The loop has extra points halfway along its west and east sides, where the cross road's
        // ends meet it, so traffic there has to merge and turn. The last road leaves a corner and
        // stops in a dead end that sends cars back.
        net.AddLoop([new(-h, 0, -h), new(-h, 0, 0), new(-h, 0, h), new(h, 0, h), new(h, 0, 0), new(h, 0, -h)], 2);
        net.AddRoad(new(-h, 0, 0), new(h, 0, 0), 1);
        net.AddRoad(new(h, 0, h), new(h + 120, 0, h + 40), 1);
        spawner.Lanes = net;

        var still = new Dictionary<TrafficCar, float>();
        var longest = 0f;
        // 25 steps a second for 240 s. The radius of 500 covers the whole network, so cars are not
        // removed for distance and a jam cannot clear that way.
        for (var frame = 0; frame < 25 * 240; frame++)
        {
            host.Step();
            foreach (var car in spawner.ActiveCars)
            {
                // Adds up how long each car has been below 0.2 without a break; a car new to the
                // table starts from 0, and moving again resets it.
                var s = car.Speed < 0.2f ? still.GetValueOrDefault(car) + host.Dt : 0f;
                still[car] = s;
                longest = Math.Max(longest, s);
            }
        }
        Assert.Equal(40, spawner.ActiveCount);
        Assert.True(longest < 60f, $"a car stood still for {longest:0} s");
        Assert.True(spawner.ActiveCars.Average(c => c.Speed) > 2f);
    }

    [Fact]
    public void A_car_whose_body_is_let_loose_is_steered_along_its_lane()
    {
        using var host = new HeadlessHost(dt: 1f / 50f).Start();
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(300, 1, 300);
        var net = Square(50);
        var car = TrafficCarBuilder.Build("car", Color.white).GetComponent<TrafficCar>()!;
        car.Place(net, net.Lanes[0], 10, 5);
        host.Step(10);
        // The body is now moved by physics, so the car has to steer and hold its speed through
        // forces or velocity, and it needs the ground slab under it.
        car.GetComponent<Rigidbody>()!.IsKinematic = false;
        var worst = 0f;
        var lanes = new HashSet<Lane>();
        for (var i = 0; i < 50 * 40; i++)
        {
            host.Step();
            // Project also gives the distance between the car and its lane, and the worst value
            // over 40 s is kept.
            car.CurrentLane!.Project(car.Transform.Position, out var off);
            worst = Math.Max(worst, off);
            lanes.Add(car.CurrentLane);
        }
        Assert.True(worst < 1.5f, $"drifted {worst:0.0} m off its lane");
        Assert.True(lanes.Count > 4, "went round corners");
        // An upward component above 0.95 means the car leans by less than about 18° at the end.
        Assert.True(car.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void Templates_are_copied_into_traffic_and_a_template_without_a_driver_is_reported_once()
    {
        var (host, spawner, _) = SpawnerFixture(max: 4, radius: 100);
        using var _h = host;
        var bus = TrafficCarBuilder.Build("Bus", Color.yellow);
        // Templates are kept inactive so that they do not take part in traffic themselves; the
        // copies have to be switched on while the template stays off.
        bus.SetActive(false);
        var prop = new GameObject("Bench");
        prop.SetActive(false);
        spawner.templates = [bus, prop];
        Assert.True(host.StepUntil(() => spawner.ActiveCount == 4, 20));
        Assert.All(spawner.ActiveCars, c => Assert.StartsWith("Bus", c.GameObject.Name));
        Assert.All(spawner.ActiveCars, c => Assert.True(c.GameObject.ActiveSelf));
        Assert.False(bus.ActiveSelf);
        Assert.Single(host.Errors, e => e.Contains("Bench"));

        // Adding a road rebuilds the lanes; the cars carry on from where they are.
        spawner.Lanes!.AddRoad(new(60, 0, 60), new(160, 0, 60));
        host.Step(50);
        Assert.All(spawner.ActiveCars, c => Assert.NotNull(c.CurrentLane));
        Assert.True(spawner.ActiveCars.Average(c => c.Speed) > 1f);
    }

    [Fact]
    public void No_car_appears_on_top_of_something_standing_on_the_road()
    {
        var (host, spawner, _) = SpawnerFixture(max: 30, radius: 100);
        using var _h = host;
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        // A bus parked across the whole west side of the loop.
        var parked = new GameObject("parked");
        parked.Transform.Position = new Vector3(-60, 1.5f, 0);
        // The box covers X −70 to −50 and Z −60 to 60, the same bounds the last assertion tests.
        parked.AddComponent<BoxCollider>().Size = new Vector3(20, 3, 120);
        var spawnedAt = new List<Vector3>();
        spawner.CarSpawned += c => spawnedAt.Add(c.Transform.Position);
        host.Step(300);
        // Without this the next check would pass on an empty list. It also shows that the ground's
        // own collider does not count as an obstacle to spawning.
        Assert.NotEmpty(spawnedAt);
        Assert.DoesNotContain(spawnedAt, p => p.X > -70 && p.X < -50 && p.Z > -60 && p.Z < 60);
    }
}

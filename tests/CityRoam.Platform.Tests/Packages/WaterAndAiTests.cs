/*
 * Tests water buoyancy, AI walking and health, and running over a pedestrian by building a small
 * scene on a headless engine, stepping it in 0.02 s frames and checking where things end up. Scene
 * objects are created after the host has started, and the using declaration disposes it when the
 * test ends. The water tests share Box and the walking tests share Pavement, while RunOverTests
 * lays its own ground because its car needs a collider as well as a walkable surface.
 */
using System.Numerics;

namespace CityRoam.Platform.Tests.Packages;

public class WaterAndAiTests
{
    /// <summary>
    /// A mass of zero means no Rigidbody, so the box is a fixed collider such as the lake floor; a
    /// positive mass makes it a body that falls and floats.
    /// </summary>
    private static GameObject Box(string name, Vector3 center, Vector3 size, float mass = 0f)
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        if (mass > 0f)
            go.AddComponent<Rigidbody>().Mass = mass;
        return go;
    }

    /// <summary>
    /// A unit box sinks until the water it displaces weighs as much as it does. At 1000 kg per
    /// cubic unit, 500 kg sinks half the box and leaves its centre at the surface, y 0; 250 kg
    /// sinks a quarter, so the bottom is at -0.25 and the centre at 0.25.
    /// </summary>
    [Theory]
    [InlineData(500f, 0f)]
    [InlineData(250f, 0.25f)]
    public void A_box_lighter_than_water_floats_at_the_depth_its_weight_says(float mass, float expectedCenterAboveSurface)
    {
        using var host = new HeadlessHost(dt: 0.02f).Start();
        Box("floor", new Vector3(0, -5.5f, 0), new Vector3(40, 1, 40));
        var water = WaterVolume.Create("lake", Vector3.Zero, new Vector2(30, 30), 5f);
        var entered = new List<Collider>();
        water.ColliderEntered += (w, c) => entered.Add(c);
        var crate = Box("crate", new Vector3(0, 3, 0), Vector3.One, mass);
        host.StepSeconds(12);
        var body = crate.GetComponent<Rigidbody>()!;
        Assert.InRange(crate.Transform.Position.Y, expectedCenterAboveSurface - 0.1f, expectedCenterAboveSurface + 0.1f);
        Assert.True(body.Velocity.Length() < 0.1f, $"still bobbing at {body.Velocity}");
        // A light box thrown in may bob clear of the water and come back: every entry is heard.
        Assert.NotEmpty(entered);
        Assert.All(entered, c => Assert.Same(crate.GetComponent<BoxCollider>(), c));
    }

    [Fact]
    public void A_heavy_box_sinks_and_the_hook_hears_each_collider_that_slips_in()
    {
        using var host = new HeadlessHost(dt: 0.02f).Start();
        Box("floor", new Vector3(0, -5.5f, 0), new Vector3(40, 1, 40));
        var water = WaterVolume.Create("lake", Vector3.Zero, new Vector2(30, 30), 5f);
        var entered = new List<string>();
        water.ColliderEntered += (w, c) => entered.Add(c.GameObject.Name);
        // Both boxes start with their underside at y 0.1, just clear of the surface, so both have
        // to fall in to be heard. The stone then rests on the floor, whose top is at -5, with its
        // centre near -4.5.
        var stone = Box("stone", new Vector3(-3, 0.6f, 0), Vector3.One, 2500f);
        Box("plank", new Vector3(3, 0.2f, 0), new Vector3(2, 0.2f, 1), 150f);
        host.StepSeconds(8);
        Assert.True(stone.Transform.Position.Y < -4.3f, $"stone at {stone.Transform.Position}");
        // Unlike the light crate, neither may be reported twice. Sorting by name keeps the check
        // independent of which one touches the water first.
        Assert.Equal(["plank", "stone"], entered.OrderBy(n => n));
        Assert.True(water.Contains(new Vector3(0, -1, 0)) && !water.Contains(new Vector3(0, 0.5f, 0)) && !water.Contains(new Vector3(20, -1, 0)));
    }

    /// <summary>
    /// The walkable top lies at y 0 and spans -20 to 20 on X and Z. The wall covers X from -19 to
    /// 11 at Z 0, so a walker at X -10 has to go round an end of it. The caller owns the returned
    /// host and must dispose it.
    /// </summary>
    private static HeadlessHost Pavement()
    {
        var host = new HeadlessHost(dt: 0.02f).Start();
        var ground = new GameObject("pavement");
        var s = ground.AddComponent<NavMeshSurface>();
        s.Size = new Vector3(40, 0.2f, 40);
        s.Center = new Vector3(0, -0.1f, 0);
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(-4, 1, 0);
        wall.AddComponent<NavMeshObstacle>().Size = new Vector3(30, 2, 1);
        return host;
    }

    [Fact]
    public void An_ai_character_walks_around_a_wall_to_its_target_and_follows_when_the_target_moves()
    {
        using var host = Pavement();
        var ped = AICharacter.Create("ped", new Vector3(-10, 0, -10));
        var point = new GameObject("Point");
        point.Transform.Position = new Vector3(-10, 0, 10);
        ped.target = point.Transform;
        host.Step(5);
        // Start and target are 20 units apart in a straight line, so a longer remaining distance
        // shows that it is measured along the path round the wall.
        Assert.True(ped.remainingDistance > 20f, $"the way round the wall is long ({ped.remainingDistance})");
        Assert.True(ped.Anim.GetBool("IsWalking"));
        Assert.True(host.StepUntil(() => ped.remainingDistance <= 0.1f, 40));
        Assert.True(Vector3.Distance(ped.Transform.Position, point.Transform.Position) < 0.3f);
        host.Step(20);
        Assert.False(ped.Anim.GetBool("IsWalking"));

        // The new point is about 6.4 units from the old one. Expecting more than 4 left after
        // three frames proves the walker took up the move instead of keeping its finished path.
        point.Transform.Position = new Vector3(-5, 0, 14);
        host.Step(3);
        Assert.True(ped.remainingDistance > 4f);
        Assert.True(host.StepUntil(() => ped.remainingDistance <= 0.1f, 20));
        Assert.True(Vector3.Distance(ped.Transform.Position, point.Transform.Position) < 0.3f);
    }

    [Fact]
    public void Health_reaching_zero_raises_died_once_and_stops_the_walker_until_reset()
    {
        using var host = Pavement();
        var ped = AICharacter.Create("ped", new Vector3(5, 0, 5));
        var point = new GameObject("Point");
        point.Transform.Position = new Vector3(15, 0, 5);
        ped.target = point.Transform;
        var health = ped.Health!;
        var died = 0;
        health.Died += () => died++;
        host.Step(30);

        health.SetHealth(40);
        Assert.Equal(40f, health.health);
        health.TakeDamage(15);
        Assert.Equal(25f, health.health);
        Assert.Equal(0, died);
        // A value below zero is clamped to 0 and raises Died; the two further calls at zero health
        // must not raise it again.
        health.SetHealth(-10);
        Assert.Equal(0f, health.health);
        Assert.Equal(1, died);
        health.SetHealth(0);
        health.TakeDamage(5);
        Assert.Equal(1, died);

        var where = ped.Transform.Position;
        host.StepSeconds(1.5);
        Assert.Equal(where, ped.Transform.Position);
        Assert.True(ped.Anim.GetCurrentAnimatorStateInfo(0).IsName("Death"));

        // Health above the maximum is clamped, and raising it does not bring the walker back to
        // life: the next drop to zero stays silent. Only after Revive does Died fire again.
        health.SetHealth(500);
        Assert.Equal(health.maxHealth, health.health);
        health.SetHealth(0);
        Assert.Equal(1, died);

        ped.Revive();
        Assert.Equal(100f, health.health);
        host.StepSeconds(1);
        Assert.NotEqual(where, ped.Transform.Position);
        health.SetHealth(0);
        Assert.Equal(2, died);
    }
}

public class RunOverTests
{
    /// <summary>
    /// The first row is both heavy and fast enough; the other two each fail on one count, speed or
    /// mass.
    /// </summary>
    [Theory]
    [InlineData(1200f, 10f, true)]
    [InlineData(1200f, 2f, false)]
    [InlineData(80f, 10f, false)]
    public void A_fast_heavy_body_knocks_a_pedestrian_down_and_others_pass(float mass, float speed, bool fells)
    {
        using var host = new HeadlessHost(dt: 0.02f).Start();
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
        var s = ground.AddComponent<NavMeshSurface>();
        s.Size = new Vector3(40, 0.2f, 40);
        s.Center = new Vector3(0, 0.4f, 0);
        var ped = AICharacter.Create("ped", new Vector3(0, 0, 0));
        var hits = 0;
        ped.RunOver += (_, _) => hits++;
        var car = new GameObject("car");
        car.Transform.Position = new Vector3(-8, 1f, 0);
        car.AddComponent<BoxCollider>().Size = new Vector3(2, 1.4f, 4);
        var body = car.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.UseGravity = false;
        host.Step();
        body.Velocity = new Vector3(speed, 0, 0);
        // Enough time to travel 12 units and half a second more, so from X -8 even the slow body
        // ends well beyond the pedestrian at the origin.
        host.StepSeconds(12f / speed + 0.5f);
        Assert.True(car.Transform.Position.X > 1f, $"the body went through ({car.Transform.Position})");
        Assert.Equal(fells, ped.IsDead);
        Assert.Equal(fells ? 1 : 0, hits);
        // Felled or not, the pedestrian keeps exactly one collider tagged Human here. The full
        // name is needed because a bare Physics would bind to the test namespace of that name.
        Assert.Single(CityRoam.Platform.Simulation.Physics.OverlapSphere(Vector3.Zero, 1f), c => c.CompareTag("Human"));
    }
}

/*
 * Checks what the physics reports to game code: contact callbacks, ray and sphere queries,
 * particle effects and collider bounds. The tests build a scene with PhysicsFixture, step it so
 * that new or changed colliders enter the simulation, then query it or read the callbacks that a
 * ContactLog recorded. Logs are attached before the bodies meet, since they hold only what arrives
 * after that. Queries are written with their Platform.Simulation prefix because a bare Physics
 * would mean this namespace.
 */
using System.Numerics;

namespace CityRoam.Platform.Tests.Physics;

public class CollisionAndQueryTests
{
    /// <summary>
    /// The two speeds lie just either side of 10, so a reading taken after the solver had begun to
    /// slow the car would turn the second row's answer around.
    /// </summary>
    [Theory]
    [InlineData(9.8f, false)]
    [InlineData(10.2f, true)]
    public void Impact_speed_is_read_at_first_contact_on_both_sides(float speed, bool aboveThreshold)
    {
        using var f = new PhysicsFixture();
        var wall = PhysicsFixture.Box("wall", new Vector3(0, 0, 10), new Vector3(6, 6, 0.5f));
        var wallLog = wall.AddComponent<ContactLog>();
        var car = PhysicsFixture.Box("car", Vector3.Zero, new Vector3(1.8f, 1.4f, 4f), body: true);
        var rb = car.GetComponent<Rigidbody>()!;
        rb.Mass = 1000f;
        // Without gravity the car has no downward speed, so the length of the impact is the
        // closing speed alone.
        rb.UseGravity = false;
        var carLog = car.AddComponent<ContactLog>();
        f.Step();
        rb.Velocity = new Vector3(0, 0, speed);
        // The car's front is at Z 2 and the wall's face at 9.75. At 9.8 units a second the gap of
        // 7.75 takes about 40 steps, so 60 leave room for the contact.
        f.Step(60);

        var impact = carLog.RelativeVelocities[0];
        Assert.Equal(aboveThreshold, impact.Length() > 10f);
        Assert.Equal(speed, impact.Length(), 1);
        Assert.True(impact.Z > 0f, "the car closes on the wall along +Z");
        // Relative velocity is the receiver's own velocity minus the other's: the car reads +Z and
        // the wall, which has no Rigidbody but is still called, reads the exact opposite.
        Assert.Equal(-impact, wallLog.RelativeVelocities[0]);
        Assert.Same(wall.GetComponent<BoxCollider>(), carLog.Others[0]);
        // The normal points from the other collider towards the receiver, here back along -Z.
        Assert.True(carLog.Normals[0].Z < -0.9f, $"normal seen by the car {carLog.Normals[0]}");
        Assert.Single(carLog.Calls, "CollisionEnter");
    }

    /// <summary>How a static collider goes away while another takes its place in the simulation.</summary>
    public static TheoryData<string> StaticsLeaving => new() { "collider off", "object off", "object destroyed" };

    /// <summary>
    /// The second wall is switched on only after the first has left, so it may take over the first
    /// one's place in the simulation. Rays and thrown balls then check that it brought its own
    /// size, pose and identity.
    /// </summary>
    [Theory]
    [MemberData(nameof(StaticsLeaving))]
    public void A_static_collider_switched_on_after_another_left_stands_where_it_is_and_the_one_that_left_is_gone(string leaving)
    {
        using var f = new PhysicsFixture();
        // The one that leaves is wider: nothing of it may stand in for the narrow one.
        var first = PhysicsFixture.Box("first", new Vector3(0, 0, 10), new Vector3(8, 2, 0.5f));
        var second = PhysicsFixture.Box("second", new Vector3(20, 0, 10), new Vector3(2, 2, 0.5f));
        second.GetComponent<BoxCollider>()!.Enabled = false;
        f.Step();
        // Shoots a ray of 20 units along +Z from Z 0 at the given X, and gives null for the
        // collider on a miss.
        bool Hits(float x, out Collider? c)
        {
            var hit = Platform.Simulation.Physics.Raycast(new Vector3(x, 0, 0), Vector3.UnitZ, out var h, 20f);
            c = hit ? h.Collider : null;
            return hit;
        }

        switch (leaving)
        {
            case "collider off":
                first.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case "object off":
                first.SetActive(false);
                break;
            // This branch serves "object destroyed"; a new entry in StaticsLeaving needs its own
            // case or it will destroy the object too.
            default:
                EngineObject.Destroy(first);
                break;
        }
        f.Step();
        second.GetComponent<BoxCollider>()!.Enabled = true;
        // Moved after being enabled but before the step, so the simulation must take the pose as
        // it stands at the step, not the one the wall was created with.
        second.Transform.Position = new Vector3(20, 0, 12);
        f.Step();

        Assert.False(Hits(0, out _), "the collider that left still stops rays");
        Assert.True(Hits(20, out var c));
        Assert.Same(second.GetComponent<BoxCollider>(), c);
        GameObject Ball(float x)
        {
            var ball = new GameObject("ball");
            ball.Transform.Position = new Vector3(x, 0, 6);
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
            ball.AddComponent<Rigidbody>().UseGravity = false;
            ball.AddComponent<ContactLog>();
            return ball;
        }
        var onto = Ball(20f);
        // The narrow wall spans X 19 to 21. Had it kept the first wall's width of 8 it would span
        // 16 to 24 and stop this ball at 23.5.
        var past = Ball(23.5f);
        f.Step();
        onto.GetComponent<Rigidbody>()!.Velocity = past.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 8);
        // 60 steps at 8 units a second carry a free ball 9.6 units, from Z 6 to 15.6, well past
        // the wall at 12.
        f.Step(60);
        Assert.Same(second.GetComponent<BoxCollider>(), onto.GetComponent<ContactLog>()!.Others[0]);
        Assert.InRange(onto.Transform.Position.Z, 5f, 11.8f);
        Assert.True(past.Transform.Position.Z > 13f, $"a ball beside the narrow wall stopped at {past.Transform.Position}");
        Assert.Empty(past.GetComponent<ContactLog>()!.Calls);

        // A destroyed object cannot return. For the other two, both switches are set, and the one
        // that was never turned off is left as it was.
        if (leaving != "object destroyed")
        {
            first.SetActive(true);
            first.GetComponent<BoxCollider>()!.Enabled = true;
            f.Step();
            Assert.True(Hits(0, out var back));
            Assert.Same(first.GetComponent<BoxCollider>(), back);
        }
    }

    [Fact]
    public void A_body_that_leaves_a_contact_gets_exit()
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Ground();
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(0, 2, 0);
        // Without bounce the ball settles within the 80 steps, so the last call is a stay and
        // there is just one enter in the whole run.
        ball.AddComponent<SphereCollider>().Bounciness = 0f;
        var rb = ball.AddComponent<Rigidbody>();
        var log = ball.AddComponent<ContactLog>();
        f.Step(80);
        Assert.Equal("CollisionStay", log.Calls[^1]);
        rb.Velocity = new Vector3(0, 8, 0);
        // In 0.4 s the ball rises about 8 * 0.4 - 0.5 * 9.81 * 0.16 = 2.4 units, enough to break
        // the contact and raise the exit.
        f.Step(20);
        Assert.True(ball.Transform.Position.Y > 2f, $"ball at {ball.Transform.Position} asleep {rb.IsSleeping}");
        Assert.Equal("CollisionExit", log.Calls[^1]);
        Assert.Single(log.Calls, "CollisionEnter");
    }

    /// <summary>
    /// The maximum distance is measured to the surface that is struck, so 8.9 is in reach of a ray
    /// of 9 and 9.1 is not.
    /// </summary>
    [Theory]
    [InlineData(8.9f, true)]
    [InlineData(9.1f, false)]
    public void A_ray_of_nine_units_reaches_a_wall_only_within_nine(float wallDistance, bool hits)
    {
        using var f = new PhysicsFixture();
        // The wall's near face sits at the given distance from the ray's origin.
        PhysicsFixture.Box("wall", new Vector3(0, 1, wallDistance + 0.1f), new Vector3(4, 4, 0.2f));
        // This box surrounds the ray's origin. It must not be hit, or both rows would report the
        // player instead of the wall.
        var player = PhysicsFixture.Box("player", new Vector3(0, 1, 0), Vector3.One * 0.5f, body: true);
        player.GetComponent<Rigidbody>()!.UseGravity = false;
        f.Step();

        var origin = new Vector3(0, 1, 0);
        Assert.Equal(hits, Platform.Simulation.Physics.Raycast(origin, Vector3.UnitZ, out var hit, 9f));
        if (hits)
        {
            Assert.Equal(wallDistance, hit.Distance, 3);
            Assert.Equal("wall", hit.Collider.GameObject.Name);
            Assert.Equal(-1f, hit.Normal.Z, 3);
            Assert.Equal(new Vector3(0, 1, wallDistance), hit.Point, new Vector3Comparer(1e-3f));
        }
        // Both rows hit here: the direction has length 3 and the distance is infinite, and neither
        // may upset the query.
        Assert.True(Platform.Simulation.Physics.Raycast(origin, Vector3.UnitZ * 3f, float.PositiveInfinity), "unlimited rays reach any distance");
    }

    [Fact]
    public void Rays_respect_layer_masks_and_trigger_choice_and_RaycastAll_lists_hits_nearest_first()
    {
        using var f = new PhysicsFixture();
        var zone = PhysicsFixture.Box("zone", new Vector3(0, 0, 3), new Vector3(2, 2, 2), trigger: true);
        var near = PhysicsFixture.Box("near", new Vector3(0, 0, 6), new Vector3(2, 2, 0.5f));
        near.Layer = 8;
        PhysicsFixture.Box("far", new Vector3(0, 0, 12), new Vector3(2, 2, 0.5f));
        f.Step();

        // By default triggers stop rays too, so the zone in front is found first.
        Assert.True(Platform.Simulation.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("zone", hit.Collider.GameObject.Name);
        Assert.True(Platform.Simulation.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, -1, QueryTriggerInteraction.Ignore));
        Assert.Equal("near", hit.Collider.GameObject.Name);
        // The mask has a bit for each layer. ~(1 << 8) clears the bit of layer 8, where the near
        // box was put, and leaves the others set.
        Assert.True(Platform.Simulation.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, ~(1 << 8), QueryTriggerInteraction.Ignore));
        Assert.Equal("far", hit.Collider.GameObject.Name);

        var all = Platform.Simulation.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f);
        Assert.Equal(["zone", "near", "far"], all.Select(h => h.Collider.GameObject.Name));
        // The zone spans Z 2 to 4, so the ray starts at its centre and ends on its far face, short
        // of the near box at 5.75.
        Assert.False(Platform.Simulation.Physics.Raycast(new Vector3(0, 0, 3), Vector3.UnitZ, out hit, 1f), "a ray that starts inside a shape does not hit it");
    }

    [Fact]
    public void Sphere_overlap_finds_colliders_within_reach_and_effects_reach_their_objects_once()
    {
        using var f = new PhysicsFixture();
        var a = PhysicsFixture.Box("a", new Vector3(2.4f, 0, 0), Vector3.One);
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(0, 0, 3.2f);
        b.AddComponent<SphereCollider>().Radius = 0.5f;
        b.AddComponent<Rigidbody>().UseGravity = false;
        PhysicsFixture.Box("far", new Vector3(0, 0, -5), Vector3.One);
        var zone = PhysicsFixture.Box("zone", new Vector3(-2, 0, 0), Vector3.One, trigger: true);
        var logA = a.AddComponent<ContactLog>();
        var logB = b.AddComponent<ContactLog>();
        f.Step();

        // Reach is judged by surface, not centre: b is centred 3.2 away, but its radius of 0.5
        // brings it to 2.7. The nearest face of far is at 4.5.
        var found = Platform.Simulation.Physics.OverlapSphere(Vector3.Zero, 3f).Select(c => c.GameObject.Name).OrderBy(n => n);
        Assert.Equal(["a", "b", "zone"], found);
        var solid = Platform.Simulation.Physics.OverlapSphere(Vector3.Zero, 3f, -1, QueryTriggerInteraction.Ignore).Select(c => c.GameObject.Name).OrderBy(n => n);
        Assert.Equal(["a", "b"], solid);
        // The closest surface is the zone's, at 1.5, so a radius of 1.4 finds nothing.
        Assert.Empty(Platform.Simulation.Physics.OverlapSphere(Vector3.Zero, 1.4f));

        var bomb = new GameObject("bomb");
        // The count includes the trigger zone: a, b and zone make three.
        Assert.Equal(3, Platform.Simulation.Physics.EmitParticleCollisions(bomb, Vector3.Zero, 3f));
        Assert.Equal(["Particle"], logA.Calls);
        Assert.Same(bomb, logB.ParticleSources.Single());
    }

    [Fact]
    public void Queries_see_hand_made_moves_after_a_step_or_a_sync()
    {
        using var f = new PhysicsFixture();
        var wall = PhysicsFixture.Box("wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        var crate = PhysicsFixture.Box("crate", new Vector3(10, 0, 5), Vector3.One, body: true);
        crate.GetComponent<Rigidbody>()!.UseGravity = false;
        f.Step();
        // A fixed collider and a body are both moved by hand. If the query still saw the wall at
        // its old place, it would be struck at 4.5, ahead of the crate.
        wall.Transform.Position = new Vector3(0, 0, 20);
        crate.Transform.Position = new Vector3(0, 0, 12);
        Platform.Simulation.Physics.SyncTransforms();
        Assert.True(Platform.Simulation.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("crate", hit.Collider.GameObject.Name);
        EngineObject.Destroy(crate);
        f.Step();
        Assert.True(Platform.Simulation.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        // With the crate gone the ray runs on to the wall, whose near face is half a unit before
        // its centre at 20.
        Assert.Equal(19.5f, hit.Distance, 3);
    }

    private sealed class Barrel : Component
    {
        public int Hits;

        protected internal override void OnParticleCollision(GameObject other)
        {
            // The count goes up before the new effect is emitted, so a barrel sets off its
            // neighbours only on its first hit. Without that, two barrels in reach of each other
            // would call back and forth without end.
            if (Hits++ == 0)
                Platform.Simulation.Physics.EmitParticleCollisions(GameObject, Transform.Position, 3f);
        }
    }

    [Fact]
    public void An_effect_set_off_by_another_effect_reaches_its_own_targets()
    {
        using var f = new PhysicsFixture();
        var barrels = Enumerable.Range(0, 4).Select(i =>
        {
            var b = PhysicsFixture.Box("barrel" + i, new Vector3(i * 2.5f, 0, 0), Vector3.One);
            return b.AddComponent<Barrel>();
        }).ToList();
        f.Step();
        // This effect reaches only the first barrel: its face is 0.5 away and the second's is 3. A
        // barrel's own radius of 3 covers a neighbour's face at 2 but not the next one's at 4.5,
        // so the last barrel is reached only through the chain.
        Platform.Simulation.Physics.EmitParticleCollisions(new GameObject("bomb"), new Vector3(-1, 0, 0), 1.6f);
        Assert.All(barrels, b => Assert.True(b.Hits >= 1, $"{b.GameObject.Name} was not reached"));
    }

    [Fact]
    public void Bounds_and_closest_point_follow_the_transform()
    {
        using var f = new PhysicsFixture();
        var go = PhysicsFixture.Box("box", new Vector3(10, 0, 0), new Vector3(2, 4, 6));
        var box = go.GetComponent<BoxCollider>()!;
        // No step is taken in this test, so bounds and closest point must come straight from the
        // transform, the centre offset and the size: (10, 0, 0) plus (0, 1, 0) gives (10, 1, 0).
        box.Center = new Vector3(0, 1, 0);
        Assert.Equal(new Vector3(10, 1, 0), box.Bounds.Center);
        Assert.Equal(new Vector3(2, 4, 6), box.Bounds.Size);
        Assert.Equal(new Vector3(11, 1, 0), box.ClosestPoint(new Vector3(20, 1, 0)));
        Assert.True(box.Bounds.Contains(new Vector3(10.9f, 2.9f, 2.9f)));
    }

    /// <summary>
    /// Equality within a tolerance needs one hash for all values, as two vectors that count as
    /// equal must not hash differently.
    /// </summary>
    private sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= eps;
        public int GetHashCode(Vector3 obj) => 0;
    }
}

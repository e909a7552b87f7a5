/*
 * Checks how bodies move: falling, drag, forces, kinematic motion, teleports, interpolation, fast
 * impacts, repeatable runs, cloning and switching off and on. The tests set up bodies through
 * PhysicsFixture, advance whole steps of 0.02 s and compare the outcome with values worked out by
 * hand; the interpolation test alone shortens the frame. Reads go through both the Transform and
 * the Rigidbody, since the two may differ between fixed steps.
 */
using System.Numerics;

namespace CityRoam.Platform.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_dropped_box_comes_to_rest_on_the_ground_and_reports_an_upward_normal()
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Ground();
        var box = PhysicsFixture.Box("box", new Vector3(0, 3, 0), Vector3.One, body: true);
        var log = box.AddComponent<ContactLog>();
        f.Step(150);
        // The ground's top is at y 0, so a unit box rests with its centre at 0.5; the range leaves
        // a little room for the solver's penetration and slack.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.Equal("CollisionEnter", log.Calls[0]);
        Assert.Equal("ground", log.Others[0].GameObject.Name);
        Assert.True(log.Normals[0].Y > 0.9f, $"normal {log.Normals[0]}");
        // The underside falls 2.5 units, which gives about 7 units a second at impact. The sign is
        // negative because the box's own velocity is what is measured against the still ground.
        Assert.True(log.RelativeVelocities[0].Y < -5f, $"relative velocity {log.RelativeVelocities[0]}");
    }

    /// <summary>
    /// Each step divides the velocity by 1 + drag * 0.02. With drag 0.5 that is 1.01, and after 50
    /// steps 10 / 1.01^50 leaves about 6.08; with drag 3 about 0.54 is left; with drag 0 the speed
    /// stays at 10.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void Drag_scales_velocity_by_one_over_one_plus_drag_times_step(float drag)
    {
        using var f = new PhysicsFixture();
        var go = new GameObject("puck");
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Drag = drag;
        rb.Velocity = new Vector3(10, 0, 0);
        f.Step(50);
        var expected = 10f * MathF.Pow(1f / (1f + drag * 0.02f), 50);
        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    [Fact]
    public void A_kinematic_body_holds_its_place_and_falls_again_when_released()
    {
        using var f = new PhysicsFixture();
        var box = PhysicsFixture.Box("box", new Vector3(0, 20, 0), Vector3.One, body: true);
        var rb = box.GetComponent<Rigidbody>()!;
        f.Step(10);
        Assert.True(rb.Velocity.Y < -1f);
        // Turning kinematic drops the fall speed as well as halting the body, so after release it
        // starts from rest. 20 steps of free fall then cover about 0.8 units, more than the 0.5
        // asked for.
        rb.IsKinematic = true;
        var held = box.Transform.Position;
        f.Step(25);
        Assert.Equal(held, box.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        rb.IsKinematic = false;
        f.Step(20);
        Assert.True(box.Transform.Position.Y < held.Y - 0.5f);
    }

    [Fact]
    public void A_kinematic_mover_pushes_a_dynamic_box()
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Ground();
        var pusher = PhysicsFixture.Box("pusher", new Vector3(-2, 0.5f, 0), Vector3.One, body: true);
        var prb = pusher.GetComponent<Rigidbody>()!;
        prb.IsKinematic = true;
        var crate = PhysicsFixture.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        f.Step(10);
        for (var i = 0; i < 100; i++)
        {
            // The target advances 0.04 a step, or 2 units a second, and ends at X 1.96. The first
            // target is the pusher's own position, and the crate is met once the gap of one unit
            // between the faces has closed.
            prb.MovePosition(new Vector3(-2 + i * 0.04f, 0.5f, 0));
            f.Step();
        }
        Assert.True(crate.Transform.Position.X > 1.2f, $"crate at {crate.Transform.Position}");
        // Gravity and the ground it slides over must not shift a kinematic body.
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 3);
    }

    [Fact]
    public void Moving_the_transform_by_hand_teleports_the_body()
    {
        using var f = new PhysicsFixture();
        var box = PhysicsFixture.Box("box", new Vector3(0, 10, 0), Vector3.One, body: true);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1, 0, 0);
        f.Step(5);
        box.Transform.Position = new Vector3(100, 10, 100);
        f.Step();
        // A teleport keeps the velocity: one step at 1 unit a second adds 0.02 to the new X.
        Assert.Equal(100.02f, box.Transform.Position.X, 3);
        Assert.Equal(100f, rb.Position.Z, 3);
        rb.Position = new Vector3(-5, 10, 0);
        // Setting the body's position shows at once in both the body and the transform, before any
        // step has run.
        Assert.Equal(new Vector3(-5, 10, 0), rb.Position);
        Assert.Equal(new Vector3(-5, 10, 0), box.Transform.Position);
        f.Step();
        Assert.Equal(-4.98f, rb.Position.X, 3);
    }

    /// <summary>
    /// The same 2 units on a mass of 2 for one step of 0.02 s: Force gives 2 / 2 * 0.02 = 0.02,
    /// Acceleration ignores the mass and gives 0.04, Impulse ignores the time and gives 1,
    /// VelocityChange ignores both and gives 2.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.02f)]
    [InlineData(ForceMode.Acceleration, 0.04f)]
    [InlineData(ForceMode.Impulse, 1f)]
    [InlineData(ForceMode.VelocityChange, 2f)]
    public void Force_modes_change_velocity_by_the_usual_amounts(ForceMode mode, float expected)
    {
        using var f = new PhysicsFixture();
        var go = new GameObject("mass");
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 2f;
        rb.UseGravity = false;
        f.Step();
        rb.AddForce(new Vector3(2, 0, 0), mode);
        f.Step();
        Assert.Equal(expected, rb.Velocity.X, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interpolating_body_moves_every_frame_while_the_simulation_keeps_its_pose(bool interpolate)
    {
        using var f = new PhysicsFixture();
        // Four frames now make one fixed step. The body moves 0.02 per fixed step, so an
        // interpolated object should move about 0.005 per frame.
        f.Host.Dt = 0.005f;
        var go = new GameObject("puck");
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Interpolate = interpolate;
        rb.Velocity = new Vector3(1, 0, 0);
        f.Step(40);
        var seen = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            f.Step();
            seen.Add(go.Transform.Position.X);
            // The object may trail the simulated pose but never run ahead of it; the small margin
            // absorbs rounding.
            Assert.True(rb.Position.X >= go.Transform.Position.X - 1e-5f);
        }
        var distinct = seen.Distinct().Count();
        // Eight frames span two fixed steps: without interpolation the object jumps once per step.
        Assert.True(interpolate ? distinct == 8 : distinct <= 3, $"{distinct} distinct positions");
        // The trail is at most one fixed step of travel, 0.02 at this speed.
        Assert.InRange(rb.Position.X - go.Transform.Position.X, 0f, 0.0201f);
    }

    [Fact]
    public void A_car_at_250_kmh_does_not_pass_through_a_thin_wall()
    {
        using var f = new PhysicsFixture();
        var wall = PhysicsFixture.Box("wall", new Vector3(0, 1, 20), new Vector3(10, 2, 0.3f));
        var car = PhysicsFixture.Box("car", new Vector3(0, 1, 0), new Vector3(1.8f, 1.4f, 4.2f), body: true);
        var rb = car.GetComponent<Rigidbody>()!;
        rb.Mass = 1200f;
        rb.UseGravity = false;
        var log = car.AddComponent<ContactLog>();
        f.Step();
        // Dividing by 3.6 turns km/h into metres a second: about 69.4, or 1.39 units per step.
        // That is over four times the wall's thickness, so checking only the pose at the end of a
        // step could miss it.
        rb.Velocity = new Vector3(0, 0, 250f / 3.6f);
        f.Step(40);
        Assert.True(car.Transform.Position.Z < 20f, $"car ended at {car.Transform.Position}");
        Assert.Contains("CollisionEnter", log.Calls);
        Assert.Same(wall.GetComponent<BoxCollider>(), log.Others[0]);
    }

    [Fact]
    public void A_seeded_run_repeats_exactly()
    {
        // The runs come one after the other, each on its own engine that is disposed before the
        // next begins, so nothing may leak from the first into the second.
        Assert.Equal(Run(), Run());

        static string Run()
        {
            using var f = new PhysicsFixture(seed: 7);
            PhysicsFixture.Ground();
            // The layout comes from its own generator with a fixed seed. The order of NextDouble
            // calls is part of the scene, so adding or moving a call changes it for both runs
            // alike.
            var rng = new System.Random(7);
            var bodies = new List<Rigidbody>();
            for (var i = 0; i < 25; i++)
            {
                // Boxes of 0.8 are stacked only 0.7 apart and scattered sideways, so many touch or
                // collide on the way down; contacts are where a run would most easily drift.
                var go = PhysicsFixture.Box("b" + i, new Vector3((float)rng.NextDouble() * 4, 1 + i * 0.7f, (float)rng.NextDouble() * 4), Vector3.One * 0.8f, body: true);
                go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble(), (float)rng.NextDouble(), 0);
                bodies.Add(go.GetComponent<Rigidbody>()!);
            }
            f.Step(200);
            // The R format writes floats so that they read back exactly, which makes a difference
            // in the last bit show up in the string.
            return string.Join(";", bodies.Select(b => $"{b.Position.X:R},{b.Position.Y:R},{b.Position.Z:R},{b.Rotation.W:R}"));
        }
    }
}

public class PhysicsCloneTests
{
    [Fact]
    public void An_instantiated_body_keeps_its_shape_settings_and_simulates_on_its_own()
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Ground();
        var template = PhysicsFixture.Box("car", new Vector3(0, 5, 0), new Vector3(2, 1, 4), body: true);
        var rb = template.GetComponent<Rigidbody>()!;
        rb.Mass = 900f;
        rb.Drag = 0.5f;
        rb.MaxAngularVelocity = 9f;
        // A child trigger without a body of its own belongs to the parent's body, which is what
        // the copy has to rebuild for itself.
        var zone = PhysicsFixture.Box("zone", new Vector3(1.5f, 0, 0), new Vector3(1, 1, 2), trigger: true, parent: template.Transform);
        zone.GetComponent<BoxCollider>()!.Center = new Vector3(0, 0.25f, 0);

        // The position is given for the copy's root; the zone keeps its local offset below it.
        var copy = EngineObject.Instantiate(template, new Vector3(20, 5, 0), Quaternion.Identity);
        var crb = copy.GetComponent<Rigidbody>()!;
        Assert.Equal(900f, crb.Mass);
        Assert.Equal(0.5f, crb.Drag);
        Assert.Equal(9f, crb.MaxAngularVelocity);
        Assert.Equal(new Vector3(2, 1, 4), copy.GetComponent<BoxCollider>()!.Size);
        var czone = copy.Transform.Find("zone")!.GetComponent<BoxCollider>()!;
        Assert.True(czone.IsTrigger);
        Assert.Equal(new Vector3(0, 0.25f, 0), czone.Center);

        f.Step(150);
        // The car is one unit high and rests at 0.5. Had the copied zone lost its trigger flag it
        // would count as a solid part of the car.
        Assert.Equal(0.5f, copy.Transform.Position.Y, 1);
        Assert.Equal(20f, copy.Transform.Position.X, 2);
        // The two land 20 units apart, each at its own X, so neither has drifted or drawn the
        // other along.
        Assert.Equal(0f, template.Transform.Position.X, 2);
        // The copied zone must be tied to the copy's body, not to the template's.
        Assert.Same(crb, czone.AttachedRigidbody);
    }
}

/// <summary>
/// Traffic turns pooled cars off and on again all through a drive, and the physics keeps their bodies and shapes
/// for the next one: what comes back on must behave as a body made new, not as the one that went off.
/// </summary>
public class BodyReuseTests
{
    /// <summary>
    /// What is altered on the second object while it is off, before it is switched on again.
    /// </summary>
    public enum Change { Nothing, Resized, Weightless, Kinematic, Moved }

    // Off for a step (a car leaving and re-entering the surroundings at once), or long enough for the
    // engine to put a resting body to sleep.
    [Theory]
    [InlineData(Change.Nothing, 1)]
    [InlineData(Change.Nothing, 150)]
    [InlineData(Change.Resized, 1)]
    [InlineData(Change.Weightless, 150)]
    [InlineData(Change.Kinematic, 1)]
    [InlineData(Change.Moved, 150)]
    public void A_body_turned_off_and_on_again_starts_as_a_new_one(Change change, int stepsOff)
    {
        using var f = new PhysicsFixture();
        // Thrown sideways and falling, then turned off mid-flight: its speed and spin must not come back with it.
        var first = PhysicsFixture.Box("first", new Vector3(0, 30, 0), Vector3.One, body: true);
        var rb = first.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(25, 0, 0);
        rb.AngularVelocity = new Vector3(0, 9, 0);
        f.Step(10);
        first.SetActive(false);
        f.Step(stepsOff);

        // Another object takes the freed body: where it is put, it starts at rest.
        var second = PhysicsFixture.Box("second", new Vector3(50, 10, 0), new Vector3(2, 2, 2), body: true);
        var other = second.GetComponent<Rigidbody>()!;
        var box = second.GetComponent<BoxCollider>()!;
        f.Step(5);
        Assert.True(second.Transform.Position.Y < 10f, $"a new object on the body given up falls: y {second.Transform.Position.Y}");
        // With the first one's 25 units a second still in the body, five steps would have carried
        // it to 52.5.
        Assert.Equal(50f, second.Transform.Position.X, 2);
        // It too goes off and is changed while off, as a pooled car is before it drives again.
        second.SetActive(false);
        f.Step(stepsOff);
        // Undoes the short fall so that the checks below start from y 10; Moved then overrides it
        // with the other side.
        second.Transform.Position = new Vector3(50, 10, 0);
        switch (change)
        {
            case Change.Resized: box.Size = new Vector3(6, 2, 2); break;
            // An object keeps its own velocity while off, so the fall speed from the five steps
            // has to be cleared or it would go on sinking without gravity.
            case Change.Weightless: other.UseGravity = false; other.Velocity = Vector3.Zero; break;
            case Change.Kinematic: other.IsKinematic = true; break;
            case Change.Moved: second.Transform.Position = new Vector3(-50, 10, 0); break;
        }
        second.SetActive(true);
        f.Step(1);
        var x = change == Change.Moved ? -50f : 50f;
        // Checked after a single step, so a stale pose or leftover spin shows before later steps
        // can blur it.
        Assert.Equal(x, second.Transform.Position.X, 2);
        Assert.Equal(Vector3.Zero, other.AngularVelocity);
        f.Step(10);
        Assert.Equal(x, second.Transform.Position.X, 2);
        if (change is Change.Weightless or Change.Kinematic)
            Assert.Equal(10f, second.Transform.Position.Y, 2);
        else
            Assert.True(second.Transform.Position.Y < 9.9f, $"it falls under gravity: y {second.Transform.Position.Y}");

        // Queries see its size as it is now, and nothing of the body turned off.
        var halfWidth = change == Change.Resized ? 3f : 1f;
        var y = second.Transform.Position.Y;
        Assert.True(Platform.Physics.Raycast(new Vector3(x - 20f, y, 0), Vector3.UnitX, out var hit, 40f));
        Assert.Same(box, hit.Collider);
        // The ray starts 20 units to the left and meets the near side: 19 for the usual half width
        // of 1, 17 for the resized box.
        Assert.Equal(20f - halfWidth, hit.Distance, 1);
        // This scene has no ground, and the second box is far off to the side, so a ray straight
        // down through the first one's X can strike only the first box itself.
        Assert.False(Platform.Physics.Raycast(new Vector3(first.Transform.Position.X, 60, 0), -Vector3.UnitY, 200f), "the body turned off is gone from queries");

        // And the first one, on again, goes on with its own speed, not the other's rest.
        first.SetActive(true);
        f.Step(1);
        // Velocity belongs to the object and not to whichever simulated body serves it: the first
        // one resumes at 25 along X while the second has picked up none of it.
        Assert.Equal(25f, first.GetComponent<Rigidbody>()!.Velocity.X, 1);
        Assert.Equal(0f, other.Velocity.X, 2);
    }
}

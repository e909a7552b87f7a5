/*
 * Runs mesh, box, capsule and sphere shapes through the simulation and checks them by ray and
 * sphere queries, logged contacts and where bodies end up. Each test opens a PhysicsFixture before
 * it builds any object, and steps it where motion or contacts matter. The expected numbers follow
 * from the sizes set in the test, with the ground's top at y = 0.
 */
using System.Numerics;

namespace CityRoam.Platform.Tests.Physics;

public class ShapeTests
{
    /// <summary>A ramp rising 2 m over 4 m along +Z, 4 m wide, starting at z = 0.</summary>
    private static GameObject Ramp()
    {
        var go = new GameObject("ramp");
        var mesh = go.AddComponent<MeshCollider>();
        mesh.Vertices = [new(-2, 0, 0), new(2, 0, 0), new(2, 2, 4), new(-2, 2, 4)];
        // Clockwise seen from above: the faces point up.
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        mesh.Friction = 0f;
        return go;
    }

    [Fact]
    public void A_mesh_ramp_answers_rays_and_carries_a_box_that_slides_down_it()
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Ground();
        Ramp();
        f.Step();
        // z = 2 is halfway along the ramp, so the surface there is at y = 1. A rise of 2 over 4
        // puts the upward normal along (0, 2, -1).
        Assert.True(Platform.Simulation.Physics.Raycast(new Vector3(0, 10, 2), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(1f, hit.Point.Y, 3);
        Assert.Equal("ramp", hit.Collider.GameObject.Name);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.Normalize(new Vector3(0, 2, -1))) > 0.99f, $"normal {hit.Normal}");

        // The ramp is 1.5 m high at z = 3 and the box's underside starts at 2.25, so it drops
        // first, then slides towards -Z because both frictions are zero.
        var box = PhysicsFixture.Box("box", new Vector3(0, 2.5f, 3), Vector3.One * 0.5f, body: true);
        box.GetComponent<BoxCollider>()!.Friction = 0f;
        f.Step(100);
        Assert.True(box.Transform.Position.Z < 0f, $"box ended at {box.Transform.Position}");
        Assert.True(box.Transform.Position.Y > 0.1f);
    }

    [Fact]
    public void A_capsule_character_with_frozen_rotation_stays_upright_when_pushed_at_the_head()
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Ground();
        var player = new GameObject("player");
        player.Transform.Position = new Vector3(0, 1, 0);
        var cap = player.AddComponent<CapsuleCollider>();
        cap.Radius = 0.3f;
        cap.Height = 1.8f;
        var rb = player.AddComponent<Rigidbody>();
        rb.Mass = 70f;
        rb.FreezeRotation = true;
        f.Step(50);
        // 3000 on 70 kg adds about 43 m/s, and 0.8 m above the centre it would tip a body that was
        // free to turn.
        rb.AddForceAtPosition(new Vector3(3000, 0, 0), player.Transform.Position + new Vector3(0, 0.8f, 0), ForceMode.Impulse);
        f.Step(50);
        Assert.True(player.Transform.Up.Y > 0.999f);
        Assert.True(player.Transform.Position.X > 1f);
        Assert.Equal(0.9f, player.Transform.Position.Y, 1);
        Assert.Equal(new Vector3(0, 0.9f, 0), player.GetComponent<CapsuleCollider>()!.Bounds.Size * new Vector3(0, 0.5f, 0), new Tolerance());
    }

    [Fact]
    public void A_moving_kinematic_trigger_finds_a_sleeping_body()
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Ground();
        var crate = PhysicsFixture.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        var crateLog = crate.AddComponent<ContactLog>();
        f.Step(300);
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping);

        var sweeper = PhysicsFixture.Box("sweeper", new Vector3(-6, 1, 0), new Vector3(1, 2, 3), body: true, trigger: true);
        var srb = sweeper.GetComponent<Rigidbody>()!;
        srb.IsKinematic = true;
        // At 0.2 m a step the sweeper goes from x = -6 to 5.8 and overlaps the crate while the
        // centres are within 1 m, about 10 steps.
        for (var i = 0; i < 60; i++)
        {
            srb.MovePosition(new Vector3(-6 + i * 0.2f, 1, 0));
            f.Step();
        }
        var triggers = crateLog.Calls.Where(c => c.StartsWith("Trigger")).ToList();
        Assert.Equal("TriggerEnter", triggers[0]);
        Assert.Equal("TriggerExit", triggers[^1]);
        Assert.True(triggers.Count > 5);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_sphere_cast_reports_the_first_surface_the_ball_would_touch()
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Box("wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        Assert.True(Platform.Simulation.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 50f));
        Assert.Equal("wall", hit.Collider.GameObject.Name);
        // The point lies on the wall's near face, 10 - 0.5, not at the ball's centre, which would
        // be at 9.
        Assert.Equal(9.5f, hit.Point.Z, 2);
        // The wall ends at x = 2 and the ball's edge reaches only 2.5.
        Assert.False(Platform.Simulation.Physics.SphereCast(new Vector3(3, 0, 0), 0.5f, Vector3.UnitZ, out _, 50f));
    }

    private sealed class Tolerance : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-3f;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash; a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}

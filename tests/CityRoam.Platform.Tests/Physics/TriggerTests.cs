/*
 * Checks when trigger enter, stay and exit calls are raised, and on which objects. Each test opens
 * a PhysicsFixture, builds overlapping or approaching boxes, hangs a ContactLog on those of
 * interest and steps the world. The log's Calls keeps the order of the calls, and its Others holds
 * the collider each one reported, so the first entries of both belong together.
 */
using System.Numerics;

namespace CityRoam.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The zone has no body and stays put. The mover starts 5 m away without gravity, so it rests
    /// until a test gives it a velocity or a new position. The fixture must exist before this is
    /// called.
    /// </summary>
    private static (GameObject Zone, ContactLog ZoneLog, GameObject Mover, Rigidbody Body, ContactLog MoverLog) Setup()
    {
        var zone = PhysicsFixture.Box("zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var mover = PhysicsFixture.Box("mover", new Vector3(-5, 0, 0), Vector3.One * 0.5f, body: true);
        var rb = mover.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        var moverLog = mover.AddComponent<ContactLog>();
        return (zone, zoneLog, mover, rb, moverLog);
    }

    [Fact]
    public void A_body_passing_through_a_trigger_raises_enter_then_stay_each_step_then_exit_on_both_sides()
    {
        using var f = new PhysicsFixture();
        var (zone, zoneLog, mover, rb, moverLog) = Setup();
        f.Step();
        rb.Velocity = new Vector3(5, 0, 0);
        // 100 steps are 2 s, which carries the mover from x = -5 to about 5. The boxes overlap
        // while its centre is between -1.25 and 1.25, so the run covers the approach, the crossing
        // and the way out.
        f.Step(100);
        foreach (var log in new[] { zoneLog, moverLog })
        {
            Assert.Equal("TriggerEnter", log.Calls[0]);
            Assert.Equal("TriggerExit", log.Calls[^1]);
            Assert.All(log.Calls.Skip(1).SkipLast(1), c => Assert.Equal("TriggerStay", c));
            // 2.5 m of overlap at 5 m/s is about 25 fixed steps.
            Assert.InRange(log.Calls.Count, 22, 29);
        }
        Assert.Same(mover.GetComponent<BoxCollider>(), zoneLog.Others[0]);
        Assert.Same(zone.GetComponent<BoxCollider>(), moverLog.Others[0]);
        Assert.DoesNotContain("CollisionEnter", zoneLog.Calls);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void Exit_is_raised_when_the_other_collider_goes_away(string how)
    {
        using var f = new PhysicsFixture();
        var (_, zoneLog, mover, rb, _) = Setup();
        // The mover is placed inside the zone before the first step, so three steps give one enter
        // and two stays.
        mover.Transform.Position = Vector3.Zero;
        f.Step(3);
        Assert.Equal(["TriggerEnter", "TriggerStay", "TriggerStay"], zoneLog.Calls);
        switch (how)
        {
            case "deactivate": mover.SetActive(false); break;
            case "disable": mover.GetComponent<BoxCollider>()!.Enabled = false; break;
            default: EngineObject.Destroy(mover); break;
        }
        // The mover never leaves by moving, so the exit can come only from its collider going
        // away. Three steps also show that the exit is not repeated.
        f.Step(3);
        Assert.Equal("TriggerExit", zoneLog.Calls[^1]);
        Assert.Single(zoneLog.Calls, "TriggerExit");
    }

    [Fact]
    public void A_sleeping_body_inside_a_trigger_keeps_staying()
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Ground();
        var zone = PhysicsFixture.Box("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var crate = PhysicsFixture.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        // Six simulated seconds let the crate settle and fall asleep. The last call must still be
        // a stay, so sleep neither ends the overlap nor silences it.
        f.Step(300);
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping, $"v={crate.GetComponent<Rigidbody>()!.Velocity} w={crate.GetComponent<Rigidbody>()!.AngularVelocity} p={crate.Transform.Position}");
        Assert.Equal("TriggerStay", log.Calls[^1]);
        Assert.DoesNotContain("TriggerExit", log.Calls);
    }

    [Fact]
    public void A_child_trigger_of_a_body_reports_that_body_and_tells_the_body_object_too()
    {
        using var f = new PhysicsFixture();
        var car = PhysicsFixture.Box("car", new Vector3(0, 0, 0), new Vector3(2, 1, 4), body: true);
        car.GetComponent<Rigidbody>()!.UseGravity = false;
        var carLog = car.AddComponent<ContactLog>();
        var enterZone = PhysicsFixture.Box("enterZone", new Vector3(1.5f, 0, 0), new Vector3(1, 1, 2), trigger: true, parent: car.Transform);
        // The car's own box ends at x = 1 and the player spans 1.4 to 1.8, so it touches only the
        // child zone, which spans 1 to 2.
        var player = PhysicsFixture.Box("player", new Vector3(1.6f, 0, 0), Vector3.One * 0.4f, body: true);
        player.GetComponent<Rigidbody>()!.UseGravity = false;
        var playerLog = player.AddComponent<ContactLog>();
        f.Step(2);

        Assert.Equal("TriggerEnter", playerLog.Calls[0]);
        var other = playerLog.Others[0];
        Assert.Same(enterZone.GetComponent<BoxCollider>(), other);
        // The collider reported is the child's, while its attached body is the one on the parent.
        Assert.Same(car.GetComponent<Rigidbody>(), other.AttachedRigidbody);
        Assert.Contains("TriggerEnter", carLog.Calls);
        // The zone moves with the car: it is not a static collider of its own.
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 10);
        f.Step(30);
        // 30 steps at 10 m/s move the car 6 m, and the zone with it. The player is left behind
        // after 1.2 m, half of each depth added.
        Assert.Equal(3f, enterZone.Transform.Position.Z - 3f, 0);
        Assert.Equal("TriggerExit", playerLog.Calls[^1]);
    }

    [Fact]
    public void Static_triggers_do_not_report_static_colliders_and_ignored_layers_do_not_meet()
    {
        using var f = new PhysicsFixture();
        var zone = PhysicsFixture.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        // The wall has no body either, so it must add nothing to the log, even after the layers
        // are allowed to meet again.
        PhysicsFixture.Box("wall", Vector3.Zero, Vector3.One);
        var ghost = PhysicsFixture.Box("ghost", Vector3.Zero, Vector3.One, body: true);
        ghost.GetComponent<Rigidbody>()!.UseGravity = false;
        ghost.Layer = 9;
        Platform.Simulation.Physics.IgnoreLayerCollision(0, 9);
        try
        {
            f.Step(3);
            Assert.Empty(log.Calls);
        }
        finally
        {
            // The ignored pair is static state that outlives the fixture, so it is restored even
            // when the assertion fails. The step below also needs it back: the ghost, still inside
            // the zone, then enters for the first time.
            Platform.Simulation.Physics.IgnoreLayerCollision(0, 9, false);
        }
        f.Step();
        Assert.Equal(["TriggerEnter"], log.Calls);
    }
}

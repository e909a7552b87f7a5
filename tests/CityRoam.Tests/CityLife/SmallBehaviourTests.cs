/*
 * Exercises small scene behaviours one at a time in an otherwise empty world. A test builds the
 * objects and components it needs, moves them or switches them on, steps the world and reads the
 * resulting state. Trigger zones see position changes once steps have run, so a few frames follow
 * a move before anything is asserted. Time scale and the analytics event are static, so the
 * mission test takes its handler off again.
 */
using System.Numerics;
using CityRoam.Tests.Fixtures;
using CityRoam.world;

namespace CityRoam.Tests.CityLife;

/// <summary>The gate, the environment-mission offer and the props that switch themselves off.</summary>
public class SmallBehaviourTests
{
    /// <summary>
    /// Builds a kinematic body with a unit box, so tests can place it by setting its position and
    /// no force pushes it away. The tag is what the trigger scripts tell visitors apart by.
    /// </summary>
    private static GameObject Mover(string name, string tag, Vector3 at)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        go.AddComponent<BoxCollider>().Size = Vector3.One;
        return go;
    }

    [Fact]
    public void The_gate_closes_when_one_of_two_users_leaves_although_the_other_is_still_inside()
    {
        using var w = new WorldHost();
        var gateGo = new GameObject("Gate");
        var zone = gateGo.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(10, 4, 10);
        var gate = gateGo.AddComponent<MainGateController>();
        gate.AnimDoorOne = new GameObject("LeafOne").AddComponent<Animator>();
        // At x = 2 the stranger stands inside the zone, whose half width is 5, and the gate stays
        // shut because of its tag.
        var stranger = Mover("Stranger", "Human", new Vector3(2, 0, 0));
        w.Step(3);
        Assert.False(gate.IsOpen);

        var car = Mover("Car", "Player", new Vector3(30, 0, 0));
        var walker = Mover("Walker", "Character", new Vector3(-30, 0, 0));
        car.Transform.Position = new Vector3(1, 0, 0);
        walker.Transform.Position = new Vector3(-1, 0, 0);
        w.Step(3);
        Assert.True(gate.IsOpen);
        Assert.True(gate.AnimDoorOne.GetBool("Open"));

        // The walker stays at x = -1, inside the zone, so this one exit is what closes the gate.
        car.Transform.Position = new Vector3(30, 0, 0);
        w.Step(3);
        Assert.False(gate.IsOpen);
        Assert.False(gate.AnimDoorOne.GetBool("Open"));
        _ = stranger;
    }

    [Fact]
    public void Entering_a_mission_trigger_twice_without_leaving_offers_once_at_a_hundredth_speed()
    {
        using var w = new WorldHost();
        var events = new List<string>();
        // The event is static and outlives this world, so the finally block removes the handler
        // even when an assertion fails.
        CityRoam.core.GameAnalytics.EventLogged += events.Add;
        try
        {
            var go = new GameObject("EnvironmentMission");
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(6, 4, 6);
            var m = go.AddComponent<EnvironmentMissions>();
            m.Mission = new GameObject("Offer");
            m.Mission.SetActive(false);
            var car = Mover("Car", "Player", new Vector3(2, 0, 0));
            var other = Mover("CarPart", "Player", new Vector3(40, 0, 0));
            w.Step(3);
            Assert.True(m.Mission.ActiveSelf);
            Assert.Equal(0.01f, Time.TimeScale);
            // Hiding the offer by hand makes a second offer visible, since it would switch the
            // object on again.
            m.Mission.SetActive(false);
            // A second Player collider enters while the first is still inside, as another part of
            // the same car would.
            other.Transform.Position = new Vector3(-2, 0, 0);
            w.Step(3);
            Assert.False(m.Mission.ActiveSelf);
            Assert.Single(events, e => e == "Enter_Environment_Missions");
            m.Decline();
            Assert.Equal(1f, Time.TimeScale);
            _ = car;
        }
        finally
        {
            CityRoam.core.GameAnalytics.EventLogged -= events.Add;
        }
    }

    [Fact]
    public void With_time_zero_an_object_hides_on_the_next_frame_and_the_auto_off_rearms_each_time()
    {
        using var w = new WorldHost();
        var flash = new GameObject("Flash");
        // The object is inactive while the component is added and its time set, so the first
        // activation already runs with zero.
        flash.SetActive(false);
        flash.AddComponent<DisableAfterTime>().time = 0f;
        var msg = new GameObject("Message");
        msg.SetActive(false);
        msg.AddComponent<AutoOff>();

        flash.SetActive(true);
        msg.SetActive(true);
        // Activation itself leaves the object on; the hiding comes with the next frame.
        Assert.True(flash.ActiveSelf);
        w.Step();
        Assert.False(flash.ActiveSelf);
        flash.SetActive(true);
        w.Step();
        Assert.False(flash.ActiveSelf);

        w.Seconds(1.6);
        Assert.False(msg.ActiveSelf);
        // Showing the message again starts a full wait: it is still up after 1.0 s and gone by 1.6
        // s.
        msg.SetActive(true);
        w.Seconds(1.0);
        Assert.True(msg.ActiveSelf);
        w.Seconds(0.6);
        Assert.False(msg.ActiveSelf);
    }

    [Fact]
    public void A_spinning_prop_turns_a_hundred_degrees_a_second_and_an_obstacle_at_its_speed()
    {
        using var w = new WorldHost();
        var spin = new GameObject("Spin").AddComponent<Rotate>();
        var bar = new GameObject("Bar").AddComponent<moveObstacle>();
        var slide = new GameObject("Cloud").AddComponent<Movement>();
        slide.movementVector = new Vector3(2, 0, 0);
        // Half a second turns the prop 100 × 0.5 = 50 degrees and the obstacle 2.5, which is 5 a
        // second, and slides the cloud 2 × 0.5 = 1 unit.
        w.Seconds(0.5);
        Assert.Equal(50f, MathUtil.ToEuler(spin.Transform.Rotation).Y, 0);
        Assert.Equal(2.5f, MathUtil.ToEuler(bar.Transform.Rotation).Y, 0);
        Assert.Equal(1f, slide.Transform.Position.X, 1);
    }
    [Fact]
    public void A_pole_hit_by_the_player_bursts_and_is_gone_five_seconds_after_the_first_hit()
    {
        using var w = new WorldHost();
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -1, 0);
        // The box is 2 high around y = -1, so its top is at 0, where the pole's foot stands.
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 2, 100);
        var pole = new GameObject("Pole");
        pole.Transform.Position = new Vector3(0, 1.5f, 0);
        pole.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 3, 0.3f);
        var body = pole.AddComponent<Rigidbody>();
        var burst = new GameObject("Burst", pole.Transform);
        burst.SetActive(false);
        var destroy = pole.AddComponent<PoleDestroy>();
        destroy.body = body;
        destroy.particleEffect = burst;
        // This pole gets no body, which brings the logged message on the first step instead of an
        // exception.
        var bare = new GameObject("BarePole").AddComponent<PoleDestroy>();
        w.Step();
        Assert.Contains(w.Host.Lines, l => l.Text == "Rigidbody component is not assigned!");

        var car = new GameObject("Car") { Tag = "Player" };
        car.Transform.Position = new Vector3(-4, 1, 0);
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 1.8f);
        var carBody = car.AddComponent<Rigidbody>();
        carBody.Mass = 1200f;
        // Without gravity the car keeps its height, its underside 0.3 above the ground, and covers
        // the gap of about 2.95 at 12 a second in roughly a quarter second.
        carBody.UseGravity = false;
        carBody.Velocity = new Vector3(12, 0, 0);
        Assert.True(w.Host.StepUntil(() => burst.ActiveSelf, 2));
        // The burst is over 2.1 s after the hit while the pole remains; another 3.2 s makes 5.3 s,
        // just past the pole's five.
        w.Seconds(2.1);
        Assert.False(burst.ActiveSelf);
        Assert.False(pole.IsDestroyed);
        w.Seconds(3.2);
        Assert.True(pole.IsDestroyed);
        _ = bare;
    }
}

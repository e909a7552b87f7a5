/*
 * Drives the player character, water volumes and the orbit camera through a headless game host and
 * checks what they do over simulated time. Each test starts a host with 0.02 s steps, builds a
 * small scene of box colliders, sets input fields or simulates keys, steps the host, and then
 * asserts on positions, flags and the order of raised events. Objects reach the host without being
 * passed to it, so the host has to be started before a scene is built. The host is held in a using
 * variable, so it is disposed even when an assertion throws.
 */
using System.Numerics;

namespace CityRoam.Platform.Tests.Packages;

/// <summary>
/// A pool 12 m long between two decks: the decks' tops are at 0, the water's surface at −0.3 and its floor at −3.
/// The character starts on the near deck and walks along +X.
/// </summary>
public class SwimmingTests
{
    /// <summary>
    /// Makes a box with a collider and no Rigidbody. The size is the full extent, so the top lies
    /// at center.Y + size.Y / 2; for the near deck that is −1.5 + 1.5 = 0.
    /// </summary>
    private static GameObject Slab(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>
    /// Starts the host first and then fills it with the pool scene. The caller takes over the host
    /// and has to dispose it.
    /// </summary>
    private static (HeadlessHost Host, ThirdPersonCharacter Character, WaterVolume Water) Pool()
    {
        var host = new HeadlessHost(dt: 0.02f).Start();
        Slab("near deck", new Vector3(-10, -1.5f, 0), new Vector3(20, 3, 20));
        Slab("far deck", new Vector3(22, -1.5f, 0), new Vector3(20, 3, 20));
        Slab("pool floor", new Vector3(6, -3.5f, 0), new Vector3(12, 1, 20));
        // The position's Y is the water's surface and the last argument its depth: −0.3 − 2.7 =
        // −3, which meets the top of the floor slab at −3.5 + 0.5.
        var water = WaterVolume.Create("pool", new Vector3(6, -0.3f, 0), new Vector2(12, 20), 2.7f);
        var c = ThirdPersonCharacter.Create("player", new Vector3(-2, 0.02f, 0));
        // With its own input reading off, the character is driven by the moveInput and diveInput
        // values a test writes.
        c.useInput = false;
        return (host, c, water);
    }

    /// <summary>
    /// Walks the character off the near deck, lets it swim, dive, surface and climb out, and stamps
    /// each event with the frame it was raised in. The assertions then work on the finished log
    /// alone.
    /// </summary>
    [Fact]
    public void Swim_hooks_come_in_order_start_then_one_of_under_or_above_each_update_then_the_action_check()
    {
        var (host, c, _) = Pool();
        using var _h = host;
        var log = new List<(int Frame, string What)>();
        // The handlers capture this variable itself, not its value, so the loop below has to count
        // with it and not declare its own; otherwise every entry would carry frame 0.
        var frame = 0;
        c.SwimStarted += () => log.Add((frame, "start"));
        c.UnderWater += () => log.Add((frame, "under"));
        c.AboveWater += () => log.Add((frame, "above"));
        c.GenericActionCheck += () => log.Add((frame, "action"));
        var swimmingFrames = new List<int>();

        c.moveInput = new Vector2(1, 0);
        var divedAt = -1;
        // At 0.02 s a step this allows up to 24 s; the break below ends it once the character
        // stands on the far deck.
        for (frame = 0; frame < 1200; frame++)
        {
            host.Step();
            // Read after the step, so a frame counts as swimming when the state holds at its end.
            if (c.IsSwimming)
                swimmingFrames.Add(frame);
            if (c.IsSwimming && divedAt < 0 && c.Transform.Position.X > 3f)
            {
                divedAt = frame;
                c.diveInput = true;
            }
            // The dive is held for 100 steps, or 2 s: if it began at frame 150, it is let go after
            // frame 250. That leaves the character time to surface before the far wall is climbed.
            if (divedAt >= 0 && frame == divedAt + 100)
                c.diveInput = false;
            // Waiting for IsInAction to clear lets the climb-out finish, so its action checks are
            // in the log before it is judged.
            if (!c.IsSwimming && !c.IsInAction && c.Transform.Position.X > 12.5f)
                break;
        }

        Assert.True(c.Transform.Position.X > 12.5f && MathF.Abs(c.Transform.Position.Y) < 0.1f,
            $"the character climbed onto the far deck, at {c.Transform.Position}");
        Assert.False(c.IsSwimming);
        Assert.NotEmpty(swimmingFrames);

        Assert.Equal("start", log[0].What);
        Assert.Single(log, e => e.What == "start");
        var firstSwim = swimmingFrames[0];
        var lastSwim = swimmingFrames[^1];
        // Assert.Single fails on no match as well as on two, so each frame from the first swim to
        // the last needs exactly one head check, with no gap in between.
        for (var f = firstSwim; f <= lastSwim; f++)
            Assert.Single(log, e => e.Frame == f && e.What is "under" or "above");
        Assert.Contains(log, e => e.What == "under");
        Assert.Contains(log, e => e.What == "above" && e.Frame > divedAt + 100);
        Assert.DoesNotContain(log, e => e.What == "action" && e.Frame <= lastSwim);

        // Leaving the water: the last head check says above, then the climb-out action is checked every update.
        var lastHead = log.FindLast(e => e.What is "under" or "above");
        Assert.Equal("above", lastHead.What);
        var checks = log.Where(e => e.What == "action").ToList();
        Assert.True(checks.Count >= 10, $"{checks.Count} action checks");
        // Equality is allowed because the last head check and the first action check may fall in
        // the same update.
        Assert.True(checks[0].Frame >= lastHead.Frame);
        // The counts differ as soon as two checks share a frame, so this holds the action check to
        // once per update.
        Assert.Equal(checks.Count, checks.Select(e => e.Frame).Distinct().Count());
        Assert.DoesNotContain(log, e => e.What is "under" or "above" && e.Frame > lastHead.Frame);
    }

    [Fact]
    public void Shallow_water_is_waded_and_deep_water_slows_the_character_to_swimming_speed()
    {
        using var host = new HeadlessHost(dt: 0.02f).Start();
        Slab("ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        // The surface is at 0.6 and the depth of 2 reaches down to −1.4, below the ground's top at
        // 0. The character therefore stands in only 0.6 m of water.
        WaterVolume.Create("puddle", new Vector3(0, 0.6f, 0), new Vector2(40, 40), 2f);
        var c = ThirdPersonCharacter.Create("player", new Vector3(-5, 0.02f, 0));
        c.useInput = false;
        c.moveInput = new Vector2(1, 0);
        c.runInput = true;
        var started = 0;
        c.SwimStarted += () => started++;
        host.StepSeconds(2);
        Assert.Equal(0, started);
        Assert.False(c.IsSwimming);
        // Close to full running speed shows that the puddle neither starts a swim nor slows the
        // character much.
        Assert.True(c.Speed > c.runSpeed * 0.9f, $"wading at {c.Speed}");
    }

    [Fact]
    public void Jumping_leaves_the_ground_and_lands_again()
    {
        using var host = new HeadlessHost(dt: 0.02f).Start();
        Slab("ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        var c = ThirdPersonCharacter.Create("player", new Vector3(0, 0.02f, 0));
        c.useInput = false;
        // The character starts 0.02 above the ground, so it is given 25 steps to settle before it
        // is asked to jump.
        host.StepSeconds(0.5);
        Assert.True(c.IsGrounded);
        c.Jump();
        // The ground's top is at 0, so the highest Y seen is the jump height itself. The 100 steps
        // cover 2 s, enough for both the rise and the landing.
        var top = 0f;
        for (var i = 0; i < 100; i++)
        {
            host.Step();
            top = MathF.Max(top, c.Transform.Position.Y);
        }
        Assert.InRange(top, c.jumpHeight * 0.8f, c.jumpHeight * 1.2f);
        Assert.True(c.IsGrounded);
        Assert.True(c.Transform.Position.Y < 0.1f);
    }

    [Fact]
    public void Movement_follows_the_camera_and_the_body_turns_to_face_it()
    {
        using var host = new HeadlessHost(dt: 0.02f).Start();
        Slab("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        var c = ThirdPersonCharacter.Create("player", new Vector3(0, 0.02f, 0));
        c.useInput = false;
        var cam = new GameObject("cam").AddComponent<OrbitCamera>();
        cam.target = c.Transform;
        cam.useInput = false;
        // A yaw of 90° makes the view look along +X, so forward input has to become movement along
        // +X and not along the world's Z.
        cam.yaw = 90f;
        // The test does not set cameraTransform; after one step the character has to have found
        // the camera by itself.
        host.Step();
        Assert.Same(cam.Transform, c.cameraTransform);
        c.moveInput = new Vector2(0, 1);
        host.StepSeconds(2);
        var p = c.Transform.Position;
        Assert.True(p.X > 3f && MathF.Abs(p.Z) < 0.3f, $"walked to {p}");
        Assert.True(MathUtil.Angle(c.Transform.Forward, Vector3.UnitX) < 5f);
        Assert.True(c.Anim.GetBool("IsWalking") && !c.Anim.GetBool("IsRunning"));
        Assert.InRange(c.Rigid.Velocity.Length(), c.walkSpeed * 0.9f, c.walkSpeed * 1.1f);
        Assert.True(Vector3.Distance(cam.Transform.Position, p + new Vector3(0, cam.height, 0)) > 2f);
    }
}

public class CharacterPushTests
{
    [Fact]
    public void A_heavy_crate_sliding_into_the_character_shoves_it_and_an_emote_in_the_water_is_not_an_action()
    {
        using var host = new HeadlessHost(dt: 0.02f).Start();
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
        var c = ThirdPersonCharacter.Create("player", new Vector3(0, 0.02f, 0));
        c.useInput = false;
        host.StepSeconds(0.5);
        var crate = new GameObject("crate");
        crate.Transform.Position = new Vector3(-4, 0.6f, 0);
        // Half the size is 0.6, equal to the crate's Y, so it rests on the ground. Its front face
        // starts at X = −3.4, 3.4 m short of the character's position.
        crate.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1.2f, 1.2f);
        var body = crate.AddComponent<Rigidbody>();
        body.Mass = 400f;
        host.Step();
        body.Velocity = new Vector3(8, 0, 0);
        host.StepSeconds(1);
        Assert.True(c.Transform.Position.X > 0.5f, $"the character stood its ground at {c.Transform.Position}");

        // The lake spans X 15 to 25 and Y −1 to 3, so above the ground at 0 the water is 3 m deep
        // and the character has to swim.
        var water = WaterVolume.Create("lake", new Vector3(20, 3f, 0), new Vector2(10, 10), 4f);
        c.Transform.Position = new Vector3(20, 0.5f, 0);
        host.StepSeconds(0.5);
        Assert.True(c.IsSwimming);
        var checks = 0;
        c.GenericActionCheck += () => checks++;
        // The emote state is forced on the animator in mid-swim. It has to give way to "Swim"
        // again without raising one action check.
        c.Anim.Play("EmoteAction_2");
        host.StepSeconds(1);
        Assert.Equal(0, checks);
        Assert.True(c.Anim.GetCurrentAnimatorStateInfo(0).IsName("Swim"));
        Assert.Same(water, c.CurrentWater);
    }
}

public class WadingOutTests
{
    [Fact]
    public void Swimming_up_a_ramp_ends_in_a_short_action_the_game_hears_of()
    {
        using var host = new HeadlessHost(dt: 0.02f).Start();
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0, -3f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(14, 1, 10);
        // A slab tilted 14° rising along +X from the floor to above the surface.
        var ramp = new GameObject("ramp");
        // The ramp's upper face leaves the floor near X = 4.4 and rises about 0.25 per metre. At X
        // = 14, where the lake ends, it is only about 0.1 below the surface, so the character can
        // walk out without climbing.
        ramp.Transform.Position = new Vector3(9f, -1.6f, 0);
        ramp.Transform.Rotation = MathUtil.FromEuler(0, 0, 14f);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(14, 0.5f, 10);
        WaterVolume.Create("lake", new Vector3(4, 0f, 0), new Vector2(20, 10), 3f);
        var c = ThirdPersonCharacter.Create("player", new Vector3(-2, -1.4f, 0));
        c.useInput = false;
        var log = new List<string>();
        c.SwimStarted += () => log.Add("start");
        c.SwimEnded += () => log.Add("end");
        // Repeated checks collapse into one entry. Indexing the last entry needs a log that is not
        // empty, which holds as long as "start" comes first.
        c.GenericActionCheck += () => { if (log[^1] != "action") log.Add("action"); };
        host.StepSeconds(0.5);
        Assert.True(c.IsSwimming);
        c.moveInput = new Vector2(1, 0);
        Assert.True(host.StepUntil(() => !c.IsSwimming, 20), $"still swimming at {c.Transform.Position}");
        host.StepSeconds(1);
        Assert.Equal(["start", "end", "action"], log);
        Assert.False(c.IsInAction);
        Assert.True(c.Anim.GetCurrentAnimatorStateInfo(0).IsName("Locomotion"));
    }
}

public class OrbitCameraTests
{
    [Fact]
    public void Keys_turn_the_view_and_a_wall_behind_the_character_pulls_the_camera_in()
    {
        using var host = new HeadlessHost(dt: 0.02f).Start();
        var target = new GameObject("target");
        var cam = new GameObject("cam").AddComponent<OrbitCamera>();
        cam.target = target.Transform;
        host.Step();
        var pivot = new Vector3(0, cam.height, 0);
        // With nothing in the way the camera sits at its full distance from a pivot raised by
        // height above the target.
        Assert.Equal(cam.distance, Vector3.Distance(cam.Transform.Position, pivot), 2);

        Input.Simulate(KeyCode.L, KeyEvent.Down);
        host.StepSeconds(0.5);
        Input.Simulate(KeyCode.L, KeyEvent.Up);
        host.Step(2);
        // Half a second of the key has to turn the view by 60° to 100°, a rate of 120° to 200° per
        // second.
        Assert.InRange(cam.yaw, 60f, 100f);
        Assert.True(cam.Transform.Position.X < -2f, $"turned right, the camera swings to the left of the target: {cam.Transform.Position}");

        cam.yaw = 0f;
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0, 1.5f, -2.5f);
        // The wall's near face is at Z = −2.5 + 0.2 = −2.3, and with yaw 0 the camera looks from
        // −Z. A distance of at most 2.3 therefore keeps it on the target's side.
        wall.AddComponent<BoxCollider>().Size = new Vector3(6, 4, 0.4f);
        host.Step(2);
        var d = Vector3.Distance(cam.Transform.Position, pivot);
        Assert.InRange(d, 1.2f, 2.3f);
    }
}

public class LeavingWaterTests
{
    [Fact]
    public void Put_on_dry_land_while_swimming_the_character_still_ends_with_the_action_check()
    {
        using var host = new HeadlessHost(dt: 0.02f).Start();
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
        WaterVolume.Create("tank", new Vector3(20, 3f, 0), new Vector2(10, 10), 4f);
        var c = ThirdPersonCharacter.Create("player", new Vector3(20, 0.5f, 0));
        c.useInput = false;
        var log = new List<string>();
        c.AboveWater += () => log.Add("above");
        c.SwimEnded += () => log.Add("end");
        c.GenericActionCheck += () => log.Add("action");
        host.StepSeconds(0.5);
        Assert.True(c.IsSwimming);
        // Drops the head checks raised while entering the tank, so the log holds only what leaving
        // the water causes.
        log.Clear();

        // Moves the character from the tank to dry ground in one jump, with no shore or ledge to
        // end the swim. The next updates have to notice that the water is gone.
        c.Halt();
        c.Transform.Position = new Vector3(0, 0.05f, 0);
        host.StepSeconds(1);
        Assert.False(c.IsSwimming);
        Assert.True(c.Rigid.UseGravity);
        // Events may repeat over many updates; Distinct keeps the first of each, so this compares
        // the order in which they first appeared.
        Assert.Equal(["above", "end", "action"], log.Distinct());
        Assert.Equal("above", log[0]);
        Assert.False(c.IsInAction);
    }
}

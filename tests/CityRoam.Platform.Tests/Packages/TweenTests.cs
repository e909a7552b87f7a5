/*
 * Checks the static Tween helpers for values, delays, colours and the engine's time scale while a
 * headless host advances them step by step. A tween runs on unscaled time, calls its setter as it
 * goes and its completion callback once at the end, and hands back a handle that can kill,
 * complete or query it. Tweens are not passed to the host, so a host is started before the first
 * one is created.
 */
namespace CityRoam.Platform.Tests.Packages;

public class TweenTests
{
    [Fact]
    public void A_float_tween_and_a_delay_run_to_the_end_while_the_game_is_frozen()
    {
        using var host = new HeadlessHost(dt: 0.05f).Start();
        // A time scale of 0 stops game time, so anything that still moves must be using unscaled
        // time.
        host.Engine.Time.TimeScale = 0f;
        var values = new List<float>();
        var done = 0;
        var delayedAt = -1.0;
        Tween.Float(0f, 10f, 1f, values.Add, () => done++);
        Tween.Delay(0.5f, () => delayedAt = host.Engine.Time.UnscaledTime);

        host.StepSeconds(0.5);
        Assert.InRange(values[^1], 4f, 6f);
        Assert.Equal(0, done);

        host.StepSeconds(0.6);
        Assert.Equal(10f, values[^1]);
        Assert.Equal(1, done);
        Assert.InRange(delayedAt, 0.5, 0.6);
        // Game time has not moved at all, although 1.1 s of unscaled time has passed.
        Assert.Equal(0.0, host.Engine.Time.GameTime);
        Assert.True(values.Zip(values.Skip(1)).All(p => p.Second >= p.First), "values rise monotonically");
        Assert.Equal(0, Tween.ActiveCount);

        host.StepSeconds(1);
        Assert.Equal(1, done);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    public void The_time_scale_tween_reaches_1_and_then_leaves_the_time_scale_alone(float start)
    {
        using var host = new HeadlessHost(dt: 1f / 60f).Start();
        host.Engine.Time.TimeScale = start;
        var finished = false;
        Tween.TimeScale(1f, 1f, () => finished = true);

        host.StepSeconds(0.5);
        // Halfway through, the scale must have covered 30% to 70% of the way to 1: from 0.25 that
        // is 0.475 to 0.775.
        Assert.InRange(host.Engine.Time.TimeScale, start + 0.3f * (1 - start), start + 0.7f * (1 - start));
        Assert.True(host.StepUntil(() => finished, 1));
        Assert.Equal(1f, host.Engine.Time.TimeScale);

        // A finished tween that still wrote its value would push this back to 1 during the next
        // steps.
        host.Engine.Time.TimeScale = 0.5f;
        host.Step(10);
        Assert.Equal(0.5f, host.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_newer_time_scale_tween_replaces_the_running_one()
    {
        using var host = new HeadlessHost(dt: 0.05f).Start();
        var first = false;
        Tween.TimeScale(0f, 1f, () => first = true);
        host.StepSeconds(0.3);
        var second = Tween.TimeScale(1f, 0.2f);
        // Runs well past the moment the first tween would have ended. Had it survived, it would
        // have pulled the scale to 0 and set its flag.
        host.StepSeconds(1.5);
        Assert.False(first);
        Assert.False(second.IsActive);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }

    [Fact]
    public void Killed_and_owner_bound_tweens_stop_without_their_callbacks_and_stale_handles_do_nothing()
    {
        using var host = new HeadlessHost(dt: 0.05f).Start();
        var owner = new GameObject("panel");
        var calls = new List<string>();
        var killed = Tween.Float(0, 1, 0.5f, _ => { }, () => calls.Add("killed"));
        // Passing an owner ties the tween to that object's life, so destroying the owner has to
        // end it without its callback.
        Tween.Float(owner, 0, 1, 0.5f, _ => { }, () => calls.Add("owned"));
        Tween.Delay(owner, 0.5f, () => calls.Add("owned delay"));
        host.Step(2);
        killed.Kill();
        EngineObject.Destroy(owner);
        host.StepSeconds(1);
        Assert.Empty(calls);

        // The pooled entry of the killed tween is reused; the old handle must not reach the new tween.
        var fresh = Tween.Float(0, 1, 0.5f, _ => { }, () => calls.Add("fresh"));
        killed.Kill();
        Assert.True(fresh.IsActive);
        host.StepSeconds(0.6);
        Assert.Equal(["fresh"], calls);
    }

    [Fact]
    public void A_completion_callback_can_chain_the_next_tween_and_a_throwing_setter_is_logged_not_fatal()
    {
        using var host = new HeadlessHost(dt: 0.05f).Start();
        var phase = 0;
        float second = -1;
        Tween.Float(0, 1, 0.2f, _ => { }, () =>
        {
            phase = 1;
            // Starts a tween while the finished one is still being handled. The two take 0.4 s
            // together, inside the 0.6 s that are run.
            Tween.Float(5, 7, 0.2f, v => second = v, () => phase = 2);
        });
        // The exception must end up in the host's errors and must not stop the other tweens from
        // advancing.
        Tween.Float(0, 1, 0.2f, _ => throw new InvalidOperationException("boom"));
        host.StepSeconds(0.6);
        Assert.Equal(2, phase);
        Assert.Equal(7f, second);
        Assert.Contains(host.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Complete_jumps_to_the_end_value_and_runs_the_callback_once()
    {
        using var host = new HeadlessHost(dt: 0.05f).Start();
        float value = 0;
        var done = 0;
        var h = Tween.Float(0, 3, 10f, v => value = v, () => done++).SetEase(Ease.OutQuad);
        host.Step(3);
        // Only 0.15 s of the 10 s have run. The end value is checked before another step, so
        // Complete has to call the setter at once.
        h.Complete();
        Assert.Equal(3f, value);
        host.Step(3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_colour_tween_blends_every_channel_and_ends_on_the_target()
    {
        using var host = new HeadlessHost(dt: 0.05f).Start();
        host.Engine.Time.TimeScale = 0.25f;
        var seen = Color.white;
        Tween.Color(Color.white, new Color(1, 0, 0, 0.5f), 2f, c => seen = c);
        host.StepSeconds(1);
        // One of two seconds is half the way: green goes from 1 to 0.5 and alpha from 1 to 0.75.
        // On game time at a scale of 0.25 only an eighth would be done.
        Assert.InRange(seen.g, 0.4f, 0.6f);
        Assert.InRange(seen.a, 0.7f, 0.8f);
        host.StepSeconds(1.1);
        Assert.Equal(new Color(1, 0, 0, 0.5f), seen);
    }

    /// <summary>
    /// Starts a delay from within a collision callback and records when it has run.
    /// </summary>
    private sealed class StartsTweenOnContact : Component
    {
        public bool Fired;
        protected internal override void OnCollisionEnter(Collision collision) => Tween.Delay(0.1f, () => Fired = true);
    }

    [Fact]
    public void The_first_tween_may_be_started_from_inside_the_physics_step()
    {
        using var host = new HeadlessHost(dt: 1f / 50f).Start();
        var ground = new GameObject("ground");
        ground.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(20, 1, 20);
        var ball = new GameObject("ball");
        ball.Transform.Position = new System.Numerics.Vector3(0, 2, 0);
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var probe = ball.AddComponent<StartsTweenOnContact>();
        Assert.True(host.StepUntil(() => probe.Fired, 5));
        // .NET reports a collection changed during enumeration with a message containing
        // "modified", so this catches a tween start that alters a list the engine is walking
        // through.
        Assert.DoesNotContain(host.Errors, e => e.Contains("modified"));
    }
}

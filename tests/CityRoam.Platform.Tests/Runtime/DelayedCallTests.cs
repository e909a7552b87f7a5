/*
 * Checks the scheduler behind Invoke, InvokeRepeating and CancelInvoke, and its direct calls
 * CallAfter and CallRealtime. Make gives a started host and a Target whose methods record that
 * they ran; tests ask for calls by method name or action, advance the host by frames or seconds,
 * and read FiredAt, Ticks, IsInvoking and PendingDelayedCalls. Calls by name and CallAfter run on
 * game time, which follows Time.TimeScale, while CallRealtime ignores it. Due calls run inside
 * host steps, or when a test calls Scheduler.Run itself.
 */
namespace CityRoam.Platform.Tests.Runtime;

public class DelayedCallTests
{
    private sealed class Target : Component
    {
        public readonly List<double> FiredAt = new();
        public int Ticks;
        /// <summary>
        /// Notes real time, not game time, so a test can measure how long a delay lasted under a
        /// changed time scale.
        /// </summary>
        public void Fire() => FiredAt.Add(Engine.Current.Time.UnscaledTime);
        /// <summary>
        /// Reached by its name as a string although it is private, so renaming it breaks the tests
        /// at run time without a compile error.
        /// </summary>
        private void Tick() => Ticks++;
        public void Throws() => throw new InvalidOperationException("boom");
    }

    /// <summary>A type of its own, so its method is first called here.</summary>
    private sealed class Pickup : Component
    {
        public int Returns;
        private void ComeBack() => Returns++;
    }

    [Fact]
    public void A_call_by_name_made_again_and_again_makes_nothing_after_its_first()
    {
        var (host, _) = Make();
        using var _h = host;
        var pickup = new GameObject("pickup").AddComponent<Pickup>();
        var scheduler = host.Engine.Scheduler;
        // The first call may allocate, so it is run to its end before the count starts, and the
        // four rounds after it can reuse what it left.
        pickup.Invoke("ComeBack", 0f);
        scheduler.Run();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 4; i++)
        {
            pickup.Invoke("ComeBack", 0f);
            // Running the scheduler directly keeps the rest of a frame's work out of the byte
            // count, which covers this thread alone.
            scheduler.Run();
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Equal(5, pickup.Returns);
        Assert.Equal(0, bytes);
    }

    private static (HeadlessHost Host, Target Target) Make()
    {
        var host = new HeadlessHost().Start();
        var t = new GameObject("target").AddComponent<Target>();
        host.Step();
        return (host, t);
    }

    /// <summary>How a call by name ends before the next one is asked for: the engine keeps its entry for that one.</summary>
    public static TheoryData<string> EndsOfACall => new() { "ran", "cancelled", "repeating cancelled", "target destroyed" };

    [Theory]
    [MemberData(nameof(EndsOfACall))]
    public void A_call_asked_for_after_another_ended_runs_once_on_its_own_target_and_the_ended_one_never_again(string end)
    {
        var (host, first) = Make();
        using var _ = host;
        var second = new GameObject("second").AddComponent<Target>();
        host.Step();
        // Each case ends first's call in a different way before second asks for one. A name,
        // target or rate left over in a reused entry would show up as a wrong or repeated call.
        switch (end)
        {
            case "ran":
                first.Invoke("Fire", 0.1f);
                host.StepSeconds(0.3);
                Assert.Single(first.FiredAt);
                break;
            case "cancelled":
                first.Invoke("Fire", 0.5f);
                host.Step();
                first.CancelInvoke("Fire");
                break;
            case "repeating cancelled":
                first.InvokeRepeating("Fire", 0.1f, 0.1f);
                host.StepSeconds(0.25);
                first.CancelInvoke();
                break;
            default:
                first.Invoke("Fire", 0.5f);
                host.Step();
                EngineObject.Destroy(first.GameObject);
                break;
        }
        host.Step(2);
        var firstCount = first.FiredAt.Count;

        second.Invoke("Fire", 0.2f);
        Assert.True(second.IsInvoking("Fire"));
        // A destroyed component is not asked about its calls; the unchanged count below covers
        // that case.
        if (!first.IsDestroyed)
            Assert.False(first.IsInvoking("Fire"));
        // Goes well past the 0.2 s of the new call and the 0.5 s of the old ones, so a stray
        // second run would have happened by now.
        host.StepSeconds(1.5);
        Assert.Single(second.FiredAt);
        Assert.Equal(firstCount, first.FiredAt.Count);
        Assert.False(second.IsInvoking());
    }

    [Theory]
    [InlineData(1f, 2.0)]
    [InlineData(0.1f, 20.0)]
    public void A_delay_is_counted_in_game_seconds(float scale, double realSecondsExpected)
    {
        var (host, t) = Make();
        using var _ = host;
        Time.TimeScale = scale;
        var start = host.Engine.Time.UnscaledTime;
        t.Invoke("Fire", 2f);
        Assert.True(t.IsInvoking("Fire"));
        // Stops at 90 percent of the delay, then goes on to 110. Two game seconds at scale 0.1
        // last 20 real ones, so nothing may fire by 18 s and one call must have fired by 22 s,
        // within 0.05 s of 20.
        host.StepSeconds(realSecondsExpected * 0.9);
        Assert.Empty(t.FiredAt);
        host.StepSeconds(realSecondsExpected * 0.2);
        Assert.Single(t.FiredAt);
        Assert.InRange(t.FiredAt[0] - start, realSecondsExpected - 0.05, realSecondsExpected + 0.05);
        Assert.False(t.IsInvoking());
    }

    [Fact]
    public void At_time_scale_zero_game_delays_stand_still_and_real_time_calls_keep_running()
    {
        var (host, t) = Make();
        using var _ = host;
        var realFired = 0;
        var gameFired = 0;
        Time.TimeScale = 0f;
        t.Invoke("Fire", 0.5f);
        t.InvokeRepeating("Tick", 0.1f, 0.1f);
        host.Engine.Scheduler.CallRealtime(0.5f, () => realFired++);
        host.Engine.Scheduler.CallAfter(0.5f, () => gameFired++);
        var gameTime = host.Engine.Time.GameTime;

        // Three real seconds are six times the 0.5 s delays, yet the game clock must not move, and
        // the real-time call must fire just once.
        host.StepSeconds(3);
        Assert.Equal(gameTime, host.Engine.Time.GameTime);
        Assert.Empty(t.FiredAt);
        Assert.Equal(0, t.Ticks);
        Assert.Equal(0, gameFired);
        Assert.Equal(1, realFired);

        Time.TimeScale = 1f;
        host.StepSeconds(0.6);
        Assert.Single(t.FiredAt);
        Assert.Equal(1, gameFired);
        // Ticks fall due at 0.1, 0.2 and so on to 0.6 s; the last sits on the edge of the time
        // stepped, so 5 and 6 are both right.
        Assert.InRange(t.Ticks, 5, 6);
    }

    [Fact]
    public void Repeating_calls_keep_their_rate_until_cancelled_by_name_or_all()
    {
        var (host, t) = Make();
        using var _ = host;
        t.InvokeRepeating("Tick", 0f, 0.25f);
        t.Invoke("Fire", 5f);
        host.StepSeconds(1.01);
        // Due at 0, 0.25, 0.5, 0.75 and 1.0 s, which makes five, or four if the last slips past
        // the end.
        Assert.InRange(t.Ticks, 4, 5);

        t.CancelInvoke("Tick");
        Assert.False(t.IsInvoking("Tick"));
        Assert.True(t.IsInvoking("Fire"));
        var ticks = t.Ticks;
        host.StepSeconds(1);
        Assert.Equal(ticks, t.Ticks);

        t.CancelInvoke();
        Assert.False(t.IsInvoking());
        // Reaches the time at which Fire was due, so a call that was merely hidden from IsInvoking
        // would be caught.
        host.StepSeconds(5);
        Assert.Empty(t.FiredAt);
    }

    [Fact]
    public void Calls_run_on_inactive_objects_and_are_dropped_with_a_destroyed_component()
    {
        var (host, t) = Make();
        using var _ = host;
        var other = new GameObject("other").AddComponent<Target>();
        t.Invoke("Fire", 0.5f);
        other.Invoke("Fire", 0.5f);
        var ownerGone = new GameObject("owner");
        var ownedFired = false;
        // The last argument ties the action to an object, and destroying that object must drop the
        // action.
        host.Engine.Scheduler.CallRealtime(0.5f, () => ownedFired = true, ownerGone);

        t.GameObject.SetActive(false);
        EngineObject.Destroy(other.GameObject);
        EngineObject.Destroy(ownerGone);
        host.StepSeconds(1);

        // Deactivating t does not hold back its call, unlike a coroutine, which ends with the
        // deactivation.
        Assert.Single(t.FiredAt);
        Assert.Empty(other.FiredAt);
        Assert.False(ownedFired);
        Assert.Equal(0, host.Engine.PendingDelayedCalls);
    }

    [Fact]
    public void An_unknown_method_is_logged_once_and_a_throwing_call_does_not_stop_the_frame()
    {
        var (host, t) = Make();
        using var _ = host;
        t.Invoke("NoSuchMethod", 0f);
        t.Invoke("NoSuchMethod", 0.1f);
        t.InvokeRepeating("NoSuchMethod", 0f, 1f);
        t.Invoke("Throws", 0f);
        t.Invoke("Fire", 0f);
        host.Step(3);

        // Three requests with the same bad name, one-shot and repeating, must give one error line
        // between them. Fire was asked for after Throws with the same zero delay, so its run shows
        // the exception was contained.
        Assert.Single(host.Errors, e => e.Contains("NoSuchMethod"));
        Assert.Single(host.Errors, e => e.Contains("boom"));
        Assert.Single(t.FiredAt);
        Assert.False(t.IsInvoking("NoSuchMethod"));
    }

    [Fact]
    public void Real_time_handles_report_and_cancel()
    {
        var (host, _) = Make();
        using var __ = host;
        var fired = 0;
        var call = host.Engine.Scheduler.CallRealtime(0.2f, () => fired++);
        Assert.True(call.IsPending);
        call.Cancel();
        Assert.False(call.IsPending);
        host.StepSeconds(1);
        Assert.Equal(0, fired);
        // A default handle belongs to no call and must answer false instead of throwing.
        Assert.False(default(RealtimeCall).IsPending);
    }

    [Fact]
    public void Cancelling_by_name_touches_only_that_component_and_spent_calls_leave_the_list()
    {
        var (host, t) = Make();
        using var _ = host;
        var other = new GameObject("other").AddComponent<Target>();
        t.InvokeRepeating("Tick", 0f, 0.1f);
        other.InvokeRepeating("Tick", 0f, 0.1f);
        t.CancelInvoke("Tick");
        Assert.True(other.IsInvoking("Tick"));
        host.StepSeconds(0.55);
        Assert.Equal(0, t.Ticks);
        Assert.InRange(other.Ticks, 5, 6);

        other.CancelInvoke();
        host.Step();
        Assert.Equal(0, host.Engine.PendingDelayedCalls);

        // a game that fires one-shot calls all session long must not keep every spent one
        for (var i = 0; i < 20; i++)
        {
            t.Invoke("Fire", 0f);
            host.Engine.Scheduler.CallAfter(0f, () => { });
            host.Engine.Scheduler.CallRealtime(0f, () => { });
            // Two steps are enough for the round's three calls to run, so sixty spent entries have
            // passed through by the end of the loop.
            host.Step(2);
        }
        Assert.Equal(20, t.FiredAt.Count);
        Assert.Equal(0, host.Engine.PendingDelayedCalls);

        // cancelled handles and the calls of a destroyed component go too, long before they were due
        host.Engine.Scheduler.CallRealtime(100f, () => { }).Cancel();
        host.Engine.Scheduler.CallAfter(100f, () => { }).Cancel();
        other.Invoke("Fire", 100f);
        // Destroys the component alone, not its object, and that must be enough to drop its call.
        EngineObject.Destroy(other);
        host.Step(2);
        Assert.Equal(0, host.Engine.PendingDelayedCalls);
    }

    [Fact]
    public void A_repeating_call_keeps_its_own_rate_after_its_first_delay()
    {
        var (host, t) = Make();
        using var _ = host;
        t.InvokeRepeating("Tick", 1f, 0.5f);
        host.StepSeconds(0.9);
        Assert.Equal(0, t.Ticks);
        // Brings the total to 1.95 s, just short of the third tick at 2.0.
        host.StepSeconds(1.05); // 1.0, 1.5
        Assert.Equal(2, t.Ticks);
        Assert.True(t.IsInvoking("Tick"));

        // a zero rate cannot spin the frame: it runs once a physics step and keeps running
        t.CancelInvoke();
        t.InvokeRepeating("Tick", 0f, 0f);
        host.Step(12);
        // The 2 is what Ticks already held; the range for the twelve frames is wide because
        // physics steps need not match frames one to one.
        Assert.InRange(t.Ticks, 2 + 4, 2 + 12);
        Assert.True(t.IsInvoking("Tick"));
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_calls_after_it_still_run()
    {
        var (host, _) = Make();
        using var __ = host;
        var ran = 0;
        // The faulty action is on game time and the counter on real time, so an error in one kind
        // must not keep the other from running.
        host.Engine.Scheduler.CallAfter(0f, static () => throw new InvalidOperationException("action fault"));
        host.Engine.Scheduler.CallRealtime(0f, () => ran++);
        host.Step(2);
        Assert.Single(host.Errors, e => e.Contains("action fault"));
        Assert.Equal(1, ran);
    }
}

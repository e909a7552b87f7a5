/*
 * Pins down when coroutines run, wait and stop, by stepping a headless engine and reading what
 * they leave behind. Make starts a host and a Runner, whose iterators append words to Log, some
 * tagged with the frame number. A test starts them with StartCoroutine, moves time with Step or
 * StepSeconds, then compares the log, IsRunning and the engine's RunningCoroutines. StartCoroutine
 * itself runs a routine up to its first yield, so the tick counts include one entry made before
 * any step.
 */
using System.Collections;

namespace CityRoam.Platform.Tests.Runtime;

public class CoroutineTests
{
    private sealed class Runner : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Read afresh by the lambdas in Until at every poll, so a test steers both waits by
        /// flipping it between steps.
        /// </summary>
        public bool Gate;

        /// <summary>
        /// Spans n frames: started in frame f, it logs begin@f at once and end@(f + n) after its n
        /// yields.
        /// </summary>
        public IEnumerator Frames(int n)
        {
            Log.Add("begin@" + Engine.Current.Time.FrameCount);
            for (var i = 0; i < n; i++)
                yield return null;
            Log.Add("end@" + Engine.Current.Time.FrameCount);
        }

        public IEnumerator GameSeconds(float s)
        {
            yield return new WaitForSeconds(s);
            Log.Add("game");
        }

        public IEnumerator RealSeconds(float s)
        {
            yield return new WaitForSecondsRealtime(s);
            Log.Add("real");
        }

        public IEnumerator Until()
        {
            yield return new WaitUntil(() => Gate);
            Log.Add("until");
            yield return new WaitWhile(() => Gate);
            Log.Add("while");
        }

        /// <summary>
        /// Waits in two ways, on the handle from StartCoroutine and on a bare iterator that the
        /// engine runs as a nested routine; either must finish before the line after it logs.
        /// </summary>
        public IEnumerator Outer()
        {
            yield return StartCoroutine(GameSeconds(0.5f));
            Log.Add("outer");
            yield return Frames(1);
            Log.Add("nested");
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Log.Add("tick");
                yield return null;
            }
        }

        public IEnumerator Chain()
        {
            Log.Add("chain@" + Engine.Current.Time.FrameCount);
            yield return Frames(1);
            Log.Add("after@" + Engine.Current.Time.FrameCount);
            yield return 42; // anything else waits one frame
            Log.Add("last@" + Engine.Current.Time.FrameCount);
        }

        public IEnumerator FaultyWait()
        {
            yield return new WaitUntil(static () => throw new InvalidOperationException("wait fault"));
            Log.Add("went on");
        }

        /// <summary>
        /// The yield puts the throw into a later step, so it surfaces inside the frame loop and not
        /// in the StartCoroutine call.
        /// </summary>
        public IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("coroutine fault");
        }
    }

    /// <summary>
    /// The step takes the new runner past its first frame before a test notes frame numbers. The
    /// caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost, Runner) Make()
    {
        var host = new HeadlessHost().Start();
        var r = new GameObject("runner").AddComponent<Runner>();
        host.Step();
        return (host, r);
    }

    [Fact]
    public void Yield_null_waits_one_frame_and_the_first_step_runs_at_once()
    {
        var (host, r) = Make();
        using var _ = host;
        var frame = host.Engine.Time.FrameCount;
        var co = r.StartCoroutine(r.Frames(3));
        Assert.Equal(["begin@" + frame], r.Log);
        // Two of the three frames leave the log at its begin entry; the third step adds end and
        // finishes the handle at the same time.
        host.Step(2);
        Assert.Single(r.Log);
        host.Step();
        Assert.Equal("end@" + (frame + 3), r.Log[^1]);
        Assert.False(co.IsRunning);
    }

    /// <summary>
    /// Both waits are 0.9 s. At scale 0.1 one real second gives 0.1 game seconds, so the real wait
    /// ends alone; at scale 0 even 5 s give no game time; and half a second is too short for
    /// either.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0, true, true)]
    [InlineData(0.1f, 1.0, false, true)]
    [InlineData(0f, 5.0, false, true)]
    [InlineData(1f, 0.5, false, false)]
    [InlineData(0f, 0.5, false, false)]
    public void Game_waits_follow_the_time_scale_and_real_waits_do_not(float scale, double realSeconds, bool gameDone, bool realDone)
    {
        var (host, r) = Make();
        using var _ = host;
        Time.TimeScale = scale;
        r.StartCoroutine(r.GameSeconds(0.9f));
        r.StartCoroutine(r.RealSeconds(0.9f));
        host.StepSeconds(realSeconds);
        Assert.Equal(gameDone, r.Log.Contains("game"));
        Assert.Equal(realDone, r.Log.Contains("real"));
    }

    [Fact]
    public void Wait_until_and_while_poll_every_frame_and_nested_routines_finish_first()
    {
        var (host, r) = Make();
        using var _ = host;
        r.StartCoroutine(r.Until());
        r.StartCoroutine(r.Outer());
        // Gate is still false, and five frames fall short of the 0.5 s wait in Outer, so neither
        // routine may log yet.
        host.Step(5);
        Assert.Empty(r.Log);
        r.Gate = true;
        host.Step();
        Assert.Equal(["until"], r.Log);
        // Until has moved on to its WaitWhile, which holds as long as Gate is true; clearing it
        // lets the next poll through.
        r.Gate = false;
        host.Step();
        Assert.Contains("while", r.Log);

        host.StepSeconds(0.6);
        Assert.Contains("game", r.Log);
        Assert.Contains("outer", r.Log);
        host.Step(2);
        Assert.Equal("nested", r.Log[^1]);
        Assert.True(r.Log.IndexOf("game") < r.Log.IndexOf("outer"));
        // the nested routine ran all its steps, a frame apart, before the outer one went on
        var begin = r.Log.FindIndex(static l => l.StartsWith("begin@", StringComparison.Ordinal));
        var end = r.Log.FindIndex(static l => l.StartsWith("end@", StringComparison.Ordinal));
        Assert.True(r.Log.IndexOf("outer") < begin && begin < end && end < r.Log.IndexOf("nested"), string.Join(",", r.Log));
        // Cuts off the six characters of begin@ and the four of end@ to compare the frame numbers,
        // which Frames(1) must place one apart.
        Assert.Equal(int.Parse(r.Log[begin][6..]) + 1, int.Parse(r.Log[end][4..]));
    }

    [Fact]
    public void Coroutines_stop_with_a_deactivated_or_destroyed_object_but_not_with_a_disabled_component()
    {
        var (host, r) = Make();
        using var _ = host;
        var co = r.StartCoroutine(r.Forever());
        r.Enabled = false;
        host.Step(2);
        // One tick from the start and one for each of the two steps: disabling the component did
        // not pause the routine.
        Assert.Equal(3, r.Log.Count);
        Assert.True(co.IsRunning);

        r.Enabled = true;
        r.GameObject.SetActive(false);
        Assert.False(co.IsRunning);
        r.GameObject.SetActive(true);
        host.Step(2);
        Assert.Equal(3, r.Log.Count); // reactivation does not resume it

        var again = r.StartCoroutine(r.Forever());
        EngineObject.Destroy(r.GameObject);
        host.Step(3);
        Assert.False(again.IsRunning);
        Assert.Equal(0, host.Engine.RunningCoroutines);
    }

    [Fact]
    public void A_parent_deactivation_stops_child_coroutines_and_an_inactive_object_cannot_start_one()
    {
        var (host, _) = Make();
        using var __ = host;
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform).AddComponent<Runner>();
        var co = child.StartCoroutine(child.Forever());
        parent.SetActive(false);
        Assert.False(co.IsRunning);

        // An inactive object still hands back a handle, already finished, and logs a warning that
        // names the object. The body does not run, so the log keeps the single tick of the first
        // start.
        var refused = child.StartCoroutine(child.Forever());
        Assert.False(refused.IsRunning);
        Assert.Contains(host.Lines, static l => l.Level == LogLevel.Warning && l.Text.Contains("child"));
        host.Step(2);
        Assert.Single(child.Log);
    }

    [Fact]
    public void Stop_calls_and_a_throwing_coroutine_end_only_that_coroutine()
    {
        var (host, r) = Make();
        using var _ = host;
        var a = r.StartCoroutine(r.Forever());
        var faulty = r.StartCoroutine(r.Faulty());
        host.Step(2);
        Assert.False(faulty.IsRunning);
        Assert.True(a.IsRunning);
        Assert.Single(host.Errors, e => e.Contains("coroutine fault"));

        r.StopCoroutine(a);
        Assert.False(a.IsRunning);
        var b = r.StartCoroutine(r.Forever());
        var c = r.StartCoroutine(r.Frames(100));
        r.StopAllCoroutines();
        Assert.False(b.IsRunning);
        Assert.False(c.IsRunning);
        // Null is a legal argument and must not throw.
        r.StopCoroutine(null);
        host.Step();
        Assert.Equal(0, host.Engine.RunningCoroutines);
    }

    [Fact]
    public void Deactivating_one_object_leaves_the_coroutines_of_others_running()
    {
        var (host, r) = Make();
        using var _ = host;
        var other = new GameObject("other").AddComponent<Runner>();
        var mine = r.StartCoroutine(r.Forever());
        var theirs = other.StartCoroutine(other.Forever());
        other.GameObject.SetActive(false);
        Assert.False(theirs.IsRunning);
        Assert.True(mine.IsRunning);
        host.Step(2);
        Assert.Equal(3, r.Log.Count);
        Assert.Equal(1, host.Engine.RunningCoroutines);

        other.GameObject.SetActive(true);
        var again = other.StartCoroutine(other.Forever());
        // StopAllCoroutines reaches the routines of its own component, so the one just started on
        // other must survive it.
        r.StopAllCoroutines();
        Assert.True(again.IsRunning);
    }

    [Fact]
    public void A_nested_routine_starts_in_the_same_step_and_its_caller_goes_on_in_the_step_it_ends()
    {
        var (host, r) = Make();
        using var _ = host;
        var f = host.Engine.Time.FrameCount;
        var co = r.StartCoroutine(r.Chain());
        host.Step(3);
        // At f the chain and its nested routine both begin; at f + 1 the nested one ends and the
        // chain resumes without losing a frame; the yielded 42 costs one more, so last lands on f
        // + 2.
        Assert.Equal([$"chain@{f}", $"begin@{f}", $"end@{f + 1}", $"after@{f + 1}", $"last@{f + 2}"], r.Log);
        Assert.False(co.IsRunning);
        Assert.Equal(0, host.Engine.RunningCoroutines);
    }

    [Fact]
    public void A_throwing_wait_condition_or_step_ends_that_coroutine_in_the_same_frame_with_an_error_line()
    {
        var (host, r) = Make();
        using var _ = host;
        var other = r.StartCoroutine(r.Forever());
        var wait = r.StartCoroutine(r.FaultyWait());
        var faulty = r.StartCoroutine(r.Faulty());
        host.Step();
        // One step is enough for both faults: the wait throws when its condition is polled, and
        // Faulty throws after its single yield. Forever must go on as the one routine left.
        Assert.False(wait.IsRunning);
        Assert.False(faulty.IsRunning);
        Assert.True(other.IsRunning);
        Assert.Single(host.Errors, e => e.Contains("wait fault"));
        Assert.Single(host.Errors, e => e.Contains("coroutine fault"));
        host.Step(3);
        Assert.DoesNotContain("went on", r.Log);
        Assert.Equal(1, host.Engine.RunningCoroutines);
    }
}

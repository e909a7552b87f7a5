/*
 * Tests Engine.SetPaused as the switch between foreground and background. Each test brings a
 * HeadlessHost into a known state, pauses it, steps on and compares what moved with what had to
 * stand still, and most then resume to see the game carry on from the same point. Ticker counts
 * frame callbacks and PauseLog records pause notifications. Pausing can be given a reason, and the
 * game stays in the background until each reason that paused it has been released.
 */
using System.Collections;
using System.Numerics;
using CityRoam.Platform.Tests.UI;

namespace CityRoam.Platform.Tests.Runtime;

/// <summary>The app in the background (a full-screen ad, a window without focus): the game stands still and comes back as it was.</summary>
public class SuspendTests
{
    private sealed class Ticker : Component
    {
        public int Updates, LateUpdates, FixedUpdates, CoroutineFrames, GameCalls;
        public bool KeyDownSeen;

        /// <summary>
        /// The coroutine begins with the first frame, so a test has to step before its counter
        /// means anything.
        /// </summary>
        protected internal override void Start() => StartCoroutine(EveryFrame());

        protected internal override void Update()
        {
            Updates++;
            if (Input.GetKeyDown(KeyCode.W))
                KeyDownSeen = true;
        }

        protected internal override void LateUpdate() => LateUpdates++;

        protected internal override void FixedUpdate() => FixedUpdates++;

        /// <summary>
        /// Invoked by name through Invoke, which is why it takes no arguments and the test passes
        /// nameof.
        /// </summary>
        public void GameCall() => GameCalls++;

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                CoroutineFrames++;
                yield return null;
            }
        }
    }

    [Fact]
    public void In_the_background_game_time_updates_coroutines_and_tweens_stop_while_real_time_calls_go_on_and_all_resume()
    {
        using var host = new HeadlessHost().Start();
        var ticker = new GameObject("ticker").AddComponent<Ticker>();
        var tweened = 0f;
        host.Step(3);
        // This call and the tween below run on game time, while the scheduler call further down
        // runs on real time. Both calls are due after 0.5 seconds, so during the two seconds in
        // the background only the real-time one may fire.
        ticker.Invoke(nameof(Ticker.GameCall), 0.5f);
        Tween.Float(0f, 1f, 2f, v => tweened = v);
        host.Step();
        var realtimeCalls = 0;
        host.Engine.Scheduler.CallRealtime(0.5f, () => realtimeCalls++);

        host.Engine.SetPaused(true);
        // Tuples compare element by element, so one assert covers all six values. They must match
        // exactly, because even a single extra frame counts as movement.
        var before = (ticker.Updates, ticker.LateUpdates, ticker.FixedUpdates, ticker.CoroutineFrames, host.Engine.Time.GameTime, tweened);
        host.StepSeconds(2);
        Assert.Equal(before, (ticker.Updates, ticker.LateUpdates, ticker.FixedUpdates, ticker.CoroutineFrames, host.Engine.Time.GameTime, tweened));
        Assert.Equal(0, ticker.GameCalls);
        Assert.Equal(1, realtimeCalls);

        host.Engine.SetPaused(false);
        host.StepSeconds(1);
        Assert.True(ticker.Updates > before.Updates && ticker.FixedUpdates > before.FixedUpdates && ticker.CoroutineFrames > before.CoroutineFrames);
        Assert.Equal(1, ticker.GameCalls);
        // One second of a two-second tween has been played since resuming, so it must have moved
        // on without finishing. Had the two seconds in the background counted, it would already
        // stand at 1.
        Assert.InRange(tweened, before.tweened + 0.2f, 0.99f);
    }

    [Fact]
    public void Keys_and_clicks_made_in_the_background_reach_neither_the_game_nor_its_buttons_but_the_overlay_still_answers()
    {
        using var host = new HeadlessHost().Start();
        var ticker = new GameObject("ticker").AddComponent<Ticker>();
        var clicks = new List<string>();
        var game = UiFixture.CanvasRoot("GameCanvas");
        var pause = UiFixture.MakeButton("GameButton", game.Transform, new Vector2(-300, 0), clicks);
        pause.Shortcut = KeyCode.P;
        var overlayRoot = UiFixture.CanvasRoot("OverlayCanvas");
        var overlay = overlayRoot.GetComponent<Canvas>()!;
        overlay.SortOrder = 100;
        // The setting that separates the two canvases: with it, the close button's shortcut works
        // during a pause, while the game canvas without it stays silent.
        overlay.AnswersWhileSuspended = true;
        var close = UiFixture.MakeButton("CloseButton", overlayRoot.Transform, new Vector2(300, 0), clicks);
        close.Shortcut = KeyCode.Escape;
        host.Step(2);

        host.Engine.SetPaused(true);
        // Pressed and never released, so W is still held on return. P is tapped instead, since it
        // is the game button's shortcut and must not trigger it.
        Input.Simulate(KeyCode.W, KeyEvent.Down);
        Input.Simulate(KeyCode.P, KeyEvent.Tap);
        host.Step(2);
        UISystem.Of(host.Engine).Layout();
        // Aims at the centre of the game button, converted from canvas to screen coordinates, so
        // the click would land if the canvas were listening. With P above, this tries both ways of
        // pressing it.
        Input.SimulateClick(GameObject.Find("GameCanvas")!.GetComponent<Canvas>()!.CanvasToScreen(pause.GetComponent<UIRect>()!.CanvasCenter));
        host.Step(2);
        Input.Simulate(KeyCode.Escape, KeyEvent.Tap);
        host.Step(2);
        Assert.Equal(["CloseButton"], clicks);

        host.Engine.SetPaused(false);
        host.Step(2);
        Assert.False(ticker.KeyDownSeen, "a key pressed under the ad and still held is no fresh press when the game returns");
        Assert.True(Input.GetKey(KeyCode.W), "a key still held is held when the game returns");
    }

    [Fact]
    public void A_playing_source_keeps_its_place_while_the_game_is_in_the_background()
    {
        using var host = new HeadlessHost().Start();
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.Clip = AudioClip.Tone("hum", 220, 10f);
        source.Play();
        host.StepSeconds(1);
        var at = source.Time;

        host.Engine.SetPaused(true);
        host.StepSeconds(2);
        // Exact equality is intended, as the position must not creep at all. IsPlaying stays true
        // because the source is held in place and not stopped.
        Assert.Equal(at, source.Time);
        Assert.True(source.IsPlaying);

        host.Engine.SetPaused(false);
        host.StepSeconds(1);
        // One second of playback after the pause, with a tenth of a second of tolerance. Counting
        // the background time would put it about 3 seconds further on.
        Assert.InRange(source.Time, at + 0.9f, at + 1.1f);
    }

    private sealed class PauseLog : Component
    {
        public List<bool> Calls = new();
        protected internal override void OnApplicationPause(bool paused) => Calls.Add(paused);
    }

    [Fact]
    public void Going_to_the_background_and_back_again_makes_nothing_however_large_the_scene()
    {
        using var host = new HeadlessHost().Start();
        // A city's worth of nesting: every object with children and components of its own.
        for (var i = 0; i < 50; i++)
        {
            // Fifty blocks of ten parts give 500 listeners below the root level, so a pause that
            // allocated per object or per level would show up clearly.
            var block = new GameObject($"block{i}");
            for (var j = 0; j < 10; j++)
                new GameObject("part", block.Transform).AddComponent<PauseLog>();
        }
        var log = new GameObject("log").AddComponent<PauseLog>();
        host.Step();
        // A first round lets one-time allocations happen before measuring. Each Calls list gets
        // its storage here: a List grows to four slots on its first Add, and the two rounds
        // together add exactly four entries, so the measured round needs no growth. A third round
        // would allocate.
        host.Engine.SetPaused(true, "full-screen ad");
        host.Engine.SetPaused(false, "full-screen ad");
        // Counts this thread only, so tests running in parallel do not disturb it. Keep anything
        // that allocates, asserts included, outside the two readings.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        host.Engine.SetPaused(true, "full-screen ad");
        host.Engine.SetPaused(false, "full-screen ad");
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Equal([true, false, true, false], log.Calls);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Focus_coming_back_under_an_ad_leaves_the_game_in_the_background_until_the_ad_closes()
    {
        using var host = new HeadlessHost().Start();
        var log = new GameObject("log").AddComponent<PauseLog>();
        host.Step();
        // Two reasons now hold the pause. Releasing "window" leaves "full-screen ad" in force, so
        // the engine stays paused until that one is released too.
        host.Engine.SetPaused(true, "full-screen ad");
        host.Engine.SetPaused(true, "window");
        host.Engine.SetPaused(false, "window");
        Assert.True(host.Engine.IsPaused);
        host.Engine.SetPaused(false, "full-screen ad");
        Assert.False(host.Engine.IsPaused);
        // Components hear only the overall change: the second reason and the first release send
        // nothing, which leaves one pause and one resume.
        Assert.Equal([true, false], log.Calls);
    }
}

/*
 * Plays a running game with seeded random input and checks its health at the same time. Attach
 * adds the system to the engine and subscribes it to the log, so state changes come from two
 * sides: BeginFrame once a frame, and OnLine whenever a line is logged. BeginFrame runs the checks
 * first, then, if Playing, releases due keys, keeps to the start scene, and either sits out a calm
 * spell or takes a random action. Two clocks drive it: _frame counts frames for key releases and
 * periodic checks, _loop adds up unscaled seconds for calm spells and time away. Problems found on
 * the way pass through Fault, which drops repeats; Finish then judges the collected object counts
 * and hands back the list.
 */
using System.Collections.Frozen;
using System.Globalization;
using System.Numerics;

namespace CityRoam.DevTools.bench;

/// <summary>One thing the monkey run found wrong.</summary>
public sealed record MonkeyFault(string Kind, int Frame, string Scene, string Message);

/// <summary>
/// A seeded player with no plan: it clicks visible buttons, calls what buttons are bound to (interactable or not,
/// shown or not), taps and holds keys, clicks anywhere on the screen and now and then sends the app to the
/// background. Every so often it calms down, closes what it can and waits, so a game left frozen behind a closed
/// panel shows up. While it plays it watches for error lines, positions gone NaN or far out of the world, counts
/// of objects, delayed calls and coroutines that keep rising, and wallet changes that no grant line accounts for.
/// </summary>
public sealed class MonkeyPlay : EngineSystem
{
    /// <summary>Lines the game writes to the error log on purpose, as the diagnostics of normal play.</summary>
    public static readonly FrozenSet<string> DesignedErrorLines = FrozenSet.Create(StringComparer.Ordinal,
        "doubleTheReward", "OnParticleCollision", "CompareTag", "NOS Reset Successfully!", "DisableButtons",
        "HitOnCollisionEnter", "HitOnTriggerEnter");

    private static readonly KeyCode[] Keys =
    [
        KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.E, KeyCode.F, KeyCode.Q, KeyCode.R, KeyCode.T, KeyCode.Y,
        KeyCode.U, KeyCode.G, KeyCode.P, KeyCode.C, KeyCode.J, KeyCode.K, KeyCode.B, KeyCode.N, KeyCode.M, KeyCode.X,
        KeyCode.Z, KeyCode.Space, KeyCode.Escape, KeyCode.Return, KeyCode.Tab, KeyCode.LeftShift, KeyCode.Backspace,
        KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Alpha1, KeyCode.Alpha2,
        KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.F3,
    ];

    /// <summary>
    /// Two holds out of three pick from these, so a vehicle is really driven for stretches and not
    /// just nudged.
    /// </summary>
    private static readonly KeyCode[] DrivingKeys = [KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.LeftShift, KeyCode.Space];

    /// <summary>
    /// Compared with lower-cased button names, so entries must be lower case. Those of one or two
    /// letters match more strictly, see CloseSomething.
    /// </summary>
    private static readonly string[] CloseWords = ["close", "back", "resume", "nothanks", "decline", "ok", "no", "off", "later", "cancel", "skip", "x"];

    /// <summary>
    /// Bounds X and Z on both sides of zero and Y from above; FloorLimit bounds Y from below.
    /// </summary>
    public const float WorldLimit = 20_000f;
    /// <summary>Nothing of the game's lies this deep; what does has fallen out of the world.</summary>
    public const float FloorLimit = -500f;
    /// <summary>
    /// Also sets the length of a calm spell, so raising it lengthens the waits as well as delaying
    /// the report.
    /// </summary>
    public const double SlowTimeLimitSeconds = 30;
    public const double AwayLimitSeconds = 60;
    /// <summary>
    /// IsGrowing needs 12 samples, so a scene has to be current at 12 of these ticks, 7200 frames,
    /// before its curves can be judged.
    /// </summary>
    public const int SampleEveryFrames = 600;

    /// <summary>
    /// The choices and the calm times all draw from this one generator. Adding, removing or
    /// reordering a draw changes what an existing seed plays.
    /// </summary>
    private readonly System.Random _rng;
    private readonly List<MonkeyFault> _faults = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _framesPerScene = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _actions = new(StringComparer.Ordinal);
    /// <summary>
    /// UpAt is a value of _frame, not a time. A key has at most one entry here, which HoldKey sees
    /// to.
    /// </summary>
    private readonly List<(KeyCode Key, int UpAt)> _held = new();
    private readonly Queue<string> _recent = new();
    /// <summary>
    /// Kept per scene, since scenes differ in size and a change of scene would otherwise look like
    /// growth.
    /// </summary>
    private readonly Dictionary<string, List<CountSample>> _samples = new(StringComparer.Ordinal);
    private string _lastAction = "";
    private int _frame;
    private double _loop;
    /// <summary>
    /// The _loop time at which the game was first seen outside the start scene; negative while it
    /// is not away.
    /// </summary>
    private double _awaySince = -1;
    /// <summary>
    /// Seconds of slow time without a panel, or negative infinity once the current spell has been
    /// reported.
    /// </summary>
    private double _slowFor;
    /// <summary>
    /// Refreshed every 30th frame, so it can lag behind the screen by up to 29 frames.
    /// </summary>
    private bool _panelOpen;
    private double _nextCalm;
    /// <summary>
    /// End of the current calm spell on the _loop clock; negative means the monkey is free to act.
    /// </summary>
    private double _calmUntil = -1;
    private long _coinsGranted;
    private long _gemsGranted;
    private int _grantLines;
    /// <summary>
    /// The balance as it would be without any logged grant. The ledger's rule is wallet = start +
    /// granted, for coins and gems alike.
    /// </summary>
    private long _coinsStart;
    private long _gemsStart;
    private bool _ledgerReady;
    private bool _quitSeen;

    private MonkeyPlay(string startScene, int seed)
    {
        StartScene = startScene;
        Seed = seed;
        _rng = new System.Random(seed);
        // The first calm comes 45 to 90 seconds in.
        _nextCalm = 45 + _rng.NextDouble() * 45;
    }

    /// <summary>Adds the monkey to an engine whose first scene is <paramref name="startScene"/>.</summary>
    public static MonkeyPlay Attach(Engine engine, string startScene, int seed)
    {
        var monkey = new MonkeyPlay(startScene, seed);
        engine.AddSystem(monkey);
        engine.Logger.LineLogged += monkey.OnLine;
        return monkey;
    }

    public string StartScene { get; }

    public int Seed { get; }

    /// <summary>False: the monkey watches but does not play (the soak lets the benchmark drive play in between).</summary>
    public bool Playing { get; set; } = true;

    public int Frames => _frame;

    public IReadOnlyList<MonkeyFault> Faults => _faults;

    public IReadOnlyDictionary<string, int> FramesPerScene => _framesPerScene;

    public IReadOnlyDictionary<string, int> Actions => _actions;

    public int GrantLines => _grantLines;

    public long CoinsGranted => _coinsGranted;

    public long GemsGranted => _gemsGranted;

    public bool QuitRequested => _quitSeen;

    /// <summary>Frames (counted every 30th) a panel was up; frames the game ran at a tenth of its speed or slower.</summary>
    public int PanelOpenFrames { get; private set; }

    public int SlowFrames { get; private set; }

    /// <summary>Calm spells that ended with no panel up: the waits in which a frozen game would have shown.</summary>
    public int CalmsWithEveryPanelClosed { get; private set; }

    // Before input reads the frame, so what the monkey queues is seen in the same frame.
    public override int Order => -2000;

    private string Scene => Engine.Scenes.ActiveSceneName;

    private readonly record struct CountSample(double Time, int Objects, int Components, int Updating, int Delayed, int Coroutines);

    /// <summary>
    /// Pass sameAs when the message holds changing numbers, such as a position; otherwise each new
    /// number makes a new key and gets past the repeat check.
    /// </summary>
    public void Fault(string kind, string message, string? sameAs = null)
    {
        // One report per kind and text (or per kind and what it is about): a fault that repeats every frame would
        // drown the rest.
        var key = kind + "|" + (sameAs ?? message);
        // The 200 limit keeps a badly broken run from growing the list without end.
        if (!_reported.Add(key) || _faults.Count >= 200)
            return;
        // Added after the key is built, so the same fault after different actions still counts as
        // a repeat.
        var context = _recent.Count > 0 ? " (last actions: " + string.Join("; ", _recent) + ")" : "";
        _faults.Add(new MonkeyFault(kind, _frame, Scene, message + context));
    }

    private void OnLine(LogLevel level, string text)
    {
        // Grant lines are tried first, whatever their level, and go to the ledger; they are never
        // reported as errors.
        if (Grants.TryParse(text, out var gems, out var amount))
        {
            _grantLines++;
            if (gems)
                _gemsGranted += amount;
            else
                _coinsGranted += amount;
            return;
        }
        if (level != LogLevel.Error || DesignedErrorLines.Contains(text) || text.StartsWith("restart ", StringComparison.Ordinal))
            return;
        // The message and the frame it came from; the log keeps the whole trace.
        var lines = text.Split('\n', 3);
        // With "Boom", then "  at Foo", then more lines, the text becomes "Boom at Foo". Splitting
        // into at most three pieces leaves the rest of the trace unsplit in the third.
        Fault("error", lines.Length > 1 ? lines[0] + " " + lines[1].Trim() : text);
    }

    protected override void BeginFrame()
    {
        _frame++;
        // Unscaled time, so the clocks go on when the game sets its time scale to zero, which is
        // the very state CheckTimeScale looks for.
        var dt = Engine.Time.UnscaledDeltaTime;
        _loop += dt;
        var scene = Scene;
        _framesPerScene[scene] = _framesPerScene.GetValueOrDefault(scene) + 1;
        CheckLedger();
        // Latched, so a request that stays set is counted once; the monkey plays on regardless.
        if (Engine.QuitRequested && !_quitSeen)
        {
            _quitSeen = true;
            Count("quit requested (ignored)");
        }
        // Looking through all images is spread out to every 30th frame, and a hit stands for the
        // 30 frames around it, so PanelOpenFrames is an estimate. It comes before CheckTimeScale,
        // which reads the result.
        if (_frame % 30 == 0)
        {
            _panelOpen = AnyPanelOpen();
            if (_panelOpen)
                PanelOpenFrames += 30;
        }
        CheckTimeScale(dt);
        if (_frame % 60 == 0)
            CheckPositions();
        if (_frame % SampleEveryFrames == 0)
            SampleCounts(scene);
        if (!Playing)
            return;
        ReleaseDueKeys();
        // Placed ahead of the calm logic so that the way back to the start scene also works during
        // a calm spell.
        KeepToStartScene(scene);
        if (_calmUntil < 0 && _loop >= _nextCalm)
        {
            // The spell lasts 30 + 15 = 45 seconds. Buttons are closed during the first 13 (45 -
            // 30 - 2), and the remaining 32 are left untouched, just longer than the 30 seconds of
            // slow time that CheckTimeScale reports.
            _calmUntil = _loop + SlowTimeLimitSeconds + 15;
            ReleaseAllKeys();
            Note("calm");
        }
        if (_calmUntil >= 0)
        {
            if (_loop >= _calmUntil)
            {
                _calmUntil = -1;
                // With a panel still up the slow-time check was held off, so such a spell proves
                // nothing and is not counted.
                if (!_panelOpen)
                    CalmsWithEveryPanelClosed++;
                // The next spell starts 60 to 120 seconds after this one ends.
                _nextCalm = _loop + 60 + _rng.NextDouble() * 60;
            }
            else if (_loop < _calmUntil - SlowTimeLimitSeconds - 2 && _frame % 20 == 0)
                CloseSomething();
            // Leaves before Act for the whole spell, including the frame that ends it.
            return;
        }
        // About one action in six frames, so the game gets some frames to react in between.
        if (_rng.Next(6) == 0)
            Act();
    }

    private void Act()
    {
        // Shares in percent: 35 button clicks, 10 direct calls, 23 taps, 12 holds of 10 to 249
        // frames, 13 clicks anywhere, 1 pause. Rolls 94 to 99 do nothing.
        var roll = _rng.Next(100);
        if (roll < 35)
            ClickButton();
        else if (roll < 45)
            InvokeBinding();
        else if (roll < 68)
            TapKey(Keys[_rng.Next(Keys.Length)]);
        else if (roll < 80)
            HoldKey(_rng.Next(3) == 0 ? Keys[_rng.Next(Keys.Length)] : DrivingKeys[_rng.Next(DrivingKeys.Length)], 10 + _rng.Next(240));
        else if (roll < 93)
            ClickAnywhere();
        else if (roll < 94)
            PauseAndResume();
    }

    private void ClickButton()
    {
        var buttons = VisibleButtons();
        if (buttons.Count == 0)
        {
            ClickAnywhere();
            return;
        }
        var b = buttons[_rng.Next(buttons.Count)];
        Click(b, "click " + b.GameObject.Name);
    }

    private void Click(Button b, string what)
    {
        var rect = b.GetComponent<UIRect>();
        var canvas = b.GetComponentInParent<Canvas>();
        Note(what);
        // Without a rectangle or canvas there is no screen point to aim at, so the button is
        // pressed directly. Otherwise the click goes through simulated input, at the button's
        // centre.
        if (rect is null || canvas is null)
            b.Press();
        else
            Input.SimulateClick(canvas.CanvasToScreen(rect.CanvasCenter));
    }

    private void InvokeBinding()
    {
        // Unlike VisibleButtons this does not filter on interactable or canvas state, and one call
        // in four takes in inactive objects too, so handlers run at moments a pointer could not
        // reach them.
        var all = Engine.FindObjectsOfType<Button>(includeInactive: _rng.Next(4) == 0);
        if (all.Count == 0)
            return;
        var b = all[_rng.Next(all.Count)];
        if (b.OnClick.ListenerCount == 0)
            return;
        Note("call " + b.GameObject.Name);
        b.OnClick.Invoke();
    }

    private void TapKey(KeyCode key)
    {
        Note("tap " + key);
        Input.Simulate(key, KeyEvent.Tap);
    }

    private void HoldKey(KeyCode key, int frames)
    {
        // A second entry for the same key would let the earlier release lift it while the later
        // hold should still be running.
        foreach (var (k, _) in _held)
            if (k == key)
                return;
        Note("hold " + key);
        Input.Simulate(key, KeyEvent.Down);
        _held.Add((key, _frame + frames));
    }

    private void ClickAnywhere()
    {
        var p = new Vector2((float)_rng.NextDouble() * Screen.Width, (float)_rng.NextDouble() * Screen.Height);
        Note("click at " + ((int)p.X).ToString(CultureInfo.InvariantCulture) + "," + ((int)p.Y).ToString(CultureInfo.InvariantCulture));
        Input.SimulateClick(p);
    }

    private void PauseAndResume()
    {
        Note("pause and resume");
        // Both calls fall within one frame, so the game gets the two notifications with no frame
        // in between.
        Engine.SetPaused(true);
        Engine.SetPaused(false);
    }

    private void CloseSomething()
    {
        // Closes at most one thing per call; BeginFrame calls again every 20 frames, so stacked
        // panels go one after another.
        foreach (var b in VisibleButtons())
        {
            var name = b.GameObject.Name.ToLowerInvariant();
            foreach (var word in CloseWords)
            {
                // Short words must be the whole name or its end: "no" takes "btn_no" but not
                // "notes". Longer ones may stand anywhere, so "resume" takes "resumebutton".
                if (!(word.Length <= 2 ? name == word || name.EndsWith(word, StringComparison.Ordinal) : name.Contains(word, StringComparison.Ordinal)))
                    continue;
                Click(b, "close with " + b.GameObject.Name);
                return;
            }
        }
        // Reached when no visible button matched. Escape is kept to times a panel was seen, as it
        // might otherwise open one.
        if (_panelOpen && _rng.Next(3) == 0)
            TapKey(KeyCode.Escape);
    }

    private List<Button> VisibleButtons()
    {
        var list = Engine.FindObjectsOfType<Button>();
        list.RemoveAll(static b => !b.IsInteractableInHierarchy || b.GetComponentInParent<Canvas>() is not { IsActiveAndEnabled: true });
        return list;
    }

    private void ReleaseDueKeys()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = _held.Count - 1; i >= 0; i--)
        {
            if (_held[i].UpAt > _frame)
                continue;
            Input.Simulate(_held[i].Key, KeyEvent.Up);
            _held.RemoveAt(i);
        }
    }

    private void ReleaseAllKeys()
    {
        foreach (var (k, _) in _held)
            Input.Simulate(k, KeyEvent.Up);
        _held.Clear();
    }

    private void KeepToStartScene(string scene)
    {
        // A start scene missing from the registry cannot be loaded, so it turns the return off
        // instead of failing.
        if (scene == StartScene || !Engine.Scenes.Registry.Contains(StartScene))
        {
            _awaySince = -1;
            return;
        }
        // Leaving at 100 s sets the mark; the scene is loaded again once the clock passes 160 s.
        // Coming back earlier clears the mark.
        if (_awaySince < 0)
            _awaySince = _loop;
        else if (_loop - _awaySince > AwayLimitSeconds)
        {
            _awaySince = -1;
            ReleaseAllKeys();
            Note("back to " + StartScene);
            Engine.Scenes.LoadScene(StartScene);
        }
    }

    private void Note(string what)
    {
        _lastAction = what;
        // Counts go by the first word: "tap W" and "tap Space" both add to "tap", and "click at
        // 10,20" shares "click" with button clicks.
        var space = what.IndexOf(' ');
        Count(space < 0 ? what : what[..space]);
        _recent.Enqueue(what);
        while (_recent.Count > 12)
            _recent.Dequeue();
    }

    private void Count(string kind) => _actions[kind] = _actions.GetValueOrDefault(kind) + 1;

    private void CheckLedger()
    {
        long coins = PlayerPrefs.GetInt(PrefKeys.Coins);
        long gems = PlayerPrefs.GetInt(PrefKeys.Gems);
        if (!_ledgerReady)
        {
            _ledgerReady = true;
            // Grants may be logged before the first check. With 50 already granted and 150 in the
            // wallet, the start becomes 100 and the sum holds.
            _coinsStart = coins - _coinsGranted;
            _gemsStart = gems - _gemsGranted;
            return;
        }
        if (coins != _coinsStart + _coinsGranted)
        {
            Fault("wallet", $"coins went to {coins}, but the grant lines add up to {_coinsStart + _coinsGranted} (after '{_lastAction}')");
            // Moves the baseline so that one unexplained change is reported once. With start 100,
            // 50 granted and 170 in the wallet, the start becomes 120 and the next frame agrees
            // again.
            _coinsStart = coins - _coinsGranted;
        }
        if (gems != _gemsStart + _gemsGranted)
        {
            Fault("wallet", $"gems went to {gems}, but the grant lines add up to {_gemsStart + _gemsGranted} (after '{_lastAction}')");
            _gemsStart = gems - _gemsGranted;
        }
        if (coins < 0 || gems < 0)
            Fault("wallet", "a balance went below zero");
    }

    /// <summary>A panel: a shown, pointer-catching image that covers a good part of its canvas.</summary>
    private bool AnyPanelOpen()
    {
        foreach (var img in Engine.FindObjectsOfType<Image>())
        {
            if (!img.Enabled || !img.RaycastTarget || img.Color.a < 0.05f)
                continue;
            var canvas = img.GetComponentInParent<Canvas>();
            var rect = img.GetComponent<UIRect>();
            // An image on the canvas object itself is passed over, as it is the backdrop and not a
            // panel.
            if (canvas is null || rect is null || !canvas.IsActiveAndEnabled || ReferenceEquals(canvas.GameObject, img.GameObject))
                continue;
            var whole = canvas.Rect;
            // On a canvas of 1000 by 500 this takes 150,000 square units, for example 500 by 300.
            if (rect.Rect.Width * rect.Rect.Height >= 0.3f * whole.Width * whole.Height)
                return true;
        }
        return false;
    }

    private void CheckTimeScale(float dt)
    {
        var scale = Engine.Time.TimeScale;
        // The margin above 0.1 absorbs float rounding. This count includes slow frames under an
        // open panel; the timer below does not.
        if (scale <= 0.1001f)
            SlowFrames++;
        if (scale > 0.1001f || _panelOpen)
        {
            _slowFor = 0;
            return;
        }
        _slowFor += dt;
        if (_slowFor > SlowTimeLimitSeconds)
        {
            Fault("time scale", $"time scale {scale.ToString("0.###", CultureInfo.InvariantCulture)} for {SlowTimeLimitSeconds:0} s with no panel open");
            // Adding to negative infinity leaves it unchanged, so the spell is not reported again
            // until normal speed or a panel resets it to zero.
            _slowFor = double.NegativeInfinity;
        }
    }

    private void CheckPositions()
    {
        foreach (var root in Engine.Roots)
        {
            Transform? first = null;
            var count = 0;
            var nan = false;
            FindStrays(root.Transform, ref first, ref count, ref nan);
            // The root's name serves as the repeat key, because count and position in the message
            // change from check to check.
            if (first is not null)
                Fault(nan ? "NaN position" : "runaway position", $"{root.Name}: {count} transforms out of the world, {first.GameObject.Name} at {first.Position}", root.Name);
        }
    }

    private static void FindStrays(Transform t, ref Transform? first, ref int count, ref bool nan)
    {
        // An inactive object ends the descent, since its children are inactive in the hierarchy as
        // well.
        if (t.IsDestroyed || !t.GameObject.ActiveInHierarchy)
            return;
        var p = t.Position;
        // Tested apart from the limits because comparisons with NaN are false, so a NaN would pass
        // as being inside the world.
        var bad = !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z);
        if (bad || MathF.Abs(p.X) > WorldLimit || MathF.Abs(p.Z) > WorldLimit || p.Y < FloorLimit || p.Y > WorldLimit)
        {
            count++;
            nan |= bad;
            // Parents are visited before children, so the transform named is the topmost stray on
            // the first branch that has one.
            first ??= t;
        }
        for (var i = 0; i < t.ChildCount; i++)
            FindStrays(t.GetChild(i), ref first, ref count, ref nan);
    }

    private void SampleCounts(string scene)
    {
        int objects = 0, components = 0;
        foreach (var root in Engine.Roots)
            CountTree(root.Transform, ref objects, ref components);
        if (!_samples.TryGetValue(scene, out var list))
            _samples[scene] = list = new List<CountSample>();
        list.Add(new CountSample(_loop, objects, components, Engine.UpdatingComponents, Engine.PendingDelayedCalls, Engine.RunningCoroutines));
    }

    private static void CountTree(Transform t, ref int objects, ref int components)
    {
        // Inactive objects are counted here, unlike in FindStrays, so pooled or hidden objects
        // that pile up show in the curve.
        if (t.IsDestroyed)
            return;
        objects++;
        components += t.GameObject.Components.Count;
        for (var i = 0; i < t.ChildCount; i++)
            CountTree(t.GetChild(i), ref objects, ref components);
    }

    /// <summary>Ends the run: the count curves are judged and the faults are final.</summary>
    public IReadOnlyList<MonkeyFault> Finish()
    {
        // Call this once, at the end: the judging below adds its faults anew on each call.
        ReleaseAllKeys();
        foreach (var (scene, list) in _samples)
        {
            Judge(scene, list, "game objects", static s => s.Objects);
            Judge(scene, list, "components", static s => s.Components);
            Judge(scene, list, "updating components", static s => s.Updating);
            Judge(scene, list, "delayed calls", static s => s.Delayed);
            Judge(scene, list, "coroutines", static s => s.Coroutines);
        }
        return _faults;
    }

    public IEnumerable<(string Scene, double Time, int Objects, int Components, int Updating, int Delayed, int Coroutines)> CountCurve()
    {
        // Runs lazily over the live samples, so read it when sampling has stopped; a sample added
        // during the loop would break the enumeration.
        foreach (var (scene, list) in _samples)
            foreach (var s in list)
                yield return (scene, s.Time, s.Objects, s.Components, s.Updating, s.Delayed, s.Coroutines);
    }

    private void Judge(string scene, List<CountSample> samples, string what, Func<CountSample, int> of)
    {
        var values = samples.Select(of).ToArray();
        // Goes straight to the list, past Fault's limit and action trail: growth belongs to the
        // whole run, not to the last few actions.
        if (IsGrowing(values) is { } growth)
            _faults.Add(new MonkeyFault("growth", _frame, scene, $"{what} keep growing in {scene}: {growth}"));
    }

    /// <summary>
    /// A curve that keeps growing: past its first tenth, each third stays above everything the third before it
    /// reached. A crowd or traffic that comes and goes, or a one-off object made late, does not count.
    /// </summary>
    public static string? IsGrowing(IReadOnlyList<int> values)
    {
        if (values.Count < 12)
            return null;
        // With 30 samples, 3 are skipped and the thirds cover indexes 3-11, 12-20 and 21-29. With
        // 12, they cover 1-3, 4-6 and 7-11, as the last third takes the remainder.
        var skip = values.Count / 10;
        var n = values.Count - skip;
        var third = n / 3;
        int Max(int from, int count)
        {
            var m = int.MinValue;
            for (var i = from; i < from + count; i++)
                m = Math.Max(m, values[i]);
            return m;
        }
        int Min(int from, int count)
        {
            var m = int.MaxValue;
            for (var i = from; i < from + count; i++)
                m = Math.Min(m, values[i]);
            return m;
        }
        var a = skip;
        var b = skip + third;
        var c = skip + 2 * third;
        var lastCount = values.Count - c;
        // Both steps must rise strictly. A curve of 5s, then 8s, then 8s passes the first test but
        // fails the second, so a single jump that levels off is not growth.
        if (Min(b, third) > Max(a, third) && Min(c, lastCount) > Max(b, third))
            return $"{values[skip]} after warm-up, {values[^1]} at the end ({values.Count} samples)";
        return null;
    }
}

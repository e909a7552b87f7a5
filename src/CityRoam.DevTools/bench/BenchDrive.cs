using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace CityRoam.DevTools.bench;

/// <summary>
/// The scripted drive behind <c>--bench</c>: main menu, then the city on foot to a parked car, a lap of the main
/// roads through traffic, a ramp jump where the city has a ramp, a drift, and on foot again among pedestrians;
/// then the same lap with nobody about, with the city's own numbers and with four times as many. Everything is
/// driven through the game's and the packages' own operations (car inputs, placing, entering and leaving), and a
/// car that gets stuck is put back on the route, so the drive survives changes to the city. It prints a table and
/// writes the figures as JSON into the data folder.
/// </summary>
public sealed partial class BenchDrive : EngineSystem
{
    public const int WarmupFrames = 120;
    public const int ScaleFrames = 900;
    /// <summary>The city has no crowd of its own yet; the drive brings this many walkers so the scaling has something to scale.</summary>
    public const int FallbackPedestrians = 12;

    private readonly int _seed;
    private readonly bool _headless;
    private readonly bool _laps;
    private readonly System.Random _rng;
    private readonly List<Sample> _drive = new(8192);
    private readonly List<Sample> _scaleSamples = new(1024);
    private readonly List<ScaleResult> _scale = new();
    private readonly List<string> _skipped = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<AICharacter> _crowd = new();
    private readonly List<Transform> _crowdTargets = new();
    private readonly List<Vector3> _route = new();
    private readonly List<CarController> _parked = new();
    private readonly List<Transform> _ramps = new();
    private IEnumerator<Step>? _script;
    private double _lastBegin = -1;
    private bool _recording;
    private List<Sample>? _into;
    private double _menuMs = double.NaN;
    private double _gameplayMs = double.NaN;
    private double _gameplayLoadMs = double.NaN;
    private int _gc0, _gc1, _gc2;
    private bool _written;
    private int _sceneTraffic;
    private int _scenePedestrians;
    private CarController? _car;
    private GameController? _gc;
    private int _routeIndex;
    private float _stuckSeconds;
    private float _backingSeconds;
    private int _backups;
    private Vector3 _crowdCentre;
    private float _crowdHalf;
    private int _resets;
    private int _unfrozen;
    private float _topKmh;
    private int _lapPoints;

    private BenchDrive(int seed, bool headless, bool laps)
    {
        _seed = seed;
        _headless = headless;
        _laps = laps;
        _rng = new System.Random(seed);
    }

    private readonly record struct Sample(double Sim, double Render, double Frame, long Bytes, int Phase, RenderFrameStats Drawn, bool Compared = false, bool Settling = false, int Sites = -1);

    /// <summary>
    /// With <c>--trace</c>, each drive frame's calls over <see cref="FrameTrace.FrameSiteMs"/> and its compiling
    /// time, kept in lists sized up front so the log itself does not allocate in the frames it measures.
    /// </summary>
    private readonly List<FrameTrace.FrameSite> _frameSites = new(_traceCapacity);
    private readonly List<(int First, int Count, double JitMs, long JitMethods)> _frameTraces = new(8192);
    private const int _traceCapacity = 1 << 16;
    /// <summary>Frames of each kind listed with their profile at the end of a traced run.</summary>
    private const int SlowFramesListed = 12;

    /// <summary>Frames in one block of the side-by-side comparison; the first few after a switch are left out.</summary>
    private const int CompareBlock = 60;
    private const int CompareSettle = 3;
    private GraphicsPreset? _compare;
    private int _stillShadowRedraws;
    private bool _trace;
    private GraphicsPreset _base;
    private bool _comparing;
    private int _compareFrame;

    private static readonly string[] PhaseNames = ["on foot to the car", "lap", "ramp", "drift", "on foot in the crowd", "scaling", "empty scene"];
    private int _phase;
    private Stats _empty;
    private readonly List<Sample> _emptySamples = new(256);

    /// <summary>A camera and nothing else: what a frame costs before the game draws anything.</summary>
    public const string EmptyScene = "BenchEmpty";

    public static void BuildEmpty(SceneInstance scene)
    {
        var cam = new GameObject("BenchCamera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
    }

    /// <summary>A scaling row: the numbers it was set to, the most traffic cars seen driving at once, and its figures.</summary>
    private readonly record struct ScaleResult(int Traffic, int Pedestrians, int TrafficSeen, Stats Stats);

    private enum Step { Next }

    /// <summary>Hooks the drive into a host whose command line asked for it.</summary>
    public static void Attach(GameHost host)
    {
        if (!host.Options.Bench)
            return;
        var drive = new BenchDrive(host.Options.Seed ?? 1, host.Options.Headless, laps: false) { _compare = host.Options.Compare, _trace = host.Options.FrameTrace };
        host.Engine.AddSystem(drive);
        drive._script = drive.Script().GetEnumerator();
        // Frames as fast as they come: a frame cap or vsync would measure the wait, not the work.
        drive._frameRateBefore = Application.TargetFrameRate;
        drive._vsyncBefore = Window.VSync;
        Application.TargetFrameRate = 0;
        Window.VSync = false;
    }

    /// <summary>
    /// The drive without its report, lap after lap on demand (the soak run): <see cref="StartLap"/> begins one from
    /// the main menu, and the drive idles between laps.
    /// </summary>
    public static BenchDrive AddLaps(Engine engine, int seed)
    {
        var drive = new BenchDrive(seed, headless: true, laps: true);
        engine.AddSystem(drive);
        return drive;
    }

    public int Laps { get; private set; }

    public bool LapRunning => _script is not null;

    public void StartLap()
    {
        _drive.Clear();
        _scaleSamples.Clear();
        _scale.Clear();
        _emptySamples.Clear();
        _skipped.Clear();
        _recording = false;
        _into = null;
        _car = null;
        _phase = 0;
        _resets = 0;
        _topKmh = 0;
        _lapPoints = 0;
        if (Engine.Scenes.ActiveSceneName != Scenes.MainMenu.ToString())
            Engine.Scenes.LoadScene(Scenes.MainMenu.ToString());
        _script = Script().GetEnumerator();
    }

    /// <summary>Traffic cars the last lap allowed at most: four times the city's own number.</summary>
    public int TrafficLimit => 4 * _sceneTraffic;

    /// <summary>Walkers the last lap allowed at most: four times the city's own crowd (or the drive's walkers).</summary>
    public int PedestrianLimit => 4 * _scenePedestrians;

    private int _frameRateBefore;
    private bool _vsyncBefore;

    public override int Order => -1000;

    private string Mode => _headless ? "headless" : "window";

    protected override void BeginFrame()
    {
        var now = _clock.Elapsed.TotalMilliseconds;
        var e = Engine;
        if (_recording && _into is not null && _lastBegin >= 0)
        {
            var settling = _compare is not null && _into == _drive && _compareFrame % CompareBlock < CompareSettle;
            var sites = e.Trace.Enabled && _into == _drive ? KeepFrameTrace(e.Trace) : -1;
            _into.Add(new Sample(e.LastSimulationMilliseconds, e.LastRenderMilliseconds, now - _lastBegin, e.LastFrameAllocatedBytes, _phase, RenderStats.LastFrame, _comparing, settling, sites));
        }
        _lastBegin = now;
        e.Trace.Enabled = _trace && _recording && _into == _drive;
        AlternatePreset();
        if (_script is null)
            return;
        // A panel that freezes the game (an offer, a pause) would leave the rest of the drive measuring a still
        // frame; the drive notes it and lets time run on.
        if (_recording && e.Time.TimeScale == 0f)
        {
            e.Time.TimeScale = 1f;
            _unfrozen++;
        }
        var stepped = _script.MoveNext();
        // The frame that ends the drive (a scene load, the report) is not part of it.
        e.Trace.Enabled = _trace && _recording && _into == _drive;
        if (!stepped)
        {
            _script = null;
            if (_laps)
            {
                Laps++;
                return;
            }
            Finish();
            e.RequestQuit();
        }
    }

    private int KeepFrameTrace(FrameTrace trace)
    {
        var first = _frameSites.Count;
        var count = 0;
        // By index: a foreach over the read-only list would allocate its enumerator in every frame it logs.
        var sites = trace.LastFrame;
        for (var i = 0; i < sites.Count && _frameSites.Count < _frameSites.Capacity; i++)
        {
            _frameSites.Add(sites[i]);
            count++;
        }
        if (_frameTraces.Count == _frameTraces.Capacity)
            return -1;
        _frameTraces.Add((first, count, trace.LastFrameJitMs, trace.LastFrameJitMethods));
        return _frameTraces.Count - 1;
    }

    /// <summary>One line per frame: its place in the drive, phase, preset, times, compiling, and its slower calls.</summary>
    private void AppendFrameLog(StringBuilder table, CultureInfo c, string title, IEnumerable<int> frames)
    {
        table.AppendLine(c, $"  {title}");
        foreach (var index in frames)
        {
            var s = _drive[index];
            var preset = _compare is { } other ? (s.Compared ? other : _base).ToString() : "";
            var line = new StringBuilder();
            line.Append(c, $"    #{index,-5} {PhaseNames[s.Phase],-20} {preset,-6} sim {s.Sim,6:0.00} render {s.Render,6:0.00} frame {s.Frame,6:0.00}");
            if (!_headless)
                line.Append(c, $" drawn {s.Drawn.DrawnRenderers} calls {s.Drawn.DrawCalls} shadow {s.Drawn.ShadowCasters}");
            if (s.Sites >= 0)
            {
                var (first, count, jitMs, jitMethods) = _frameTraces[s.Sites];
                line.Append(c, $" jit {jitMs:0.00} ms/{jitMethods}:");
                for (var i = first; i < first + count; i++)
                    line.Append(c, $" {_frameSites[i].Phase} {_frameSites[i].Type.Name} {_frameSites[i].Ms:0.00};");
            }
            table.AppendLine(line.ToString());
        }
    }

    /// <summary>During the drive, switches between the run's preset and the compared one every block of frames.</summary>
    private void AlternatePreset()
    {
        if (_compare is not { } other)
            return;
        if (!_recording || _into != _drive)
        {
            if (_comparing)
                Engine.Graphics.Pin(_base);
            _comparing = false;
            return;
        }
        if (_compareFrame == 0)
            _base = Engine.Graphics.Preset ?? GraphicsPreset.High;
        var alt = _compareFrame / CompareBlock % 2 == 1;
        _compareFrame++;
        if (alt == _comparing)
            return;
        _comparing = alt;
        Engine.Graphics.Pin(alt ? other : _base);
    }

    protected override void Shutdown()
    {
        // A run cut short by --seconds or the window's close button still reports what it measured.
        if (!_written && !_laps)
            Finish();
        if (_laps)
            return;
        Application.TargetFrameRate = _frameRateBefore;
        Window.VSync = _vsyncBefore;
    }

    private static double SinceProcessStart()
    {
        using var p = Process.GetCurrentProcess();
        return (DateTime.Now - p.StartTime).TotalMilliseconds;
    }

    private IEnumerable<Step> Script()
    {
        var e = Engine;
        // The first frame the menu has been up is the first frame a player could click it.
        while (e.Scenes.ActiveSceneName != Scenes.MainMenu.ToString())
            yield return Step.Next;
        yield return Step.Next;
        _menuMs = SinceProcessStart();
        for (var i = 0; i < 30; i++)
            yield return Step.Next;

        // The drive must not stop for the first visit's film or the rating question.
        PlayerPrefs.SetInt(PrefKeys.CutScene1stTime, 1);
        PlayerPrefs.SetInt(PrefKeys.RateUs, 1);
        e.Reseed(_seed);
        var requested = _clock.Elapsed.TotalMilliseconds;
        e.Scenes.LoadScene("Gameplay");
        while (e.Scenes.ActiveSceneName != "Gameplay")
            yield return Step.Next;
        AnswerConsent();
        yield return Step.Next;
        _gameplayLoadMs = _clock.Elapsed.TotalMilliseconds - requested;
        _gameplayMs = SinceProcessStart();
        CountScenePopulation();

        foreach (var s in UntilDetailChosen())
            yield return s;
        SetPopulation(1);
        for (var i = 0; i < WarmupFrames; i++)
            yield return Step.Next;

        _gc0 = GC.CollectionCount(0);
        _gc1 = GC.CollectionCount(1);
        _gc2 = GC.CollectionCount(2);
        // The drive's own look-ups walk every object of the city: made before its frames are measured. A ramp may
        // be switched on only later in the drive, so every one is listed and the active one picked when it is due.
        FindRamps();
        _gc = e.FindObjectOfType<GameController>();
        // The look-ups and their lists are the drive's own work, not the city's: the drive's frames begin with the next one.
        yield return Step.Next;
        _into = _drive;
        _recording = true;
        var stillShadows = FrameTools.StillShadowRedraws;
        foreach (var s in Drive())
            yield return s;
        _stillShadowRedraws = FrameTools.StillShadowRedraws - stillShadows;
        _recording = false;
        // The drive's collections; the held view's recording and replays are the bench's own work.
        _gc0 = GC.CollectionCount(0) - _gc0;
        _gc1 = GC.CollectionCount(1) - _gc1;
        _gc2 = GC.CollectionCount(2) - _gc2;
        if (!_headless && !_laps)
            foreach (var s in HeldView())
                yield return s;

        _phase = 5;
        // The first row after a scene load pays for code and contacts met for the first time; a row at four times
        // the city's numbers that is not reported takes that cost, so each reported row measures what it names.
        var warmup = true;
        foreach (var factor in new[] { 4, 0, 1, 4 })
        {
            e.Reseed(_seed);
            e.Scenes.LoadScene("Gameplay");
            yield return Step.Next;
            while (e.Scenes.ActiveSceneName != "Gameplay")
                yield return Step.Next;
            yield return Step.Next;
            foreach (var s in UntilDetailChosen())
                yield return s;
            SetPopulation(factor);
            if (!TakeCar())
                break;
            for (var i = 0; i < WarmupFrames; i++)
            {
                DriveRoute(60f);
                yield return Step.Next;
            }
            _scaleSamples.Clear();
            _into = _scaleSamples;
            _recording = true;
            var spawner = e.FindObjectOfType<TrafficSpawner>();
            var seen = 0;
            for (var i = 0; i < ScaleFrames; i++)
            {
                DriveRoute(60f);
                seen = Math.Max(seen, spawner is null ? 0 : spawner.ActiveCount);
                yield return Step.Next;
            }
            _recording = false;
            if (!warmup)
                _scale.Add(new ScaleResult(_sceneTraffic * factor, _scenePedestrians * factor, seen, Stats.Of(_scaleSamples)));
            warmup = false;
        }

        if (e.Scenes.Registry.Contains(EmptyScene))
        {
            _phase = 6;
            e.Scenes.LoadScene(EmptyScene);
            yield return Step.Next;
            while (e.Scenes.ActiveSceneName != EmptyScene)
                yield return Step.Next;
            for (var i = 0; i < 30; i++)
                yield return Step.Next;
            _into = _emptySamples;
            _recording = true;
            for (var i = 0; i < 180; i++)
                yield return Step.Next;
            _recording = false;
            _empty = Stats.Of(_emptySamples);
        }
    }

    private IEnumerable<Step> Drive()
    {
        var gc = _gc;
        var walker = gc?.CharPlayer?.GetComponent<ThirdPersonCharacter>();
        if (gc is null || walker is null)
        {
            _skipped.Add("the city has no player");
            yield break;
        }

        // On foot to the nearest parked car.
        _phase = 0;
        var car = NearestParkedCar(walker.Transform.Position);
        walker.useInput = false;
        for (var i = 0; i < 300 && car is not null; i++)
        {
            var to = car.Transform.Position - walker.Transform.Position;
            to.Y = 0;
            if (to.Length() < 3.5f)
                break;
            WalkTowards(walker, to);
            yield return Step.Next;
        }
        walker.moveInput = Vector2.Zero;
        if (!TakeCar())
        {
            _skipped.Add("no car to drive");
            yield break;
        }

        // A lap of the main roads, at speed through the traffic; street hazards and crossing traffic can cost a few
        // resets, so the lap has time enough for them.
        _phase = 1;
        // Frames under a full-screen ad (a ramp jump or a level's end asks for one) stand still and do not use up
        // the lap's time.
        for (var i = 0; i < 6000 && _routeIndex < _route.Count; i += Engine.IsPaused ? 0 : 1)
        {
            DriveRoute(80f, loop: false);
            yield return Step.Next;
        }
        _lapPoints = _routeIndex;

        // A ramp, if the city has one: lined up well before it, then flat out.
        _phase = 2;
        var ramp = ActiveRamp();
        if (ramp is null)
            _skipped.Add("ramp jump (the city has no ramp)");
        else if (_car is not null)
        {
            var back = ramp.Forward;
            back.Y = 0;
            back = back.LengthSquared() > 1e-4f ? Vector3.Normalize(back) : Vector3.UnitZ;
            var from = ramp.Position - back * 60f;
            _car.PlaceAt(new Vector3(from.X, 0.6f, from.Z), Quaternion.CreateFromYawPitchRoll(MathF.Atan2(back.X, back.Z), 0, 0));
            for (var i = 0; i < 360; i++)
            {
                SetInputs(throttle: 1f, steer: 0f, brake: 0f, handbrake: 0f);
                yield return Step.Next;
            }
        }

        // A drift: up to speed on a straight, then the handbrake and full lock.
        _phase = 3;
        if (_car is not null)
        {
            PlaceOnRoute(StartPoint);
            for (var i = 0; i < 180; i++)
            {
                DriveRoute(80f);
                yield return Step.Next;
            }
            for (var i = 0; i < 150; i++)
            {
                SetInputs(throttle: 0.6f, steer: 1f, brake: 0f, handbrake: 1f);
                yield return Step.Next;
            }
            for (var i = 0; i < 120; i++)
            {
                SetInputs(throttle: 0f, steer: 0f, brake: 1f, handbrake: 0f);
                yield return Step.Next;
            }
            _car.ClearInputs();
            gc.ExitAfterAd();
        }
        for (var i = 0; i < 30; i++)
            yield return Step.Next;

        // On foot again, a stroll through the crowd.
        _phase = 4;
        walker = gc.CharPlayer?.GetComponent<ThirdPersonCharacter>();
        if (walker is null || _crowd.Count == 0)
        {
            _skipped.Add("on foot among pedestrians (no crowd)");
            yield break;
        }
        walker.useInput = false;
        walker.Halt();
        Place(walker, _crowdCentre + new Vector3(-_crowdHalf * 0.8f, 0.1f, 0));
        for (var i = 0; i < 600; i++)
        {
            var corner = (i / 150) % 4;
            var goal = _crowdCentre + corner switch
            {
                0 => new Vector3(_crowdHalf * 0.7f, 0, -_crowdHalf * 0.5f),
                1 => new Vector3(_crowdHalf * 0.7f, 0, _crowdHalf * 0.7f),
                2 => new Vector3(-_crowdHalf * 0.7f, 0, _crowdHalf * 0.5f),
                _ => new Vector3(-_crowdHalf * 0.7f, 0, -_crowdHalf * 0.7f),
            };
            var to = goal - walker.Transform.Position;
            to.Y = 0;
            WalkTowards(walker, to);
            yield return Step.Next;
        }
        walker.moveInput = Vector2.Zero;
    }

    /// <summary>
    /// The city's detail control sets traffic half a second after the city loads; the drive's own numbers go in
    /// after that, or the control would quietly override them.
    /// </summary>
    private IEnumerable<Step> UntilDetailChosen()
    {
        for (var i = 0; i < 180; i++)
        {
            var detail = Engine.FindObjectOfType<GraphsControl>();
            if (detail is null || detail.DetailLevel >= 0)
                yield break;
            yield return Step.Next;
        }
        _skipped.Add("the city's detail level was not chosen within 180 frames; its numbers may override the drive's");
    }

    private void CountScenePopulation()
    {
        var traffic = Engine.FindObjectOfType<TrafficSpawner>();
        _sceneTraffic = traffic?.maxActive ?? 0;
        _scenePedestrians = Engine.FindObjectsOfType<AICharacter>().Count;
        if (_scenePedestrians == 0)
            _scenePedestrians = FallbackPedestrians;
    }

    /// <summary>Traffic and crowd at <paramref name="factor"/> times the city's own numbers; the route is laid out again.</summary>
    private void SetPopulation(int factor)
    {
        _parked.Clear();
        _parked.AddRange(Engine.FindObjectsOfType<CarController>());
        var city = GameData.Current.City;
        BuildRoute(city);
        if (Engine.FindObjectOfType<TrafficSpawner>() is { } traffic)
        {
            traffic.maxActive = _sceneTraffic * factor;
            // Fill the streets at once, not over the first seconds of the lap.
            traffic.attemptsPerFrame = Math.Max(traffic.attemptsPerFrame, 8);
        }

        _crowd.Clear();
        _crowdTargets.Clear();
        var own = Engine.FindObjectsOfType<AICharacter>();
        foreach (var p in own)
            p.GameObject.SetActive(factor > 0);
        if (factor > 0)
            _crowd.AddRange(own);
        var wanted = _scenePedestrians * factor;
        if (wanted <= _crowd.Count)
            return;

        // The bench crowd walks a park of the city beside the lap, on its own walkable patch.
        var park = city.parkBlocks.Length > 0 ? city.parkBlocks[0] : [1, 1];
        var min = city.BlockMin(park[0], park[1]);
        _crowdHalf = city.BlockSize / 2f - 2f;
        _crowdCentre = min + new Vector3(city.BlockSize / 2f, 0, city.BlockSize / 2f);
        var root = new GameObject("BenchCrowd");
        var surface = root.AddComponent<NavMeshSurface>();
        root.Transform.Position = _crowdCentre;
        surface.Size = new Vector3(_crowdHalf * 2f, 0.2f, _crowdHalf * 2f);
        surface.Center = new Vector3(0, -0.1f, 0);
        for (var i = _crowd.Count; i < wanted; i++)
        {
            var at = RandomCrowdPoint();
            var ped = AICharacter.Create("BenchPedestrian" + i, at, HumanoidLook.Random(500 + i), root.Transform);
            _crowd.Add(ped);
        }
        foreach (var ped in _crowd)
        {
            if (ped.target is null)
            {
                var t = new GameObject("BenchTarget", root.Transform).Transform;
                t.Position = RandomCrowdPoint();
                ped.target = t;
            }
            _crowdTargets.Add(ped.target);
        }
    }

    private Vector3 RandomCrowdPoint() =>
        _crowdCentre + new Vector3(((float)_rng.NextDouble() * 2f - 1f) * _crowdHalf, 0, ((float)_rng.NextDouble() * 2f - 1f) * _crowdHalf);

    protected override void AfterUpdate()
    {
        // Walkers that arrived pick a new spot; the rest keep going.
        for (var i = 0; i < _crowd.Count; i++)
        {
            var ped = _crowd[i];
            if (ped == null || ped.IsDestroyed || ped.target is null || ped.remainingDistance > 0.3f)
                continue;
            ped.target.Position = RandomCrowdPoint();
        }
    }

    private void BuildRoute(CityLayout city)
    {
        // Three blocks by two of the inner grid, driven on the right-hand lane of each road.
        _route.Clear();
        var p = city.blockPitch;
        var x0 = Math.Min(1, city.blocks) * p;
        var x1 = Math.Min(4, city.blocks) * p;
        var z0 = Math.Min(1, city.blocks) * p;
        var z1 = Math.Min(3, city.blocks) * p;
        var corners = new[] { new Vector3(x0, 0, z0), new Vector3(x1, 0, z0), new Vector3(x1, 0, z1), new Vector3(x0, 0, z1) };
        // The middle of the right-hand lane: hugging the kerb put the car's wheels on the pavement at every corner.
        var lane = city.Lane;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            var dir = Vector3.Normalize(b - a);
            var right = new Vector3(dir.Z, 0, -dir.X);
            var steps = Math.Max(1, (int)(Vector3.Distance(a, b) / 20f));
            for (var s = 0; s < steps; s++)
                _route.Add(Vector3.Lerp(a, b, (float)s / steps) + right * lane + dir * (s == 0 ? 8f : 0f));
        }
        _routeIndex = 0;
        ClearStuck();
    }

    private bool TakeCar()
    {
        // Found before the frames that need it: a walk over the city's objects is the drive's cost, not the game's.
        var gc = _gc is { IsDestroyed: false } ? _gc : _gc = Engine.FindObjectOfType<GameController>();
        var walker = gc?.CharPlayer;
        if (gc is null || walker is null)
            return false;
        var car = NearestParkedCar(walker.Transform.Position);
        if (car is null)
            return false;
        VehicleRegistry.activePlayerVehicle = car;
        gc.EnterAfterAd();
        _car = car;
        // The drive writes the inputs itself; the keyboard would overwrite them every step.
        car.canControl = false;
        PlaceOnRoute(StartPoint);
        return true;
    }

    private CarController? NearestParkedCar(Vector3 from)
    {
        CarController? best = null;
        var bestDistance = float.MaxValue;
        foreach (var c in _parked)
        {
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy || c.GetComponent<PlayerStats>() is null)
                continue;
            var d = Vector3.DistanceSquared(c.Transform.Position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best;
    }

    private void FindRamps()
    {
        _ramps.Clear();
        foreach (var t in Engine.FindObjectsOfType<Transform>(includeInactive: true))
            if (t.GameObject.Name.Contains("Ramp", StringComparison.OrdinalIgnoreCase) && t.GetComponent<Collider>() is not null)
                _ramps.Add(t);
    }

    private Transform? ActiveRamp()
    {
        foreach (var t in _ramps)
            if (!t.IsDestroyed && t.GameObject.ActiveInHierarchy)
                return t;
        // One made during the drive: looked for now, and what that costs is the drive's.
        foreach (var t in Engine.FindObjectsOfType<Transform>())
            if (t.GameObject.Name.Contains("Ramp", StringComparison.OrdinalIgnoreCase) && t.GetComponent<Collider>() is not null)
                return t;
        return null;
    }

    private void PlaceOnRoute(int index)
    {
        if (_car is null || _route.Count == 0)
            return;
        index %= _route.Count;
        var a = _route[index];
        var b = _route[(index + 1) % _route.Count];
        var dir = b - a;
        _car.PlaceAt(a + new Vector3(0, 0.6f, 0), Quaternion.CreateFromYawPitchRoll(MathF.Atan2(dir.X, dir.Z), 0, 0));
        _routeIndex = (index + 1) % _route.Count;
        ClearStuck();
    }

    /// <summary>Steers for the next point of the route, slows for the corners, and puts a stuck car back on the route.</summary>
    private void DriveRoute(float kmh, bool loop = true)
    {
        var car = _car;
        if (car is null || car.IsDestroyed || _route.Count == 0)
            return;
        if (_routeIndex >= _route.Count)
        {
            if (!loop)
                return;
            _routeIndex = 0;
        }
        // Under a full-screen ad the car stands where it was; it is neither stuck nor driving.
        if (Engine.IsPaused)
            return;
        var pos = car.Transform.Position;
        var target = _route[_routeIndex];
        var to = target - pos;
        to.Y = 0;
        if (to.Length() < 9f)
        {
            _routeIndex++;
            if (_routeIndex >= _route.Count && !loop)
                return;
            _routeIndex %= _route.Count;
            target = _route[_routeIndex];
            to = target - pos;
            to.Y = 0;
        }
        var fwd = car.Transform.Forward;
        fwd.Y = 0;
        var angle = MathF.Atan2(fwd.X * to.Z - fwd.Z * to.X, fwd.X * to.X + fwd.Z * to.Z);
        // Atan2 above is positive turning left (anticlockwise seen from above); the car steers right with +1.
        var steer = Math.Clamp(-angle / (30f * MathUtil.Deg2Rad), -1f, 1f);
        var corner = MathF.Abs(angle) > 0.5f;
        var wanted = Math.Min(corner ? Math.Min(kmh, CornerKmh) : kmh, SpeedForCornersAhead(pos, kmh));
        var speed = car.speed;
        if (_recording && _into == _drive)
            _topKmh = Math.Max(_topKmh, speed);
        var dt = Engine.Time.DeltaTime;
        if (_backingSeconds > 0f)
        {
            // Backing out of a knock: reverse (the brake held at a standstill) with the wheel the other way.
            _backingSeconds -= dt;
            SetInputs(throttle: 0f, steer: -steer, brake: 1f, handbrake: 0f);
            return;
        }
        SetInputs(throttle: speed < wanted ? 1f : 0f, steer: steer, brake: speed > wanted + 5f ? 1f : 0f, handbrake: 0f);

        // Nosed into a traffic car or a kerb after a knock: back up a car's length and go on, as a player would.
        // Upside down, or still stuck after backing up twice: back on the route further on. Seconds, not frames,
        // so a slow window's frames give the car the same time as a quick one's.
        var upsideDown = car.Transform.Up.Y < 0.3f;
        if (speed > 15f && !upsideDown)
            ClearStuck();
        _stuckSeconds = MathF.Abs(speed) < 3f || upsideDown ? _stuckSeconds + dt : 0f;
        if (!upsideDown && _stuckSeconds > BackUpAfterSeconds && _backups < 2)
        {
            _backups++;
            _stuckSeconds = 0f;
            _backingSeconds = BackUpSeconds;
            return;
        }
        if (_stuckSeconds > ResetAfterSeconds)
        {
            Log.Info($"bench: stuck at {car.Transform.Position} near route point {_routeIndex}");
            if (_recording && _into == _drive)
                _resets++;
            PlaceOnRoute(_routeIndex);
        }
    }

    private const float BackUpAfterSeconds = 1f;
    private const float BackUpSeconds = 1.2f;
    private const float ResetAfterSeconds = 2f;

    private void ClearStuck()
    {
        _stuckSeconds = 0f;
        _backingSeconds = 0f;
        _backups = 0;
    }

    private const float CornerKmh = 28f;

    /// <summary>
    /// Where a car is put on the route. Put at the first point, just past a crossing, it came to rest half a metre
    /// high, did not move and had to be reset every time; from the next point it drives off.
    /// </summary>
    private const int StartPoint = 1;

    /// <summary>
    /// Slows down ahead of the next turn of the route, not at it: from the lap's speed a car needs some 40 m to
    /// brake to a corner's speed, and one that brakes late runs wide into the pavement.
    /// </summary>
    private float SpeedForCornersAhead(Vector3 pos, float kmh)
    {
        var n = _route.Count;
        var limit = kmh;
        for (var k = 0; k < 4; k++)
        {
            var j = (_routeIndex + k) % n;
            var inLeg = _route[j] - _route[(j - 1 + n) % n];
            var outLeg = _route[(j + 1) % n] - _route[j];
            inLeg.Y = outLeg.Y = 0;
            if (inLeg.LengthSquared() < 1e-4f || outLeg.LengthSquared() < 1e-4f)
                continue;
            var cos = Vector3.Dot(Vector3.Normalize(inLeg), Vector3.Normalize(outLeg));
            if (cos > 0.9f)
                continue;
            var d = pos - _route[j];
            d.Y = 0;
            limit = Math.Min(limit, CornerKmh + 1.4f * d.Length());
        }
        return limit;
    }

    private void SetInputs(float throttle, float steer, float brake, float handbrake)
    {
        if (_car is null)
            return;
        _car.throttleInput = throttle;
        _car.steerInput = steer;
        _car.brakeInput = brake;
        _car.handbrakeInput = handbrake;
        _car.boostInput = false;
    }

    private static void WalkTowards(ThirdPersonCharacter walker, Vector3 to)
    {
        if (to.LengthSquared() < 1e-4f)
        {
            walker.moveInput = Vector2.Zero;
            return;
        }
        to = Vector3.Normalize(to);
        var basis = walker.cameraTransform;
        var fwd = basis?.Forward ?? Vector3.UnitZ;
        fwd.Y = 0;
        fwd = fwd.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(fwd);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        if (basis is not null)
        {
            var r = basis.Right;
            r.Y = 0;
            if (r.LengthSquared() > 1e-6f)
                right = Vector3.Normalize(r);
        }
        walker.moveInput = new Vector2(Vector3.Dot(to, right), Vector3.Dot(to, fwd));
        walker.runInput = true;
    }

    private static void Place(ThirdPersonCharacter walker, Vector3 at)
    {
        walker.Transform.Position = at;
        walker.Rigid.Position = at;
        walker.Rigid.Velocity = Vector3.Zero;
    }

    private void Finish()
    {
        _written = true;
        var drive = Stats.Of(_drive);
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        var peakMb = process.PeakWorkingSet64 / (1024.0 * 1024.0);
        var c = CultureInfo.InvariantCulture;
        var table = new StringBuilder();
        table.AppendLine(c, $"CityRoam benchmark drive ({Mode}, seed {_seed}, {Environment.ProcessorCount} cores)");
        table.AppendLine(c, $"  {"frames",-34} {drive.Frames,10}");
        table.AppendLine(c, $"  {"simulation ms/frame  median / p99",-34} {drive.SimMedian,10:0.000} {drive.SimP99,10:0.000}");
        table.AppendLine(c, $"  {"render ms/frame      median / p99",-34} {drive.RenderMedian,10:0.000} {drive.RenderP99,10:0.000}");
        table.AppendLine(c, $"  {"frame ms             median / p99",-34} {drive.FrameMedian,10:0.000} {drive.FrameP99,10:0.000}");
        table.AppendLine(c, $"  {"frames per second (median frame)",-34} {drive.Fps,10:0.0}");
        if (_compare is { } compared && !_headless)
        {
            var a = Stats.Of(_drive.Where(static s => !s.Compared && !s.Settling).ToList());
            var b = Stats.Of(_drive.Where(static s => s.Compared && !s.Settling).ToList());
            table.AppendLine(c, $"  side by side: {_base} against {compared}, {CompareBlock}-frame blocks taking turns");
            table.AppendLine(c, $"  {"  frame ms median / p99  " + _base,-34} {a.FrameMedian,10:0.000} {a.FrameP99,10:0.000}  fps {a.Fps:0.0}");
            table.AppendLine(c, $"  {"  frame ms median / p99  " + compared,-34} {b.FrameMedian,10:0.000} {b.FrameP99,10:0.000}  fps {b.Fps:0.0}");
            table.AppendLine(c, $"  {"  frame time " + compared + " / " + _base,-34} {(a.FrameMedian > 0 ? b.FrameMedian / a.FrameMedian : 0),10:0.000}");
        }
        if (!_headless)
        {
            table.AppendLine(c, $"  {"renderers drawn / culled  median",-34} {drive.DrawnMedian,10} {drive.CulledMedian,10}");
            table.AppendLine(c, $"  {"draw calls / shadow casters median",-34} {drive.DrawCallsMedian,10} {drive.ShadowMedian,10}");
            table.AppendLine(c, $"  {"still shadow map drawn (drive)",-34} {_stillShadowRedraws,10}");
        }
        table.AppendLine(c, $"  {"allocated bytes/frame  mean / max",-34} {drive.BytesMean,10:0.0} {drive.BytesMax,10}");
        table.AppendLine(c, $"  {"frames that allocated",-34} {drive.AllocatingFrames,10}");
        table.AppendLine(c, $"  {"GCs gen0 / gen1 / gen2 (drive)",-34} {_gc0,10} {_gc1,10} {_gc2,10}");
        table.AppendLine(c, $"  {"peak working set MB",-34} {peakMb,10:0.0}");
        table.AppendLine(c, $"  {"main menu interactive ms",-34} {_menuMs,10:0}");
        table.AppendLine(c, $"  {"gameplay interactive ms (load)",-34} {_gameplayMs,10:0} {_gameplayLoadMs,10:0}");
        table.AppendLine(c, $"  {"lap: route points / resets / top km/h",-34} {_lapPoints + "/" + _route.Count,10} {_resets,10} {_topKmh,10:0}");
        table.AppendLine(c, $"  {"traffic x pedestrians",-22} {"sim median",11} {"sim p99",10} {"bytes/frame",12} {"cars seen",10}");
        foreach (var s in _scale)
            table.AppendLine(c, $"  {s.Traffic,8} x {s.Pedestrians,-11} {s.Stats.SimMedian,11:0.000} {s.Stats.SimP99,10:0.000} {s.Stats.BytesMean,12:0.0} {s.TrafficSeen,10}");
        if (_empty.Frames > 0)
            table.AppendLine(c, $"  {"empty scene render / frame ms median",-34} {_empty.RenderMedian,10:0.000} {_empty.FrameMedian,10:0.000}");
        foreach (var line in _heldViewLines)
            table.AppendLine(line);
        table.AppendLine(c, $"  {"phase",-22} {"frames",7} {"sim median",11} {"sim p99",9} {"render med",11} {"B/frame",9} {"allocating",11} {"drawn med",10}");
        var phases = PhaseBreakdown();
        foreach (var (name, st) in phases)
            table.AppendLine(c, $"  {name,-22} {st.Frames,7} {st.SimMedian,11:0.000} {st.SimP99,9:0.000} {st.RenderMedian,11:0.000} {st.BytesMean,9:0.0} {st.AllocatingFrames,11} {st.DrawnMedian,10}");
        table.AppendLine(c, $"  slowest simulation frames: {string.Join(", ", Slowest().Select(w => $"{w.Sim:0.00} ms ({PhaseNames[w.Phase]})"))}");
        if (_trace)
        {
            table.AppendLine(c, $"  allocations by site (the drive's frames)  {"bytes",10} {"calls",8}");
            foreach (var site in Engine.Trace.Allocating().Take(40))
                table.AppendLine(c, $"  {site.Phase + " " + site.Type.Name,-42} {site.Bytes,10} {site.AllocatingCalls,8}");
            table.AppendLine(c, $"  calls over {FrameTrace.SlowMs} ms by site               {"slowest",10} {"calls",8}");
            foreach (var site in Engine.Trace.Slow().Take(25))
                table.AppendLine(c, $"  {site.Phase + " " + site.Type.Name,-42} {site.SlowestMs,10:0.00} {site.SlowCalls,8}");
            var order = Enumerable.Range(0, _drive.Count);
            AppendFrameLog(table, c, "slowest simulation frames, with their calls over " + FrameTrace.FrameSiteMs + " ms",
                order.OrderByDescending(i => _drive[i].Sim).Take(SlowFramesListed).Order());
            if (!_headless)
                foreach (var alt in _compare is null ? [false] : new[] { false, true })
                    AppendFrameLog(table, c, $"slowest render frames{(_compare is { } other ? " of " + (alt ? other : _base) : "")}",
                        order.Where(i => _drive[i].Compared == alt && !_drive[i].Settling).OrderByDescending(i => _drive[i].Render).Take(SlowFramesListed).Order());
        }
        if (_unfrozen > 0)
            table.AppendLine(c, $"  the game froze itself {_unfrozen} times during the drive; time was let run on");
        foreach (var s in _skipped)
            table.AppendLine(c, $"  skipped: {s}");
        Console.WriteLine(table.ToString());

        var report = new Dictionary<string, object?>
        {
            ["mode"] = Mode,
            ["seed"] = _seed,
            ["processors"] = Environment.ProcessorCount,
            ["frames"] = drive.Frames,
            ["simulationMs"] = new Dictionary<string, double> { ["median"] = drive.SimMedian, ["p99"] = drive.SimP99, ["mean"] = drive.SimMean },
            ["renderMs"] = new Dictionary<string, double> { ["median"] = drive.RenderMedian, ["p99"] = drive.RenderP99 },
            ["frameMs"] = new Dictionary<string, double> { ["median"] = drive.FrameMedian, ["p99"] = drive.FrameP99 },
            ["fps"] = drive.Fps,
            ["renderersMedian"] = new Dictionary<string, int> { ["drawn"] = drive.DrawnMedian, ["culled"] = drive.CulledMedian, ["drawCalls"] = drive.DrawCallsMedian, ["shadowCasters"] = drive.ShadowMedian },
            ["allocatedBytesPerFrame"] = new Dictionary<string, double> { ["mean"] = drive.BytesMean, ["max"] = drive.BytesMax, ["framesThatAllocated"] = drive.AllocatingFrames },
            ["gcCollections"] = new Dictionary<string, int> { ["gen0"] = _gc0, ["gen1"] = _gc1, ["gen2"] = _gc2 },
            ["peakWorkingSetMB"] = Math.Round(peakMb, 1),
            ["mainMenuInteractiveMs"] = double.IsNaN(_menuMs) ? null : Math.Round(_menuMs),
            ["gameplayInteractiveMs"] = double.IsNaN(_gameplayMs) ? null : Math.Round(_gameplayMs),
            ["gameplayLoadMs"] = double.IsNaN(_gameplayLoadMs) ? null : Math.Round(_gameplayLoadMs),
            ["scaling"] = _scale.Select(static s => new Dictionary<string, object>
            {
                ["traffic"] = s.Traffic,
                ["pedestrians"] = s.Pedestrians,
                ["trafficSeen"] = s.TrafficSeen,
                ["frames"] = s.Stats.Frames,
                ["simulationMsMedian"] = s.Stats.SimMedian,
                ["simulationMsP99"] = s.Stats.SimP99,
                ["allocatedBytesPerFrame"] = s.Stats.BytesMean,
            }).ToList(),
            ["lap"] = new Dictionary<string, object> { ["routePointsReached"] = _lapPoints, ["routePoints"] = _route.Count, ["resets"] = _resets, ["topKmh"] = Math.Round(_topKmh) },
            ["emptySceneRenderMsMedian"] = _empty.Frames > 0 ? _empty.RenderMedian : null,
            ["emptySceneFrameMsMedian"] = _empty.Frames > 0 ? _empty.FrameMedian : null,
            ["phases"] = phases.Select(static p => new Dictionary<string, object>
            {
                ["phase"] = p.Name,
                ["frames"] = p.Stats.Frames,
                ["simulationMsMedian"] = p.Stats.SimMedian,
                ["simulationMsP99"] = p.Stats.SimP99,
                ["renderMsMedian"] = p.Stats.RenderMedian,
                ["renderersDrawnMedian"] = p.Stats.DrawnMedian,
                ["allocatedBytesPerFrame"] = p.Stats.BytesMean,
                ["framesThatAllocated"] = p.Stats.AllocatingFrames,
            }).ToList(),
            ["slowestSimulationFrames"] = Slowest().Select(static w => new Dictionary<string, object> { ["ms"] = w.Sim, ["phase"] = PhaseNames[w.Phase] }).ToList(),
            ["timeUnfrozen"] = _unfrozen,
            ["skipped"] = _skipped,
        };
        var path = Path.Combine(Engine.Options.DataDir ?? DataFolder.Default(), $"bench-{Mode}.json");
        try
        {
            File.WriteAllText(path, JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }));
            Console.WriteLine($"written {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"bench: cannot write {path}: {ex.Message}");
        }
    }

    private List<(string Name, Stats Stats)> PhaseBreakdown()
    {
        var result = new List<(string, Stats)>();
        for (var p = 0; p < 5; p++)
        {
            var phase = p;
            var of = _drive.Where(s => s.Phase == phase).ToList();
            if (of.Count > 0)
                result.Add((PhaseNames[p], Stats.Of(of)));
        }
        return result;
    }

    private IEnumerable<Sample> Slowest() => _drive.OrderByDescending(static s => s.Sim).Take(5);

    private readonly record struct Stats(int Frames, double SimMedian, double SimP99, double SimMean, double RenderMedian, double RenderP99,
        double FrameMedian, double FrameP99, double Fps, double BytesMean, long BytesMax, int AllocatingFrames,
        int DrawnMedian, int CulledMedian, int DrawCallsMedian, int ShadowMedian)
    {
        public static Stats Of(List<Sample> samples)
        {
            if (samples.Count == 0)
                return default;
            var sim = samples.Select(static s => s.Sim).Order().ToArray();
            var render = samples.Select(static s => s.Render).Order().ToArray();
            var frame = samples.Select(static s => s.Frame).Order().ToArray();
            var bytes = samples.Select(static s => s.Bytes).ToArray();
            var frameMedian = Percentile(frame, 0.5);
            return new Stats(samples.Count, Percentile(sim, 0.5), Percentile(sim, 0.99), sim.Average(), Percentile(render, 0.5), Percentile(render, 0.99),
                frameMedian, Percentile(frame, 0.99), frameMedian > 0 ? 1000.0 / frameMedian : 0, bytes.Average(), bytes.Max(), bytes.Count(static b => b > 0),
                Median(samples, static s => s.Drawn.DrawnRenderers), Median(samples, static s => s.Drawn.CulledRenderers),
                Median(samples, static s => s.Drawn.DrawCalls), Median(samples, static s => s.Drawn.ShadowCasters));
        }

        private static int Median(List<Sample> samples, Func<Sample, int> of)
        {
            var sorted = samples.Select(of).Order().ToArray();
            return sorted[sorted.Length / 2];
        }

        private static double Percentile(double[] sorted, double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}

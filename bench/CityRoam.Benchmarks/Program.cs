/*
 * Entry point that picks a benchmark from the arguments and, when none is named, measures the
 * frame loop itself. Measure takes a build callback, runs it in a new headless engine, warms up,
 * and then records time and allocated bytes over the requested frames. The nested components are
 * the loads those callbacks create, doing next to nothing so that the engine's own dispatch
 * dominates. Whether the counted scenes allocated becomes the exit code, so the run can serve as a
 * check in a script.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;

namespace CityRoam.Benchmarks;

/// <summary>
/// Frame-loop figures: bytes allocated per frame in steady state and time per frame, for a few scene loads.
/// Run in Release: dotnet run -c Release --project bench/CityRoam.Benchmarks [-- [vehicles] [--frames N]]
/// </summary>
public static class Program
{
    private const int Components = 10_000;

    public static int Main(string[] args)
    {
        // The mode word counts only as the first argument. It is cut off before the rest is passed
        // on, so each benchmark parses just its own options.
        if (args.Length > 0 && args[0] == "physics")
            return PhysicsBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "character")
            return CharacterBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "route")
            return RouteBench.Run(args[1..]);
        var frames = 3000;
        var vehicles = false;
        var traffic = false;
        // Anything not understood ends the run with code 2, including --frames without a positive
        // number after it. If both vehicles and traffic are given, vehicles wins, as it is tested
        // first below.
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "vehicles")
                vehicles = true;
            else if (args[i] == "traffic")
                traffic = true;
            else if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var n) && n > 0)
                frames = n;
            else
            {
                Console.Error.WriteLine("usage: CityRoam.Benchmarks [vehicles | traffic] [--frames N]");
                return 2;
            }

        if (vehicles)
        {
            VehicleBench.Run(frames);
            return 0;
        }
        if (traffic)
            return TrafficBench.Run(frames);

        Console.WriteLine($"{"scene",-56} {"bytes/frame",12} {"mean us",9} {"p50 us",9} {"p99 us",9}");
        var allocating = false;
        // The |= operator does not short-circuit, so each scene is still measured and printed
        // after an earlier one has allocated.
        allocating |= Measure("10,000 idle components", frames, BuildIdle);
        allocating |= Measure("10,000 components with Update", frames, BuildUpdating);
        allocating |= Measure("10,000 with Update, FixedUpdate, LateUpdate", frames, BuildAllPhases);
        allocating |= Measure("1,000 coroutines + 1,000 repeating calls", frames, BuildBusy);
        allocating |= Measure(ShowcaseLoad.Name, frames, ShowcaseLoad.Build);
        // Each write to disk allocates a file stream; reported, not counted against the loop.
        Measure("idle + a preference set each frame (new value every 2 s)", frames, BuildPrefsWriter, dataDir: true);
        MeasureSceneSwitch();
        // Exit code 1 means that at least one counted scene allocated; the preference writer's
        // result is dropped above and cannot cause it.
        return allocating ? 1 : 0;
    }

    /// <summary>Scene loads replace 10,000 updating components with 10,000 new ones; reported as milliseconds per switch.</summary>
    private static void MeasureSceneSwitch()
    {
        // Both names build the same content, so switching in either direction costs the same kind
        // of work and the times can be averaged.
        var registry = new SceneRegistry().Add("A", _ => BuildUpdating()).Add("B", _ => BuildUpdating());
        using var host = new HeadlessHost(registry).Start();
        host.Step(10);
        const int switches = 10;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < switches; i++)
        {
            host.Engine.Scenes.LoadScene(i % 2 == 0 ? "B" : "A");
            // The step is inside the clock along with the request, so loading work done during
            // that frame is part of the figure.
            host.Step();
        }
        Console.WriteLine($"scene switch, 10,000 updating components out and in: {clock.Elapsed.TotalMilliseconds / switches:0.0} ms each");
    }

    /// <summary>
    /// Returns true if this thread allocated even a single byte over all measured frames, which is
    /// stricter than the printed average: 100 bytes in 3,000 frames prints as 0.0 but still returns
    /// true.
    /// </summary>
    private static bool Measure(string name, int frames, Action build, bool dataDir = false)
    {
        // The process id keeps runs that overlap from sharing a folder. It stays null for scenes
        // that store nothing, and then there is nothing to delete at the end.
        var dir = dataDir ? Path.Combine(Path.GetTempPath(), "cityroam-bench-" + Environment.ProcessId) : null;
        using var host = new HeadlessHost(dataDir: dir).Start();
        // Runs after Start, because the callbacks create their objects in the engine that is
        // current at that moment.
        build();
        host.Step(600); // warm-up: starts, JIT tiers, list growth

        var times = new double[frames];
        // Microseconds per stopwatch tick, for example 0.1 at a frequency of 10 million ticks a
        // second.
        var ticksToUs = 1e6 / Stopwatch.Frequency;
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            host.Engine.Frame(host.Dt);
            times[i] = (Stopwatch.GetTimestamp() - t0) * ticksToUs;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        var perFrame = (double)bytes / frames;
        Console.WriteLine($"{name,-56} {perFrame,12:0.0} {times.Average(),9:0.0} {times[frames / 2],9:0.0} {times[(int)(frames * 0.99)],9:0.0}");
        if (dir is not null)
            Directory.Delete(dir, recursive: true);
        return bytes > 0;
    }

    private static void BuildIdle()
    {
        for (var i = 0; i < Components; i++)
            new GameObject("idle").AddComponent<Idle>();
    }

    private static void BuildUpdating()
    {
        for (var i = 0; i < Components; i++)
            new GameObject("updating").AddComponent<Updating>();
    }

    private static void BuildAllPhases()
    {
        for (var i = 0; i < Components; i++)
            new GameObject("phases").AddComponent<AllPhases>();
    }

    private static void BuildBusy()
    {
        // Each object carries two endless coroutines and one repeating call, so the scene mixes
        // work due every frame, every 0.05 s and every 0.5 s.
        for (var i = 0; i < 1000; i++)
        {
            var c = new GameObject("busy").AddComponent<Busy>();
            c.StartCoroutine(c.EveryFrame());
            c.StartCoroutine(c.EveryHalfSecond());
            c.InvokeRepeating(nameof(Busy.Tick), 0f, 0.05f);
        }
    }

    private static void BuildPrefsWriter()
    {
        // Keeps the idle load underneath, so comparing with the idle row shows what the writer
        // adds.
        BuildIdle();
        new GameObject("writer").AddComponent<PrefsWriter>();
    }

    private sealed class Idle : Component;

    private sealed class Updating : Component
    {
        public int Count;
        protected override void Update() => Count++;
    }

    /// <summary>
    /// One counter is shared by all three callbacks, so it rises by two per frame plus once for
    /// each fixed step.
    /// </summary>
    private sealed class AllPhases : Component
    {
        public int Count;
        protected override void Update() => Count++;
        protected override void FixedUpdate() => Count++;
        protected override void LateUpdate() => Count++;
    }

    private sealed class Busy : Component
    {
        /// <summary>
        /// One wait object is reused by all the coroutines, so waiting does not create a new one
        /// each time.
        /// </summary>
        private static readonly WaitForSeconds HalfSecond = new(0.5f);
        public int Count;

        public void Tick() => Count++;

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                Count++;
                yield return null;
            }
        }

        public IEnumerator EveryHalfSecond()
        {
            while (true)
            {
                Count++;
                yield return HalfSecond;
            }
        }
    }

    /// <summary>Sets the same integer every frame, as a speedometer saving its best would; only changes reach the disk.</summary>
    private sealed class PrefsWriter : Component
    {
        /// <summary>
        /// Integer division holds the value for 120 frames: frames 120 to 239 give 1, and frame 240
        /// gives 2.
        /// </summary>
        protected override void Update() => PlayerPrefs.SetInt("best", Time.FrameCount / 120);
    }
}

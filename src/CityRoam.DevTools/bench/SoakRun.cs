/*
 * Runs a long headless session and decides from its samples whether the game leaks or overfills.
 * Run's frame loop is a two-phase machine, lap and monkey, in which BenchDrive and MonkeyPlay take
 * turns on one engine. Along the way CheckLimits records spells of too many cars or pedestrians,
 * and TakeSample adds a row to the list of samples. When the loop ends, by time or by an
 * exception, Report judges the samples scene by scene, writes both files and returns the exit
 * status. Times are game seconds derived from the frame number, except the stopwatch, which
 * measures real time.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace CityRoam.DevTools.bench;

/// <summary>
/// <c>--soak SECONDS</c>: hours of play compressed into minutes, headless on a fixed clock. Benchmark laps (menu,
/// city, the lap through traffic, the scaled crowds) alternate with spells of monkey play in the city. Every minute
/// of game play the run collects the garbage and samples the managed heap, the objects, delayed calls and
/// coroutines, and the traffic and pedestrians against their limits; it writes <c>soak.csv</c> and
/// <c>soak.json</c> into the data folder and exits with 1 when a curve keeps growing after warm-up, a limit was
/// passed or the monkey found a fault.
/// </summary>
public static class SoakRun
{
    public const double SampleSeconds = 60;
    /// <summary>
    /// Counted in game time from the moment the lap ended, so the real time a spell takes depends
    /// on how fast the host steps.
    /// </summary>
    public const double MonkeySpellSeconds = 300;
    /// <summary>A lap that has not ended by then is given up (and said so); the run goes on.</summary>
    public const double LapLimitSeconds = 1200;

    /// <summary>
    /// One row of the CSV. SimMs is the mean simulation time per frame since the previous sample,
    /// while Gc0 to Gc2 are running totals for the whole process, not counts per minute.
    /// </summary>
    private sealed record Sample(double Time, string Phase, string Scene, double HeapMb, double WorkingSetMb, int Objects, int Components,
        int Updating, int Delayed, int Coroutines, int Traffic, int TrafficLimit, int Pedestrians, int PedestrianLimit, double SimMs,
        int Gc0, int Gc1, int Gc2);

    /// <summary>
    /// Returns 2 when the data folder cannot be locked; otherwise the status comes from Report,
    /// which also runs after a crash.
    /// </summary>
    public static int Run(HostOptions options, double seconds, DataLoad? data = null)
    {
        var seed = options.Seed ?? 1;
        var dataDir = options.DataDir ?? DataFolder.Default();
        DataFolder.Ensure(dataDir);
        var dt = options.Dt;
        using var folderLock = DataFolder.Lock(dataDir, out var lockProblem);
        if (folderLock is null)
        {
            Console.Error.WriteLine($"CityRoam: {lockProblem}");
            return 2;
        }
        using var host = new HeadlessHost(DevTools.CreateRegistry(), dataDir, seed, dt);
        var engine = host.Engine;
        engine.Logger.EchoToConsole = false;
        if (data is not null)
            GameData.Attach(engine, data);
        var monkey = MonkeyPlay.Attach(engine, "Gameplay", seed);
        // The run opens with a lap, so the monkey is attached from the start but held still until
        // the first lap is over.
        monkey.Playing = false;
        var drive = BenchDrive.AddLaps(engine, seed);
        host.Start(core.Scenes.MainMenu.ToString());

        var samples = new List<Sample>();
        var limitFaults = new List<string>();
        var notes = new List<string>();
        var total = (long)Math.Ceiling(seconds / dt);
        // Frames per sample: a dt of 0.02 gives 3000. The floor of 1 keeps the modulo in the loop
        // from dividing by zero when a frame is very long.
        var perSample = Math.Max(1, (long)Math.Round(SampleSeconds / dt));
        var clock = Stopwatch.StartNew();
        double simMs = 0;
        var phase = "lap";
        var phaseStart = 0.0;
        var laps = 0;
        drive.StartLap();
        var crashed = false;
        var trafficSpell = new OverLimit();
        var pedestrianSpell = new OverLimit();
        for (long f = 1; f <= total; f++)
        {
            // Multiplying the frame number, rather than adding dt each time, keeps rounding errors
            // from piling up over a long run.
            var now = f * (double)dt;
            if (phase == "lap" && (!drive.LapRunning || now - phaseStart > LapLimitSeconds))
            {
                if (drive.LapRunning)
                    notes.Add(string.Create(CultureInfo.InvariantCulture, $"lap {laps + 1} given up after {LapLimitSeconds:0} s at {now:0} s"));
                // Counts laps that were given up as well as finished ones; drive.Laps is passed to
                // Report beside it as the finished count.
                laps++;
                phase = "monkey";
                phaseStart = now;
                monkey.Playing = true;
            }
            else if (phase == "monkey" && now - phaseStart > MonkeySpellSeconds)
            {
                // The monkey is stopped before the lap starts, so the two do not steer the game at
                // the same time.
                monkey.Playing = false;
                phase = "lap";
                phaseStart = now;
                drive.StartLap();
            }
            try
            {
                host.Step();
            }
            catch (Exception ex)
            {
                // The exception becomes a monkey fault and leaves the loop, so the shutdown and
                // the report still happen with the samples taken so far.
                monkey.Fault("exception", $"the frame threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
                crashed = true;
                break;
            }
            simMs += engine.LastSimulationMilliseconds;
            if (host.Lines.Count > 1000)
                lock (host.Lines)
                    host.Lines.Clear();
            // Counting the population searches the scene's objects, so it is done on one frame in
            // 30. With a dt of 0.02 that is every 0.6 s.
            if (f % 30 == 0)
                CheckLimits(engine, drive, limitFaults, now, trafficSpell, pedestrianSpell);
            if (f % perSample != 0)
                continue;
            // The sum covers exactly perSample frames, since it is reset after each sample;
            // dividing gives the mean per frame.
            samples.Add(TakeSample(engine, drive, now, phase, simMs / perSample));
            simMs = 0;
            if (samples.Count % 10 == 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: {now:0} of {seconds:0} s played, {clock.Elapsed.TotalSeconds:0} s taken, heap {samples[^1].HeapMb:0.0} MB"));
        }
        engine.Shutdown();
        var monkeyFaults = monkey.Finish();
        return Report(samples, limitFaults, monkeyFaults, notes, laps, drive.Laps, dataDir, seconds, clock.Elapsed, crashed);
    }

    /// <summary>
    /// Adds up counts and limits over all traffic spawners, so what is compared is the city's total
    /// and not each spawner by itself. CheckLimits and TakeSample both use it, which keeps the CSV
    /// in step with the faults.
    /// </summary>
    private static (int Traffic, int TrafficLimit, int Pedestrians, int PedestrianLimit) Population(Engine engine, BenchDrive drive)
    {
        int traffic = 0, trafficLimit = 0;
        foreach (var spawner in engine.FindObjectsOfType<TrafficSpawner>())
        {
            traffic += spawner.ActiveCount;
            trafficLimit += spawner.maxActive;
        }
        var pedestrians = engine.FindObjectsOfType<AICharacter>().Count;
        // The pattern rules out null and the bare m then applies the object's own truth test; a
        // manager that fails either adds nothing to the limit.
        var own = CivilianManager.manager is { } m && m ? m.AmountOfNPC : 0;
        // The drive's scaled crowd stays in the city after its lap; the city's own spawner may add its number on top.
        var pedestrianLimit = Math.Max(drive.PedestrianLimit, BenchDrive.FallbackPedestrians) + own;
        // A negative sum of limits becomes 0, so that any traffic at all then counts as over.
        return (traffic, Math.Max(trafficLimit, 0), pedestrians, pedestrianLimit);
    }

    /// <summary>A count above its limit for longer than this is a fault; a limit lowered mid-frame is trimmed the next.</summary>
    public const double OverLimitSeconds = 2;

    /// <summary>
    /// Tracks one spell above a limit. Run keeps one instance for traffic and one for pedestrians
    /// through the whole run, because the start of a spell has to survive from check to check.
    /// </summary>
    private sealed class OverLimit
    {
        /// <summary>
        /// Game time at which the current spell was first seen, or -1 when there is none. Game time
        /// is positive in the loop, so -1 cannot be mistaken for a start.
        /// </summary>
        public double Since = -1;
        public bool Reported;

        /// <summary>True once per spell above the limit, when it has lasted too long.</summary>
        public bool Check(bool over, double now)
        {
            // A single check within the limit ends the spell, so a later one is timed from its own
            // start and can be reported again.
            if (!over)
            {
                Since = -1;
                Reported = false;
                return false;
            }
            if (Since < 0)
                Since = now;
            // With checks 0.6 s apart, a spell first seen at 6.0 s has lasted 1.8 s at 7.8 s and
            // is let pass, then 2.4 s at 8.4 s and is reported.
            if (Reported || now - Since <= OverLimitSeconds)
                return false;
            Reported = true;
            return true;
        }
    }

    private static void CheckLimits(Engine engine, BenchDrive drive, List<string> faults, double now, OverLimit trafficSpell, OverLimit pedestrianSpell)
    {
        var (traffic, trafficLimit, pedestrians, pedestrianLimit) = Population(engine, drive);
        var c = CultureInfo.InvariantCulture;
        // Over in two ways: more cars than the spawners allow, or spawners allowing more than the
        // drive's own ceiling. With 50 cars, a limit of 90 and a ceiling of 80, the second
        // applies. A ceiling of 0 switches that test off.
        var trafficOver = traffic > trafficLimit || (drive.TrafficLimit > 0 && trafficLimit > drive.TrafficLimit);
        if (trafficSpell.Check(trafficOver, now))
            Add(faults, string.Create(c, $"traffic {traffic} with a limit of {trafficLimit} (the city's four times: {drive.TrafficLimit}) since {trafficSpell.Since:0} s"));
        var manager = CivilianManager.manager is { } m && m ? m : null;
        // The manager's own count is tested as well, because the combined limit could hide it: 25
        // active of 20 allowed is over even when the city's total is far below its limit.
        var pedestriansOver = pedestrians > pedestrianLimit || (manager is not null && manager.HumansActive > manager.AmountOfNPC);
        if (pedestrianSpell.Check(pedestriansOver, now))
            Add(faults, string.Create(c, $"{pedestrians} pedestrians with a limit of {pedestrianLimit} (the manager counts {manager?.HumansActive} of {manager?.AmountOfNPC}) since {pedestrianSpell.Since:0} s"));
    }

    private static void Add(List<string> faults, string text)
    {
        // Keeps the report short when limits are passed again and again. Dropping later entries
        // does not change the verdict, as one is enough to fail the run.
        if (faults.Count < 50)
            faults.Add(text);
    }

    private static Sample TakeSample(Engine engine, BenchDrive drive, double now, string phase, double simMs)
    {
        // The first collection queues unreachable objects that have finalizers, the wait lets
        // those run, and the second collection frees them. Without this the heap curve would show
        // garbage as growth.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var heap = GC.GetTotalMemory(true) / (1024.0 * 1024.0);
        using var process = Process.GetCurrentProcess();
        int objects = 0, components = 0;
        foreach (var root in engine.Roots)
            CountTree(root.Transform, ref objects, ref components);
        var (traffic, trafficLimit, pedestrians, pedestrianLimit) = Population(engine, drive);
        // The collection counts include the ones forced above, so they rise by at least two per
        // sample even when the game allocates nothing.
        return new Sample(Math.Round(now), phase, engine.Scenes.ActiveSceneName, Math.Round(heap, 2), Math.Round(process.WorkingSet64 / (1024.0 * 1024.0), 1),
            objects, components, engine.UpdatingComponents, engine.PendingDelayedCalls, engine.RunningCoroutines, traffic, trafficLimit, pedestrians,
            pedestrianLimit, Math.Round(simMs, 3), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
    }

    /// <summary>
    /// Adds a transform and everything below it to the running totals, which the caller sets to
    /// zero once and shares between all roots.
    /// </summary>
    private static void CountTree(Transform t, ref int objects, ref int components)
    {
        // A destroyed transform is skipped with its whole subtree, so objects on their way out do
        // not read as a leak.
        if (t.IsDestroyed)
            return;
        objects++;
        components += t.GameObject.Components.Count;
        for (var i = 0; i < t.ChildCount; i++)
            CountTree(t.GetChild(i), ref objects, ref components);
    }

    /// <summary>The samples after warm-up (the first tenth, at least ten minutes), per scene.</summary>
    private static Dictionary<string, List<Sample>> AfterWarmUp(List<Sample> samples, double seconds)
    {
        // A run of 3600 s skips the first 600 s and one of 14400 s the first 1440 s. A run shorter
        // than 600 s leaves no samples, so growth is not judged at all.
        var warm = Math.Max(600, seconds / 10);
        var result = new Dictionary<string, List<Sample>>(StringComparer.Ordinal);
        foreach (var s in samples)
        {
            if (s.Time < warm)
                continue;
            // Split by scene because each has its own normal level; in one list, going from the
            // menu to the city would look like growth. Separate visits to a scene join one list in
            // time order.
            if (!result.TryGetValue(s.Scene, out var list))
                result[s.Scene] = list = new List<Sample>();
            list.Add(s);
        }
        return result;
    }

    /// <summary>
    /// Gathers the verdict first, then writes the files and prints the same findings. Returns 1 for
    /// a crash, a growing curve, a limit fault or a monkey fault, and 0 otherwise.
    /// </summary>
    private static int Report(List<Sample> samples, List<string> limitFaults, IReadOnlyList<MonkeyFault> monkeyFaults, List<string> notes, int laps,
        int lapsFinished, string dataDir, double seconds, TimeSpan taken, bool crashed)
    {
        var c = CultureInfo.InvariantCulture;
        var growth = new List<string>();
        var slopes = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var (scene, list) in AfterWarmUp(samples, seconds))
        {
            // Heap after a full collection, in tenths of a megabyte, judged like the counts.
            Judge(growth, scene, "heap (0.1 MB)", list.Select(static s => (int)Math.Round(s.HeapMb * 10)).ToArray());
            Judge(growth, scene, "game objects", list.Select(static s => s.Objects).ToArray());
            Judge(growth, scene, "components", list.Select(static s => s.Components).ToArray());
            Judge(growth, scene, "delayed calls", list.Select(static s => s.Delayed).ToArray());
            Judge(growth, scene, "coroutines", list.Select(static s => s.Coroutines).ToArray());
            // A line through fewer than three samples says little, so such a scene gets no slope.
            // The slope is for reading only and does not fail the run.
            if (list.Count >= 3)
                slopes[scene] = Math.Round(Slope(list.Select(static s => (s.Time / 3600.0, s.HeapMb)).ToList()), 2);
        }

        // The column names must stay in the same order as the values appended for each sample
        // below. Those are formatted with the invariant culture, so a decimal comma cannot split a
        // column.
        var csv = new StringBuilder("time_s,phase,scene,heap_mb,working_set_mb,objects,components,updating,delayed_calls,coroutines,traffic,traffic_limit,pedestrians,pedestrian_limit,sim_ms_mean,gc0,gc1,gc2\n");
        foreach (var s in samples)
            csv.AppendLine(c, $"{s.Time},{s.Phase},{s.Scene},{s.HeapMb},{s.WorkingSetMb},{s.Objects},{s.Components},{s.Updating},{s.Delayed},{s.Coroutines},{s.Traffic},{s.TrafficLimit},{s.Pedestrians},{s.PedestrianLimit},{s.SimMs},{s.Gc0},{s.Gc1},{s.Gc2}");
        // Notes are left out on purpose of the verdict's terms: a lap given up is reported but
        // does not fail the run.
        var failed = crashed || growth.Count > 0 || limitFaults.Count > 0 || monkeyFaults.Count > 0;
        var summary = new Dictionary<string, object?>
        {
            ["seconds"] = seconds,
            ["secondsPlayed"] = samples.Count > 0 ? samples[^1].Time : 0,
            ["realSeconds"] = Math.Round(taken.TotalSeconds),
            ["laps"] = laps,
            ["lapsFinished"] = lapsFinished,
            ["samples"] = samples.Count,
            ["passed"] = !failed,
            ["crashed"] = crashed,
            ["heapMb"] = Range(samples, static s => s.HeapMb),
            ["workingSetMb"] = Range(samples, static s => s.WorkingSetMb),
            ["objects"] = Range(samples, static s => s.Objects),
            ["traffic"] = Range(samples, static s => s.Traffic),
            ["pedestrians"] = Range(samples, static s => s.Pedestrians),
            ["heapSlopeMbPerHourAfterWarmUp"] = slopes,
            ["growth"] = growth,
            ["limitFaults"] = limitFaults,
            ["monkeyFaults"] = monkeyFaults.Select(static f => $"{f.Kind} at frame {f.Frame} in {f.Scene}: {f.Message}").ToList(),
            ["notes"] = notes,
        };
        // A failed write leaves the verdict as it is and the findings still go to the console. The
        // CSV is written first, so it can exist without a new JSON file beside it.
        try
        {
            File.WriteAllText(Path.Combine(dataDir, "soak.csv"), csv.ToString());
            File.WriteAllText(Path.Combine(dataDir, "soak.json"), JsonSerializer.Serialize(summary, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"soak: cannot write into {dataDir}: {ex.Message}");
        }

        // The seconds played are the time of the last sample, so frames after it are not counted,
        // and a run without samples shows 0.
        Console.WriteLine(string.Create(c, $"soak: {(failed ? "FAILED" : "passed")}: {summary["secondsPlayed"]} s played in {taken.TotalSeconds:0} s, {laps} laps ({lapsFinished} finished), {samples.Count} samples"));
        Console.WriteLine($"  heap MB {Describe(summary["heapMb"])}, working set MB {Describe(summary["workingSetMb"])}, objects {Describe(summary["objects"])}");
        Console.WriteLine($"  traffic {Describe(summary["traffic"])}, pedestrians {Describe(summary["pedestrians"])}");
        Console.WriteLine("  heap slope after warm-up, MB per hour: " + string.Join(", ", slopes.Select(static p => $"{p.Key} {p.Value}")));
        foreach (var g in growth)
            Console.WriteLine("  GROWTH " + g);
        foreach (var l in limitFaults)
            Console.WriteLine("  LIMIT " + l);
        foreach (var f in monkeyFaults)
            Console.WriteLine(string.Create(c, $"  FAULT {f.Kind} at frame {f.Frame} in {f.Scene}: {f.Message}"));
        foreach (var n in notes)
            Console.WriteLine("  note: " + n);
        Console.WriteLine($"  written {Path.Combine(dataDir, "soak.csv")} and soak.json");
        return failed ? 1 : 0;
    }

    /// <summary>
    /// IsGrowing gives null for a curve it accepts; otherwise its result becomes the end of the
    /// message, and one such message fails the run.
    /// </summary>
    private static void Judge(List<string> growth, string scene, string what, int[] values)
    {
        if (MonkeyPlay.IsGrowing(values) is { } g)
            growth.Add($"{what} keep growing in {scene}: {g}");
    }

    /// <summary>
    /// Covers the whole run, warm-up included, with first and last in order of play. Without
    /// samples it gives null, since Min, Max and Average throw on an empty array.
    /// </summary>
    private static Dictionary<string, double>? Range(List<Sample> samples, Func<Sample, double> of)
    {
        if (samples.Count == 0)
            return null;
        var v = samples.Select(of).ToArray();
        return new Dictionary<string, double> { ["first"] = v[0], ["min"] = v.Min(), ["max"] = v.Max(), ["last"] = v[^1], ["mean"] = Math.Round(v.Average(), 2) };
    }

    /// <summary>
    /// Takes an object because the summary stores its values that way. A null range does not match
    /// the pattern and prints as a dash.
    /// </summary>
    private static string Describe(object? range) => range is Dictionary<string, double> r
        ? string.Create(CultureInfo.InvariantCulture, $"first {r["first"]} min {r["min"]} max {r["max"]} last {r["last"]}")
        : "-";

    /// <summary>
    /// Least-squares slope of Y over X; the caller passes hours and megabytes. Points (0, 100), (1,
    /// 102) and (2, 104) have means 1 and 102, so num is 4, den is 2 and the slope is 2 MB per
    /// hour. Needs at least one point, because Average throws on an empty list.
    /// </summary>
    private static double Slope(List<(double X, double Y)> points)
    {
        var mx = points.Average(static p => p.X);
        var my = points.Average(static p => p.Y);
        var num = points.Sum(p => (p.X - mx) * (p.Y - my));
        var den = points.Sum(p => (p.X - mx) * (p.X - mx));
        // When every X is the same den is 0, and a slope of 0 is returned instead of dividing by
        // it.
        return den > 0 ? num / den : 0;
    }
}

/*
 * Plays one scene headless under MonkeyPlay and turns what it tallied into console lines, a JSON
 * report and an exit status. Run takes the data folder's lock, builds the host, attaches the
 * monkey and only then starts the scene. Play steps the frames, the engine is shut down, and
 * Finish hands back the faults that decide the status. The monkey object carries the tallies from
 * step to step, so Report needs little else.
 */
using System.Globalization;
using System.Text.Json;

namespace CityRoam.DevTools.bench;

/// <summary>
/// <c>--monkey FRAMES</c>: the monkey plays the first scene (<c>--scene</c>, default the splash) headless for that
/// many frames on a fixed clock, then prints what it found and writes <c>monkey-SCENE.json</c> into the data folder.
/// The exit status is 1 when it found anything. The game's own quit is ignored, as a player who came back would.
/// </summary>
public static class MonkeyRun
{
    /// <summary>
    /// Returns 2 when the data folder cannot be locked, before any frame has run, so a caller can
    /// tell that apart from the 1 that means faults.
    /// </summary>
    public static int Run(HostOptions options, int frames, DataLoad? data = null)
    {
        var scene = options.Scene ?? GameScenes.First;
        // One seed goes to both the host and the monkey, and it is printed and written so that a
        // run can be repeated with it.
        var seed = options.Seed ?? 1;
        var dataDir = options.DataDir ?? DataFolder.Default();
        DataFolder.Ensure(dataDir);
        var registry = DevTools.CreateRegistry();
        // Declared before the host, so it is disposed after it: the lock is held until the host is
        // gone. Disposing a null lock on the early return does nothing.
        using var folderLock = DataFolder.Lock(dataDir, out var lockProblem);
        if (folderLock is null)
        {
            Console.Error.WriteLine($"CityRoam: {lockProblem}");
            return 2;
        }
        using var host = new HeadlessHost(registry, dataDir, seed, options.Dt);
        host.Engine.Logger.ConsoleLevel = LogLevel.Error;
        host.Engine.Logger.EchoToConsole = false;
        if (data is not null)
            GameData.Attach(host.Engine, data);
        var monkey = MonkeyPlay.Attach(host.Engine, scene, seed);
        host.Start(scene);
        var crashed = Play(host, monkey, frames);
        host.Engine.Shutdown();
        var faults = monkey.Finish();
        Report(monkey, dataDir, options.Dt, crashed);
        return faults.Count == 0 ? 0 : 1;
    }

    /// <summary>Steps the frames; an exception out of the frame itself ends the run as a fault.</summary>
    internal static bool Play(HeadlessHost host, MonkeyPlay monkey, int frames)
    {
        // With zero or fewer frames nothing is stepped and the run counts as not crashed.
        for (var i = 0; i < frames; i++)
        {
            try
            {
                host.Step();
            }
            catch (Exception ex)
            {
                monkey.Fault("exception", $"the frame threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
                return true;
            }
            // The host keeps every line for tests; a long run only needs the monkey's own tally.
            if (host.Lines.Count > 1000)
                lock (host.Lines)
                    host.Lines.Clear();
        }
        return false;
    }

    private static void Report(MonkeyPlay monkey, string dataDir, float dt, bool crashed)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"monkey: {monkey.StartScene}, seed {monkey.Seed}, {monkey.Frames} frames ({monkey.Frames * dt:0} s), {monkey.Faults.Count} faults{(crashed ? ", stopped by an exception" : "")}"));
        Console.WriteLine("  frames per scene: " + string.Join(", ", monkey.FramesPerScene.Select(static p => $"{p.Key} {p.Value}")));
        Console.WriteLine("  actions: " + string.Join(", ", monkey.Actions.OrderByDescending(static p => p.Value).Select(static p => $"{p.Key} {p.Value}")));
        Console.WriteLine(string.Create(c, $"  frames with a panel up {monkey.PanelOpenFrames}, at time scale 0.1 or less {monkey.SlowFrames}; calm spells ending with every panel closed {monkey.CalmsWithEveryPanelClosed}"));
        // The three-part format signs the totals: 25 prints as +25, -5 as -5 and zero as a plain
        // 0.
        Console.WriteLine(string.Create(c, $"  grant lines {monkey.GrantLines}: coins {monkey.CoinsGranted:+0;-0;0}, gems {monkey.GemsGranted:+0;-0;0}"));
        foreach (var f in monkey.Faults)
            Console.WriteLine(string.Create(c, $"  FAULT {f.Kind} at frame {f.Frame} in {f.Scene}: {f.Message}"));
        // The keys become the JSON property names as they stand, so renaming one changes the file
        // for whatever reads it.
        var report = new Dictionary<string, object?>
        {
            ["scene"] = monkey.StartScene,
            ["seed"] = monkey.Seed,
            ["frames"] = monkey.Frames,
            ["crashed"] = crashed,
            ["quitRequested"] = monkey.QuitRequested,
            ["framesPerScene"] = monkey.FramesPerScene,
            ["actions"] = monkey.Actions,
            ["panelOpenFrames"] = monkey.PanelOpenFrames,
            ["slowFrames"] = monkey.SlowFrames,
            ["calmsWithEveryPanelClosed"] = monkey.CalmsWithEveryPanelClosed,
            ["grantLines"] = monkey.GrantLines,
            ["coinsGranted"] = monkey.CoinsGranted,
            ["gemsGranted"] = monkey.GemsGranted,
            ["faults"] = monkey.Faults.Select(static f => new Dictionary<string, object> { ["kind"] = f.Kind, ["frame"] = f.Frame, ["scene"] = f.Scene, ["message"] = f.Message }).ToList(),
            ["counts"] = monkey.CountCurve().Select(static s => new Dictionary<string, object>
            {
                ["scene"] = s.Scene, ["time"] = Math.Round(s.Time, 1), ["objects"] = s.Objects, ["components"] = s.Components,
                ["updating"] = s.Updating, ["delayedCalls"] = s.Delayed, ["coroutines"] = s.Coroutines,
            }).ToList(),
        };
        // The name holds the scene but not the seed, so a second run of the same scene overwrites
        // the first one's report.
        var path = Path.Combine(dataDir, $"monkey-{monkey.StartScene}.json");
        // A failed write is only reported on the error stream; the exit status still depends on
        // the faults alone.
        try
        {
            File.WriteAllText(path, JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"monkey: cannot write {path}: {ex.Message}");
        }
    }
}

using System.Diagnostics;
using System.Text.Json;
using CityRoam.scenes;

namespace CityRoam.Tests.Monkey;

/// <summary>
/// Every scene of the game played by the seeded monkey for 50,000 headless frames. Each scene runs in a process of
/// its own, as the shipped game does, so a crash or hang stays that scene's, and the processes run side by side. The
/// first case starts them all; each case then waits for its own and reads the report it left in its data folder.
/// </summary>
public class MonkeyPlayTests
{
    public const int Frames = 50_000;

    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in GameScenes.CreateRegistry().BuildOrder)
            data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Random_play_of_the_scene_finds_no_fault(string scene)
    {
        var run = MonkeyProcesses.Result(scene);
        Assert.True(run.Report.HasValue, $"the monkey left no report (exit {run.ExitCode}):\n{run.Output}");
        var report = run.Report!.Value;
        var faults = report.GetProperty("faults").EnumerateArray()
            .Select(static f => $"{f.GetProperty("kind").GetString()} at frame {f.GetProperty("frame").GetInt32()} in {f.GetProperty("scene").GetString()}: {f.GetProperty("message").GetString()}")
            .ToList();
        Assert.True(faults.Count == 0, $"seed {report.GetProperty("seed").GetInt32()}:\n" + string.Join("\n", faults));
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(Frames, report.GetProperty("frames").GetInt32());
        Assert.True(report.GetProperty("framesPerScene").GetProperty(scene).GetInt32() > 0);
    }
}

internal static class MonkeyProcesses
{
    public sealed record Run(int ExitCode, string Output, JsonElement? Report);

    private static readonly object Gate = new();
    private static Dictionary<string, Task<Run>>? _runs;

    /// <summary>A different seed each time is one environment variable away: CITYROAM_MONKEY_SEED.</summary>
    private static int BaseSeed => int.TryParse(Environment.GetEnvironmentVariable("CITYROAM_MONKEY_SEED"), out var s) ? s : 16;

    public static Run Result(string scene)
    {
        lock (Gate)
            _runs ??= StartAll();
        return _runs[scene].GetAwaiter().GetResult();
    }

    private static Dictionary<string, Task<Run>> StartAll()
    {
        var names = GameScenes.CreateRegistry().BuildOrder;
        var slots = new SemaphoreSlim(Math.Max(2, Environment.ProcessorCount - 1));
        var runs = new Dictionary<string, Task<Run>>();
        for (var i = 0; i < names.Count; i++)
        {
            var scene = names[i];
            var seed = BaseSeed + i;
            runs[scene] = Task.Run(async () =>
            {
                await slots.WaitAsync();
                try
                {
                    return await RunOne(scene, seed);
                }
                finally
                {
                    slots.Release();
                }
            });
        }
        return runs;
    }

    private static async Task<Run> RunOne(string scene, int seed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "cityroam-monkey-" + scene + "-" + Guid.NewGuid().ToString("N"));
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "CityRoam.exe" : "CityRoam");
        var start = File.Exists(exe)
            ? new ProcessStartInfo(exe)
            : new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "CityRoam.dll") } };
        foreach (var a in new[] { "--headless", "--monkey", MonkeyPlayTests.Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--scene", scene, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir })
            start.ArgumentList.Add(a);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        try
        {
            using var process = Process.Start(start)!;
            // The monkey plays in the background of the test run: the window tests, which must keep their script's
            // pace, get the cores first, and the monkey takes what is left (its limit is a quarter of an hour).
            try
            {
                process.PriorityClass = ProcessPriorityClass.BelowNormal;
            }
            catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
            }
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(15));
            try
            {
                await process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                return new Run(-1, "the monkey run did not end within 15 minutes\n" + await stdout, null);
            }
            var output = await stdout + await stderr;
            var path = Path.Combine(dir, $"monkey-{scene}.json");
            JsonElement? report = null;
            if (File.Exists(path))
            {
                using var doc = JsonDocument.Parse(await File.ReadAllTextAsync(path));
                report = doc.RootElement.Clone();
            }
            return new Run(process.ExitCode, output, report);
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }
}

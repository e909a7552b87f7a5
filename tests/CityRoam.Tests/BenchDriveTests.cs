using System.Text.Json;

namespace CityRoam.Tests;

/// <summary>The benchmark drive as a player of the command line sees it: it exits cleanly and leaves its figures behind.</summary>
public class BenchDriveTests
{
    private static JsonElement RunBench(params string[] extra)
    {
        var dir = Path.Combine(Path.GetTempPath(), "cityroam-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            string[] args = ["--bench", "--headless", "--seed", "3", "--data-dir", dir, .. extra];
            Assert.Equal(0, Program.Main(args));
            var path = Path.Combine(dir, "bench-headless.json");
            Assert.True(File.Exists(path), "the bench writes its figures into the data folder");
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.Clone();
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_drive_cut_short_still_writes_every_figure()
    {
        var report = RunBench("--seconds", "3");
        Assert.Equal("headless", report.GetProperty("mode").GetString());
        foreach (var key in new[] { "frames", "simulationMs", "renderMs", "fps", "allocatedBytesPerFrame", "gcCollections", "peakWorkingSetMB", "mainMenuInteractiveMs", "scaling" })
            Assert.True(report.TryGetProperty(key, out _), $"missing {key}");
        Assert.Equal(JsonValueKind.Number, report.GetProperty("mainMenuInteractiveMs").ValueKind);
    }

    // A window's frames come as fast as the machine draws them: on a busy one two or three physics steps pass
    // between two of the driver's looks at the road, so the lap is driven at that frame time too.
    [Theory]
    [InlineData(null)]
    [InlineData("0.04")]
    public void The_whole_drive_takes_a_car_round_the_lap_and_scales_the_city(string? frameSeconds)
    {
        var report = frameSeconds is null ? RunBench() : RunBench("--dt", frameSeconds);
        Assert.True(report.GetProperty("frames").GetInt32() > 1000);
        var skipped = report.GetProperty("skipped").EnumerateArray().Select(static s => s.GetString()).ToList();
        Assert.DoesNotContain("no car to drive", skipped);
        Assert.DoesNotContain("the city has no player", skipped);
        var lap = report.GetProperty("lap");
        Assert.Equal(lap.GetProperty("routePoints").GetInt32(), lap.GetProperty("routePointsReached").GetInt32());
        Assert.Equal(0, lap.GetProperty("resets").GetInt32());
        Assert.True(lap.GetProperty("topKmh").GetDouble() > 40, "the lap is driven at speed");

        // Nobody, the city's own numbers, four times as many.
        var scaling = report.GetProperty("scaling").EnumerateArray().ToList();
        Assert.Equal(3, scaling.Count);
        var traffic = scaling.Select(static s => s.GetProperty("traffic").GetInt32()).ToList();
        var people = scaling.Select(static s => s.GetProperty("pedestrians").GetInt32()).ToList();
        Assert.Equal(0, traffic[0]);
        Assert.Equal(0, people[0]);
        Assert.True(traffic[1] > 0 && people[1] > 0);
        Assert.Equal(4 * traffic[1], traffic[2]);
        Assert.Equal(4 * people[1], people[2]);
        // The rows drive with the traffic they name, not with what the city's detail control set after loading.
        var seen = scaling.Select(static s => s.GetProperty("trafficSeen").GetInt32()).ToList();
        Assert.Equal(0, seen[0]);
        Assert.True(seen[2] > seen[1] && seen[1] > 0, $"cars seen driving at 0x, 1x, 4x: {string.Join(", ", seen)}");
    }
}

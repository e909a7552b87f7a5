/*
 * Plays the character test scene in a real window from a timed script and judges the walk in two
 * ways. The dump holds the swimming and under-water flags sampled along the way, which must show a
 * dry start, one unbroken swim with a dive in it, and a dry end. The screenshots must agree,
 * judged by the average colour of fixed regions rather than by exact pixels.
 */
using System.Text.Json;
using CityRoam.Platform.Tests.Window;

namespace CityRoam.Tests;

/// <summary>The character test scene in a real window, walked by script: into the pool, under water, out the far side.</summary>
public class CharacterWindowTests
{
    private static string DevToolsDll => Path.Combine(AppContext.BaseDirectory, "CityRoam.DevTools.dll");

    [WindowFact]
    public void Walking_by_script_reaches_the_pool_dives_and_climbs_out_in_the_screenshots()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cityroam-character-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        string Shot(string name) => Path.Combine(dir, name + ".png");
        var dump = Path.Combine(dir, "dump.json");
        // Counting from 2 to 31 in half seconds samples both flags from 1.0 to 15.5 s, just inside
        // the 16 s run.
        var gets = string.Join("\n", Enumerable.Range(2, 30).Select(i => $"{i * 0.5:0.0} get ThirdPersonCharacter.IsSwimming\n{i * 0.5:0.0} get ThirdPersonCharacter.IsUnderWater"));
        // W is never released, so the character keeps walking across the pool. C is held from 6.0
        // to 9.0 s, and the picture at 8.5 falls within the dive.
        var script = $"""
            0.2 press ConsentAcceptButton
            0.5 screenshot {Shot("start")}
            0.6 key W down
            6.5 screenshot {Shot("swim")}
            6.0 key C down
            8.5 screenshot {Shot("under")}
            9.0 key C up
            {gets}
            """;
        var run = WindowTestRunner.Run(DevToolsDll, script, 16.0, ["--scene", "CharacterTest", "--dump", dump], timeoutSeconds: 150);
        Assert.True(run.ExitCode == 0, run.Output);

        var recorded = JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetProperty("recorded").EnumerateArray()
            .Select(e => (Time: e.GetProperty("time").GetDouble(), Name: e.GetProperty("name").GetString(), Value: e.GetProperty("value").GetBoolean())).ToList();
        var swimming = recorded.Where(r => r.Name == "ThirdPersonCharacter.IsSwimming").ToList();
        var underFlags = recorded.Where(r => r.Name == "ThirdPersonCharacter.IsUnderWater").ToList();
        Assert.False(swimming[0].Value);
        var firstSwim = swimming.FindIndex(r => r.Value);
        // FindIndex gives -1 when no sample is true, so this also catches a character that never
        // reached the water.
        Assert.True(firstSwim > 0, "the character never swam\n" + run.Output);
        Assert.Contains(underFlags, r => r.Value);
        var lastSwim = swimming.FindLastIndex(r => r.Value);
        // With 30 samples the last swimming one may be at index 26 at most, which is 14.0 s,
        // leaving at least three dry samples after it.
        Assert.True(lastSwim < swimming.Count - 3, "still in the water at the end");
        // The + 1 takes in the last swimming sample: from index 8 to 20 there are 13 to check.
        Assert.All(swimming.Skip(firstSwim).Take(lastSwim - firstSwim + 1), r => Assert.True(r.Value, $"out of the water at {r.Time:0.0} s in between"));

        // At the start the lawn fills the lower corners; later the pool fills the view, then the water's blue surrounds the diver.
        var start = PixelImage.Load(Shot("start")).Average(0, 600, 300, 120);
        Assert.True(start.G > start.B + 20 && start.G > start.R, $"lawn at the start {start}\n{run.Output}");
        var swim = PixelImage.Load(Shot("swim")).Average(440, 280, 400, 100);
        Assert.True(swim.B > swim.R + 30, $"pool water ahead while swimming {swim}");
        var under = PixelImage.Load(Shot("under"));
        var sky = under.Average(0, 0, 1280, 120);
        Assert.True(sky.B > sky.R + 30 && sky.G > sky.R, $"murky water above the diver {sky}");

        // Out on the far side the lawn is back behind the character.
        var end = run.Screenshot.Average(0, 600, 300, 120);
        Assert.True(end.G > end.B + 20, $"lawn after climbing out {end}");
    }
}

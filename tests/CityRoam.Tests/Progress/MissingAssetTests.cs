using CityRoam.gamedata;
using CityRoam.Platform.Tests;
using CityRoam.Platform.Tests.Window;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests.Progress;

/// <summary>A copy of the built game with one shipped file deleted still starts, reaches the city and logs what is missing.</summary>
[RunsLong]
public class MissingAssetTests
{
    [Theory]
    [InlineData("data/characters.json", "data file")]
    [InlineData("data/city.json", "data file")]
    [InlineData("data/economy.json", "data file")]
    [InlineData("data/missions.json", "data file")]
    [InlineData("data/parked_cars.json", "data file")]
    public void A_missing_data_file_gives_built_in_values_and_a_warning(string asset, string expected)
    {
        using var dir = new TempDir();
        var game = CopyGameWithout(dir.File("game"), asset);
        var dump = dir.File("dump.json");
        // The shipped game's rule: a data file it cannot use is replaced by the copy built into the program.
        using var run = GameProcess.Start(["--headless", "--scene", "Gameplay", "--seconds", "4", "--data-dir", dir.File("data"), "--dump", dump], gameDir: game,
            environment: new Dictionary<string, string> { [DataStrictness.Variable] = "0" });
        Assert.True(run.Wait(TimeSpan.FromSeconds(90)), "the game did not finish");
        var output = string.Join('\n', run.Output.Concat(run.ErrorOutput));
        Assert.Equal(0, run.ExitCode);
        Assert.Contains(run.Output, l => l.Contains("WARN", StringComparison.Ordinal) && l.Contains(expected, StringComparison.Ordinal) && l.Contains(Path.GetFileName(asset), StringComparison.Ordinal));
        // "DisableButtons" is the enter-button guard's own diagnostic, written to the error log by design when the
        // opening film starts beside a car.
        Assert.True(run.ErrorOutput.All(l => l.EndsWith("ERROR DisableButtons", StringComparison.Ordinal)), "error lines:\n" + output);
        Assert.DoesNotContain("Exception", output, StringComparison.Ordinal);
        Assert.Contains("\"scene\": \"Gameplay\"", File.ReadAllText(dump), StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_font_in_a_window_falls_back_to_the_built_in_one()
    {
        if (WindowTestRunner.SkipReason is not null)
            return;
        using var dir = new TempDir();
        var game = CopyGameWithout(dir.File("game"), "Assets/DejaVuSans.ttf");
        var run = WindowTestRunner.Run(Path.Combine(game, "CityRoam.dll"), "", 3, ["--scene", "MainMenu"]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("DejaVuSans.ttf missing or unreadable; using the built-in bitmap font", run.Output, StringComparison.Ordinal);
        Assert.NotNull(run.Screenshot);
        var errors = run.Output.Split('\n').Where(l => l.Contains("ERROR", StringComparison.Ordinal) && !l.Contains("font:", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join('\n', errors));
    }

    private static string CopyGameWithout(string target, string asset)
    {
        var source = AppContext.BaseDirectory;
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file);
            if (relative.Replace('\\', '/') == asset || relative.StartsWith("CityRoam.Tests", StringComparison.Ordinal) || relative.StartsWith("xunit", StringComparison.Ordinal))
                continue;
            var to = Path.Combine(target, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        Assert.False(File.Exists(Path.Combine(target, asset)));
        return target;
    }
}

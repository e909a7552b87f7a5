using CityRoam.gamedata;
using CityRoam.Platform.Tests;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests.Data;

/// <summary>The lint passes over the shipped data files, and what a broken file does to a test run and to the shipped game.</summary>
[RunsLong]
public class DataLintTests
{
    [Fact]
    public void The_shipped_files_pass_every_check()
    {
        var load = GameData.Load(GameData.ShippedFolder, strict: true);
        Assert.True(load.Errors.Count == 0, string.Join('\n', load.Errors));
        Assert.True(load.Warnings.Count == 0, string.Join('\n', load.Warnings));
        Assert.Equal(GameData.Files.Count, Directory.GetFiles(GameData.ShippedFolder, "*.json").Length);
    }

    /// <summary>One corruption per kind of check: the file, the text replaced, and the field and value the message must name.</summary>
    public static TheoryData<string, string, string, string, string> Corruptions => new()
    {
        // unreadable JSON
        { "economy.json", "\"cost\": 0", "\"cost\": zero", "wheel.cost", "zero" },
        // a value of the wrong type
        { "characters.json", "\"speed\": 55,", "\"speed\": \"fast\",", "characters[0].speed", "\"fast\"" },
        // a misspelt field
        { "city.json", "\"blocks\": 8,", "\"blcks\": 8,", "blcks", "8" },
        // a field left out
        { "hazards.json", "\"along\": 335, \"req\": 60,", "\"along\": 335,", "cameras[0].req", "(missing)" },
        // a number out of range
        { "missions.json", "\"offerCountdownStart\": 40,", "\"offerCountdownStart\": 0,", "offerCountdownStart", "0" },
        // a character's unlock kind
        { "characters.json", "\"unlock\": \"gems\",  \"price\": 50,", "\"unlock\": \"diamonds\",  \"price\": 50,", "characters[3].unlock", "\"diamonds\"" },
        // the wheel's ten slots
        { "economy.json", "\"prizes\": [0, 500, 0,", "\"prizes\": [500, 0,", "wheel.prizes", "[500, 0, 300" },
        // a point off the city grid
        { "missions.json", "\"destination\": [140, 490]", "\"destination\": [140, 900]", "drives[1].destination", "[140, 900]" },
        // a road-line spot on no road line
        { "parked_cars.json", "\"axis\": \"z\", \"index\": 3, \"along\": 120", "\"axis\": \"z\", \"index\": 9, \"along\": 120", "cars[2].index", "9" },
        // a name that points at nothing
        { "missions.json", "\"DriveFour\", \"DriveOne\"]", "\"DriveFour\", \"DriveFive\"]", "missionCalls[7]", "\"DriveFive\"" },
        // a catalogue id used twice
        { "phone_cars.json", "\"id\": 301,", "\"id\": 300,", "cars[1].id", "300" },
        // a store grant the store does not know
        { "economy.json", "\"grant\": \"addGems\", \"amount\": 500", "\"grant\": \"addDiamonds\", \"amount\": 500", "store[2].grant", "\"addDiamonds\"" },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_broken_file_stops_a_test_run_with_status_2_naming_file_field_and_value(string file, string from, string to, string field, string value)
    {
        using var dir = new TempDir();
        var data = CorruptedCopy(dir, file, from, to);
        using var run = GameProcess.Start(["--headless", "--seconds", "5", "--game-data", data, "--data-dir", dir.File("prefs")],
            environment: new Dictionary<string, string> { [DataStrictness.Variable] = "1" });
        Assert.True(run.Wait(TimeSpan.FromSeconds(90)), "the game did not finish");
        var errors = string.Join('\n', run.ErrorOutput);
        Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}\n{errors}\n{string.Join('\n', run.Output)}");
        Assert.Contains(run.ErrorOutput, l => l.Contains($"data file {file}: {field} = {value}", StringComparison.Ordinal));
        // The game stopped before it started anything, its data folder included.
        Assert.False(Directory.Exists(dir.File("prefs")));
    }

    [Fact]
    public void The_shipped_game_plays_on_with_the_shipped_values_and_a_warning()
    {
        using var dir = new TempDir();
        var data = CorruptedCopy(dir, "economy.json", "\"prizes\": [0, 500, 0,", "\"prizes\": [500, 0,");
        var load = GameData.Load(data, strict: false);
        Assert.False(load.Failed);
        Assert.Contains(load.Errors, e => e.File == "economy.json" && e.Field == "wheel.prizes");
        Assert.Equal(GameData.Load(GameData.ShippedFolder, strict: true).Data.Economy.wheel.prizes, load.Data.Economy.wheel.prizes);

        using var run = GameProcess.Start(["--headless", "--scene", "Gameplay", "--seconds", "3", "--game-data", data, "--data-dir", dir.File("prefs")],
            environment: new Dictionary<string, string> { [DataStrictness.Variable] = "0" });
        Assert.True(run.Wait(TimeSpan.FromSeconds(90)), "the game did not finish");
        Assert.True(run.ExitCode == 0, string.Join('\n', run.ErrorOutput));
        Assert.Contains(run.Output, l => l.Contains("WARN", StringComparison.Ordinal)
            && l.Contains("data file economy.json: wheel.prizes = [500, 0", StringComparison.Ordinal) && l.Contains("using the shipped economy.json", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    [InlineData("1", false, true)]
    [InlineData("0", true, false)]
    public void A_release_build_plays_on_unless_the_dev_flag_is_set(string? variable, bool debugBuild, bool strict) =>
        Assert.Equal(strict, DataStrictness.Decide(variable, debugBuild));

    private static string CorruptedCopy(TempDir dir, string file, string from, string to)
    {
        var data = dir.File("gamedata");
        Directory.CreateDirectory(data);
        foreach (var f in Directory.GetFiles(GameData.ShippedFolder, "*.json"))
            File.Copy(f, Path.Combine(data, Path.GetFileName(f)));
        var path = Path.Combine(data, file);
        var text = File.ReadAllText(path);
        Assert.Contains(from, text, StringComparison.Ordinal);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
        return data;
    }
}

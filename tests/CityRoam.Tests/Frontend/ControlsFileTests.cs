using CityRoam.core;
using CityRoam.frontend;
using CityRoam.Platform;

namespace CityRoam.Tests.Frontend;

/// <summary>The player's keys in their own file: swaps, clashes, and a file that cannot be used.</summary>
public class ControlsFileTests
{
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "keys": { "W": "Banana" } }""")]
    // I would mean W and E would mean W too: one key, two meanings.
    [InlineData("""{ "keys": { "I": "W", "E": "W" } }""")]
    public void An_unusable_controls_file_leaves_the_default_keys_with_a_log_line(string body)
    {
        using var f = new FrontendFixture("MainMenu", beforeBuild: dir => File.WriteAllText(Path.Combine(dir, ControlsFile.FileName), body));
        Assert.Equal(KeyCode.W, Input.PhysicalKey(KeyCode.W));
        Assert.Equal(KeyCode.E, Input.PhysicalKey(KeyCode.E));
        Assert.Contains(f.Host.Lines, l => l.Text.Contains("controls: controls.json cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_rebinding_swaps_the_two_keys_reports_a_clash_on_the_same_screen_and_survives_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cityroam-controls-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using (var f = new FrontendFixture("MainMenu", dataDir: dir))
        {
            // C is the car swap's key, live in the car like the handbrake; I (look up) is only on foot.
            Assert.Equal(GameAction.SwapCar, ControlsFile.KeyClash(GameAction.Handbrake, KeyCode.C));
            Assert.Null(ControlsFile.KeyClash(GameAction.Gas, KeyCode.I));
            ControlsFile.RebindKey(GameAction.Gas, KeyCode.I);
            Assert.Equal(KeyCode.I, Input.PhysicalKey(KeyCode.W));
            Assert.Equal(KeyCode.W, Input.PhysicalKey(KeyCode.I));
            Assert.Equal("I", KeyMap.Label(GameAction.Gas));
            Input.Simulate(KeyCode.I, KeyEvent.Down);
            f.Host.Step();
            Assert.True(Input.GetKey(KeyCode.W));
            Assert.False(Input.GetKey(KeyCode.I));
        }
        using (var again = new FrontendFixture("MainMenu", dataDir: dir))
        {
            Assert.Equal(KeyCode.I, Input.PhysicalKey(KeyCode.W));
            ControlsFile.ResetToDefaults();
            Assert.Equal(KeyCode.W, Input.PhysicalKey(KeyCode.W));
        }
        Directory.Delete(dir, true);
    }
}

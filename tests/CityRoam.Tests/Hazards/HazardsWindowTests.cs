/*
 * Plays the built game in a window with a timed script and judges it by the dump file and the
 * console output. Each script line holds a time in seconds and an action; the ui and get lines
 * record what they see, and the asserts index those records in script order. Both scripts continue
 * WindowRunFiles.ToTheFirstCar, so their own lines begin with the player already at the car. Each
 * test works in its own data directory.
 */
using System.Globalization;
using System.Text.Json;
using CityRoam.Platform.Tests.Window;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests.Hazards;

/// <summary>Speed cameras and the sea, played in a real window.</summary>
public class HazardsWindowTests
{
    // Short test ads keep the drive going.
    private static string DataDir(string name) => WindowRunFiles.Create(name, """
        { "primary": { "interstitial": { "durationSeconds": 1 } }, "mediation": { "interstitial": { "durationSeconds": 1 } } }
        """).Dir;

    private static List<(string? Name, string Value)> Recorded(JsonDocument doc) =>
        doc.RootElement.GetProperty("recorded").EnumerateArray().Select(e => (e.GetProperty("name").GetString(), e.GetProperty("value").ToString())).ToList();

    [WindowFact]
    public void Driving_through_the_first_speed_camera_faster_than_60_shows_the_capture_in_slow_motion()
    {
        var dir = DataDir("speedcam");
        var dump = Path.Combine(dir, "dump.json");
        // The empty line at the start of the raw string keeps its first entry from running into
        // the last line of ToTheFirstCar.
        var script = WindowRunFiles.ToTheFirstCar + $"""

            5.5 key W down
            17.0 get GameController.capturedSpeedShown
            17.0 ui CaptureSpeedPanel
            17.0 ui CaptureSpeedPanel/Title
            17.2 quit
            """;
        var run = WindowTestRunner.Run(WindowRunFiles.GameDll, script, 23, ["--scene", "Gameplay", "--data-dir", Path.Combine(dir, "data"), "--dump", dump, .. WindowRunFiles.NoPictureArgs], timeoutSeconds: 120);
        Assert.True(run.ExitCode == 0, run.Output);

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        // The script quits without confirming the panel, so the dump still holds the slow-motion
        // time scale.
        Assert.Equal(0.1, doc.RootElement.GetProperty("timeScale").GetDouble(), 3);
        // Single also fails the test if the value was recorded twice or not at all.
        var captured = Recorded(doc).Single(static r => r.Name == "GameController.capturedSpeedShown").Value.Trim('"');
        Assert.True(int.TryParse(captured, NumberStyles.Integer, CultureInfo.InvariantCulture, out var kmh) && kmh >= 60, $"captured {captured}\n{run.Output}");

        // The capture panel in the middle of the window, its title along its top.
        var ui = WindowRunFiles.Elements(dump);
        var panel = ui["CaptureSpeedPanel"][0];
        // 640 and 360 are the middle of a 1280 by 720 window; the panel may sit up to 60 off
        // vertically but hardly at all sideways.
        Assert.True(panel.Visible && Math.Abs(panel.Centre.X - 640) < 2 && Math.Abs(panel.Centre.Y - 360) < 60, $"the capture panel in the middle: {panel}");
        var title = ui["CaptureSpeedPanel/Title"][0];
        Assert.True(title.Shown && title.Text!.Contains("SPEED CAPTURED!", StringComparison.Ordinal) && title.Y < panel.Y + panel.Height / 4, $"the title along its top: {title}");
    }

    [WindowFact]
    public void A_car_driven_into_the_sea_is_wasted_and_the_player_walks_again_at_the_respawn_point()
    {
        var dir = DataDir("sea");
        var dump = Path.Combine(dir, "dump.json");
        // The car is moved to the beach and W drives it into the water. The samples at 11.0 catch
        // the wasted state, and those at 18.0 come after the reload, so index 0 is before it and
        // index 1 after.
        var script = WindowRunFiles.ToTheFirstCar + $"""

            7.0 call ScriptShortcuts.MoveCarToBeach
            7.5 key W down
            11.0 ui WastedTextPanel
            11.0 get ScriptShortcuts.playerPosition
            11.5 key W up
            18.0 ui WastedTextPanel
            18.0 get ScriptShortcuts.playerPosition
            18.0 get GameController.inCar
            18.2 quit
            """;
        var run = WindowTestRunner.Run(WindowRunFiles.GameDll, script, 24, ["--scene", "Gameplay", "--data-dir", Path.Combine(dir, "data"), "--dump", dump, .. WindowRunFiles.NoPictureArgs], timeoutSeconds: 120);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("script: call ScriptShortcuts.MoveCarToBeach", run.Output);

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        // Holds the get lines only: the position in the sea, the position after the reload, then
        // inCar.
        var got = WindowRunFiles.RecordedValues(dump);
        // The position is text with three numbers separated by spaces, and index 1 is the height.
        // The invariant culture keeps the decimal point readable on a machine with another locale.
        var inSea = got[0].Value.Trim('"').Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        Assert.True(inSea[1] < -55f, $"the car went into the sea: {got[0].Value}");
        var back = got[1].Value.Trim('"').Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        Assert.True(back[1] > 100f, $"back in the player's yard: {got[1].Value}");
        Assert.Equal("False", got[2].Value);
        // Splitting on a text that occurs n times gives n + 1 pieces, so Length - 2 is the number
        // of loads after the first. Two loads give three pieces and the expected 1: exactly one
        // reload.
        Assert.Equal(1, run.Output.Split("scene Gameplay loaded").Length - 2);

        // The WASTED banner across the middle of the window; gone after the reload.
        var ui = WindowRunFiles.Elements(dump);
        var wasted = ui["WastedTextPanel"][0];
        // A width of at least 1280 means that the banner spans the whole window.
        Assert.True(wasted.Visible && wasted.Text!.Contains("WASTED", StringComparison.Ordinal) && Math.Abs(wasted.Centre.Y - 360) < 2 && wasted.Width >= 1280, $"the WASTED banner: {wasted}");
        Assert.False(ui["WastedTextPanel"][1].Shown, $"the banner is gone after the reload: {ui["WastedTextPanel"][1]}");
    }
}

using System.Text.Json;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests.CityLife;

/// <summary>Which of the city HUD's panel keys are live, driven through a headless run's scripted keys.</summary>
public class HudPanelKeysTests
{
    private static (List<string> Recorded, double TimeScale, string Output) Run(string name, string script)
    {
        var (dir, data) = WindowRunFiles.Create(name);
        var dump = Path.Combine(dir, "dump.json");
        var file = Path.Combine(dir, "script.txt");
        File.WriteAllText(file, script);
        using var run = GameProcess.Start(["--headless", "--scene", "Gameplay", "--dt", "0.0333", "--seed", "1", "--data-dir", data, "--script", file, "--dump", dump]);
        Assert.True(run.Wait(TimeSpan.FromSeconds(120)));
        var output = string.Join('\n', run.Output);
        Assert.True(run.ExitCode == 0, output);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        return (WindowRunFiles.Recorded(dump).Select(static r => r.Value.Trim('"')).ToList(), doc.RootElement.GetProperty("timeScale").GetDouble(), output);
    }

    // The wheel once sat outside the dialogs: P and M opened the phone and the map over it.
    [Fact]
    public void The_open_emote_wheel_is_the_one_panel_and_its_key_or_Esc_closes_it()
    {
        var (rec, timeScale, output) = Run("emote-modal", """
            0.2 press ConsentAcceptButton
            0.5 call GameController.SkipCutSceneAfterAd
            0.6 call ControlsHint.Close
            2.0 key G tap
            2.4 get ScriptShortcuts.topPanel
            2.5 key P tap
            2.8 key M tap
            3.0 get ScriptShortcuts.openPanels
            3.2 key G tap
            3.5 get ScriptShortcuts.openPanels
            3.6 key G tap
            3.9 key Escape tap
            4.2 get ScriptShortcuts.openPanels
            4.3 quit
            """);
        Assert.True(rec.Count == 4, output);
        Assert.Equal("InventoryContent", rec[0]);
        Assert.Equal("InventoryContent", rec[1]);
        Assert.Equal(["", ""], rec.Skip(2));
        Assert.Equal(1.0, timeScale, 3);
    }
}

using System.Text.Json;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests.CityLife;

/// <summary>Which of the city HUD's panel keys are live, driven through a headless run's scripted keys.</summary>
[RunsLong]
public class HudPanelKeysTests
{
    // No ad fill, so getting into the car brings up no interstitial.
    private const string NoAds = """
        { "primary": { "interstitial": { "fillRate": 0 }, "appOpen": { "fillRate": 0 }, "rewardedInterstitial": { "fillRate": 0 } },
          "mediation": { "interstitial": { "fillRate": 0 }, "appOpen": { "fillRate": 0 } } }
        """;

    private static (List<string> Recorded, double TimeScale, string Output) Run(string name, string script)
    {
        var (dir, data) = WindowRunFiles.Create(name, NoAds);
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

    // The opening shots of a guided drive once left the map, spin, phone and emote keys live behind the black fade.
    [Fact]
    public void The_panel_keys_are_dead_during_a_guided_drives_opening_shots_and_live_after()
    {
        var (rec, _, output) = Run("drive-shots", """
            0.2 press ConsentAcceptButton
            0.5 call GameController.SkipCutSceneAfterAd
            0.6 call ControlsHint.Close
            1.0 key LeftShift down
            1.0 key W down
            2.8 key W up
            2.8 key LeftShift up
            5.0 press EnterBtn
            7.6 call GameController.AcceptMissionDriveFour
            8.2 key M tap
            8.5 key Y tap
            8.8 key P tap
            9.0 key G tap
            9.1 key T tap
            9.3 get ScriptShortcuts.openPanels
            9.3 get MissionCutScene.playing
            13.5 get ScriptShortcuts.openPanels
            13.6 key M tap
            14.0 get ScriptShortcuts.openPanels
            14.1 quit
            """);
        Assert.True(rec.Count == 4, output);
        Assert.Equal("", rec[0]);
        Assert.Equal("true", rec[1].ToLowerInvariant());
        Assert.Equal(["", "FullMapPanel"], rec.Skip(2));
    }
}

using System.Text.Json;
using CityRoam.Platform.Tests.Window;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests.Frontend;

/// <summary>The menu's dialogs taking turns in a real window.</summary>
public class PanelWindowTests
{
    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "CityRoam.dll");

    private const string NoFullScreenAds = """
        { "primary": { "interstitial": { "fillRate": 0 }, "appOpen": { "fillRate": 0 }, "rewardedInterstitial": { "fillRate": 0 } },
          "mediation": { "interstitial": { "fillRate": 0 }, "appOpen": { "fillRate": 0 } } }
        """;

    [WindowFact]
    public void Two_dialogs_asked_at_once_show_one_at_a_time_and_only_the_top_one_answers()
    {
        var (dir, data) = WindowRunFiles.Create("panels", NoFullScreenAds);
        var dump = Path.Combine(dir, "dump.json");
        var shot = Path.Combine(dir, "two-asked.png");
        // The settings are asked for first, the shop in the same frame; the shop is built later and would draw over.
        // The click lands on the settings' WHEEL button (under the shop's box if the shop were up), Enter is the
        // Play button's key under both, and each Esc closes one dialog.
        var run = WindowTestRunner.Run(GameDll, $"""
            0.3 press ConsentAcceptButton
            2.6 key Escape tap
            4.0 get ScriptShortcuts.openPanels
            4.6 call MainMenu.DialogueOpen SettingDialogue
            4.6 call MainMenu.DialogueOpen Shop
            5.0 get ScriptShortcuts.openPanels
            5.0 screenshot {shot}
            5.1 click 755 320
            5.4 key Return tap
            5.8 get ScriptShortcuts.openPanels
            5.9 key Escape tap
            6.3 get ScriptShortcuts.topPanel
            6.4 key Escape tap
            6.8 get ScriptShortcuts.openPanels
            6.9 quit
            """, 20, ["--scene", "MainMenu", "--dump", dump, "--data-dir", data, .. WindowRunFiles.NoPictureArgs], timeoutSeconds: 120);
        Assert.True(run.ExitCode == 0, run.Output);
        var values = WindowRunFiles.Recorded(dump).Select(static r => r.Value).ToList();
        Assert.Equal(["", "SettingDialogue", "SettingDialogue", "Shop", ""], values);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal("MainMenu", doc.RootElement.GetProperty("scene").GetString());
        // The click chose the wheel scheme in the settings, under where the shop's box would be.
        Assert.Equal(1, doc.RootElement.GetProperty("prefs").GetProperty("cotrolset").GetInt32());
        Assert.Contains("ui: Shop waits for SettingDialogue to close", run.Output);
        Assert.DoesNotContain("ExitDialogue", string.Join(",", values));
    }
}

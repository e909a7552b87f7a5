using System.Text.Json;
using CityRoam.Platform.Tests.Window;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests;

/// <summary>
/// The DISPLAY AND SOUND page in a real window: every choice found by name, applied, written and read back. Each case
/// plays games one after another on one data folder; a class per case lets the cases play side by side instead of
/// one after another in one collection.
/// </summary>
public static class PcSettingsWindowTests
{
    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "CityRoam.dll");

    private const string NoAds = """
        { "primary": { "interstitial": { "fillRate": 0 }, "appOpen": { "fillRate": 0 }, "rewardedInterstitial": { "fillRate": 0 } },
          "mediation": { "interstitial": { "fillRate": 0 }, "appOpen": { "fillRate": 0 } } }
        """;

    /// <summary>Every choice of the display page applies, is written and read back; a corrupt file falls back.</summary>
    public sealed class EveryChoice
    {
        [WindowFact]
        public void Every_choice_on_the_page_applies_at_once_is_written_and_a_corrupt_file_falls_back_to_the_defaults()
        {
            var (dir, data) = WindowRunFiles.Create("pc-settings", NoAds);
            var shot = Path.Combine(dir, "display.png");
            var dump = Path.Combine(dir, "dump.json");
            var first = WindowTestRunner.Run(GameDll, $"""
                0.3 press ConsentAcceptButton
                2.6 key Escape tap
                4.0 press SettingsBtn
                4.5 press DisplayBtn
                5.0 press WindowModeBtn
                5.2 press WindowModeBtn
                5.4 press WindowModeBtn
                5.6 press ResolutionBtn
                5.8 press VSyncBtn
                6.0 press FrameCapBtn
                6.2 press QualityBtn
                6.4 press RenderScaleBtn
                6.6 press ShadowsBtn
                6.8 press PauseUnfocusedBtn
                7.0 press MouseSensitivityBtn
                7.2 press InvertMouseBtn
                7.4 press MouseLookBtn
                7.6 press HudScaleBtn
                7.8 press DeadZoneBtn
                8.0 press InvertPadBtn
                8.2 press TouchControlsBtn
                8.4 click 937 645
                8.6 get ScriptShortcuts.topPanel
                8.8 screenshot {shot}
                9.0 quit
                """, 15, ["--scene", "MainMenu", "--data-dir", data, "--dump", dump], timeoutSeconds: 120);
            Assert.True(first.ExitCode == 0, first.Output);
            var rec = WindowRunFiles.Recorded(dump);
            Assert.Equal("PcSettingsDialogue", rec[0].Value.Trim('"'));
            Assert.DoesNotContain("ERROR script", first.Output);
            // Borderless, fullscreen and back to a window at the next size.
            Assert.Contains("window: borderless", first.Output);
            Assert.Contains("window: fullscreen", first.Output);
            Assert.Contains("window: windowed 1600x900", first.Output);
            using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "pcsettings.json"))))
            {
                var s = doc.RootElement;
                Assert.Equal(("Windowed", 1600, 900, false, 30), (s.GetProperty("WindowMode").GetString(), s.GetProperty("Width").GetInt32(),
                    s.GetProperty("Height").GetInt32(), s.GetProperty("VSync").GetBoolean(), s.GetProperty("FrameCap").GetInt32()));
                Assert.Equal((0.5f, "Off", false), (s.GetProperty("RenderScale").GetSingle(), s.GetProperty("Shadows").GetString(),
                    s.GetProperty("PauseWhenUnfocused").GetBoolean()));
                Assert.InRange(s.GetProperty("EffectsVolume").GetSingle(), 0.3f, 0.7f);
                Assert.Equal(1f, s.GetProperty("MusicVolume").GetSingle());
                Assert.Equal((1.5f, true, true, 0.75f, 0.3f, true, true), (s.GetProperty("MouseSensitivity").GetSingle(), s.GetProperty("InvertMouseY").GetBoolean(),
                    s.GetProperty("MouseLook").GetBoolean(), s.GetProperty("HudScale").GetSingle(), s.GetProperty("PadDeadZone").GetSingle(),
                    s.GetProperty("InvertPadY").GetBoolean(), s.GetProperty("TouchControls").GetBoolean()));
            }
            // The page's quality row is the menu's recorded choice: High steps round to Low.
            Assert.Contains("\"GRAPH\"", File.ReadAllText(Path.Combine(data, "prefs.json")));

            var second = WindowTestRunner.Run(GameDll, "1.0 quit\n", 10, ["--scene", "MainMenu", "--data-dir", data], timeoutSeconds: 90);
            Assert.True(second.ExitCode == 0, second.Output);
            Assert.Contains("pc settings: read pcsettings.json", second.Output);
            Assert.Contains("window: windowed 1600x900", second.Output);

            File.WriteAllText(Path.Combine(data, "pcsettings.json"), "{ \"FrameCap\": 75, ");
            var third = WindowTestRunner.Run(GameDll, "1.0 quit\n", 10, ["--scene", "MainMenu", "--data-dir", data], timeoutSeconds: 90);
            Assert.True(third.ExitCode == 0, third.Output);
            Assert.Contains("pc settings: pcsettings.json cannot be read", third.Output);
        }
    }

    /// <summary>Fullscreen sizes that fit the monitor.</summary>
    public sealed class FullscreenSizes
    {
        [WindowFact]
        public void Fullscreen_steps_through_the_sizes_that_fit_the_monitor_applies_each_at_once_and_keeps_the_last()
        {
            // The test screen is 2560x1440 with that one mode: each size is asked of the monitor, and the picture then
            // covers the whole screen (never a corner of it) since the screen cannot switch.
            var (dir, data) = WindowRunFiles.Create("pc-fullscreen", NoAds);
            var windowed = Path.Combine(dir, "windowed.png");
            var full = Path.Combine(dir, "fullscreen.png");
            var dump = Path.Combine(dir, "dump.json");
            var first = WindowTestRunner.Run(GameDll, $"""
                0.3 press ConsentAcceptButton
                2.6 key Escape tap
                4.0 press SettingsBtn
                4.5 press DisplayBtn
                4.8 screenshot {windowed}
                5.0 press WindowModeBtn
                5.2 press WindowModeBtn
                5.6 press ResolutionBtn
                6.0 press ResolutionBtn
                6.4 press ResolutionBtn
                6.8 screenshot {full}
                6.8 ui ResolutionBtn
                7.0 press ResolutionBtn
                7.4 ui ResolutionBtn
                7.5 quit
                """, 15, ["--scene", "MainMenu", "--data-dir", data, "--dump", dump], timeoutSeconds: 120);
            Assert.True(first.ExitCode == 0, first.Output);
            Assert.DoesNotContain("ERROR script", first.Output);
            foreach (var size in (string[])["1280x720", "1600x900", "1920x1080", "2560x1440"])
                Assert.Contains("window: fullscreen " + size, first.Output);
            // Larger than the monitor is not offered: after 2560x1440 the list starts again.
            Assert.DoesNotContain("3840", first.Output);
            var shown = WindowRunFiles.Elements(dump)["ResolutionBtn"];
            Assert.Equal(["2560 x 1440", "1280 x 720"], shown.Select(static e => e.Text));
            Assert.Equal((1280, 720), Size(windowed));
            Assert.Equal((2560, 1440), Size(full));
            using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "pcsettings.json"))))
                Assert.Equal(("Fullscreen", 1280, 720), (doc.RootElement.GetProperty("WindowMode").GetString(), doc.RootElement.GetProperty("Width").GetInt32(), doc.RootElement.GetProperty("Height").GetInt32()));

            var second = WindowTestRunner.Run(GameDll, "1.0 quit\n", 10, ["--scene", "MainMenu", "--data-dir", data], timeoutSeconds: 90);
            Assert.True(second.ExitCode == 0, second.Output);
            Assert.Contains("window: fullscreen 1280x720", second.Output);
            Assert.Equal((2560, 1440), (second.Screenshot.Width, second.Screenshot.Height));
        }
    }

    /// <summary>Both pages by keys or a pad, and a restart.</summary>
    public sealed class KeysAndPad
    {
        [WindowFact]
        public void A_player_with_keys_or_a_pad_reaches_and_changes_both_pages_and_the_choices_survive_a_restart()
        {
            var (dir, data) = WindowRunFiles.Create("pc-pages-by-pad", NoAds);
            var shot = Path.Combine(dir, "controls.png");
            // The display page: the arrows and Enter turn vsync off, the pad's d-pad and A step the frame cap, the d-pad
            // walks down to the effects volume and lowers it, B closes the page. The controls page: the pad's B leaves
            // a wait for a key, A on Jump's pad button and then X moves the jump to X, and Enter on Jump's key waits for
            // a key, which Enter itself then is (the focus resting instead of pressing the key's button again).
            var first = WindowTestRunner.Run(GameDll, $"""
                0.3 press ConsentAcceptButton
                2.6 key Escape tap
                4.0 press SettingsBtn
                4.5 press DisplayBtn
                5.0 key Down tap
                5.2 key Down tap
                5.4 key Enter tap
                5.6 pad DPadRight tap
                5.8 pad A tap
                6.0 pad DPadDown tap
                6.2 pad DPadDown tap
                6.4 pad DPadDown tap
                6.6 pad DPadDown tap
                6.8 pad DPadDown tap
                7.0 pad DPadDown tap
                7.2 pad DPadDown tap
                7.4 pad DPadLeft tap
                7.6 pad DPadLeft tap
                7.8 pad DPadLeft tap
                8.1 pad B tap
                8.6 press ControlsBtn
                9.0 pad DPadDown tap
                9.2 pad DPadDown tap
                9.4 pad A tap
                9.7 pad B tap
                9.9 ui ControlsStatus
                10.0 pad DPadRight tap
                10.2 pad A tap
                10.5 pad X tap
                10.8 pad DPadLeft tap
                11.0 key Enter tap
                11.3 key Enter tap
                11.6 screenshot {shot}
                11.8 quit
                """, 20, ["--scene", "MainMenu", "--data-dir", data, "--dump", Path.Combine(dir, "first.json")], timeoutSeconds: 150);
            Assert.True(first.ExitCode == 0, first.Output);
            Assert.DoesNotContain("ERROR script", first.Output);
            Assert.Equal("Click a key or a button to change it.", WindowRunFiles.Elements(Path.Combine(dir, "first.json"))["ControlsStatus"][0].Text);
            Assert.Contains("controls: JumpOnFoot on (X)", first.Output);
            Assert.Contains("controls: JumpOnFoot on Enter", first.Output);

            var dump = Path.Combine(dir, "dump.json");
            var second = WindowTestRunner.Run(GameDll, """
                2.6 key Escape tap
                4.0 press SettingsBtn
                4.5 press DisplayBtn
                5.0 ui VSyncBtn
                5.0 ui FrameCapBtn
                5.0 ui EffectsVolumeSlider
                5.1 press PcSettingsCloseBtn
                5.5 press ControlsBtn
                6.0 ui Key_JumpOnFoot
                6.0 ui Pad_JumpOnFoot
                6.1 quit
                """, 15, ["--scene", "MainMenu", "--data-dir", data, "--dump", dump], timeoutSeconds: 150);
            Assert.True(second.ExitCode == 0, second.Output);
            Assert.Contains("pc settings: read pcsettings.json", second.Output);
            Assert.Contains("controls: read controls.json", second.Output);
            var seen = WindowRunFiles.Elements(dump);
            Assert.Equal(["Off", "30", "Enter", "X"], new[] { "VSyncBtn", "FrameCapBtn", "Key_JumpOnFoot", "Pad_JumpOnFoot" }.Select(n => seen[n][0].Text));
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "pcsettings.json")));
            Assert.InRange(doc.RootElement.GetProperty("EffectsVolume").GetSingle(), 0.5f, 0.8f);
        }
    }

    private static (int, int) Size(string png)
    {
        var img = PixelImage.Load(png);
        return (img.Width, img.Height);
    }
}

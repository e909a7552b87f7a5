using System.Text.Json;
using CityRoam.Platform.Tests.Window;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests.Frontend;

/// <summary>Plays from a fresh install through every screen before the city, in a real window.</summary>
public class FrontendWindowTests
{
    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "CityRoam.dll");

    [WindowFact]
    public void Splash_menu_character_and_level_lead_into_the_city_with_the_chosen_character()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cityroam-frontend-window-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var keep = true;
        try
        {
            // Short ads, so the script's waits cover them on a slow machine; no interstitials, so closing the
            // calendar (which asks for one) leads straight back to the menu.
            File.WriteAllText(Path.Combine(data, "services.json"), """
                { "primary": { "rewarded": { "loadLatencySeconds": 0.3, "durationSeconds": 1 },
                               "appOpen": { "loadLatencySeconds": 0.3, "durationSeconds": 1 },
                               "interstitial": { "fillRate": 0 } },
                  "mediation": { "rewarded": { "loadLatencySeconds": 0.3, "durationSeconds": 1 },
                                 "appOpen": { "loadLatencySeconds": 0.3, "durationSeconds": 1 },
                                 "interstitial": { "fillRate": 0 } },
                  "device": { "reachability": "local" } }
                """);
            string Shot(string name) => Path.Combine(dir, name + ".png");
            var dump = Path.Combine(dir, "dump.json");
            var run = WindowTestRunner.Run(GameDll, $"""
                0.6 press ConsentAcceptButton
                1.5 screenshot {Shot("splash")}
                5.6 press CalendarCloseBtn
                6.4 ui PlayBtn
                6.5 press PlayBtn
                7.2 screenshot {Shot("offer")}
                7.5 press PlayWithAdsBtn
                8.6 ui LoadingBarFill
                12.8 press AdCloseButton
                14.0 press AdCloseButton
                14.5 screenshot {Shot("characters")}
                15.0 press NextBtn
                15.8 screenshot {Shot("locked")}
                16.2 press buywithWatchVideo
                19.5 press AdCloseButton
                20.5 press AdCloseButton
                21.5 screenshot {Shot("unlocked")}
                21.5 ui PlayBtn
                22.0 press PlayBtn
                27.5 screenshot {Shot("modes")}
                28.0 press Mode1Btn
                28.8 ui 1
                28.8 ui 1/Lock
                28.8 ui 2
                28.8 ui 2/Lock
                29.2 press 1
                31.0 screenshot {Shot("loading2")}
                34.5 call GameController.SkipCutSceneAfterAd
                35.0 call ControlsHint.Close
                35.5 press AdCloseButton
                36.0 get GameController.inCar
                36.2 press ExitBtn
                38.0 screenshot {Shot("city")}
                """, 39, ["--data-dir", data, "--seed", "5", "--dump", dump], timeoutSeconds: 150);
            Assert.True(run.ExitCode == 0, run.Output);

            using var doc = JsonDocument.Parse(File.ReadAllText(dump));
            var root = doc.RootElement;
            Assert.Equal("Gameplay", root.GetProperty("scene").GetString());
            var prefs = root.GetProperty("prefs");
            Assert.Equal(1, prefs.GetProperty("selectedPlayer").GetInt32());
            Assert.Equal("Purchased", prefs.GetProperty("UnlockedPlayer1").GetString());
            Assert.Equal(1, prefs.GetProperty("Mode").GetInt32());

            // The splash badge: an orange dusk sky at its lower left.
            Assert.True(IsWarm(PixelImage.Load(Shot("splash")).Average(388, 240, 20, 12)), "splash logo");
            var ui = WindowRunFiles.Elements(dump);
            // The menu's Play button in the centre, taking a click.
            var menuPlay = ui["PlayBtn"][0];
            Assert.True(menuPlay.Visible && menuPlay.Interactable == true && Math.Abs(menuPlay.Centre.X - 640) < 2 && Math.Abs(menuPlay.Centre.Y - 360) < 60, $"menu Play button: {menuPlay}");
            // The loading panel's bar has begun to fill.
            var bar = ui["LoadingBarFill"][0];
            Assert.True(bar.Visible && bar.Fill is > 0f, $"loading bar: {bar}");
            // The second character's pink shirt on the stage once unlocked, with the Play button under it.
            Assert.True(HasPixel(PixelImage.Load(Shot("unlocked")), 560, 220, 160, 200, IsPink), "second character on the stage");
            var stagePlay = ui["PlayBtn"][1];
            Assert.True(stagePlay.Visible && stagePlay.Interactable == true && stagePlay.Y > 420, $"Play button for the unlocked character: {stagePlay}");
            // The level grid: the first level button is open, the second locked under its lock.
            var (first, second) = (ui["1"][0], ui["2"][0]);
            Assert.True(first.Visible && first.Interactable == true && !ui["1/Lock"][0].Shown, $"level 1 open: {first}, {ui["1/Lock"][0]}");
            Assert.True(second.Visible && second.Interactable == false && ui["2/Lock"][0].Shown, $"level 2 locked: {second}, {ui["2/Lock"][0]}");
            // The race waits with the player in a car at its start; out of it, the chosen character, in its pink
            // shirt, stands in the middle of the picture.
            Assert.Equal(("GameController.inCar", "True"), WindowRunFiles.RecordedValues(dump)[0]);
            Assert.True(HasPixel(run.Screenshot, 440, 200, 400, 400, IsPink), "the chosen character in the city\n" + run.Output);
            keep = false;
        }
        finally
        {
            // A failed run keeps its screenshots for a look.
            if (!keep)
                Directory.Delete(dir, true);
        }
    }

    private static bool IsWarm((double R, double G, double B) c) => c.R > 150 && c.G > 60 && c.B < 110;

    private static bool IsPink((byte R, byte G, byte B) c) => c.R > 80 && c.R > c.G * 2 && c.B > c.G * 1.3 && c.B < c.R;

    private static bool HasPixel(PixelImage image, int x, int y, int width, int height, Func<(byte R, byte G, byte B), bool> test)
    {
        for (var py = y; py < y + height && py < image.Height; py += 2)
            for (var px = x; px < x + width && px < image.Width; px += 2)
                if (test(image.GetPixel(px, py)))
                    return true;
        return false;
    }
}

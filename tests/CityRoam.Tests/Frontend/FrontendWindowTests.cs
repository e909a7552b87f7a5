using System.Text.Json;
using CityRoam.Platform.Tests.Window;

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
                6.4 screenshot {Shot("menu")}
                6.5 press PlayBtn
                7.2 screenshot {Shot("offer")}
                7.5 press PlayWithAdsBtn
                8.6 screenshot {Shot("loading")}
                12.8 press AdCloseButton
                14.0 press AdCloseButton
                14.5 screenshot {Shot("characters")}
                15.0 press NextBtn
                15.8 screenshot {Shot("locked")}
                16.2 press buywithWatchVideo
                19.5 press AdCloseButton
                20.5 press AdCloseButton
                21.5 screenshot {Shot("unlocked")}
                22.0 press PlayBtn
                27.5 screenshot {Shot("modes")}
                28.0 press Mode1Btn
                28.8 screenshot {Shot("levels")}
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
            // The menu's Play button in the centre, green over the city.
            Assert.True(IsGreen(PixelImage.Load(Shot("menu")).Average(560, 360, 60, 20)), "menu Play button");
            // The loading panel's bar is gold where it has filled.
            Assert.True(IsWarm(PixelImage.Load(Shot("loading")).Average(330, 435, 20, 10)), "loading bar");
            // The second character's pink shirt on the stage once unlocked, with the green Play button under it.
            var stage = PixelImage.Load(Shot("unlocked"));
            Assert.True(HasPixel(stage, 560, 220, 160, 200, IsPink), "second character on the stage");
            Assert.True(IsGreen(stage.Average(560, 560, 60, 20)), "Play button for the unlocked character");
            // The level grid: the first level button is open (blue), the second locked (dark).
            var grid = PixelImage.Load(Shot("levels"));
            var first = grid.Average(180, 200, 40, 20);
            var second = grid.Average(430, 200, 40, 20);
            Assert.True(first.B > 120 && second.B < first.B - 40, $"level 1 open {first}, level 2 locked {second}");
            // The race waits with the player in a car at its start; out of it, the chosen character, in its pink
            // shirt, stands in the middle of the picture.
            Assert.Equal("True", root.GetProperty("recorded")[0].GetProperty("value").ToString(), ignoreCase: true);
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

    private static bool IsGreen((double R, double G, double B) c) => c.G > 110 && c.R < 90 && c.B < 110;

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

/*
 * Follows the graphics choice through two starts of the main menu on one data folder. The first
 * start checks what is recorded before any pick, then picks presets by button and saves. The
 * second checks that the last pick is back in the preferences, the shadow setting and the
 * highlighted mark. The test makes and deletes the folder itself, because the fixture removes only
 * a folder of its own making.
 */
using CityRoam.core;

namespace CityRoam.Tests.Frontend;

public class GraphicsSettingTests
{
    [Fact]
    public void The_menu_records_its_first_start_choice_and_a_pick_is_recorded_highlighted_and_applied_at_the_next_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cityroam-graphics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            FirstAndSecondStart(dir);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static void FirstAndSecondStart(string dir)
    {
        // The block ends the first host before the second one starts on the same folder.
        using (var f = new FrontendFixture("MainMenu", dataDir: dir))
        {
            f.Host.StepSeconds(0.5);
            // The -1 default tells a stored 0 from a missing key.
            Assert.Equal(("Low", 0), (PlayerPrefs.GetString(PrefKeys.QualityLevel), PlayerPrefs.GetInt(PrefKeys.Graph, -1)));
            Assert.False(PlayerPrefs.HasKey(PrefKeys.GraphicsPreset), "the look stays full until the player picks");
            Assert.Equal(ShadowQuality.Soft, QualitySettings.Shadows);
            // The marks show the full look in force, as the display page's "Graphics: High" does, not the record.
            Assert.Equal([false, false, true], new[] { 0, 1, 2 }.Select(i => f.ActiveSelf("QualityMark" + i)));

            f.Press("SettingsBtn");
            f.Press("DisplayBtn");
            f.Host.StepSeconds(0.1);
            Assert.Equal("High", f.Find<CityRoam.frontend.PcSettingsPage>().quality?.Content);
            f.Press("PcSettingsCloseBtn");
            f.Press("QualityBtn0");
            Assert.Equal(ShadowQuality.None, QualitySettings.Shadows);
            f.Press("QualityBtn2");
            Assert.Equal(("High", 2, 2), (PlayerPrefs.GetString(PrefKeys.QualityLevel), PlayerPrefs.GetInt(PrefKeys.Graph), PlayerPrefs.GetInt(PrefKeys.GraphicsPreset)));
            Assert.Equal([false, false, true], new[] { 0, 1, 2 }.Select(i => f.ActiveSelf("QualityMark" + i)));
            // Going from High back to Low leaves a saved state that differs from the full look of
            // a fresh install, so the second start can prove it was read.
            f.Press("QualityBtn0");
            PlayerPrefs.Save();
        }

        using var again = new FrontendFixture("MainMenu", dataDir: dir);
        again.Host.StepSeconds(0.5);
        Assert.Equal(("Low", 0, 0), (PlayerPrefs.GetString(PrefKeys.QualityLevel), PlayerPrefs.GetInt(PrefKeys.Graph), PlayerPrefs.GetInt(PrefKeys.GraphicsPreset)));
        Assert.Equal(ShadowQuality.None, QualitySettings.Shadows);
        Assert.True(again.ActiveSelf("QualityMark0"));
    }
}

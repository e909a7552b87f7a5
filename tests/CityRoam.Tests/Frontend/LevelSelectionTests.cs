/*
 * Checks the level selection screen: which level buttons and modes are open, what a choice writes
 * to the preferences and the save, and which scene is loaded next. Most tests start the game's own
 * scene, seeding preferences before the start where they need progress. One builds a small scene
 * by hand to test the ordering of buttons. Choices are read back through PlayerPrefs, SaveData and
 * LoadScene, while panel names tell which part of the screen is showing.
 */
using CityRoam.core;
using CityRoam.frontend;

namespace CityRoam.Tests.Frontend;

public class LevelSelectionTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    [InlineData(9, 6)]
    public void Level_buttons_open_below_both_the_reached_level_and_the_playable_count(int reached, int open)
    {
        // The number of open buttons is the smaller of the reached level and the six playable
        // ones: reached 4 opens 4, reached 9 opens 6, and the last two of the eight buttons stay
        // locked.
        using var f = new FrontendFixture("LevelSelection", () => PlayerPrefs.SetInt(PrefKeys.Level, reached));
        var sel = f.Find<LevelSelection>();
        Assert.Equal(6, sel.PlayableLevels);
        Assert.Equal(8, sel.LevelButtons.Count);
        for (var k = 0; k < sel.LevelButtons.Count; k++)
        {
            var b = sel.LevelButtons[k];
            Assert.Equal(k < open, b.Interactable);
            // The lock is found by position, as the second child of the button; the name check
            // catches a changed child order.
            var lockIcon = b.Transform.GetChild(1).GameObject;
            Assert.Equal("Lock", lockIcon.Name);
            Assert.Equal(k >= open, lockIcon.ActiveSelf);
        }
    }

    [Fact]
    public void Buttons_are_ordered_by_number_not_by_text()
    {
        LevelSelection? sel = null;
        var registry = new SceneRegistry().Add("Levels", scene =>
        {
            var panel = new GameObject("LevelsPanel");
            // Added out of order on purpose: sorting as text would give 1, 10, 2.
            foreach (var name in new[] { "10", "2", "1" })
            {
                var b = new GameObject(name, panel.Transform);
                b.AddComponent<Button>();
                _ = new GameObject("Open", b.Transform);
                _ = new GameObject("Lock", b.Transform);
            }
            sel = new GameObject("LevelSelection").AddComponent<LevelSelection>();
            sel.LevelsPanel = panel;
            sel.Locked = false;
        });
        using var host = new HeadlessHost(registry).Start("Levels");
        host.Step();
        Assert.Equal(["1", "2", "10"], sel!.LevelButtons.Select(b => b.GameObject.Name));
        // The stored level is the button's position in the sorted list, not its number: "10"
        // stands third and stores 2.
        sel.LevelButtons[2].Press();
        Assert.Equal(2, SaveData.Instance.CurrentLevel);
    }

    [Fact]
    public void Mode_three_once_unlocked_stores_mode_two_and_play_mode_three()
    {
        // The value 2 marks a mode as unlocked; unlockMode writes the same value for mode four in
        // the next test.
        using var f = new FrontendFixture("LevelSelection", () => PlayerPrefs.SetInt(PrefKeys.UnlockMode3, 2));
        Assert.False(f.Active("mode3Locked"));
        Assert.True(f.Active("mode4Locked"));
        // Starts from a level other than 0, so the check below shows that playMode resets it.
        SaveData.Instance.CurrentLevel = 5;
        f.Find<LevelSelection>().playMode(3);
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.Mode, 0));
        Assert.Equal(3, PlayerPrefs.GetInt(PrefKeys.PlayMode, 0));
        Assert.Equal(0, SaveData.Instance.CurrentLevel);
        Assert.True(f.Active("LoadingScreen"));
        Assert.Equal(nameof(Scenes.Gameplay), LoadScene.SceneName);
    }

    [Fact]
    public void Locked_mode_only_records_the_press()
    {
        using var f = new FrontendFixture("LevelSelection");
        var sel = f.Find<LevelSelection>();
        sel.playMode(4);
        Assert.Equal(4, PlayerPrefs.GetInt(PrefKeys.PlayMode, 0));
        Assert.False(PlayerPrefs.HasKey(PrefKeys.Mode));
        Assert.True(f.Active("ModeSelection"));
        Assert.False(f.Active("LoadingScreen"));
        // No unlock key belongs to mode five, so the call must leave both keys unwritten.
        sel.unlockMode(5);
        Assert.False(PlayerPrefs.HasKey(PrefKeys.UnlockMode3) || PlayerPrefs.HasKey(PrefKeys.UnlockMode4));
        sel.unlockMode(4);
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.UnlockMode4, 0));
        Assert.False(f.Active("mode4Locked"));
    }

    [Fact]
    public void Mode_one_opens_the_grid_and_a_level_leads_to_the_city()
    {
        using var f = new FrontendFixture("LevelSelection");
        f.Press("Mode1Btn");
        Assert.False(f.Active("ModeSelection"));
        Assert.True(f.Active("LevelSelections"));
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.Mode, 0));
        // Button "1" stores level 0, since the saved level counts from zero.
        f.Press("1");
        Assert.Equal(0, SaveData.Instance.CurrentLevel);
        // The city comes in over several frames, so the test waits for the scene name instead of
        // checking after one step.
        Assert.True(f.WaitFor(() => f.Scene == nameof(Scenes.Gameplay)));
    }

    [Fact]
    public void Back_key_leaves_the_grid_first_then_the_screen()
    {
        using var f = new FrontendFixture("LevelSelection");
        // The consent form of a fresh install is a dialog: the back key would be its own until it is answered.
        f.Hub.Consent.AcceptForm();
        f.Press("Mode1Btn");
        // The same key does two things in turn: with the grid open it returns to the modes, and
        // only from there does it load the character screen. The frames between the taps let the
        // first one take effect before the second arrives.
        Input.Simulate(KeyCode.Escape, KeyEvent.Tap);
        f.Host.Step(2);
        Assert.True(f.Active("ModeSelection"));
        Assert.False(f.Active("LoadingScreen"));
        Input.Simulate(KeyCode.Escape, KeyEvent.Tap);
        f.Host.Step(2);
        Assert.True(f.Active("LoadingScreen"));
        Assert.Equal(nameof(Scenes.PlayerSelection), LoadScene.SceneName);
    }
}

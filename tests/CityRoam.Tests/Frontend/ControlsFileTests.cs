/*
 * Tests the controls file and the page that edits it, from reading at start-up to rebinding in a
 * running game. Input.PhysicalKey gives the real key that stands for a game key, and rebinding
 * swaps two keys so that neither is lost. Input.Simulate takes the real key, while Input.GetKey
 * asks for the game key, so the tests can press one and read the other. Fixtures that need a
 * particular file or binding set it up before the scene starts.
 */
using CityRoam.core;
using CityRoam.frontend;
using CityRoam.world;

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
        // The file is written before the scene is built, so the game meets it on its first read.
        using var f = new FrontendFixture("MainMenu", beforeBuild: dir => File.WriteAllText(Path.Combine(dir, ControlsFile.FileName), body));
        Assert.Equal(KeyCode.W, Input.PhysicalKey(KeyCode.W));
        // E is checked as well as W because a bad entry must discard the whole file, not leave
        // half of it in force.
        Assert.Equal(KeyCode.E, Input.PhysicalKey(KeyCode.E));
        Assert.Contains(f.Host.Lines, l => l.Text.Contains("controls: controls.json cannot be read", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{ "keys": { "W": "NotAKey" } }""", "\"NotAKey\", which is not a key", "\"Gas\"")]
    [InlineData("""{ "keys": { "Banana": "E" } }""", "\"Banana\" in \"keys\" is not a key", "")]
    [InlineData("""{ "pad": { "Y": 5 } }""", "\"5\", which is not a pad button", "\"Get in / out\"")]
    public void The_log_line_of_an_unusable_entry_names_the_action_and_the_bad_value(string body, string value, string action)
    {
        using var f = new FrontendFixture("MainMenu", beforeBuild: dir => File.WriteAllText(Path.Combine(dir, ControlsFile.FileName), body));
        // Assert.Single returns the one match, so this also proves that the failure is logged only
        // once.
        var line = Assert.Single(f.Host.Lines, l => l.Text.Contains("controls: controls.json cannot be read", StringComparison.Ordinal)).Text;
        Assert.Contains(value, line, StringComparison.Ordinal);
        Assert.Contains(action, line, StringComparison.Ordinal);
        // The wording of a raw conversion error must not reach the player's log.
        Assert.DoesNotContain("to a KeyCode", line, StringComparison.Ordinal);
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
        // The first fixture is already disposed, so the binding can only come from the shared data
        // folder.
        using (var again = new FrontendFixture("MainMenu", dataDir: dir))
        {
            Assert.Equal(KeyCode.I, Input.PhysicalKey(KeyCode.W));
            ControlsFile.ResetToDefaults();
            Assert.Equal(KeyCode.W, Input.PhysicalKey(KeyCode.W));
        }
        Directory.Delete(dir, true);
    }

    // Pause moved to P once took every dialog's back key with it, and Esc then closed nothing.
    [Fact]
    public void With_pause_on_P_the_Esc_key_still_closes_the_open_dialog()
    {
        using var f = new FrontendFixture("Gameplay", beforeStart: static () =>
        {
            PlayerPrefs.SetInt(PrefKeys.CutScene1stTime, 1);
            PlayerPrefs.SetInt(PrefKeys.RateUs, 1);
            // Swaps P and Esc, so a real Esc press now means the game's P, which is the phone's
            // key.
            ControlsFile.RebindKey(GameAction.Pause, KeyCode.P);
        });
        f.Host.Step(10);
        var pause = GameController.instance!.Game_Elements.PauseMenu!;
        // Takes real keys. The release and the frames after it matter, since a key still held
        // would not count as a new press on the next tap.
        void Tap(KeyCode k)
        {
            Input.Simulate(k, KeyEvent.Down);
            f.Host.Step(2);
            Input.Simulate(k, KeyEvent.Up);
            f.Host.Step(2);
        }
        var phone = PhoneManager.instance!.mainScreen!;
        // Panels opened at start-up would take the key first, so all are closed. The loop runs
        // over a copy because hiding a panel changes the list of open ones.
        foreach (var panel in UI.OpenPanels.ToList())
            panel.GameObject.SetActive(false);
        f.Host.Step(2);
        Tap(KeyCode.P);
        Assert.True(pause.ActiveSelf, $"P pauses; P stands for {Input.LogicalKey(KeyCode.P)}; open: {string.Join(",", UI.OpenPanels.Select(static p => p.GameObject.Name))}");
        Tap(KeyCode.Escape);
        Assert.False(pause.ActiveSelf, "Esc closes the pause menu");
        Assert.False(phone.ActiveSelf, "Esc, the phone's key now, does not open the phone as it closes the dialog");
    }

    [Fact]
    public void The_pause_menu_opens_the_controls_page_over_itself_and_a_rebinding_there_takes_hold()
    {
        using var f = new FrontendFixture("Gameplay", beforeStart: static () =>
        {
            PlayerPrefs.SetInt(PrefKeys.CutScene1stTime, 1);
            PlayerPrefs.SetInt(PrefKeys.RateUs, 1);
        });
        f.Host.Step(10);
        foreach (var panel in UI.OpenPanels.ToList())
            panel.GameObject.SetActive(false);
        var pause = GameController.instance!.Game_Elements.PauseMenu!;
        pause.SetActive(true);
        f.Host.Step(2);
        f.Press("PauseControlsBtn");
        f.Host.Step(2);
        Assert.Equal("ControlsDialogue", UI.TopPanel?.GameObject.Name);
        // Puts the page into waiting for a key, so the next key pressed, O, becomes the new key
        // for that action.
        f.Press("Key_Tasks");
        f.Host.Step(2);
        Input.Simulate(KeyCode.O, KeyEvent.Down);
        f.Host.Step(2);
        Input.Simulate(KeyCode.O, KeyEvent.Up);
        f.Host.Step(2);
        // The action's default key is T, so the question is which real key now stands for T.
        Assert.Equal(KeyCode.O, Input.PhysicalKey(KeyCode.T));
        f.Press("ControlsCloseBtn");
        f.Host.Step(2);
        // Closing the page must uncover the pause menu below it, not close both.
        Assert.Equal("PauseMenu", UI.TopPanel?.GameObject.Name);
    }

    // Esc cancels a wait on the CONTROLS page, which once left pause no way back to Esc but RESET.
    [Fact]
    public void Pause_moved_to_P_can_be_given_Esc_back_on_the_controls_page()
    {
        using var f = new FrontendFixture("MainMenu", beforeStart: static () => ControlsFile.RebindKey(GameAction.Pause, KeyCode.P));
        // The argument true includes inactive objects; the page is hidden until the next line
        // shows it.
        var page = f.Host.Engine.FindObjectsOfType<ControlsPage>(true).First();
        page.GameObject.SetActive(true);
        f.Host.Step(2);
        page.WaitForKey(GameAction.Pause);
        f.Host.Step(2);
        // For the pause action a waiting page has to take Esc as the chosen key, although it
        // cancels the wait for other actions.
        Input.Simulate(KeyCode.Escape, KeyEvent.Down);
        f.Host.Step(2);
        Input.Simulate(KeyCode.Escape, KeyEvent.Up);
        f.Host.Step(2);
        // Esc currently carries P's meaning, so taking it back is a swap that must be confirmed
        // before it applies.
        page.ConfirmSwap();
        Assert.Equal(KeyCode.Escape, Input.PhysicalKey(KeyCode.Escape));
    }
}

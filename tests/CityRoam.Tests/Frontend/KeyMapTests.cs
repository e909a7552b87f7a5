/*
 * Holds the key table to its two promises: actions live on the same screen have different keys,
 * and the texts that name a key agree with the table. The first class checks the table for
 * clashes, then compares it with the buttons of started scenes, the loading tip, the controls card
 * and the readme. The second rebinds keys before or during a scene and reads the hints again. The
 * last drives one hint component alone on a bare host, to see when it rebuilds its line.
 */
using System.Text.RegularExpressions;
using CityRoam.core;
using CityRoam.frontend;

namespace CityRoam.Tests.Frontend;

/// <summary>The one key table: no two actions live together share a key, and what the screens show comes from it.</summary>
public class KeyMapTests
{
    [Fact]
    public void No_two_actions_that_can_be_live_on_one_screen_share_a_key_or_a_pad_button()
    {
        Assert.Empty(KeyMap.Clashes(KeyMap.Defaults));
    }

    [Theory]
    // The clashes players met before the table: T opened the tasks and never threw the ball, G was both the emotes
    // and the pickup's offer, B both the dive and the car swap had they shared a screen.
    [InlineData(GameAction.ThrowBall, KeyCode.T, "ThrowBall and Tasks share T")]
    [InlineData(GameAction.PickupOffer, KeyCode.G, "Emotes and PickupOffer share G")]
    [InlineData(GameAction.LevelNotNow, KeyCode.Escape, "Pause and LevelNotNow share Esc")]
    public void A_key_given_to_a_second_action_of_the_same_screen_is_reported(GameAction action, KeyCode key, string expected)
    {
        // A copy of the default table with one binding's key replaced; the defaults themselves
        // stay as they are, so the rows do not affect each other.
        var table = KeyMap.Defaults.Select(b => b.Action == action ? b with { Key = key } : b).ToList();
        // Only the start of the message is compared, so the report may say more after the key's
        // name.
        Assert.Contains(KeyMap.Clashes(table), c => c.StartsWith(expected, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Gameplay")]
    [InlineData("MainMenu")]
    public void Every_key_a_button_shows_in_brackets_is_the_key_that_presses_it(string scene)
    {
        using var f = new FrontendFixture(scene);
        // Mismatches are gathered rather than asserted one by one, so a failure names every wrong
        // button of the scene at once.
        var wrong = new List<string>();
        foreach (var b in f.Host.Engine.FindObjectsOfType<Button>(true))
        {
            foreach (var text in b.GetComponentsInChildren<Text>(true))
            {
                // Takes what stands between the first pair of brackets: "JUMP\n[Z]" gives Z, which
                // must equal the name of the button's shortcut. A text without brackets is passed
                // over.
                var m = Regex.Match(text.Content, @"\[([^\]]+)\]");
                if (m.Success && m.Groups[1].Value != KeyMap.KeyName(b.Shortcut))
                    wrong.Add($"{b.GameObject.Name} shows [{m.Groups[1].Value}] but answers {KeyMap.KeyName(b.Shortcut)}");
            }
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void The_loading_tip_and_the_controls_card_name_the_keys_of_the_table()
    {
        // The menu's fixture is disposed at the end of this block, before the city's is started.
        using (var menu = new FrontendFixture("MainMenu"))
        {
            // Single also demands that exactly one text has this name; the search includes
            // inactive objects, so the loading panel need not be open.
            var tip = menu.Host.Engine.FindObjectsOfType<Text>(true).Single(static t => t.GameObject.Name == "LoadingTip").Content;
            Assert.Contains($"{KeyMap.Label(GameAction.EnterExit)} to get into a car", tip);
        }
        using var f = new FrontendFixture("Gameplay");
        var card = f.Host.Engine.FindObjectsOfType<Text>(true).Single(static t => t.GameObject.Name == "Body" && t.Transform.Parent?.GameObject.Name == "ControlsHint").Content;
        foreach (var a in new[] { GameAction.EnterExit, GameAction.LookLeft, GameAction.LookDown, GameAction.SwapCar, GameAction.Nitro })
            Assert.Contains(KeyMap.Label(a), card);
    }

    [Fact]
    public void The_readme_lists_every_action_with_its_keys_and_pad_button()
    {
        // Climbs from the test's output folder until a folder holds the readme. Past the root,
        // GetDirectoryName returns null, which ends the loop and fails the check below.
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "README.md")))
            dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        var readme = File.ReadAllText(Path.Combine(dir!, "README.md"));
        // The readme must hold each row character for character, so renaming an action or changing
        // its default key or pad button means editing the readme's table too.
        var missing = KeyMap.Defaults.Select(static b => $"| {b.Name} | {b.KeyText} | {b.PadText} |").Where(row => !readme.Contains(row, StringComparison.Ordinal)).ToList();
        Assert.Empty(missing);
    }
}

/// <summary>The hints that once had their keys written in: they follow the table and the player's rebinding.</summary>
public class KeyMapHintTests
{
    [Fact]
    public void The_on_foot_hints_and_the_capture_ok_show_the_rebound_keys()
    {
        // Rebound before the scene starts, so this covers hints written for the first time with
        // the new keys; the next test covers a change while the scene runs.
        using var f = new FrontendFixture("Gameplay", beforeStart: static () =>
        {
            ControlsFile.RebindKey(GameAction.JumpOnFoot, KeyCode.Z);
            ControlsFile.RebindKey(GameAction.EnterExit, KeyCode.X);
            ControlsFile.RebindKey(GameAction.Confirm, KeyCode.O);
        });
        // Several objects may carry a common name such as Label, so the parent's name can narrow
        // the search; without it the first match is taken.
        string Shown(string name, string? parent = null) => f.Host.Engine.FindObjectsOfType<Text>(true)
            .First(t => t.GameObject.Name == name && (parent is null || t.Transform.Parent?.GameObject.Name == parent)).Content;
        var keys = Shown("Keys", "TPS_MainPanel");
        Assert.Contains("Z  jump", keys);
        Assert.Contains("X  enter", keys);
        Assert.Equal("JUMP\n[Z]", Shown("Jump", "Shooting_Controls"));
        Assert.Equal("OK [O]", Shown("Label", "CaptureOK"));
    }

    [Fact]
    public void The_hint_lines_name_the_camera_key_and_follow_the_mouse_look_option_and_a_rebinding_while_on_screen()
    {
        using var f = new FrontendFixture("Gameplay");
        // Looks the text up again at each call, so the checks after the rebinding see the current
        // line and not an earlier one.
        string Shown(string name) => f.Host.Engine.FindObjectsOfType<Text>(true).First(t => t.GameObject.Name == name).Content;
        f.Host.Step(2);
        Assert.Contains("right mouse  look", Shown("Keys"));
        Assert.Contains("V view", Shown("DriveKeys"));
        Assert.Contains("Hold the right mouse button", Shown("Body"));
        PcSettings.Current.MouseLook = true;
        ControlsFile.RebindKey(GameAction.CameraView, KeyCode.Z);
        // The car's canvas comes into sight after the rebinding, as it does when the player gets in.
        GameController.instance!.RccCanvas!.SetActive(false);
        // A frame has to pass with the canvas off, so that it is really hidden before it is shown
        // again.
        f.Host.Step(1);
        GameController.instance.RccCanvas.SetActive(true);
        f.Host.Step(2);
        Assert.Contains("mouse  look", Shown("Keys"));
        Assert.DoesNotContain("right mouse", Shown("Keys"));
        Assert.Contains("Move the mouse", Shown("Body"));
        Assert.Contains("Z view", Shown("DriveKeys"));
    }

    [Theory]
    [InlineData("Gameplay", "RewardBtn")]
    [InlineData("MainMenu", "DoubleRewardBtn")]
    public void The_double_reward_buttons_answer_the_tables_key(string scene, string button)
    {
        using var f = new FrontendFixture(scene);
        var b = f.Host.Engine.FindObjectsOfType<Button>(true).First(b => b.GameObject.Name == button);
        // Compared with the table and not with a fixed key, so a new default for this action needs
        // no change here.
        Assert.Equal(KeyMap.Key(GameAction.DoubleReward), b.Shortcut);
    }
}

public class KeyHintTextTests
{
    [Fact]
    public void A_hint_is_written_again_as_it_comes_into_sight_only_when_a_key_was_rebound_while_it_was_hidden()
    {
        using var host = new HeadlessHost().Start();
        var go = new GameObject("hint");
        var text = go.AddComponent<Text>();
        var hint = go.AddComponent<KeyHintText>();
        var made = 0;
        hint.label = text;
        hint.make = () => $"line {++made}";
        host.Step();
        Assert.Equal("line 1", text.Content);

        // Out of sight and back (the car left and taken again) with the keys as they were: the same line.
        go.SetActive(false);
        host.Step();
        go.SetActive(true);
        host.Step();
        Assert.Equal("line 1", text.Content);

        // A key rebound while it was hidden shows as it comes back.
        go.SetActive(false);
        // Swaps E and F, a layout that still gives each of the two keys a place of its own; the
        // change is made while the hint is inactive.
        Assert.True(Input.SetLayout(new Dictionary<KeyCode, KeyCode> { [KeyCode.E] = KeyCode.F, [KeyCode.F] = KeyCode.E }, new Dictionary<GamepadButton, GamepadButton>()));
        host.Step();
        go.SetActive(true);
        host.Step();
        Assert.Equal("line 2", text.Content);
    }
}

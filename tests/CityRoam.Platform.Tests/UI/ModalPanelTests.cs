/*
 * Drives modal panels through a started headless host: each test builds dialogs on a canvas, feeds
 * simulated keys or clicks, steps frames and then reads a shared clicks list, to which a button
 * adds its name when pressed. Who holds the screen is read from the modal layer's Shown and Top,
 * from IsWaiting and from ActiveSelf. Checks come after at least one Step, which gives the host a
 * frame to act on the input and on panels being switched on or off.
 */
using System.Numerics;

namespace CityRoam.Platform.Tests.UI;

/// <summary>Dialogs taking turns, and keys reaching only what a click could reach.</summary>
public class ModalPanelTests
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A dimmed full-screen dialog holding one button with a shortcut.</summary>
    private static (GameObject Panel, Button Button) Dialog(string name, Transform canvas, KeyCode key, List<string> clicks, Vector2 at, bool modal = true, bool active = true)
    {
        var panel = new GameObject(name, canvas);
        // The panel stays inactive until it is built, so the button and its shortcut are in place
        // when the modal part is switched on. Pass active: false to set Priority or WhenBusy
        // first, or to choose the moment it asks for the screen.
        panel.SetActive(false);
        panel.AddComponent<UIRect>().Stretch();
        panel.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        if (modal)
            panel.AddComponent<ModalPanel>();
        var b = UiFixture.MakeButton(name + "Btn", panel.Transform, at, clicks);
        b.Shortcut = key;
        panel.SetActive(active);
        return (panel, b);
    }

    /// <summary>
    /// Runs two frames, so callers can assert on what the tap did in either of them, including one
    /// panel closing and the next taking its place.
    /// </summary>
    private static void Tap(HeadlessHost host, KeyCode key)
    {
        Input.Simulate(key, KeyEvent.Tap);
        host.Step();
        host.Step();
    }

    /// <summary>Reads the back key the way a menu's own handler does.</summary>
    private sealed class BackReader : Component
    {
        public int Seen;

        protected internal override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape) || Input.GetButtonDown(InputAction.Back))
                Seen++;
        }
    }

    [Theory]
    // What lies over a HUD button whose shortcut is T, and whether T presses it.
    [InlineData("nothing", true)]
    [InlineData("a full-screen panel that is not a dialog", false)]
    [InlineData("a small dialog elsewhere on screen", false)]
    public void A_shortcut_reaches_a_button_only_where_a_click_would(string cover, bool pressed)
    {
        using var host = new HeadlessHost().Start();
        var canvas = UiFixture.CanvasRoot().Transform;
        var clicks = new List<string>();
        var hud = UiFixture.MakeButton("Tasks", canvas, new Vector2(-400, 250), clicks);
        hud.Shortcut = KeyCode.T;
        // The full-screen panel covers the button without being modal, while the phone is modal
        // but sits at the right edge, clear of the button at the upper left: either reason alone
        // has to stop the key.
        if (cover == "a full-screen panel that is not a dialog")
            Dialog("Offer", canvas, KeyCode.Return, clicks, Vector2.Zero, modal: false);
        else if (cover == "a small dialog elsewhere on screen")
            UiFixture.Element("Phone", canvas, new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(300, 500)).GameObject.AddComponent<ModalPanel>();
        host.Step();
        Tap(host, KeyCode.T);
        Assert.Equal(pressed ? ["Tasks"] : [], clicks);
    }

    [Fact]
    public void Two_panel_keys_in_one_frame_open_one_panel_and_the_other_waits_its_turn()
    {
        using var host = new HeadlessHost().Start();
        var canvas = UiFixture.CanvasRoot().Transform;
        var clicks = new List<string>();
        var (tasks, tasksClose) = Dialog("Tasks", canvas, KeyCode.Escape, clicks, Vector2.Zero, active: false);
        var (store, _) = Dialog("Store", canvas, KeyCode.Escape, clicks, Vector2.Zero, active: false);
        // A second button on T, drawn under the first: one key still presses one button.
        var under = UiFixture.MakeButton("UnderTasksHud", canvas, new Vector2(400, 250), clicks);
        under.Shortcut = KeyCode.T;
        var t = UiFixture.MakeButton("TasksHud", canvas, new Vector2(-400, 250), clicks);
        t.Shortcut = KeyCode.T;
        t.OnClick.AddListener(() => tasks.SetActive(true));
        var u = UiFixture.MakeButton("StoreHud", canvas, new Vector2(-400, 150), clicks);
        u.Shortcut = KeyCode.U;
        u.OnClick.AddListener(() => store.SetActive(true));
        host.Step();
        // Both keys go down before the one Step, so both HUD buttons fire in the same frame and
        // both panels ask for the screen together.
        Input.Simulate(KeyCode.T, KeyEvent.Down);
        Input.Simulate(KeyCode.U, KeyEvent.Down);
        host.Step();
        Input.Simulate(KeyCode.T, KeyEvent.Up);
        Input.Simulate(KeyCode.U, KeyEvent.Up);
        host.Step();
        Assert.True(clicks.Count(static c => c is "TasksHud" or "StoreHud") == 2, string.Join(",", clicks));
        Assert.DoesNotContain("UnderTasksHud", clicks);
        var top = CityRoam.Platform.UI.UI.TopPanel!.GameObject;
        // Either panel may win the turn; the test only needs the other one to be waiting.
        var waiting = ReferenceEquals(top, tasks) ? store : tasks;
        Assert.True(waiting.GetComponent<ModalPanel>()!.IsWaiting, $"{waiting.Name} waits under {top.Name}");
        lock (host.Lines)
            Assert.Contains(host.Lines, l => l.Item2.Contains($"ui: {waiting.Name} waits for {top.Name} to close", StringComparison.Ordinal));
        top.SetActive(false);
        host.Step();
        Assert.Same(waiting, CityRoam.Platform.UI.UI.TopPanel?.GameObject);
    }

    [Fact]
    public void Two_dialogs_asked_at_once_take_turns_and_only_the_top_one_answers_clicks_and_keys()
    {
        using var host = new HeadlessHost().Start();
        var canvas = UiFixture.CanvasRoot().Transform;
        var clicks = new List<string>();
        var reader = new GameObject("Menu").AddComponent<BackReader>();
        var menuButton = UiFixture.MakeButton("Play", canvas, new Vector2(0, -200), clicks);
        menuButton.Shortcut = KeyCode.Return;
        // Built in this order the second would draw over the first; asked first, the first one holds the screen.
        var (settings, settingsClose) = Dialog("Settings", canvas, KeyCode.Escape, clicks, new Vector2(0, 100), active: false);
        var (shop, _) = Dialog("Shop", canvas, KeyCode.Escape, clicks, new Vector2(0, -100), active: false);
        var ok = UiFixture.MakeButton("SettingsOk", settings.Transform, new Vector2(300, 100), clicks);
        ok.Shortcut = KeyCode.Return;
        // The order of these two calls settles who holds the screen, as both fall before the same
        // Step.
        settings.SetActive(true);
        shop.SetActive(true);
        host.Step();
        var layer = UISystem.Of(Engine.Current).Modals;
        Assert.Equal(["Settings"], layer.Shown.Select(static p => p.GameObject.Name));
        Assert.True(shop.GetComponent<ModalPanel>()!.IsWaiting);

        // A click where the waiting shop's button is lands on the settings' dim layer; Enter is the settings' own.
        Input.SimulateClick(new Vector2(640, 360 - 100));
        // With the window centre at (640, 360) and y pointing up, the click lands at (640, 260),
        // the centre of the shop's button at (0, -100).
        host.Step();
        host.Step();
        Tap(host, KeyCode.Return);
        // One name in the list settles both inputs: the click pressed nothing, and Return went to
        // SettingsOk though the menu button has the same shortcut.
        Assert.Equal(["SettingsOk"], clicks);
        Assert.False(Platform.UI.UI.IsReachable(menuButton));

        // Esc closes the settings alone, and the menu's own back handler never hears it.
        settingsClose.OnClick.AddListener(() => settings.SetActive(false));
        Tap(host, KeyCode.Escape);
        // Both dialogs have a button on Escape, and the shop comes up within this tap; no
        // "ShopBtn" here shows that one press doesn't carry over to it.
        Assert.Equal(["SettingsOk", "SettingsBtn"], clicks);
        Assert.Equal(0, reader.Seen);
        Assert.Equal("Shop", layer.Top?.GameObject.Name);
        Assert.False(settings.ActiveSelf);
        Assert.True(shop.ActiveSelf);
    }

    [Fact]
    public void A_higher_panel_or_one_inside_the_top_goes_up_at_once_and_a_refusing_one_closes()
    {
        using var host = new HeadlessHost().Start();
        var canvas = UiFixture.CanvasRoot().Transform;
        var clicks = new List<string>();
        var (calendar, _) = Dialog("Calendar", canvas, KeyCode.Escape, clicks, Vector2.Zero);
        host.Step();
        // Being a child of the panel on top is what lets this one up without a wait, with its
        // priority left as it was.
        var (result, _) = Dialog("Result", calendar.Transform, KeyCode.Return, clicks, Vector2.Zero);
        host.Step();
        var (ad, _) = Dialog("Ad", canvas, KeyCode.Escape, clicks, Vector2.Zero, active: false);
        ad.GetComponent<ModalPanel>()!.Priority = ModalPanel.FullScreenAd;
        ad.SetActive(true);
        var (quit, _) = Dialog("Quit", canvas, KeyCode.Escape, clicks, Vector2.Zero, active: false);
        // Set while inactive, so the rule is known when the panel asks; with the screen taken, it
        // ends up inactive rather than waiting.
        quit.GetComponent<ModalPanel>()!.WhenBusy = WhenBusy.Refuse;
        quit.SetActive(true);
        host.Step();
        var layer = UISystem.Of(Engine.Current).Modals;
        // Shown runs from the bottom panel to the top one.
        Assert.Equal(["Calendar", "Result", "Ad"], layer.Shown.Select(static p => p.GameObject.Name));
        Assert.False(quit.ActiveSelf);
        // The result under the ad takes no key while the ad is up.
        Tap(host, KeyCode.Return);
        Assert.Empty(clicks);
        ad.SetActive(false);
        host.Step();
        // The earlier press under the ad left no trace, so it takes a new tap once the result is
        // back on top.
        Tap(host, KeyCode.Return);
        Assert.Equal(["ResultBtn"], clicks);
    }
}

using System.Numerics;

namespace CityRoam.Platform.Tests.UI;

public class UiTests
{
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> x, y, w, h in a 1280 × 720 canvas
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 590f, 335f, 100f, 50f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 20f, -20f, 360f, 460f, 20f, 240f, 360f, 460f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 50f, 40f, 1220f, 10f, 50f, 40f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, 20f, 10f, 1240f, 700f)]
    [InlineData(0f, 0f, 0.5f, 1f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 640f, 720f)]
    public void Anchors_pivot_and_size_place_the_rectangle(float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        using var host = new HeadlessHost().Start();
        var canvas = UiFixture.CanvasRoot();
        var go = new GameObject("E", canvas.Transform);
        var r = go.AddComponent<UIRect>();
        r.AnchorMin = new(aMinX, aMinY);
        r.AnchorMax = new(aMaxX, aMaxY);
        r.Pivot = new(pX, pY);
        r.AnchoredPosition = new(posX, posY);
        r.SizeDelta = new(sizeX, sizeY);
        go.AddComponent<Image>();
        host.Step();
        Assert.Equal(new Rect(x, y, w, h), r.Rect);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    public void The_canvas_keeps_the_reference_layout_at_any_window_size(int width, int height, float scale)
    {
        // The window is the engine's own: this engine's stands in for one of the given size, no other engine sees it.
        using var host = new HeadlessHost();
        host.Engine.Services.Register(new CityRoam.Platform.Rendering.Window.State { Width = width, Height = height });
        host.Start();
        var canvas = UiFixture.CanvasRoot().GetComponent<Canvas>()!;
        Assert.Equal(scale, canvas.ScaleFactor, 3);
        Assert.Equal(1280f, canvas.Rect.Width, 2);
        Assert.Equal(720f, canvas.Rect.Height, 2);
    }

    [Fact]
    public void Script_press_clicks_the_button_and_reports_missing_or_disabled_ones()
    {
        var clicks = new List<string>();
        var (exit, lines) = UiFixture.RunScript(_ =>
        {
            var canvas = UiFixture.CanvasRoot();
            UiFixture.MakeButton("Play", canvas.Transform, new Vector2(0, 100), clicks);
            UiFixture.MakeButton("Locked", canvas.Transform, new Vector2(0, 0), clicks).Interactable = false;
            var group = new GameObject("Group", canvas.Transform);
            group.AddComponent<UIRect>().Stretch();
            group.AddComponent<CanvasGroup>().Interactable = false;
            UiFixture.MakeButton("InGroup", group.Transform, new Vector2(0, -100), clicks);
        }, "0.1 press Play\n0.2 press Locked\n0.3 press InGroup\n0.4 press Nobody\n0.5 press Play\n");
        Assert.Equal(0, exit);
        Assert.Equal(["Play", "Play"], clicks);
        Assert.Contains(lines, l => l.Contains("script: press Locked: not interactable"));
        Assert.Contains(lines, l => l.Contains("script: press InGroup: not interactable"));
        Assert.Contains(lines, l => l.Contains("script: press Nobody: not found"));
    }

    [Fact]
    public void Script_ui_reports_where_an_element_is_and_whether_it_is_shown_clickable_or_covered()
    {
        var clicks = new List<string>();
        var (exit, lines, recorded) = UiFixture.RunRecording(_ =>
        {
            var canvas = UiFixture.CanvasRoot();
            var play = UiFixture.MakeButton("Play", canvas.Transform, new Vector2(0, 100), clicks);
            var label = new GameObject("Label", play.Transform);
            label.AddComponent<UIRect>().Stretch();
            label.AddComponent<Text>().Content = "PLAY";
            UiFixture.MakeButton("Locked", canvas.Transform, new Vector2(0, 0), clicks).Interactable = false;
            var faded = new GameObject("Faded", canvas.Transform);
            faded.AddComponent<UIRect>().Stretch();
            var group = faded.AddComponent<CanvasGroup>();
            group.Alpha = 0f;
            group.Interactable = false;
            UiFixture.MakeButton("InFaded", faded.Transform, new Vector2(0, -100), clicks);
            UiFixture.MakeButton("Hidden", canvas.Transform, new Vector2(300, 0), clicks).GameObject.SetActive(false);
            UiFixture.MakeButton("Under", canvas.Transform, new Vector2(-400, 0), clicks);
            UiFixture.Element("Cover", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(-400, 0), new Vector2(300, 300), new Color(0, 0, 0, 0.5f));
            var bar = UiFixture.Element("Bar", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(400, 20), new Color(1f, 0.8f, 0f)).GameObject.GetComponent<Image>()!;
            bar.FillAmount = 0.25f;
        }, "0.1 ui Play\n0.1 ui Locked\n0.1 ui InFaded\n0.1 ui Hidden\n0.1 ui Under\n0.1 ui Bar\n0.1 ui Nobody\n0.2 ui Play/Label\n0.2 ui *\n", 0.4);
        Assert.True(exit == 0, string.Join("\n", lines));
        var ui = recorded.ToDictionary(static r => r.Name, static r => (IReadOnlyDictionary<string, object?>)r.Value!);

        // Window pixels from the top-left, as in a screenshot: 200 x 60 centred 100 above the middle of 1280 x 720.
        Assert.Equal(new float[] { 540, 230, 200, 60 }, ui["Play"]["rect"]);
        Assert.Equal([true, true, true, "PLAY", false], new[] { ui["Play"]["found"], ui["Play"]["shown"], ui["Play"]["interactable"], ui["Play"]["text"], ui["Play"]["covered"] });
        Assert.Equal([true, false], new[] { ui["Locked"]["shown"], ui["Locked"]["interactable"] });
        Assert.Equal([false, false], new[] { ui["InFaded"]["shown"], ui["InFaded"]["interactable"] });
        Assert.Equal([true, false, false], new[] { ui["Hidden"]["found"], ui["Hidden"]["shown"], ui["Hidden"]["interactable"] });
        Assert.False(ui["Hidden"].ContainsKey("rect"));
        Assert.Equal([true, "Cover"], new[] { ui["Under"]["covered"], ui["Under"]["top"] });
        Assert.Equal(0.25f, ui["Bar"]["fill"]);
        Assert.Equal(new[] { 1f, 0.8f, 0f, 1f }, ui["Bar"]["color"]);
        Assert.Equal([false, false], new[] { ui["Nobody"]["found"], ui["Nobody"]["shown"] });
        // A label reads as uncovered on the button it sits on.
        Assert.Equal([false, "Play"], new[] { ui["Play/Label"]["covered"], ui["Play/Label"]["top"] });
        // The whole screen: its interactable buttons in draw order, no two of them lying over each other.
        Assert.Equal(["Play Under", ""], new[] { ui["*"]["clickable"], ui["*"]["overlaps"] });
        Assert.Empty(clicks);
    }

    [Fact]
    public void The_whole_screen_line_names_overlapping_buttons_where_their_own_ui_lines_put_them()
    {
        var clicks = new List<string>();
        var (exit, lines, recorded) = UiFixture.RunRecording(_ =>
        {
            var canvas = UiFixture.CanvasRoot("Ui");
            // A canvas of its own scale (as the HUD scale makes one): off the middle, so an upside-down y would show.
            canvas.GetComponent<Canvas>()!.ReferenceResolution = new Vector2(1024, 576);
            UiFixture.MakeButton("Lower", canvas.Transform, new Vector2(0, 150), clicks);
            UiFixture.MakeButton("Upper", canvas.Transform, new Vector2(50, 170), clicks);
        }, "0.1 ui Lower\n0.1 ui Upper\n0.1 ui *\n", 0.3);
        Assert.True(exit == 0, string.Join("\n", lines));
        var ui = recorded.ToDictionary(static r => r.Name, static r => (IReadOnlyDictionary<string, object?>)r.Value!);
        static string Show(object? rect) => "[" + string.Join(' ', ((float[])rect!).Select(static v => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture))) + "]";
        Assert.Equal($"Lower {Show(ui["Lower"]["rect"])} under Upper {Show(ui["Upper"]["rect"])}", ui["*"]["overlaps"]);
    }

    [Fact]
    public void A_dialogs_only_canvas_hides_the_rest_and_lets_clicks_through_but_keeps_its_keys_and_what_stays_in_sight()
    {
        var clicks = new List<string>();
        var (exit, lines, recorded) = UiFixture.RunRecording(_ =>
        {
            // A button of a lower canvas right under the hidden one: a click there must reach it.
            UiFixture.MakeButton("Below", UiFixture.CanvasRoot("Lower").Transform, Vector2.Zero, clicks);
            var hud = UiFixture.CanvasRoot("Hud");
            var canvas = hud.GetComponent<Canvas>()!;
            canvas.SortOrder = 1;
            canvas.DialogsOnly = true;
            UiFixture.MakeButton("Phone", hud.Transform, Vector2.Zero, clicks).Shortcut = KeyCode.P;
            var ask = UiFixture.Element("Ask", hud.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(400, 120));
            ask.GameObject.AddComponent<StaysInSight>();
            UiFixture.MakeButton("AskOk", ask.Transform, Vector2.Zero, clicks);
        }, "0.1 ui Phone\n0.1 ui AskOk\n0.2 click 640 360\n0.3 key P tap\n0.4 press AskOk\n", 0.6);
        Assert.True(exit == 0, string.Join("\n", lines));
        var ui = recorded.ToDictionary(static r => r.Name, static r => (IReadOnlyDictionary<string, object?>)r.Value!);
        Assert.Equal([false, true], new[] { ui["Phone"]["shown"], ui["AskOk"]["shown"] });
        Assert.Equal(["Below", "Phone", "AskOk"], clicks);
    }

    [Fact]
    public void The_pointer_hits_the_topmost_element_unless_its_group_lets_it_through()
    {
        var clicks = new List<string>();
        CanvasGroup? coverGroup = null;
        var (_, _) = UiFixture.RunScript(_ =>
        {
            var canvas = UiFixture.CanvasRoot();
            UiFixture.MakeButton("Under", canvas.Transform, Vector2.Zero, clicks);
            var cover = UiFixture.Element("Cover", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400), new Color(0, 0, 0, 0.5f));
            coverGroup = cover.GameObject.AddComponent<CanvasGroup>();
            var toggler = new GameObject("Toggler").AddComponent<ToggleAt>();
            toggler.Group = coverGroup;
        }, "0.1 press Under\n0.6 press Under\n", 1.0);
        // The first press lands on the cover drawn above the button; after the cover stops blocking, the second reaches it.
        Assert.Equal(["Under"], clicks);
    }

    private sealed class ToggleAt : Component
    {
        public CanvasGroup? Group;

        protected internal override void Update()
        {
            if (Engine.Current.Time.UnscaledTime > 0.4 && Group is not null)
                Group.BlocksRaycasts = false;
        }
    }

    [Fact]
    public void Children_turn_with_a_rotated_parent_for_drawing_and_clicks()
    {
        var clicks = new List<string>();
        UIRect? child = null;
        UiFixture.RunScript(_ =>
        {
            var canvas = UiFixture.CanvasRoot();
            var wheel = UiFixture.Element("Wheel", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
            wheel.Rotation = 90;
            child = UiFixture.MakeButton("Slot", wheel.Transform, new Vector2(200, 0), clicks).GetComponent<UIRect>();
            child!.SizeDelta = new Vector2(60, 60);
            new GameObject("Clicker").AddComponent<ClickAt>().Where = new Vector2(840, 360);
        }, "0.3 press Slot\n", 0.5);
        // Turned a quarter counter-clockwise about the wheel's centre, the slot moves from the right to above it.
        Assert.True(Vector2.Distance(new Vector2(640, 560), child!.CanvasCenter) < 0.01f, $"{child.CanvasCenter}");
        Assert.Equal(90f, child.WorldRotation);
        // The click where the slot would be unturned misses; the scripted press at its drawn centre lands.
        Assert.Equal(["Slot"], clicks);
    }

    [Fact]
    public void Keyboard_focus_moves_between_the_top_panel_buttons_and_confirm_presses()
    {
        var clicks = new List<string>();
        UiFixture.RunScript(_ =>
        {
            var canvas = UiFixture.CanvasRoot();
            var back = new GameObject("Back", canvas.Transform);
            back.AddComponent<UIRect>().Stretch();
            UiFixture.MakeButton("Behind", back.Transform, new Vector2(0, -250), clicks);
            var panel = new GameObject("Panel", canvas.Transform);
            panel.AddComponent<UIRect>().Stretch();
            UiFixture.MakeButton("First", panel.Transform, new Vector2(0, 100), clicks);
            UiFixture.MakeButton("Second", panel.Transform, new Vector2(0, 0), clicks);
        }, "0.1 key Down tap\n0.2 key Down tap\n0.3 key Enter tap\n0.4 key Down tap\n0.5 key Down tap\n0.6 key Return tap\n");
        // Focus starts on the first button, moves down to the second, stays there (nothing below in the top panel).
        Assert.Equal(["Second", "Second"], clicks);
    }

    [Fact]
    public void Slider_follows_a_click_and_reports_the_change_once()
    {
        var changes = new List<float>();
        Slider? slider = null;
        UiFixture.RunScript(_ =>
        {
            var canvas = UiFixture.CanvasRoot();
            var rect = UiFixture.Element("Volume", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));
            slider = rect.GameObject.AddComponent<Slider>();
            slider.MaxValue = 10;
            slider.WholeNumbers = true;
            slider.OnValueChanged.AddListener(changes.Add);
            new GameObject("Clicker").AddComponent<ClickAt>().Where = new Vector2(640 + 100, 360);
        }, "", 0.5);
        Assert.Equal(8f, slider!.Value);
        Assert.Equal([8f], changes);
    }

    private sealed class ClickAt : Component
    {
        public Vector2 Where;
        private bool _done;

        protected internal override void Update()
        {
            if (_done)
                return;
            _done = true;
            Input.SimulateClick(Where);
        }
    }

    [Theory]
    [InlineData(0, 0.3f, 0.3f)]
    [InlineData(5, 0.3f, 0.25f)]
    [InlineData(5, 0.9f, 1f)]
    [InlineData(0, 1.7f, 1f)]
    public void Scrollbar_value_is_clamped_and_stepped(int steps, float set, float expected)
    {
        using var host = new HeadlessHost().Start();
        var bar = UiFixture.CanvasRoot().AddComponent<Scrollbar>();
        bar.NumberOfSteps = steps;
        bar.Value = set;
        Assert.Equal(expected, bar.Value, 4);
    }

    [Theory]
    [InlineData(true, 200f)]
    [InlineData(false, 200f)]
    [InlineData(true, 2000f)]
    public void Long_text_wraps_inside_its_rectangle(bool wrap, float width)
    {
        using var host = new HeadlessHost().Start();
        var canvas = UiFixture.CanvasRoot();
        var rect = UiFixture.Element("Box", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 300));
        rect.GameObject.GetComponent<Image>()!.Enabled = false;
        var label = new GameObject("Label", rect.Transform).AddComponent<UIRect>().Stretch().GameObject.AddComponent<Text>();
        label.WordWrap = wrap;
        label.FontSize = 20;
        label.Content = "You need <color=yellow>more coins</color> to buy this car; watch a video or finish a mission first";
        host.Step();
        if (wrap && width < 1000)
        {
            Assert.True(label.LineCount >= 3, $"{label.LineCount} lines");
            Assert.True(label.PreferredSize.X <= width, $"{label.PreferredSize}");
        }
        else
            Assert.Equal(1, label.LineCount);
    }

    [Theory]
    [InlineData("<color=red>Red</color> and <color=#00ff00>green</color>", "Red and green")]
    [InlineData("<b>Bold</b> <size=20>big</size>", "Bold big")]
    [InlineData("a < b", "a < b")]
    [InlineData("<color=nonsense>kept</color>", "kept")]
    public void Rich_text_tags_do_not_show_as_text(string content, string plain)
    {
        using var host = new HeadlessHost().Start();
        var text = new GameObject("T").AddComponent<Text>();
        text.Content = content;
        Assert.Equal(plain, text.PlainText);
    }

    [Theory]
    [InlineData("red", 1f, 0f, 0f, 1f)]
    [InlineData("#00FF00", 0f, 1f, 0f, 1f)]
    [InlineData("#0000ff80", 0f, 0f, 1f, 0.502f)]
    [InlineData("#fff", 1f, 1f, 1f, 1f)]
    public void Colour_names_and_hex_parse(string text, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParse(text, out var c));
        Assert.Equal(r, c.r, 2);
        Assert.Equal(g, c.g, 2);
        Assert.Equal(b, c.b, 2);
        Assert.Equal(a, c.a, 2);
    }

    [Fact]
    public void Bad_colour_text_is_refused()
    {
        Assert.False(Color.TryParse("#12", out _));
        Assert.False(Color.TryParse("#zzzzzz", out _));
        Assert.False(Color.TryParse("", out _));
    }

    [Fact]
    public void A_copied_panel_keeps_its_layout_looks_and_wiring()
    {
        using var host = new HeadlessHost().Start();
        var canvas = UiFixture.CanvasRoot();
        var panel = UiFixture.Element("Toast", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(420, 90), new Color(0.2f, 0.3f, 0.4f));
        var image = panel.GameObject.GetComponent<Image>()!;
        image.FillAmount = 0.25f;
        image.FillMethod = FillMethod.Radial360;
        var label = new GameObject("Label", panel.Transform).AddComponent<Text>();
        label.Content = "<color=yellow>+500</color>";
        label.FontSize = 40;
        var slider = UiFixture.Element("Bar", panel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 20)).GameObject.AddComponent<Slider>();
        var fill = UiFixture.Element("Fill", slider.Transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(10, 20));
        slider.FillRect = fill;
        slider.Value = 0.75f;
        var button = new GameObject("Ok", panel.Transform).AddComponent<Button>();
        button.Shortcut = KeyCode.E;
        button.Interactable = false;

        var copy = EngineObject.Instantiate(panel.GameObject, canvas.Transform);
        host.Step();

        var rect = copy.GetComponent<UIRect>()!;
        Assert.Equal((panel.AnchorMin, panel.AnchoredPosition, panel.SizeDelta), (rect.AnchorMin, rect.AnchoredPosition, rect.SizeDelta));
        var copiedImage = copy.GetComponent<Image>()!;
        Assert.Equal((image.Color, 0.25f, FillMethod.Radial360), (copiedImage.Color, copiedImage.FillAmount, copiedImage.FillMethod));
        var copiedLabel = copy.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        Assert.Equal((label.Content, 40f), (copiedLabel.Content, copiedLabel.FontSize));
        var copiedSlider = copy.Transform.Find("Bar")!.GameObject.GetComponent<Slider>()!;
        Assert.Equal(0.75f, copiedSlider.Value);
        Assert.Same(copy.Transform.Find("Bar/Fill")!.GameObject.GetComponent<UIRect>(), copiedSlider.FillRect);
        var copiedButton = copy.Transform.Find("Ok")!.GameObject.GetComponent<Button>()!;
        Assert.Equal((KeyCode.E, false), (copiedButton.Shortcut, copiedButton.Interactable));
    }
}

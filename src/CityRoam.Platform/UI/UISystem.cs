using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace CityRoam.Platform.UI;

/// <summary>
/// Lays out every canvas, routes the pointer to the topmost element under it, moves the keyboard and gamepad focus,
/// and draws the canvases over the 3D view. Layout and pointer work without a window, so headless runs can click.
/// </summary>
internal sealed class UISystem : EngineSystem
{
    private readonly List<Node> _nodes = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Selectable> _nav = new();
    private Selectable? _hovered;
    private Selectable? _pressed;
    private Selectable? _focused;
    private int _stickX;
    private int _stickY;

    public override int Order => -900;

    public static UISystem Of(Engine engine) => PlatformSystems.Ensure(engine).UI;

    public Selectable? Focused => _focused;

    /// <summary>The dialogs that are up and those waiting for their turn.</summary>
    public ModalLayer Modals { get; } = new();

    private struct Node
    {
        public GameObject Go;
        public UIRect? Rect;
        public Rect Area;
        public Canvas Canvas;
        public float Alpha;
        public bool Interactable;
        public bool Blocks;
        public GameObject? TopChild;
        public ModalPanel? Panel;
        public long SortKey;
        public float Angle;
        public Vector2 Offset;
        // Hidden with the rest of a dialogs-only canvas: not drawn, not hit, its shortcut still live.
        public bool Veiled;
        // What the dimming backdrops drawn after this element leave of its colour, when they are folded into it.
        public float Dim;
        // A dimming backdrop folded into the colours under it, so not drawn itself.
        public bool FoldedAway;
    }

    protected internal override void BeginFrame()
    {
        Layout();
        if (_nodes.Count == 0)
        {
            _hovered = _pressed = _focused = null;
            return;
        }
        PointerPass();
        ShortcutPass();
        NavigationPass();
        foreach (var n in _nodes)
        {
            var g = n.Go.GetComponent<UIGraphic>();
            if (g is null)
                continue;
            if (!Window.IsOpen && g is Text t && t.Content.Length > 0)
                t.PreferredSize = LayOutWithoutWindow(t, n.Area);
            var sel = n.Go.GetComponent<Selectable>();
            g.Tint = sel is not null && ReferenceEquals(sel.TargetGraphic, g) ? sel.CurrentTint : Color.white;
        }
    }

    /// <summary>Lays out all canvases now (the script's press and tests use it to find where a button is).</summary>
    public void Layout()
    {
        _layouts++;
        _nodes.Clear();
        _outer.Clear();
        _canvases.Clear();
        foreach (var c in SceneParts.Of(Engine).Canvases)
            if (c.IsActiveAndEnabled && c.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null)
                _canvases.Add(c);
        _canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        Modals.Resolve();
        foreach (var c in _canvases)
            Visit(c.Transform, c.Rect, c, 1f, true, true, null, 0, 0f, Vector2.Zero, null, null, false);
        var top = Modals.Top;
        if (top is null)
            return;
        // Dialogs draw over every other element of their layer, in the order they came up, and only the top one
        // takes input; the service overlay's own layer stays over the game's dialogs.
        var shown = Modals.Shown;
        var topOver = false;
        foreach (var n in _nodes)
            if (ReferenceEquals(n.Go, top.GameObject))
                topOver = n.Canvas.OverPanels;
        for (var i = 0; i < _nodes.Count; i++)
        {
            var n = _nodes[i];
            long stack = 0;
            if (n.SortKey != 0)
                for (var j = 0; j < shown.Count; j++)
                    if (ReferenceEquals(shown[j].GameObject, _outer[i]))
                        stack = j + 1;
            n.SortKey = ((n.Canvas.OverPanels ? 1L : 0L) << 50) | (stack << 32) | (long)i;
            // Banners belong to the ad network's own layer and stay clickable over the game's dialogs.
            if (!ReferenceEquals(n.Panel, top) && !(n.Panel is null && n.Canvas.OverPanels && !topOver))
                n.Interactable = false;
            _nodes[i] = n;
        }
        _nodes.Sort(static (a, b) => a.SortKey.CompareTo(b.SortKey));
    }

    private readonly List<GameObject?> _outer = new();

    // Room for every element the scene's canvases hold, switched-off panels included: the car's controls coming on
    // grew the layout's lists by 25 KB in the frame the player got in.
    protected internal override void SceneLoaded(SceneInstance scene)
    {
        var elements = 0;
        var canvases = 0;
        foreach (var c in Engine.FindObjectsOfType<Canvas>(includeInactive: true))
        {
            canvases++;
            if (c.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null)
                elements += Elements(c.Transform);
        }
        _nodes.EnsureCapacity(elements);
        _outer.EnsureCapacity(elements);
        _nav.EnsureCapacity(elements);
        _canvases.EnsureCapacity(canvases);
        LayOutTextsAhead();
    }

    private bool _everything;

    /// <summary>
    /// Lays out every label of the scene's canvases as it will first be shown, switched-off panels included: a
    /// label's first layout makes its glyph list (and a wrapped or coloured one its lines), and the car's controls,
    /// the offers and the dialogs showing for the first time made some forty of them in play.
    /// </summary>
    private void LayOutTextsAhead()
    {
        _nodes.Clear();
        _outer.Clear();
        _everything = true;
        try
        {
            foreach (var c in Engine.FindObjectsOfType<Canvas>(includeInactive: true))
                if (c.Enabled && c.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null)
                    Visit(c.Transform, c.Rect, c, 1f, true, true, null, 0, 0f, Vector2.Zero, null, null, false);
        }
        finally
        {
            _everything = false;
        }
        foreach (var n in _nodes)
        {
            if (n.Go.GetComponent<Text>() is { } t && t.Content.Length > 0)
            {
                if (!Window.IsOpen)
                    t.PreferredSize = LayOutWithoutWindow(t, n.Area);
                else
                    t.PreferredSize = LayOutText(t, PixelRect(n.Area, n.Canvas.ScaleFactor), n.Canvas.ScaleFactor) / n.Canvas.ScaleFactor;
            }
            if (Window.IsOpen && n.Go.GetComponent<Button>() is { Shortcut: not KeyCode.None } b && b.ShortcutText.Length > 0)
                b.ShortcutCache.Update(b.ShortcutText, ShortcutPixels(n.Canvas.ScaleFactor), Color.white, false);
        }
        _nodes.Clear();
        _outer.Clear();
    }

    private static int Elements(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++)
            n += Elements(t.GetChild(i));
        return n;
    }

    private void Visit(Transform t, Rect parent, Canvas canvas, float alpha, bool interactable, bool blocks, GameObject? topChild, int depth, float angle, Vector2 offset, ModalPanel? panel, GameObject? outer, bool inSight)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy && !_everything)
            return;
        var modal = go.GetComponent<ModalPanel>();
        if (modal is not null && modal.Enabled)
        {
            // A panel waiting for its turn is neither drawn nor reachable.
            if (!Modals.IsShown(modal) && !_everything)
                return;
            panel = modal;
            outer ??= go;
        }
        var rect = go.GetComponent<UIRect>();
        var area = rect is not null && depth > 0 ? rect.Layout(parent) : parent;
        if (rect is not null && depth == 0)
            rect.Rect = area;
        // Children are laid out in this element's unrotated frame; the rotation about its pivot then carries them along.
        var own = rect is not null && depth > 0 ? rect.Rotation : 0f;
        if (own != 0)
        {
            var pivot = area.Min + area.Size * rect!.Pivot;
            offset = UILayoutMath.Rotate(pivot - UILayoutMath.Rotate(pivot, own), angle) + offset;
            angle += own;
        }
        if (rect is not null)
        {
            rect.WorldRotation = angle;
            rect.WorldOffset = offset;
        }
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null && group.Enabled)
        {
            if (group.IgnoreParentGroups)
            {
                alpha = 1f;
                interactable = true;
                blocks = true;
            }
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }
        if (depth == 1)
            topChild = go;
        inSight |= canvas.DialogsOnly && go.GetComponent<StaysInSight>() is { Enabled: true };
        var veiled = canvas.DialogsOnly && panel is null && !inSight;
        _nodes.Add(new Node { Go = go, Rect = rect, Area = area, Canvas = canvas, Alpha = veiled ? 0f : alpha, Interactable = interactable, Blocks = blocks && !veiled, Veiled = veiled, TopChild = topChild, Angle = angle, Offset = offset, Panel = panel, SortKey = outer is null ? 0 : 1, Dim = 1f });
        _outer.Add(outer);
        for (var i = 0; i < t.ChildCount; i++)
            Visit(t.GetChild(i), area, canvas, alpha, interactable, blocks, topChild, depth + 1, angle, offset, panel, outer, inSight);
    }

    /// <summary>
    /// The script's <c>ui</c> line: where the named element is and what state it is in, as the player would see it.
    /// Window tests read it instead of guessing at fixed pixels. "rect" is [x, y, width, height] in window pixels
    /// from the top-left, like a screenshot; "top" is the element a click at its centre would land on, and "covered"
    /// says that element is something other than this one, its parts or what it sits on. "*" stands for the whole
    /// screen: its clickable buttons and their overlaps.
    /// </summary>
    internal Dictionary<string, object?> Describe(string name)
    {
        // The screen as a whole: which buttons take a click, and which of them lie over each other.
        if (name == "*")
            return new Dictionary<string, object?> { ["clickable"] = UIButtons.ClickableNames, ["overlaps"] = UIButtons.OverlapReport };
        var go = Engine.FindByName(name, false) ?? Engine.FindByName(name, true);
        var result = new Dictionary<string, object?> { ["found"] = go is not null, ["shown"] = false };
        if (go is null)
            return result;
        Layout();
        var index = _nodes.FindIndex(n => ReferenceEquals(n.Go, go));
        var sel = go.GetComponent<Selectable>();
        var graphic = go.GetComponent<UIGraphic>();
        var label = go.GetComponent<Text>() ?? go.GetComponentsInChildren<Text>(false).FirstOrDefault();
        if (label is not null)
            result["text"] = label.Content;
        if (graphic is Image img)
            result["fill"] = img.FillAmount;
        if (index < 0)
        {
            if (sel is not null)
                result["interactable"] = false;
            return result;
        }
        var node = _nodes[index];
        var area = ScreenArea(node);
        var screenTop = Screen.Height - area.Y - area.Height;
        result["shown"] = node.Alpha > 0.001f && (graphic is null || (graphic.Enabled && (graphic.Color.a * node.Alpha) > 0.001f));
        result["rect"] = new[] { area.X, screenTop, area.Width, area.Height };
        result["alpha"] = node.Alpha;
        if (graphic is not null)
        {
            var c = graphic.Color * graphic.Tint;
            result["color"] = new[] { c.r, c.g, c.b, c.a * node.Alpha };
        }
        if (sel is not null)
            result["interactable"] = sel.Enabled && node.Interactable && sel.IsInteractableInHierarchy;
        var top = TopAt(area.Center);
        result["top"] = top?.Name;
        // Something else over its middle: not itself, a part of it, or the panel it sits on.
        result["covered"] = top is not null && !top.Transform.IsChildOf(go.Transform) && !go.Transform.IsChildOf(top.Transform);
        // Anything drawn later that catches the pointer and reaches into its rectangle anywhere, not only its middle
        // (a banner over the start of a label).
        var over = new List<string>();
        for (var j = index + 1; j < _nodes.Count; j++)
        {
            var m = _nodes[j];
            if (!CatchesPointer(m) || m.Go.Transform.IsChildOf(go.Transform) || go.Transform.IsChildOf(m.Go.Transform))
                continue;
            var b = ScreenArea(m);
            if (b.X < area.X + area.Width && area.X < b.X + b.Width && b.Y < area.Y + area.Height && area.Y < b.Y + b.Height && !over.Contains(m.Go.Name))
                over.Add(m.Go.Name);
        }
        result["over"] = over;
        return result;
    }

    /// <summary>
    /// After a fresh layout, every element that catches the pointer (active, blocking, with a raycast-target graphic),
    /// in draw order, with its rectangle in window pixels and whether a button on it would take a click.
    /// </summary>
    internal List<(GameObject Go, Rect Screen, bool Interactable, bool Rotated)> PointerTargets()
    {
        Layout();
        var list = new List<(GameObject, Rect, bool, bool)>();
        foreach (var n in _nodes)
            if (CatchesPointer(n))
                list.Add((n.Go, ScreenArea(n), n.Interactable, n.Angle != 0f));
        return list;
    }

    /// <summary>An element's laid-out area in window pixels from the bottom-left (rotation about its pivot left out).</summary>
    private static Rect ScreenArea(in Node n)
    {
        var s = n.Canvas.ScaleFactor;
        var a = n.Area;
        return new Rect((a.X + n.Offset.X) * s, (a.Y + n.Offset.Y) * s, a.Width * s, a.Height * s);
    }

    private static bool CatchesPointer(in Node n)
    {
        if (!n.Blocks)
            return false;
        var g = n.Go.GetComponent<UIGraphic>();
        return g is not null && g.RaycastTarget && g.Enabled;
    }

    /// <summary>The topmost element catching the pointer at a window pixel, blocker or not.</summary>
    private GameObject? TopAt(Vector2 screen)
    {
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (CatchesPointer(n) && n.Area.Contains(UILayoutMath.Rotate(n.Canvas.ScreenToCanvas(screen) - n.Offset, -n.Angle)))
                return n.Go;
        }
        return null;
    }

    /// <summary>The selectable the pointer would reach at a window pixel, or null when nothing or a blocker is there.</summary>
    public Selectable? HitTest(Vector2 screen, out Vector2 canvasPoint)
    {
        canvasPoint = default;
        var suspended = Engine.IsPaused;
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (!n.Blocks || (suspended && !n.Canvas.AnswersWhileSuspended))
                continue;
            var g = n.Go.GetComponent<UIGraphic>();
            if (g is null || !g.RaycastTarget || !g.Enabled)
                continue;
            var p = n.Canvas.ScreenToCanvas(screen);
            var local = UILayoutMath.Rotate(p - n.Offset, -n.Angle);
            if (!n.Area.Contains(local))
                continue;
            canvasPoint = local;
            for (var t = n.Go.Transform; t is not null; t = t.Parent)
            {
                var s = t.GameObject.GetComponent<Selectable>();
                if (s is not null && s.Enabled)
                    return n.Interactable && s.IsInteractableInHierarchy ? s : null;
                if (t.GameObject.GetComponent<Canvas>() is not null)
                    break;
            }
            return null;
        }
        return null;
    }

    private void PointerPass()
    {
        var hit = HitTest(Input.MousePosition, out var point);
        if (!ReferenceEquals(hit, _hovered))
        {
            if (_hovered is not null)
                _hovered.IsHovered = false;
            _hovered = hit;
            if (hit is not null)
                hit.IsHovered = true;
        }
        if (Input.GetMouseButtonDown(0) && hit is not null)
        {
            _pressed = hit;
            hit.IsPressed = true;
            if (_focused is not null && !ReferenceEquals(_focused, hit))
                SetFocus(null);
            hit.PointerDown(point);
        }
        else if (_pressed is not null && Input.GetMouseButton(0))
        {
            var canvas = _pressed.GetComponentInParent<Canvas>();
            if (canvas is not null)
            {
                var p = canvas.ScreenToCanvas(Input.MousePosition);
                var r = _pressed.GetComponent<UIRect>();
                _pressed.PointerDrag(r is null ? p : r.CanvasToLocal(p));
            }
        }
        if (_pressed is not null && (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0)))
        {
            var p = _pressed;
            _pressed = null;
            p.IsPressed = false;
            if (p.IsInteractableInHierarchy)
                p.PointerUp(ReferenceEquals(hit, p));
        }
    }

    // A shortcut reaches only a button that a click at its centre would reach: nothing under a dialog or covered by
    // another element. The key it used is taken from the rest of the frame's readers until it is released, and while
    // a dialog is up the back keys belong to it whether or not it has a button for them.
    private readonly List<KeyCode> _pressedKeys = new();
    private readonly List<Button> _toPress = new();

    private void ShortcutPass()
    {
        var top = Modals.Top;
        var padBack = top is not null && Input.GetGamepadButtonDown(GamepadButton.B);
        if (!Input.AnyKeyDown && !padBack)
            return;
        var input = InputSystem.Of(Engine);
        var used = false;
        var suspended = Engine.IsPaused;
        // The Esc key itself always backs out of a dialog, even after the key it stands for was given to another
        // action: a player who moved pause elsewhere must still be able to close what is open.
        var rawEscape = top is not null && Input.LogicalKey(KeyCode.Escape) != KeyCode.Escape && Input.GetRawKeyDown(KeyCode.Escape);
        if (Input.AnyKeyDown)
        {
            // One press per key, the topmost button with it; two keys in one frame press two buttons (T and U both
            // ask for their panel, and the second waits its turn rather than being lost).
            _pressedKeys.Clear();
            for (var i = _nodes.Count - 1; i >= 0; i--)
            {
                var n = _nodes[i];
                if (suspended && !n.Canvas.AnswersWhileSuspended)
                    continue;
                var b = n.Go.GetComponent<Button>();
                if (b is null || b.Shortcut == KeyCode.None || !n.Interactable || !b.IsInteractableInHierarchy || _pressedKeys.Contains(b.Shortcut))
                    continue;
                var byRawEscape = rawEscape && b.Shortcut == KeyCode.Escape && ReferenceEquals(n.Panel, top);
                if ((Input.GetKeyDown(b.Shortcut) || byRawEscape) && (n.Veiled || ClickReaches(b)))
                {
                    _pressedKeys.Add(b.Shortcut);
                    _toPress.Add(b);
                }
            }
            // Pressed once all are found: a panel the first one opens must not hide the second from its key.
            foreach (var b in _toPress)
            {
                b.Press();
                input.Take(b.Shortcut);
                used = true;
            }
            _toPress.Clear();
        }
        if (top is null)
            return;
        var escape = Input.GetKeyDown(KeyCode.Escape) || rawEscape;
        if ((padBack || escape) && !used)
        {
            Button? back = null;
            if (padBack)
                for (var i = _nodes.Count - 1; i >= 0 && back is null; i--)
                {
                    var n = _nodes[i];
                    var b = n.Go.GetComponent<Button>();
                    if (b is not null && b.Shortcut == KeyCode.Escape && n.Interactable && b.IsInteractableInHierarchy && ClickReaches(b))
                        back = b;
                }
            if (back is null && top.BackButton is { } own && own.IsInteractableInHierarchy)
                back = own;
            back?.Press();
        }
        if (padBack)
            input.Take(GamepadButton.B);
        if (Input.GetKeyDown(KeyCode.Escape))
            input.Take(KeyCode.Escape);
        if (rawEscape)
            input.Take(Input.LogicalKey(KeyCode.Escape));
        if (Input.GetKeyDown(KeyCode.Backspace))
            input.Take(KeyCode.Backspace);
    }

    private bool ClickReaches(Selectable s)
    {
        var rect = s.GetComponent<UIRect>();
        var canvas = s.GetComponentInParent<Canvas>();
        if (rect is null || canvas is null)
            return true;
        return ReferenceEquals(HitTest(canvas.CanvasToScreen(rect.CanvasCenter), out _), s);
    }

    /// <summary>
    /// True when the player could use this button or slider now: shown, interactable, not under a dialog and not
    /// covered where a click would land. Gamepad and key handlers of the game ask this before pressing.
    /// </summary>
    public bool IsReachable(Selectable s)
    {
        if (!s.IsInteractableInHierarchy)
            return false;
        foreach (var n in _nodes)
            if (ReferenceEquals(n.Go, s.GameObject))
                return n.Interactable && (n.Veiled || ClickReaches(s));
        // Not laid out: outside any canvas, or inside a dialog that waits for its turn.
        var panel = ModalLayer.PanelOf(s.GameObject);
        return s.GetComponentInParent<Canvas>() is null && (Modals.Top is null || ReferenceEquals(panel, Modals.Top));
    }

    private void NavigationPass()
    {
        // The game's panels are behind the ad or away with the window; their focus waits for the game to come back.
        if (Engine.IsPaused)
            return;
        // The left stick steps the focus once each time it is pushed past half way.
        var sx = Quantise(Input.GetGamepadAxis(GamepadAxis.LeftX));
        var sy = Quantise(-Input.GetGamepadAxis(GamepadAxis.LeftY));
        var stickRight = sx == 1 && _stickX != 1;
        var stickLeft = sx == -1 && _stickX != -1;
        var stickUp = sy == 1 && _stickY != 1;
        var stickDown = sy == -1 && _stickY != -1;
        _stickX = sx;
        _stickY = sy;
        var up = Input.GetKeyDown(KeyCode.UpArrow) || Input.GetGamepadButtonDown(GamepadButton.DPadUp) || stickUp;
        var down = Input.GetKeyDown(KeyCode.DownArrow) || Input.GetGamepadButtonDown(GamepadButton.DPadDown) || stickDown;
        var left = Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetGamepadButtonDown(GamepadButton.DPadLeft) || stickLeft;
        var right = Input.GetKeyDown(KeyCode.RightArrow) || Input.GetGamepadButtonDown(GamepadButton.DPadRight) || stickRight;
        var tab = Input.GetKeyDown(KeyCode.Tab);
        var confirm = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetGamepadButtonDown(GamepadButton.A);
        if (!(up || down || left || right || tab || confirm) && _focused is null)
            return;
        // A canvas whose navigation rests (a page waiting for a key to bind) keeps its focus where it was.
        if (_focused is not null && _focused.GetComponentInParent<Canvas>() is { KeyboardNavigation: false })
            return;
        CollectTopPanel();
        if (_focused is not null && !_nav.Contains(_focused))
            SetFocus(null);
        if (_nav.Count == 0)
            return;
        if (confirm && _focused is not null)
        {
            _focused.Submit();
            return;
        }
        if (_focused is null)
        {
            if (up || down || left || right || tab)
                SetFocus(_nav[0]);
            return;
        }
        if (tab)
        {
            SetFocus(_nav[(_nav.IndexOf(_focused) + 1) % _nav.Count]);
            return;
        }
        if ((left || right) && _focused is Slider or Scrollbar)
        {
            _focused.Navigate(right ? 1 : -1);
            return;
        }
        var dir = up ? new Vector2(0, 1) : down ? new Vector2(0, -1) : left ? new Vector2(-1, 0) : right ? new Vector2(1, 0) : Vector2.Zero;
        if (dir == Vector2.Zero)
            return;
        var from = _focused.GetComponent<UIRect>()?.Rect.Center ?? Vector2.Zero;
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var s in _nav)
        {
            if (ReferenceEquals(s, _focused))
                continue;
            var d = (s.GetComponent<UIRect>()?.Rect.Center ?? Vector2.Zero) - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f)
                continue;
            var across = MathF.Abs(dir.X * d.Y - dir.Y * d.X);
            var score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        if (best is not null)
            SetFocus(best);
    }

    private static int Quantise(float v) => v > 0.6f ? 1 : v < -0.6f ? -1 : 0;

    private void SetFocus(Selectable? s)
    {
        if (_focused is not null)
            _focused.IsFocused = false;
        _focused = s;
        if (s is not null)
            s.IsFocused = true;
    }

    /// <summary>The interactable buttons and sliders of the last-drawn panel of the top canvas that allows navigation.</summary>
    private void CollectTopPanel()
    {
        _nav.Clear();
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (!n.Canvas.KeyboardNavigation || !n.Interactable || n.Veiled)
                continue;
            var s = n.Go.GetComponent<Selectable>();
            if (s is null || !s.IsInteractableInHierarchy)
                continue;
            var panel = n.TopChild;
            var canvas = n.Canvas;
            for (var j = 0; j < _nodes.Count; j++)
            {
                var m = _nodes[j];
                if (!ReferenceEquals(m.TopChild, panel) || !ReferenceEquals(m.Canvas, canvas) || !m.Interactable || m.Veiled)
                    continue;
                var ms = m.Go.GetComponent<Selectable>();
                if (ms is not null && ms.IsInteractableInHierarchy)
                    _nav.Add(ms);
            }
            return;
        }
    }

    /// <summary>The script's press: a click at the centre of the named, active, interactable button.</summary>
    public void ScriptPress(string name)
    {
        var go = Engine.FindByName(name, false);
        var button = go?.GetComponent<Button>();
        if (button is null || !button.IsActiveAndEnabled)
        {
            Log.Error($"script: press {ScriptRunner.ForLog(name)}: not found");
            return;
        }
        Layout();
        var inGroup = true;
        var laidOut = false;
        foreach (var n in _nodes)
            if (ReferenceEquals(n.Go, go))
            {
                inGroup = n.Interactable;
                laidOut = true;
            }
        if (!button.IsInteractableInHierarchy || !inGroup)
        {
            Log.Error(button.IsInteractableInHierarchy && Modals.Top is not null
                ? $"script: press {ScriptRunner.ForLog(name)}: under the panel {Modals.Top.GameObject.Name}"
                : $"script: press {ScriptRunner.ForLog(name)}: not interactable");
            return;
        }
        if (!laidOut && go!.GetComponentInParent<Canvas>() is not null)
        {
            // Inside a dialog that waits for the one on top to close.
            Log.Error($"script: press {ScriptRunner.ForLog(name)}: not shown");
            return;
        }

        var rect = go!.GetComponent<UIRect>();
        var canvas = go.GetComponentInParent<Canvas>();
        if (rect is null || canvas is null)
        {
            Log.Info($"script: press {ScriptRunner.ForLog(name)}");
            button.Press();
            return;
        }
        Input.SimulateClick(canvas.CanvasToScreen(rect.CanvasCenter));
        Log.Info($"script: press {ScriptRunner.ForLog(name)}");
    }

    /// <summary>What the last drawn frame's UI cost: elements drawn, texture switches (each one a draw call), texts laid out again.</summary>
    public UiDrawStats LastDraw { get; private set; }

    private int _drawn;
    private int _switches;
    private uint _boundTexture;

    /// <summary>Counts a change of the texture raylib batches under: each one ends a draw call.</summary>
    private void Bind(uint texture)
    {
        if (texture == _boundTexture)
            return;
        _boundTexture = texture;
        _switches++;
    }

    public void Draw()
    {
        if (!Window.IsOpen)
            return;
        // The view's dimming was folded against this frame's layout; laid out again since, the elements are marked
        // again so their colours agree with the picture's tint.
        var folded = _foldedFrame == Engine.Time.FrameCount;
        _foldedFrame = -1;
        if (!folded)
            Layout();
        else if (_layouts != _foldedLayout)
            MarkDimming();
        if (_nodes.Count == 0)
        {
            LastDraw = default;
            return;
        }
        var laidOut = TextCache.Layouts;
        _drawn = 0;
        _switches = 0;
        _boundTexture = uint.MaxValue;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        RL.EndBlendMode();
        // Rectangles sample a white texel of the glyph atlas, so panels and their labels share one texture and go
        // out together; only sprites of their own break the batch.
        var shapes = RL.GetShapesTexture();
        var shapesRect = RL.GetShapesTextureRectangle();
        var shared = Fonts.TryGet(out var font) && Fonts.Current?.White is { } white;
        if (shared)
            RL.SetShapesTexture(font.Texture, Fonts.Current!.White!.Value);
        _shapesId = shared ? font.Texture.Id : shapes.Id;
        foreach (var n in _nodes)
        {
            if (n.Alpha <= 0.001f)
                continue;
            var g = n.Go.GetComponent<UIGraphic>();
            // Under an opaque black backdrop nothing shows.
            if (g is null || !g.Enabled || (folded && n.Dim <= 0f))
                continue;
            var s = n.Canvas.ScaleFactor;
            var px = PixelArea(n, out var rot, out var pivot);
            _dim = folded ? n.Dim : 1f;
            switch (g)
            {
                case Image when folded && n.FoldedAway:
                    break;
                case Image img:
                    DrawImage(img, px, rot, pivot, n.Alpha);
                    break;
                case Text txt:
                    DrawText(txt, px, rot, pivot, n.Alpha, s);
                    break;
            }
            var button = n.Go.GetComponent<Button>();
            if (button is not null && button.Shortcut != KeyCode.None)
                DrawShortcut(button, px, n.Alpha, s);
            var sel = n.Go.GetComponent<Selectable>();
            if (sel is not null && sel.IsFocused)
            {
                Bind(_shapesId);
                RL.DrawRectangleLinesEx(new Raylib_cs.Rectangle(px.X - 2, px.Y - 2, px.Width + 4, px.Height + 4), 3, Dimmed(new Color(1f, 0.85f, 0.2f, n.Alpha)).ToRaylib());
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (shared)
            RL.SetShapesTexture(shapes, shapesRect);
        Rlgl.EnableBackfaceCulling();
        LastDraw = new UiDrawStats(_drawn, _switches, (int)(TextCache.Layouts - laidOut));
    }

    private uint _shapesId;

    /// <summary>An element's window rectangle (top-left origin, y down) with its rotation and pivot.</summary>
    private static Rect PixelArea(in Node n, out float rot, out Vector2 pivot)
    {
        var s = n.Canvas.ScaleFactor;
        pivot = n.Rect?.Pivot ?? new Vector2(0.5f, 0.5f);
        var area = n.Area;
        rot = n.Angle;
        if (rot != 0)
        {
            var localPivot = area.Min + area.Size * pivot;
            var worldPivot = UILayoutMath.Rotate(localPivot, rot) + n.Offset;
            area = area with { X = area.X + worldPivot.X - localPivot.X, Y = area.Y + worldPivot.Y - localPivot.Y };
        }
        return PixelRect(area, s);
    }

    // A dialog's dimming is a full-window black rectangle at alpha a: blended over the frame it multiplies every
    // pixel drawn before it by 1 - a, and on a software rasteriser a full-window blend costs as much as the rest
    // of the UI together. When the 3D view reaches the window as one scaled picture, that multiply can be done by
    // the picture's own tint and by the colours of the elements drawn before the backdrop (blending commutes with
    // it: k * lerp(d, e, ea) = lerp(k * d, k * e, ea)), and the backdrop itself is not drawn.
    private long _foldedFrame = -1;
    private int _layouts;
    private int _foldedLayout;
    private float _dim = 1f;

    /// <summary>
    /// Lays the UI out for this frame's draw and folds its full-window black backdrops into the elements under them;
    /// the returned factor (0..1, 1 for no backdrop) is what the caller must multiply the window's picture by, drawn
    /// as the last thing under the UI. <see cref="Draw"/> then draws that layout without the backdrops.
    /// </summary>
    internal float FoldDimming()
    {
        _foldedFrame = -1;
        Layout();
        var dim = MarkDimming();
        _foldedFrame = Engine.Time.FrameCount;
        return dim;
    }

    /// <summary>Marks the laid-out backdrops that fold and what each element keeps of its colour; returns what the view keeps.</summary>
    private float MarkDimming()
    {
        _foldedLayout = _layouts;
        var dim = 1f;
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            // Only the backdrops after it: a backdrop's own badge or focus frame is drawn over it.
            n.Dim = dim;
            var cover = DimmingCover(n);
            n.FoldedAway = cover < 1f;
            dim *= cover;
            _nodes[i] = n;
        }
        return dim;
    }

    /// <summary>What a full-window plain black image leaves of the pixels under it (1 - its alpha as blended), or 1 for any other element.</summary>
    private static float DimmingCover(in Node n)
    {
        if (n.Alpha <= 0.001f || n.Angle != 0 || n.Go.GetComponent<UIGraphic>() is not Image { Enabled: true } img)
            return 1f;
        if (img.Sprite is not null || img.FillAmount < 1f)
            return 1f;
        var c = img.Color * img.Tint;
        var a = c.a * n.Alpha;
        if (a <= 0.001f || c.r > 0.5f / 255f || c.g > 0.5f / 255f || c.b > 0.5f / 255f)
            return 1f;
        var px = PixelArea(n, out _, out _);
        if (px.X > 0.5f || px.Y > 0.5f || px.X + px.Width < Screen.Width - 0.5f || px.Y + px.Height < Screen.Height - 0.5f)
            return 1f;
        // The blend reads the 8-bit alpha the quad would have carried.
        return 1f - MathF.Round(Math.Clamp(a, 0f, 1f) * 255f) / 255f;
    }

    private Color Dimmed(Color c) => _dim >= 1f ? c : new Color(c.r * _dim, c.g * _dim, c.b * _dim, c.a);

    private void DrawImage(Image img, Rect px, float rot, Vector2 pivot, float alpha)
    {
        var color = img.Color * img.Tint;
        color.a *= alpha;
        if (color.a <= 0.001f || img.FillAmount <= 0f)
            return;
        var rc = Dimmed(color).ToRaylib();
        var tex = img.Sprite;
        tex?.EnsureUploaded();
        _drawn++;
        Bind(tex is null ? _shapesId : tex.Gpu.Id);
        if (tex is not null && img.SourceQuad is { } quad)
        {
            DrawQuad(tex, quad, px, rot, pivot, rc);
            return;
        }
        if (img.FillMethod == FillMethod.Radial360 && img.FillAmount < 1f)
        {
            Bind(uint.MaxValue);
            DrawRadial(img, px, rc, tex, rot, new Vector2(px.X + px.Width * pivot.X, px.Y + px.Height * (1 - pivot.Y)));
            return;
        }
        float fx = 0, fy = 0, fw = 1, fh = 1;
        if (img.FillAmount < 1f)
        {
            if (img.FillMethod == FillMethod.Horizontal)
            {
                fw = img.FillAmount;
                fx = img.FillFromEnd ? 1 - fw : 0;
            }
            else
            {
                fh = img.FillAmount;
                fy = img.FillFromEnd ? 0 : 1 - fh;
            }
        }
        // The filled part turns about the whole image's pivot, so a rotated bar still fills along itself.
        var pivotPx = new Vector2(px.X + px.Width * pivot.X, px.Y + px.Height * (1 - pivot.Y));
        var origin = pivotPx - new Vector2(px.X + px.Width * fx, px.Y + px.Height * fy);
        var dest = new Raylib_cs.Rectangle(pivotPx.X, pivotPx.Y, px.Width * fw, px.Height * fh);
        if (tex is null)
        {
            RL.DrawRectanglePro(dest, origin, -rot, rc);
            return;
        }
        var src = new Raylib_cs.Rectangle(tex.Width * fx, tex.Height * fy, tex.Width * fw, tex.Height * fh);
        if (tex.FlippedY)
            src = new Raylib_cs.Rectangle(src.X, tex.Height - src.Y, src.Width, -src.Height);
        RL.DrawTexturePro(tex.Gpu, src, dest, origin, -rot, rc);
    }

    private static void DrawQuad(Texture2D tex, SpriteQuad q, Rect px, float rot, Vector2 pivot, Raylib_cs.Color rc)
    {
        // Corners turned about the pivot as the plain path turns them (screen y runs down, so the angle flips).
        var p = new Vector2(px.X + px.Width * pivot.X, px.Y + px.Height * (1 - pivot.Y));
        var cos = MathF.Cos(-rot * MathUtil.Deg2Rad);
        var sin = MathF.Sin(-rot * MathUtil.Deg2Rad);
        Vector2 At(float x, float y)
        {
            var d = new Vector2(x, y) - p;
            return p + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }
        // Render targets are stored upside down.
        Vector2 Uv(Vector2 uv) => tex.FlippedY ? new Vector2(uv.X, 1f - uv.Y) : uv;
        var tl = At(px.X, px.Y);
        var tr = At(px.X + px.Width, px.Y);
        var br = At(px.X + px.Width, px.Y + px.Height);
        var bl = At(px.X, px.Y + px.Height);
        Rlgl.SetTexture(tex.Gpu.Id);
        Rlgl.Begin(7);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        var a = Uv(q.TopLeft);
        Rlgl.TexCoord2f(a.X, a.Y);
        Rlgl.Vertex2f(tl.X, tl.Y);
        a = Uv(q.BottomLeft);
        Rlgl.TexCoord2f(a.X, a.Y);
        Rlgl.Vertex2f(bl.X, bl.Y);
        a = Uv(q.BottomRight);
        Rlgl.TexCoord2f(a.X, a.Y);
        Rlgl.Vertex2f(br.X, br.Y);
        a = Uv(q.TopRight);
        Rlgl.TexCoord2f(a.X, a.Y);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void DrawRadial(Image img, Rect px, Raylib_cs.Color rc, Texture2D? tex, float rot, Vector2 pivotPx)
    {
        var cos = MathF.Cos(rot * MathUtil.Deg2Rad);
        var sin = MathF.Sin(rot * MathUtil.Deg2Rad);
        const int Segments = 96;
        var c = new Vector2(px.X + px.Width / 2, px.Y + px.Height / 2);
        var hw = px.Width / 2;
        var hh = px.Height / 2;
        var steps = Math.Max(1, (int)MathF.Ceiling(Segments * img.FillAmount));
        var total = MathF.Tau * img.FillAmount;
        var sign = img.FillClockwise ? 1f : -1f;
        Vector2 Edge(float a)
        {
            // Angle 0 at the top, growing clockwise on screen (y grows downwards).
            var d = new Vector2(MathF.Sin(a) * sign, -MathF.Cos(a));
            var t = MathF.Min(MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue);
            return c + d * t;
        }
        Rlgl.SetTexture(tex?.Gpu.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(4);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        var prev = Edge(0);
        for (var i = 1; i <= steps; i++)
        {
            var next = Edge(total * i / steps);
            Rlgl.CheckRenderBatchLimit(3);
            Vertex(c, px, tex, pivotPx, cos, sin);
            Vertex(prev, px, tex, pivotPx, cos, sin);
            Vertex(next, px, tex, pivotPx, cos, sin);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        static void Vertex(Vector2 p, Rect px, Texture2D? tex, Vector2 pivot, float cos, float sin)
        {
            var u = (p.X - px.X) / Math.Max(px.Width, 1e-3f);
            var v = (p.Y - px.Y) / Math.Max(px.Height, 1e-3f);
            if (tex is { FlippedY: true })
                v = 1 - v;
            var d = p - pivot;
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(pivot.X + d.X * cos + d.Y * sin, pivot.Y - d.X * sin + d.Y * cos);
        }
    }

    private static Rect PixelRect(Rect area, float s) => new(area.X * s, Screen.Height - (area.Y + area.Height) * s, area.Width * s, area.Height * s);

    private static Vector2 LayOutText(Text txt, Rect px, float scale)
    {
        var (ax, _) = RenderSystem.AnchorFactors(txt.Alignment);
        var color = txt.Color * txt.Tint;
        return txt.Cache.Update(txt.Content, MathF.Max(1f, txt.FontSize * scale), color.WithAlpha(1f), txt.RichText, ax, txt.WordWrap ? px.Width : 0f);
    }

    // Without a window a label is measured in layout units, for the layout's preferred sizes only.
    private static Vector2 LayOutWithoutWindow(Text t, Rect area) =>
        t.Cache.Update(t.Content, t.FontSize, t.Color.WithAlpha(1f), t.RichText, 0f, t.WordWrap ? area.Width : 0f);

    private static float ShortcutPixels(float scale) => MathF.Max(8f, 14f * scale);

    private void DrawText(Text txt, Rect px, float rot, Vector2 pivot, float alpha, float scale)
    {
        if (txt.Content.Length == 0)
            return;
        var (ax, ay) = RenderSystem.AnchorFactors(txt.Alignment);
        var color = txt.Color * txt.Tint;
        var a = color.a * alpha;
        var size = LayOutText(txt, px, scale);
        txt.PreferredSize = size / scale;
        if (!txt.Cache.Ready || a <= 0.001f)
            return;
        var x = px.X + (px.Width - (size.X + 2)) * ax;
        var y = px.Y + (px.Height - (size.Y + 2)) * ay;
        var pivotPx = new Vector2(px.X + px.Width * pivot.X, px.Y + px.Height * (1 - pivot.Y));
        DrawGlyphs(txt.Cache, new Vector2(x, y), pivotPx, rot, a);
    }

    /// <summary>A laid-out text's glyphs with its box's top-left at <paramref name="at"/>, turned about the pivot.</summary>
    private void DrawGlyphs(TextCache cache, Vector2 at, Vector2 pivotPx, float rot, float alpha)
    {
        if (!Fonts.TryGet(out var font))
            return;
        _drawn++;
        Bind(font.Texture.Id);
        Raylib_cs.Color last = default;
        var lastColor = new Color(-1f, 0f, 0f, 0f);
        foreach (ref readonly var q in cache.Glyphs)
        {
            if (q.Color != lastColor)
            {
                lastColor = q.Color;
                last = Dimmed(q.Color.WithAlpha(q.Color.a * alpha)).ToRaylib();
            }
            var box = q.Box;
            if (rot == 0)
                RL.DrawTexturePro(font.Texture, q.Source, new Raylib_cs.Rectangle(at.X + box.X, at.Y + box.Y, box.Width, box.Height), Vector2.Zero, 0f, last);
            else
                RL.DrawTexturePro(font.Texture, q.Source, new Raylib_cs.Rectangle(pivotPx.X, pivotPx.Y, box.Width, box.Height),
                    pivotPx - new Vector2(at.X + box.X, at.Y + box.Y), -rot, last);
        }
    }

    private void DrawShortcut(Button b, Rect px, float alpha, float scale)
    {
        var label = b.ShortcutText;
        if (label.Length == 0)
            return;
        var size = b.ShortcutCache.Update(label, ShortcutPixels(scale), Color.white, false);
        if (!b.ShortcutCache.Ready)
            return;
        var pad = 3f * scale;
        var box = new Raylib_cs.Rectangle(px.X + px.Width - size.X - 3 * pad, px.Y + pad, size.X + 2 * pad, size.Y + pad);
        _drawn++;
        Bind(_shapesId);
        RL.DrawRectangleRounded(box, 0.3f, 4, Dimmed(new Color(0f, 0f, 0f, 0.55f * alpha)).ToRaylib());
        DrawGlyphs(b.ShortcutCache, new Vector2(box.X + pad - 1, box.Y + pad / 2 - 1), Vector2.Zero, 0f, alpha);
    }
}

/// <summary>One frame of UI drawing: elements drawn, texture switches (each a separate draw call), texts laid out again.</summary>
public readonly record struct UiDrawStats(int Elements, int TextureSwitches, int TextsLaidOut);

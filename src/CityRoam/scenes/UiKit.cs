/*
 * Creates the basic UI pieces the scene builders share. Rect makes a placed object, and Box, Label
 * and Button add their components on top of it; Canvas and FullScreen create their objects
 * themselves because they take no anchor. Modal creates nothing new but turns an existing panel
 * into a dialog. Each helper returns the type its callers go on to use, so calls can be nested or
 * assigned directly.
 */
using System.Numerics;

namespace CityRoam.scenes;

/// <summary>Helpers for building canvases: anchors are 0..1 of the parent with y up, positions and sizes in canvas units.</summary>
internal static class UiKit
{
    public static readonly Color Panel = new(0.05f, 0.07f, 0.12f, 0.8f);
    public static readonly Color ButtonBlue = new(0.16f, 0.38f, 0.78f, 0.95f);
    public static readonly Color ButtonGreen = new(0.15f, 0.6f, 0.3f, 0.95f);
    public static readonly Color ButtonRed = new(0.75f, 0.2f, 0.18f, 0.95f);
    public static readonly Color ButtonGrey = new(0.3f, 0.32f, 0.36f, 0.95f);
    public static readonly Color ButtonOrange = new(0.9f, 0.5f, 0.1f, 0.95f);

    /// <summary>
    /// Offsets keep y up whatever the anchor, so something hung from Top needs a negative y: (0,
    /// -22) lies 22 units below the upper edge.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 Bottom = new(0.5f, 0);

    /// <summary>
    /// A null parent makes a root object, as the scene canvases do. The active state is applied
    /// last here, after the components are added.
    /// </summary>
    public static GameObject Canvas(string name, Transform? parent, int sortOrder, bool active = true)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UIRect>();
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        go.SetActive(active);
        return go;
    }

    /// <summary>
    /// The active state is set before any component is added, so an object requested as inactive is
    /// never active with a half-configured component. Box and Button inherit this order.
    /// </summary>
    public static UIRect Rect(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, bool active = true)
    {
        var go = new GameObject(name, parent);
        go.SetActive(active);
        return go.AddComponent<UIRect>().Place(anchor, pos, size);
    }

    public static GameObject Box(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Color color, bool active = true)
    {
        var r = Rect(name, parent, anchor, pos, size, active);
        r.GameObject.AddComponent<Image>().Color = color;
        return r.GameObject;
    }

    /// <summary>Makes a panel a dialog: while it is up it alone takes input, and one asked for meanwhile waits its turn.</summary>
    public static GameObject Modal(GameObject panel, int priority = ModalPanel.Dialog, GameObject? opensOver = null)
    {
        // Adds a new ModalPanel on each call, so call it once per panel. The same panel is
        // returned, which allows wrapping the call that creates it.
        var m = panel.AddComponent<ModalPanel>();
        m.Priority = priority;
        if (opensOver is not null)
            m.OpensOver.Add(opensOver);
        return panel;
    }

    /// <summary>
    /// Stretches over its parent instead of being placed, so it follows the parent's size.
    /// </summary>
    public static GameObject FullScreen(string name, Transform parent, Color color, bool active = true)
    {
        var go = new GameObject(name, parent);
        go.SetActive(active);
        go.AddComponent<UIRect>().Stretch();
        go.AddComponent<Image>().Color = color;
        return go;
    }

    /// <summary>
    /// Sets only content, size and alignment; callers with longer text turn on WordWrap on the
    /// returned Text themselves.
    /// </summary>
    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string content, float fontSize = 24f, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var r = Rect(name, parent, anchor, pos, size);
        var t = r.GameObject.AddComponent<Text>();
        t.Content = content;
        t.FontSize = fontSize;
        t.Alignment = align;
        return t;
    }

    /// <summary>
    /// The background image and the Button sit on the same object, and the caption is a child
    /// stretched over it. Code that changes a caption later, such as the settings page rows, finds
    /// it as the Text among the children, so keep a single one there.
    /// </summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string caption, Color color, Action onClick,
        KeyCode shortcut = KeyCode.None, bool active = true, float fontSize = 22f)
    {
        var r = Rect(name, parent, anchor, pos, size, active);
        r.GameObject.AddComponent<Image>().Color = color;
        var b = r.GameObject.AddComponent<Button>();
        b.Shortcut = shortcut;
        b.OnClick.AddListener(onClick);
        var t = new GameObject("Label", r.Transform).AddComponent<UIRect>().Stretch().GameObject.AddComponent<Text>();
        t.Content = caption;
        t.FontSize = fontSize;
        return b;
    }
}

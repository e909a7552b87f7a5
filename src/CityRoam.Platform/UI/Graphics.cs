namespace CityRoam.Platform.UI;

/// <summary>Something a canvas draws; with <see cref="RaycastTarget"/> it also catches the pointer.</summary>
public abstract class UIGraphic : Component
{
    [field: SerializeField]
    public Color Color { get; set; } = Color.white;

    [field: SerializeField]
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by a button or slider on the same object to show hover, press and disabled looks.</summary>
    internal Color Tint = Color.white;
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A coloured rectangle, optionally textured, drawn only up to <see cref="FillAmount"/>.</summary>
public sealed class Image : UIGraphic
{
    [SerializeField]
    private float _fill = 1f;

    [field: SerializeField]
    public Texture2D? Sprite { get; set; }

    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    [field: SerializeField]
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Horizontal and vertical fills grow from the left or bottom; true starts at the right or top.</summary>
    [field: SerializeField]
    public bool FillFromEnd { get; set; }

    /// <summary>Radial fills turn clockwise from the top; false turns the other way.</summary>
    [field: SerializeField]
    public bool FillClockwise { get; set; } = true;

    /// <summary>
    /// The part of the sprite the rectangle shows, its corners in the sprite's own 0..1 space from the top-left: a
    /// moved, turned or zoomed window into a large picture. Empty shows the whole sprite; fills then do not apply.
    /// </summary>
    public SpriteQuad? SourceQuad { get; set; }
}

/// <summary>Four points of a sprite, from its top-left in 0..1, that land on an image's four corners.</summary>
public readonly record struct SpriteQuad(System.Numerics.Vector2 TopLeft, System.Numerics.Vector2 TopRight, System.Numerics.Vector2 BottomRight, System.Numerics.Vector2 BottomLeft);

/// <summary>A label: size in canvas units, alignment in its rectangle, colour, and &lt;color=…&gt; rich text.</summary>
public sealed class Text : UIGraphic
{
    [SerializeField]
    private string _content = "";

    public Text() => RaycastTarget = false;

    public string Content
    {
        get => _content;
        set => _content = value ?? "";
    }

    [field: SerializeField]
    public float FontSize { get; set; } = 24f;

    [field: SerializeField]
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    [field: SerializeField]
    public bool RichText { get; set; } = true;

    /// <summary>Breaks lines at spaces to stay inside the rectangle's width.</summary>
    [field: SerializeField]
    public bool WordWrap { get; set; } = true;

    /// <summary>Lines after wrapping, from the last layout (headless runs estimate glyph widths).</summary>
    public int LineCount => Cache.LineCount;

    /// <summary>Size of the laid-out text in canvas units, from the last layout.</summary>
    public System.Numerics.Vector2 PreferredSize { get; internal set; }

    /// <summary>The content without rich-text tags, as a reader sees it.</summary>
    public string PlainText => RichText ? Platform.UI.RichText.Plain(_content) : _content;

    internal TextCache Cache { get; } = new(asGlyphs: true);

    protected internal override void OnDestroy() => Cache.Release();
}

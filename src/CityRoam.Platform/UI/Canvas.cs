using System.Numerics;

namespace CityRoam.Platform.UI;

/// <summary>
/// On a <see cref="Canvas.DialogsOnly"/> canvas, keeps this element and what is under it in sight and clickable: a
/// panel that asks something of the player without being a dialog.
/// </summary>
public sealed class StaysInSight : Component
{
}

/// <summary>A rectangle in canvas units, origin at the bottom-left like pointer positions.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public Vector2 Size => new(Width, Height);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// The root of a UI laid out against a 1280 × 720 reference and scaled to the window. Canvases draw over the 3D view
/// in <see cref="SortOrder"/>; within one, the hierarchy order is the draw order.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The canvas of what is on screen while the game is in the background (the ad overlay): the only one that answers then.</summary>
    public bool AnswersWhileSuspended { get; set; }

    [field: SerializeField]
    public int SortOrder { get; set; }

    [field: SerializeField]
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 scales with the width, 1 with the height, between blends the two.</summary>
    [field: SerializeField]
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Arrow keys and the gamepad move a focus between this canvas's buttons when it is the top one.</summary>
    [field: SerializeField]
    public bool KeyboardNavigation { get; set; } = true;

    /// <summary>Drawn over the dialogs of the other canvases even when its sort order is lower (the ad overlay).</summary>
    [field: SerializeField]
    public bool OverPanels { get; set; }

    /// <summary>
    /// Only the dialogs on this canvas are drawn and take clicks; everything else on it is out of sight and lets
    /// clicks through, but keeps its key shortcuts (a player who hides the HUD still gets into a car with the key).
    /// </summary>
    public bool DialogsOnly { get; set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var rw = ReferenceResolution.X <= 0 ? 1280 : ReferenceResolution.X;
            var rh = ReferenceResolution.Y <= 0 ? 720 : ReferenceResolution.Y;
            var lw = MathF.Log2(Screen.Width / rw);
            var lh = MathF.Log2(Screen.Height / rh);
            return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
        }
    }

    /// <summary>The canvas's own rectangle in canvas units.</summary>
    public Rect Rect
    {
        get
        {
            var s = ScaleFactor;
            return new Rect(0, 0, Screen.Width / s, Screen.Height / s);
        }
    }

    protected internal override void OnEnable()
    {
        PlatformSystems.Ensure(GameObject.Engine);
        SceneParts.Add(SceneParts.Of(GameObject.Engine).Canvases, this);
    }

    protected internal override void OnDisable() => SceneParts.Of(GameObject.Engine).Canvases.Remove(this);

    /// <summary>Canvas units to window pixels (bottom-left origin).</summary>
    public Vector2 CanvasToScreen(Vector2 p) => p * ScaleFactor;

    public Vector2 ScreenToCanvas(Vector2 p) => p / ScaleFactor;
}

/// <summary>
/// Where a UI element sits in its parent: anchors (fractions of the parent), pivot, offset from the anchors and extra
/// size, and a rotation in degrees about the pivot (counter-clockwise).
/// </summary>
public sealed class UIRect : Component
{
    [field: SerializeField]
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    [field: SerializeField]
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    [field: SerializeField]
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    [field: SerializeField]
    public Vector2 AnchoredPosition { get; set; }

    [field: SerializeField]
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    [field: SerializeField]
    public float Rotation { get; set; }

    /// <summary>The rectangle from the last layout, in canvas units.</summary>
    public Rect Rect { get; internal set; }

    /// <summary>The same rectangle in window pixels (bottom-left origin).</summary>
    public Rect ScreenRect
    {
        get
        {
            var canvas = GetComponentInParent<Canvas>();
            var s = canvas?.ScaleFactor ?? 1f;
            return new Rect(Rect.X * s, Rect.Y * s, Rect.Width * s, Rect.Height * s);
        }
    }

    /// <summary>Fills the parent, with an inset in canvas units on each side.</summary>
    public UIRect Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>Anchors at one point of the parent (0..1 each way) with a fixed size, pivot at the same point.</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    internal Rect Layout(Rect parent)
    {
        var aMin = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
        var aMax = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
        var size = aMax - aMin + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var min = pivotPos - size * Pivot;
        Rect = new Rect(min.X, min.Y, size.X, size.Y);
        return Rect;
    }

    /// <summary>Rotation of this element including its parents', from the last layout.</summary>
    public float WorldRotation { get; internal set; }

    internal Vector2 WorldOffset;

    /// <summary>Canvas point to this element's unrotated layout frame (the frame <see cref="Rect"/> is in).</summary>
    public Vector2 CanvasToLocal(Vector2 p) => UILayoutMath.Rotate(p - WorldOffset, -WorldRotation);

    public Vector2 LocalToCanvas(Vector2 p) => UILayoutMath.Rotate(p, WorldRotation) + WorldOffset;

    /// <summary>Whether a canvas point falls inside, after undoing the rotations of this element and its parents.</summary>
    public bool ContainsCanvasPoint(Vector2 p) => Rect.Contains(CanvasToLocal(p));

    /// <summary>The centre of the element as drawn, in canvas units.</summary>
    public Vector2 CanvasCenter => LocalToCanvas(Rect.Center);
}

internal static class UILayoutMath
{
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0)
            return v;
        var a = degrees * MathUtil.Deg2Rad;
        var c = MathF.Cos(a);
        var s = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}

/// <summary>Fades, disables or lets the pointer through everything below it.</summary>
public sealed class CanvasGroup : Component
{
    [field: SerializeField]
    public float Alpha { get; set; } = 1f;

    [field: SerializeField]
    public bool Interactable { get; set; } = true;

    [field: SerializeField]
    public bool BlocksRaycasts { get; set; } = true;

    [field: SerializeField]
    public bool IgnoreParentGroups { get; set; }
}

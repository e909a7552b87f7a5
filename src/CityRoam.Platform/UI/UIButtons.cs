using System.Globalization;
using System.Text;

namespace CityRoam.Platform.UI;

/// <summary>
/// The buttons a player can click on the screen as it is now, with their rectangles in window pixels, and the pairs
/// of them that overlap with nothing drawn between them: a click there reaches the upper one whatever the player
/// aimed at. Window tests and scripts (the <c>ui *</c> line) read it.
/// </summary>
public static class UIButtons
{
    /// <summary>Active, interactable buttons that catch the pointer, in draw order (the last is on top).</summary>
    public static IReadOnlyList<(Button Button, Rect Screen)> Clickable()
    {
        var list = new List<(Button, Rect)>();
        foreach (var t in UISystem.Of(Engine.Current).PointerTargets())
            if (AsButton(t) is { } b)
                list.Add((b, t.Screen));
        return list;
    }

    /// <summary>Pairs of clickable buttons whose rectangles overlap with no pointer-catching element drawn between them over the shared part.</summary>
    public static IReadOnlyList<(Button Lower, Button Upper, Rect Shared)> Overlaps()
    {
        var targets = UISystem.Of(Engine.Current).PointerTargets();
        var found = new List<(Button, Button, Rect)>();
        for (var i = 0; i < targets.Count; i++)
        {
            if (AsButton(targets[i]) is not { } lower)
                continue;
            for (var j = i + 1; j < targets.Count; j++)
            {
                if (AsButton(targets[j]) is not { } upper || ReferenceEquals(upper, lower))
                    continue;
                if (Intersect(targets[i].Screen, targets[j].Screen) is not { } shared)
                    continue;
                if (!CoveredBetween(targets, i, j, lower, shared))
                    found.Add((lower, upper, shared));
            }
        }
        return found;
    }

    /// <summary>"" when no two clickable buttons overlap; otherwise one "LOWER [x y w h] under UPPER [x y w h]" per pair, in window pixels from the top-left.</summary>
    public static string OverlapReport
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var (lower, upper, _) in Overlaps())
            {
                if (sb.Length > 0)
                    sb.Append("; ");
                sb.Append(lower.GameObject.Name).Append(' ').Append(Show(ScreenRect(lower.GameObject)))
                    .Append(" under ").Append(upper.GameObject.Name).Append(' ').Append(Show(ScreenRect(upper.GameObject)));
            }
            return sb.ToString();
        }
    }

    /// <summary>Names of the clickable buttons, in draw order, separated by spaces.</summary>
    public static string ClickableNames => string.Join(' ', Clickable().Select(static c => c.Button.GameObject.Name));

    /// <summary>Where a UI object is on the window, in pixels from the bottom-left, after a fresh layout.</summary>
    public static Rect ScreenRect(GameObject go)
    {
        UISystem.Of(Engine.Current).Layout();
        return go.GetComponent<UIRect>()?.ScreenRect ?? default;
    }

    // Only the button's own graphic counts: its labels and icons are parts of it, not other buttons.
    private static Button? AsButton((GameObject Go, Rect Screen, bool Interactable, bool Rotated) t)
    {
        if (!t.Interactable || t.Rotated)
            return null;
        var b = t.Go.GetComponent<Button>();
        return b is not null && b.Enabled && b.IsInteractableInHierarchy ? b : null;
    }

    private static bool CoveredBetween(List<(GameObject Go, Rect Screen, bool Interactable, bool Rotated)> targets, int lower, int upper, Button lowerButton, Rect shared)
    {
        for (var k = lower + 1; k < upper; k++)
        {
            var c = targets[k];
            if (c.Go.Transform.IsChildOf(lowerButton.Transform))
                continue;
            if (Contains(c.Screen, shared))
                return true;
        }
        return false;
    }

    // Edges that merely touch are no overlap: rows of buttons are laid out edge to edge.
    private const float Slack = 0.5f;

    private static Rect? Intersect(Rect a, Rect b)
    {
        var x0 = Math.Max(a.X, b.X);
        var y0 = Math.Max(a.Y, b.Y);
        var x1 = Math.Min(a.X + a.Width, b.X + b.Width);
        var y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return x1 - x0 > Slack && y1 - y0 > Slack ? new Rect(x0, y0, x1 - x0, y1 - y0) : null;
    }

    private static bool Contains(Rect outer, Rect inner) =>
        inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack
        && inner.X + inner.Width <= outer.X + outer.Width + Slack && inner.Y + inner.Height <= outer.Y + outer.Height + Slack;

    // From the top-left as the "ui NAME" line and a screenshot give it, so the two lines name one place alike.
    private static string Show(Rect r) =>
        string.Create(CultureInfo.InvariantCulture, $"[{r.X:0.##} {Screen.Height - r.Y - r.Height:0.##} {r.Width:0.##} {r.Height:0.##}]");
}

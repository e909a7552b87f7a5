using System.Numerics;

namespace CityRoam.Packages.Hud;

/// <summary>Where an objective icon goes on screen: at its projected point, or pinned to the edge in its direction.</summary>
public static class HudMarkerMath
{
    /// <summary>
    /// Takes a camera's screen point (pixels from the bottom-left, z = depth in front of the camera) and returns the
    /// icon position inside the screen inset by margin. Off screen or behind the camera, the icon sits on the inset
    /// edge along the line from the centre; angle is that direction in degrees, counter-clockwise from +X.
    /// </summary>
    public static Vector2 Place(Vector3 screenPoint, Vector2 screenSize, float margin, out bool onScreen, out float angle)
    {
        var min = new Vector2(margin, margin);
        var max = screenSize - min;
        var p = new Vector2(screenPoint.X, screenPoint.Y);
        var finite = float.IsFinite(p.X) && float.IsFinite(p.Y);
        var centre = screenSize * 0.5f;
        if (finite && screenPoint.Z > 0f && p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y)
        {
            onScreen = true;
            var dir = p - centre;
            angle = MathF.Atan2(dir.Y, dir.X) * MathUtil.Rad2Deg;
            return p;
        }
        onScreen = false;
        var d = finite ? p - centre : new Vector2(0f, -1f);
        // Behind the camera the projection mirrors through the centre; flip it back so the icon points the right way.
        if (screenPoint.Z <= 0f)
            d = -d;
        if (d.LengthSquared() < 1e-6f)
            d = new Vector2(0f, -1f);
        angle = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
        var half = Vector2.Max(max - centre, Vector2.Zero);
        var tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
        return centre + d * MathF.Min(tx, ty);
    }
}

/*
 * Each frame turns the distance to the player's current viewpoint into a fraction from 0 to 1, and
 * uses that one fraction for both uniform scale and height. X and Z are left alone.
 */
using System.Numerics;

namespace CityRoam.world.route;

/// <summary>A floating marker that grows and rises with the player's distance, so it reads from afar.</summary>
public sealed class CheckpointScaler : Component
{
    public Transform? target;
    public float minDistance = 1f;
    public float maxDistance = 10f;
    public float minScale = 0.5f;
    public float maxScale = 2f;
    public float minYPosition;
    public float maxYPosition = 5f;

    protected override void Update()
    {
        target = PlayerBody.Viewpoint();
        if (target == null)
            return;
        var d = Vector3.Distance(Transform.Position, target.Position);
        // With the defaults, a distance of 5.5 gives 4.5 / 9 = 0.5, hence scale 1.25 and height
        // 2.5. The two distances must differ, as their difference is the divisor.
        var t = Math.Clamp((d - minDistance) / (maxDistance - minDistance), 0f, 1f);
        // Ordering the bounds permits a minimum above the maximum, which makes the marker shrink
        // with distance; Math.Clamp throws on reversed bounds.
        var s = Math.Clamp(minScale + (maxScale - minScale) * t, Math.Min(minScale, maxScale), Math.Max(minScale, maxScale));
        Transform.LocalScale = new Vector3(s, s, s);
        var y = Math.Clamp(minYPosition + (maxYPosition - minYPosition) * t, Math.Min(minYPosition, maxYPosition), Math.Max(minYPosition, maxYPosition));
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, y, p.Z);
    }
}

using System.Numerics;

namespace CityRoam.world.route;

/// <summary>Points the route line at the active guided drive's destination and stands arrow signs at the route's turns.</summary>
public sealed class RouteGuide : Component
{
    public MapLine? line;
    public List<GameObject> arrows = new();
    public float arrowHeight = 2.5f;

    /// <summary>The set target, else the destination of the guided drive that is running.</summary>
    public static Transform? Target(GameController? gc)
    {
        if (gc == null)
            return null;
        if (gc.RouteTarget is { } set && set)
            return set;
        var drive = gc.DriveOne ? 0 : gc.DriveTwo ? 1 : gc.DriveThree ? 2 : gc.DriveFour ? 3 : -1;
        var drives = gc.DriveDestinations;
        return drive >= 0 && drive < drives.Count && drives[drive] is { } d && d ? d : null;
    }

    protected override void Update()
    {
        if (line == null)
            return;
        var target = Target(GameController.instance);
        line.endPoint = target;
        var lr = line.lineRenderer;
        var corners = line.navMeshPath?.corners;
        var show = target != null && corners is { Length: > 2 } && lr != null && lr.PositionCount > 0;
        for (var i = 0; i < arrows.Count; i++)
        {
            // Turns are the inner corners; the two ends need no sign.
            var on = show && i + 1 < corners!.Length - 1;
            if (arrows[i].ActiveSelf != on)
                arrows[i].SetActive(on);
            if (!on)
                continue;
            var c = corners![i + 1];
            var next = corners[i + 2];
            arrows[i].Transform.Position = c + new Vector3(0f, arrowHeight, 0f);
            var d = next - c;
            d.Y = 0f;
            if (d.LengthSquared() > 1e-4f)
                arrows[i].Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        }
    }
}

using System.Numerics;

namespace CityRoam.scenes;

/// <summary>Vehicles on the maps: the kept city picture leaves them out, so each carries a blip of its body's size and paint.</summary>
internal static class MapBlips
{
    public static void Mark(GameObject root)
    {
        if (root.GetComponent<MinimapBlip>() is not null)
            return;
        var blip = root.AddComponent<MinimapBlip>();
        // The painted body: the body itself on player cars, its lower half on traffic cars.
        var body = root.Transform.Find("Body");
        var look = body?.GameObject.GetComponent<MeshRenderer>() ?? body?.Find("Lower")?.GameObject.GetComponent<MeshRenderer>();
        if (look?.Mesh is { } mesh)
        {
            var s = mesh.BoundsSize * look.Transform.LocalScale;
            if (look.Transform != body)
                s *= body!.LocalScale;
            blip.size = new Vector2(MathF.Max(s.X, 0.5f), MathF.Max(s.Z, 0.5f));
            blip.colorFrom = look;
        }
    }

    public static void MarkBike(GameObject bike, Color paint)
    {
        var blip = bike.GetComponent<MinimapBlip>() ?? bike.AddComponent<MinimapBlip>();
        blip.size = new Vector2(0.9f, 2.2f);
        blip.color = paint;
    }
}

using System.Numerics;
using CityRoam.Platform;
using CityRoam.Platform.Packages;

namespace CityRoam.scenes;

/// <summary>Vehicles on the maps: the kept city picture leaves them out, so each carries a blip of its body's size and paint.</summary>
internal static class MapBlips
{
    public static void Mark(GameObject root)
    {
        if (root.GetComponent<MinimapBlip>() is not null)
            return;
        var blip = root.AddComponent<MinimapBlip>();
        var body = root.Transform.Find("Body");
        if (body?.GameObject.GetComponent<MeshRenderer>() is { } look)
        {
            var s = body.LocalScale;
            blip.size = new Vector2(s.X, s.Z);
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

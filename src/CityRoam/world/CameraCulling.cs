using CityRoam.Platform;

namespace CityRoam.world;

/// <summary>Gives its camera shorter drawing distances for the small-prop layers.</summary>
public sealed class CameraCulling : Component
{
    protected override void Start()
    {
        var cam = GetComponent<Camera>();
        if (cam == null)
            return;
        var d = new float[32];
        d[6] = 100f;
        d[7] = 250f;
        d[8] = 100f;
        d[27] = 150f;
        cam.LayerCullDistances = d;
    }
}

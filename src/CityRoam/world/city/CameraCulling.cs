using System.Collections.Immutable;

namespace CityRoam.world.city;

/// <summary>Gives its camera shorter drawing distances for the small-prop layers.</summary>
public sealed class CameraCulling : Component
{
    /// <summary>Layer and distance pairs; every other layer draws to the far plane.</summary>
    public static readonly ImmutableArray<(int Layer, float Distance)> Distances = [(6, 100f), (7, 250f), (8, 100f), (27, 150f)];

    protected override void Start()
    {
        var cam = GetComponent<Camera>();
        if (cam == null)
            return;
        var d = new float[32];
        foreach (var (layer, distance) in Distances)
            d[layer] = distance;
        cam.LayerCullDistances = d;
    }
}

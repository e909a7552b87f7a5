/*
 * Holds the spots that HazardsBuilder turns into triggers; axis and index pick a road line, and
 * along is the world distance on it.
 */
namespace CityRoam.scenes;

public sealed class SpeedCameraSpot
{
    public string axis { get; set; } = "";
    public int index { get; set; }
    public float along { get; set; }
    public int req { get; set; }
    public int reward { get; set; }
}

public sealed class BusStopSpot
{
    public string axis { get; set; } = "";
    public int index { get; set; }
    public float along { get; set; }
    /// <summary>
    /// Used as a sign, 1 or -1, to mirror the stop's parts across the kerb.
    /// </summary>
    public int side { get; set; }
}

/// <summary>Where the speed cameras and bus stops stand, as data/hazards.json lists them.</summary>
public sealed class HazardsData
{
    public List<SpeedCameraSpot> cameras { get; set; } = [];

    public List<BusStopSpot> busStops { get; set; } = [];
}

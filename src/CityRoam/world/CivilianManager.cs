using CityRoam.Platform;

namespace CityRoam.world;

/// <summary>The pedestrian population: its limit, its count and the templates new pedestrians are made from.</summary>
public sealed class CivilianManager : Component
{
    public static CivilianManager? manager;

    public int AmountOfNPC;
    public List<GameObject> NPCPrefab = new();
    public int HumansActive = 10;
    public Transform? player;
    public bool TrafficStats = true;

    protected override void Awake() => manager = this;

    protected override void OnDestroy()
    {
        if (manager == this)
            manager = null;
    }
}

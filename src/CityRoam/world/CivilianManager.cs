using CityRoam.Platform;

namespace CityRoam.world;

/// <summary>The pedestrian population: its limit, its count and the templates new pedestrians are made from.</summary>
public sealed class CivilianManager : Component
{
    public static CivilianManager? manager => Engine.Single<CivilianManager>();

    public int AmountOfNPC;
    public List<GameObject> NPCPrefab = new();
    public int HumansActive = 10;
    public Transform? player;
    public bool TrafficStats = true;

    protected override void Awake() => Engine.SetSingle(this);

    /// <summary>
    /// Lowers the limit and takes away the walkers above it, farthest from the player first: the walkers the scene
    /// places at start count against the limit as much as the spawned ones do.
    /// </summary>
    public void LimitTo(int limit)
    {
        AmountOfNPC = Math.Min(AmountOfNPC, limit);
        var walkers = FindObjectsOfType<AiMovemet>().Where(w => !w.Gone).ToList();
        var surplus = walkers.Count - AmountOfNPC;
        if (surplus <= 0)
            return;
        var from = player != null && player ? player.Position : System.Numerics.Vector3.Zero;
        foreach (var w in walkers.OrderByDescending(w => System.Numerics.Vector3.DistanceSquared(w.Transform.Position, from)).Take(surplus))
            w.Retire();
        Log.Info($"Pedestrians: {surplus} taken away to keep the crowd at {AmountOfNPC}");
    }

    protected override void OnDestroy() => GameObject.Engine.Services.ClearSingle(this);
}

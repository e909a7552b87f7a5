using System.Numerics;

namespace CityRoam.world.people;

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
        var from = player != null && player ? player.Position : Vector3.Zero;
        foreach (var w in walkers.OrderByDescending(w => Vector3.DistanceSquared(w.Transform.Position, from)).Take(surplus))
            w.Retire();
        Log.Info($"Pedestrians: {surplus} taken away to keep the crowd at {AmountOfNPC}");
    }

    protected override void OnDestroy() => GameObject.Engine.Services.ClearSingle(this);

    // Walkers who left the player's surroundings wait here, switched off, for the next spawn: building one is a
    // body, a rig and some forty kilobytes of garbage, every few seconds of play.
    private readonly Stack<AiMovemet> _idle = new();

    /// <summary>Walkers waiting to be placed again.</summary>
    public int IdleCount => _idle.Count;

    /// <summary>Takes back a walker who left: switched off and kept for the next spawn.</summary>
    public void Keep(AiMovemet walker)
    {
        walker.GameObject.SetActive(false);
        _idle.Push(walker);
    }

    /// <summary>A walker kept earlier, placed at the spot and on its feet again; null when none waits.</summary>
    public GameObject? Reuse(Vector3 at, Quaternion rotation)
    {
        while (_idle.Count > 0)
        {
            var walker = _idle.Pop();
            if (walker == null || walker.IsDestroyed)
                continue;
            walker.Transform.SetPositionAndRotation(at, rotation);
            walker.GameObject.SetActive(true);
            walker.Returned();
            return walker.GameObject;
        }
        return null;
    }

    /// <summary>Builds walkers ahead, at load, up to the limit: the spawns of play then only place them.</summary>
    public void Prepare(int count, Func<GameObject> build)
    {
        for (var i = _idle.Count; i < count; i++)
        {
            var go = build();
            if (go.GetComponent<AiMovemet>() is { } walker)
                _idle.Push(walker);
            else
                Destroy(go);
        }
    }
}

/*
 * Runs a countdown in Update and, when it reaches zero, picks a random prefab and makes one
 * attempt to place it around this object. An attempt samples a random point onto the navigation
 * mesh, rejects it if people or vehicles are near, and checks the manager's population count. Only
 * then is the count raised and a pedestrian reused or, failing that, built.
 */
using System.Numerics;

namespace CityRoam.world.people;

/// <summary>Near the player: every few seconds places one pedestrian on a free walkable spot, up to the population limit.</summary>
public sealed class SpawnPedistrian : Component
{
    public const float SpreadRadius = 100f;
    public const float SampleDistance = 150f;
    public const float ClearRadius = 25f;

    public float InstantiateTime = 5f;
    public float humanTimer;
    public bool createHumans = true;
    public int areaMask;
    public CivilianManager? AICScript;

    /// <summary>Where new pedestrians go; the scene's pedestrian group, or the scene root.</summary>
    public Transform? spawnParent;

    private readonly Collider[] _nearby = new Collider[64];

    protected override void Awake()
    {
        var area = NavMesh.GetAreaFromName("Walkable");
        // The mask has one bit per area, so index 3 gives 1 << 3 = 8; a negative index, meaning no
        // such area, gives an empty mask.
        areaMask = area >= 0 ? 1 << area : 0;
    }

    protected override void Start() => AICScript ??= CivilianManager.manager ?? FindObjectOfType<CivilianManager>();

    protected override void Update()
    {
        if (!createHumans || AICScript == null || AICScript.NPCPrefab.Count == 0)
            return;
        // The clamp to exactly 0 is what lets this inequality end the wait.
        if (humanTimer != 0f)
        {
            humanTimer = MathF.Max(0f, humanTimer - Time.DeltaTime);
            return;
        }
        CeateAIHuman(AICScript.NPCPrefab[Rng.Range(0, AICScript.NPCPrefab.Count)]);
        // Restarts the wait even when the attempt placed nobody, so a crowded spot is not retried
        // on the next frame.
        humanTimer = InstantiateTime;
    }

    public void CeateAIHuman(GameObject AIHuman)
    {
        var candidate = Transform.Position + Rng.InsideUnitSphere * SpreadRadius;
        if (!NavMesh.SamplePosition(candidate, out var hit, SampleDistance, areaMask))
            return;
        // The shared buffer avoids an allocation per attempt and caps the colliders examined at
        // 64; only the first n entries belong to this query.
        var n = Physics.OverlapSphereNonAlloc(hit.position, ClearRadius, _nearby);
        for (var i = 0; i < n; i++)
        {
            var c = _nearby[i];
            if (c.CompareTag("Human") || c.CompareTag("Vehicle"))
                return;
        }
        var m = AICScript ?? CivilianManager.manager;
        if (m == null || m.HumansActive >= m.AmountOfNPC)
            return;
        // Counted before the reuse attempt, so a reused and a newly built pedestrian each add one.
        m.HumansActive++;
        if (m.Reuse(hit.position, Quaternion.Identity) is not null)
            return;
        var human = BuiltTemplate.Create(AIHuman, hit.position, Quaternion.Identity, spawnParent);
        human.SetActive(true);
    }
}

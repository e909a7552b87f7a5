using System.Numerics;

namespace CityRoam.world.people;

/// <summary>On a pedestrian: picks where it walks next and takes it away when it leaves the player's surroundings or dies.</summary>
public sealed class AiMovemet : Component
{
    public float lookAheadMinRange = 50f;
    public float lookAheadMaxRange = 100f;
    public AICharacter? myAgent;
    public GameObject? positionObject;
    public int areaMask;

    /// <summary>The traffic spawner whose radius bounds the pedestrians; the scene's one when not set.</summary>
    public TrafficSpawner? spawner;

    private bool _gone;
    private float _outside;

    // The spawner's centre is the camera it follows, and a camera just switched on (scene start, getting into a car)
    // sits at the origin for a frame; only a pedestrian left outside for a moment has really been left behind.
    public const float OutsideSeconds = 0.5f;

    protected override void OnEnable()
    {
        myAgent ??= GetComponent<AICharacter>();
        var area = NavMesh.GetAreaFromName("Walkable");
        areaMask = area >= 0 ? 1 << area : 0;
        if (positionObject == null || !positionObject)
            positionObject = new GameObject("Point");
        // Pedestrians keep to the pavements: their paths use the walkable area only, not the roads.
        if (myAgent != null && areaMask != 0)
            myAgent.Agent.areaMask = areaMask;
    }

    protected override void Start()
    {
        spawner ??= FindObjectOfType<TrafficSpawner>();
        var point = GetRandomPointOnNavmesh();
        if (myAgent != null)
            myAgent.target = point;
        InvokeRepeating(nameof(MuckAbout), 1f, 1f);
    }

    public void MuckAbout()
    {
        if (myAgent != null && myAgent.remainingDistance <= 0.1f)
            GetRandomPointOnNavmesh();
    }

    public void OnDead() => Invoke(nameof(Dead), 3f);

    public void Dead() => Despawn();

    /// <summary>Takes the pedestrian away at once, as leaving the player's surroundings does.</summary>
    public void Retire() => Despawn();

    public bool Gone => _gone;

    protected override void Update()
    {
        var s = spawner;
        if (s == null || !s)
            return;
        if (Vector3.Distance(Transform.Position, s.Center) <= s.radius)
        {
            _outside = 0f;
            return;
        }
        _outside += Time.DeltaTime;
        if (_outside >= OutsideSeconds)
            Despawn();
    }

    private void Despawn()
    {
        if (_gone)
            return;
        _gone = true;
        var m = CivilianManager.manager;
        if (m != null)
        {
            m.HumansActive--;
            m.Keep(this);
            return;
        }
        if (positionObject != null)
            Destroy(positionObject);
        Destroy(GameObject);
    }

    /// <summary>Placed again from the manager's kept walkers: on its feet, with a new place to walk to.</summary>
    public void Returned()
    {
        _gone = false;
        _outside = 0f;
        if (myAgent != null)
        {
            if (myAgent.IsDead)
                myAgent.Revive();
            myAgent.Agent.ResetPath();
            myAgent.target = GetRandomPointOnNavmesh();
        }
    }

    protected override void OnDestroy()
    {
        if (positionObject != null && positionObject)
            Destroy(positionObject);
    }

    public Vector3 GetRandomPointInRange()
    {
        var own = Transform.Position;
        var p = own + Rng.InsideUnitSphere * lookAheadMaxRange;
        for (var i = 0; i < 6 && Vector3.Distance(p, own) < lookAheadMinRange; i++)
            p = own + Rng.InsideUnitSphere * lookAheadMaxRange;
        return p;
    }

    public Transform GetRandomPointOnNavmesh()
    {
        positionObject ??= new GameObject("Point");
        if (NavMesh.SamplePosition(GetRandomPointInRange(), out var hit, lookAheadMaxRange, areaMask))
            positionObject.Transform.Position = hit.position;
        return positionObject.Transform;
    }
}

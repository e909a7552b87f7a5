using System.Numerics;

namespace CityRoam.Packages.Character;

/// <summary>
/// A character walking the navigation layer toward a target object: it follows the target when it moves, reports the
/// distance still to walk, drives the walk animation from its speed, and stops and falls when its health runs out.
/// </summary>
public sealed class AICharacter : Component
{
    private NavMeshAgent? _agent;
    private Animator? _anim;
    private Vector3 _lastTarget = new(float.NaN);
    private float _repathTimer;
    private bool _subscribed;

    public Transform? target;

    /// <summary>Seconds between tries while no path to a still target was found.</summary>
    public float repathInterval = 1f;

    /// <summary>The target moving farther than this replans at once.</summary>
    public float repathDistance = 0.5f;

    /// <summary>A body at least this heavy (kg) and fast (m/s) passing through knocks the character down; speed 0 never.</summary>
    public float runOverMass = 300f;
    public float runOverSpeed = 4f;

    /// <summary>Raised when a vehicle-sized body knocked the character down, after its health went to 0.</summary>
    public event Action<AICharacter, Collider>? RunOver;

    /// <summary>Length of path still to walk; 0 at the target or without a path.</summary>
    public float remainingDistance { get; private set; }

    public NavMeshAgent Agent => _agent ??= GetComponent<NavMeshAgent>() ?? GameObject.AddComponent<NavMeshAgent>();

    public Animator Anim => _anim ??= GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();

    public CharacterHealth? Health { get; private set; }

    public bool IsDead => Health is not null && Health.IsDead;

    /// <summary>
    /// A pedestrian: agent, animator, health, a blocky body and a kinematic trigger capsule tagged "Human" (sphere
    /// queries find it; cars pass through and knock it down rather than stopping dead against it).
    /// </summary>
    public static AICharacter Create(string name, Vector3 position, HumanoidLook? look = null, Transform? parent = null)
    {
        var go = new GameObject(name, parent) { Tag = "Human" };
        go.Transform.Position = position;
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = HumanoidController.Create();
        anim.cullDistance = 80f;
        HumanoidModel.Build(go.Transform, look);
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.IsTrigger = true;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = 1.4f;
        agent.stoppingDistance = 0.05f;
        go.AddComponent<CharacterHealth>();
        return go.AddComponent<AICharacter>();
    }

    protected override void Awake()
    {
        _ = Agent;
        _ = Anim;
        Health = GetComponent<CharacterHealth>();
    }

    protected override void OnEnable()
    {
        if (Health is not null && !_subscribed)
        {
            // One delegate for the character's life: a method group makes a new one at every enable and disable,
            // and pooled walkers are switched on and off all through play.
            _onDied ??= OnDied;
            Health.Died += _onDied;
            _subscribed = true;
        }
    }

    protected override void OnDisable()
    {
        if (Health is not null && _subscribed)
        {
            Health.Died -= _onDied;
            _subscribed = false;
        }
    }

    private Action? _onDied;

    private void OnDied()
    {
        Agent.isStopped = true;
        Anim.SetBool("IsDead", true);
    }

    /// <summary>Brings a fallen character back on its feet with full health.</summary>
    public void Revive()
    {
        Health?.ResetHealth();
        Agent.isStopped = false;
        Anim.SetBool("IsDead", false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsDead || Health is null || runOverSpeed <= 0f || other.AttachedRigidbody is not { } body
            || body.IsKinematic || body.Mass < runOverMass || body.Velocity.Length() < runOverSpeed)
            return;
        Health.SetHealth(0f);
        RunOver?.Invoke(this, other);
    }

    protected override void Update()
    {
        var agent = Agent;
        if (IsDead)
        {
            remainingDistance = agent.hasPath ? agent.remainingDistance : 0f;
            Anim.SetFloat("Speed", 0f);
            return;
        }
        if (target is not null)
        {
            var t = target.Position;
            _repathTimer -= Time.DeltaTime;
            var moved = float.IsNaN(_lastTarget.X) || Vector3.DistanceSquared(t, _lastTarget) > repathDistance * repathDistance;
            if (moved || (!agent.hasPath && _repathTimer <= 0f))
            {
                _repathTimer = repathInterval;
                _lastTarget = t;
                if (!agent.SetDestination(t))
                    agent.ResetPath();
            }
        }
        remainingDistance = agent.hasPath ? agent.remainingDistance : 0f;
        var speed = agent.velocity.Length();
        var anim = Anim;
        anim.SetFloat("Speed", speed, 0.15f, Time.DeltaTime);
        anim.SetFloat("InputMagnitude", speed > 0.05f ? 1f : 0f);
        anim.SetBool("IsWalking", speed >= 0.1f && speed < HumanoidController.RunSpeed * 0.6f);
        anim.SetBool("IsRunning", speed >= HumanoidController.RunSpeed * 0.6f);
    }
}

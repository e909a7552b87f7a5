/*
 * Gives the physics tests a started headless engine, helpers that place boxes in it, and a
 * component that records contacts. A test creates the fixture first, builds its scene, attaches a
 * ContactLog where needed and calls Step, and disposing the fixture disposes the engine.
 */
using System.Numerics;

namespace CityRoam.Platform.Tests.Physics;

/// <summary>A headless engine whose frames are exactly one fixed step, with helpers to place boxes.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture(int seed = 1)
    {
        Host = new HeadlessHost(seed: seed, dt: 0.02f).Start();
    }

    public HeadlessHost Host { get; }

    public PhysicsWorld World => PhysicsWorld.Of(Host.Engine);

    public void Step(int steps = 1) => Host.Step(steps);

    /// <summary>
    /// With a parent, position is local to it; without one it is in world space. Leaving body false
    /// gives a collider that stays put.
    /// </summary>
    public static GameObject Box(string name, Vector3 position, Vector3 size, bool body = false, bool trigger = false, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        if (parent is null)
            go.Transform.Position = position;
        else
            go.Transform.LocalPosition = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        if (body)
            go.AddComponent<Rigidbody>();
        return go;
    }

    /// <summary>
    /// The box is one unit thick and centred at -0.5, so its top is at y 0.
    /// </summary>
    public static GameObject Ground(float size = 200f) => Box("ground", new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes down every contact callback it receives, in order.</summary>
internal sealed class ContactLog : Component
{
    /// <summary>
    /// The lists do not share indices. Others grows on trigger and collision calls, Normals on
    /// enter and stay, RelativeVelocities on enter alone. Enter, stay, exit gives three calls and
    /// three others but two normals and one velocity, so only the first entries of a collision
    /// surely belong together.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<Collider> Others = new();
    public readonly List<Vector3> RelativeVelocities = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<GameObject> ParticleSources = new();

    public bool Logs(string kind) => Calls.Contains(kind);

    protected internal override void OnTriggerEnter(Collider other) { Calls.Add("TriggerEnter"); Others.Add(other); }
    protected internal override void OnTriggerStay(Collider other) { Calls.Add("TriggerStay"); Others.Add(other); }
    protected internal override void OnTriggerExit(Collider other) { Calls.Add("TriggerExit"); Others.Add(other); }

    protected internal override void OnCollisionEnter(Collision c)
    {
        Calls.Add("CollisionEnter");
        Others.Add(c.Collider);
        RelativeVelocities.Add(c.RelativeVelocity);
        Normals.Add(c.Normal);
    }

    protected internal override void OnCollisionStay(Collision c) { Calls.Add("CollisionStay"); Others.Add(c.Collider); Normals.Add(c.Normal); }
    protected internal override void OnCollisionExit(Collision c) { Calls.Add("CollisionExit"); Others.Add(c.Collider); }
    protected internal override void OnParticleCollision(GameObject other) { Calls.Add("Particle"); ParticleSources.Add(other); }
}

using System.Numerics;

namespace CityRoam.Platform;

/// <summary>Base of every collider shape; the physics world owns the simulation side.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();
}

/// <summary>A rigid body; the physics world fills in the simulation.</summary>
public class Rigidbody : Component
{
}

/// <summary>A contact between two solid colliders, as seen from one of them.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Closing velocity of the two bodies at first contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public Vector3 Normal { get; internal set; }

    public Vector3 Point { get; internal set; }
}

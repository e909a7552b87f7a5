/*
 * Reacts to anything tagged ExplosionFX, whether it arrives as a particle or a trigger, by calling
 * ExplodeTrafficCar, which guards Explode against re-entry. The swap depends on child order under
 * VehicleParent: index 1 is the intact car and index 2 the wreck. Explode also turns off the
 * driving script and makes the body kinematic, and RepairCar reverses those steps. Start fills in
 * references that were left unset.
 */
using System.Numerics;

namespace CityRoam.world.hazards;

/// <summary>On a traffic car: an explosion reaching it swaps it for its wreck and stops it; it can be restored.</summary>
public sealed class trafficDestroy : Component
{
    public Transform? VehicleParent;
    public CharacterHealth? HealthController;
    public Rigidbody? rb;
    public TrafficCar? controller;
    public IDailyTasks? dailyTasks;

    // The shared effect played here reaches this car again at once; without this the call would never return.
    private bool _inExplosion;

    protected override void Start()
    {
        VehicleParent ??= Transform;
        rb ??= GetComponent<Rigidbody>();
        controller ??= VehicleParent.GetComponent<TrafficCar>();
        dailyTasks ??= FindObjectOfType<IDailyTasks>();
    }

    protected override void OnParticleCollision(GameObject other)
    {
        Log.Error("OnParticleCollision");
        if (other.CompareTag("ExplosionFX"))
        {
            ExplodeTrafficCar();
            Log.Error("CompareTag");
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("ExplosionFX"))
            return;
        ExplodeTrafficCar();
        Log.Error("CompareTag");
    }

    public void ExplodeTrafficCar()
    {
        if (_inExplosion)
            return;
        _inExplosion = true;
        // The finally block clears the guard even if Explode throws; otherwise this car would
        // ignore later explosions.
        try
        {
            Explode();
        }
        finally
        {
            _inExplosion = false;
        }
    }

    private void Explode()
    {
        var root = VehicleParent ?? Transform;
        SetChild(root, 1, false);
        SetChild(root, 2, true);
        var gc = GameController.instance;
        if (gc?.trafficExplosion is { } fx && fx)
        {
            // The one effect on GameController is shared, so it is moved to this car before it
            // plays.
            fx.Transform.Position = Transform.Position;
            gc.sound?.playTrafficCarExplosion();
            fx.Play();
        }
        if (controller != null)
            controller.Enabled = false;
        if (rb != null)
            rb.IsKinematic = true;
        dailyTasks?.AddProgress("TRAFFIC BLAST", 1);
        // Removes the whole car from its root, leaving the wreck visible for five seconds.
        Destroy(root.GameObject, 5f);
    }

    public void RepairCar()
    {
        var root = VehicleParent ?? Transform;
        SetChild(root, 1, true);
        SetChild(root, 2, false);
        if (controller != null)
            controller.Enabled = true;
        if (rb != null)
            rb.IsKinematic = false;
        HealthController?.ResetHealth();
        ResetVehiclePosition();
    }

    public void ResetVehiclePosition()
    {
        var root = VehicleParent ?? Transform;
        // Index 2 exists only with at least three children; a car without a wreck is left as it
        // is.
        if (root.ChildCount <= 2)
            return;
        var wreck = root.GetChild(2);
        wreck.LocalPosition = Vector3.Zero;
        wreck.LocalRotation = Quaternion.Identity;
    }

    private static void SetChild(Transform root, int index, bool on)
    {
        // A missing child is skipped, so cars with fewer children still run the rest of the
        // sequence.
        if (root.ChildCount > index)
            root.GetChild(index).GameObject.SetActive(on);
    }
}

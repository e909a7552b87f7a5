namespace CityRoam.world.missions;

/// <summary>The landing of a ramp level; every entry schedules its own completion.</summary>
public sealed class RampCheck : Component
{
    public float TimeToComplete = 1f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (ObjectiveTrigger.IsVehicle(other, "Player"))
            Invoke(nameof(Comp), TimeToComplete);
    }

    public void Comp() => GameController.instance?.levelCompleted();
}

/*
 * Completes the level through GameController one second after the player's vehicle enters the
 * trigger, using a delayed call to Comp.
 */
namespace CityRoam.world.missions;

/// <summary>The finish platform of a mega-ramp level.</summary>
public sealed class MegaRampLevelComp : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (ObjectiveTrigger.IsVehicle(other, "Player"))
            Invoke(nameof(Comp), 1f);
    }

    public void Comp() => GameController.instance?.levelCompleted();
}

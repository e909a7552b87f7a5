/*
 * Passes the arrival of the player's vehicle on to GameController, which holds the drive flags and
 * finishes the missions.
 */
namespace CityRoam.world.missions;

/// <summary>The destination of a guided drive: completes every drive that is running.</summary>
public sealed class DriveLevelComplete : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var gc = GameController.instance;
        if (gc == null || !ObjectiveTrigger.IsVehicle(other, "Player"))
            return;
        // Separate tests rather than else-if, so each flag is read after the previous completion
        // has run.
        if (gc.DriveOne)
            gc.DriveOneMissionComplete();
        if (gc.DriveTwo)
            gc.DriveTwoMissionComplete();
        if (gc.DriveThree)
            gc.DriveThreeMissionComplete();
        if (gc.DriveFour)
            gc.DriveFourMissionComplete();
    }
}

namespace CityRoam.world.missions;

/// <summary>
/// Where a special-car mission is offered: driving in brings up its offer panel; driving out without an answer
/// withdraws it.
/// </summary>
public sealed class SpecialCarTrigger : Component
{
    /// <summary>Which of the five special cars this zone offers (0 to 4).</summary>
    public int Index;

    protected override void OnTriggerEnter(Collider other)
    {
        var gc = GameController.instance;
        // Another offer or call already has the player's attention while time is slowed.
        if (gc == null || gc.PlayingMission || Time.TimeScale < 1f || !ObjectiveTrigger.IsVehicle(other, "Player"))
            return;
        gc.OfferSecificCar(Index);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (ObjectiveTrigger.IsVehicle(other, "Player"))
            GameController.instance?.WithdrawSecificCar(Index);
    }
}

/// <summary>The destination of a special-car mission.</summary>
public sealed class SpecialCarGoal : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var gc = GameController.instance;
        if (gc == null || !gc.SecificCar || !ObjectiveTrigger.IsVehicle(other, "Player"))
            return;
        gc.SecificCarMissionComplete();
        GameObject.SetActive(false);
    }
}

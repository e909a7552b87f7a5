namespace CityRoam.world.missions;

/// <summary>
/// Beside a mission offer zone: names the level it offers on the objective panel and starts it when the panel's play
/// button is pressed while the car is inside.
/// </summary>
public sealed class LevelOfferZone : Component
{
    public static LevelOfferZone? current { get => Engine.Single<LevelOfferZone>(); set => Engine.SetSingle(value); }

    public int Level = 1;

    /// <summary>The race's start zone rather than a main level's.</summary>
    public bool Race;
    public string RaceObjective = "RACE: beat the black car to the finish line.";
    public Level_Play? Zone;

    protected override void OnTriggerEnter(Collider other)
    {
        var gc = GameController.instance;
        if (gc == null || gc.PlayingMission || !ObjectiveTrigger.IsVehicle(other, "Player") || (!Race && Level >= gc.levels.Count))
            return;
        current = this;
        if (Race)
            gc.Game_Elements.objectivePanel?.SetActive(true);
        if (gc.Game_Elements.objectiveText != null)
            gc.Game_Elements.objectiveText.Content = Race ? RaceObjective : gc.levels[Level].Objectives;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (current != this)
            return;
        current = null;
        if (Race)
            GameController.instance?.Game_Elements.objectivePanel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (current == this)
            current = null;
    }

    public static void PlayCurrent()
    {
        var zone = current;
        if (zone == null || GameController.instance is not { } gc)
            return;
        zone.Zone?.declin();
        current = null;
        gc.Game_Elements.objectivePanel?.SetActive(false);
        if (zone.Race)
            gc.StartRace();
        else
            gc.PlayMainLevel(zone.Level);
    }

    public static void DeclineCurrent()
    {
        current?.Zone?.declin();
        GameController.instance?.Game_Elements.objectivePanel?.SetActive(false);
        current = null;
    }
}

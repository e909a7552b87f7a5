/*
 * Entering the zone slows the game, resets the countdown and sets TimerReset, which lets Update
 * run it. Leaving goes through declin, which undoes all of that; LevelOfferZone calls it too when
 * its offer is played or declined. The subclasses change nothing but whether the objective panel
 * is switched here.
 */
namespace CityRoam.world.missions;

/// <summary>
/// A mission offer zone: driving in slows time and shows a looping five-second countdown while the player decides;
/// the countdown decides nothing by itself.
/// </summary>
public class Level_Play : Component
{
    public const float SlowTimeScale = 0.1f;
    public const float CountdownStart = 5f;
    /// <summary>
    /// Units taken off per second of Time.DeltaTime: 5 units at 7 run out in about 0.71 of those
    /// seconds.
    /// </summary>
    public const float CountdownRate = 7f;

    public Text? Timer;
    public float TimeRem = CountdownStart;
    public bool TimerReset;

    protected virtual bool ShowsObjective => true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!ObjectiveTrigger.IsVehicle(other, "Player"))
            return;
        Time.TimeScale = SlowTimeScale;
        TimerReset = true;
        TimeRem = CountdownStart;
        if (ShowsObjective)
            GameController.instance?.Game_Elements.objectivePanel?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other) => declin();

    public void declin()
    {
        TimerReset = false;
        TimeRem = CountdownStart;
        Time.TimeScale = 1f;
        if (ShowsObjective)
            GameController.instance?.Game_Elements.objectivePanel?.SetActive(false);
    }

    protected override void Update()
    {
        if (!TimerReset)
            return;
        TimeRem -= CountdownRate * Time.DeltaTime;
        // Rounded down, so 4.3 shows as 4.
        if (Timer != null)
            Timer.Content = ((int)MathF.Floor(TimeRem)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (TimeRem < 0f)
            TimeRem = CountdownStart;
    }
}

public sealed class Level_Play_MegaRamp : Level_Play
{
    protected override bool ShowsObjective => false;
}

/// <summary>
/// LevelOfferZone switches the objective panel itself for a race, so this zone leaves it alone.
/// </summary>
public sealed class Level_Play_Race : Level_Play
{
    protected override bool ShowsObjective => false;
}

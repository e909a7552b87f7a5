namespace CityRoam.world.missions;

/// <summary>A street trigger that offers a mission when the player drives in, freezing the game behind the offer.</summary>
public sealed class EnvironmentMissions : Component
{
    public const float OfferTimeScale = 0.01f;
    public const float CountdownAfterOffer = 60f;

    public GameObject? Mission;
    public bool hasTriggered;

    protected override void OnEnable() => hasTriggered = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || hasTriggered)
            return;
        hasTriggered = true;
        Mission?.SetActive(true);
        Time.TimeScale = OfferTimeScale;
        if (GameController.instance?.countdown is { } c)
        {
            c.SpinTimerIsRuning = false;
            c.SpinTimeRemaining = CountdownAfterOffer;
            (c as CityRoam.economy.IOfferLoadPanel)?.AdsLoad?.SetActive(false);
        }
        GameAnalytics.LogEvent("Enter_Environment_Missions");
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player"))
            hasTriggered = false;
    }

    /// <summary>The offer's decline button: back to full speed with the panel closed.</summary>
    public void Decline()
    {
        Mission?.SetActive(false);
        Time.TimeScale = 1f;
    }
}

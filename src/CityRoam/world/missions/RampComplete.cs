namespace CityRoam.world.missions;

/// <summary>The landing of the free-roam ramp jump: pays once per scene and holds the car until the result shows.</summary>
public sealed class RampComplete : Component, IPreparedAtLoad
{
    public const int RampReward = 400;

    public Rigidbody? Car;
    public bool OneTime;
    public IAdManager? handler;

    protected override void Awake() => handler ??= FindObjectOfType<IAdManager>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!ObjectiveTrigger.IsVehicle(other, "Player"))
            return;
        Car = CharStats.instance?.OutPos?.Rigidbody1;
        if (OneTime)
            return;
        Log.Info("Com");
        OneTime = true;
        if (Car != null)
            Car.IsKinematic = true;
        Invoke(nameof(Com), 0.5f);
    }

    // The level end's delayed calls, looked up at the load rather than at the landing.
    public void PrepareAtLoad()
    {
        PrepareInvoke(nameof(Com));
        PrepareInvoke(nameof(CompletePanel));
    }

    public void Com()
    {
        GameController.instance?.Game_Elements.levelCompleteText?.SetActive(false);
        Grants.Coins(RampReward, "ramp level");
        Invoke(nameof(CompletePanel), 1f);
    }

    public void CompletePanel()
    {
        if (handler != null)
            AdRequests.Interstitial(handler, "ramp jump");
        AfterAd();
    }

    public void AfterAd()
    {
        var gc = GameController.instance;
        gc?.Game_Elements.levelCompleteText?.SetActive(false);
        gc?.Game_Elements.ParkComple?.SetActive(true);
        if (Car != null)
            Car.IsKinematic = false;
    }
}

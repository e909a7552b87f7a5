namespace CityRoam.economy;

/// <summary>
/// An offer button that drains over 5 s of game time. However it goes away, an offer not taken through its ad pays
/// the small reward of its kind.
/// </summary>
public sealed class DoubleRewardButton : Component
{
    public const float DrainPerSecond = 0.2f;

    public bool fuel;
    public bool coin;
    public bool Nos;
    public bool Gold;
    public Image? Fill;
    public bool OneTime;

    protected override void OnEnable()
    {
        if (Fill)
            Fill!.FillAmount = 1f;
        OneTime = true;
    }

    protected override void Update()
    {
        if (!OneTime || !Fill)
            return;
        Fill!.FillAmount -= Time.DeltaTime * DrainPerSecond;
        if (Fill.FillAmount <= 0f)
        {
            OneTime = false;
            GameObject.SetActive(false);
        }
    }

    protected override void OnDisable()
    {
        OneTime = false;
        // Hidden with the car's controls (the player got out): the offer ends here, once. The button goes with it,
        // so the controls coming back do not start the same pickup's offer again.
        if (GameObject.ActiveSelf)
            GameObject.SetActive(false);
        var c = Coll_Controller.Instance;
        if (!c)
            return;
        if (fuel)
        {
            if (!c!.Coll_fuel)
                c.FuelSingle();
            c.Coll_fuel = false;
        }
        if (coin)
        {
            if (!c!.Coll_Cash)
                c.CoinSingle();
            c.Coll_Cash = false;
        }
        if (Nos)
        {
            if (!c!.Coll_Nos)
                c.NosSingle();
            c.Coll_Nos = false;
        }
        if (Gold)
        {
            if (!c!.Coll_Gold)
                c.GoldSingle();
            c.Coll_Gold = false;
        }
    }
}

namespace CityRoam.frontend;

/// <summary>One character of the selection stage: its model, stats and how it is unlocked.</summary>
public sealed class PlayerAttributes
{
    public int playerID;
    public GameObject? PlayerObject;
    public int Speed;
    public int Health;
    public int Acceleration;
    public bool Locked;
    public bool UnlockThroughGems;
    public bool UnlockThroughWatchVideo;
    public bool UnlockThroughCoins;

    /// <summary>In coins, or in gems for a gem character.</summary>
    public int CoinsPrice;

    public string playerStats = "";
}

/// <summary>The selection screen's UI references.</summary>
public sealed class Selection_Elements
{
    public GameObject? LoadingScreen;
    public Image? Speed_Bar;
    public Image? Handling_Bar;
    public Image? Acceleration_Bar;
    public Button? PlayBtn;
    public GameObject? NextBtn;
    public GameObject? PrevBtn;
    public Button? BuyButton;
    public Button? buywithGems;
    public Button? buywithWatchVideo;
    public Text? playerPrice;
    public GameObject? priceObject;
    public Image? unlockAllPlayersBtn;
    public GameObject? customizedButton;
}

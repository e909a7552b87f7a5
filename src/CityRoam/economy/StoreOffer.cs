namespace CityRoam.economy;

/// <summary>One product of the store panel: which tab shows it and which grant a completed purchase runs.</summary>
public sealed class StoreOffer
{
    public string product { get; set; } = "";
    public string title { get; set; } = "";
    public int tab { get; set; }

    /// <summary>"addCoins", "addGems", "UnlockFuel", "UnlockNitros", "unlockAllPlayers", "removeAds" or "purchasecomplete".</summary>
    public string grant { get; set; } = "";

    public int amount { get; set; }
}

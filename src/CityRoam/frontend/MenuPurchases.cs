namespace CityRoam.frontend;

/// <summary>
/// What the menu does when one of its two offers is bought: the run's shop service has granted it already, so
/// this only takes the ads and the offer panels away and goes on as the player meant to.
/// </summary>
public sealed class MenuPurchases : Component
{
    public const string RemoveAdsProduct = "removeads";
    public const string UnlockAllProduct = "unlockallgame";

    public MainMenu? menu;

    protected override void OnEnable() => ServiceHub.Current.Store.PurchaseCompleted += Completed;

    protected override void OnDisable() => ServiceHub.Current.Store.PurchaseCompleted -= Completed;

    private void Completed(Product product)
    {
        if (!menu)
            return;
        switch (product.Id)
        {
            case RemoveAdsProduct:
                menu!.RemoveAds();
                // Bought from the offer before play: go on into the game, as the player meant to.
                if (menu.RemoveAdPanel && menu.RemoveAdPanel!.ActiveSelf)
                {
                    Close(menu.RemoveAdPanel);
                    menu.HideMedb();
                    menu.PlayBtn();
                }
                break;
            case UnlockAllProduct:
                menu!.RemoveAds();
                Close(menu.UnloackEverything);
                break;
        }
    }

    private static void Close(GameObject? panel)
    {
        if (panel)
            panel!.SetActive(false);
    }
}

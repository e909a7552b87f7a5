using System.Globalization;

namespace CityRoam.frontend;

/// <summary>Plain coin and gem labels of the menus; they show the stored balances and follow every change.</summary>
public sealed class WalletLabels : Component
{
    public Text? coinsText;
    public Text? gemsText;

    protected override void OnEnable()
    {
        SaveData.allCashUpdate += Refresh;
        SaveData.allGemsUpdate += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        SaveData.allCashUpdate -= Refresh;
        SaveData.allGemsUpdate -= Refresh;
    }

    private void Refresh()
    {
        if (coinsText)
            coinsText!.Content = SaveData.Instance.Coins.ToString("N0", CultureInfo.InvariantCulture);
        if (gemsText)
            gemsText!.Content = SaveData.Instance.Gems.ToString("N0", CultureInfo.InvariantCulture);
    }
}

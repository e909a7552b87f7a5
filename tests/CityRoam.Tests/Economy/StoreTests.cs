/*
 * Checks what store purchases, tabs and reward videos do to the saved balances. The first class
 * works on a store panel in an economy fixture: a purchase is initiated, confirmed or cancelled on
 * the store service, and frames are stepped until the sheet closes and the grant has run. The
 * second class uses whole scenes and a set purchase latency to let a purchase complete after a
 * scene change or a restart. There the log lines are counted as well as the balance, since they
 * show when a grant ran.
 */
using CityRoam.core;
using CityRoam.economy;
using CityRoam.scenes;
using CityRoam.Tests.Fixtures;
using CityRoam.gamedata;

namespace CityRoam.Tests.Economy;

/// <summary>Purchases through the store stand-in, the grants they run, tabs and the store videos.</summary>
public class StoreTests
{
    private static EconomyFixture Fixture() => new(f =>
    {
        EconomyPanels.BuildStorePanel(f.Panels, f.Hud, GameData.Current.Economy);
        new GameObject("Ads").AddComponent<FakeAdManager>();
    });

    /// <summary>
    /// Plays a whole purchase: the step lets the sheet appear before it is confirmed, the wait is
    /// bounded so a stuck sheet cannot hang the test, and the last two frames leave time for the
    /// grant.
    /// </summary>
    private static void Buy(EconomyFixture f, string id)
    {
        var store = ServiceHub.Current.Store;
        store.InitiatePurchase(id);
        f.Host.Step();
        store.ConfirmPurchase();
        f.Host.StepUntil(() => store.Sheet is null, 10);
        f.Host.Step(2);
    }

    [Fact]
    public void Unlock_everything_bought_twice_grants_everything_twice_and_ads_stay_removed()
    {
        using var f = Fixture();
        PlayerPrefs.SetInt(PrefKeys.NOS, 2);
        Buy(f, "unlockallgame");
        Buy(f, "unlockallgame");
        Assert.Equal((100000, 10000), (SaveData.Instance.Coins, SaveData.Instance.Gems));
        // Starting from 2 shows that the grant adds to what the player owns: 2 + 2 * 99999 =
        // 200000. Ad removal is a flag and stays at 1 after the second purchase.
        Assert.Equal(2 + 2 * 99999, PlayerPrefs.GetInt(PrefKeys.NOS));
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.RemoveAds));
    }

    [Theory]
    [InlineData("coins_small", 5000, 0, 0, 0)]
    [InlineData("gems_large", 0, 3000, 0, 0)]
    [InlineData("unlimitedfuel", 0, 0, 1, 0)]
    [InlineData("removeads", 0, 0, 0, 1)]
    public void Each_product_runs_the_grant_of_its_catalogue_entry(string product, int coins, int gems, int fuel, int removeAds)
    {
        using var f = Fixture();
        Buy(f, product);
        Assert.Equal((coins, gems, fuel, removeAds),
            (SaveData.Instance.Coins, SaveData.Instance.Gems, PlayerPrefs.GetInt(PrefKeys.Fuel), PlayerPrefs.GetInt(PrefKeys.RemoveAds)));
    }

    [Fact]
    public void A_cancelled_purchase_grants_nothing()
    {
        using var f = Fixture();
        var store = ServiceHub.Current.Store;
        store.InitiatePurchase("coins_large");
        f.Host.Step();
        store.CancelPurchase();
        f.Host.Step(3);
        Assert.Equal(0, SaveData.Instance.Coins);
    }

    [Fact]
    public void Tabs_switch_their_glow_and_content_and_an_unknown_tab_changes_nothing()
    {
        using var f = Fixture();
        var m = f.Host.Engine.FindObjectOfType<IAP_StoreManager>()!;
        m.SelectPanel(2);
        Assert.Equal([false, false, true, false, false], m.Panels.Select(static p => p.ActiveSelf));
        Assert.Equal([false, false, true, false, false], m.Glow.Select(static p => p.ActiveSelf));
        // Five tabs have indexes 0 to 4, so 5 is the first one out of range; the third tab must
        // stay selected.
        m.SelectPanel(5);
        Assert.Equal([false, false, true, false, false], m.Panels.Select(static p => p.ActiveSelf));
    }

    [Fact]
    public void Store_videos_pay_after_removed_ads_too()
    {
        using var f = Fixture();
        // Removing ads must not block videos the player asks for. The fake ad manager pays inside
        // the call, so both balances can be read without stepping.
        PlayerPrefs.SetInt(PrefKeys.RemoveAds, 1);
        var m = f.Host.Engine.FindObjectOfType<IAP_StoreManager>()!;
        m.WatchVideoStoreCoin();
        m.WatchVideoStoreGem();
        Assert.Equal((500, 100), (SaveData.Instance.Coins, SaveData.Instance.Gems));
    }
}

/// <summary>Purchases that complete in another scene than the one they were bought in, or after the game closed.</summary>
public class PurchaseAcrossScenesTests
{
    private static int ShopLines(CityRoam.Tests.Frontend.FrontendFixture f, string line) =>
        f.Host.Lines.Count(l => l.Text == line);

    [Fact]
    public void A_pack_confirmed_in_the_city_and_completed_in_the_main_menu_is_granted_and_logged()
    {
        // One second of latency leaves room to change scenes between the confirmation and the
        // completion.
        using var f = new CityRoam.Tests.Frontend.FrontendFixture("Gameplay", configure: static s => s.Store.PurchaseLatencySeconds = 1f);
        f.Host.Step(3);
        f.Find<IAP_StoreManager>().Buy("coins_small");
        f.Hub.Store.ConfirmPurchase();
        f.Host.Engine.Scenes.LoadScene("MainMenu");
        f.Host.Step(2);
        Assert.Equal("MainMenu", f.Scene);
        // Still zero after two frames in the menu, which proves that the grant below runs in this
        // scene and not in the city where the pack was bought.
        Assert.Equal(0, SaveData.Instance.Coins);
        f.Host.StepSeconds(1.5);
        Assert.Equal(5000, SaveData.Instance.Coins);
        Assert.Equal(1, ShopLines(f, "grant: coins +5000 shop"));
        Assert.Empty(f.Hub.Store.Pending);
    }

    [Fact]
    public void A_purchase_that_completes_while_the_game_is_closed_is_granted_once_at_the_next_start()
    {
        var dir = EconomyFixture.TempDir();
        // With 30 seconds of latency and half a second played, the confirmed purchase is still
        // pending when the fixture closes, and it has to survive in the data directory.
        using (var f = new CityRoam.Tests.Frontend.FrontendFixture("MainMenu", configure: static s => s.Store.PurchaseLatencySeconds = 30f, dataDir: dir))
        {
            f.Hub.Store.InitiatePurchase("gems_large");
            f.Hub.Store.ConfirmPurchase();
            f.Host.StepSeconds(0.5);
            Assert.Equal(0, SaveData.Instance.Gems);
        }
        using (var f = new CityRoam.Tests.Frontend.FrontendFixture("MainMenu", dataDir: dir))
        {
            f.Host.Step(2);
            Assert.Equal(3000, SaveData.Instance.Gems);
            Assert.Equal(1, ShopLines(f, "grant: gems +3000 shop"));
            // Writes the granted gems out before closing. The third launch must then find 3000
            // gems and log no grant, so the pending purchase has to be gone by then.
            PlayerPrefs.Save();
        }
        using (var f = new CityRoam.Tests.Frontend.FrontendFixture("MainMenu", dataDir: dir))
        {
            f.Host.Step(2);
            Assert.Equal(3000, SaveData.Instance.Gems);
            Assert.Equal(0, ShopLines(f, "grant: gems +3000 shop"));
        }
    }
}

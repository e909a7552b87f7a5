/*
 * Creates the service that grants purchases and the panel where offers are browsed and bought.
 * BuildStorePanel looks for a shop service that already exists and falls back to BuildShopService
 * when it finds none. Both read their offers from the economy data, which defaults to the current
 * game data. The panel is laid out once from that data, and its tab and buy clicks go to the
 * IAP_StoreManager that is returned.
 */
using System.Numerics;
using static CityRoam.scenes.UiKit;

namespace CityRoam.scenes;

public static partial class EconomyPanels
{
    /// <summary>
    /// The purchase grants for the whole run (the first scene builds it; a scene started on its own without one
    /// gets it here).
    /// </summary>
    public static shopService BuildShopService(EconomyData? data = null)
    {
        data ??= GameData.Current.Economy;
        var shop = new GameObject("shopService").AddComponent<shopService>();
        shop.offers = data.store;
        foreach (var c in GameData.Current.Characters.characters)
            shop.playerIds.Add(c.id);
        return shop;
    }

    /// <summary>The store panel with its five tabs and catalogue; purchases are granted by the run's shop service.</summary>
    public static IAP_StoreManager BuildStorePanel(Transform panels, Transform? hud, EconomyData? data = null)
    {
        data ??= GameData.Current.Economy;
        var panel = Modal(FullScreen("StorePanel", panels, Dim, active: false));
        // Outside the panel, so a purchase confirmed after the panel was closed is still granted.
        var go = new GameObject("IAP_StoreManager", panels);
        var store = go.AddComponent<IAP_StoreManager>();
        // The lookup comes first because GameScenes.BuildPersistent normally has the service built
        // already; building another without looking would leave two of them in the run.
        store.shop = Engine.Current.FindObjectOfType<shopService>(true) ?? BuildShopService(data);
        store.offers = data.store;
        if (hud is not null)
            Button("StoreBtn", hud, new Vector2(0, 0.5f), new Vector2(20, 10), new Vector2(150, 56), "STORE", ButtonGreen, () => panel.SetActive(true), KeyMap.Key(GameAction.Store), fontSize: 22);

        var box = Box("StoreBox", panel.Transform, Centre, Vector2.Zero, new Vector2(980, 560), Panel).Transform;
        Label("StoreTitle", box, Top, new Vector2(0, -10), new Vector2(500, 44), "<color=yellow>STORE</color>", 34);
        Button("StoreCloseBtn", box, TopRight, new Vector2(-12, -10), new Vector2(120, 44), "CLOSE", ButtonGrey, () => panel.SetActive(false), KeyCode.Escape, fontSize: 20);

        var catalogue = ServiceHub.Current.Store;
        for (var k = 0; k < 5; k++)
        {
            // The click handler below needs its own copy: a for loop shares one k among its
            // lambdas, so capturing k would make every tab select 5 once the loop ends.
            var tab = k;
            var name = k < data.storeTabs.Count ? data.storeTabs[k] : "TAB " + (k + 1);
            // Five tabs 190 apart centre on zero: -380, -190, 0, 190, 380. At 180 wide they leave
            // gaps of 10.
            var x = -380f + k * 190f;
            Button("StoreTab" + k, box, Top, new Vector2(x, -70), new Vector2(180, 50), name, ButtonBlue, () => store.SelectPanel(tab), KeyCode.Alpha1 + k, fontSize: 20);
            // Glow and Panels are filled in tab order, so index k means the same tab in both
            // lists, and only entry 0 starts visible.
            store.Glow.Add(Box("StoreTabGlow" + k, box, Top, new Vector2(x, -124), new Vector2(180, 6), Gold, active: k == 0));
            var content = Rect("StoreTabPanel" + k, box, Centre, new Vector2(0, -50), new Vector2(940, 380), active: k == 0).Transform;
            store.Panels.Add(content.GameObject);
            var row = 0;
            foreach (var offer in data.store)
            {
                // Skipped offers do not advance row, so a tab's own offers stack without gaps at y
                // = 150, 70, -10 and so on.
                if (offer.tab != k)
                    continue;
                var product = catalogue.Find(offer.product);
                var y = 150f - row * 80f;
                var id = offer.product;
                Label("Offer_" + id, content, Centre, new Vector2(-150, y), new Vector2(520, 60), offer.title, 26, TextAnchor.MiddleLeft);
                // The caption falls back to BUY when the catalogue does not know the product or
                // has no price text for it.
                Button("Buy_" + id, content, Centre, new Vector2(300, y), new Vector2(220, 60), product?.PriceText ?? "BUY", ButtonGreen, LeavesTheGame.Purchase(() => store.Buy(id)), fontSize: 22);
                row++;
            }
            // These two rows use the heights of offer rows 0 and 1, so offers placed in the fifth
            // tab would land on top of them.
            if (k == 4)
            {
                Label("VideoCoinsText", content, Centre, new Vector2(-150, 150), new Vector2(520, 60), $"{IAP_StoreManager.VideoCoins} coins for a video", 26, TextAnchor.MiddleLeft);
                Button("WatchVideoCoins", content, Centre, new Vector2(300, 150), new Vector2(220, 60), "WATCH", ButtonOrange, store.WatchVideoStoreCoin, fontSize: 22);
                Label("VideoGemsText", content, Centre, new Vector2(-150, 70), new Vector2(520, 60), $"{IAP_StoreManager.VideoGems} gems for a video", 26, TextAnchor.MiddleLeft);
                Button("WatchVideoGems", content, Centre, new Vector2(300, 70), new Vector2(220, 60), "WATCH", ButtonOrange, store.WatchVideoStoreGem, fontSize: 22);
            }
        }
        return store;
    }
}

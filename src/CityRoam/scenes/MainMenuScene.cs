/*
 * Builds the main menu: a city with an orbiting camera as the backdrop, a canvas of buttons over
 * it, and the dialogs those buttons open. Build makes the MainMenu component first, then the
 * buttons, then the dialogs, and stores each dialog in a field of that component. The click
 * handlers read these fields when clicked, which is why buttons can be made before their dialogs.
 * Purchases from the menu and its dialogs go through Buy. Creation order on the canvas also
 * decides what draws on top.
 */
using System.Numerics;
using static CityRoam.scenes.FrontendKit;
using static CityRoam.scenes.UiKit;

namespace CityRoam.scenes;

/// <summary>The main menu over a slow flight around the city: wallet, Play, settings, shop, offers and exit.</summary>
public static class MainMenuScene
{
    public const string RateUrl = "https://cityroam.example/rate";
    public const string PrivacyUrl = SplashScene.PrivacyUrl;

    public static void Build(SceneInstance scene)
    {
        BuildBackdrop();
        var canvas = Canvas("MainMenuCanvas", null, 10);
        var t = canvas.Transform;
        var menuGo = new GameObject("MainMenu");
        var menu = menuGo.AddComponent<MainMenu>();
        menu.NextScene = Scenes.PlayerSelection;

        // The tint spans the whole screen, so it must not take part in pointer hits.
        var shade = FullScreen("MenuShade", t, new Color(0.02f, 0.03f, 0.08f, 0.35f));
        shade.GetComponent<Image>()!.RaycastTarget = false;
        var logo = Rect("MenuLogo", t, TopLeft, new Vector2(40, -64), new Vector2(320, 160));
        logo.GameObject.AddComponent<Image>().Sprite = Logo();
        Label("MenuTitle", t, TopLeft, new Vector2(40, -228), new Vector2(320, 60), "<color=#ffc726>City</color>Roam", 48);
        WalletStrip(t);

        // PLAY does not start the game by itself: it calls RemoveAdPanelOpen, and the PLAY WITH
        // ADS button of the offer built further down is what calls PlayWithAds.
        Button("PlayBtn", t, Centre, new Vector2(0, -20), new Vector2(320, 96), "PLAY", ButtonGreen, menu.RemoveAdPanelOpen, KeyCode.Return, fontSize: 44);
        // SettingDialogue is still unset here. The lambda reads it at click time, after the
        // assignments below have run; passing the field's value now would fix it as null. The
        // shop, unlock and exit buttons rely on the same delay.
        Button("SettingsBtn", t, BottomLeft, new Vector2(40, 40), new Vector2(180, 64), "SETTINGS", ButtonBlue, () => menu.DialogueOpen(menu.SettingDialogue!), fontSize: 22);
        Button("ShopBtn", t, BottomLeft, new Vector2(240, 40), new Vector2(180, 64), "SHOP", ButtonOrange, () => menu.DialogueOpen(menu.Shop!), fontSize: 22);
        Button("RateBtn", t, BottomLeft, new Vector2(440, 40), new Vector2(180, 64), "RATE US", ButtonGrey, LeavesTheGame.Link(() => menu.openLink(RateUrl)), fontSize: 22);
        // The amount in this label is fixed text, while the reward dialog prints
        // MainMenu.VideoReward. Change the two together.
        Button("FreeCoinsBtn", t, Right(), new Vector2(-40, 90), new Vector2(260, 70), "FREE 500 COINS\n(video)", ButtonOrange, menu.WatchVIdeo, fontSize: 20);
        Button("RemoveAdsBtn", t, Right(), new Vector2(-40, 5), new Vector2(260, 70), "REMOVE ADS", ButtonRed, () => Buy("removeads"), fontSize: 22);
        Button("UnlockEverythingBtn", t, Right(), new Vector2(-40, -80), new Vector2(260, 70), "UNLOCK EVERYTHING", ButtonBlue, () => menu.DialogueOpen(menu.UnloackEverything!), fontSize: 20);
        Button("QuitBtn", t, BottomRight, new Vector2(-40, 40), new Vector2(180, 64), "EXIT", ButtonGrey, () => menu.DialogueOpen(menu.ExitDialogue!), fontSize: 22);

        // The dialogs are made after the main buttons so that they draw over them. Each builder
        // returns its panel, and the field it goes into is what the handlers above open.
        menu.SettingDialogue = BuildSettings(t, menu);
        menu.Shop = BuildShop(t, menu);
        menu.REWARDPANEL = BuildReward(t, menu);
        menu.UnloackEverything = BuildUnlockOffer(t, menu);
        menu.RemoveAdPanel = BuildRemoveAdOffer(t, menu);
        menu.ExitDialogue = BuildExit(t, menu);
        // The button goes first so the calendar, built after it, draws over it.
        var openCalendar = Button("DailyRewardBtn", t, Right(), new Vector2(-40, -165), new Vector2(260, 70), "DAILY REWARDS", ButtonGreen, static () => { }, KeyMap.Key(GameAction.DailyRewards), fontSize: 20);
        var calendar = EconomyPanels.BuildCalendarPanel(t);
        menu.DailyReward = calendar.Panel;
        openCalendar.OnClick.AddListener(() => calendar.Panel!.SetActive(true));
        // The last element on the canvas, so it covers the buttons and dialogs while loading.
        menu.LoadingScreen = LoadingPanel(t, 0);

        var purchases = menuGo.AddComponent<MenuPurchases>();
        purchases.menu = menu;
    }

    /// <summary>
    /// Anchor at the middle of the right edge. The buttons using it have negative x offsets, which
    /// move them inwards from that edge.
    /// </summary>
    private static Vector2 Right() => new(1f, 0.5f);

    /// <summary>
    /// Purchase returns an action, and the trailing parentheses run it at once. The store is looked
    /// up inside the inner lambda, so it is the current one when the purchase starts.
    /// </summary>
    private static void Buy(string productId) => LeavesTheGame.Purchase(() => ServiceHub.Current.Store.InitiatePurchase(productId))();

    /// <summary>
    /// Uses the same city data and CityBuilder as a scene builder would, under one "MenuCity" root.
    /// Ambient light and fog are set on the shared RenderSettings and not on an object made here.
    /// </summary>
    private static void BuildBackdrop()
    {
        var city = GameData.Current.City;
        var look = new Look();
        var world = new GameObject("MenuCity");
        CityBuilder.Build(city, look, world.Transform);
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().Intensity = 1.05f;
        sun.Transform.Rotation = MathUtil.FromEuler(48f, 35f, 0f);
        RenderSettings.AmbientLight = new Color(0.42f, 0.45f, 0.5f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.72f, 0.8f, 0.9f);
        // Fog is complete at 520, inside the camera's far plane of 700, so distant buildings fade
        // out before they would be cut off.
        RenderSettings.FogStartDistance = 140f;
        RenderSettings.FogEndDistance = 520f;
        var camGo = new GameObject("MenuCamera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FarClipPlane = 700f;
        cam.ClearColor = new Color(0.62f, 0.74f, 0.9f);
        var orbit = camGo.AddComponent<BackdropOrbit>();
        // The layout starts at the origin, so half its size is the middle. A city of 400 gives
        // centre (200, 0, 200) and radius 180, which keeps the camera's circle within the city's
        // edges.
        orbit.centre = new Vector3(city.Size / 2f, 0f, city.Size / 2f);
        orbit.radius = city.Size * 0.45f;
        orbit.height = 80f;
        orbit.angle = 210f;
    }

    /// <summary>
    /// Besides returning the dialog, this fills menu.volumeSlider and menu.controls, and adds the
    /// two graphics components to the canvas.
    /// </summary>
    private static GameObject BuildSettings(Transform t, MainMenu menu)
    {
        var (dialog, box) = Dialog("SettingDialogue", t, new Vector2(720, 560), "SETTINGS");
        Label("VolumeLabel", box, Top, new Vector2(-220, -120), new Vector2(220, 40), "Volume", 24, TextAnchor.MiddleLeft);
        var slider = GameplayHud.SliderBar("VolumeSlider", box, new Vector2(110, -120), new Vector2(360, 30));
        menu.volumeSlider = slider;

        Label("ControlsLabel", box, Top, new Vector2(-220, -200), new Vector2(220, 40), "Car controls", 24, TextAnchor.MiddleLeft);
        string[] schemes = ["Buttons", "Wheel", "Tilt"];
        for (var i = 0; i < 3; i++)
        {
            // A copy for each pass, since the handler outlives the loop; i itself would read 3 for
            // all the buttons.
            var id = i;
            var b = Button("ControlBtn" + i, box, Top, new Vector2(-10 + i * 125, -200), new Vector2(115, 50), schemes[i], ButtonGrey, () => menu.control_Change(id), fontSize: 20);
            // Marks start hidden and are added in button order, so the index in menu.controls
            // equals the id given to control_Change: 0 Buttons, 1 Wheel, 2 Tilt.
            var mark = Box("ControlMark" + i, b.Transform, Bottom, new Vector2(0, 3), new Vector2(105, 6), Gold, active: false);
            mark.GetComponent<Image>()!.RaycastTarget = false;
            menu.controls.Add(mark);
        }

        Label("QualityLabel", box, Top, new Vector2(-220, -280), new Vector2(220, 40), "Graphics", 24, TextAnchor.MiddleLeft);
        // On the always-shown canvas, not the hidden panel: the first start of the menu records its choice and
        // every start applies the picked preset.
        var setting = t.GameObject.AddComponent<GraphicSetting>();
        var quality = t.GameObject.AddComponent<GraphicsChoice>();
        quality.setting = setting;
        string[] levels = ["Low", "Medium", "High"];
        for (var i = 0; i < 3; i++)
        {
            var id = i;
            // The recorded choice plays the button sound itself.
            var b = Button("QualityBtn" + i, box, Top, new Vector2(-10 + i * 125, -280), new Vector2(115, 50), levels[i], ButtonGrey, () => quality.Choose(id), fontSize: 20);
            var mark = Box("QualityMark" + i, b.Transform, Bottom, new Vector2(0, 3), new Vector2(105, 6), Gold, active: false);
            mark.GetComponent<Image>()!.RaycastTarget = false;
            // Same rule as the control marks: the position in GLOW must match the id passed to
            // Choose, with 0 for Low and 2 for High.
            setting.GLOW.Add(mark);
        }
        Button("PrivacyBtn", box, Bottom, new Vector2(-150, 50), new Vector2(220, 54), "Privacy policy", ButtonGrey, LeavesTheGame.Link(() => menu.openLink(PrivacyUrl)), fontSize: 20);
        var controls = ControlsPageBuilder.Build(t, dialog);
        Button("ControlsBtn", box, Bottom, new Vector2(-150, 118), new Vector2(220, 50), "CONTROLS", ButtonBlue, () => controls.SetActive(true), fontSize: 22);
        // The display page receives the same Choose method as the three buttons here, so a quality
        // picked on either goes through one component.
        var display = PcSettingsPageBuilder.Build(t, dialog, quality.Choose);
        Button("DisplayBtn", box, Bottom, new Vector2(150, 118), new Vector2(220, 50), "DISPLAY AND SOUND", ButtonBlue, () => display.SetActive(true), fontSize: 18);
        Button("SettingsCloseBtn", box, Bottom, new Vector2(150, 50), new Vector2(220, 54), "CLOSE", ButtonGreen, () => menu.DialogueClose(dialog), KeyCode.Escape, fontSize: 24);
        return dialog;
    }

    /// <summary>
    /// Lists the store's products from top to bottom, one row each, with the title on the left and
    /// a price button on the right.
    /// </summary>
    private static GameObject BuildShop(Transform t, MainMenu menu)
    {
        var (dialog, box) = Dialog("Shop", t, new Vector2(760, 500), "SHOP");
        var y = -110f;
        foreach (var product in ServiceHub.Current.Store.Products)
        {
            // Keeps the rows clear of the CLOSE button. Rows go at -110, -166, -222, -278 and
            // -334; the next would be at -390, so the list ends after five products.
            if (y < -380f)
                break;
            // The store's product id serves both in the object names and as the argument of Buy.
            var id = product.Id;
            Label("ShopItem_" + id, box, Top, new Vector2(-120, y), new Vector2(440, 44), product.Title, 24, TextAnchor.MiddleLeft);
            Button("ShopBuy_" + id, box, Top, new Vector2(250, y), new Vector2(190, 46), product.PriceText, ButtonGreen, () => Buy(id), fontSize: 20);
            y -= 56f;
        }
        Button("ShopCloseBtn", box, Bottom, new Vector2(0, 45), new Vector2(220, 54), "CLOSE", ButtonGrey, () => menu.DialogueClose(dialog), KeyCode.Escape, fontSize: 24);
        return dialog;
    }

    /// <summary>
    /// The text takes its amount from MainMenu.VideoReward, so it follows that value. OK closes the
    /// dialog before calling HideMedb.
    /// </summary>
    private static GameObject BuildReward(Transform t, MainMenu menu)
    {
        var (dialog, box) = Dialog("REWARDPANEL", t, new Vector2(560, 320), "REWARD");
        Box("RewardCoin", box, Centre, new Vector2(0, 30), new Vector2(70, 70), Gold);
        Label("RewardText", box, Centre, new Vector2(0, -40), new Vector2(500, 44), "+" + MainMenu.VideoReward + " coins", 32);
        Button("RewardOkBtn", box, Bottom, new Vector2(0, 45), new Vector2(220, 54), "OK", ButtonGreen, () =>
        {
            menu.DialogueClose(dialog);
            menu.HideMedb();
        }, KeyCode.Return, fontSize: 24);
        return dialog;
    }

    /// <summary>
    /// The list of goods is display text only; the product id "unlockallgame" is all that reaches
    /// the store. BUY leaves the dialog open, and only NO THANKS closes it here.
    /// </summary>
    private static GameObject BuildUnlockOffer(Transform t, MainMenu menu)
    {
        var (dialog, box) = Dialog("UnloackEverything", t, new Vector2(640, 400), "UNLOCK EVERYTHING");
        var text = Label("UnlockText", box, Centre, new Vector2(0, 30), new Vector2(580, 140),
            "Every character, 50,000 coins, 5,000 gems, NOS without end and no more ads.", 26);
        text.WordWrap = true;
        Button("UnlockBuyBtn", box, Bottom, new Vector2(-140, 50), new Vector2(240, 58), "BUY", ButtonGreen, () => Buy("unlockallgame"), fontSize: 26);
        Button("UnlockCloseBtn", box, Bottom, new Vector2(140, 50), new Vector2(240, 58), "NO THANKS", ButtonGrey, () => menu.DialogueClose(dialog), KeyCode.Escape, fontSize: 22);
        return dialog;
    }

    /// <summary>
    /// Reached from PLAY. One button buys "removeads", the other goes on into the game. Return is
    /// bound to playing on, and no button here takes Escape.
    /// </summary>
    private static GameObject BuildRemoveAdOffer(Transform t, MainMenu menu)
    {
        var (dialog, box) = Dialog("RemoveAdPanel", t, new Vector2(640, 380), "PLAY WITHOUT ADS?");
        var text = Label("RemoveAdText", box, Centre, new Vector2(0, 30), new Vector2(580, 120), "Remove every ad for good, or play on with ads.", 26);
        text.WordWrap = true;
        Button("RemoveAdBuyBtn", box, Bottom, new Vector2(-140, 50), new Vector2(240, 58), "REMOVE ADS", ButtonRed, () => Buy("removeads"), fontSize: 22);
        Button("PlayWithAdsBtn", box, Bottom, new Vector2(140, 50), new Vector2(240, 58), "PLAY WITH ADS", ButtonGreen, () =>
        {
            // The panel is hidden directly and not through DialogueClose, and it is gone before
            // PlayWithAds takes over.
            dialog.SetActive(false);
            menu.HideMedb();
            menu.PlayWithAds();
        }, KeyCode.Return, fontSize: 22);
        return dialog;
    }

    /// <summary>
    /// Escape is bound to NO, so pressing it dismisses the question and does not quit.
    /// </summary>
    private static GameObject BuildExit(Transform t, MainMenu menu)
    {
        var (dialog, box) = Dialog("ExitDialogue", t, new Vector2(560, 300), "QUIT?");
        Label("ExitText", box, Centre, new Vector2(0, 20), new Vector2(500, 60), "Close the game? Your progress is kept.", 28);
        Button("ExitYesBtn", box, Bottom, new Vector2(-120, 50), new Vector2(200, 58), "YES", ButtonRed, menu.Exit, fontSize: 26);
        Button("ExitNoBtn", box, Bottom, new Vector2(120, 50), new Vector2(200, 58), "NO", ButtonGreen, () => menu.DialogueClose(dialog), KeyCode.Escape, fontSize: 26);
        return dialog;
    }
}

/*
 * Builds the character selection scene in code: a lit stage, one hidden figure for each catalogue
 * character, and a canvas of widgets, all tied together by a single PlayerSelection component.
 * Build calls BuildStage first, because the figures need the stage as parent and the selection
 * needs the camera and its home. It then fills sel.Players from the catalogue and hands the
 * widgets to sel.Selection_UI. Nothing is chosen or bought while building; the buttons hold
 * callbacks into the selection, and the video button goes through VideoUnlock.
 */
using System.Numerics;
using static CityRoam.scenes.FrontendKit;
using static CityRoam.scenes.UiKit;

namespace CityRoam.scenes;

/// <summary>The character stage: the characters of data/characters.json on a turntable, their stats, prices and unlock buttons.</summary>
public static class PlayerSelectionScene
{
    /// <summary>
    /// The PlayerSelection has to exist before the canvas, since the button callbacks and the name
    /// label are bound to that instance.
    /// </summary>
    public static void Build(SceneInstance scene)
    {
        var catalog = GameData.Current.Characters;
        var look = new Look();
        var stage = BuildStage(look, out var cam, out var camHome);

        var go = new GameObject("PlayerSelection");
        var sel = go.AddComponent<PlayerSelection>();
        sel.PreviousScene = Scenes.MainMenu;
        sel.NextScene = Scenes.LevelSelection;
        sel.mainCamera = cam;
        sel.cameraDefaultPosition = camHome;
        sel.defaultPosition = true;

        // Filled in the same loop as sel.Players, so index i names the character at index i there.
        // Skipping or sorting entries in one list alone would put the wrong name on a figure.
        var names = new List<string>();
        foreach (var c in catalog.characters)
        {
            // The figures stand on the same spot, which is why each one starts inactive; two
            // active at once would overlap. The height of 0.5 matches the 0.5 given to StageDisc
            // in BuildStage, so change the two together.
            var holder = new GameObject("Player_" + c.name, stage);
            holder.Transform.Position = new Vector3(0f, 0.5f, 0f);
            holder.Transform.Rotation = MathUtil.FromEuler(0f, 200f, 0f);
            // The catalogue height is a uniform scale factor, not a length: 1.1 makes the figure a
            // tenth larger in all three directions than HumanoidModel builds it.
            holder.Transform.LocalScale = new Vector3(c.height, c.height, c.height);
            HumanoidModel.Build(holder.Transform, c.Look());
            holder.AddComponent<Turntable>();
            holder.SetActive(false);
            // The unlock word decides four flags by exact match. "free" gives Locked false and no
            // unlock route; "gems" gives Locked true and UnlockThroughGems true. A word outside
            // free, coins, gems and video gives a locked character with no route at all. The price
            // is copied whatever the word is.
            sel.Players.Add(new PlayerAttributes
            {
                playerID = c.id,
                PlayerObject = holder,
                Speed = c.speed,
                Health = c.health,
                Acceleration = c.acceleration,
                Locked = c.unlock != "free",
                UnlockThroughCoins = c.unlock == "coins",
                UnlockThroughGems = c.unlock == "gems",
                UnlockThroughWatchVideo = c.unlock == "video",
                CoinsPrice = c.price,
            });
            names.Add(c.name);
        }

        var canvas = Canvas("PlayerSelectionCanvas", null, 10);
        var t = canvas.Transform;
        var ui = sel.Selection_UI;
        Label("SelectTitle", t, Top, new Vector2(0, -22), new Vector2(600, 60), "CHOOSE YOUR CHARACTER", 36);
        WalletStrip(t);
        // The text starts empty; PlayerNameLabel receives the selection, this label and the name
        // list, and so has what it needs to look the name up by position.
        var nameLabel = Label("PlayerName", t, Top, new Vector2(0, -100), new Vector2(500, 50), "", 34);
        var info = go.AddComponent<PlayerNameLabel>();
        info.Bind(sel, nameLabel, names);

        var stats = Box("StatsPanel", t, new Vector2(0f, 0.5f), new Vector2(20, 40), new Vector2(340, 230), new Color(0f, 0f, 0f, 0.55f));
        // The rows are 65 units apart (-45, -110, -175). StatBar returns the coloured fill, not
        // its background, so the selection can set the amount directly.
        ui.Speed_Bar = StatBar("Speed", stats.Transform, -45, new Color(0.95f, 0.4f, 0.25f));
        ui.Handling_Bar = StatBar("Handling", stats.Transform, -110, new Color(0.3f, 0.8f, 0.4f));
        ui.Acceleration_Bar = StatBar("Acceleration", stats.Transform, -175, new Color(0.3f, 0.6f, 1f));

        var price = Box("priceObject", t, Bottom, new Vector2(0, 190), new Vector2(260, 56), new Color(0f, 0f, 0f, 0.6f));
        ui.priceObject = price;
        info.priceIcon = Box("PriceIcon", price.Transform, new Vector2(0f, 0.5f), new Vector2(36, 0), new Vector2(28, 28), Gold).GetComponent<Image>();
        ui.playerPrice = Label("playerPrice", price.Transform, Centre, new Vector2(20, 0), new Vector2(180, 48), "0", 30);

        // The three unlock buttons and PLAY share one position and the Return key, so no more than
        // one of them should be active at a time. They are created active, and the selection gets
        // references to all four.
        ui.BuyButton = Button("BuyButton", t, Bottom, new Vector2(0, 110), new Vector2(300, 70), "BUY WITH COINS", ButtonOrange, sel.buyPlayer, KeyCode.Return, fontSize: 24);
        ui.buywithGems = Button("buywithGems", t, Bottom, new Vector2(0, 110), new Vector2(300, 70), "BUY WITH GEMS", ButtonBlue, sel.buyPlayer, KeyCode.Return, fontSize: 24);
        // Unlike the coin and gem buttons, which call sel.buyPlayer directly, this one has to pass
        // through the ad request first.
        ui.buywithWatchVideo = Button("buywithWatchVideo", t, Bottom, new Vector2(0, 110), new Vector2(300, 70), "UNLOCK (VIDEO)", ButtonRed, () => VideoUnlock(sel), KeyCode.Return, fontSize: 24);
        ui.PlayBtn = Button("PlayBtn", t, Bottom, new Vector2(0, 110), new Vector2(300, 76), "PLAY", ButtonGreen, sel.PlayLevel, KeyCode.Return, fontSize: 34);
        // The arrows are handed over as GameObjects, while the unlock and play buttons are handed
        // over as Button components; the fields of Selection_UI differ in type.
        ui.PrevBtn = Button("PrevBtn", t, new Vector2(0.5f, 0.5f), new Vector2(-230, 0), new Vector2(80, 110), "<", ButtonGrey, sel.Previous, KeyCode.Left, fontSize: 44).GameObject;
        ui.NextBtn = Button("NextBtn", t, new Vector2(0.5f, 0.5f), new Vector2(230, 0), new Vector2(80, 110), ">", ButtonGrey, sel.Next, KeyCode.Right, fontSize: 44).GameObject;
        Button("BackBtn", t, TopLeft, new Vector2(30, -64), new Vector2(150, 56), "BACK", ButtonGrey, sel.BackBtn, fontSize: 24);
        // The store is read from ServiceHub.Current inside the callback, so the purchase uses the
        // hub that is current at the click, not the one present when the scene was built.
        var unlockAll = Button("unlockAllPlayersBtn", t, BottomRight, new Vector2(-30, 30), new Vector2(280, 60), "UNLOCK ALL", ButtonBlue,
            LeavesTheGame.Purchase(() => ServiceHub.Current.Store.InitiatePurchase(MenuPurchases.UnlockAllProduct)), fontSize: 22);
        ui.unlockAllPlayersBtn = unlockAll.GetComponent<Image>();
        go.AddComponent<SelectionPurchases>().selection = sel;

        ui.LoadingScreen = LoadingPanel(t, 1);
    }

    /// <summary>The video button shows a rewarded ad first; without an ad manager there is no ad and no unlock.</summary>
    private static void VideoUnlock(PlayerSelection sel)
    {
        // Looked up on each click, so an ad manager created after this scene was built is still
        // found.
        var ads = EngineObject.FindObjectOfType<IAdManager>();
        if (ads is null)
        {
            Log.Info("character selection: no ad manager, so no video to unlock with");
            return;
        }
        // The unlock is passed as a callback, not called here; whether and when it runs is left to
        // the ad request.
        AdRequests.Rewarded(ads, "character unlock", sel.buyWithWatchVideo, false);
    }

    /// <summary>
    /// Lays out one row around y: the caption sits at y + 10 and the track at y - 16, so y = -45
    /// puts them at -35 and -61. The fill is a child of the track, stretched with an inset of 2,
    /// and stays empty until its owner sets FillAmount.
    /// </summary>
    private static Image StatBar(string name, Transform parent, float y, Color color)
    {
        Label(name + "Label", parent, Top, new Vector2(0, y + 10), new Vector2(300, 30), name.ToUpperInvariant(), 20, TextAnchor.MiddleLeft);
        var back = Box(name + "BarBack", parent, Top, new Vector2(0, y - 16), new Vector2(300, 18), new Color(0.2f, 0.2f, 0.25f));
        var fill = new GameObject(name + "Bar", back.Transform).AddComponent<UIRect>().Stretch(2).GameObject.AddComponent<Image>();
        fill.Color = color;
        fill.FillAmount = 0f;
        return fill;
    }

    /// <summary>
    /// Returns the stage transform as parent for the figures. The light, the camera and the camera
    /// home are separate root objects, so moving or hiding the stage leaves them as they are.
    /// </summary>
    private static Transform BuildStage(Look look, out GameObject cam, out Transform camHome)
    {
        var stage = new GameObject("Stage");
        var sun = new GameObject("StageLight");
        sun.AddComponent<Light>().Intensity = 1.1f;
        sun.Transform.Rotation = MathUtil.FromEuler(40f, 150f, 0f);
        // Ambient light and fog are scene-wide settings, not properties of a stage object, so both
        // are set explicitly here.
        RenderSettings.AmbientLight = new Color(0.45f, 0.45f, 0.55f);
        RenderSettings.Fog = false;
        // Position is the middle of the box: a centre at y = -1 with a height of 2 puts the
        // floor's upper face at y = 0, where the disc and ring are placed.
        look.Box("StageFloor", stage.Transform, new Vector3(0f, -1f, 0f), new Vector3(60f, 2f, 60f), look.Plain(new Color(0.16f, 0.17f, 0.22f)));
        var disc = look.Pole("StageDisc", stage.Transform, new Vector3(0f, 0f, 0f), 1.6f, 0.5f, look.Plain(new Color(0.85f, 0.65f, 0.2f)));
        _ = disc;
        look.Pole("StageRing", stage.Transform, new Vector3(0f, 0f, 0f), 1.9f, 0.3f, look.Plain(new Color(0.3f, 0.32f, 0.4f)));
        look.Box("StageWall", stage.Transform, new Vector3(0f, 6f, 8f), new Vector3(40f, 14f, 1f), look.Plain(new Color(0.22f, 0.26f, 0.38f)));
        // Seven stripes, 4.5 apart, from x = -13.5 to 13.5, named StageStripe0 to StageStripe6. At
        // z = 7.4 and 0.2 deep, their backs meet the wall's front face at z = 7.5, so the wall
        // does not cover them.
        for (var i = -3; i <= 3; i++)
            look.Box("StageStripe" + (i + 3), stage.Transform, new Vector3(i * 4.5f, 6f, 7.4f), new Vector3(0.4f, 14f, 0.2f), look.Plain(new Color(0.95f, 0.75f, 0.2f)));

        cam = new GameObject("StageCamera") { Tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.ClearColor = new Color(0.1f, 0.11f, 0.16f);
        c.FieldOfView = 40f;
        // An empty object that only marks the resting pose; its transform goes out as camHome,
        // separate from the camera's own.
        var home = new GameObject("CameraHome");
        home.Transform.Position = new Vector3(0f, 1.9f, -6.2f);
        home.Transform.LookAt(new Vector3(0f, 1.35f, 0f));
        // The camera begins away from home, 1.5 higher and 3 further back, at (0, 3.4, -9.2), and
        // aims slightly lower than the home pose does.
        cam.Transform.Position = home.Transform.Position + new Vector3(0f, 1.5f, -3f);
        cam.Transform.LookAt(new Vector3(0f, 1.2f, 0f));
        camHome = home.Transform;
        return stage.Transform;
    }
}

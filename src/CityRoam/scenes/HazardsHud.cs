/*
 * Builds the HUD pieces for damage, tricks, speed captures and wrecks, and stores them on the game
 * controller and the health manager so that other code can show them. Build starts with the car
 * HUD because the health manager needs its filler image, then adds the wallet, the capture and
 * repair panels and the wasted overlay. Their canvases use different sort orders, so a later stage
 * can cover an earlier one. gc.RccCanvas, gc.CarCam and gc.Game_Elements must be set before the
 * call, and HazardsBuilder takes the returned Parts to connect collisions and water.
 */
using System.Numerics;
using static CityRoam.scenes.UiKit;

namespace CityRoam.scenes;

/// <summary>
/// The car HUD's health bar, air time and trick buttons, the wallet label, and the panels of speed cameras, wrecks,
/// water and the wasted sequence.
/// </summary>
internal static class HazardsHud
{
    /// <summary>
    /// A higher order draws on top: the wallet uses 15, these panels 30 and the wasted overlay 40,
    /// so the overlay covers an open panel.
    /// </summary>
    public const int PanelSortOrder = 30;
    public const int WastedSortOrder = 40;

    public sealed class Parts
    {
        public required HealthManager Health;
        public required WastedEffect Wasted;
        public required GameObject DefeatPanel;
    }

    public static Parts Build(GameController gc, Transform root)
    {
        var bar = BuildCarHud(gc);
        BuildWallet(root);
        var canvas = Canvas("HazardCanvas", root, PanelSortOrder);
        var t = canvas.Transform;
        BuildCapture(gc, t);
        // Both panels of the returned manager, and gc.CaptureSpeedPanel from the call before, have
        // to exist before the loop below marks them, since a null entry there is skipped without a
        // word.
        var health = BuildRepair(gc, t, root, bar);
        var defeat = Box("Defeat_panel", t, Centre, Vector2.Zero, new Vector2(560, 240), Panel, active: false);
        // These ask for an answer without being dialogs: hiding the HUD must not hide them.
        foreach (var asks in new[] { defeat, gc.CaptureSpeedPanel, health.RepairPanel, health.failPanel })
            asks?.AddComponent<StaysInSight>();
        Label("Title", defeat.Transform, Top, new Vector2(0, -20), new Vector2(520, 50), "<color=#ff6050>DEFEAT</color>", 40);
        Label("Text", defeat.Transform, Centre, new Vector2(0, 0), new Vector2(520, 60), "Your car went into the water.\nIt waits at the roadside.", 22);
        var wasted = BuildWasted(gc, root);
        return new Parts { Health = health, Wasted = wasted, DefeatPanel = defeat };
    }

    /// <summary>
    /// Adds to the existing car canvas, so these parts appear and vanish with it, and returns the
    /// filler image that BuildRepair hands to the health manager.
    /// </summary>
    private static Image BuildCarHud(GameController gc)
    {
        var t = gc.RccCanvas!.Transform;
        var bar = Box("HealthBar", t, Top, new Vector2(0, -62), new Vector2(320, 26), new Color(0f, 0f, 0f, 0.55f));
        // Anchored at the left edge with a margin of 3 on each side of the 320 by 26 bar, hence
        // 314 by 20. A fill amount of 1 starts it full.
        var fill = Box("HealthBarFiller", bar.Transform, new Vector2(0, 0.5f), new Vector2(3, 0), new Vector2(314, 20), new Color(0.2f, 0.85f, 0.3f, 0.95f));
        fill.GetComponent<Image>()!.FillAmount = 1f;
        Label("HealthCaption", bar.Transform, Centre, Vector2.Zero, new Vector2(320, 26), "HEALTH", 16);

        var air = Box("AirTimeTxtOBj", t, Top, new Vector2(0, -100), new Vector2(260, 60), Panel, active: false);
        Label("Caption", air.Transform, Top, new Vector2(0, -2), new Vector2(250, 22), "AIR TIME", 16);
        gc.AirTimeTxt = Label("AirTimeTxt", air.Transform, Bottom, new Vector2(0, 2), new Vector2(250, 36), "0", 30);
        gc.AirTimeTxtOBj = air;

        // Caption and key come from the same KeyMap action, so they agree, but both are read once
        // here and a later change of binding would not reach the button. The two buttons are 54
        // high and 64 apart, which leaves a gap of 10.
        gc.JumpBtn = Button("JumpBtn", t, BottomRight, new Vector2(-180, 122), new Vector2(120, 54), $"JUMP [{KeyMap.Label(GameAction.CarJump)}]", ButtonBlue, gc.CarJump, KeyMap.Key(GameAction.CarJump), fontSize: 20);
        gc.RotateCarBtn = Button("RotateCarBtn", t, BottomRight, new Vector2(-180, 186), new Vector2(120, 54), $"ROTATE [{KeyMap.Label(GameAction.CarRotate)}]", ButtonBlue, gc.RotateCar360, KeyMap.Key(GameAction.CarRotate), fontSize: 20);
        var slow = Box("CarSpeedRotate", t, Centre, new Vector2(0, 150), new Vector2(460, 64), new Color(0.7f, 0.1f, 0.1f, 0.85f), active: false);
        Label("Text", slow.Transform, Centre, Vector2.Zero, new Vector2(450, 56), "Drive faster to spin!", 28);
        gc.CarSpeedRotate = slow;
        return fill.GetComponent<Image>()!;
    }

    private static void BuildWallet(Transform root)
    {
        // The wallet gets a canvas of its own and not the car canvas, so it does not depend on the
        // car HUD being shown.
        var canvas = Canvas("WalletCanvas", root, 15);
        var box = Box("Wallet", canvas.Transform, TopLeft, new Vector2(20, -104), new Vector2(190, 40), new Color(0f, 0f, 0f, 0.45f));
        var icon = Rect("CoinIcon", box.Transform, new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(30, 30)).GameObject.AddComponent<Image>();
        icon.Sprite = UIParticleBurst.CoinSprite;
        var label = Label("CashText", box.Transform, new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(140, 36), "0", 24, TextAnchor.MiddleLeft);
        // Wired while inactive: the label reads its flags when it wakes.
        box.SetActive(false);
        var wallet = box.AddComponent<CashUpdate>();
        wallet.cash = true;
        wallet.CashText = label;
        box.SetActive(true);
    }

    private static void BuildCapture(GameController gc, Transform t)
    {
        var flash = FullScreen("ScreenShotFlash", t, new Color(1f, 1f, 1f, 0.85f), active: false);
        // The flash is only a blink, so its AutoHide time is much shorter than the 2.5 and 1.5
        // seconds given to the slow bar and the coin box.
        flash.AddComponent<AutoHide>().seconds = 0.15f;
        gc.ScreenShotFlash = flash;

        var panel = Box("CaptureSpeedPanel", t, Centre, new Vector2(0, 40), new Vector2(520, 280), new Color(0.05f, 0.07f, 0.12f, 0.9f), active: false);
        Label("Title", panel.Transform, Top, new Vector2(0, -16), new Vector2(500, 50), "<color=yellow>SPEED CAPTURED!</color>", 40);
        // Right-aligned text ends at x = -60 + 100 = 40 and the left-aligned limit starts at 110 -
        // 75 = 35, so the two read as one figure such as 92/80 whatever the number of digits.
        gc.CapturedSpeed = Label("CapturedSpeed", panel.Transform, Centre, new Vector2(-60, 10), new Vector2(200, 90), "0", 72, TextAnchor.MiddleRight);
        gc.RequireSpeed = Label("RequireSpeed", panel.Transform, Centre, new Vector2(110, 0), new Vector2(150, 60), "/0", 36, TextAnchor.MiddleLeft);
        Label("Unit", panel.Transform, Centre, new Vector2(110, 40), new Vector2(150, 30), "km/h", 22, TextAnchor.MiddleLeft);
        Button("CaptureOK", panel.Transform, Bottom, new Vector2(0, 18), new Vector2(200, 56), $"OK [{KeyMap.Label(GameAction.Confirm)}]", ButtonGreen, gc.CaptureOKAD, KeyMap.Key(GameAction.Confirm));
        panel.AddComponent<PlayerSound>();
        gc.CaptureSpeedPanel = panel;

        var bar = Box("SlowSpeedBar", t, Top, new Vector2(0, -170), new Vector2(440, 64), new Color(0.7f, 0.15f, 0.1f, 0.9f), active: false);
        Label("Text", bar.Transform, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(220, 56), "TOO SLOW", 30, TextAnchor.MiddleLeft);
        // Offsets are measured from the bar's right edge, hence negative; the right-aligned speed
        // ends 4 units before the left-aligned limit starts.
        gc.CapSlowSpeed = Label("CapSlowSpeed", bar.Transform, new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(110, 56), "0", 32, TextAnchor.MiddleRight);
        gc.Req = Label("Req", bar.Transform, new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(110, 56), "/0", 28, TextAnchor.MiddleLeft);
        bar.AddComponent<AutoHide>().seconds = 2.5f;
        gc.SlowSpeedBar = bar;

        var coins = Box("CoinAnimatnTxt", t, Top, new Vector2(0, -240), new Vector2(220, 60), new Color(0f, 0f, 0f, 0.5f), active: false);
        Label("Text", coins.Transform, Centre, new Vector2(20, 0), new Vector2(160, 56), "0", 34);
        Rect("Icon", coins.Transform, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(40, 40)).GameObject.AddComponent<Image>().Sprite = UIParticleBurst.CoinSprite;
        coins.AddComponent<AutoHide>().seconds = 1.5f;
        gc.CoinAnimatnTxt = coins;

        var burst = Rect("Cashparticle", t, Top, new Vector2(0, -240), new Vector2(40, 40), active: false).GameObject.AddComponent<UIParticleBurst>();
        burst.sprite = UIParticleBurst.CoinSprite;
        // The coins fly to this spot, which matches the centre of the wallet icon on the other
        // canvas: x = 20 + 6 + 15 = 41 and y = -104 - 20 = -124. Move it whenever the wallet
        // moves.
        burst.target = Rect("CashTarget", t, TopLeft, new Vector2(40, -124), new Vector2(30, 30));
        gc.Cashparticle = burst;
    }

    private static HealthManager BuildRepair(GameController gc, Transform t, Transform root, Image bar)
    {
        // The manager sits under root and not on a panel, so hiding the panels leaves it running.
        // It is created first because the buttons below bind to its methods.
        var health = new GameObject("HealthManager", root).AddComponent<HealthManager>();
        health.HealthBarFiller = bar;

        var repair = Box("RepairPanel", t, Centre, Vector2.Zero, new Vector2(600, 300), new Color(0.05f, 0.07f, 0.12f, 0.92f), active: false);
        Label("Title", repair.Transform, Top, new Vector2(0, -16), new Vector2(560, 50), "<color=#ff6050>CAR WRECKED</color>", 40);
        Label("Text", repair.Transform, Top, new Vector2(0, -70), new Vector2(560, 40), "Repair it to drive on.", 22);
        Button("RepairOnAdd", repair.Transform, Bottom, new Vector2(-190, 30), new Vector2(170, 60), "REPAIR (AD)", ButtonOrange, health.RepairOnAdd, fontSize: 20);
        // The price in the caption is plain text, so a change to the amount in RepairOnCash has to
        // be repeated here. The three buttons are 170 wide and 190 apart, leaving gaps of 20.
        Button("RepairOnCash", repair.Transform, Bottom, new Vector2(0, 30), new Vector2(170, 60), "REPAIR 500", ButtonGreen, health.RepairOnCash, fontSize: 20);
        Button("DamageFail", repair.Transform, Bottom, new Vector2(190, 30), new Vector2(170, 60), "GIVE UP", ButtonRed, health.DamageFail, fontSize: 20);
        repair.AddComponent<PlayerSound>();
        health.RepairPanel = repair;

        var fail = Box("failPanel", t, Centre, Vector2.Zero, new Vector2(560, 260), new Color(0.05f, 0.07f, 0.12f, 0.92f), active: false);
        Label("Title", fail.Transform, Top, new Vector2(0, -20), new Vector2(520, 50), "<color=#ff6050>FAILED</color>", 40);
        // Unlike the repair buttons, these two call the game controller, as they leave the current
        // run and do not mend the car.
        Button("Restart", fail.Transform, Bottom, new Vector2(-110, 30), new Vector2(190, 60), "RESTART", ButtonBlue, gc.restart);
        Button("Menu", fail.Transform, Bottom, new Vector2(110, 30), new Vector2(190, 60), "MENU", ButtonGrey, gc.mainMenu);
        health.failPanel = fail;
        return health;
    }

    /// <summary>
    /// Prepares the wasted overlay and its sound; the overlay stays active but transparent, while
    /// the banner is switched off until needed.
    /// </summary>
    private static WastedEffect BuildWasted(GameController gc, Transform root)
    {
        var canvas = Canvas("WastedCanvas", root, WastedSortOrder);
        var overlay = FullScreen("EffcetCanvas", canvas.Transform, new Color(0.05f, 0f, 0f, 0.35f));
        var group = overlay.AddComponent<CanvasGroup>();
        // The overlay fills the screen above the other panels, so without this it would swallow
        // every click even at zero alpha.
        group.BlocksRaycasts = false;
        group.Alpha = 0f;
        var banner = Box("WastedTextPanel", canvas.Transform, Centre, Vector2.Zero, new Vector2(1400, 150), new Color(0f, 0f, 0f, 0.7f), active: false);
        Label("Text", banner.Transform, Centre, Vector2.Zero, new Vector2(900, 140), "<color=#e02020>WASTED</color>", 110);
        gc.Game_Elements.WastedTextPanel = banner;

        var go = new GameObject("WastedEffect", root);
        // Added before WastedEffect, so the sound source is already on the object when that
        // component starts up.
        var source = go.AddComponent<AudioSource>();
        source.Clip = SoundBank.Wasted;
        var wasted = go.AddComponent<WastedEffect>();
        wasted.EffcetCanvas = group;
        // The camera is copied from gc at this moment, so a car camera assigned later would not
        // reach the effect.
        wasted.EffectCam = gc.CarCam;
        return wasted;
    }
}

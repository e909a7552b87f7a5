/*
 * Creates the gameplay interface in code and hands its parts to the objects that run the game.
 * Build calls one builder per canvas, and the builders store what they make in fields of the
 * GameController, ControlHandler and CharStats passed in, with button clicks bound to those
 * objects' methods. Build then collects buttons and canvases for the gamepad shortcuts and the PC
 * layer, so it depends on the builders having run first. Several links go by object name, here and
 * in GameplayScene, so renaming an object can break a lookup elsewhere. SliderBar and Pedal are
 * shared helpers for composite controls.
 */
using System.Numerics;
using static CityRoam.scenes.UiKit;

namespace CityRoam.scenes;

/// <summary>The gameplay scene's canvases: on foot, in the car, on the bike, messages, the cut scene and the menus.</summary>
internal static class GameplayHud
{
    /// <summary>
    /// The three components must already exist, and gc.Game_Elements must be set, because the cut
    /// scene and menu builders write into it. GameplayScene reads the results straight afterwards:
    /// it copies ch.EnterBtn to gc.EnterBtn, adds gc.TpsCanvas to the cut scene list and looks up
    /// PcPlayLayer under the same root.
    /// </summary>
    public static void Build(GameController gc, ControlHandler handler, CharStats ch, Transform root)
    {
        // Must run before the gamepad block below, which reads EnterBtn, BikeEnter and UnlockPanel
        // from ch and would hit a null reference if they were not yet filled in.
        BuildOnFoot(gc, handler, ch, root);
        var car = BuildCar(gc, root);
        var bike = BuildBike(gc, root);
        BuildMessages(gc, root);
        BuildCutScene(gc, root);
        BuildMenus(gc, root);

        // Gathers the five buttons that share the EnterExit action: enter car, ride bike, unlock,
        // get out and get off. They live on different canvases, so the list is put together here,
        // where the builders' results meet.
        var pad = new GameObject("GamepadShortcuts", root).AddComponent<GamepadShortcuts>();
        pad.EnterExitButtons.Add(ch.EnterBtn!.GetComponent<Button>()!);
        pad.EnterExitButtons.Add(ch.BikeEnter!.GetComponent<Button>()!);
        // The unlock button is not kept in a field, so it is found by its child name, "Unlock".
        // Renaming it in BuildOnFoot makes Find come back empty and this line throw.
        pad.EnterExitButtons.Add(ch.UnlockPanel!.Transform.Find("Unlock")!.GameObject.GetComponent<Button>()!);
        pad.EnterExitButtons.Add(car.exit);
        pad.EnterExitButtons.Add(bike);
        // gc.CarShuffle is assigned in BuildCar, so that call has to come first.
        pad.SwapButton = gc.CarShuffle!.GetComponent<Button>();

        // The object's name matters: GameplayScene.WireHudKey finds "PcPlayLayer" under this root
        // without a null check, then adds the canvases that the hide-HUD key covers.
        var layer = new GameObject("PcPlayLayer", root).AddComponent<PcPlayLayer>();
        // These names must match the ones given to Canvas in the builders. A name that is not
        // found is skipped without an error, and that canvas is then missing from layer.hud.
        foreach (var name in (string[])["TpsCanvas", "RccCanvas", "BikeCanvas"])
            if (root.Find(name)?.GameObject.GetComponent<Canvas>() is { } hud)
                layer.hud.Add(hud);
        // The CanvasGroup goes on the parent of the three steering schemes, so one component
        // covers them all. If "OnScreenControls" is not found, touchControls stays null.
        layer.touchControls = car.canvas.Transform.Find("OnScreenControls")?.GameObject.AddComponent<CanvasGroup>();
    }

    /// <summary>
    /// Fills the on-foot fields of gc, handler and ch. This canvas is not created inactive as the
    /// car's and bike's are, since the player starts on foot; the parts that depend on a situation,
    /// such as swimming or standing by a car, start hidden instead.
    /// </summary>
    private static void BuildOnFoot(GameController gc, ControlHandler handler, CharStats ch, Transform root)
    {
        var canvas = Canvas("TpsCanvas", root, 10);
        gc.TpsCanvas = canvas;
        gc.MyCanvasTps = canvas.AddComponent<CanvasGroup>();
        var t = canvas.Transform;

        var main = Rect("TPS_MainPanel", t, BottomLeft, new Vector2(20, 20), new Vector2(420, 70)).GameObject;
        main.AddComponent<Image>().Color = new Color(0, 0, 0, 0.35f);
        // Used twice: called once for the label's first text, and handed to KeyHintText as a
        // delegate so the text can be made again from the current key labels. It is static, so it
        // captures nothing from this method.
        static string FootKeys() => $"{KeyMap.Label(GameAction.Move)}  walk    {KeyHintText.MouseLook}  look\n{KeyMap.Label(GameAction.Run)}  run    {KeyMap.Label(GameAction.JumpOnFoot)}  jump    {KeyMap.Label(GameAction.EnterExit)}  enter";
        var footKeys = main.AddComponent<KeyHintText>();
        footKeys.make = FootKeys;
        footKeys.label = Label("Keys", main.Transform, Centre, Vector2.Zero, new Vector2(400, 60), FootKeys(), 18);
        handler.TPS_MainPanel = main;

        var actions = Rect("Shooting_Controls", t, BottomRight, new Vector2(-20, 20), new Vector2(150, 70)).GameObject;
        actions.AddComponent<Image>().Color = new Color(0, 0, 0, 0.35f);
        Label("Jump", actions.Transform, Centre, Vector2.Zero, new Vector2(140, 60), $"JUMP\n[{KeyMap.Label(GameAction.JumpOnFoot)}]", 18);
        handler.Shooting_Controls = actions;
        handler.GunEqiupArea = Box("GunEqiupArea", t, BottomRight, new Vector2(-180, 20), new Vector2(70, 70), new Color(0.1f, 0.1f, 0.1f, 0.35f));
        Label("Hands", handler.GunEqiupArea.Transform, Centre, Vector2.Zero, new Vector2(70, 70), "no\nweapon", 14);

        // Takes the same bottom-right corner as Shooting_Controls, so it starts hidden; showing
        // both panels at once would draw one over the other.
        var swim = Rect("Swimming_Controls", t, BottomRight, new Vector2(-20, 20), new Vector2(220, 70), active: false).GameObject;
        swim.AddComponent<Image>().Color = new Color(0.05f, 0.3f, 0.5f, 0.6f);
        Label("Swim", swim.Transform, Centre, Vector2.Zero, new Vector2(210, 60), "SWIMMING\nW A S D  swim", 18);
        handler.Swimming_Controls = swim;
        handler.WaterBubbles = FullScreen("WaterBubbles", t, new Color(0.1f, 0.35f, 0.55f, 0.35f), active: false);

        // EnterBtn and BikeEnter have the same place, size and key. Both start hidden, and code
        // that shows one should hide the other, or they overlap and answer the same key press.
        ch.EnterBtn = Button("EnterBtn", t, new Vector2(1, 0.5f), new Vector2(-40, -40), new Vector2(220, 70), "ENTER CAR", ButtonGreen, gc.EnterCar, KeyMap.Key(GameAction.EnterExit), active: false).GameObject;
        ch.BikeEnter = Button("BikeEnter", t, new Vector2(1, 0.5f), new Vector2(-40, -40), new Vector2(220, 70), "RIDE BIKE", ButtonGreen, gc.EnterBike, KeyMap.Key(GameAction.EnterExit), active: false).GameObject;
        ch.BikeAdTxt = Label("BikeAdTxt", t, new Vector2(1, 0.5f), new Vector2(-40, 20), new Vector2(240, 30), "a short ad plays first", 16).GameObject;
        ch.BikeAdTxt.SetActive(false);

        var unlock = Box("UnlockPanel", t, new Vector2(1, 0.5f), new Vector2(-40, -20), new Vector2(300, 150), Panel, active: false);
        Label("Text", unlock.Transform, Top, new Vector2(0, -10), new Vector2(280, 60), "This car is locked.\nUnlock it with a short ad.", 18);
        Button("Unlock", unlock.Transform, Bottom, new Vector2(0, 14), new Vector2(200, 56), "UNLOCK", ButtonOrange, ch.UnlockThroughAD, KeyMap.Key(GameAction.EnterExit));
        ch.UnlockPanel = unlock;

        // The offset of 236 down keeps the button below the 200 by 200 minimap that GameplayScene
        // puts in the same top-right corner, leaving 36 for the map's margin. The car and bike
        // canvases repeat the button at the same spot, so it does not move when the player changes
        // vehicle.
        Button("PauseBtn", t, TopRight, new Vector2(-20, -236), new Vector2(64, 64), "II", ButtonGrey, gc.pause, KeyMap.Key(GameAction.Pause), fontSize: 28);

        var hint = Box("ControlsHint", t, Centre, new Vector2(0, 110), new Vector2(600, 280), Panel);
        Label("Title", hint.Transform, Top, new Vector2(0, -12), new Vector2(540, 34), "<color=yellow>Controls</color>", 26);
        // Reads the settings and key labels on each call. With MouseLook on, the second line
        // starts "Move the mouse"; with it off, "Hold the right mouse button".
        static string HintBody() =>
            $"On foot: {KeyMap.Label(GameAction.Move)} or left stick to walk, {KeyMap.Label(GameAction.Run)} to run.\n" +
            $"{(PcSettings.Current.MouseLook ? "Move the mouse" : "Hold the right mouse button")} or use the right stick to look ({KeyMap.Label(GameAction.LookLeft)} {KeyMap.Label(GameAction.LookRight)} {KeyMap.Label(GameAction.LookUp)} {KeyMap.Label(GameAction.LookDown)}).\n" +
            $"{KeyMap.Hint(GameAction.EnterExit)} gets into a car or onto the bike and out again.\n" +
            $"Driving: {KeyMap.Label(GameAction.Gas)} {KeyMap.Label(GameAction.Brake)} gas and brake, {KeyMap.Label(GameAction.SteerLeft)} {KeyMap.Label(GameAction.SteerRight)} steer, {KeyMap.Label(GameAction.Handbrake)} handbrake,\n{KeyMap.Label(GameAction.Nitro)} NOS, {KeyMap.Label(GameAction.SwapCar)} swap into the car beside you, {KeyMap.Label(GameAction.ResetCar)} reset.\n" +
            $"{KeyMap.Hint(GameAction.Pause)} pauses.";
        var body = hint.AddComponent<KeyHintText>();
        body.make = HintBody;
        body.label = Label("Body", hint.Transform, Top, new Vector2(0, -50), new Vector2(580, 170), HintBody(), 17);
        // Added before the Close button because the button's click is bound to this instance's
        // Close method.
        var hintComp = hint.AddComponent<ControlsHint>();
        Button("Close", hint.Transform, Bottom, new Vector2(0, 12), new Vector2(140, 40), "GOT IT", ButtonBlue, hintComp.Close);
    }


    /// <summary>
    /// Returns two things Build still needs: the canvas, to find the on-screen controls under it,
    /// and the exit button, for the gamepad list. The canvas starts inactive, as the player begins
    /// on foot.
    /// </summary>
    private static (GameObject canvas, Button exit) BuildCar(GameController gc, Transform root)
    {
        var canvas = Canvas("RccCanvas", root, 10, active: false);
        gc.RccCanvas = canvas;
        gc.MyCanvas = canvas.AddComponent<CanvasGroup>();
        var t = canvas.Transform;

        var speedBox = Box("Speedometer", t, Bottom, new Vector2(0, 20), new Vector2(240, 90), Panel);
        var speed = Label("Speed", speedBox.Transform, Centre, Vector2.Zero, new Vector2(230, 80), "0 km/h", 40);
        SpeedReadout.Prepare();
        var readout = speedBox.AddComponent<SpeedReadout>();
        readout.Label = speed;

        var exit = Button("ExitBtn", t, new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(200, 64), "GET OUT", ButtonRed, gc.ExitCar, KeyMap.Key(GameAction.EnterExit));
        gc.ExitBtn = exit.GameObject;
        gc.CarShuffle = Button("CarShuffle", t, new Vector2(1, 0.5f), new Vector2(-40, -80), new Vector2(200, 64), "SWAP CAR", ButtonOrange, gc.carSwiped, KeyMap.Key(GameAction.SwapCar), active: false).GameObject;
        // Declared before the button because the two need each other: the click handler calls the
        // NosButton, which can only be added once the button's object exists. The lambda captures
        // the variable, not its value, so it sees the component assigned below, and the null check
        // covers a click before that.
        NosButton? nosHold = null;
        gc.nos = Button("NosBtn", t, BottomRight, new Vector2(-40, 40), new Vector2(120, 120), "NOS", new Color(0.1f, 0.55f, 0.9f, 0.95f), () => nosHold?.ClickNosOneTime(), KeyMap.Key(GameAction.Nitro), fontSize: 30);
        gc.nos.Interactable = false;
        nosHold = gc.nos.GameObject.AddComponent<NosButton>();
        nosHold.Role = VehicleInput.Nos;
        nosHold.NosBtn = true;
        nosHold.Button = gc.nos;
        nosHold.NosButtn = gc.nos.GameObject;
        var gauge = Box("NosGauge", t, BottomRight, new Vector2(-40, 20), new Vector2(120, 12), new Color(1f, 1f, 1f, 0.9f));
        nosHold.NosFill = gauge.GetComponent<Image>();
        // The click does nothing on purpose. The handbrake is a held control, so the
        // UIButtonController added below, with the Handbrake role, does the work.
        var handbrake = Button("HandbrakeBtn", t, BottomRight, new Vector2(-180, 40), new Vector2(120, 70), "HANDBRAKE", ButtonGrey, static () => { }, KeyMap.Key(GameAction.Handbrake), fontSize: 16);
        var hold = handbrake.GameObject.AddComponent<UIButtonController>();
        hold.Role = VehicleInput.Handbrake;
        hold.Button = handbrake;
        Button("PauseBtn", t, TopRight, new Vector2(-20, -236), new Vector2(64, 64), "II", ButtonGrey, gc.pause, KeyMap.Key(GameAction.Pause), fontSize: 28);

        // The three steering schemes; the vehicle package reads which one is selected. On a desktop they show only
        // when the player asks for them, so they hang under one switch of their own.
        var onScreen = Rect("OnScreenControls", t, Centre, Vector2.Zero, Vector2.Zero).Stretch();
        // From here until t is set back to the canvas, whatever is created under t becomes a child
        // of OnScreenControls and is shown or hidden with it. Parts of the HUD that must stay
        // visible belong outside this stretch.
        t = onScreen.Transform;
        var touch = Rect("TouchControls", t, BottomLeft, new Vector2(20, 20), new Vector2(560, 120), active: false).GameObject;
        // Buttons are 90 wide, so offsets 0 and 100 leave a gap of 10 within the steering pair,
        // and 220 and 320 do the same for the pedals. Between the pairs the gap is 30, from 190 to
        // 220.
        Pedal("LeftBtn", touch.Transform, new Vector2(0, 0), "<", VehicleInput.Left);
        Pedal("RightBtn", touch.Transform, new Vector2(100, 0), ">", VehicleInput.Right);
        Pedal("BrakeBtn", touch.Transform, new Vector2(220, 0), "BRAKE", VehicleInput.Brake);
        Pedal("GasBtn", touch.Transform, new Vector2(320, 0), "GAS", VehicleInput.Gas);
        var wheel = Rect("SteeringWheel", t, BottomLeft, new Vector2(30, 30), new Vector2(200, 200), active: false).GameObject;
        wheel.AddComponent<Image>().Color = new Color(1, 1, 1, 0.2f);
        Label("Wheel", wheel.Transform, Centre, Vector2.Zero, new Vector2(190, 190), "steering\nwheel\n(mouse / stick)", 18);
        var tilt = Rect("Tilt", t, BottomLeft, new Vector2(30, 30), new Vector2(260, 60), active: false).GameObject;
        tilt.AddComponent<Image>().Color = new Color(1, 1, 1, 0.2f);
        Label("TiltText", tilt.Transform, Centre, Vector2.Zero, new Vector2(250, 50), "tilt: mouse X / stick", 18);
        // The order counts: buttons, wheel, tilt gives indexes 0, 1 and 2, the same numbers the
        // pause menu's scheme buttons pass to control_Change. Change both places together.
        gc.controls.Add(touch);
        gc.controls.Add(wheel);
        gc.controls.Add(tilt);
        // Back to the canvas, so that the key hints below do not disappear along with the
        // on-screen controls.
        t = canvas.Transform;

        // Above the speed readout, clear of the phone and coin counter at the top left.
        static string DriveKeys() => $"{KeyMap.Label(GameAction.Gas)}/{KeyMap.Label(GameAction.Brake)} drive  {KeyMap.Label(GameAction.SteerLeft)}/{KeyMap.Label(GameAction.SteerRight)} steer  {KeyMap.Label(GameAction.Handbrake)} handbrake  {KeyMap.Label(GameAction.Nitro)} NOS  {KeyMap.Label(GameAction.ResetCar)} reset  {KeyMap.Label(GameAction.CameraView)} view";
        var driveKeys = Label("DriveKeys", t, Bottom, new Vector2(0, 140), new Vector2(600, 30), DriveKeys(), 16);
        // Unlike the on-foot hints, this component sits on the label's own object, so the label
        // has to be made first.
        var liveDrive = driveKeys.GameObject.AddComponent<KeyHintText>();
        liveDrive.make = DriveKeys;
        liveDrive.label = driveKeys;
        return (canvas, exit);
    }

    /// <summary>
    /// The bike's smaller counterpart of BuildCar: no steering schemes, NOS or handbrake. It
    /// returns the get-off button for the gamepad list in Build.
    /// </summary>
    private static Button BuildBike(GameController gc, Transform root)
    {
        var canvas = Canvas("BikeCanvas", root, 10, active: false);
        gc.BikeCanvas = canvas;
        var t = canvas.Transform;
        var speedBox = Box("Speedometer", t, Bottom, new Vector2(0, 20), new Vector2(240, 90), Panel);
        SpeedReadout.Prepare();
        var readout = speedBox.AddComponent<SpeedReadout>();
        // The car and bike share the SpeedReadout component; this flag marks the one that belongs
        // to the bike.
        readout.ForBike = true;
        readout.Label = Label("Speed", speedBox.Transform, Centre, Vector2.Zero, new Vector2(230, 80), "0 km/h", 40);
        var exit = Button("ExitBikeBtn", t, new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(200, 64), "GET OFF", ButtonRed, gc.ExitBike, KeyMap.Key(GameAction.EnterExit));
        Button("PauseBtn", t, TopRight, new Vector2(-20, -236), new Vector2(64, 64), "II", ButtonGrey, gc.pause, KeyMap.Key(GameAction.Pause), fontSize: 28);
        // Where the car's keys are, above the speed readout: the top left is the phone's and the coins'.
        Label("RideKeys", t, Bottom, new Vector2(0, 140), new Vector2(560, 30), $"{KeyMap.Label(GameAction.Gas)}/{KeyMap.Label(GameAction.Brake)} throttle-brake  {KeyMap.Label(GameAction.SteerLeft)}/{KeyMap.Label(GameAction.SteerRight)} lean  {KeyMap.Label(GameAction.ResetCar)} reset", 16);
        return exit;
    }

    /// <summary>
    /// These items have a canvas of their own that is not created inactive, so they do not depend
    /// on which of the on-foot, car or bike canvases is showing. Both start hidden and are switched
    /// through the fields on gc.
    /// </summary>
    private static void BuildMessages(GameController gc, Transform root)
    {
        var canvas = Canvas("MessageCanvas", root, 20);
        var t = canvas.Transform;
        // Stands left of the pause button: that one covers 20 to 84 from the right edge, and this
        // starts at 100, a gap of 16.
        gc.Retry_Cam = Button("Retry_Cam", t, TopRight, new Vector2(-100, -236), new Vector2(100, 64), "RESET", ButtonGrey, gc.CarPosReset, KeyMap.Key(GameAction.ResetCar), active: false).GameObject;
        var msg = Box("CarSpeedExit", t, Centre, new Vector2(0, 150), new Vector2(460, 70), new Color(0.7f, 0.1f, 0.1f, 0.85f), active: false);
        Label("Text", msg.Transform, Centre, Vector2.Zero, new Vector2(450, 60), "Slow down to get out!", 28);
        gc.CarSpeedExit = msg;
    }

    /// <summary>
    /// The canvas itself stays active while its panel and skip button start hidden. WireHudKey
    /// leaves it out by its name, "CutSceneCanvas", so hiding the HUD does not hide the transition
    /// or the skip button.
    /// </summary>
    private static void BuildCutScene(GameController gc, Transform root)
    {
        var canvas = Canvas("CutSceneCanvas", root, 30);
        var t = canvas.Transform;
        gc.Game_Elements.TransitionPanel = FullScreen("TransitionPanel", t, Color.black, active: false);
        var skip = Button("SkipCutSceneBtn", t, BottomRight, new Vector2(-30, 30), new Vector2(190, 60), "SKIP  >>", ButtonGrey, gc.SkipCutScene, KeyCode.Return, active: false);
        skip.GameObject.AddComponent<EnterBtnFalse>();
        gc.SkipCutSceneBtn = skip.GameObject;
    }

    /// <summary>
    /// Builds the pause menu, the pages opened from it, the rating dialog and the loading screen.
    /// Its canvas, too, is left out of the hide-HUD key by name, so "MenuCanvas" must match the
    /// check in WireHudKey.
    /// </summary>
    private static void BuildMenus(GameController gc, Transform root)
    {
        var canvas = Canvas("MenuCanvas", root, 40);
        var t = canvas.Transform;

        var pause = Modal(FullScreen("PauseMenu", t, new Color(0, 0, 0, 0.55f), active: false));
        gc.Game_Elements.PauseMenu = pause;
        var card = Box("Card", pause.Transform, Centre, Vector2.Zero, new Vector2(560, 600), Panel);
        var c = card.Transform;
        Label("Title", c, Top, new Vector2(0, -14), new Vector2(520, 44), "PAUSED", 34);
        Label("VolumeLabel", c, Top, new Vector2(-170, -80), new Vector2(160, 30), "Volume", 20, TextAnchor.MiddleLeft);
        gc.volumeSlider = SliderBar("Volume", c, new Vector2(70, -80), new Vector2(320, 26));
        // The event's value is dropped, as ChangeVolume takes no argument; the new value is
        // available through gc.volumeSlider, which is assigned just before.
        gc.volumeSlider.OnValueChanged.AddListener(_ => gc.ChangeVolume());
        Label("SchemeLabel", c, Top, new Vector2(0, -130), new Vector2(520, 30), "Steering", 20);
        Button("Scheme0", c, Top, new Vector2(-170, -180), new Vector2(150, 48), "BUTTONS", ButtonBlue, () => gc.control_Change(0));
        Button("Scheme1", c, Top, new Vector2(0, -180), new Vector2(150, 48), "WHEEL", ButtonBlue, () => gc.control_Change(1));
        Button("Scheme2", c, Top, new Vector2(170, -180), new Vector2(150, 48), "TILT", ButtonBlue, () => gc.control_Change(2));
        Label("HandlingLabel", c, Top, new Vector2(0, -235), new Vector2(520, 30), "Handling:  drift  <  >  stable", 20);
        var scroll = Rect("Behaviour", c, Top, new Vector2(0, -272), new Vector2(320, 26));
        scroll.GameObject.AddComponent<Image>().Color = new Color(0.25f, 0.25f, 0.3f);
        var handle = new GameObject("Handle", scroll.Transform).AddComponent<UIRect>();
        handle.GameObject.AddComponent<Image>().Color = new Color(0.9f, 0.6f, 0.2f);
        var bar = scroll.GameObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        // Two steps make this a switch rather than a range: 0 is drift at the left, 1 is stable at
        // the right. A size of 0.5 lets the handle fill half of the 320 wide track, 160, so it
        // covers one side or the other.
        bar.NumberOfSteps = 2;
        bar.Size = 0.5f;
        bar.Value = 1f;
        // Attached after the starting value is set, so setting 1 while the menu is built does not
        // call SetBehaviorType before gc.BehaviourScrollbar is assigned.
        bar.OnValueChanged.AddListener(_ => gc.SetBehaviorType());
        gc.BehaviourScrollbar = bar;
        // Bound to Escape directly and not through KeyMap, so rebinding the Pause action does not
        // change this key.
        Button("Resume", c, Bottom, new Vector2(-140, 150), new Vector2(240, 56), "RESUME", ButtonGreen, gc.resume, KeyCode.Escape);
        // The settings and controls pages are built under the menu canvas, not inside the card,
        // and receive the pause menu as an argument. Each is built before its button because the
        // click captures the returned object and activates it.
        var display = PcSettingsPageBuilder.Build(t, pause, null);
        Button("PauseSettingsBtn", c, Bottom, new Vector2(140, 150), new Vector2(240, 56), "DISPLAY AND SOUND", ButtonBlue, () => display.SetActive(true), fontSize: 18);
        var controls = ControlsPageBuilder.Build(t, pause);
        Button("PauseControlsBtn", c, Bottom, new Vector2(0, 226), new Vector2(240, 52), "CONTROLS", ButtonBlue, () => controls.SetActive(true), fontSize: 20);
        Button("Restart", c, Bottom, new Vector2(-140, 70), new Vector2(240, 56), "RESTART", ButtonOrange, gc.restart);
        Button("MainMenuBtn", c, Bottom, new Vector2(140, 70), new Vector2(240, 56), "MAIN MENU", ButtonGrey, gc.mainMenu);
        Label("Hint", c, Bottom, new Vector2(0, 20), new Vector2(520, 30), $"{KeyMap.Label(GameAction.EnterExit)} enter / leave  -  {KeyMap.Label(GameAction.SwapCar)} swap  -  {KeyMap.Label(GameAction.Handbrake)} handbrake  -  {KeyMap.Label(GameAction.Nitro)} NOS", 16);

        // Passing the pause menu as opensOver ties this dialog to it. Both have a button on
        // Escape, LATER here and RESUME there, so the relation matters when the two are open
        // together.
        var rate = Modal(FullScreen("RateUsPanel", t, new Color(0, 0, 0, 0.55f), active: false), opensOver: pause);
        gc.Game_Elements.RateUsPanel = rate;
        var rc = Box("Card", rate.Transform, Centre, Vector2.Zero, new Vector2(480, 240), Panel).Transform;
        Label("Title", rc, Top, new Vector2(0, -20), new Vector2(440, 80), "Enjoying CityRoam?\nTell us what you think.", 26);
        // The openLink call is wrapped in a lambda and given to LeavesTheGame.Link, so building
        // the menu does not open the page.
        Button("Rate", rc, Bottom, new Vector2(-110, 24), new Vector2(190, 56), "RATE", ButtonGreen, LeavesTheGame.Link(() => gc.openLink("https://example.org/cityroam/rate")));
        Button("Later", rc, Bottom, new Vector2(110, 24), new Vector2(190, 56), "LATER", ButtonGrey, gc.RateUsPanelOff, KeyCode.Escape);

        gc.Game_Elements.LoadingScreen = FrontendKit.LoadingPanel(t, 1);
    }

    // A held on-screen control; its key does the same, so its label names the key.
    private static void Pedal(string name, Transform parent, Vector2 pos, string caption, VehicleInput role)
    {
        // The key is looked up from the role, so the caption cannot drift from the control's
        // default key. It appears on a second line under the caption, and is used here for the
        // text alone.
        var key = UIButtonController.DefaultKey(role).ToString();
        var b = Button(name, parent, BottomLeft, pos, new Vector2(90, 100), caption + "\n" + key, new Color(0.1f, 0.12f, 0.16f, 0.45f), static () => { }, fontSize: 17);
        // Does the real work of the pedal: the button's own click is empty, and the role tells
        // this component which vehicle input it stands for.
        var hold = b.GameObject.AddComponent<UIButtonController>();
        hold.Role = role;
        hold.Button = b;
    }

    /// <summary>
    /// Makes a slider placed from the top of its parent, starting full at 1 and with no listeners.
    /// The caller attaches its own, as the volume slider in BuildMenus does.
    /// </summary>
    public static Slider SliderBar(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var rect = Rect(name, parent, Top, pos, size);
        rect.GameObject.AddComponent<Image>().Color = new Color(0.25f, 0.25f, 0.3f);
        var fill = new GameObject("Fill", rect.Transform).AddComponent<UIRect>().Stretch();
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Color = new Color(0.2f, 0.6f, 1f);
        // The fill and the handle ignore the pointer so that presses land on the track's image,
        // which shares its object with the Slider.
        fillImage.RaycastTarget = false;
        var handle = new GameObject("Handle", rect.Transform).AddComponent<UIRect>();
        handle.SizeDelta = new Vector2(14, 8);
        handle.GameObject.AddComponent<Image>().RaycastTarget = false;
        var slider = rect.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        // Sets the starting value without raising OnValueChanged, so creating a slider never
        // counts as a change by the player.
        slider.SetValueWithoutNotify(1f);
        return slider;
    }
}

/*
 * Builds the level canvas in code and hands the pieces to the objects that drive them later. Build
 * is the entry point: it makes the canvas, timer and banners, then runs one builder per group of
 * panels. References go into the GameController, its Game_Elements, and the AutoAdWithSpin and
 * ScoreManager components created on the way. Most panels start inactive, and buttons call back
 * into those objects. GameController's Game_Elements, ToyCarSprites and ToyCarHome are read during
 * the build, so they have to be filled first. Several lists are appended to, so a second run on
 * the same controller would add a second set.
 */
using System.Collections.Immutable;
using System.Numerics;
using static CityRoam.scenes.UiKit;

namespace CityRoam.scenes;

/// <summary>
/// The panels of levels and missions: timer, start countdown, banners, result, failure and parking result panels,
/// mission offers and calls, the free-cash offers, the free-video ladder and the drift score.
/// </summary>
internal static class LevelHudBuilder
{
    private static readonly Color Gold = new(1f, 0.8f, 0.2f);

    // Mission HUDs sit on the left, below the phone, wallet and the economy buttons.
    private static readonly Vector2 MissionHudAnchor = new(0, 0.5f);
    /// <summary>
    /// Offset from the middle of the left edge: 20 inwards and 130 down, as y grows upwards. The
    /// toy car panels and both mission stat boxes share this spot, so two of them shown together
    /// would cover each other.
    /// </summary>
    private static readonly Vector2 MissionHudAt = new(20, -130);

    public static void Build(GameController gc, MissionsData data, Transform root)
    {
        var canvas = Canvas("LevelCanvas", root, 25);
        var t = canvas.Transform;
        var e = gc.Game_Elements;

        // Below the top banner strip, which sits at the top centre.
        e.Timer = Box("Timer", t, Top, new Vector2(0, -96), new Vector2(200, 60), Panel, active: false);
        e.Timer_txt = Label("Timer_txt", e.Timer.Transform, Centre, Vector2.Zero, new Vector2(190, 56), "00:00", 40);

        // The countdown component sits on the box itself and writes to the big label inside it.
        // The game reaches both through gc.StartTimer.
        gc.StartTimer = Box("StartTimer", t, Centre, new Vector2(0, 80), new Vector2(260, 200), new Color(0, 0, 0, 0.45f), active: false);
        var go = Label("Count", gc.StartTimer.Transform, Centre, Vector2.Zero, new Vector2(250, 190), "3", 120);
        go.Color = Gold;
        gc.StartTimer.AddComponent<StartCountdown>().Label = go;

        e.levelCompleteText = Banner("levelCompleteText", t, "LEVEL COMPLETE", new Color(0.1f, 0.55f, 0.2f, 0.9f));
        e.levelFailedText = Banner("levelFailedText", t, "LEVEL FAILED", new Color(0.7f, 0.12f, 0.1f, 0.9f));

        BuildResult(gc, t);
        BuildFailure(gc, t);
        BuildParkResult(gc, t);
        BuildObjective(gc, t);
        BuildMissionHud(gc, t);
        BuildDrift(gc, t, root);

        // Created ahead of the two calls that follow, because BuildOffers and BuildMissionCalls
        // both append panels to its lists. It hangs under root, not under the canvas, so it does
        // not depend on any panel being active.
        var offers = new GameObject("AutoAdWithSpin", root).AddComponent<AutoAdWithSpin>();
        offers.SpinTimeRemaining = data.offerCountdownStart;
        BuildOffers(offers, data, t);
        BuildMissionCalls(gc, offers, data, t);
        BuildFreeVideos(t);
    }

    /// <summary>
    /// Both outcome banners use the same place and size, so only one should be active at a time.
    /// </summary>
    private static GameObject Banner(string name, Transform t, string text, Color color)
    {
        // Below the task toast, which drops in at the top centre when a mission completes.
        var b = Box(name, t, Centre, new Vector2(0, 100), new Vector2(520, 90), color, active: false);
        Label("Text", b.Transform, Centre, Vector2.Zero, new Vector2(510, 80), text, 46);
        return b;
    }

    /// <summary>
    /// Returns the full-screen dimmed panel and hands out the transform of the card inside it.
    /// Callers put their content on c but store and toggle the returned panel, so backdrop and card
    /// come and go together. The title keeps 20 units free on each side: a card 560 wide gets a
    /// title 520 wide.
    /// </summary>
    private static GameObject Card(string name, Transform t, string title, Vector2 size, out Transform c)
    {
        var panel = Modal(FullScreen(name, t, new Color(0, 0, 0, 0.5f), active: false));
        c = Box("Card", panel.Transform, Centre, Vector2.Zero, size, Panel).Transform;
        Label("Title", c, Top, new Vector2(0, -16), new Vector2(size.X - 40, 50), title, 38).Color = Gold;
        return panel;
    }

    private static void BuildResult(GameController gc, Transform t)
    {
        var e = gc.Game_Elements;
        e.LevelComplete = Card("LevelComplete", t, "MISSION COMPLETE", new Vector2(560, 400), out var c);
        // Groups the caption and the amount under one object, so the whole coin row can be
        // switched off in one go.
        e.gameCompleteRewardCoinsObj = Rect("CoinRow", c, Top, new Vector2(0, -100), new Vector2(480, 50)).GameObject;
        Label("CoinsLabel", e.gameCompleteRewardCoinsObj.Transform, Centre, new Vector2(-70, 0), new Vector2(160, 50), "COINS", 28);
        e.levelCompleteReward = Label("levelCompleteReward", e.gameCompleteRewardCoinsObj.Transform, Centre, new Vector2(80, 0), new Vector2(160, 50), "0", 34);
        e.levelCompleteReward.Color = Gold;
        // The gem amount is joined into the text once, during the build, and no reference is kept.
        // The coin amount above differs: its label is stored and starts at "0" for the game to
        // fill in.
        Label("GemsRow", c, Top, new Vector2(0, -160), new Vector2(480, 44), "GEMS   +" + GameController.LevelGems, 28);
        e.doubleRewardBtn = Button("doubleRewardBtn", c, Bottom, new Vector2(0, 110), new Vector2(320, 60), "DOUBLE IT  (video)", ButtonOrange, gc.doubleRewardBtn, KeyMap.Key(GameAction.DoubleReward)).GameObject;
        Button("NextBtn", c, Bottom, new Vector2(-130, 30), new Vector2(220, 56), "NEXT LEVEL", ButtonGreen, gc.NextBtn, KeyCode.Return);
        Button("CloseResult", c, Bottom, new Vector2(130, 30), new Vector2(220, 56), "CONTINUE", ButtonBlue, gc.CloseResult, KeyCode.Escape);
    }

    /// <summary>
    /// The texts are fixed, so only the panel itself is kept. Return restarts and Escape leads to
    /// the main menu; there is no button that merely closes the panel.
    /// </summary>
    private static void BuildFailure(GameController gc, Transform t)
    {
        gc.Game_Elements.LevelFailed = Card("LevelFailed", t, "TIME IS UP", new Vector2(520, 300), out var c);
        Label("Text", c, Top, new Vector2(0, -90), new Vector2(480, 60), "You did not make it in time.", 26);
        Button("RetryBtn", c, Bottom, new Vector2(-130, 30), new Vector2(220, 56), "RESTART", ButtonOrange, gc.restart, KeyCode.Return);
        // A failed run keeps its level, flags and goal as they were when it failed; both ways on reload the city.
        Button("FailedMenuBtn", c, Bottom, new Vector2(130, 30), new Vector2(220, 56), "MAIN MENU", ButtonBlue, gc.mainMenu, KeyCode.Escape);
    }

    private static void BuildParkResult(GameController gc, Transform t)
    {
        gc.Game_Elements.ParkComple = Card("ParkComple", t, "WELL DONE", new Vector2(520, 320), out var c);
        // The amount is literal text and not read from a reward value, so a change to the payout
        // has to be repeated here.
        Label("Reward", c, Top, new Vector2(0, -100), new Vector2(480, 60), "COINS  +400", 30).Color = Gold;
        Button("doubleRewardPark", c, Bottom, new Vector2(0, 100), new Vector2(320, 60), "DOUBLE IT  (video)", ButtonOrange, gc.doubleRewardPark, KeyMap.Key(GameAction.DoubleReward));
        // Uses the same gc.CloseResult as the mission result card, so that method has to cope with
        // either panel being the open one.
        Button("CloseParkResult", c, Bottom, new Vector2(0, 25), new Vector2(220, 56), "CONTINUE", ButtonBlue, gc.CloseResult, KeyCode.Escape);
    }

    private static void BuildObjective(GameController gc, Transform t)
    {
        var e = gc.Game_Elements;
        e.objectivePanel = Box("objectivePanel", t, Top, new Vector2(0, -136), new Vector2(640, 90), Panel, active: false);
        e.objectiveText = Label("objectiveText", e.objectivePanel.Transform, Centre, Vector2.Zero, new Vector2(620, 80), "", 24);
        // Both answers go to static members of LevelOfferZone, so the panel holds no reference to
        // the level on offer. The offset of -50 hangs the buttons below the panel's lower edge,
        // which leaves the panel's full height to the text.
        Button("PlayLevelBtn", e.objectivePanel.Transform, BottomRight, new Vector2(-10, -50), new Vector2(120, 40), "PLAY", ButtonGreen, LevelOfferZone.PlayCurrent, KeyMap.Key(GameAction.LevelPlay));
        Button("NotNowBtn", e.objectivePanel.Transform, BottomLeft, new Vector2(10, -50), new Vector2(120, 40), "NOT NOW", ButtonGrey, LevelOfferZone.DeclineCurrent, KeyMap.Key(GameAction.LevelNotNow));
        // A thin strip under the timer: the road ahead stays in view, with the arrows hanging over it.
        gc.ObjectiveMisiionToy = Box("ObjectiveMisiionToy", t, Top, new Vector2(0, -132), new Vector2(520, 46), Panel, active: false);
        // Shifted 30 to the right to clear the car picture: in the 520 wide strip the text starts
        // at 260 + 30 - 220 = 70, where the picture, 14 in and 56 wide, ends.
        Label("Text", gc.ObjectiveMisiionToy.Transform, Centre, new Vector2(30, 0), new Vector2(440, 40), "Find the toy car and get in", 22);
        // No sprite is set here; the image is kept in gc so that the picture of the wanted car can
        // be put in later.
        gc.CarSwapImage = Rect("CarSwapImage", gc.ObjectiveMisiionToy.Transform, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(56, 34)).GameObject.AddComponent<Image>();
        gc.ObjectiveHomeToy = Box("ObjectiveHomeToy", t, Top, new Vector2(0, -132), new Vector2(520, 46), Panel, active: false);
        Label("Text", gc.ObjectiveHomeToy.Transform, Centre, Vector2.Zero, new Vector2(500, 40), "Bring the toy car home", 22);
        BuildToyCarHud(gc, t);
    }

    // One panel per toy car, shown once the player sits in it: which car it is and how far home is.
    private static void BuildToyCarHud(GameController gc, Transform t)
    {
        // Runs to the same constant as the toy car loop in BuildMissionCalls, so entry k of
        // gc.ToyCarSaveHud and entry k of gc.ObjectivePanelSaveCar both carry the title of toy car
        // k + 1.
        for (var k = 0; k < AutoAdWithSpin.ToyCarMissions; k++)
        {
            var hud = Box("ToyCarSaveHud" + k, t, MissionHudAnchor, MissionHudAt, new Vector2(300, 84), new Color(0.08f, 0.3f, 0.14f, 0.85f), active: false);
            var h = hud.Transform;
            var picture = Rect("ToyCar", h, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(72, 42)).GameObject.AddComponent<Image>();
            // With fewer sprites than toy cars the later panels get no picture, but keep their
            // title and distance. Indexing without the check would throw and stop the whole build.
            picture.Sprite = k < gc.ToyCarSprites.Count ? gc.ToyCarSprites[k] : null;
            Label("Title", h, TopLeft, new Vector2(96, -8), new Vector2(196, 32), "TOY CAR " + (k + 1), 22, TextAnchor.MiddleLeft).Color = Gold;
            Label("Caption", h, BottomLeft, new Vector2(96, 10), new Vector2(70, 30), "HOME", 18, TextAnchor.MiddleLeft);
            var distance = hud.AddComponent<DistanceReadout>();
            distance.Label = Label("Distance", h, BottomLeft, new Vector2(166, 10), new Vector2(126, 30), "", 22, TextAnchor.MiddleLeft);
            // Read once, here. If gc.ToyCarHome is assigned after the build, the readouts keep the
            // earlier value.
            distance.Target = gc.ToyCarHome;
            gc.ToyCarSaveHud.Add(hud);
        }
    }

    private static void BuildMissionHud(GameController gc, Transform t)
    {
        gc.MissionStatObj = Box("MissionStatObj", t, MissionHudAnchor, MissionHudAt, new Vector2(300, 70), Panel, active: false);
        Label("Reach", gc.MissionStatObj.Transform, new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(280, 24), "REACH", 18);
        // The speed shown is only a starting text; the label is kept in gc so that a mission with
        // another target can replace it.
        gc.MissionTarget = Label("MissionTarget", gc.MissionStatObj.Transform, Bottom, new Vector2(0, 8), new Vector2(280, 36), "150 KM/H", 30);
        gc.MissionStatObjCar = Box("MissionStatObjCar", t, MissionHudAnchor, MissionHudAt, new Vector2(300, 60), Panel, active: false);
        Label("Text", gc.MissionStatObjCar.Transform, Centre, Vector2.Zero, new Vector2(290, 50), "Deliver the special car", 22);
    }

    /// <summary>
    /// The score component goes under root and its visuals under the canvas, so hiding the score
    /// box does not touch the component.
    /// </summary>
    private static void BuildDrift(GameController gc, Transform t, Transform root)
    {
        var score = new GameObject("ScoreManager", root).AddComponent<ScoreManager>();
        score.ScoreBG = Box("ScoreBG", t, new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(260, 70), new Color(0.6f, 0.1f, 0.6f, 0.7f), active: false);
        score.ScoreText = Label("ScoreText", score.ScoreBG.Transform, Centre, new Vector2(-20, 0), new Vector2(200, 60), "", 36);
        // A child of the canvas and not of ScoreBG, so hiding the score box leaves it alone. It
        // stays unseen at first because its text is empty, and whoever ends a drift has to clear
        // it separately.
        score.ScoreMultiplierText = Label("ScoreMultiplierText", t, new Vector2(0.5f, 1), new Vector2(160, -170), new Vector2(80, 50), "", 30);
        score.ScoreMultiplierText.Color = Gold;
        // Built without active: false, unlike ScoreBG, because the running total is not tied to a
        // single drift. Only its number label is handed to the score component.
        var total = Box("TotalScore", t, BottomLeft, new Vector2(20, 150), new Vector2(200, 40), Panel);
        Label("Caption", total.Transform, Centre, new Vector2(-50, 0), new Vector2(90, 36), "DRIFT", 18);
        score.TotalScoreText = Label("TotalScoreText", total.Transform, Centre, new Vector2(50, 0), new Vector2(90, 36), "0", 22);
        var burst = Rect("DriftCash", t, new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(40, 40)).GameObject.AddComponent<UIParticleBurst>();
        score.cash = burst;
        // Scoring starts switched off; gc.Manager is the handle through which it can be enabled.
        score.Enabled = false;
        gc.Manager = score;
    }

    /// <summary>
    /// Makes one card per entry of data.offers, all in the centre of the shared FreeCashPanel.
    /// Panel and cards both start inactive, so showing an offer takes two steps: activate the panel
    /// and exactly one card. MyOffers follows the order of data.offers, so the same index fits both
    /// lists.
    /// </summary>
    private static void BuildOffers(AutoAdWithSpin offers, MissionsData data, Transform t)
    {
        offers.AdsLoad = Box("AdsLoad", t, new Vector2(0, 0.5f), new Vector2(20, 120), new Vector2(260, 70), new Color(0.9f, 0.5f, 0.1f, 0.9f), active: false);
        Label("Text", offers.AdsLoad.Transform, Top, new Vector2(0, -6), new Vector2(250, 24), "Something is coming in", 18);
        offers.SpinTimeTxt = Label("SpinTimeTxt", offers.AdsLoad.Transform, Bottom, new Vector2(0, 4), new Vector2(250, 36), "00:00", 30);
        offers.FreeCashPanel = Modal(FullScreen("FreeCashPanel", t, new Color(0, 0, 0, 0.55f), active: false));
        // Attached to the canvas and not to FreeCashPanel, so the burst can still play once the
        // panel is closed.
        offers.CoinAddEffect = Rect("OfferCoinBurst", t, Centre, Vector2.Zero, new Vector2(40, 40)).GameObject.AddComponent<UIParticleBurst>();
        for (var i = 0; i < data.offers.Count; i++)
        {
            var d = data.offers[i];
            var card = Box("Offer" + i, offers.FreeCashPanel.Transform, Centre, Vector2.Zero, new Vector2(560, 320), Panel, active: false);
            var c = card.Transform;
            Label("Title", c, Top, new Vector2(0, -16), new Vector2(520, 50), d.title, 40).Color = Gold;
            Label("Text", c, Top, new Vector2(0, -90), new Vector2(520, 70), d.text, 26);
            // The flag picks both the caption and the handler, which have to stay in step. The 500
            // is literal text in either caption.
            if (d.gems)
                Button("FreeGoldOnAd", c, Bottom, new Vector2(-130, 30), new Vector2(230, 60), "WATCH  +500 GEMS", ButtonGreen, offers.FreeGoldOnAd, KeyCode.Return, fontSize: 20);
            else
                Button("FreeCashOnAd", c, Bottom, new Vector2(-130, 30), new Vector2(230, 60), "WATCH  +500 COINS", ButtonGreen, offers.FreeCashOnAd, KeyCode.Return, fontSize: 20);
            Button("FreeCashPanelOff", c, Bottom, new Vector2(130, 30), new Vector2(230, 60), "NO THANKS", ButtonGrey, offers.FreeCashPanelOff, KeyCode.Escape);
            offers.MyOffers.Add(card);
        }
    }

    /// <summary>The mission calls missions.json may list; BuildMissionCalls has a panel for each.</summary>
    public static readonly ImmutableArray<string> MissionCallNames = ["SpeedOne", "SpeedTwo", "SpeedThree", "DriveOne", "DriveTwo", "DriveThree", "DriveFour"];

    /// <summary>
    /// Creates three families of panels: calls listed in the data, one call per toy car, and
    /// special car offers. A new mission call needs its name in MissionCallNames, an entry in the
    /// dictionary below and, if the game must reach its panel directly, a line among the
    /// objectivePanel assignments.
    /// </summary>
    private static void BuildMissionCalls(GameController gc, AutoAdWithSpin offers, MissionsData data, Transform t)
    {
        var e = gc.Game_Elements;
        // Keys are compared exactly, upper and lower case included, so the data has to spell them
        // as they stand here.
        var calls = new Dictionary<string, (string Title, string Text, Action Accept, Action Decline)>
        {
            ["SpeedOne"] = ("SPEED RUN", "Hit 150 km/h.", gc.AcceptMissionSPEEDONE, gc.DeclineMissionSPEEDONE),
            ["SpeedTwo"] = ("SPEED RUN", "Hit 200 km/h.", gc.AcceptMissionSPEEDtwo, gc.DeclineMissionSPEEDtwo),
            ["SpeedThree"] = ("SPEED RUN", "Hit 250 km/h.", gc.AcceptMissionSPEEDthree, gc.DeclineMissionSPEEDthree),
            ["DriveOne"] = ("DRIVE", "Take the car across town to the green beacon.", gc.AcceptMissionDriveOne, gc.DeclineMissionPlayNowDriveOne),
            ["DriveTwo"] = ("DRIVE", "A client waits up north. Follow the yellow marks.", gc.AcceptMissionDriveTwo, gc.DeclineMissionPlayNowDriveTwo),
            ["DriveThree"] = ("DRIVE", "Down to the harbour road, fast.", gc.AcceptMissionDriveThree, gc.DeclineMissionPlayNowDriveThree),
            ["DriveFour"] = ("DRIVE", "Bring the car back south.", gc.AcceptMissionDriveFour, gc.DeclineMissionPlayNowDriveFour),
        };
        // Remembers the first panel made for each name, since a name may be listed more than once.
        // For SpeedOne, DriveOne, SpeedOne three panels are made and all join offers.Missions, but
        // objectivePanel_SPEEDONE refers to MissionCall0.
        var first = new Dictionary<string, GameObject>();
        for (var i = 0; i < data.missionCalls.Count; i++)
        {
            var key = data.missionCalls[i];
            if (!calls.TryGetValue(key, out var m))
            {
                // An unknown name costs only its own panel. After a skip, object names and list
                // positions differ: with a bad second entry, MissionCall2 lands at index 1 of
                // offers.Missions.
                Log.Warning($"missions.json: unknown mission call {key}");
                continue;
            }
            var panel = CallPanel("MissionCall" + i, t, m.Title, m.Text, m.Accept, m.Decline);
            offers.Missions.Add(panel);
            first.TryAdd(key, panel);
        }
        // A name missing from the data leaves its field null, so code using these fields has to
        // allow for that.
        e.objectivePanel_SPEEDONE = first.GetValueOrDefault("SpeedOne");
        e.objectivePanel_SPEEDTWO = first.GetValueOrDefault("SpeedTwo");
        e.objectivePanel_SPEEDTHREE = first.GetValueOrDefault("SpeedThree");
        e.objPanel_Driving = first.GetValueOrDefault("DriveOne");
        e.objPanel_Driving_Two = first.GetValueOrDefault("DriveTwo");
        e.objPanel_Driving_Three = first.GetValueOrDefault("DriveThree");
        e.objPanel_Driving_Four = first.GetValueOrDefault("DriveFour");
        for (var g = 0; g < AutoAdWithSpin.ToyCarMissions; g++)
        {
            // The lambdas need a copy of their own. A for loop has a single g for all passes, so
            // capturing it would make every button send the final value, ToyCarMissions, instead
            // of its own index.
            var k = g;
            var panel = CallPanel("ToyCarCall" + g, t, "TOY CAR " + (g + 1), "A toy car was left far from home. Fetch it and bring it back.",
                () => gc.AcceptMissionToyOne(k), () => gc.DeclineMissionPlayNowToyOne(k));
            // The same panel object goes into both lists, so hiding it through one hides it for
            // the other as well.
            offers.ToyCarMission.Add(panel);
            gc.ObjectivePanelSaveCar.Add(panel);
        }
        // At most five offers are built; with seven entries in the data, the last two are passed
        // over without a warning. An empty list makes none.
        for (var i = 0; i < data.specialCars.Count && i < 5; i++)
        {
            // Copied for the lambdas for the same reason as in the toy car loop.
            var k = i;
            var d = data.specialCars[i];
            var panel = CallPanel("SpecialCarOffer" + i, t, d.title, d.text, () => gc.AcceptMissionSecificCar(k), () => gc.DeclineMissionSecificCar(k),
                "SPECIAL CAR " + (i + 1));
            gc.SecificCarPanels.Add(panel);
        }
    }

    /// <summary>
    /// Shared layout for every yes or no offer. The heading defaults to a phone call, and special
    /// cars replace it with their number.
    /// </summary>
    private static GameObject CallPanel(string name, Transform t, string title, string text, Action accept, Action decline, string heading = "INCOMING CALL")
    {
        var panel = Modal(Box(name, t, Centre, new Vector2(0, 40), new Vector2(560, 300), new Color(0.06f, 0.1f, 0.16f, 0.95f), active: false));
        var c = panel.Transform;
        Label("Calling", c, Top, new Vector2(0, -14), new Vector2(520, 30), heading, 22).Color = new Color(0.4f, 1f, 0.5f);
        Label("Title", c, Top, new Vector2(0, -54), new Vector2(520, 48), title, 38).Color = Gold;
        Label("Text", c, Top, new Vector2(0, -120), new Vector2(520, 70), text, 24);
        // The panel closes itself before the callback runs, so anything accept() opens, even this
        // same panel, stays open. Closing through the captured panel also works for repeated
        // calls, where the fields in Game_Elements know only the first one.
        Button("AcceptMission", c, Bottom, new Vector2(-130, 26), new Vector2(220, 60), "ACCEPT", ButtonGreen, () => { panel.SetActive(false); accept(); }, KeyCode.Return);
        Button("DeclineMission", c, Bottom, new Vector2(130, 26), new Vector2(220, 60), "DECLINE", ButtonRed, () => { panel.SetActive(false); decline(); }, KeyCode.Escape);
        return panel;
    }

    /// <summary>
    /// Self-contained: nothing is handed to gc. The ladder component sits on the panel, and the
    /// button at the end of this method opens it.
    /// </summary>
    private static void BuildFreeVideos(Transform t)
    {
        var panel = Card("FreeVideoPanel", t, "FREE REWARDS", new Vector2(760, 330), out var c);
        var ladder = panel.AddComponent<GE_VideoAd>();
        (string Caption, Action<GE_VideoAd> Reward)[] steps =
        [
            ("100 GEMS", static v => v.RewardVideo1()), ("500 COINS", static v => v.RewardVideo2()), ("1000 COINS", static v => v.RewardVideo3()),
            ("1500 COINS", static v => v.RewardVideo4()), ("200 GEMS", static v => v.RewardVideo5()),
        ];
        // The order of steps sets the order on screen, the number in each caption and the position
        // in ladder.VideoAdBtns, so caption and reward method have to be moved together.
        for (var i = 0; i < steps.Length; i++)
        {
            var step = steps[i];
            // Five buttons spread evenly around the centre: x runs -280, -140, 0, 140, 280. At 125
            // wide they leave gaps of 15 and stay inside the 760 wide card; a sixth at 420 would
            // not fit. step is declared inside the loop, so each handler keeps its own.
            var b = Button("Video" + (i + 1), c, Centre, new Vector2(-280 + i * 140, -10), new Vector2(125, 150), "", ButtonBlue, () => step.Reward(ladder));
            // Every step starts locked, the first included; it is up to the ladder to unlock
            // buttons through the list it is given below.
            b.Interactable = false;
            // Children: 0 the watched tick (the button's own label), 1 reward, 2 caption, 3 play marker.
            var bt = b.Transform;
            // Taken before any label is added, while the button's own label is its first child.
            // Adding something ahead of it would shift the child order.
            var tick = bt.GetChild(0).GameObject;
            tick.GetComponent<Text>()!.Content = "WATCHED";
            tick.GetComponent<Text>()!.Color = new Color(0.4f, 1f, 0.5f);
            tick.GetComponent<UIRect>()!.Place(Top, new Vector2(0, -10), new Vector2(110, 30));
            // Tick and play marker share the same place and size at the top of the button, so both
            // start hidden and only one should be shown at a time.
            tick.SetActive(false);
            Label("Reward", bt, Centre, Vector2.Zero, new Vector2(115, 40), step.Caption, 20);
            Label("Caption", bt, Bottom, new Vector2(0, 10), new Vector2(110, 24), "video " + (i + 1), 14);
            Label("Play", bt, Top, new Vector2(0, -10), new Vector2(110, 30), "> PLAY", 18).GameObject.SetActive(false);
            ladder.VideoAdBtns.Add(b.GameObject);
        }
        Button("CloseFreeVideo", c, Bottom, new Vector2(0, 18), new Vector2(200, 50), "CLOSE", ButtonGrey, () => panel.SetActive(false), KeyCode.Escape);
        // Sits on the canvas, outside the panel it opens, or it would be hidden along with it.
        // Unlike CLOSE, it has no key.
        Button("FreeVideoBtn", t, new Vector2(0, 0.5f), new Vector2(20, -50), new Vector2(150, 50), "FREE", ButtonOrange, () => panel.SetActive(true));
    }
}

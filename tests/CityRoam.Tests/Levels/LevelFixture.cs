/*
 * Builds a small stand-alone set of levels, panels and offers on top of a PlayerFixture, so that
 * level rules can be tested without loading the city. The constructor starts the player fixture
 * with the chosen mode, Build() fills its GameController and dialogues, and two steps then run
 * with that content. Tests call the controller, let time pass with Seconds() or MoveTo(), and read
 * the panels, Completions and Failures. Dispose() ends the player fixture as well.
 */
using System.Numerics;
using CityRoam.core;
using CityRoam.economy;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests.Levels;

/// <summary>
/// The player fixture with the content of levels and missions added: level records, the panels they show, drive
/// routes, the offer countdown with its offers and calls, and a probe body that stands in for a vehicle at a trigger.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    public readonly PlayerFixture P;
    public GameController Gc => P.Gc;
    public Game_Dialogues E => P.Gc.Game_Elements;
    /// <summary>
    /// Null until Build() has run, which is before the constructor returns.
    /// </summary>
    public AutoAdWithSpin Offers = null!;
    /// <summary>
    /// Holds the frame number of each failure event, so its count tells how often a level failed.
    /// </summary>
    public readonly List<int> Failures = new();
    public int Completions;

    /// <summary>
    /// The mode is written inside the player fixture's callback, ahead of beforeStart, so a test's
    /// own callback can still override it.
    /// </summary>
    public LevelFixture(bool withAds = true, int mode = 0, Action? beforeStart = null)
    {
        P = new PlayerFixture(withAds, () =>
        {
            PlayerPrefs.SetInt(PrefKeys.Mode, mode);
            beforeStart?.Invoke();
        });
        Build();
        P.Host.Step(2);
    }

    /// <summary>
    /// Objects are hidden unless asked for, so that a test can see the game show them; those made
    /// active are either text carriers or things that a test may expect to be hidden.
    /// </summary>
    private static GameObject Obj(string name, bool active = false) => new GameObject(name) { }.Also(go => go.SetActive(active));

    private void Build()
    {
        var e = E;
        e.Timer = Obj("Timer");
        e.Timer_txt = Obj("Timer_txt", true).AddComponent<Text>();
        e.levelCompleteText = Obj("levelCompleteText");
        e.LevelComplete = Obj("LevelComplete");
        e.levelFailedText = Obj("levelFailedText");
        e.LevelFailed = Obj("LevelFailed");
        e.levelCompleteReward = Obj("levelCompleteReward", true).AddComponent<Text>();
        e.gameCompleteRewardCoinsObj = Obj("CoinRow", true);
        e.doubleRewardBtn = Obj("doubleRewardBtn", true);
        e.ParkComple = Obj("ParkComple");
        e.objectivePanel = Obj("objectivePanel");
        e.objectiveText = Obj("objectiveText", true).AddComponent<Text>();
        e.objectivePanel_SPEEDONE = Obj("SpeedOnePanel", true);
        e.objectivePanel_SPEEDTWO = Obj("SpeedTwoPanel", true);
        e.objectivePanel_SPEEDTHREE = Obj("SpeedThreePanel", true);
        e.objPanel_Driving = Obj("DriveOnePanel", true);
        e.objPanel_Driving_Two = Obj("DriveTwoPanel", true);
        e.objPanel_Driving_Three = Obj("DriveThreePanel", true);
        e.objPanel_Driving_Four = Obj("DriveFourPanel", true);
        Gc.StartTimer = Obj("StartTimer");
        Gc.MissionStatObj = Obj("MissionStatObj");
        Gc.MissionTarget = Obj("MissionTarget", true).AddComponent<Text>();
        Gc.MissionStatObjCar = Obj("MissionStatObjCar");

        // Record 0 serves the missions and pays 500 in two minutes; the playable levels begin at
        // index 1. Level2 has neither timer nor reward.
        Gc.levels =
        [
            new Level_Data { LevelObject = Obj("MissionLevel"), isTimeBased = true, Minutes = 2, isRewardBase = true, coinReward = 500 },
            new Level_Data { LevelObject = Obj("Level1"), isTimeBased = true, Minutes = 1, Seconds = 30, isRewardBase = true, coinReward = 600, Objectives = "Drive north" },
            new Level_Data { LevelObject = Obj("Level2"), isTimeBased = false, isRewardBase = false },
        ];
        Gc.MegaRams_Levels = [Ramp("Mega0", 800), Ramp("Mega1", 900), Ramp("Mega2", 1000)];
        Gc.WoodRamp_Levels = [Ramp("Wood0", 300), Ramp("Wood1", 400), Ramp("Wood2", 450)];
        // The count of six is larger than the three records above on purpose: the next-level tests
        // rely on the choice being bound by the records and not by this number.
        Gc.playableLevels = 6;
        Gc.playableDriftLevels = 3;
        Gc.playableRaceLevels = 3;
        Gc.playableWOODRAMPLevels = 3;
        // Drive starts stand at x 60, 80, 100 and 120, toy car starts at the same distances on the
        // negative side, so no two share a place.
        for (var i = 0; i < 4; i++)
        {
            Gc.LevelsDrive.Add(Obj("Drive" + i));
            var sp = Obj("DriveStart" + i, true);
            sp.Transform.Position = new Vector3(60 + 20 * i, 0.8f, 40);
            Gc.LevelDriveSp.Add(sp.Transform);
            Gc.LevelsDriveSaveCars.Add(Obj("ToyCar" + i));
            var tsp = Obj("ToyStart" + i, true);
            tsp.Transform.Position = new Vector3(-60 - 20 * i, 0.8f, 40);
            Gc.LevelCarSaveSp.Add(tsp.Transform);
        }
        for (var i = 0; i < 5; i++)
        {
            Gc.SecificCarPanels.Add(Obj("SpecialCarOffer" + i));
            Gc.SecificCarDestinations.Add(Obj("SpecialCarGoal" + i));
        }
        Gc.LevelCompleteEvent.AddListener(() => Completions++);
        Gc.LevelFailedEvent.AddListener(() => Failures.Add(Time.FrameCount));

        Offers = Obj("Offers", true).AddComponent<AutoAdWithSpin>();
        Offers.SpinTimeRemaining = 40f;
        Offers.AdsLoad = Obj("AdsLoad");
        Offers.FreeCashPanel = Obj("FreeCashPanel");
        // Nine offers, eight calls and four toy car calls are the same counts that the city scene
        // is tested for.
        for (var i = 0; i < 9; i++)
            Offers.MyOffers.Add(Obj("Offer" + i));
        for (var i = 0; i < 8; i++)
            Offers.Missions.Add(Obj("Call" + i));
        for (var i = 0; i < 4; i++)
            Offers.ToyCarMission.Add(Obj("ToyCall" + i));
    }

    private static Level_Data Ramp(string name, int reward) =>
        new() { LevelObject = Obj(name), isTimeBased = true, Seconds = 50, isRewardBase = true, coinReward = reward };

    /// <summary>
    /// Rounds to the nearest whole step, as a plain cast could lose one when the division lands
    /// just below a whole number. With a step of 0.02 s, 3.5 s makes 175 steps.
    /// </summary>
    public void Seconds(float s) => P.Host.Step((int)MathF.Round(s / P.Host.Dt));

    /// <summary>A kinematic box with the given tag, parked far away until moved into a trigger.</summary>
    public GameObject Probe(string tag)
    {
        var go = new GameObject("Probe" + tag) { Tag = tag };
        go.Transform.Position = new Vector3(0, 1, -150);
        var body = go.AddComponent<Rigidbody>();
        // Kinematic and free of gravity, the probe stays exactly where MoveTo() puts it.
        body.IsKinematic = true;
        body.UseGravity = false;
        go.AddComponent<BoxCollider>().Size = new Vector3(2, 1.4f, 4);
        return go;
    }

    /// <summary>A trigger volume carrying a component, placed where a probe can be moved into it.</summary>
    public T Zone<T>(Vector3 at) where T : Component, new()
    {
        var go = new GameObject("Zone" + typeof(T).Name);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(6, 4, 8);
        // The component comes last, when the box already is a trigger of its final size.
        return go.AddComponent<T>();
    }

    public void MoveTo(GameObject probe, Vector3 at)
    {
        // The probe jumps to its place without crossing what lies between; the two steps then give
        // the trigger time to notice it.
        probe.Transform.Position = at;
        P.Host.Step(2);
    }

    public void Dispose()
    {
        // A test may end with the game slowed or stopped, and the scale is reached through a
        // static property, so it is put back before the fixture goes.
        Time.TimeScale = 1f;
        P.Dispose();
    }
}

internal static class ObjectExtensions
{
    /// <summary>
    /// Returns the value it acted on, which lets Obj() hide an object within a single expression.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}

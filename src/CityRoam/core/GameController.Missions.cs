/*
 * Starts, times and ends the free-roam missions, and restores free roam when one is given up. An
 * accept method restores the time scale, requests an ad and calls a start method, which activates
 * the level, raises the mission's flag, shows its objects, holds the car still and schedules its
 * release by method name. Goals come in through the speed checks in Update or the public
 * completion methods; both lead to a WaitComp method, which does nothing if RunFailed is set and
 * otherwise completes the level and clears the flag. AbandonMission is the other way out and
 * cancels what is still scheduled. Generic and SecificCarIndex carry the chosen car from
 * acceptance to completion, so they must be set before the start method runs.
 */
using System.Collections.Immutable;

namespace CityRoam.core;

/// <summary>
/// Free-roam missions: four toy cars, three speed runs, four guided drives and five special cars. Each runs inside
/// the first level record, so its timer, reward and result come from the level flow.
/// </summary>
public sealed partial class GameController
{
    /// <summary>
    /// The drive delays count from the same moment: the countdown appears at 5.5 s and the car is
    /// released at 10.5 s, which leaves it on screen for 5 s. A speed run shows the countdown at
    /// once and releases after SpeedReleaseDelay, also 5 s, so changing one of these means changing
    /// its partner.
    /// </summary>
    public const float CountdownShowDelay = 5.5f;
    public const float DriveReleaseDelay = 10.5f;
    public const float SpeedReleaseDelay = 5f;
    public const float ToyReleaseDelay = 0.01f;
    public const float DriveCompleteDelay = 0.1f;
    public const float SpeedCompleteDelay = 0.5f;
    public const float SpecialCompleteDelay = 5f;
    public const float BrakingDrag = 10f;
    /// <summary>
    /// Indexed by speed run, in the same unit as `car.speed`. StartSpeed prints the entry as the
    /// target and Update compares against it, so the text and the goal cannot drift apart.
    /// </summary>
    public static readonly ImmutableArray<float> SpeedTargets = [150f, 200f, 250f];

    /// <summary>
    /// Index of the toy car being offered or driven. The accept and decline methods store it, and
    /// the start and completion methods read it back, since those take no argument.
    /// </summary>
    public int Generic;
    public bool SPEEDONEMissionStar;
    public bool SPEEDtwoMissionStar;
    public bool SPEEDthreeMissionStar;
    /// <summary>
    /// Latches for the three speed goals. The mission flag stays up during the completion delay, so
    /// without the latch Update would schedule another completion on every frame the car stays
    /// above the target.
    /// </summary>
    public bool SpeedOneTime;
    public bool SpeedtwoTime;
    public bool SpeedthreeTime;
    public bool DriveOne;
    public bool DriveTwo;
    public bool DriveThree;
    public bool DriveFour;
    public bool SecificCar;
    public int declineAdCount;

    public List<GameObject> LevelsDrive = new();
    public List<Transform> LevelDriveSp = new();
    public List<GameObject> LevelsDriveSaveCars = new();
    public List<Transform> LevelCarSaveSp = new();
    public List<GameObject> ObjectivePanelSaveCar = new();
    public List<Texture2D?> ToyCarSprites = new();
    public Image? CarSwapImage;
    public GameObject? MissionStatObj;
    public Text? MissionTarget;
    public GameObject? MissionStatObjCar;
    public GameObject? StartTimer;
    public GameObject? EnterBtn;

    /// <summary>The home delivery point of the toy cars, where the coming arrows and the toy-car HUD's distance lead.</summary>
    public Transform? ToyCarHome;

    /// <summary>The offer panel and the destination of each special car (0 to 4); `SecificCarIndex` is the one offered or running.</summary>
    public List<GameObject> SecificCarPanels = new();
    public List<GameObject> SecificCarDestinations = new();
    public int SecificCarIndex = -1;

    /// <summary>
    /// Read again at each use because the instance can be missing; callers test for null or use
    /// `?.`.
    /// </summary>
    private static AutoAdWithSpin? Offers => AutoAdWithSpin.instance;

    protected override void Update()
    {
        var car = VehicleRegistry.activePlayerVehicle;
        // The null test covers a missing reference, the second test an object that no longer
        // counts as alive.
        if (car == null || !car)
            return;
        // Needs the run's flag, the target speed and an unset latch. In the first run 149.9 does
        // nothing, while 150 schedules the completion once, and it then holds even if the car
        // slows down at once.
        if (SPEEDONEMissionStar && car.speed >= SpeedTargets[0] && !SpeedOneTime)
        {
            SPEEDONEMissionComplete();
            SpeedOneTime = true;
        }
        if (SPEEDtwoMissionStar && car.speed >= SpeedTargets[1] && !SpeedtwoTime)
        {
            SPEEDtwoMissionComplete();
            SpeedtwoTime = true;
        }
        if (SPEEDthreeMissionStar && car.speed >= SpeedTargets[2] && !SpeedthreeTime)
        {
            SPEEDthreeMissionComplete();
            SpeedthreeTime = true;
        }
    }

    // ---- shared steps

    public void DeclineAdEvery2ndTime()
    {
        // While spin time remains, a decline requests an ad and returns before the counter, so
        // these declines do not shift the every-second rhythm below.
        if (Offers != null && Offers.SpinTimeRemaining > 0f)
        {
            AdRequests.Interstitial(handler, "mission declined");
            return;
        }
        // The count goes up before the test, so starting from 0 the first decline passes without
        // an ad and the second asks for one.
        declineAdCount++;
        if (declineAdCount % 2 == 0)
            AdRequests.Interstitial(handler, "mission declined");
    }

    public void Timmer321Go() => StartTimer?.SetActive(true);

    /// <summary>
    /// The saved value is a count, not a list of which cars came home: 2 shows MissionCars[0] and
    /// MissionCars[1]. The second loop condition keeps a count larger than the list from running
    /// past its end.
    /// </summary>
    public void SaveCarsReset()
    {
        var delivered = PlayerPrefs.GetInt(PrefKeys.ToyCar);
        for (var i = 0; i < delivered && i < MissionCars.Count; i++)
            MissionCars[i].SetActive(true);
    }

    /// <summary>
    /// Common first step of the start methods. Offers can leave time slowed, so normal speed
    /// returns before the level and its timer start. The timer check comes after ActiveLevel, so it
    /// sees whatever value the flag has once the level is active.
    /// </summary>
    private void StartMissionLevel()
    {
        Time.TimeScale = 1f;
        ActiveLevel();
        if (isTimerEnabled)
            StartLevelTimer();
    }

    /// <summary>The player's car while the game holds it still for a countdown; traffic stops short of it.</summary>
    public CarController? HeldCar { get; private set; }

    public const float HeldCarClearRadius = 7f;

    // Traffic cars are kinematic like the held car, so nothing keeps one from driving into it or from standing where
    // it was put; released with one inside it, the two would be thrown apart.
    private void Freeze(bool frozen)
    {
        // Cleared first, so an early return never leaves a car marked as held. It is set again
        // only after the body has really been made kinematic.
        HeldCar = null;
        if (VehicleRegistry.activePlayerVehicle is not { } car || !car || car.Rigid == null)
            return;
        // Runs for the hold and for the release alike, because a traffic car may have come close
        // in between.
        ClearTrafficAround(car);
        car.Rigid.IsKinematic = frozen;
        if (frozen)
            HeldCar = car;
    }

    /// <summary>
    /// Destroys active traffic within HeldCarClearRadius of the car. Height is dropped, so a car on
    /// a bridge above counts too: an offset of (4, 10, 5) gives 16 + 25 = 41, below 49, and that
    /// car is removed.
    /// </summary>
    private void ClearTrafficAround(CarController car)
    {
        if (TrafficTarget == null)
            return;
        var at = car.Transform.Position;
        foreach (var t in TrafficTarget.ActiveCars)
        {
            if (t == null || !t)
                continue;
            var d = t.Transform.Position - at;
            d.Y = 0f;
            if (d.LengthSquared() < HeldCarClearRadius * HeldCarClearRadius)
                Destroy(t.GameObject);
        }
    }

    /// <summary>The traffic cars' look-out for the held car: the bumper-to-bumper gap when it stands in their way ahead.</summary>
    public float HeldCarGap(TrafficCar t)
    {
        // float.MaxValue stands for "nothing in the way", so a caller can take the smallest of
        // several gaps without a special case.
        if (HeldCar is not { } held || !held)
            return float.MaxValue;
        var to = held.Transform.Position - t.Transform.Position;
        to.Y = 0f;
        var fwd = t.Transform.Forward;
        fwd.Y = 0f;
        // A car pointing almost straight up or down has no usable flat direction, and normalizing
        // such a short vector would give a meaningless or NaN result.
        if (fwd.LengthSquared() < 1e-6f)
            return float.MaxValue;
        fwd = System.Numerics.Vector3.Normalize(fwd);
        var ahead = System.Numerics.Vector3.Dot(to, fwd);
        // Splits the offset into a part along the heading and a part across it. The held car
        // counts only when it is in front and at most 3.5 to the side, so one that is behind or
        // well off the lane does not stop traffic.
        if (ahead <= 0f || (to - fwd * ahead).Length() > 3.5f)
            return float.MaxValue;
        // Takes 4.5 off the centre distance to get from centres to bumpers, and never goes below
        // zero. A held car 12 ahead gives a gap of 7.5; one 3 ahead gives 0 rather than -1.5.
        return MathF.Max(0f, ahead - 4.5f);
    }

    /// <summary>
    /// A null point means the mission has no start position and the car stays where it is, without
    /// a message. A missing vehicle is logged, since the mission then goes on with nothing moved.
    /// </summary>
    private static void MoveVehicleTo(Transform? point)
    {
        if (point == null)
            return;
        if (VehicleRegistry.activePlayerVehicle is { } car && car)
            VehicleRegistry.Teleport(car, point.Position, point.Rotation);
        else
            Log.Warning("mission start: no player vehicle to move to the start point");
    }

    /// <summary>
    /// Does nothing when the sound object is missing or does not implement IMissionSounds.
    /// </summary>
    private void CallOff() => (sound as IMissionSounds)?.callOff();

    /// <summary>
    /// Slows the car after a goal by raising the drag value in its PlayerStats; a vehicle without
    /// that component is left alone.
    /// </summary>
    private void BrakeActiveCar()
    {
        if (VehicleRegistry.activePlayerVehicle?.GetComponent<PlayerStats>() is { } stats)
            stats.currentDrag = BrakingDrag;
    }

    /// <summary>
    /// Shared end of a successful mission. It resets only the state common to all kinds; the caller
    /// clears the mission's own flag and hides its objects.
    /// </summary>
    private void FinishMission()
    {
        if (Offers != null)
            Offers.IsMission = false;
        TimerPaused = false;
        isTimerEnabled = false;
        PlayingMission = false;
        Game_Elements.Timer?.SetActive(false);
        Offers?.MissionBack();
    }

    private static void HideAll(List<GameObject> list)
    {
        foreach (var go in list)
            go.SetActive(false);
    }

    /// <summary>
    /// The lookup result is kept for later missions. If none is found the field stays null, so the
    /// next completion searches again and this one counts nothing.
    /// </summary>
    private void AddMissionProgress() => (dailyTasks ??= FindObjectOfType<IDailyTasks>())?.AddProgress("MISSIONS", 1);

    /// <summary>
    /// Back to free roam after a failure. A failed mission or level keeps its flags and objects; left like that, its
    /// goal would still pay later and the toy car's flag would keep the swap button away for the rest of the scene.
    /// </summary>
    public void AbandonMission()
    {
        // Both answers are taken before anything is reset, because the flags and objects they
        // depend on are cleared below and the mission answer is needed again near the end.
        var mission = AnyMissionRunning;
        // Ordinary levels are recognised by a visible level object or race track, so a failed
        // level is cleaned up even with no mission running.
        var level = AnyShown(levels) || AnyShown(MegaRams_Levels) || AnyShown(WoodRamp_Levels) || (RaceTrack != null && RaceTrack.ActiveSelf);
        if (!mission && !level)
            return;
        // Stops the level timer first, so it cannot fire again during or after the clean-up.
        CancelInvoke(nameof(GameTimer));
        // The toy car goes with its mission's objects: the player steps out before it is put away.
        if (inCar && VehicleRegistry.activePlayerVehicle is { } car && car && InsideAny(car.Transform, LevelsDriveSaveCars))
            ExitAfterAd();
        DriveOne = DriveTwo = DriveThree = DriveFour = false;
        SPEEDONEMissionStar = SPEEDtwoMissionStar = SPEEDthreeMissionStar = false;
        ToyOne = false;
        SecificCar = false;
        // Must come before the index is reset: it uses SecificCarIndex to tell whether the route
        // still leads to this mission's destination.
        ClearSecificCarRoute();
        SecificCarIndex = -1;
        PlayingMission = false;
        isTimerEnabled = false;
        TimerPaused = false;
        HideAll(LevelsDrive);
        HideAll(LevelsDriveSaveCars);
        HideAll(ToyCarSaveHud);
        HideAll(GoingArrow);
        HideAll(ComingArrow);
        HideAll(SecificCarDestinations);
        foreach (var list in new[] { levels, MegaRams_Levels, WoodRamp_Levels })
            foreach (var l in list)
                l.LevelObject?.SetActive(false);
        RaceTrack?.SetActive(false);
        ObjectiveMisiionToy?.SetActive(false);
        ObjectiveHomeToy?.SetActive(false);
        MissionStatObj?.SetActive(false);
        MissionStatObjCar?.SetActive(false);
        StartTimer?.SetActive(false);
        Game_Elements.Timer?.SetActive(false);
        if (mission)
        {
            // A timer shorter than the start countdown fails the mission while its car is still held.
            CancelInvoke(nameof(Timmer321Go));
            // These strings must match the names that StartDrive passes to Invoke, for example
            // "PlayNowSecificDriveTwo". A release left pending could let go of the car during the
            // next mission's countdown.
            foreach (var name in DriveNames)
                CancelInvoke("PlayNowSecificDrive" + name);
            foreach (var name in SpeedPlayNow)
                CancelInvoke(name);
            foreach (var name in SecificCarPlayNow)
                CancelInvoke(name);
            // A goal reached just before the failure has its completion on the way; a mission given up pays nothing.
            foreach (var name in DriveNames)
                CancelInvoke("WaitCompDrive" + name);
            CancelInvoke(nameof(WaitCompSPEEDONE));
            CancelInvoke(nameof(WaitCompSPEEDtwo));
            CancelInvoke(nameof(WaitCompSPEEDthree));
            CancelInvoke(nameof(WaitCompSecificCar));
            // The scheduled releases have just been cancelled, so the car has to be let go here or
            // it would stay kinematic.
            Freeze(false);
        }
        foreach (var go in AllPlayers)
            go.SetActive(true);
        // These objects follow whether the player sits in a car. The value is read after the
        // possible ExitAfterAd above, not from the moment of failure.
        StarterTriggers?.SetActive(inCar);
        SpeedCheck?.SetActive(inCar);
        ExitBtn?.SetActive(true);
        if (Offers != null)
            Offers.IsMission = false;
        Offers?.MissionBack();
    }

    /// <summary>
    /// Climbs from the transform through its parents, so it is true for a root itself and for
    /// anything nested below one at any depth. The toy car can therefore be a child of its mission
    /// object.
    /// </summary>
    private static bool InsideAny(Transform t, List<GameObject> roots)
    {
        for (var at = t; at != null; at = at.Parent)
            foreach (var root in roots)
                if (at == root.Transform)
                    return true;
        return false;
    }

    /// <summary>
    /// Entries without a level object are skipped; one visible object is enough.
    /// </summary>
    private static bool AnyShown(List<Level_Data> list)
    {
        foreach (var l in list)
            if (l.LevelObject != null && l.LevelObject.ActiveSelf)
                return true;
        return false;
    }

    // ---- guided drives

    private bool GetDrive(int i) => i switch { 0 => DriveOne, 1 => DriveTwo, 2 => DriveThree, _ => DriveFour };

    /// <summary>
    /// Counterpart of GetDrive. In both, any index other than 0 to 2 falls through to the fourth
    /// drive, so callers must pass 0 to 3.
    /// </summary>
    private void SetDrive(int i, bool on)
    {
        switch (i)
        {
            case 0: DriveOne = on; break;
            case 1: DriveTwo = on; break;
            case 2: DriveThree = on; break;
            default: DriveFour = on; break;
        }
    }

    private GameObject? DrivePanel(int i) => i switch
    {
        0 => Game_Elements.objPanel_Driving,
        1 => Game_Elements.objPanel_Driving_Two,
        2 => Game_Elements.objPanel_Driving_Three,
        _ => Game_Elements.objPanel_Driving_Four,
    };

    /// <summary>
    /// Suffixes used to build method names for Invoke and CancelInvoke. Each must match the ending
    /// of a PlayNowSecificDrive and a WaitCompDrive method; renaming such a method without changing
    /// this table breaks the scheduling, and the compiler will not notice.
    /// </summary>
    private static readonly string[] DriveNames = ["One", "Two", "Three", "Four"];
    private static readonly string[] DriveAcceptEvents = ["Accept_Mission_Drive_One", "Accept_Mission_Drive_Two", "Accept_Mission_Drive_Three", "Accept_Mission_Drive_four"];
    private static readonly string[] DriveDeclineEvents =
        [AnalyticsEventNames.DeclineDriveOne, AnalyticsEventNames.DeclineDriveTwo, AnalyticsEventNames.DeclineDriveThree, AnalyticsEventNames.DeclineDriveFour];

    /// <summary>
    /// Button path of a drive: requests the ad and then starts the mission directly, without
    /// waiting for a callback. The AfterAd methods enter at StartDrive and so skip the ad request
    /// and the analytics event.
    /// </summary>
    private void AcceptDrive(int i)
    {
        Time.TimeScale = 1f;
        AdRequests.Interstitial(handler, "drive mission accepted");
        StartDrive(i);
        GameAnalytics.LogEvent(DriveAcceptEvents[i]);
    }

    /// <summary>
    /// The level is activated before the drive's flag and objects are set. A drive with no entry in
    /// LevelDriveSp starts from wherever the car is.
    /// </summary>
    private void StartDrive(int i)
    {
        StartMissionLevel();
        SetDrive(i, true);
        PlayingMission = true;
        DrivePanel(i)?.SetActive(false);
        SetAt(LevelsDrive, i, true);
        MoveVehicleTo(i < LevelDriveSp.Count ? LevelDriveSp[i] : null);
        CallOff();
        // Has to follow the move, because traffic is cleared around the car's position at the time
        // of the call. Before it, the old spot would be cleared and the start point left as it
        // was.
        Freeze(true);
        Invoke(nameof(Timmer321Go), CountdownShowDelay);
        // Builds the release method's name from the index: i = 1 gives "PlayNowSecificDriveTwo".
        Invoke("PlayNowSecificDrive" + DriveNames[i], DriveReleaseDelay);
        StarterTriggers?.SetActive(false);
        SpeedCheck?.SetActive(false);
    }

    /// <summary>
    /// End of the countdown for drives and speed runs. Toy and special cars show no countdown here
    /// and call Freeze(false) directly.
    /// </summary>
    private void ReleaseFromCountdown()
    {
        StartTimer?.SetActive(false);
        Freeze(false);
    }

    /// <summary>
    /// Button path of a refusal: the ad rule and the analytics event wrap DeclineDriveBody, which
    /// the AfterAd methods call alone.
    /// </summary>
    private void DeclineDrive(int i)
    {
        Time.TimeScale = 1f;
        DeclineAdEvery2ndTime();
        DeclineDriveBody(i);
        GameAnalytics.LogEvent(DriveDeclineEvents[i]);
    }

    private void DeclineDriveBody(int i)
    {
        if (i == 0)
            Time.TimeScale = 1f;
        CallOff();
        DrivePanel(i)?.SetActive(false);
        SetDrive(i, false);
        SpeedCheck?.SetActive(true);
        Offers?.MissionBack();
    }

    private void CompleteDrive(int i)
    {
        // The completion was scheduled a moment earlier, and the run may have failed since then. A
        // failed run must not pay, and its clean-up belongs to AbandonMission.
        if (RunFailed)
            return;
        levelCompleted();
        BrakeActiveCar();
        SetDrive(i, false);
        FinishMission();
        StarterTriggers?.SetActive(true);
        SpeedCheck?.SetActive(true);
        SetAt(LevelsDrive, i, false);
        AddMissionProgress();
    }

    public void AcceptMissionDriveOne() => AcceptDrive(0);
    public void AcceptMissionDriveTwo() => AcceptDrive(1);
    public void AcceptMissionDriveThree() => AcceptDrive(2);
    public void AcceptMissionDriveFour() => AcceptDrive(3);
    public void MissionDriveOneAfterAd() => StartDrive(0);
    public void MissionDriveTwoAfterAd() => StartDrive(1);
    public void MissionDriveThreeAfterAd() => StartDrive(2);
    public void MissionDriveFourAfterAd() => StartDrive(3);
    public void PlayNowSecificDriveOne() => ReleaseFromCountdown();
    public void PlayNowSecificDriveTwo() => ReleaseFromCountdown();
    public void PlayNowSecificDriveThree() => ReleaseFromCountdown();
    public void PlayNowSecificDriveFour() => ReleaseFromCountdown();
    public void DeclineMissionPlayNowDriveOne() => DeclineDrive(0);
    public void DeclineMissionPlayNowDriveTwo() => DeclineDrive(1);
    public void DeclineMissionPlayNowDriveThree() => DeclineDrive(2);
    public void DeclineMissionPlayNowDriveFour() => DeclineDrive(3);
    public void DeclineMissionDriveOneAfetrAd() => DeclineDriveBody(0);
    public void DeclineMissionDriveTwoAfetrAd() => DeclineDriveBody(1);
    public void DeclineMissionDriveThreeAfetrAd() => DeclineDriveBody(2);
    public void DeclineMissionDriveFourAfetrAd() => DeclineDriveBody(3);
    /// <summary>
    /// The completion goes through Invoke under the WaitComp name, which lets AbandonMission cancel
    /// it if the run fails within the delay.
    /// </summary>
    public void DriveOneMissionComplete() => Invoke(nameof(WaitCompDriveOne), DriveCompleteDelay);
    public void DriveTwoMissionComplete() => Invoke(nameof(WaitCompDriveTwo), DriveCompleteDelay);
    public void DriveThreeMissionComplete() => Invoke(nameof(WaitCompDriveThree), DriveCompleteDelay);
    public void DriveFourMissionComplete() => Invoke(nameof(WaitCompDriveFour), DriveCompleteDelay);
    public void WaitCompDriveOne() => CompleteDrive(0);
    public void WaitCompDriveTwo() => CompleteDrive(1);
    public void WaitCompDriveThree() => CompleteDrive(2);
    public void WaitCompDriveFour() => CompleteDrive(3);

    /// <summary>Whether guided drive k (0 to 3) is running; the destination zones read it.</summary>
    public bool IsDriveRunning(int i) => GetDrive(i);

    // ---- speed runs

    private void SetSpeed(int i, bool on)
    {
        switch (i)
        {
            case 0: SPEEDONEMissionStar = on; break;
            case 1: SPEEDtwoMissionStar = on; break;
            default: SPEEDthreeMissionStar = on; break;
        }
    }

    private GameObject? SpeedPanel(int i) => i switch
    {
        0 => Game_Elements.objectivePanel_SPEEDONE,
        1 => Game_Elements.objectivePanel_SPEEDTWO,
        _ => Game_Elements.objectivePanel_SPEEDTHREE,
    };

    /// <summary>
    /// Names for Invoke, indexed by speed run and used again by AbandonMission to cancel the
    /// release. They must stay equal to the PlayNowSPEED method names below.
    /// </summary>
    private static readonly string[] SpeedPlayNow = ["PlayNowSPEEDONE", "PlayNowSPEEDtwo", "PlayNowSPEEDthree"];
    private static readonly string[] SpeedAcceptEvents = ["Accept_Mission_NOS_Collect", "Accept_Mission_NOS_Collect", "Accept_Mission_Speed_250"];
    private static readonly string[] SpeedDeclineEvents = ["Decline_Mission_Nos_Collect", "Decline_Mission_Nos_Collect", "Decline_speed_250"];

    private void AcceptSpeed(int i)
    {
        Time.TimeScale = 1f;
        AdRequests.Interstitial(handler, "speed mission accepted");
        StartSpeed(i);
        GameAnalytics.LogEvent(SpeedAcceptEvents[i]);
    }

    /// <summary>
    /// Unlike a drive, a speed run starts where the car stands: there is no start point, and the
    /// countdown is shown immediately. The flag goes up here, so Update already watches the speed
    /// while the car is still held.
    /// </summary>
    private void StartSpeed(int i)
    {
        StartMissionLevel();
        SetSpeed(i, true);
        PlayingMission = true;
        SpeedPanel(i)?.SetActive(false);
        MissionStatObj?.SetActive(true);
        // Rounds to whole numbers, so the first run reads "150 KM/H".
        if (MissionTarget != null)
            MissionTarget.Content = $"{SpeedTargets[i]:0} KM/H";
        StartTimer?.SetActive(true);
        ExitBtn?.SetActive(false);
        CallOff();
        Freeze(true);
        Invoke(SpeedPlayNow[i], SpeedReleaseDelay);
        StarterTriggers?.SetActive(false);
        SpeedCheck?.SetActive(false);
    }

    private void DeclineSpeed(int i)
    {
        Time.TimeScale = 1f;
        DeclineAdEvery2ndTime();
        DeclineSpeedBody(i);
        GameAnalytics.LogEvent(SpeedDeclineEvents[i]);
    }

    private void DeclineSpeedBody(int i)
    {
        CallOff();
        SpeedPanel(i)?.SetActive(false);
        SetSpeed(i, false);
        Offers?.MissionBack();
    }

    /// <summary>
    /// Runs SpeedCompleteDelay after the target was reached. Clearing the flag here ends Update's
    /// check for this run.
    /// </summary>
    private void CompleteSpeed(int i)
    {
        if (RunFailed)
            return;
        levelCompleted();
        BrakeActiveCar();
        SetSpeed(i, false);
        FinishMission();
        StarterTriggers?.SetActive(true);
        MissionStatObj?.SetActive(false);
        AddMissionProgress();
    }

    public void AcceptMissionSPEEDONE() => AcceptSpeed(0);
    public void AcceptMissionSPEEDtwo() => AcceptSpeed(1);
    public void AcceptMissionSPEEDthree() => AcceptSpeed(2);
    public void MissionSPEEDONEAfterAd() => StartSpeed(0);
    public void MissionSPEEDtwoAfterAd() => StartSpeed(1);
    public void MissionSPEEDthreeAfterAd() => StartSpeed(2);
    public void PlayNowSPEEDONE() => ReleaseFromCountdown();
    public void PlayNowSPEEDtwo() => ReleaseFromCountdown();
    public void PlayNowSPEEDthree() => ReleaseFromCountdown();
    public void DeclineMissionSPEEDONE() => DeclineSpeed(0);
    public void DeclineMissionSPEEDtwo() => DeclineSpeed(1);
    public void DeclineMissionSPEEDthree() => DeclineSpeed(2);
    public void DeclineMissionSPEEDONEtAfetrAd() => DeclineSpeedBody(0);
    public void DeclineMissionSPEEDtwotAfetrAd() => DeclineSpeedBody(1);
    public void DeclineMissionSPEEDthreetAfetrAd() => DeclineSpeedBody(2);
    public void SPEEDONEMissionComplete() => Invoke(nameof(WaitCompSPEEDONE), SpeedCompleteDelay);
    public void SPEEDtwoMissionComplete() => Invoke(nameof(WaitCompSPEEDtwo), SpeedCompleteDelay);
    public void SPEEDthreeMissionComplete() => Invoke(nameof(WaitCompSPEEDthree), SpeedCompleteDelay);
    public void WaitCompSPEEDONE() => CompleteSpeed(0);
    public void WaitCompSPEEDtwo() => CompleteSpeed(1);
    public void WaitCompSPEEDthree() => CompleteSpeed(2);

    // ---- toy cars

    public void AcceptMissionToyOne(int Accept)
    {
        // Stored before the start method is called, because MissionToyOneAfterAd takes the car's
        // index from this field.
        Generic = Accept;
        Time.TimeScale = 1f;
        AdRequests.Interstitial(handler, "toy car mission accepted");
        MissionToyOneAfterAd();
        GameAnalytics.LogEvent("Accept_Mission_toy_One");
    }

    public void MissionToyOneAfterAd()
    {
        // The index picks the sprite, start point, mission object and arrows of one toy car, so
        // those lists must share the same order.
        var g = Generic;
        StartMissionLevel();
        ToyOne = true;
        PlayingMission = true;
        // An index without a sprite leaves the previous image in place instead of throwing.
        if (CarSwapImage != null && g >= 0 && g < ToyCarSprites.Count)
            CarSwapImage.Sprite = ToyCarSprites[g];
        SetAt(ObjectivePanelSaveCar, g, false);
        ObjectiveMisiionToy?.SetActive(true);
        ObjectiveHomeToy?.SetActive(false);
        HideAll(ToyCarSaveHud);
        SetAt(LevelsDriveSaveCars, g, true);
        // The first leg leads to the toy car, so the going arrow is shown and the coming arrow is
        // kept hidden.
        SetAt(GoingArrow, g, true);
        SetAt(ComingArrow, g, false);
        MoveVehicleTo(g >= 0 && g < LevelCarSaveSp.Count ? LevelCarSaveSp[g] : null);
        CallOff();
        Freeze(true);
        // The hold lasts only 0.01 s, since this mission has no countdown; it still clears traffic
        // at the start point twice, on holding and on release.
        Invoke(nameof(PlayNowSpecialToyCar), ToyReleaseDelay);
        StarterTriggers?.SetActive(false);
        SpeedCheck?.SetActive(false);
    }

    public void PlayNowSpecialToyCar() => Freeze(false);

    public void DeclineMissionPlayNowToyOne(int Decline)
    {
        Generic = Decline;
        Time.TimeScale = 1f;
        DeclineAdEvery2ndTime();
        DeclineMissionToyCarAfetrAd();
        GameAnalytics.LogEvent(AnalyticsEventNames.DeclineMissionToyOne);
    }

    /// <summary>
    /// Depends on Generic for the panel to close, so it must hold the declined car's index when
    /// this is called directly.
    /// </summary>
    public void DeclineMissionToyCarAfetrAd()
    {
        CallOff();
        SetAt(ObjectivePanelSaveCar, Generic, false);
        ToyOne = false;
        SpeedCheck?.SetActive(true);
        Offers?.MissionBack();
    }

    /// <summary>
    /// Completes at once, without the delay the other missions use, so there is no pending call for
    /// AbandonMission to cancel.
    /// </summary>
    public void ToyCarMissionComplete() => WaitCompToyCar();

    public void WaitCompToyCar()
    {
        if (RunFailed)
            return;
        var g = Generic;
        levelCompleted();
        if (VehicleRegistry.activePlayerVehicle is { } car && car)
            BrakeActiveCar();
        ToyOne = false;
        FinishMission();
        StarterTriggers?.SetActive(true);
        SpeedCheck?.SetActive(true);
        SetAt(LevelsDriveSaveCars, g, false);
        SetAt(MissionCars, g, true);
        ObjectiveMisiionToy?.SetActive(false);
        ObjectiveHomeToy?.SetActive(false);
        // The bring-it-home HUD and the arrows would otherwise stay up after the delivery.
        HideAll(ToyCarSaveHud);
        SetAt(GoingArrow, g, false);
        SetAt(ComingArrow, g, false);
        EnterBtn?.SetActive(false);
        // The new count is saved before SaveCarsReset, which reads it back. With 1 saved and car 2
        // delivered, MissionCars[2] is shown above, 2 is stored, and the call then shows entries 0
        // and 1.
        var count = PlayerPrefs.GetInt(PrefKeys.ToyCar) + 1;
        PlayerPrefs.SetInt(PrefKeys.ToyCar, count);
        SaveCarsReset();
        Log.Info(count + "CarNumbercOMPLETE");
        AddMissionProgress();
    }

    // ---- special cars, offered by their scene zones

    private static readonly string[] SecificCarPlayNow =
        ["PlayNowSecificCar", "PlayNowSecificCarTwo", "PlayNowSecificCarThree", "PlayNowSecificCarFour", "PlayNowSecificCarFive"];

    public const float SecificCarReleaseDelay = 3f;

    /// <summary>A special car's zone: its offer panel shows and time slows while the player decides, like a mission call.</summary>
    public void OfferSecificCar(int Offer)
    {
        // SecificCarIndex doubles as a lock: while one offer is open or running, another zone's
        // offer is ignored. A running mission or an index without a panel is refused as well,
        // before time is slowed.
        if (PlayingMission || Offer < 0 || Offer >= SecificCarPanels.Count || SecificCarIndex >= 0)
            return;
        SecificCarIndex = Offer;
        SecificCarPanels[Offer].SetActive(true);
        Time.TimeScale = AutoAdWithSpin.MissionCallTimeScale;
        Offers?.AutoMissionTimmerOnPanels();
    }

    /// <summary>The player drove out of the zone without deciding: the offer goes away, no ad.</summary>
    public void WithdrawSecificCar(int Offer)
    {
        // Only the zone whose offer is open can withdraw it. Once SecificCar is set the mission
        // has been accepted, and driving out of the zone must not end it.
        if (SecificCarIndex != Offer || SecificCar)
            return;
        SetAt(SecificCarPanels, Offer, false);
        SecificCarIndex = -1;
        Time.TimeScale = 1f;
        Offers?.AutoMissionTimmerOffPanels();
    }

    public void AcceptMissionSecificCar(int Accept)
    {
        SecificCarIndex = Accept;
        Time.TimeScale = 1f;
        AdRequests.Interstitial(handler, "special car mission accepted");
        MissionSecificCarAfterAd();
    }

    public void MissionSecificCarAfterAd()
    {
        var i = SecificCarIndex;
        // Checked before anything is activated, because the index later selects the release method
        // by name. Valid values are 0 to 4; any other starts no level and holds no car.
        if (i < 0 || i >= SecificCarPlayNow.Length)
        {
            Log.Warning($"special car mission {i} does not exist");
            return;
        }
        SetAt(SecificCarPanels, i, false);
        StartMissionLevel();
        SecificCar = true;
        PlayingMission = true;
        MissionStatObjCar?.SetActive(true);
        SetAt(SecificCarDestinations, i, true);
        // Points the route at the destination, if there is one. ClearSecificCarRoute compares
        // against this same transform when the mission ends.
        if (i < SecificCarDestinations.Count)
            RouteTarget = SecificCarDestinations[i].Transform;
        CallOff();
        Freeze(true);
        Invoke(SecificCarPlayNow[i], SecificCarReleaseDelay);
        StarterTriggers?.SetActive(false);
        SpeedCheck?.SetActive(false);
    }

    public void DeclineMissionSecificCar(int Decline)
    {
        SecificCarIndex = Decline;
        Time.TimeScale = 1f;
        DeclineAdEvery2ndTime();
        DeclineMissionSecificCarAfetrAd();
    }

    public void DeclineMissionSecificCarAfetrAd()
    {
        // The panel has to be hidden before the index becomes -1, which also reopens the lock for
        // the next offer.
        SetAt(SecificCarPanels, SecificCarIndex, false);
        SecificCarIndex = -1;
        Offers?.AutoMissionTimmerOffPanels();
    }

    /// <summary>
    /// Clears the route only if it still leads to this mission's destination, so a target set by
    /// something else in the meantime survives. It needs the index intact, so call it before
    /// resetting SecificCarIndex.
    /// </summary>
    private void ClearSecificCarRoute()
    {
        if (SecificCarIndex >= 0 && SecificCarIndex < SecificCarDestinations.Count && RouteTarget == SecificCarDestinations[SecificCarIndex].Transform)
            RouteTarget = null;
    }

    /// <summary>
    /// Reached by name through SecificCarPlayNow, so renaming one of these means changing that
    /// table too.
    /// </summary>
    public void PlayNowSecificCar() => Freeze(false);
    public void PlayNowSecificCarTwo() => Freeze(false);
    public void PlayNowSecificCarThree() => Freeze(false);
    public void PlayNowSecificCarFour() => Freeze(false);
    public void PlayNowSecificCarFive() => Freeze(false);

    /// <summary>
    /// For 5 s after arrival the mission still counts as running. A failure in that time wins:
    /// AbandonMission cancels the call, and RunFailed stops it if it fires anyway.
    /// </summary>
    public void SecificCarMissionComplete() => Invoke(nameof(WaitCompSecificCar), SpecialCompleteDelay);

    public void WaitCompSecificCar()
    {
        if (RunFailed)
            return;
        levelCompleted();
        SecificCar = false;
        FinishMission();
        MissionStatObjCar?.SetActive(false);
        // The destination and the route are cleared while the index is still valid; only then is
        // it set to -1, which allows new offers.
        SetAt(SecificCarDestinations, SecificCarIndex, false);
        ClearSecificCarRoute();
        SecificCarIndex = -1;
        StarterTriggers?.SetActive(true);
        AddMissionProgress();
    }
}

/*
 * Moves the player between walking, driving a car and riding a bike, and starts the swap from one
 * car to another. The public entry, exit and swap methods first check that a vehicle is there and,
 * for leaving or swapping, that it is slow enough. They then call an AfterAd method that switches
 * at once; the ad is requested afterwards and nothing waits for it. Entry and exit each update the
 * player state, cameras, canvases, minimap, traffic camera, HUD markers and the walking character
 * together. They rely on a car already being in VehicleRegistry, or a bike in CharStats.TempBike,
 * before entry is called.
 */
using System.Numerics;

namespace CityRoam.core;

public sealed partial class GameController
{
    /// <summary>
    /// Km/h. Leaving a car, leaving a bike and swapping cars all test against this value, so
    /// changing it affects all three.
    /// </summary>
    public const float ExitSpeedLimit = 10f;
    public const float DrivenDrag = 0.01f;
    /// <summary>
    /// Written to the car's PlayerStats on exit, in place of the 0.01 used while driving. Entering
    /// the car again must put DrivenDrag back.
    /// </summary>
    public const float ParkedDrag = 5f;
    public const float SpeedMessageSeconds = 1f;
    public const float SwitchAdDelay = 0.2f;
    /// <summary>
    /// A toy car's Car_Id is this base plus its index in the toy lists: index 3 has id 203.
    /// </summary>
    public const int ToyCarIdBase = 200;

    /// <summary>
    /// Written as a pair with InBike by each entry and exit below: at most one is true, and both
    /// are false on foot.
    /// </summary>
    public bool inCar;
    public bool InBike;

    public GameObject? TpsCam;
    public GameObject? TpsCanvas;
    public GameObject? Rcc_cam;
    public GameObject? RccCanvas;
    public BikeCamera? BikeCam;
    public GameObject? BikeCanvas;
    public GameObject? CharPlayer;
    public Camera? CharCam;
    public Camera? CarCam;
    public MinimapRenderer? MiniMap;
    public Camera? TpsMinimap;
    public Camera? CarMiniMap;
    public Camera? BikeMiniMap;
    public TrafficSpawner? TrafficTarget;
    public HudMarkerSystem? Shyshtem_HUd;

    /// <summary>The drift scorer, on only while driving.</summary>
    public Component? Manager;

    public GameObject? Retry_Cam;
    public Button? nos;
    public GameObject? StarterTriggers;
    public GameObject? Collectable;
    public GameObject? SpeedCheck;
    public GameObject? ParkingPoint;
    public GameObject? EnvironmentMissions;
    public bool PlayingMission;
    public GameObject? CarSpeedExit;
    public GameObject? CarShuffle;
    public GameObject? shiftingCar;
    public CarCamera? Camera;
    /// <summary>
    /// Counts bike exits; car exits have their own count in ExitCarAdCount, so the two rhythms do
    /// not affect each other.
    /// </summary>
    public int ExitAdCount;
    public int ExitCarAdCount;

    public bool ToyOne;
    /// <summary>
    /// Read by the same index as GoingArrow and ComingArrow, the number stored under
    /// PrefKeys.ToyCar, so the three lists must keep the same order.
    /// </summary>
    public List<GameObject> ToyCarSaveHud = new();
    public List<GameObject> GoingArrow = new();
    public List<GameObject> ComingArrow = new();
    public GameObject? ObjectiveMisiionToy;
    public GameObject? ObjectiveHomeToy;
    public GameObject? ExitBtn;

    /// <summary>The game's rules inside the vehicle package; every car the player may drive is hooked to them.</summary>
    public VehicleRules? vehicleRules;

    /// <summary>
    /// Null while there is no CharStats in the scene, which is why callers here reach through it
    /// with a null check.
    /// </summary>
    private static CharStats? Char => CharStats.instance;

    /// <summary>
    /// What a car needs before the player may drive it, whether it stood in the scene from the start or came later
    /// (a phone delivery): the vehicle rules (hits and damage, the upside-down flag, air time), the chase camera
    /// and its shake, and the swap button.
    /// </summary>
    public void MakeDrivable(CarController car)
    {
        if (car == null)
            return;
        // Hooking needs vehicleRules to be set already; a car passed in earlier gets its
        // references below but not the rules.
        vehicleRules?.Hook(car);
        if (car.GetComponent<PlayerStats>() is { } stats)
        {
            // Only empty references are filled, so values a car already carries win and a repeated
            // call does not replace them.
            stats.Player ??= car;
            stats.Camera ??= Camera;
            if (stats.StressReceiver1 == null && Camera != null)
                stats.StressReceiver1 = Camera.Shake;
        }
        if (car.GetComponent<detectPlayer>() is { } d)
        {
            d._CarController ??= car;
            d.shiftBtn ??= CarShuffle;
            d.Camera ??= Camera;
        }
    }

    /// <summary>
    /// The switch happens first and the ad request follows 0.2 seconds later, so the player is
    /// already in the car when it is made.
    /// </summary>
    public void EnterCar()
    {
        if (VehicleRegistry.activePlayerVehicle == null)
        {
            Log.Warning("EnterCar: no car next to the player");
            return;
        }
        EnterAfterAd();
        Invoke(nameof(EnterCarAdEvery3rdTime), SwitchAdDelay);
        GameAnalytics.LogEvent("Car_Enter_Free");
    }

    /// <summary>
    /// Does the whole switch into the registered car. It repeats the null check because it is
    /// public and can be called without EnterCar.
    /// </summary>
    public void EnterAfterAd()
    {
        var v = VehicleRegistry.activePlayerVehicle;
        if (v == null)
        {
            Log.Warning("EnterAfterAd: no car next to the player");
            return;
        }
        var s = v.GetComponent<PlayerStats>();

        SetState(ControlHandler.PlayerStates.InCar);
        BikeCanvas?.SetActive(false);
        BikeCam?.GameObject.SetActive(false);
        RccCanvas?.SetActive(true);
        Rcc_cam?.SetActive(true);
        TpsCam?.SetActive(false);
        TpsCanvas?.SetActive(false);

        VehicleRegistry.RegisterPlayerVehicle(v);
        inCar = true;
        InBike = false;

        // The exit disables both the controller and its stats, so both must be enabled again here
        // before the engine starts and the controls are released.
        v.Enabled = true;
        if (s != null)
            s.Enabled = true;
        v.StartEngine();

        var d = v.GetComponent<detectPlayer>();
        if (d != null)
        {
            d.Equiped = true;
            d.IsRayCasting = true;
            d.camShake = true;
        }

        health?.DamageCarUpdate();
        health?.Checker();

        if (s != null)
        {
            s.CarSoundPrefab?.SetActive(true);
            s.FreeCarCanvas?.SetActive(false);
            s.BlueEnterZone?.SetActive(false);
        }
        // Control is handed over only after the engine, detector and sound are set up; the exit
        // takes it away first, in the opposite order.
        v.canControl = true;

        var outPos = Char?.OutPos;
        var cam = Char?.Camera;
        // The chase view takes distance, height and pitch from OutPos, so each place of entry can
        // frame its car differently. Without it the camera keeps its last settings.
        if (cam != null && outPos != null)
        {
            cam.TPSDistance = outPos.Distance;
            cam.TPSHeight = outPos.Height;
            cam.TPSPitch = outPos.Pitch;
            cam.playerCar = v;
        }
        if (outPos != null)
        {
            outPos.camShake = true;
            outPos.IsRayCasting = true;
        }

        if (Manager != null)
            Manager.Enabled = true;
        if (MiniMap != null)
            MiniMap.shownCamera = CarMiniMap;

        // Once the character is inactive, TryGetPlayerPosition falls through to the vehicle, so
        // inCar must already be true by now.
        DeActiveChar();

        if (TrafficTarget != null && CarCam != null)
            TrafficTarget.mainCamera = CarCam.Transform;
        if (Shyshtem_HUd != null)
        {
            Shyshtem_HUd.playerCamera = CarCam;
            Shyshtem_HUd.playerTransform = v.Transform;
        }

        if (nos != null)
            nos.Interactable = true;
        if (s != null)
            s.currentDrag = DrivenDrag;
        Retry_Cam?.SetActive(true);

        // Free-roam content is shown on entering a car and hidden on leaving it. During a mission
        // neither step touches it, so the mission's own arrangement stays.
        if (!PlayingMission)
            SetFreeRoamContent(true);

        sound?.playGamePlayCarSound();
        phone?.PlayerSet();
        Char?.BikeEnter?.SetActive(false);
        Char?.EnterBtn?.SetActive(false);
        // Needs the car in the registry, because it compares that car's id with the toy car the
        // mission wants.
        SaveCarHud();
        VehicleRegistry.RegisterPlayerVehicle(v);
    }

    /// <summary>
    /// Keeps no count: each call requests an ad unless the car is a mission car. It runs after a
    /// delay and looks the car up again, so if the player has left by then the mission test finds
    /// nothing and the ad is still requested.
    /// </summary>
    public void EnterCarAdEvery3rdTime()
    {
        var s = VehicleRegistry.activePlayerVehicle?.GetComponent<PlayerStats>();
        if (s != null && s.MissionCar)
            return;
        AdRequests.Interstitial(handler, "car entry");
    }

    public void AdOnCarEnter()
    {
        if (Char?.OutPos is { onEnterAd: true })
            return;
        AdRequests.Interstitial(handler, "car entry");
    }

    public void ExitCar()
    {
        var v = VehicleRegistry.activePlayerVehicle;
        if (v == null)
            return;
        // Both directions count: reversing at -8 lets the player out, reversing at -12 shows the
        // slow-down message.
        if (v.speed >= -ExitSpeedLimit && v.speed <= ExitSpeedLimit)
        {
            ExitAfterAd();
            CarExitAdEvery2ndTime();
        }
        else
        {
            ShowSlowDownMessage();
        }
    }

    /// <summary>
    /// Puts the player back on foot. The car is fetched first because it is deregistered further
    /// down; with no car the rest still runs, so the player does not stay stuck in the driving
    /// view.
    /// </summary>
    public void ExitAfterAd()
    {
        var v = VehicleRegistry.activePlayerVehicle;
        var s = v != null ? v.GetComponent<PlayerStats>() : null;

        if (s != null)
            s.currentDrag = ParkedDrag;
        SetState(ControlHandler.PlayerStates.OnFoot);
        RccCanvas?.SetActive(false);
        Rcc_cam?.SetActive(false);
        TpsCam?.SetActive(true);
        TpsCanvas?.SetActive(true);

        if (Char?.OutPos is { } outPos)
        {
            outPos.camShake = false;
            outPos.IsRayCasting = false;
        }
        if (Manager != null)
            Manager.Enabled = false;

        if (v != null)
        {
            v.canControl = false;
            v.Enabled = false;
            if (s != null)
            {
                s.CarSoundPrefab?.SetActive(false);
                s.FreeCarCanvas?.SetActive(true);
                s.BlueEnterZone?.SetActive(true);
                s.Enabled = false;
            }
            v.KillEngine();
            var d = v.GetComponent<detectPlayer>();
            if (d != null)
            {
                d.Equiped = false;
                d.IsRayCasting = false;
                d.camShake = false;
            }
        }

        // The car's own shutdown above works on the local v, so it does not depend on the registry
        // still holding the car.
        VehicleRegistry.DeRegisterPlayerVehicle();
        // InBike is false while driving, so ActiveChar picks the car's exit point here.
        ActiveChar();
        inCar = false;
        InBike = false;
        phone?.PlayerSet();

        if (MiniMap != null)
            MiniMap.shownCamera = TpsMinimap;
        if (TrafficTarget != null && CharCam != null)
            TrafficTarget.mainCamera = CharCam.Transform;
        if (Shyshtem_HUd != null)
        {
            Shyshtem_HUd.playerCamera = CharCam;
            Shyshtem_HUd.playerTransform = CharPlayer?.Transform;
        }
        Retry_Cam?.SetActive(false);
        if (!PlayingMission)
            SetFreeRoamContent(false);
        sound?.playGamePlaySound();
        if (collectables is not null)
            collectables.OnetimeFill = false;
        GameAnalytics.LogEvent("Car_Exit");
    }

    public void CarExitAdEvery2ndTime()
    {
        ExitCarAdCount++;
        // The first exit is free and the second requests an ad, then the fourth, the sixth and so
        // on.
        if (ExitCarAdCount % 2 == 0)
            AdRequests.Interstitial(handler, "car exit");
    }

    public void EnterBike()
    {
        if (Char?.TempBike == null)
        {
            Log.Warning("EnterBike: no bike next to the player");
            return;
        }
        EnterBikeAfterAd();
        AdRequests.Interstitial(handler, "bike entry");
        GameAnalytics.LogEvent("Bike_Enter_Free");
    }

    /// <summary>
    /// Mirrors EnterAfterAd for the bike in TempBike: the parked model gives way to the rider, and
    /// the car's camera and canvas go off along with the walking ones.
    /// </summary>
    public void EnterBikeAfterAd()
    {
        var b = Char?.TempBike;
        if (b == null)
        {
            Log.Warning("EnterBikeAfterAd: no bike next to the player");
            return;
        }
        SetState(ControlHandler.PlayerStates.OnBike);
        b.Enabled = true;
        b.controlActive = true;
        b.parkedBike?.SetActive(false);
        b.rider?.SetActive(true);
        if (BikeCam != null)
        {
            BikeCam.distance = b.cameraDistance;
            BikeCam.target = b;
        }

        BikeCanvas?.SetActive(true);
        BikeCam?.GameObject.SetActive(true);
        RccCanvas?.SetActive(false);
        Rcc_cam?.SetActive(false);
        TpsCam?.SetActive(false);
        TpsCanvas?.SetActive(false);

        if (TrafficTarget != null && BikeCam != null)
            TrafficTarget.mainCamera = BikeCam.Transform;
        if (MiniMap != null)
            MiniMap.shownCamera = BikeMiniMap;
        inCar = false;
        InBike = true;
        phone?.PlayerSet();
        DeActiveChar();
        if (Shyshtem_HUd != null)
        {
            Shyshtem_HUd.playerCamera = BikeCam?.Cam;
            Shyshtem_HUd.playerTransform = b.Transform;
        }
        Retry_Cam?.SetActive(true);
        sound?.playGamePlayCarSound();
        Char?.BikeEnter?.SetActive(false);
        Char?.EnterBtn?.SetActive(false);
    }

    public void ExitBike()
    {
        var b = Char?.TempBike;
        if (b == null)
            return;
        // Strictly below the limit: at 9.9 the rider gets off, at exactly 10 the message appears.
        if (b.speed < ExitSpeedLimit)
        {
            ExitBikeAfterAd();
            ExitAdEvery2ndTime();
        }
        else
        {
            ShowSlowDownMessage();
        }
    }

    /// <summary>
    /// TempBike is left set, so the same bike can be entered again. A null bike only skips the
    /// bike's own steps.
    /// </summary>
    public void ExitBikeAfterAd()
    {
        var b = Char?.TempBike;
        SetState(ControlHandler.PlayerStates.OnFoot);
        if (b != null)
        {
            b.Enabled = false;
            b.controlActive = false;
            b.parkedBike?.SetActive(true);
            b.rider?.SetActive(false);
        }
        BikeCanvas?.SetActive(false);
        BikeCam?.GameObject.SetActive(false);
        RccCanvas?.SetActive(false);
        Rcc_cam?.SetActive(false);
        TpsCam?.SetActive(true);
        TpsCanvas?.SetActive(true);
        if (Manager != null)
            Manager.Enabled = false;
        // Must come before InBike is cleared: ActiveChar reads that flag to choose the bike's exit
        // point, and would otherwise place the character at the car's.
        ActiveChar();
        inCar = false;
        InBike = false;
        phone?.PlayerSet();
        if (TrafficTarget != null && CharCam != null)
            TrafficTarget.mainCamera = CharCam.Transform;
        if (MiniMap != null)
            MiniMap.shownCamera = TpsMinimap;
        if (Shyshtem_HUd != null)
        {
            Shyshtem_HUd.playerCamera = CharCam;
            Shyshtem_HUd.playerTransform = CharPlayer?.Transform;
        }
        Retry_Cam?.SetActive(false);
        GameAnalytics.LogEvent("Bike_Exit");
        sound?.playGamePlaySound();
    }

    public void ExitAdEvery2ndTime()
    {
        ExitAdCount++;
        if (ExitAdCount % 2 == 0)
            AdRequests.Interstitial(handler, "bike exit");
    }

    public void carSwiped()
    {
        var v = VehicleRegistry.activePlayerVehicle;
        if (v == null)
            return;
        if (v.speed <= ExitSpeedLimit)
        {
            // The swap itself is left to the target car's detectPlayer; the ad is requested 0.2
            // seconds later whether or not a target was found.
            SwipedAfterAd();
            Invoke(nameof(WaitSwapAd), SwitchAdDelay);
        }
        else
        {
            ShowSlowDownMessage();
        }
    }

    public void SwipedAfterAd()
    {
        var target = shiftingCar?.GetComponent<detectPlayer>();
        if (target == null)
        {
            Log.Warning("carSwiped: no car to swap into");
            return;
        }
        target.carShift();
    }

    public void WaitSwapAd() => AdRequests.Interstitial(handler, "car swap");

    public void OffMesg() => CarSpeedExit?.SetActive(false);

    private void ShowSlowDownMessage()
    {
        // While the message is up, further tries neither restart nor extend it, so it goes off one
        // second after the first.
        if (CarSpeedExit == null || CarSpeedExit.ActiveSelf)
            return;
        CarSpeedExit.SetActive(true);
        Invoke(nameof(OffMesg), SpeedMessageSeconds);
    }

    public void DeActiveChar()
    {
        if (CharPlayer == null)
            return;
        // Drops the speed from walking or running, so it is not kept on the body while the
        // character is hidden.
        StopBody(CharPlayer);
        CharPlayer.SetActive(false);
    }

    public void ActiveChar()
    {
        if (CharPlayer == null)
            return;
        var onBike = InBike;
        StopBody(CharPlayer);
        // With no exit point the character reappears where it was hidden. Only the position is
        // moved; the rotation stays as it was.
        Transform? exit = onBike ? Char?.TempBike?.exitPoint : Char?.OutPos?.getOutPos;
        if (exit != null)
            CharPlayer.Transform.Position = exit.Position;
        CharPlayer.SetActive(true);
    }

    private static void StopBody(GameObject go)
    {
        var body = go.GetComponent<Rigidbody>();
        if (body == null)
            return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>
    /// Moves the toy mission from its outward leg to its way home once the right car is entered.
    /// With 2 stored, only the car with id 202 counts, and entry 2 of each list is switched.
    /// </summary>
    public void SaveCarHud()
    {
        if (!ToyOne || !PlayingMission)
            return;
        var k = PlayerPrefs.GetInt(PrefKeys.ToyCar);
        var car = VehicleRegistry.activePlayerVehicle;
        var s = car != null ? car.GetComponent<PlayerStats>() : null;
        if (s == null || s.Car_Id != ToyCarIdBase + k)
            return;
        SetAt(ToyCarSaveHud, k, true);
        ObjectiveMisiionToy?.SetActive(false);
        ObjectiveHomeToy?.SetActive(true);
        ExitBtn?.SetActive(false);
        SetAt(GoingArrow, k, false);
        SetAt(ComingArrow, k, true);
    }

    private static void SetAt(List<GameObject> list, int index, bool on)
    {
        // An index outside the list is ignored, so a stored number past the last toy car changes
        // no entry instead of throwing.
        if (index >= 0 && index < list.Count)
            list[index].SetActive(on);
    }

    private void SetFreeRoamContent(bool on)
    {
        StarterTriggers?.SetActive(on);
        Collectable?.SetActive(on);
        SpeedCheck?.SetActive(on);
        ParkingPoint?.SetActive(on);
        EnvironmentMissions?.SetActive(on);
    }

    private static void SetState(ControlHandler.PlayerStates state)
    {
        if (ControlHandler.Instance != null)
            ControlHandler.Instance.currentPlayerState = state;
    }
}

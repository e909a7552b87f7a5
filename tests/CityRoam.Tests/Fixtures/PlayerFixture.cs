/*
 * Builds a small Gameplay scene by hand and gives tests short ways to put the player on foot, by a
 * bike or in a car. The constructor registers Build as the scene's builder, writes the
 * preferences, starts the host and steps it, so the public fields are filled by the time a test
 * gets the fixture. Build makes nearly all its objects through Obj, which also files them by name
 * for the indexer, and wires them into the controller, the control handler, the character and the
 * vehicles. The helpers then set the state that a trigger would have set and call the controller
 * or step the host. Dispose has to run at the end, since it destroys the scene's roots and closes
 * the host.
 */
using System.Numerics;
using CityRoam.core;

namespace CityRoam.Tests.Fixtures;

/// <summary>A parked car of the fixture with everything the switches touch.</summary>
public sealed class FixtureCar
{
    public required GameObject Root;
    public required CarController Controller;
    public required PlayerStats Stats;
    public required detectPlayer Detect;
    public required Rigidbody Body;
    public required CarAerodynamics Aero;
    /// <summary>
    /// Both cars hold the same receiver, the one on the car camera's object, so a shake caused
    /// through one car is also seen through the other.
    /// </summary>
    public required ShakeReceiver Shake;
}

/// <summary>
/// The smallest gameplay scene in which every player-state switch can be made: the controller with its cameras and
/// HUDs, the state holder with its panels, the character, two cars side by side and a bike.
/// </summary>
public sealed class PlayerFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public GameController Gc = null!;
    public ControlHandler Handler = null!;
    public CharStats Char = null!;
    public FixtureCar CarA = null!;
    public FixtureCar CarB = null!;
    public BikeController Bike = null!;
    public CarCamera CarCamera = null!;
    /// <summary>
    /// Stays null when the fixture is made with withAds false, because Build then adds no ad
    /// manager to the scene.
    /// </summary>
    public FakeAdManager? Ads;
    public FakeDailyTasks Tasks = null!;
    public FakeGate Gate = null!;
    public Transform WastedSpot = null!;
    /// <summary>
    /// Filled by Obj and, for the car roots, by MakeCar. Names must be unique, since a second
    /// object with the same name replaces the first entry without an error.
    /// </summary>
    public readonly Dictionary<string, GameObject> Objects = new();

    /// <summary>
    /// The order matters: the engine is made current before the static PlayerPrefs calls, and the
    /// preferences are written before the scene starts, so that start-up code finds them.
    /// beforeStart runs after the defaults and can therefore overwrite them. Build runs for the
    /// registered scene name, which must match the one passed to Start.
    /// </summary>
    public PlayerFixture(bool withAds = true, Action? beforeStart = null, bool skipFirstCutScene = true, string? dataDir = null, float dt = 0.02f)
    {
        // One physics step per frame, so a speed set between frames is the speed the next frame reads.
        Host = new HeadlessHost(new SceneRegistry().Add("Gameplay", _ => Build(withAds)), dataDir, dt: dt);
        Host.Engine.MakeCurrent();
        if (skipFirstCutScene)
            PlayerPrefs.SetInt(PrefKeys.CutScene1stTime, 1);
        PlayerPrefs.SetInt(PrefKeys.RateUs, 1);
        beforeStart?.Invoke();
        Host.Start("Gameplay");
        // Lets the start-up work of the new components finish before the test looks at them: 25
        // frames at the default dt of 0.02 are 0.5 s of game time, and a different dt changes that
        // span.
        Host.Step(25);
    }

    /// <summary>
    /// Throws KeyNotFoundException for a name that was never filed, so a misspelt name fails at
    /// once instead of giving null.
    /// </summary>
    public GameObject this[string name] => Objects[name];

    /// <summary>
    /// Sets the active state before the caller adds components, so those of an object made with
    /// active false are added while it is already inactive.
    /// </summary>
    private GameObject Obj(string name, bool active = true, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.SetActive(active);
        Objects[name] = go;
        return go;
    }

    /// <summary>
    /// Runs in dependency order: the cameras and shared systems come first, because the character,
    /// the controller and both cars take references to them. CarCamera and its Shake in particular
    /// must be set before MakeCar is called.
    /// </summary>
    private void Build(bool withAds)
    {
        if (withAds)
            Ads = Obj("Ads").AddComponent<FakeAdManager>();
        Tasks = Obj("Tasks").AddComponent<FakeDailyTasks>();
        Gate = Obj("Gate").AddComponent<FakeGate>();

        // The box is 2 high and centred at y = -1, which puts the surface at y = 0, the level the
        // other positions here are measured from.
        var ground = Obj("Ground");
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 2, 400);

        // The car and bike cameras start inactive and the on-foot camera active, which matches a
        // player who begins on foot. The canvases given to the controller below follow the same
        // split.
        var carCamGo = Obj("Rcc_cam", false);
        var carCam = carCamGo.AddComponent<Camera>();
        CarCamera = carCamGo.AddComponent<CarCamera>();
        CarCamera.Cam = carCam;
        CarCamera.Shake = carCamGo.AddComponent<ShakeReceiver>();
        var bikeCamGo = Obj("BikeCam", false);
        var bikeCam = bikeCamGo.AddComponent<BikeCamera>();
        bikeCam.Cam = bikeCamGo.AddComponent<Camera>();
        var tpsCamGo = Obj("TpsCam");
        var tpsCam = tpsCamGo.AddComponent<Camera>();

        var spawner = Obj("Traffic").AddComponent<TrafficSpawner>();
        var minimap = Obj("MiniMap").AddComponent<MinimapRenderer>();
        var markers = Obj("Markers").AddComponent<HudMarkerSystem>();
        var tpsMini = Obj("TpsMinimap").AddComponent<Camera>();
        var carMini = Obj("CarMiniMap").AddComponent<Camera>();
        var bikeMini = Obj("BikeMiniMap").AddComponent<Camera>();

        var character = Obj("Character");
        character.Tag = "Character";
        character.Transform.Position = new Vector3(-30, 1, -30);
        character.AddComponent<Rigidbody>().UseGravity = false;
        var capsule = character.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        Char = character.AddComponent<CharStats>();
        Char.EnterBtn = Obj("EnterBtn", false);
        Char.BikeEnter = Obj("BikeEnter", false);
        Char.UnlockPanel = Obj("UnlockPanel", false);
        Char.BikeAdTxt = Obj("BikeAdTxt", false);
        Char.Camera = CarCamera;

        var gcGo = Obj("GameController");
        Gc = gcGo.AddComponent<GameController>();
        Gc.TpsCam = tpsCamGo;
        Gc.TpsCanvas = Obj("TpsCanvas");
        Gc.Rcc_cam = carCamGo;
        Gc.RccCanvas = Obj("RccCanvas", false);
        Gc.BikeCam = bikeCam;
        Gc.BikeCanvas = Obj("BikeCanvas", false);
        Gc.CharPlayer = character;
        Gc.CharCam = tpsCam;
        Gc.CarCam = carCam;
        Gc.MiniMap = minimap;
        Gc.TpsMinimap = tpsMini;
        Gc.CarMiniMap = carMini;
        Gc.BikeMiniMap = bikeMini;
        Gc.TrafficTarget = spawner;
        Gc.Shyshtem_HUd = markers;
        Gc.Retry_Cam = Obj("Retry_Cam", false);
        Gc.nos = Obj("Nos").AddComponent<Button>();
        Gc.nos.Interactable = false;
        Gc.StarterTriggers = Obj("StarterTriggers", false);
        Gc.Collectable = Obj("Collectable", false);
        Gc.SpeedCheck = Obj("SpeedCheck", false);
        Gc.ParkingPoint = Obj("ParkingPoint", false);
        Gc.EnvironmentMissions = Obj("EnvironmentMissions", false);
        Gc.CarSpeedExit = Obj("CarSpeedExit", false);
        Gc.CarShuffle = Obj("CarShuffle", false);
        Gc.Camera = CarCamera;
        Gc.ExitBtn = Obj("ExitBtn");
        Gc.ObjectiveMisiionToy = Obj("ObjectiveMisiionToy");
        Gc.ObjectiveHomeToy = Obj("ObjectiveHomeToy", false);
        // The index is part of the name, so a test reaches the third arrow as GoingArrow2. The
        // going arrows start shown and the coming ones hidden, so a change of direction shows in
        // both lists.
        for (var i = 0; i < 4; i++)
        {
            Gc.ToyCarSaveHud.Add(Obj("ToyCarSaveHud" + i, false));
            Gc.GoingArrow.Add(Obj("GoingArrow" + i));
            Gc.ComingArrow.Add(Obj("ComingArrow" + i, false));
        }
        for (var i = 0; i < 3; i++)
            Gc.controls.Add(Obj("Controls" + i, false));
        for (var i = 0; i < 6; i++)
            Gc.CutSceneCameras.Add(Obj("CutSceneCam" + i, false));
        Gc.SkipCutSceneBtn = Obj("SkipCutSceneBtn", false);
        Gc.ThingsFalseDuringCutScene.Add(Obj("Hideable"));
        // The controller gets the same object as the public Gate field, so a test can read there
        // what the controller did to the door.
        Gc.PlayerHouseDoor = Gate;
        Gc.Game_Elements.PauseMenu = Obj("PauseMenu", false);
        Gc.Game_Elements.RateUsPanel = Obj("RateUsPanel", false);
        Gc.Game_Elements.TransitionPanel = Obj("TransitionPanel", false);
        Gc.volumeSlider = Obj("Volume").AddComponent<Slider>();
        Gc.BehaviourScrollbar = Obj("Behaviour").AddComponent<Scrollbar>();
        // Both the place and the 90 degree heading differ from the character's start at (-30, 1,
        // -30), so a move to this spot can be told from no move at all.
        var wasted = Obj("WastedSpot");
        wasted.Transform.SetPositionAndRotation(new Vector3(40, 1, -12), MathUtil.FromEuler(0, 90, 0));
        WastedSpot = wasted.Transform;
        Gc.CharTransAfterWasted = WastedSpot;
        var drift = Obj("Drift").AddComponent<Marker>();
        drift.Enabled = false;
        Gc.Manager = drift;

        var handlerGo = Obj("ControlHandler");
        Handler = handlerGo.AddComponent<ControlHandler>();
        // TPS_MainPanel starts off while the car, bike and swimming panels start on. A test sees
        // an on-foot layout only after running code has switched them.
        Handler.TPS_MainPanel = Obj("TPS_MainPanel", false);
        Handler.RCC_TPSPanel = Obj("RCC_TPSPanel");
        Handler.RCC_ControlPanel = Obj("RCC_ControlPanel");
        Handler.Bike_ControlPanel = Obj("Bike_ControlPanel");
        Handler.Swimming_Controls = Obj("Swimming_Controls");
        Handler.Shooting_Controls = Obj("Shooting_Controls", false);
        Handler.GunEqiupArea = Obj("GunEqiupArea");
        Handler.WaterBubbles = Obj("WaterBubbles", false);
        Handler.TpsCamera = tpsCam;
        Handler.Spawner = spawner;

        // The cars stand 3.2 apart and their enter zones are 5 wide, so the zones overlap: A's
        // reaches x = 2.5 and B's begins at x = 0.7.
        CarA = MakeCar("CarA", new Vector3(0, 0, 0), 11);
        CarB = MakeCar("CarB", new Vector3(3.2f, 0, 0), 12);

        var bikeGo = Obj("Bike");
        Bike = bikeGo.AddComponent<BikeController>();
        Bike.Enabled = false;
        Bike.parkedBike = Obj("ParkedBike", true, bikeGo.Transform);
        Bike.rider = Obj("Rider", false, bikeGo.Transform);
        Bike.cameraDistance = 4.5f;
        var bikeExit = Obj("BikeExit", true, bikeGo.Transform);
        bikeExit.Transform.LocalPosition = new Vector3(-1.5f, 0, 0);
        // The exit is a child of the bike and moves with it: a local x of -1.5 under a bike at x =
        // -20 gives an exit at x = -21.5.
        bikeGo.Transform.Position = new Vector3(-20, 0, 5);
        Bike.exitPoint = bikeExit.Transform;
        var bikeZone = Obj("BikeZone", true, bikeGo.Transform);
        bikeZone.Tag = "Bike";
        var bz = bikeZone.AddComponent<BoxCollider>();
        bz.IsTrigger = true;
        bz.Size = new Vector3(3, 2, 3);
    }

    /// <summary>
    /// Makes a parked car: the controller and the stats are disabled, while the enter zone and the
    /// detector stay enabled. It uses CarCamera, so it can only be called once that is set.
    /// </summary>
    private FixtureCar MakeCar(string name, Vector3 at, int id)
    {
        var controller = VehicleFactory.CreateCar(CarTuning.Sedan(), at + new Vector3(0, 0.6f, 0), Quaternion.Identity, Color.red, name);
        var root = controller.GameObject;
        // The factory creates this root, not Obj, so it has to be filed by hand for the indexer to
        // find it.
        Objects[name] = root;
        root.Tag = "Player";
        controller.Enabled = false;
        var body = controller.Rigid;
        var aero = root.GetComponent<CarAerodynamics>()!;
        var stats = root.AddComponent<PlayerStats>();
        stats.Car_Id = id;
        stats.Player = controller;
        stats.Rigidbody1 = body;
        stats.Aero = aero;
        stats.StressReceiver1 = CarCamera.Shake;
        stats.Camera = CarCamera;
        stats.CarSoundPrefab = Obj(name + ".Sound", false, root.Transform);
        stats.FreeCarCanvas = Obj(name + ".FreeCarCanvas", true, root.Transform);
        stats.BlueEnterZone = Obj(name + ".BlueEnterZone", true, root.Transform);
        stats.CarUnlockObj = Obj(name + ".Lock", false, root.Transform);
        var exit = Obj(name + ".Exit", true, root.Transform);
        exit.Transform.LocalPosition = new Vector3(-2, 0, 0);
        stats.getOutPos = exit.Transform;
        // The camera values are derived from the id, so they tell which car's settings are in use:
        // car 11 gives distance 16, height 2.1 and pitch 11, car 12 gives 17, 2.2 and 12.
        stats.Distance = 5f + id;
        stats.Height = 1f + id * 0.1f;
        stats.Pitch = id;
        stats.Enabled = false;
        // Made without Obj, so the zone is not in Objects and cannot be reached through the
        // indexer.
        var zone = new GameObject(name + ".EnterZone", root.Transform) { Tag = "Player" };
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(5f, 2.4f, 6f);
        var detect = root.AddComponent<detectPlayer>();
        detect._CarController = controller;
        detect.playerStats = stats;
        return new FixtureCar { Root = root, Controller = controller, Stats = stats, Detect = detect, Body = body, Aero = aero, Shake = CarCamera.Shake };
    }

    /// <summary>Sets the car moving straight ahead at this many km/h; the next physics step reads it as the car's speed.</summary>
    public void SetSpeed(FixtureCar car, float kmh)
    {
        // Dividing by 3.6 turns km/h into m/s, so 36 becomes 10. The whole velocity is replaced,
        // so any sideways or falling motion is lost, and a negative speed drives the car
        // backwards.
        car.Body.Velocity = car.Root.Transform.Forward * (kmh / 3.6f);
        Host.Step();
    }

    /// <summary>What the character's trigger does when it reaches a car's enter zone.</summary>
    public void StandAt(FixtureCar car)
    {
        // Only the state is set; the character is not moved. A locked car shows the unlock panel
        // instead of the enter button.
        Char.OutPos = car.Stats;
        VehicleRegistry.activePlayerVehicle = car.Controller;
        (car.Stats.Lock ? Char.UnlockPanel : Char.EnterBtn)!.SetActive(true);
    }

    public void StandAtBike()
    {
        Char.TempBike = Bike;
        Char.BikeEnter!.SetActive(true);
    }

    public void Drive(FixtureCar car)
    {
        // The car has to be chosen before EnterCar, which is given no car as an argument. The lock
        // is not checked here, so a locked car goes the same way.
        StandAt(car);
        Gc.EnterCar();
    }

    /// <summary>What car B's trigger does while the driven car A stands next to it.</summary>
    public void ParkNextTo(FixtureCar driven, FixtureCar other)
    {
        // Links the two cars without moving them or starting either one, so the test should
        // already have called Drive for the first car.
        Gc.shiftingCar = other.Root;
        other.Detect.otherPlayerCar = driven.Root;
        Gc.CarShuffle!.SetActive(true);
    }

    /// <summary>
    /// The closing bracket is part of the prefix, so a reason such as "exit" does not also count
    /// lines for "exit car". Text after the bracket is ignored.
    /// </summary>
    public int AdLines(string reason) => Host.Lines.Count(l => l.Text.StartsWith("ad request: interstitial (" + reason + ")", StringComparison.Ordinal));

    /// <summary>Puts the on-foot character somewhere and lets physics see it there.</summary>
    public void WalkTo(Vector3 at)
    {
        // The position is set directly, so nothing between the old and new place is touched on the
        // way; the steps that follow let triggers at the new place react.
        Gc.CharPlayer!.Transform.Position = at;
        Host.Step(3);
    }

    public void Dispose()
    {
        // Another fixture may have made its own engine current since, so this one is put back
        // before its objects are destroyed. The loop goes over a copy, so destroying roots cannot
        // disturb it, and the host is closed last because its engine is still needed until then.
        Host.Engine.MakeCurrent();
        foreach (var root in Host.Engine.Roots.ToArray())
            Host.Engine.DestroyNow(root);
        Host.Dispose();
    }
}

/// <summary>A component with no behaviour, for a reference that is only switched on and off.</summary>
public sealed class Marker : Component
{
}

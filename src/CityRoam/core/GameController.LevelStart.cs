namespace CityRoam.core;

/// <summary>What the level selection asked for when the city loads: a race, a ramp level, a main level or free roam.</summary>
public sealed partial class GameController
{
    public const float RaceStartDelay = 4f;

    public List<ParkingComplete> ParkingGauges = new();

    /// <summary>The race of the running mode-1 level, picked from the lists below by `SelectRace`.</summary>
    public Transform? RaceSpawn;
    public GameObject? RaceTrack;
    public RivalDriver? Rival;

    /// <summary>One entry per race level: its track (props, finish and start zone), where the player starts, the rival.</summary>
    public List<GameObject> RaceTracks = new();
    public List<Transform> RaceSpawns = new();
    public List<RivalDriver> Rivals = new();

    /// <summary>The start zone of each race, where the route line leads before the race begins.</summary>
    public List<Transform> RaceStarts = new();

    /// <summary>The finish of each race, where the route line leads while it runs.</summary>
    public List<Transform> RaceFinishes = new();

    /// <summary>The car a level puts the player in when the city starts with one.</summary>
    public CarController? LevelCar;

    /// <summary>Set by the next-level button: the reloaded city starts main level `CurrentLevel` even though the mode is back to 0.</summary>
    public static bool StartMainLevelOnLoad { get => Engine.Service<LevelStartFlag>().StartMain; set => Engine.Service<LevelStartFlag>().StartMain = value; }

    /// <summary>The next-level request of one engine; it outlives the city's reload, not the engine.</summary>
    public sealed class LevelStartFlag
    {
        public bool StartMain;
    }

    public void StartSelectedLevel()
    {
        var mode = PlayerPrefs.GetInt(PrefKeys.Mode);
        var save = SaveData.Instance;
        var wantsMain = mode == 4 || StartMainLevelOnLoad;
        StartMainLevelOnLoad = false;
        switch (mode)
        {
            case 1 when SelectRace(save.CurrentLevel) && RaceTrack != null:
                // The track shows with its start zone; the race begins when the player takes it there. The player
                // waits in a car at that zone, as a main level starts at its spawn, rather than on foot across town.
                RaceTrack.SetActive(true);
                RouteTarget = At(RaceStarts, RaceIndex);
                EnterLevelCar(null);
                PlaceAtRaceStart();
                return;
            case 2 when MegaRams_Levels.Count > 0:
                EnterLevelCar(null);
                ActiveLevelMegaRam(Math.Clamp(save.CurrentLevel, 0, MegaRams_Levels.Count - 1));
                BeginTimedLevel();
                return;
            case 3 when WoodRamp_Levels.Count > 0:
                EnterLevelCar(null);
                ActiveLevelWoodRam(Math.Clamp(save.CurrentLevel, 0, WoodRamp_Levels.Count - 1));
                BeginTimedLevel();
                return;
        }
        if (!wantsMain || save.CurrentLevel < 1 || save.CurrentLevel >= levels.Count)
            return;
        EnterLevelCar(levels[save.CurrentLevel].SpawnPoint);
        ActiveLevel(save.CurrentLevel);
        activeLevelObjective();
        BeginTimedLevel();
    }

    /// <summary>An offer zone's play button: main level n starts where the player's car is.</summary>
    public void PlayMainLevel(int n)
    {
        if (n < 1 || n >= levels.Count)
        {
            Log.Warning($"PlayMainLevel: no main level {n}");
            return;
        }
        SaveData.Instance.CurrentLevel = n;
        Time.TimeScale = 1f;
        if (VehicleRegistry.activePlayerVehicle is { } car && car && levels[n].SpawnPoint is { } sp)
            SetPlayerPosition(car.GameObject, sp);
        ActiveLevel(n);
        activeLevelObjective();
        BeginTimedLevel();
    }

    private void BeginTimedLevel()
    {
        PlayingMission = true;
        StarterTriggers?.SetActive(false);
        SpeedCheck?.SetActive(false);
        if (isTimerEnabled)
            StartLevelTimer();
    }

    /// <summary>How far short of the start zone's centre the car waits, facing it: just outside the zone.</summary>
    public const float RaceApproach = 10f;

    // Short of the zone rather than in it: driving in brings the offer and its slow motion when the player is ready.
    private void PlaceAtRaceStart()
    {
        var start = At(RaceStarts, RaceIndex);
        if (start == null || VehicleRegistry.activePlayerVehicle is not { } car || !car)
            return;
        var facing = RaceSpawn != null ? RaceSpawn.Rotation : car.Transform.Rotation;
        var forward = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, facing);
        forward.Y = 0f;
        var at = start.Position - (forward.LengthSquared() > 1e-6f ? System.Numerics.Vector3.Normalize(forward) : System.Numerics.Vector3.Zero) * RaceApproach;
        if (RaceSpawn != null)
            at.Y = RaceSpawn.Position.Y;
        VehicleRegistry.Teleport(car, at, facing);
    }

    private void EnterLevelCar(Transform? spawn)
    {
        if (LevelCar == null)
            return;
        VehicleRegistry.RegisterPlayerVehicle(LevelCar);
        if (CharStats.instance is { } ch && LevelCar.GetComponent<PlayerStats>() is { } stats)
            ch.OutPos = stats;
        EnterAfterAd();
        if (spawn != null)
            SetPlayerPosition(LevelCar.GameObject, spawn);
    }

    /// <summary>Index of the race in the lists above that `RaceTrack`, `RaceSpawn` and `Rival` point at; -1 for none.</summary>
    public int RaceIndex { get; private set; } = -1;

    /// <summary>
    /// Make race level n (the level grid's button n in mode 1) the current race; a level past the last track runs
    /// the last one. False when the city has no race tracks.
    /// </summary>
    public bool SelectRace(int n)
    {
        if (RaceTracks.Count == 0)
        {
            if (RaceTrack == null)
                return false;
            RaceIndex = 0;
            return true;
        }
        if (n < 0 || n >= RaceTracks.Count)
            Log.Warning($"race level {n} has no track of its own; running track {Math.Clamp(n, 0, RaceTracks.Count - 1)}");
        RaceIndex = Math.Clamp(n, 0, RaceTracks.Count - 1);
        RaceTrack = RaceTracks[RaceIndex];
        RaceSpawn = RaceIndex < RaceSpawns.Count ? RaceSpawns[RaceIndex] : null;
        Rival = RaceIndex < Rivals.Count ? Rivals[RaceIndex] : null;
        for (var i = 0; i < RaceTracks.Count; i++)
            if (i != RaceIndex)
                RaceTracks[i].SetActive(false);
        return true;
    }

    private static Transform? At(List<Transform> list, int i) => i >= 0 && i < list.Count ? list[i] : null;

    public void StartRace()
    {
        if (RaceTrack == null)
            return;
        RaceTrack.SetActive(true);
        RouteTarget = At(RaceFinishes, RaceIndex);
        Time.TimeScale = 1f;
        if (VehicleRegistry.activePlayerVehicle is { } car && car && RaceSpawn != null)
            SetPlayerPosition(car.GameObject, RaceSpawn);
        else
            EnterLevelCar(RaceSpawn);
        StarterTriggers?.SetActive(false);
        Freeze(true);
        Timmer321Go();
        Invoke(nameof(RaceGo), RaceStartDelay);
    }

    /// <summary>The destination zone of each guided drive, for scripted runs that skip the drive itself.</summary>
    public List<Transform> DriveDestinations = new();

    /// <summary>Coins and gems as stored, for scripted checks.</summary>
    public int walletCoins => SaveData.Instance.Coins;

    public int walletGems => SaveData.Instance.Gems;

    /// <summary>Scripted shortcut: put the player's car into the destination of guided drive k (1 to 4).</summary>
    public void MoveCarToDriveDestination(int k)
    {
        if (k < 1 || k > DriveDestinations.Count || VehicleRegistry.activePlayerVehicle is not { } car || !car)
        {
            Log.Warning($"MoveCarToDriveDestination {k}: no such destination or no player car");
            return;
        }
        var at = DriveDestinations[k - 1];
        VehicleRegistry.Teleport(car, at.Position + new System.Numerics.Vector3(0f, 0.8f, 0f), car.Transform.Rotation);
    }

    /// <summary>Scripted shortcut: put the player's car into the toy cars' home delivery point.</summary>
    public void MoveCarToToyCarHome()
    {
        if (ToyCarHome == null || VehicleRegistry.activePlayerVehicle is not { } car || !car)
        {
            Log.Warning("MoveCarToToyCarHome: no delivery point or no player car");
            return;
        }
        VehicleRegistry.Teleport(car, ToyCarHome.Position + new System.Numerics.Vector3(0f, 0.8f, 0f), car.Transform.Rotation);
    }

    /// <summary>Scripted shortcut: put the player, on foot, beside the city's motorbike.</summary>
    public void MovePlayerToBike()
    {
        var bike = FindObjectOfType<BikeController>();
        if (inCar || InBike || bike == null || CharPlayer == null)
        {
            Log.Warning("MovePlayerToBike: the player is not on foot or the city has no bike");
            return;
        }
        var at = bike.Transform.Position + bike.Transform.Right * 1.5f + new System.Numerics.Vector3(0f, 0.5f, 0f);
        if (CharPlayer.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
            body.Position = at;
        }
        CharPlayer.Transform.Position = at;
    }

    /// <summary>The offer zone of each special car, for scripted runs that skip the drive there.</summary>
    public List<Transform> SecificCarZones = new();

    /// <summary>Scripted shortcut: put the player's car into the offer zone (`toDestination` false) or the destination of special car k (1 to 5).</summary>
    public void MoveCarToSecificCar(int k, bool toDestination)
    {
        var list = toDestination ? SecificCarDestinations.ConvertAll(static d => d.Transform) : SecificCarZones;
        if (k < 1 || k > list.Count || VehicleRegistry.activePlayerVehicle is not { } car || !car)
        {
            Log.Warning($"MoveCarToSecificCar {k}: no such place or no player car");
            return;
        }
        VehicleRegistry.Teleport(car, list[k - 1].Position + new System.Numerics.Vector3(0f, 0.8f, 0f), car.Transform.Rotation);
    }

    public void RaceGo()
    {
        StartTimer?.SetActive(false);
        Freeze(false);
        Rival?.Go();
    }
}

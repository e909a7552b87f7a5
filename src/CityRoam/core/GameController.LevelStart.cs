using CityRoam.Platform;
using CityRoam.Platform.Packages;

namespace CityRoam.core;

/// <summary>What the level selection asked for when the city loads: a race, a ramp level, a main level or free roam.</summary>
public sealed partial class GameController
{
    public const float RaceStartDelay = 4f;

    public List<world.ParkingComplete> ParkingGauges = new();
    public Transform? RaceSpawn;
    public GameObject? RaceTrack;
    public world.RivalDriver? Rival;

    /// <summary>The car a level puts the player in when the city starts with one.</summary>
    public CarController? LevelCar;

    /// <summary>Set by the next-level button: the reloaded city starts main level `CurrentLevel` even though the mode is back to 0.</summary>
    public static bool StartMainLevelOnLoad;

    public void StartSelectedLevel()
    {
        var mode = PlayerPrefs.GetInt(PrefKeys.Mode);
        var save = SaveData.Instance;
        var wantsMain = mode == 4 || StartMainLevelOnLoad;
        StartMainLevelOnLoad = false;
        switch (mode)
        {
            case 1 when RaceTrack != null:
                // The track shows with its start zone; the race begins when the player drives in and takes it.
                RaceTrack.SetActive(true);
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

    public void StartRace()
    {
        if (RaceTrack == null)
            return;
        RaceTrack.SetActive(true);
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

    public void RaceGo()
    {
        StartTimer?.SetActive(false);
        Freeze(false);
        Rival?.Go();
    }
}

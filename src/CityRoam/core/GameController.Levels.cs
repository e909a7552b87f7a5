using System.Collections;
using System.Globalization;

namespace CityRoam.core;

/// <summary>Levels: activation, the one-second countdown and its failure, completion and rewards, reset and next level.</summary>
public sealed partial class GameController
{
    public const float TimerRedAt = 15f;
    public const float ResultDelay = 4f;
    public const int LevelGems = 100;
    public const int DoubledCoins = 2000;
    public const int DoubledGems = 400;
    public const int RewardRaise = 5;

    /// <summary>Where repeated doublings stop raising the first level's reward, well short of the wallet's limit.</summary>
    public const int MaxLevelReward = 100_000_000;

    /// <summary>Coins the last level result paid from its record; what the doubled result's label adds to.</summary>
    public int LastLevelReward { get; private set; }

    public List<Level_Data> levels = new();
    public List<Level_Data> MegaRams_Levels = new();
    public List<Level_Data> WoodRamp_Levels = new();
    public int playableLevels;
    public int playableDriftLevels;
    public int playableRaceLevels;
    public int playableWOODRAMPLevels;
    public List<GameObject> players = new();
    public List<GameObject> AllPlayers = new();
    public UIEvent LevelCompleteEvent = new();
    public UIEvent LevelFailedEvent = new();

    public bool isTimerEnabled;

    /// <summary>
    /// Set when the running level or mission fails and cleared when the next one starts: a failed run keeps its flags
    /// and goal until the player continues, and reaching that goal meanwhile must not pay.
    /// </summary>
    public bool RunFailed { get; private set; }
    public bool TimerPaused;
    public float LevelTime;
    public int minutes;
    public int seconds;
    public string time = "";

    /// <summary>Daily-task progress; none until that feature is in the scene.</summary>
    public IDailyTasks? dailyTasks;

    private static int Mode => PlayerPrefs.GetInt(PrefKeys.Mode);

    public void ActiveLevel()
    {
        if (levels.Count == 0)
        {
            Log.Warning("ActiveLevel: the scene has no level records");
            return;
        }
        var first = levels[0];
        first.LevelObject?.SetActive(true);
        SetUpTimer(first);
        Time.TimeScale = 1f;
        AudioListener.Pause = false;
        EnvironmentMissions?.SetActive(false);
        foreach (var go in AllPlayers)
            go.SetActive(false);
        if (VehicleRegistry.activePlayerVehicle is { } car && car)
            car.GameObject.SetActive(true);
    }

    public void ActiveLevel(int CurrentLevel)
    {
        for (var i = 0; i < levels.Count; i++)
            levels[i].LevelObject?.SetActive(i == CurrentLevel);
        var at = SaveData.Instance.CurrentLevel;
        if (at >= 0 && at < levels.Count)
            SetUpTimer(levels[at]);
        Time.TimeScale = 1f;
        AudioListener.Pause = false;
    }

    public void ActiveLevelWoodRam(int CurrentLevel) => ActiveRampLevel(WoodRamp_Levels, CurrentLevel);

    public void ActiveLevelMegaRam(int CurrentLevel) => ActiveRampLevel(MegaRams_Levels, CurrentLevel);

    private void ActiveRampLevel(List<Level_Data> list, int n)
    {
        if (n < 0 || n >= list.Count)
        {
            Log.Warning($"ramp level {n} is not in the scene");
            return;
        }
        for (var i = 0; i < list.Count; i++)
            list[i].LevelObject?.SetActive(i == n);
        SetUpTimer(list[n]);
        Time.TimeScale = 1f;
        AudioListener.Pause = false;
        if (VehicleRegistry.activePlayerVehicle is { } car && car && list[n].SpawnPoint is { } sp)
            SetPlayerPosition(car.GameObject, sp);
    }

    private void SetUpTimer(Level_Data level)
    {
        RunFailed = false;
        isTimerEnabled = level.isTimeBased;
        Game_Elements.Timer?.SetActive(level.isTimeBased);
        LevelTime = level.TotalSeconds;
    }

    public void SetPlayerPosition(GameObject Player, Transform Position)
    {
        if (Player.GetComponent<CarController>() is { } car)
        {
            VehicleRegistry.Teleport(car, Position.Position, Position.Rotation);
            return;
        }
        Player.Transform.LocalPosition = Position.Position;
        Player.Transform.Rotation = Position.Rotation;
    }

    public void activeLevelObjective()
    {
        var at = SaveData.Instance.CurrentLevel;
        if (at < 0 || at >= levels.Count || string.IsNullOrEmpty(levels[at].Objectives))
            return;
        Game_Elements.objectivePanel?.SetActive(true);
        if (Game_Elements.objectiveText != null)
            Game_Elements.objectiveText.Content = levels[at].Objectives;
    }

    public void ActivePlayer()
    {
        var at = SaveData.Instance.CurrentLevel;
        for (var i = 0; i < players.Count; i++)
        {
            if (i == SaveData.Instance.finalPlayer)
            {
                players[i].SetActive(true);
                if (at >= 0 && at < levels.Count && levels[at].SpawnPoint is { } sp)
                    SetPlayerPosition(players[i], sp);
            }
            else
            {
                Destroy(players[i]);
            }
        }
    }

    public void GameTimer()
    {
        if (TimerPaused)
            return;
        if (LevelTime >= 0f)
            LevelTime -= 1f;
        var s = (int)LevelTime;
        minutes = s / 60;
        seconds = s % 60;
        time = minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
        if (Game_Elements.Timer_txt != null)
            Game_Elements.Timer_txt.Content = time;
        if (LevelTime > 0f && LevelTime <= TimerRedAt)
        {
            if (Game_Elements.Timer_txt != null)
                Game_Elements.Timer_txt.Color = new Color(1f, 0f, 0f, 1f);
        }
        else if (LevelTime == 0f)
        {
            StartFailure();
        }
    }

    public void StartLevelTimer()
    {
        CancelInvoke(nameof(GameTimer));
        InvokeRepeating(nameof(GameTimer), 0f, 1f);
    }

    public IEnumerator failedDialogue()
    {
        yield return new WaitForSeconds(ResultDelay);
        CancelInvoke(nameof(GameTimer));
        PlayingMission = false;
        Game_Elements.levelFailedText?.SetActive(false);
        AdRequests.MediumRect(handler, "level failed");
        Game_Elements.LevelFailed?.SetActive(true);
        EnvironmentMissions?.SetActive(true);
    }

    public void waterfail() => StartFailure();

    private void StartFailure()
    {
        RunFailed = true;
        HideLevelObjective();
        Game_Elements.levelFailedText?.SetActive(true);
        LevelFailedEvent.Invoke();
        StartCoroutine(failedDialogue());
    }

    // The objective a level showed at its start is that run's own: its PLAY and NOT NOW buttons would otherwise sit
    // over the result and failure panels and stay on the screen in free roam after them.
    private void HideLevelObjective()
    {
        if (LevelOfferZone.current == null)
            Game_Elements.objectivePanel?.SetActive(false);
    }

    public void levelCompleted()
    {
        if (RunFailed)
        {
            Log.Info("levelCompleted: the run has failed; its goal pays nothing");
            return;
        }
        CancelInvoke(nameof(GameTimer));
        HideLevelObjective();
        checkLevelReward();
        var save = SaveData.Instance;
        Grants.Gems(LevelGems, "level complete");
        switch (Mode)
        {
            case 1:
                if (save.LevelRace == save.CurrentLevelRace + 1 && playableRaceLevels >= save.LevelRace)
                    save.LevelRace += 1;
                break;
            case 2:
                if (save.LevelDrift == save.CurrentLevelDrift + 1 && playableDriftLevels >= save.LevelDrift)
                    save.LevelDrift += 1;
                break;
            case 3:
                if (save.LevelWood == save.CurrentLevelWood + 1 && playableWOODRAMPLevels >= save.LevelWood)
                    save.LevelWood += 1;
                break;
        }
        Game_Elements.levelCompleteText?.SetActive(true);
        LevelCompleteEvent.Invoke();
        Invoke(nameof(completeDialogue), ResultDelay);
        foreach (var go in AllPlayers)
            go.SetActive(true);
        EnvironmentMissions?.SetActive(true);
    }

    public void checkLevelReward()
    {
        var mode = Mode;
        LastLevelReward = 0;
        if (mode == 1)
            return;
        var save = SaveData.Instance;
        var record = mode switch
        {
            2 => At(MegaRams_Levels, save.CurrentLevelDrift),
            3 => At(WoodRamp_Levels, save.CurrentLevelWood),
            _ => At(levels, 0),
        };
        if (record == null)
        {
            Log.Warning($"checkLevelReward: no level record for mode {mode}");
            return;
        }
        if (record.isRewardBase && record.coinReward > 0)
        {
            LastLevelReward = record.coinReward;
            if (Game_Elements.levelCompleteReward != null)
                Game_Elements.levelCompleteReward.Content = record.coinReward.ToString(CultureInfo.InvariantCulture);
            Grants.Coins(record.coinReward, "level reward");
        }
        else if (record.isRewardBase)
        {
            Game_Elements.gameCompleteRewardCoinsObj?.SetActive(false);
        }
        else
        {
            Game_Elements.gameCompleteRewardCoinsObj?.SetActive(false);
            Game_Elements.doubleRewardBtn?.SetActive(false);
        }
    }

    private static Level_Data? At(List<Level_Data> list, int i) => i >= 0 && i < list.Count ? list[i] : null;

    public void completeDialogue() => AfterWait();

    public void AfterWait()
    {
        Game_Elements.levelCompleteText?.SetActive(false);
        Game_Elements.LevelComplete?.SetActive(true);
        AdRequests.MediumRect(handler, "level complete");
        ResetLevel();
    }

    public void ResetLevel()
    {
        switch (Mode)
        {
            case 1:
                break;
            case 2:
                HideAll(MegaRams_Levels);
                break;
            case 3:
                HideAll(WoodRamp_Levels);
                break;
            default:
                HideAll(levels);
                break;
        }
        if (Hud != null)
            Hud.Alpha = 1f;
        StarterTriggers?.SetActive(true);
        Collectable?.SetActive(true);
        SpeedCheck?.SetActive(true);
        TrafficTarget?.GameObject.SetActive(true);
        Game_Elements.doubleRewardBtn?.SetActive(true);
        ExitBtn?.SetActive(true);
        PlayerPrefs.SetInt(PrefKeys.Mode, 0);
        // A main or ramp level has no mission of its own to close it: left running, its flag would keep the car
        // from damage and fuel use and every later level offer away, and its stopped clock on the screen.
        if (!AnyMissionRunning)
        {
            PlayingMission = false;
            isTimerEnabled = false;
            TimerPaused = false;
            Game_Elements.Timer?.SetActive(false);
        }
    }

    private bool AnyMissionRunning => DriveOne || DriveTwo || DriveThree || DriveFour || SPEEDONEMissionStar || SPEEDtwoMissionStar
        || SPEEDthreeMissionStar || ToyOne || SecificCar;

    private static void HideAll(List<Level_Data> list)
    {
        foreach (var l in list)
            l.LevelObject?.SetActive(false);
    }

    public void NextBtn()
    {
        sound?.onButtonClickSound();
        var save = SaveData.Instance;
        // Record 0 is the frame the free-roam missions run in, not a level of its own: the city would start in free
        // roam. After the last level comes any one before it, from the first.
        var last = Math.Min(playableLevels, levels.Count) - 1;
        if (save.CurrentLevel < last && save.Level < playableLevels)
            save.CurrentLevel = Math.Max(save.CurrentLevel + 1, 1);
        else
            save.CurrentLevel = last > 2 ? Engine.Current.Random.Next(1, last) : 1;
        if (last < 1)
            Log.Warning("NextBtn: the scene has no main level to go on to");
        StartMainLevelOnLoad = true;
        AdRequests.TopBanner(handler, "next level");
        Game_Elements.LoadingScreen?.SetActive(true);
        LoadScene.SceneName = Engine.Current.Scenes.ActiveSceneName;
    }

    public void doubleRewardBtn()
    {
        sound?.onButtonClickSound();
        AdRequests.Rewarded(handler, "double level reward", doubleTheReward, true);
    }

    // The doubled reward raises the first level's record for the rest of the scene: every later mission or level
    // paid from it pays five times as much, twenty-five after two doublings. The label shows what this result paid
    // in all, the level's reward plus the doubling, so the panel never promises more than the wallet got.
    public void doubleTheReward()
    {
        Log.Error("doubleTheReward");
        if (levels.Count > 0)
        {
            var raised = (long)levels[0].coinReward * RewardRaise;
            if (raised > MaxLevelReward)
            {
                Log.Warning($"doubleTheReward: the first level's reward stops at {MaxLevelReward}");
                raised = MaxLevelReward;
            }
            levels[0].coinReward = (int)raised;
        }
        Grants.Coins(DoubledCoins, "level reward doubled");
        Grants.Gems(DoubledGems, "level reward doubled");
        if (Game_Elements.levelCompleteReward != null)
            Game_Elements.levelCompleteReward.Content = (LastLevelReward + DoubledCoins).ToString(CultureInfo.InvariantCulture);
        Game_Elements.LevelComplete?.SetActive(false);
        AdRequests.TopBanner(handler, "doubled level reward");
        (sound as IRewardSounds)?.PlayCashParticle();
    }

    public void doubleRewardPark()
    {
        sound?.onButtonClickSound();
        AdRequests.Rewarded(handler, "double parking reward", doubleTheRewardPark, true);
    }

    public void doubleTheRewardPark()
    {
        Grants.Coins(DoubledCoins, "parking reward doubled");
        Grants.Gems(DoubledGems, "parking reward doubled");
        Game_Elements.ParkComple?.SetActive(false);
        Game_Elements.doubleRewardBtn?.SetActive(true);
        AdRequests.TopBanner(handler, "doubled parking reward");
        (sound as IRewardSounds)?.PlayCashParticle1();
    }

    /// <summary>Result and failure panels' close button: back to the city; after a failure the failed mission is given up.</summary>
    public void CloseResult()
    {
        if (Game_Elements.LevelFailed != null && Game_Elements.LevelFailed.ActiveSelf)
            AbandonMission();
        Game_Elements.LevelComplete?.SetActive(false);
        Game_Elements.LevelFailed?.SetActive(false);
        Game_Elements.ParkComple?.SetActive(false);
        Time.TimeScale = 1f;
    }
}

namespace CityRoam.core;

// What the player-state code needs from components that other subsystems supply. Each one is looked up once
// when the scene starts; while a scene has none, the step that would use it is skipped.

public interface IAdManager
{
    /// <summary>Remote switch: an interstitial when the player resumes, leaves or restarts.</summary>
    bool ResumeAd { get; }

    void ShowInterstitialWithLoading();

    void ShowRewardedWithLoading(Action onReward, bool CanShowInterstitialOnFallBack);

    void ShowTopBannerWithMediation();

    void ShowMediumRect();

    void RemoveADs();
}

/// <summary>The app-open hold for buttons that take the player out of the game for a moment (links, purchases).</summary>
public interface IAppOpenHold
{
    void StopShowingAppOpenAtInApp();

    void ForceStopAppOpen();
}

public interface ISoundManager
{
    void playGamePlaySound();

    void playGamePlayCarSound();

    void onButtonClickSound();

    void playTrafficCarExplosion();
}

/// <summary>The sound manager's pet clips and its one-shot player, for the pet-change sound.</summary>
public interface IPetSounds
{
    AudioClip? Dog { get; }

    AudioClip? Penguin { get; }

    AudioClip? Wolf { get; }

    void onButtonClickSound(AudioClip? Sound);
}

public interface IHealthManager
{
    void DamageCarUpdate();

    void Checker();
}

public interface IPhoneManager
{
    void PlayerSet();
}

public interface ICollectablesController
{
    bool OnetimeFill { get; set; }
}

public interface IDailyTasks
{
    void AddProgress(string taskName, int amount);
}

public interface ITimedOfferCountdown
{
    bool SpinTimerIsRuning { get; set; }

    float SpinTimeRemaining { get; set; }
}

public interface IHouseGate
{
    void DoorOpen();

    void DoorClose();
}

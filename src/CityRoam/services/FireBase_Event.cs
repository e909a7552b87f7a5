using System.Globalization;

namespace CityRoam.services;

/// <summary>Logging operations scene bindings can call with fixed names; the first copy lives for the whole run.</summary>
public sealed class FireBase_Event : Component
{
    public static FireBase_Event? instance { get => Engine.Single<FireBase_Event>(); set => Engine.SetSingle(value); }

    protected override void Awake()
    {
        if (instance is not null)
            return;
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    public void Log_FB_Event(string log)
    {
        Analytics.LogEvent(log);
        LogDesignEvent(log);
    }

    public void MissionOrLevelStartedEventLog(string GameMode, int LevelNumber) => Log_FB_Event(Named("LevelStarted_", GameMode, LevelNumber));

    public void MissionOrLevelFailEventLog(string GameMode, int LevelNumber) => Log_FB_Event(Named("LevelFail_", GameMode, LevelNumber));

    public void MissionOrLevelCompletedEventLog(string GameMode, int LevelNumber) => Log_FB_Event(Named("LevelComplete_", GameMode, LevelNumber));

    public void MissionOrLevelPauseEventLog(string GameMode, int LevelNumber) => Log_FB_Event(Named("LevelPaused_", GameMode, LevelNumber));

    /// <summary>Design events are written to the log only; no design-event service is attached.</summary>
    public void LogDesignEvent(string eventId) => Log.Info("Design event logged: " + eventId);

    public void LogDesignEvent(string eventId, float Value) => LogDesignEvent(eventId);

    private static string Named(string prefix, string mode, int level) =>
        prefix + mode + "_Level_" + level.ToString(CultureInfo.InvariantCulture);
}

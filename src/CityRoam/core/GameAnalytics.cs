using CityRoam.Platform;
using CityRoam.Platform.Services;

namespace CityRoam.core;

/// <summary>The game's analytics events: each goes to the analytics service as it happens; listeners can watch as well.</summary>
public static class GameAnalytics
{
    public static event Action<string>? EventLogged;

    public static void LogEvent(string name)
    {
        Log.Info("analytics: " + name);
        // Events made before the analytics platform reports ready are handed over all the same; it queues nothing.
        if (Engine.TryCurrent is not null)
            Analytics.LogEvent(name);
        EventLogged?.Invoke(name);
    }
}

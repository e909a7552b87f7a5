using CityRoam.Platform;

namespace CityRoam.core;

/// <summary>Analytics events of the gameplay scene. They are logged; an analytics component can also listen.</summary>
public static class GameAnalytics
{
    public static event Action<string>? EventLogged;

    public static void LogEvent(string name)
    {
        Log.Info("analytics: " + name);
        EventLogged?.Invoke(name);
    }
}

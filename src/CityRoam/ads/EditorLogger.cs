namespace CityRoam.ads;

/// <summary>
/// The ad manager's chatter: useful while developing, silent in a release build, where players would only see
/// every load and show of two networks fill the log.
/// </summary>
public static class EditorLogger
{
    public static bool isLoggingEnabled = true;

    public static void Log(string message, string? color = null)
    {
#if DEBUG
        if (isLoggingEnabled)
            Platform.Runtime.Log.Info("ads: " + message);
#endif
    }

    public static void LogWarning(string message, string? color = null)
    {
#if DEBUG
        if (isLoggingEnabled)
            Platform.Runtime.Log.Warning("ads: " + message);
#endif
    }

    public static void LogError(string message, string? color = null)
    {
#if DEBUG
        if (isLoggingEnabled)
            Platform.Runtime.Log.Warning("ads: " + message);
#endif
    }
}

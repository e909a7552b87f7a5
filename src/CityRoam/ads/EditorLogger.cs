using CityRoam.Platform;

namespace CityRoam.ads;

/// <summary>
/// The ad manager's chatter: useful while developing, silent in a release build, where players would only see
/// every load and show of two networks fill the log.
/// </summary>
public static class EditorLogger
{
    /// <summary>One engine's switch for the chatter.</summary>
    public sealed class State
    {
        public bool Enabled = true;
    }

    public static bool isLoggingEnabled { get => Engine.TryCurrent?.Services.Get<State>().Enabled ?? true; set => Engine.Service<State>().Enabled = value; }

    public static void Log(string message, string? color = null)
    {
#if DEBUG
        if (isLoggingEnabled)
            Platform.Log.Info("ads: " + message);
#endif
    }

    public static void LogWarning(string message, string? color = null)
    {
#if DEBUG
        if (isLoggingEnabled)
            Platform.Log.Warning("ads: " + message);
#endif
    }

    public static void LogError(string message, string? color = null)
    {
#if DEBUG
        if (isLoggingEnabled)
            Platform.Log.Warning("ads: " + message);
#endif
    }
}

namespace CityRoam.core;

/// <summary>The game's analytics events: each goes to the analytics service as it happens; listeners can watch as well.</summary>
public static class GameAnalytics
{
    /// <summary>Who watches one engine's events.</summary>
    public sealed class Listeners
    {
        public event Action<string>? EventLogged;

        internal void Raise(string name) => EventLogged?.Invoke(name);
    }

    public static event Action<string>? EventLogged { add => Engine.Service<Listeners>().EventLogged += value; remove => Engine.Service<Listeners>().EventLogged -= value; }

    public static void LogEvent(string name)
    {
        Log.Info("analytics: " + name);
        // Events made before the analytics platform reports ready are handed over all the same; it queues nothing.
        if (Engine.TryCurrent is not null)
            Analytics.LogEvent(name);
        Engine.TryCurrent?.Services.Get<Listeners>().Raise(name);
    }
}

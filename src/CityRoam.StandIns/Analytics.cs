using System.Globalization;

namespace CityRoam.StandIns;

public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdateRequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

/// <summary>An event parameter with a text or a floating-point value.</summary>
public sealed class Parameter
{
    public Parameter(string name, string value)
    {
        Name = name;
        Value = value;
    }

    public Parameter(string name, double value)
    {
        Name = name;
        Value = value;
    }

    public string Name { get; }

    /// <summary>A string or a double.</summary>
    public object Value { get; }
}

/// <summary>
/// The analytics service of one engine: every event is one JSON line (time, name, parameters) in analytics.jsonl.
/// Events logged before initialisation are kept as well; with collection off nothing is written.
/// </summary>
public sealed class AnalyticsService
{
    public const string FileName = "analytics.jsonl";

    private readonly ServiceHub _hub;
    private readonly JsonLinesFile _file;

    internal AnalyticsService(ServiceHub hub)
    {
        _hub = hub;
        _file = new JsonLinesFile(hub.DataPath(FileName));
    }

    public bool CollectionEnabled { get; private set; } = true;

    public bool Initialized { get; private set; }

    /// <summary>Events written in this run, in order (for the window's overlay and tests).</summary>
    public int EventCount => _eventCount;

    private int _eventCount;

    public string? LastEventName { get; private set; }

    /// <summary>Completes on a worker thread with the configured status; continue on the main thread to touch the game.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var s = _hub.Settings.Analytics;
        return MainThreadTasks.CompleteLater(_hub, s.DependencyCheckLatencySeconds, () =>
        {
            var status = Enum.IsDefined(typeof(DependencyStatus), s.DependencyStatus) ? (DependencyStatus)s.DependencyStatus : DependencyStatus.UnavailableOther;
            Initialized = status == DependencyStatus.Available;
            return status;
        });
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void LogEvent(string name, params Parameter[] parameters)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("analytics: event without a name dropped");
            return;
        }
        if (!CollectionEnabled)
            return;
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var p in parameters ?? [])
            if (p is not null && !string.IsNullOrEmpty(p.Name))
                map[p.Name] = p.Value;
        _file.Append(new Dictionary<string, object>
        {
            ["time"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            ["name"] = name,
            ["parameters"] = map,
        });
        Interlocked.Increment(ref _eventCount);
        LastEventName = name;
    }
}

/// <summary>Static access in the shape the game calls analytics.</summary>
public static class Analytics
{
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync() => ServiceHub.Current.Analytics.CheckAndFixDependenciesAsync();

    public static void SetAnalyticsCollectionEnabled(bool enabled) => ServiceHub.Current.Analytics.SetAnalyticsCollectionEnabled(enabled);

    public static void LogEvent(string name) => ServiceHub.Current.Analytics.LogEvent(name);

    public static void LogEvent(string name, params Parameter[] parameters) => ServiceHub.Current.Analytics.LogEvent(name, parameters);
}

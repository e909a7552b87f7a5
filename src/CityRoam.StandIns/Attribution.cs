/*
 * Plays the part of an attribution SDK with results taken from settings and device state, and
 * records ad impressions in a JSON lines file. The static class forwards each call to the service
 * of the current hub, which holds the state. The expected order is PreInitialize and then
 * Initialize, which reports through two delayed callbacks: first the initialisation code and then,
 * only if that code is 0, the attribution result. Impressions take a separate path and depend on
 * neither step.
 */
using System.Globalization;

namespace CityRoam.StandIns;

/// <summary>Initialisation of the attribution SDK: its logging and its two callbacks.</summary>
public sealed class AttributionConfig
{
    public bool LogEnabled { get; set; }

    /// <summary>Error code (0 success) and the attribution data.</summary>
    public Action<int, Dictionary<string, object>>? AttributionCallback { get; set; }

    /// <summary>The initialisation result code (0 success).</summary>
    public Action<int>? InitCallback { get; set; }
}

/// <summary>The SDK's own remote settings.</summary>
public sealed class AttributionRemoteOptions
{
    public bool Enabled { get; set; }
}

/// <summary>One ad impression as the attribution service records it.</summary>
public sealed class AdImpressionAttributes
{
    public string AdNetworkPlatform { get; set; } = "";
    public string MediationPlatform { get; set; } = "";
    public string AdNetworkAppId { get; set; } = "";
    public string AdNetworkAdId { get; set; } = "";
    public int AdType { get; set; }
    public double Ecpm { get; set; }
    public string CurrencyType { get; set; } = "USD";
    public bool IsRenderSuccess { get; set; }
    public Dictionary<string, object>? CustomProperties { get; set; }
}

/// <summary>
/// The attribution service of one engine. The application key comes from the settings and is compared, never
/// logged; ad impressions are appended to attribution.jsonl.
/// </summary>
public sealed class AttributionService
{
    public const string FileName = "attribution.jsonl";
    /// <summary>
    /// Reported by Initialize in place of the configured code when the key does not match, so a
    /// wrong key fails even if the settings ask for success.
    /// </summary>
    public const int InvalidAppKey = 101;

    private readonly ServiceHub _hub;
    private readonly JsonLinesFile _file;

    internal AttributionService(ServiceHub hub)
    {
        _hub = hub;
        _file = new JsonLinesFile(hub.DataPath(FileName));
    }

    /// <summary>The key the game passes to the SDK.</summary>
    public string AppKey => _hub.Settings.Attribution.AppKey;

    /// <summary>
    /// Becomes true even when the key passed to PreInitialize does not match; it records that the
    /// call was made, not that it succeeded.
    /// </summary>
    public bool PreInitialized { get; private set; }

    /// <summary>
    /// Stays false until the first delay in Initialize has run out, and is set just before
    /// InitCallback is invoked, so that callback already sees the new value.
    /// </summary>
    public bool Initialized { get; private set; }

    public bool LogEnabled { get; private set; }

    public int ImpressionCount { get; private set; }

    public void PreInitialize(string appKey)
    {
        PreInitialized = true;
        if (!KeyMatches(appKey))
            Log.Warning("attribution: pre-initialised with an application key that does not match the configured one");
    }

    public void Initialize(string appKey, AttributionConfig config, AttributionRemoteOptions? remoteOptions = null)
    {
        var s = _hub.Settings.Attribution;
        LogEnabled = config.LogEnabled;
        if (!PreInitialized)
            Log.Warning("attribution: initialised without pre-initialisation");
        // The key is compared at the time of the call, but a mismatch surfaces only later, as code
        // 101 in the callback.
        var keyOk = KeyMatches(appKey);
        _hub.After(s.InitLatencySeconds, () =>
        {
            var code = keyOk ? s.InitCode : InvalidAppKey;
            Initialized = code == 0;
            if (LogEnabled)
                Log.Info($"attribution: initialisation finished with code {code} (remote settings {(remoteOptions?.Enabled == true ? "on" : "off")})");
            config.InitCallback?.Invoke(code);
            if (code != 0)
                return;
            // The second delay starts when the first one ends: with a latency of 0.5 seconds,
            // attribution arrives about 1 second after Initialize was called.
            _hub.After(s.InitLatencySeconds, () =>
            {
                // A non-zero configured error wins even with a network present. Otherwise the
                // network is checked at this moment, not when Initialize was called, giving 0 or
                // 1002.
                var error = s.AttributionErrorCode != 0 ? s.AttributionErrorCode : _hub.Device.HasNetwork ? 0 : 1002;
                var data = error == 0
                    ? new Dictionary<string, object> { ["channel"] = "organic", ["install_time"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture) }
                    : new Dictionary<string, object>();
                config.AttributionCallback?.Invoke(error, data);
            });
        });
    }

    public void TrackAdImpression(AdImpressionAttributes a)
    {
        ImpressionCount++;
        // These keys are the file's format and differ from the property names in places:
        // AdNetworkAdId is written as adUnitId, for instance.
        _file.Append(new Dictionary<string, object?>
        {
            ["time"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            ["adNetwork"] = a.AdNetworkPlatform,
            ["mediationPlatform"] = a.MediationPlatform,
            ["appId"] = a.AdNetworkAppId,
            ["adUnitId"] = a.AdNetworkAdId,
            ["adType"] = a.AdType,
            ["ecpm"] = a.Ecpm,
            ["currency"] = a.CurrencyType,
            ["rendered"] = a.IsRenderSuccess,
            ["customProperties"] = a.CustomProperties,
        });
    }

    private bool KeyMatches(string appKey)
    {
        var configured = AppKey;
        // With no key configured nothing matches, not even an empty argument; the comparison is
        // case-sensitive.
        return configured.Length > 0 && string.Equals(appKey, configured, StringComparison.Ordinal);
    }
}

/// <summary>Static access in the shape the game calls the attribution SDK.</summary>
public static class Attribution
{
    public static string AppKey => ServiceHub.Current.Attribution.AppKey;

    public static void PreInitialize(string appKey) => ServiceHub.Current.Attribution.PreInitialize(appKey);

    public static void Initialize(string appKey, AttributionConfig config, AttributionRemoteOptions? remoteOptions = null) =>
        ServiceHub.Current.Attribution.Initialize(appKey, config, remoteOptions);

    public static void TrackAdImpression(AdImpressionAttributes attributes) => ServiceHub.Current.Attribution.TrackAdImpression(attributes);
}

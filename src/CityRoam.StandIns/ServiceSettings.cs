using System.Text.Json;
using System.Text.Json.Serialization;

namespace CityRoam.StandIns;

/// <summary>How one ad format of one network behaves.</summary>
public sealed class AdFormatSettings
{
    /// <summary>Seconds of real time from a load request to its answer.</summary>
    public float LoadLatencySeconds { get; set; } = 1f;

    /// <summary>Share of loads that bring an ad (0 … 1); the rest fail with the no-fill code.</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>When not 0, every load fails with this error code.</summary>
    public int LoadFailureCode { get; set; }

    /// <summary>When on, every show of a loaded ad fails to display.</summary>
    public bool DisplayFailure { get; set; }

    /// <summary>Seconds a full-screen ad stays up before it closes by itself.</summary>
    public float DurationSeconds { get; set; } = 5f;

    /// <summary>What one impression earns, in US dollars.</summary>
    public double RevenueUsd { get; set; } = 0.002;

    /// <summary>The serving network a mediation impression reports.</summary>
    public string NetworkName { get; set; } = "AppLovin";

    public AdFormatSettings Clone() => (AdFormatSettings)MemberwiseClone();
}

/// <summary>One ad network: an offline switch and a behaviour per format.</summary>
public sealed class AdNetworkSettings
{
    /// <summary>When on, the network cannot be reached: every load fails with the network-error code.</summary>
    public bool Offline { get; set; }

    public float InitLatencySeconds { get; set; } = 0.5f;

    public AdFormatSettings Banner { get; set; } = new() { LoadLatencySeconds = 0.5f, RevenueUsd = 0.0005 };
    public AdFormatSettings MRec { get; set; } = new() { LoadLatencySeconds = 0.7f, RevenueUsd = 0.001 };
    public AdFormatSettings Interstitial { get; set; } = new() { DurationSeconds = 5f, RevenueUsd = 0.004 };
    public AdFormatSettings Rewarded { get; set; } = new() { DurationSeconds = 8f, RevenueUsd = 0.01 };
    public AdFormatSettings RewardedInterstitial { get; set; } = new() { DurationSeconds = 6f, RevenueUsd = 0.008 };
    public AdFormatSettings AppOpen { get; set; } = new() { DurationSeconds = 4f, RevenueUsd = 0.003 };

    /// <summary>Seconds before a mediation banner or MREC that failed to load tries again by itself.</summary>
    public float BannerRetrySeconds { get; set; } = 10f;

    public AdFormatSettings For(AdFormat format) => format switch
    {
        AdFormat.Banner => Banner,
        AdFormat.MRec => MRec,
        AdFormat.Interstitial => Interstitial,
        AdFormat.Rewarded => Rewarded,
        AdFormat.RewardedInterstitial => RewardedInterstitial,
        _ => AppOpen,
    };
}

/// <summary>The primary network's published sample unit ids, for builds that must not serve live ads.</summary>
public sealed class TestUnitIdSettings
{
    public string Banner { get; set; } = "ca-app-pub-3940256099942544/6300978111";
    public string Interstitial { get; set; } = "ca-app-pub-3940256099942544/1033173712";
    public string Rewarded { get; set; } = "ca-app-pub-3940256099942544/5224354917";
    public string RewardedInterstitial { get; set; } = "ca-app-pub-3940256099942544/5354046379";
    public string AppOpen { get; set; } = "ca-app-pub-3940256099942544/9257395921";
}

public sealed class ConsentSettings
{
    public float UpdateLatencySeconds { get; set; } = 0.3f;

    /// <summary>When not 0, every information update fails with this code.</summary>
    public int UpdateErrorCode { get; set; }

    /// <summary>The player is in a region where consent is asked (the debug geography can force it either way).</summary>
    public bool InRegulatedRegion { get; set; } = true;

    public bool FormAvailable { get; set; } = true;

    /// <summary>When not 0, loading the form fails with this code.</summary>
    public int FormLoadErrorCode { get; set; }
}

public sealed class AnalyticsSettings
{
    public float DependencyCheckLatencySeconds { get; set; } = 0.2f;

    /// <summary>What the dependency check reports: 0 available, anything else a missing dependency.</summary>
    public int DependencyStatus { get; set; }
}

public sealed class RemoteConfigSettings
{
    /// <summary>JSON object of key → value, relative to the data folder unless rooted.</summary>
    public string File { get; set; } = "remote_config.json";

    /// <summary>When set, fetches GET this loopback URL instead of reading the file.</summary>
    public string Endpoint { get; set; } = "";

    public float LatencySeconds { get; set; } = 0.5f;

    /// <summary>When on, every fetch fails.</summary>
    public bool FailFetch { get; set; }

    /// <summary>When on, a fetch never completes: its task is cancelled and the last status stays pending.</summary>
    public bool LeavePending { get; set; }

    /// <summary>When on, setting the defaults throws.</summary>
    public bool FailSetDefaults { get; set; }
}

public sealed class ConnectivitySettings
{
    public string ProbeUrl { get; set; } = "https://www.google.com/";

    public float TimeoutSeconds { get; set; } = 15f;

    public const float MinTimeoutSeconds = 0.5f;

    public const float MaxTimeoutSeconds = 300f;

    /// <summary>A probe bound a hand edit cannot turn into an overflow or a wait without end.</summary>
    public static float ClampTimeout(float seconds) =>
        float.IsFinite(seconds) ? Math.Clamp(seconds, MinTimeoutSeconds, MaxTimeoutSeconds) : 15f;
}

public sealed class AttributionSettings
{
    /// <summary>The application key the attribution service issued; never logged. An empty key fails initialisation.</summary>
    public string AppKey { get; set; } = "cityroam-test-app-key";

    public float InitLatencySeconds { get; set; } = 0.3f;

    /// <summary>Code of the initialisation callback (0 success).</summary>
    public int InitCode { get; set; }

    /// <summary>Error code of the attribution callback (0 success).</summary>
    public int AttributionErrorCode { get; set; }
}

public sealed class StoreSettings
{
    /// <summary>The product catalogue, relative to the data folder unless rooted.</summary>
    public string CatalogueFile { get; set; } = "products.json";

    /// <summary>Purchases paid for and not yet granted, relative to the data folder unless rooted.</summary>
    public string PendingFile { get; set; } = "purchases-pending.json";

    public float PurchaseLatencySeconds { get; set; } = 0.5f;

    /// <summary>When on, a confirmed purchase fails with a declined payment.</summary>
    public bool FailPurchases { get; set; }
}

public sealed class DeviceSettings
{
    /// <summary>When on, the device reports no network (as --offline does).</summary>
    public bool Offline { get; set; }

    /// <summary>Empty: from the machine's interfaces; "none", "carrier" or "local" force that answer (offline still wins).</summary>
    public string Reachability { get; set; } = "";

    /// <summary>When above 0, the memory size the device reports, in megabytes.</summary>
    public int MemoryMbOverride { get; set; }

    /// <summary>The program that opens links, given the link as its only argument.</summary>
    public string BrowserCommand { get; set; } = "xdg-open";
}

/// <summary>
/// Behaviour of every service stand-in, from services.json in the data folder. A missing file is written
/// with these defaults; a broken one is kept aside and the defaults are used.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";

    /// <summary>What each setting means, written into the file for whoever edits it.</summary>
    [JsonPropertyName("_notes")]
    public Dictionary<string, string> Notes { get; set; } = DefaultNotes();

    public AdNetworkSettings Primary { get; set; } = new();

    public AdNetworkSettings Mediation { get; set; } = new();

    public TestUnitIdSettings PrimaryTestUnitIds { get; set; } = new();

    public ConsentSettings Consent { get; set; } = new();

    public AnalyticsSettings Analytics { get; set; } = new();

    public RemoteConfigSettings RemoteConfig { get; set; } = new();

    public ConnectivitySettings Connectivity { get; set; } = new();

    public AttributionSettings Attribution { get; set; } = new();

    public StoreSettings Store { get; set; } = new();

    public DeviceSettings Device { get; set; } = new();

    internal static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // The file is for people to edit: keep quotes and signs as typed rather than \u-escaped.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Reads the settings of a data folder (null: defaults in memory).</summary>
    public static ServiceSettings Load(string? dataDir)
    {
        if (dataDir is null)
            return new ServiceSettings();
        var path = Path.Combine(dataDir, FileName);
        if (!System.IO.File.Exists(path))
        {
            var fresh = new ServiceSettings();
            fresh.Save(path);
            return fresh;
        }
        try
        {
            var loaded = JsonSerializer.Deserialize<ServiceSettings>(System.IO.File.ReadAllText(path), Json)
                ?? throw new JsonException("the file holds null");
            loaded.Notes = DefaultNotes();
            return loaded.Sanitised();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try
            {
                System.IO.File.Move(path, aside, overwrite: true);
                Log.Error($"services: {FileName} cannot be read ({ex.Message}); kept it as {Path.GetFileName(aside)} and using the defaults");
                new ServiceSettings().Save(path);
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                Log.Error($"services: {FileName} cannot be read ({ex.Message}) nor moved aside ({moveEx.Message}); using the defaults");
            }
            return new ServiceSettings();
        }
    }

    public void Save(string path)
    {
        try
        {
            SafeFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(this, Json));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"services: cannot write {path}: {ex.Message}");
        }
    }

    // Nulls and out-of-range numbers from a hand-edited file would otherwise surface as crashes deep in a load.
    private ServiceSettings Sanitised()
    {
        Primary ??= new();
        Mediation ??= new();
        PrimaryTestUnitIds ??= new();
        Consent ??= new();
        Analytics ??= new();
        RemoteConfig ??= new();
        Connectivity ??= new();
        Attribution ??= new();
        Store ??= new();
        Device ??= new();
        foreach (var n in new[] { Primary, Mediation })
        {
            n.Banner = Fix(n.Banner);
            n.MRec = Fix(n.MRec);
            n.Interstitial = Fix(n.Interstitial);
            n.Rewarded = Fix(n.Rewarded);
            n.RewardedInterstitial = Fix(n.RewardedInterstitial);
            n.AppOpen = Fix(n.AppOpen);
        }
        RemoteConfig.File ??= "";
        RemoteConfig.Endpoint ??= "";
        Connectivity.ProbeUrl ??= "";
        var timeout = ConnectivitySettings.ClampTimeout(Connectivity.TimeoutSeconds);
        if (!timeout.Equals(Connectivity.TimeoutSeconds))
            Log.Warning(FormattableString.Invariant($"services: connectivity.timeoutSeconds {Connectivity.TimeoutSeconds} is out of range; using {timeout} s"));
        Connectivity.TimeoutSeconds = timeout;
        Attribution.AppKey ??= "";
        Store.CatalogueFile ??= "products.json";
        Device.BrowserCommand ??= "xdg-open";
        Device.Reachability ??= "";
        return this;
    }

    private static AdFormatSettings Fix(AdFormatSettings? f)
    {
        f ??= new AdFormatSettings();
        f.FillRate = double.IsFinite(f.FillRate) ? Math.Clamp(f.FillRate, 0, 1) : 1;
        f.LoadLatencySeconds = float.IsFinite(f.LoadLatencySeconds) ? Math.Max(0, f.LoadLatencySeconds) : 1;
        f.DurationSeconds = float.IsFinite(f.DurationSeconds) ? Math.Max(0.1f, f.DurationSeconds) : 5;
        f.RevenueUsd = double.IsFinite(f.RevenueUsd) ? Math.Max(0, f.RevenueUsd) : 0;
        f.NetworkName ??= "";
        return f;
    }

    private static Dictionary<string, string> DefaultNotes() => new()
    {
        ["primary, mediation"] = "ad networks: offline makes every load fail with code 2; one block per format",
        ["loadLatencySeconds"] = "real seconds from a load request to its answer",
        ["fillRate"] = "0..1, share of loads that bring an ad; the others fail with code 3 (no fill)",
        ["loadFailureCode"] = "not 0: every load fails with this code",
        ["displayFailure"] = "true: showing a loaded ad fails to display",
        ["durationSeconds"] = "how long a full-screen ad stays up before it closes by itself",
        ["revenueUsd"] = "revenue of one impression in US dollars",
        ["networkName"] = "mediation only: the serving network an impression reports",
        ["remoteConfig"] = "file (key-value JSON in the data folder) or endpoint (loopback http URL); latency, failFetch, leavePending, failSetDefaults",
        ["connectivity"] = "probeUrl gets a HEAD request; timeoutSeconds bounds it",
        ["attribution.appKey"] = "the attribution application key; never written to the log",
        ["device"] = "offline reports no network; reachability '' (machine), none, carrier or local; memoryMbOverride > 0 replaces the real memory size; browserCommand opens links",
        ["store"] = "catalogueFile lists the products; failPurchases declines every confirmed purchase",
    };
}

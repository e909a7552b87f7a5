/*
 * Serves configuration values as text from two layers, fetched values over defaults, and converts
 * them only when a ConfigValue is read. FetchAsync reads a JSON object from a file or a local HTTP
 * endpoint and sets it aside; GetValue sees it only after ActivateAsync has swapped it in. The
 * usual order is therefore SetDefaultsAsync, FetchAsync, ActivateAsync, then GetValue. Fetches
 * finish on pool threads while the game reads, so one lock guards the layers and the fetch status.
 */
using System.Globalization;
using System.Text.Json;

namespace CityRoam.StandIns;

public enum LastFetchStatus
{
    Success = 0,
    Failure = 1,
    Pending = 2,
}

/// <summary>
/// Tells which layer answered GetValue: StaticValue means that neither the active values nor the
/// defaults hold the key.
/// </summary>
public enum ValueSource
{
    StaticValue,
    DefaultValue,
    RemoteValue,
}

/// <summary>
/// Immutable and replaced as a whole, so a caller can keep using the one it got from Info outside
/// the lock while a fetch goes on.
/// </summary>
public sealed record ConfigInfo(LastFetchStatus LastFetchStatus, DateTime FetchTime, string FailureReason);

/// <summary>A configuration value; reading it as a flag throws a FormatException when the text is not a boolean.</summary>
public readonly struct ConfigValue
{
    private static readonly string[] TrueTexts = ["1", "true", "t", "yes", "y", "on"];
    private static readonly string[] FalseTexts = ["0", "false", "f", "no", "n", "off", ""];

    internal ConfigValue(string text, ValueSource source)
    {
        StringValue = text;
        Source = source;
    }

    public string StringValue { get; }

    public ValueSource Source { get; }

    public bool BooleanValue
    {
        get
        {
            // Both lists are in lower case, so the text is trimmed and lowered first: " Yes "
            // becomes "yes" and is true, while "2" is in neither list and throws.
            var t = StringValue.Trim().ToLowerInvariant();
            if (Array.IndexOf(TrueTexts, t) >= 0)
                return true;
            if (Array.IndexOf(FalseTexts, t) >= 0)
                return false;
            throw new FormatException($"'{StringValue}' is not a boolean");
        }
    }

    /// <summary>
    /// Whole numbers only: "12" works, "1.5" throws a FormatException and a number beyond the range
    /// of long an OverflowException.
    /// </summary>
    public long LongValue => long.Parse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// The invariant culture makes "1.5" mean the same on every device. Thousands separators are
    /// not accepted, so "1,000" throws.
    /// </summary>
    public double DoubleValue => double.Parse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture);
}

public sealed class RemoteConfigFetchException(string message) : Exception(message);

/// <summary>
/// Remote configuration of one engine: defaults, fetch (from a key-value JSON file of the data folder or a loopback
/// HTTP endpoint) with a cache lifetime, activation, and the last fetch's status and time. Tasks complete on a
/// worker thread; continue with <see cref="MainThreadTasks.ContinueWithOnMainThread(Task, Action{Task})"/>.
/// </summary>
public sealed class RemoteConfigService
{
    /// <summary>The largest answer read: twelve switches fit in a few hundred bytes.</summary>
    public const int MaxAnswerBytes = 1024 * 1024;

    private const int MaxRedirects = 3;

    // Redirects are followed by hand, and only to another loopback address: the handler would follow one anywhere.
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(10) };

    private readonly ServiceHub _hub;
    /// <summary>
    /// Guards the three dictionaries, the time of the last success and the status. The dictionaries
    /// are filled before they are stored and then only swapped, never changed in place; keep it so.
    /// </summary>
    private readonly object _gate = new();
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    /// <summary>
    /// Values waiting for ActivateAsync, or null when there are none. A second fetch before
    /// activation replaces them.
    /// </summary>
    private Dictionary<string, string>? _fetched;
    private DateTime _lastSuccess = DateTime.MinValue;
    /// <summary>
    /// The status is Success even before the first fetch, which is why FetchAsync also checks
    /// _lastSuccess against MinValue.
    /// </summary>
    private ConfigInfo _info = new(LastFetchStatus.Success, DateTime.MinValue, "");

    internal RemoteConfigService(ServiceHub hub) => _hub = hub;

    private RemoteConfigSettings Settings => _hub.Settings.RemoteConfig;

    public ConfigInfo Info
    {
        get
        {
            lock (_gate)
                return _info;
        }
    }

    /// <summary>
    /// Names each key of both layers once, without those still waiting for activation. ToList runs
    /// inside the lock because Union is lazy and would otherwise read the dictionaries later.
    /// </summary>
    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_gate)
                return _active.Keys.Union(_defaults.Keys).ToList();
        }
    }

    /// <summary>Throws at once when the failure switch is on; otherwise completes on a worker thread.</summary>
    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        if (Settings.FailSetDefaults)
            throw new InvalidOperationException("remote configuration defaults could not be stored (configured failure)");
        // Converted to text before the method returns, so later changes to the caller's dictionary
        // have no effect. The new set replaces the old defaults instead of merging: keys it lacks
        // are gone.
        var copy = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in defaults)
            copy[k] = Text(v);
        return MainThreadTasks.CompleteLater(_hub, 0f, () =>
        {
            lock (_gate)
                _defaults = copy;
            return true;
        });
    }

    /// <summary>Fetches unless a successful fetch is younger than the cache lifetime. A failed fetch faults the task.</summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (_gate)
        {
            // With a lifetime of 12 hours and a success one hour ago the task completes without
            // reading anything; TimeSpan.Zero asks for a new fetch. After a failure the status is
            // no longer Success, so the next call fetches even if an earlier success is still
            // young.
            if (_info.LastFetchStatus == LastFetchStatus.Success && _lastSuccess != DateTime.MinValue && DateTime.UtcNow - _lastSuccess < cacheExpiration)
                return MainThreadTasks.CompleteLater(_hub, 0f, () => true);
            _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
        }
        var s = Settings;
        // Endpoint, file and network state are fixed at the call, so changes during the latency do
        // not affect this fetch.
        var endpoint = s.Endpoint;
        var file = _hub.DataPath(s.File);
        var offline = !_hub.Device.HasNetwork;
        // Without this option SetResult could run the awaiting code inline, on the thread that
        // completes the fetch.
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _hub.After(s.LatencySeconds, () =>
        {
            // Info stays at Pending in this case, although the task itself ends as cancelled.
            if (s.LeavePending)
            {
                Log.Info("services: remote configuration fetch left pending (configured)");
                ThreadPool.QueueUserWorkItem(_ => tcs.SetCanceled());
                return;
            }
            // Moves file and HTTP work off the thread that runs the hub's delayed actions. The
            // returned task can be dropped because failures are caught inside and passed on
            // through tcs.
            _ = Task.Run(async () =>
            {
                try
                {
                    if (s.FailFetch)
                        throw new RemoteConfigFetchException("fetch failed (configured)");
                    if (offline)
                        throw new RemoteConfigFetchException("no network");
                    var values = endpoint.Length > 0 ? await FromEndpoint(endpoint) : FromFile(file);
                    // Values, time and status change under one lock so that no reader sees half of
                    // it, and before SetResult so that a continuation already finds Success.
                    lock (_gate)
                    {
                        _fetched = values;
                        _lastSuccess = DateTime.UtcNow;
                        _info = new ConfigInfo(LastFetchStatus.Success, _lastSuccess, "");
                    }
                    tcs.SetResult();
                }
                catch (Exception ex)
                {
                    // Only status and reason change: the time of the last success, the active
                    // values and any values waiting for activation survive a failed fetch.
                    lock (_gate)
                        _info = _info with { LastFetchStatus = LastFetchStatus.Failure, FailureReason = ex.Message };
                    // Callers have one exception type to handle, whether the cause was HTTP, a
                    // timeout, the file or the JSON.
                    tcs.SetException(ex is RemoteConfigFetchException ? ex : new RemoteConfigFetchException(ex.Message));
                }
            });
        });
        return tcs.Task;
    }

    /// <summary>Makes the last fetched values the active ones; true when there was something to activate.</summary>
    public Task<bool> ActivateAsync() => MainThreadTasks.CompleteLater(_hub, 0f, () =>
    {
        lock (_gate)
        {
            if (_fetched is null)
                return false;
            // The fetched set replaces the active one whole, so a key it no longer holds falls
            // back to its default. Clearing _fetched makes a second call return false until
            // another fetch succeeds.
            _active = _fetched;
            _fetched = null;
            return true;
        }
    });

    /// <summary>
    /// Active values win over defaults, and an unknown key does not throw here; a text of the wrong
    /// kind shows up only when the value is read as a flag or number.
    /// </summary>
    public ConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            if (_active.TryGetValue(key, out var v))
                return new ConfigValue(v, ValueSource.RemoteValue);
            if (_defaults.TryGetValue(key, out v))
                return new ConfigValue(v, ValueSource.DefaultValue);
        }
        return new ConfigValue("", ValueSource.StaticValue);
    }

    private static async Task<Dictionary<string, string>> FromEndpoint(string endpoint)
    {
        // The endpoint exists for tests and local play; anything but a loopback address would send the game's requests off the machine.
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) || !IsAllowed(uri))
            throw new RemoteConfigFetchException($"endpoint '{WebRequest.ForLog(endpoint)}' is not a loopback http URL");
        // Counts the redirects followed so far: those met at hop 0, 1 and 2 are followed, and a
        // fourth, at hop 3, throws.
        for (var hop = 0; ; hop++)
        {
            // Returns once the headers are in; by default the client would buffer the whole body
            // before ReadCapped could apply its limit.
            using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead);
            var code = (int)response.StatusCode;
            if (code is >= 300 and < 400)
            {
                // Location may be relative, so it is resolved against the current address before
                // the check. A 3xx answer without one fails as well.
                var next = response.Headers.Location is { } location ? new Uri(uri, location) : null;
                if (next is null || !IsAllowed(next))
                    throw new RemoteConfigFetchException($"endpoint redirected to '{WebRequest.ForLog(next?.ToString())}', which is not a loopback http URL; not followed");
                if (hop >= MaxRedirects)
                    throw new RemoteConfigFetchException($"endpoint redirected more than {MaxRedirects} times");
                uri = next;
                continue;
            }
            if (!response.IsSuccessStatusCode)
                throw new RemoteConfigFetchException($"endpoint answered {code}");
            return Parse(await ReadCapped(response.Content));
        }
    }

    /// <summary>
    /// IsAbsoluteUri comes first because Scheme throws on a relative Uri. Only plain http passes;
    /// https to the same machine is refused.
    /// </summary>
    private static bool IsAllowed(Uri uri) => uri.IsAbsoluteUri && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;

    // Read in pieces up to the cap: a hostile or broken endpoint must not fill the memory with its answer.
    private static async Task<string> ReadCapped(HttpContent content)
    {
        // Refuses early when the declared length is too large. A missing length compares as false,
        // which leaves the limit to the loop below.
        if (content.Headers.ContentLength is > MaxAnswerBytes)
            throw new RemoteConfigFetchException($"the answer ({content.Headers.ContentLength} bytes) is larger than {MaxAnswerBytes} bytes");
        await using var stream = await content.ReadAsStreamAsync();
        var buffer = new byte[16 * 1024];
        using var kept = new MemoryStream();
        int read;
        while ((read = await stream.ReadAsync(buffer)) > 0)
        {
            // Checked before writing, so the kept bytes never exceed the limit; an answer of
            // exactly 1,048,576 bytes still passes.
            if (kept.Length + read > MaxAnswerBytes)
                throw new RemoteConfigFetchException($"the answer is larger than {MaxAnswerBytes} bytes");
            kept.Write(buffer, 0, read);
        }
        // GetBuffer gives the whole backing array, which is often longer than the content, so the
        // length must be passed along.
        return System.Text.Encoding.UTF8.GetString(kept.GetBuffer(), 0, (int)kept.Length);
    }

    private static Dictionary<string, string> FromFile(string? path)
    {
        if (path is null)
            throw new RemoteConfigFetchException("no data folder to read the configuration from");
        if (!File.Exists(path))
            throw new RemoteConfigFetchException($"{Path.GetFileName(path)} does not exist");
        return Parse(File.ReadAllText(path));
    }

    private static Dictionary<string, string> Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new RemoteConfigFetchException("the configuration is not a JSON object");
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            // Only top-level properties become keys, and a repeated name keeps its last value.
            // Numbers, null, arrays and objects keep their raw JSON text: 1.50 stays "1.50" and
            // null becomes "null".
            foreach (var p in doc.RootElement.EnumerateObject())
                map[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString() ?? "",
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => p.Value.GetRawText(),
                };
            return map;
        }
        catch (JsonException ex)
        {
            throw new RemoteConfigFetchException($"the configuration is not valid JSON: {ex.Message}");
        }
    }

    /// <summary>
    /// Gives defaults the same textual form as fetched values: without its own case true would
    /// become "True", and a culture with decimal commas would turn 0.5 into "0,5".
    /// </summary>
    private static string Text(object? v) => v switch
    {
        null => "",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}

/// <summary>Static access in the shape the game calls remote configuration.</summary>
public static class RemoteConfig
{
    public static RemoteConfigService DefaultInstance => ServiceHub.Current.RemoteConfig;
}

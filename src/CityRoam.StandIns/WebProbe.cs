namespace CityRoam.StandIns;

public enum WebRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
}

/// <summary>
/// A real web request (HEAD by default) with HttpClient. Its result is read on the main thread: the answer is
/// handed back through the engine's main-thread queue, so <see cref="IsDone"/> changes between frames.
/// </summary>
public sealed class WebRequest
{
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    private WebRequest(string url, string method)
    {
        Url = url;
        Method = method;
    }

    public string Url { get; }

    public string Method { get; }

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    public int ResponseCode { get; private set; }

    public string Error { get; private set; } = "";

    /// <summary>A HEAD request to a URL (the connectivity probe; <see cref="ServiceHub.Settings"/> names the usual one).</summary>
    public static WebRequest Head(string url) => new(url, "HEAD");

    /// <summary>A URL as it may appear in a log line (see <see cref="Log.Link"/>).</summary>
    public static string ForLog(string? url) => Log.Link(url);

    /// <summary>A HEAD request to the probe URL of the settings.</summary>
    public static WebRequest Probe() => Head(ServiceHub.Current.Settings.Connectivity.ProbeUrl);

    /// <summary>Sends the request; the task completes (on the main thread) when the result is known.</summary>
    public Task SendWebRequest()
    {
        var hub = ServiceHub.Current;
        var engine = hub.Engine;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Finish(WebRequestResult r, int code, string error) => engine.RunOnMainThread(() =>
        {
            Result = r;
            ResponseCode = code;
            Error = error;
            IsDone = true;
            done.SetResult();
        });
        if (!hub.Device.HasNetwork)
        {
            Finish(WebRequestResult.ConnectionError, 0, "the device has no network");
            return done.Task;
        }
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(WebRequestResult.ConnectionError, 0, $"'{ForLog(Url)}' is not an http or https URL");
            return done.Task;
        }
        var timeout = TimeSpan.FromSeconds(ConnectivitySettings.ClampTimeout(hub.Settings.Connectivity.TimeoutSeconds));
        _ = Task.Run(async () =>
        {
            using var cts = new CancellationTokenSource(timeout);
            try
            {
                using var request = new HttpRequestMessage(new HttpMethod(Method), uri);
                using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
                var code = (int)response.StatusCode;
                if (response.IsSuccessStatusCode)
                    Finish(WebRequestResult.Success, code, "");
                else
                    Finish(WebRequestResult.ProtocolError, code, $"HTTP {code} {response.ReasonPhrase}");
            }
            catch (OperationCanceledException)
            {
                Finish(WebRequestResult.ConnectionError, 0, $"no answer within {timeout.TotalSeconds:0.#} s");
            }
            catch (HttpRequestException ex)
            {
                Finish(WebRequestResult.ConnectionError, 0, ex.Message);
            }
        });
        return done.Task;
    }
}

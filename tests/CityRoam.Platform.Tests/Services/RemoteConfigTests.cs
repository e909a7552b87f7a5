/*
 * Exercises remote configuration from fetch through activation to reading a value, against a
 * LoopbackServer or a file in the data folder, and also covers the dependency check and the
 * connectivity probe. Fetch is the shared path: it starts a fetch, steps frames through
 * ServiceFixture.WaitFor until the main-thread continuation has run, and returns what that
 * continuation saw. The test's own thread is the main thread, so a test waiting for such a
 * continuation has to keep stepping frames or it never runs. A fixture must be set up before
 * RemoteConfig.DefaultInstance is used, because the settings passed to it decide where the answer
 * comes from.
 */
namespace CityRoam.Platform.Tests.Services;

public class RemoteConfigTests
{
    /// <summary>
    /// What a fetch looked like from inside its continuation. Records compare by value, so one
    /// Assert.Equal can check status, last fetch status and thread together.
    /// </summary>
    private sealed record Outcome(TaskStatus Status, LastFetchStatus Last, int Thread);

    /// <summary>
    /// Takes the status and thread id inside the continuation, so the outcome describes the moment
    /// of completion and not a later frame. A zero cache time forces a new request; a longer one
    /// lets a recent answer serve again.
    /// </summary>
    private static Outcome Fetch(ServiceFixture f, TimeSpan cache)
    {
        Outcome? outcome = null;
        RemoteConfig.DefaultInstance.FetchAsync(cache).ContinueWithOnMainThread(t =>
            outcome = new Outcome(t.Status, RemoteConfig.DefaultInstance.Info.LastFetchStatus, Environment.CurrentManagedThreadId));
        Assert.True(f.WaitFor(() => outcome is not null));
        return outcome!;
    }

    [Fact]
    public void A_fetch_from_the_loopback_endpoint_activates_values_read_as_flags_on_the_main_thread()
    {
        using var server = new LoopbackServer { Body = """{"ads": true, "banner": "false", "timer": 1, "odd": "maybe"}""" };
        // The latency keeps the first fetch from finishing at once, so that Fetch_started can
        // still see it pending.
        using var f = new ServiceFixture(s => { s.RemoteConfig.Endpoint = server.Url; s.RemoteConfig.LatencySeconds = 0.2f; });
        var rc = RemoteConfig.DefaultInstance;
        rc.SetDefaultsAsync(new Dictionary<string, object> { ["fromDefaults"] = true });
        Assert.Equal(LastFetchStatus.Pending, Fetch_started(rc));
        var mainThread = Environment.CurrentManagedThreadId;
        var o = Fetch(f, TimeSpan.Zero);
        Assert.Equal(new Outcome(TaskStatus.RanToCompletion, LastFetchStatus.Success, mainThread), o);
        Assert.NotEqual(DateTime.MinValue, rc.Info.FetchTime);

        bool? activated = null;
        rc.ActivateAsync().ContinueWithOnMainThread(t => activated = t.Result);
        Assert.True(f.WaitFor(() => activated is not null));
        Assert.True(activated);
        // BooleanValue takes a JSON true, the text "false" and the number 1 alike. The text
        // "maybe" passes fetch and activation and throws only when it is read as a flag.
        Assert.True(rc.GetValue("ads").BooleanValue);
        Assert.False(rc.GetValue("banner").BooleanValue);
        Assert.True(rc.GetValue("timer").BooleanValue);
        // The body has no such key, so the defaults must stay readable beneath the activated
        // values.
        Assert.True(rc.GetValue("fromDefaults").BooleanValue);
        Assert.False(rc.GetValue("missing").BooleanValue);
        Assert.Equal(ValueSource.StaticValue, rc.GetValue("missing").Source);
        Assert.Throws<FormatException>(() => rc.GetValue("odd").BooleanValue);

        // Counted here instead of assumed, because two fetches were already started above. A cache
        // time of one hour then adds no request, and a zero cache time adds exactly one.
        var requests = server.Methods.Count;
        Assert.Equal(TaskStatus.RanToCompletion, Fetch(f, TimeSpan.FromHours(1)).Status);
        Assert.Equal(requests, server.Methods.Count);
        Fetch(f, TimeSpan.Zero);
        Assert.Equal(requests + 1, server.Methods.Count);
    }

    /// <summary>
    /// Reads the status straight after the call with no frame stepped in between, so Pending has to
    /// be set by FetchAsync itself.
    /// </summary>
    private static LastFetchStatus Fetch_started(RemoteConfigService rc)
    {
        var t = rc.FetchAsync(TimeSpan.Zero);
        return rc.Info.LastFetchStatus;
    }

    [Theory]
    [InlineData("status500")]
    [InlineData("badjson")]
    [InlineData("failswitch")]
    [InlineData("offline")]
    [InlineData("notloopback")]
    public void A_failed_fetch_faults_its_task_and_reports_failure(string fault)
    {
        using var server = new LoopbackServer { Status = fault == "status500" ? 500 : 200, Body = fault == "badjson" ? "{nope" : "{}" };
        using var f = new ServiceFixture(s =>
        {
            s.RemoteConfig.Endpoint = fault == "notloopback" ? "http://example.com/config" : server.Url;
            s.RemoteConfig.FailFetch = fault == "failswitch";
            s.Device.Offline = fault == "offline";
        });
        // The failure has to arrive through the task. An exception thrown by FetchAsync itself
        // would escape from Fetch and fail the test.
        var o = Fetch(f, TimeSpan.Zero);
        Assert.Equal(TaskStatus.Faulted, o.Status);
        Assert.Equal(LastFetchStatus.Failure, o.Last);
        Assert.NotEqual("", RemoteConfig.DefaultInstance.Info.FailureReason);
    }

    [Fact]
    public void A_fetch_left_pending_is_cancelled_and_setting_defaults_can_throw()
    {
        using var f = new ServiceFixture(s => { s.RemoteConfig.LeavePending = true; s.RemoteConfig.FailSetDefaults = true; });
        // The exception comes from the call itself, before there is a task to inspect. The block
        // body with a discard keeps the lambda an Action; returning the task would select xUnit's
        // overload for task-returning code.
        Assert.Throws<InvalidOperationException>(() => { _ = RemoteConfig.DefaultInstance.SetDefaultsAsync(new Dictionary<string, object>()); });
        var o = Fetch(f, TimeSpan.Zero);
        Assert.Equal(TaskStatus.Canceled, o.Status);
        // A cancelled fetch is not recorded as a failure: the last status stays where the start of
        // the fetch put it.
        Assert.Equal(LastFetchStatus.Pending, o.Last);
    }

    [Fact]
    public void The_file_source_answers_from_the_data_folder_and_a_missing_file_is_a_failure()
    {
        using var f = new ServiceFixture();
        Assert.Equal(TaskStatus.Faulted, Fetch(f, TimeSpan.Zero).Status);
        // The file appears between two fetches of the same service, so the earlier failure must
        // not be remembered: the next fetch looks at the folder again.
        File.WriteAllText(f.PathOf("remote_config.json"), """{"x": "on"}""");
        Assert.Equal(TaskStatus.RanToCompletion, Fetch(f, TimeSpan.Zero).Status);
        var done = false;
        RemoteConfig.DefaultInstance.ActivateAsync().ContinueWithOnMainThread(_ => done = true);
        Assert.True(f.WaitFor(() => done));
        Assert.True(RemoteConfig.DefaultInstance.GetValue("x").BooleanValue);
    }

    [Fact]
    public void The_dependency_check_completes_off_the_main_thread_with_the_configured_status()
    {
        using var f = new ServiceFixture(s => s.Analytics.DependencyStatus = 3);
        var main = Environment.CurrentManagedThreadId;
        int? completedOn = null;
        DependencyStatus? status = null;
        // ExecuteSynchronously runs the continuation on the thread that completes the task, so its
        // id tells where the check completed; without it the continuation would be queued to the
        // pool and prove nothing. The status is assigned last because WaitFor watches it, and
        // completedOn must be set by then.
        Analytics.CheckAndFixDependenciesAsync().ContinueWith(t => { completedOn = Environment.CurrentManagedThreadId; status = t.Result; }, TaskContinuationOptions.ExecuteSynchronously);
        Assert.True(f.WaitFor(() => status is not null));
        Assert.Equal(DependencyStatus.UnavailableMissing, status);
        Assert.NotEqual(main, completedOn);
    }

    [Fact]
    public void Defaults_and_a_fetch_requested_from_the_dependency_check_continuation_complete()
    {
        using var server = new LoopbackServer { Body = """{"ads": "on"}""" };
        using var f = new ServiceFixture(s => s.RemoteConfig.Endpoint = server.Url);
        var rc = RemoteConfig.DefaultInstance;
        TaskStatus? fetched = null;
        // The check completes on a worker thread, so SetDefaultsAsync is called off the main
        // thread here, while the fetch starts from a main-thread continuation.
        Analytics.CheckAndFixDependenciesAsync().ContinueWith(_ =>
            rc.SetDefaultsAsync(new Dictionary<string, object>()).ContinueWithOnMainThread(_ =>
                rc.FetchAsync(TimeSpan.Zero).ContinueWithOnMainThread(t => fetched = t.Status)));
        Assert.True(f.WaitFor(() => fetched is not null));
        Assert.Equal(TaskStatus.RanToCompletion, fetched);
        Assert.Empty(f.Host.Errors);
    }

    // An address of this machine that is not loopback: a redirect there leaves the allowed addresses.
    private static System.Net.IPAddress? OwnAddress() =>
        System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .Where(static n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up)
            .SelectMany(static n => n.GetIPProperties().UnicastAddresses)
            .Select(static a => a.Address)
            .FirstOrDefault(static a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !System.Net.IPAddress.IsLoopback(a));

    [Fact]
    public void A_redirect_is_followed_on_loopback_only()
    {
        using var target = new LoopbackServer { Body = """{"ads": true}""" };
        using var hop = new LoopbackServer { RedirectTo = target.Url };
        using (var f = new ServiceFixture(s => { s.RemoteConfig.Endpoint = hop.Url; s.RemoteConfig.LatencySeconds = 0f; }))
            Assert.Equal(LastFetchStatus.Success, Fetch(f, TimeSpan.Zero).Last);

        // Without an IPv4 address outside loopback there is nowhere to redirect to, and the test
        // ends after its first half.
        if (OwnAddress() is not { } own)
            return;
        using var away = new LoopbackServer(own) { Body = """{"ads": true}""" };
        using var off = new LoopbackServer { RedirectTo = away.Url };
        using var g = new ServiceFixture(s => { s.RemoteConfig.Endpoint = off.Url; s.RemoteConfig.LatencySeconds = 0f; });
        var o = Fetch(g, TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Failure, o.Last);
        Assert.Contains("not followed", RemoteConfig.DefaultInstance.Info.FailureReason);
        // The refusal must come before the redirect is acted on: the server at the other address
        // has seen no request.
        Assert.Empty(away.Methods);
    }

    [Fact]
    public void An_answer_larger_than_the_cap_is_a_failed_fetch()
    {
        // The padding alone is one byte over the cap. The body is otherwise valid JSON, so its
        // size is what fails the fetch.
        using var server = new LoopbackServer { Body = "{\"ads\": true, \"pad\": \"" + new string('x', RemoteConfigService.MaxAnswerBytes + 1) + "\"}" };
        using var f = new ServiceFixture(s => { s.RemoteConfig.Endpoint = server.Url; s.RemoteConfig.LatencySeconds = 0f; });
        var o = Fetch(f, TimeSpan.Zero);
        Assert.Equal(TaskStatus.Faulted, o.Status);
        Assert.Contains("larger than", RemoteConfig.DefaultInstance.Info.FailureReason);
    }

    [Theory]
    [InlineData(1e30f, ConnectivitySettings.MaxTimeoutSeconds)]
    [InlineData(0f, ConnectivitySettings.MinTimeoutSeconds)]
    [InlineData(-3f, ConnectivitySettings.MinTimeoutSeconds)]
    public void A_probe_timeout_out_of_range_is_clamped_and_the_probe_still_answers(float written, float used)
    {
        using var server = new LoopbackServer();
        using var f = new ServiceFixture(s => { s.Connectivity.TimeoutSeconds = written; s.Connectivity.ProbeUrl = server.Url; }, writeSettingsFile: true);
        Assert.Equal(used, f.Hub.Settings.Connectivity.TimeoutSeconds);
        // Puts the raw value back after loading has clamped it. The probe then has to cope with
        // 1e30, 0 or -3 seconds by itself, which a limit applied only while reading the file would
        // not cover.
        f.Hub.Settings.Connectivity.TimeoutSeconds = written;
        var probe = WebRequest.Probe();
        probe.SendWebRequest();
        Assert.True(f.WaitFor(() => probe.IsDone));
        Assert.Equal(WebRequestResult.Success, probe.Result);
    }
}

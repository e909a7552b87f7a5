namespace CityRoam.Platform.Tests.Services;

public class DeviceAndProbeTests
{
    [Theory]
    [InlineData(200, WebRequestResult.Success)]
    [InlineData(404, WebRequestResult.ProtocolError)]
    public void The_probe_sends_a_real_HEAD_request(int status, WebRequestResult expected)
    {
        using var server = new LoopbackServer { Status = status };
        using var f = new ServiceFixture(s => s.Connectivity.ProbeUrl = server.Url);
        var probe = WebRequest.Probe();
        probe.SendWebRequest();
        Assert.True(f.WaitFor(() => probe.IsDone));
        Assert.Equal(expected, probe.Result);
        Assert.Equal(status, probe.ResponseCode);
        Assert.Equal(["HEAD"], server.Methods);
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("reachability")]
    public void The_probe_fails_offline_without_sending_anything(string how)
    {
        using var server = new LoopbackServer();
        using var f = new ServiceFixture(s =>
        {
            s.Connectivity.ProbeUrl = server.Url;
            if (how == "settings") s.Device.Offline = true;
            else s.Device.Reachability = "none";
        });
        Assert.Equal(NetworkReachability.NotReachable, Device.InternetReachability);
        var probe = WebRequest.Probe();
        probe.SendWebRequest();
        Assert.True(f.WaitFor(() => probe.IsDone));
        Assert.Equal(WebRequestResult.ConnectionError, probe.Result);
        Assert.Empty(server.Methods);
    }

    [Fact]
    public void The_command_line_offline_switch_overrides_the_settings()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cityroam-offline-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, ServiceSettings.FileName), """{ "device": { "reachability": "local" } }""");
            var options = HostOptions.Parse(["--offline", "--headless", "--data-dir", dir], out _)!;
            using var host = new GameHost(options, new SceneRegistry().Add("Empty", static _ => { }));
            var hub = ServiceHub.Of(host.Engine);
            Assert.Equal("local", hub.Settings.Device.Reachability);
            Assert.Equal(NetworkReachability.NotReachable, hub.Device.InternetReachability);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://example.com/ ; rm -rf ~")]
    [InlineData("https://example.com/\n--new-window")]
    [InlineData("--help")]
    [InlineData("$(reboot)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("")]
    public void Links_other_than_http_and_https_are_refused_with_a_log_line(string url)
    {
        using var f = new ServiceFixture();
        Assert.False(Device.OpenUrl(url));
        Assert.Empty(f.Hub.Device.OpenedLinks);
        Assert.Contains(f.Host.Lines, l => l.Text.StartsWith("device: link refused", StringComparison.Ordinal));
    }

    [Fact]
    public void An_https_link_is_accepted()
    {
        using var f = new ServiceFixture();
        Assert.True(Device.OpenUrl("https://example.com/privacy?lang=en"));
        Assert.Equal(["https://example.com/privacy?lang=en"], f.Hub.Device.OpenedLinks);
    }

    [Theory]
    [InlineData("https://user:hunter2@example.com/shop?token=s3cret#frag", "https://example.com/shop?…")]
    [InlineData("ftp://user:hunter2@example.com/file?token=s3cret", "ftp://example.com/file?…")]
    [InlineData("https://example.com/a b?token=s3cret", "https://example.com/a%20b?…")]
    public void An_opened_or_refused_link_is_logged_without_credentials_query_or_fragment(string url, string shown)
    {
        using var f = new ServiceFixture();
        Device.OpenUrl(url);
        var line = Assert.Single(f.Host.Lines, l => l.Text.StartsWith("device: ", StringComparison.Ordinal));
        Assert.EndsWith(shown, line.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(f.Host.Lines, l => l.Text.Contains("hunter2", StringComparison.Ordinal) || l.Text.Contains("s3cret", StringComparison.Ordinal));
    }

    [Fact]
    public void Memory_size_is_real_unless_overridden()
    {
        using var f = new ServiceFixture();
        Assert.InRange(Device.SystemMemorySize, 64, 64 * 1024 * 1024);
        f.Hub.Settings.Device.MemoryMbOverride = 2200;
        Assert.Equal(2200, Device.SystemMemorySize);
    }

    [Fact]
    public void A_routine_recheck_begun_before_the_network_dropped_does_not_bring_back_the_old_answer()
    {
        // The machine's own interfaces decide, not a setting (the fixture's default names one).
        using var f = new ServiceFixture(s => s.Device.Reachability = "");
        var device = f.Hub.Device;
        var network = NetworkReachability.ReachableViaLocalAreaNetwork;
        var slow = false;
        var frameThread = Environment.CurrentManagedThreadId;
        using var slowOneBegun = new ManualResetEventSlim(false);
        using var listing = new ManualResetEventSlim(false);
        using var slowOneDone = new ManualResetEventSlim(false);
        device.ListInterfaces = () =>
        {
            var seen = network;
            if (Volatile.Read(ref slow) && Environment.CurrentManagedThreadId != frameThread)
            {
                // The slow listing read the interfaces while the network was still up.
                slowOneBegun.Set();
                listing.Wait(TimeSpan.FromSeconds(10));
                slowOneDone.Set();
            }
            return seen;
        };
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, device.InternetReachability);

        // Half a minute on, the routine re-check starts on a pool thread and takes its time.
        Volatile.Write(ref slow, true);
        f.Host.Engine.Time.RealtimeSinceStartup += 31;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, device.InternetReachability);
        Assert.True(slowOneBegun.Wait(TimeSpan.FromSeconds(10)), "no re-check began");

        // The network drops meanwhile; the system says so and the next question is answered at once.
        network = NetworkReachability.NotReachable;
        DeviceService.NoteNetworkChange();
        Assert.Equal(NetworkReachability.NotReachable, device.InternetReachability);

        listing.Set();
        Assert.True(slowOneDone.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(f.WaitFor(() => Volatile.Read(ref device.RefreshingForTests) == 0));
        Assert.Equal(NetworkReachability.NotReachable, device.InternetReachability);
    }
}

public class LinkForLogTests
{
    [Theory]
    [InlineData("http://user:secret@127.0.0.1:9/probe", "http://127.0.0.1:9/probe")]
    [InlineData("https://example.com/config?access_token=secret&x=1", "https://example.com/config?…")]
    [InlineData("https://example.com/page#secret", "https://example.com/page?…")]
    [InlineData("https://www.google.com/", "https://www.google.com/")]
    [InlineData("file:///etc/secret", "(not a web address)")]
    [InlineData("not a url secret", "(not a web address)")]
    [InlineData("", "(none)")]
    public void A_url_in_a_log_line_keeps_no_credentials_query_or_fragment(string url, string shown)
    {
        Assert.Equal(shown, CityRoam.StandIns.WebRequest.ForLog(url));
    }
}

public class BrowserLaunchTests
{
    [Theory]
    [InlineData("https://example.com/privacy?lang=en&x=$(touch${IFS}pwned)")]
    [InlineData("https://example.com/a;touch${IFS}pwned|cat`touch${IFS}pwned`")]
    [InlineData("http://example.com/'\"<>&")]
    public void A_window_run_hands_the_link_to_the_browser_as_one_argument_without_a_shell(string url)
    {
        if (OperatingSystem.IsWindows())
            return;
        using var dir = new TempDir();
        var record = dir.File("args.txt");
        var browser = dir.File("browser.sh");
        File.WriteAllText(browser, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{record}'\n");
        File.SetUnixFileMode(browser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var engine = new Engine(new EngineOptions { Headless = false, EchoLogToConsole = false, DataDir = dir.Path });
        engine.MakeCurrent();
        var settings = new CityRoam.StandIns.ServiceSettings();
        settings.Device.BrowserCommand = browser;
        CityRoam.StandIns.ServiceHub.Install(engine, settings);

        Assert.True(CityRoam.StandIns.Device.OpenUrl(url));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(record) && DateTime.UtcNow < deadline)
            Thread.Sleep(20);
        var lines = File.ReadAllLines(record);
        Assert.Equal("1", lines[0]);
        Assert.Equal(new Uri(url).AbsoluteUri, lines[1]);
        Assert.False(File.Exists(Path.Combine(dir.Path, "pwned")));
        Assert.False(File.Exists("pwned"));
    }
}

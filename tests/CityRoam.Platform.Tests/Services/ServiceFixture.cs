using System.Net;
using System.Net.Sockets;
using System.Text;
using CityRoam.Platform.Hosting;
using CityRoam.Platform.Services;

namespace CityRoam.Platform.Tests.Services;

/// <summary>A headless engine with a fresh data folder and its services, the device online unless a test says otherwise.</summary>
internal sealed class ServiceFixture : IDisposable
{
    public ServiceFixture(Action<ServiceSettings>? configure = null, int seed = 1, bool writeSettingsFile = false)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "cityroam-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(dataDir: DataDir, seed: seed).Start();
        var settings = new ServiceSettings();
        settings.Device.Reachability = "local";
        configure?.Invoke(settings);
        if (writeSettingsFile)
        {
            settings.Save(Path.Combine(DataDir, ServiceSettings.FileName));
            Hub = ServiceHub.Of(Host.Engine);
        }
        else
            Hub = ServiceHub.Install(Host.Engine, settings);
        Hub.Primary.RaiseAdEventsOnMainThread = true;
    }

    public string DataDir { get; }

    public HeadlessHost Host { get; }

    public ServiceHub Hub { get; }

    /// <summary>
    /// Steps frames until the condition holds, giving worker threads (HTTP, task completions) real time between
    /// frames; a headless frame alone takes microseconds. The bound only keeps a broken test from hanging.
    /// </summary>
    public bool WaitFor(Func<bool> condition, double maxWallSeconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(maxWallSeconds);
        while (DateTime.UtcNow < until)
        {
            if (condition())
                return true;
            Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public string PathOf(string file) => Path.Combine(DataDir, file);

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>An HTTP server on a free loopback port that answers each request with the current status and body.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Task _loop;

    /// <summary>Listens on 127.0.0.1, or on another address of this machine when one is given.</summary>
    public LoopbackServer(IPAddress? address = null)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://{address ?? IPAddress.Loopback}:{port}/";
        _listener.Prefixes.Add(Url);
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public string Url { get; }

    public int Status { get; set; } = 200;

    public string Body { get; set; } = "{}";

    /// <summary>When set, every answer is a 302 to this address.</summary>
    public string? RedirectTo { get; set; }

    public List<string> Methods { get; } = new();

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            lock (Methods)
                Methods.Add(ctx.Request.HttpMethod);
            ctx.Response.StatusCode = Status;
            if (RedirectTo is not null)
            {
                ctx.Response.StatusCode = 302;
                ctx.Response.RedirectLocation = RedirectTo;
                ctx.Response.Close();
                continue;
            }
            var bytes = Encoding.UTF8.GetBytes(Body);
            ctx.Response.ContentType = "application/json";
            if (ctx.Request.HttpMethod != "HEAD")
                await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        // Close alone: after a Stop, Close lets go of the port a second time by binding it again, which fails once
        // another test running beside this one has taken the freed port.
        _listener.Close();
        try
        {
            _loop.Wait(2000);
        }
        catch (AggregateException)
        {
        }
    }
}

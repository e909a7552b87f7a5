using System.Net;
using System.Text;

namespace CityRoam.Tests.Fixtures;

/// <summary>Answers the connectivity probe and the remote configuration on a free loopback port.</summary>
public sealed class LoopbackServer : IDisposable
{
    private HttpListener _listener = new();
    private int _requests;

    public LoopbackServer()
    {
        for (var attempt = 0; ; attempt++)
        {
            Port = Random.Shared.Next(20000, 60000);
            Prefix = $"http://127.0.0.1:{Port}/";
            // A listener whose start failed (the port was taken) is disposed: each attempt needs a new one.
            if (attempt > 0)
                _listener = new HttpListener();
            _listener.Prefixes.Add(Prefix);
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                // A listener that failed to start (the port was taken) is closed; the next try needs a new one.
                _listener = new HttpListener();
            }
        }
        _ = Task.Run(Serve);
    }

    public int Port { get; private set; }

    public string Prefix { get; private set; } = "";

    public int Requests => Volatile.Read(ref _requests);

    /// <summary>The body of every GET (the remote configuration's switches).</summary>
    public string Answer { get; set; } = "{\"ad_switch\": true, \"resume_ad\": true}";

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            Interlocked.Increment(ref _requests);
            var body = Encoding.UTF8.GetBytes(Answer);
            context.Response.ContentType = "application/json";
            if (context.Request.HttpMethod != "HEAD")
                context.Response.OutputStream.Write(body);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        if (_listener.IsListening)
            _listener.Close();
    }
}

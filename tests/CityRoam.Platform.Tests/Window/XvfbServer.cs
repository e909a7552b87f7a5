using System.Diagnostics;
using System.Runtime.InteropServices;

namespace CityRoam.Platform.Tests.Window;

/// <summary>
/// A private Xvfb. The server picks its own free display and names it once it takes connections (-displayfd): a
/// scan for display numbers without a lock file ran out of numbers on a machine where killed servers had left
/// hundreds of stale ones, and every window test then failed at once.
/// </summary>
public sealed partial class XvfbServer : IDisposable
{
    private XvfbServer(Process process, string display)
    {
        Process = process;
        Display = display;
    }

    public Process Process { get; }

    /// <summary>The DISPLAY value, such as ":3".</summary>
    public string Display { get; }

    public bool HasExited => Process.HasExited;

    /// <summary>Starts a server with one screen of the given size; throws with the server's own words when three tries fail.</summary>
    public static XvfbServer Start(string xvfb, int width, int height)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return TryStart(xvfb, width, height);
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
            }
        }
    }

    private static XvfbServer TryStart(string xvfb, int width, int height)
    {
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
            psi.ArgumentList.Add(a);
        var proc = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        var named = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new System.Text.StringBuilder();
        proc.OutputDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data))
                named.TrySetResult(e.Data.Trim());
        };
        proc.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (errors)
                    errors.AppendLine(e.Data);
        };
        proc.BeginOutputReadLine();
        proc.BeginErrorReadLine();
        if (!named.Task.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(named.Task.Result, out var number))
        {
            if (!proc.HasExited)
                proc.Kill();
            string said;
            lock (errors)
                said = errors.ToString();
            throw new InvalidOperationException("Xvfb named no display within 30 s:\n" + said);
        }
        var server = new XvfbServer(proc, $":{number}");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Dispose();
        return server;
    }

    /// <summary>
    /// Ends the server with SIGTERM, so that it removes its lock file and socket; after a SIGKILL (a test taking the
    /// display away) they are removed here.
    /// </summary>
    public void Dispose()
    {
        try
        {
            if (!Process.HasExited)
            {
                _ = Kill(Process.Id, 15);
                if (!Process.WaitForExit(5000))
                    Process.Kill();
                Process.WaitForExit(5000);
            }
            var number = Display.TrimStart(':');
            var lockFile = $"/tmp/.X{number}-lock";
            var ours = !File.Exists(lockFile) || File.ReadAllText(lockFile).Trim() == Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (Process.HasExited && ours)
            {
                File.Delete($"/tmp/.X11-unix/X{number}");
                File.Delete(lockFile);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}

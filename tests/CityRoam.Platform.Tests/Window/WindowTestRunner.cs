using System.Diagnostics;
using System.Text;

namespace CityRoam.Platform.Tests.Window;

/// <summary>A fact that runs only where a window can open (a DISPLAY, or Xvfb to start one); elsewhere it is skipped with the reason.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowTestRunner.SkipReason is { } reason)
            Skip = reason;
    }
}

/// <summary>A theory that runs only where a window can open, as <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowTestRunner.SkipReason is { } reason)
            Skip = reason;
    }
}

/// <summary>Pixels of a saved screenshot, read with raylib's image loader; (0, 0) is the top-left pixel.</summary>
public sealed class PixelImage
{
    private readonly byte[] _rgba;

    private PixelImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public static unsafe PixelImage Load(string path)
    {
        var img = Raylib_cs.Raylib.LoadImage(path);
        if (img.Width <= 0)
            throw new InvalidOperationException($"cannot read image {path}");
        Raylib_cs.Raylib.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[img.Width * img.Height * 4];
        new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
        var result = new PixelImage(img.Width, img.Height, bytes);
        Raylib_cs.Raylib.UnloadImage(img);
        return result;
    }

    public (byte R, byte G, byte B) GetPixel(int x, int y)
    {
        var i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    /// <summary>Mean colour of a block of pixels, 0..255 per channel.</summary>
    public (double R, double G, double B) Average(int x, int y, int width, int height)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var yy = y; yy < y + height; yy++)
            for (var xx = x; xx < x + width; xx++)
            {
                var p = GetPixel(xx, yy);
                r += p.R;
                g += p.G;
                b += p.B;
                n++;
            }
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }
}

public sealed record WindowRun(int ExitCode, string Output, string? ScreenshotPath)
{
    public PixelImage Screenshot => ScreenshotPath is not null && File.Exists(ScreenshotPath)
        ? PixelImage.Load(ScreenshotPath)
        : throw new InvalidOperationException("the run saved no screenshot\n" + Output);
}

/// <summary>
/// Starts a program (the game's dll, or any dll taking the game's command line) in a real window, with a script,
/// and hands back its output and final screenshot. Uses DISPLAY when set; otherwise starts a private Xvfb.
/// </summary>
public static class WindowTestRunner
{
    private static readonly object Gate = new();

    // One private Xvfb per game running at the same time: two windows on one server would take the focus from each
    // other, and the game pauses when its window loses it. A finished run hands its server to the next.
    private static readonly Stack<XvfbServer> FreeDisplays = new();

    // A window run draws in software on several cores; more of them at once than the machine has room for only makes
    // each one slower, until a run's script outlasts its time limit. The limit counts from the game's start. Most
    // runs draw the cheapest picture (no shadows, half the pixels), about a core and a half's worth each.
    private static readonly SemaphoreSlim Slots = new(Math.Max(1, Environment.ProcessorCount / 2));

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? SkipReason
    {
        get
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                return null;
            return FindOnPath("Xvfb") is null ? "no DISPLAY and no Xvfb on the PATH: window tests skipped" : null;
        }
    }

    /// <summary>Frame time every window run steps by unless it passes its own --dt.</summary>
    public const double FrameTime = 1.0 / 30.0;

    /// <summary>Runs <paramref name="dll"/> with the game's options, the script text and --screenshot; kills it after the timeout.</summary>
    public static WindowRun Run(string dll, string script, double seconds, IEnumerable<string>? extraArgs = null, int timeoutSeconds = 90)
    {
        var dir = Path.Combine(Path.GetTempPath(), "cityroam-window-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var scriptPath = Path.Combine(dir, "script.txt");
        File.WriteAllText(scriptPath, script);
        var shot = Path.Combine(dir, "final.png");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(Path.GetFullPath(dll))!,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in new[] { "--data-dir", Path.Combine(dir, "data"), "--script", scriptPath, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot })
            psi.ArgumentList.Add(a);
        var extra = extraArgs?.ToList() ?? [];
        // A loaded machine draws fewer frames; a fixed frame time keeps the script's moments on the same frames.
        if (!extra.Contains("--dt"))
            extra.AddRange(["--dt", FrameTime.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        // Unseeded, the game seeds from the clock: pedestrians, pets and pickups would stand somewhere new each run.
        if (!extra.Contains("--seed"))
            extra.AddRange(["--seed", "1"]);
        foreach (var a in extra)
            psi.ArgumentList.Add(a);
        Slots.Wait();
        var display = TakeDisplay();
        try
        {
            psi.Environment["DISPLAY"] = display.Name;
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            return RunOn(psi, shot, (int)Math.Ceiling(timeoutSeconds * LoadFactor()));
        }
        finally
        {
            GiveBack(display);
            Slots.Release();
        }
    }

    private static WindowRun RunOn(ProcessStartInfo psi, string shot, int timeoutSeconds)
    {
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            lock (output)
                output.AppendLine($"[killed after {timeoutSeconds} s]");
        }
        p.WaitForExit();
        string text;
        lock (output)
            text = output.ToString();
        return new WindowRun(p.HasExited ? p.ExitCode : -1, text, File.Exists(shot) ? shot : null);
    }

    /// <summary>
    /// How many times over the machine is busy (1 when it has a core to spare per runnable thread). The script runs on
    /// a fixed frame time, so what a run shows does not depend on the pace; only the limit that catches a hung game
    /// stretches with the load, or a machine shared with other work would fail runs that were merely slow.
    /// </summary>
    private static double LoadFactor()
    {
        try
        {
            var first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            var load = double.Parse(first, System.Globalization.CultureInfo.InvariantCulture);
            return Math.Clamp(load / Environment.ProcessorCount, 1.0, 10.0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return 1.0;
        }
    }

    private readonly record struct Display(string Name, XvfbServer? Server);

    private static Display TakeDisplay()
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own))
            return new Display(own, null);
        lock (Gate)
        {
            while (FreeDisplays.TryPop(out var free))
                if (!free.HasExited)
                    return new Display(free.Display, free);
        }
        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException("Xvfb not found");
        // Room for the largest window a test asks the game for; the game's own window starts at 1280x720.
        var server = XvfbServer.Start(xvfb, 2560, 1440);
        return new Display(server.Display, server);
    }

    private static void GiveBack(Display display)
    {
        if (display.Server is not { HasExited: false } server)
            return;
        lock (Gate)
            FreeDisplays.Push(server);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0)
                continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full))
                return full;
        }
        return null;
    }
}

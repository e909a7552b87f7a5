using CityRoam.Platform.Hosting;
using RL = Raylib_cs.Raylib;

namespace CityRoam.Platform;

/// <summary>Window state the game can ask for or change; without a window the requests are remembered and harmless.</summary>
public static class Window
{
    /// <summary>One engine's window: what was asked for and what the backend reports.</summary>
    public sealed class State
    {
        public bool VSync = true;

        public string Title = "CityRoam";

        public bool IsOpen;

        public bool IsFullscreen;

        public bool FullscreenRequested;

        public int Width = 1280;

        public int Height = 720;

        public (WindowMode Mode, int Width, int Height)? ModeRequested;

        public WindowMode Mode;

        public bool PauseWhenUnfocused = true;

        // Unknown (0) until a window reports its monitor.
        public int MonitorWidth;

        public int MonitorHeight;
    }

    private static State S => Engine.Service<State>();

    public static string Title { get => S.Title; set => S.Title = value; }

    public static bool IsOpen { get => S.IsOpen; internal set => S.IsOpen = value; }

    public static bool IsFullscreen { get => S.IsFullscreen; internal set => S.IsFullscreen = value; }

    /// <summary>The size of the monitor the window is on, (0, 0) without a window.</summary>
    public static (int Width, int Height) MonitorSize
    {
        get => (S.MonitorWidth, S.MonitorHeight);
        internal set => (S.MonitorWidth, S.MonitorHeight) = value;
    }

    internal static bool FullscreenRequested { get => S.FullscreenRequested; set => S.FullscreenRequested = value; }

    /// <summary>A window mode and size asked for by the game, taken up at the start of the next frame.</summary>
    internal static (WindowMode Mode, int Width, int Height)? ModeRequested { get => S.ModeRequested; set => S.ModeRequested = value; }

    public static WindowMode Mode { get => S.Mode; internal set => S.Mode = value; }

    /// <summary>When set (the default), the game pauses while the window is in the background or minimised.</summary>
    public static bool PauseWhenUnfocused { get => S.PauseWhenUnfocused; set => S.PauseWhenUnfocused = value; }

    /// <summary>
    /// Asks for a window mode and size: the window's size, or in fullscreen the picture's (no larger than the
    /// monitor); borderless always covers the monitor.
    /// </summary>
    public static void RequestMode(WindowMode mode, int width, int height)
    {
        if (!Enum.IsDefined(mode))
            mode = WindowMode.Windowed;
        ModeRequested = (mode, Math.Clamp(width, 640, 7680), Math.Clamp(height, 360, 4320));
        if (!IsOpen)
            Mode = mode;
    }

    public static void RequestFullscreen(bool fullscreen)
    {
        if (fullscreen != IsFullscreen)
            FullscreenRequested = true;
    }

    public static bool VSync
    {
        get => S.VSync;
        set
        {
            var s = S;
            if (s.VSync == value)
                return;
            s.VSync = value;
            if (!s.IsOpen)
                return;
            if (value)
                RL.SetWindowState(Raylib_cs.ConfigFlags.VSyncHint);
            else
                RL.ClearWindowState(Raylib_cs.ConfigFlags.VSyncHint);
        }
    }
}

public enum WindowMode
{
    Windowed,
    Borderless,
    Fullscreen,
}

/// <summary>The desktop window: raylib on OpenGL, resizable, F11 for fullscreen, pause while unfocused or minimised.</summary>
internal sealed class RaylibWindow : IWindowBackend
{
    private GameHost? _host;
    private bool _first = true;
    private bool _paused;
    private int _appliedFps = int.MinValue;
    private int _windowedWidth = 1280;
    private int _windowedHeight = 720;

    public bool CloseRequested => RL.WindowShouldClose();

    public void Open(GameHost host)
    {
        _host = host;
        var flags = Raylib_cs.ConfigFlags.ResizableWindow;
        if (Window.VSync)
            flags |= Raylib_cs.ConfigFlags.VSyncHint;
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.SetConfigFlags(flags);
        RL.InitWindow(1280, 720, Window.Title);
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null);
        Window.IsOpen = true;
        Screen.Width = RL.GetScreenWidth();
        Screen.Height = RL.GetScreenHeight();
        ReadMonitor();
        ApplyFrameCap();
        var engine = host.Engine;
        engine.AddSystem(new RenderSystem(host));
        AudioDevice.Open();
        DisplayLoss.Watch(host);
    }

    public float NextFrame()
    {
        ApplyFrameCap();
        if (Window.FullscreenRequested || RL.IsKeyPressed(Raylib_cs.KeyboardKey.F11))
        {
            Window.FullscreenRequested = false;
            ToggleFullscreen();
            Window.Mode = Window.IsFullscreen ? WindowMode.Fullscreen : WindowMode.Windowed;
        }
        if (Window.ModeRequested is { } wanted)
        {
            Window.ModeRequested = null;
            ApplyMode(wanted.Mode, wanted.Width, wanted.Height);
        }
        MatchFullscreenPicture();
        Screen.Width = Math.Max(1, RL.GetScreenWidth());
        Screen.Height = Math.Max(1, RL.GetScreenHeight());
        var background = Window.PauseWhenUnfocused && (RL.IsWindowMinimized() || !RL.IsWindowFocused());
        if (background != _paused && _host is not null)
        {
            _paused = background;
            Log.Info(background ? "window: in the background, pausing" : "window: back in front");
            _host.Engine.SetPaused(background, "window");
        }
        if (_first)
        {
            _first = false;
            return 1f / 60f;
        }
        return Math.Clamp(RL.GetFrameTime(), 1e-4f, 0.25f);
    }

    private void ToggleFullscreen()
    {
        if (!Window.IsFullscreen)
        {
            _windowedWidth = RL.GetScreenWidth();
            _windowedHeight = RL.GetScreenHeight();
            var monitor = RL.GetCurrentMonitor();
            RL.SetWindowSize(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
            RL.ToggleFullscreen();
        }
        else
        {
            RL.ToggleFullscreen();
            RL.SetWindowSize(_windowedWidth, _windowedHeight);
        }
        Window.IsFullscreen = RL.IsWindowFullscreen();
    }

    private void ApplyMode(WindowMode mode, int width, int height)
    {
        // Back to a plain window first: each mode is then one step from there.
        if (RL.IsWindowFullscreen())
            RL.ToggleFullscreen();
        if (RL.IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode))
            RL.ToggleBorderlessWindowed();
        switch (mode)
        {
            case WindowMode.Fullscreen:
                // The toggle takes the window's size as the monitor mode to switch to.
                ReadMonitor();
                var (mw, mh) = Window.MonitorSize;
                _windowedWidth = width;
                _windowedHeight = height;
                RL.SetWindowSize(mw > 0 ? Math.Min(width, mw) : width, mh > 0 ? Math.Min(height, mh) : height);
                RL.ToggleFullscreen();
                break;
            case WindowMode.Borderless:
                _windowedWidth = width;
                _windowedHeight = height;
                RL.ToggleBorderlessWindowed();
                break;
            default:
                ReadMonitor();
                var (sw, sh) = Window.MonitorSize;
                RL.SetWindowSize(sw > 0 ? Math.Min(width, sw) : width, sh > 0 ? Math.Min(height, sh) : height);
                break;
        }
        Window.IsFullscreen = RL.IsWindowFullscreen();
        Window.Mode = mode;
        Log.Info($"window: {mode.ToString().ToLowerInvariant()} {RL.GetScreenWidth()}x{RL.GetScreenHeight()} (monitor {Window.MonitorSize.Width}x{Window.MonitorSize.Height})");
    }

    // Fullscreen switches the monitor to the mode nearest the size asked for; a monitor without that mode (a virtual
    // screen has only its own) keeps its size, and raylib would then lay out and capture a corner of the picture.
    private static void MatchFullscreenPicture()
    {
        // Only a resize the window system reported says what the picture became; right after the toggle it has not come.
        if (!RL.IsWindowFullscreen() || !RL.IsWindowResized())
            return;
        var (w, h) = (RL.GetRenderWidth(), RL.GetRenderHeight());
        if (w <= 0 || h <= 0 || (w == RL.GetScreenWidth() && h == RL.GetScreenHeight()))
            return;
        Log.Info($"window: the monitor has no {RL.GetScreenWidth()}x{RL.GetScreenHeight()} mode; fullscreen at {w}x{h}");
        RL.SetWindowSize(w, h);
    }

    private static void ReadMonitor()
    {
        var monitor = RL.GetCurrentMonitor();
        Window.MonitorSize = (RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
    }

    private void ApplyFrameCap()
    {
        var fps = Application.TargetFrameRate;
        if (fps == _appliedFps)
            return;
        _appliedFps = fps;
        RL.SetTargetFPS(fps > 0 ? fps : 0);
    }

    public void Dispose()
    {
        if (!Window.IsOpen)
            return;
        AudioDevice.Close();
        RL.CloseWindow();
        Window.IsOpen = false;
    }
}

/// <summary>
/// Xlib ends the process itself when the X server goes away (the server killed, the session ended): its default
/// handler calls exit() from inside the frame, so the quit save and the dump would never run. Ours saves first.
/// </summary>
internal static class DisplayLoss
{
    [System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private delegate int IoErrorHandler(IntPtr display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XSetIOErrorHandler(IoErrorHandler? handler);

    // Held for the life of the process: Xlib keeps only the pointer, and its handler is one per process, as is the
    // one window a process opens.
    private static IoErrorHandler? _handler;
    private static GameHost? _host;

    public static void Watch(GameHost host)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return;
        _host = host;
        _handler ??= OnDisplayLost;
        try
        {
            XSetIOErrorHandler(_handler);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"window: cannot watch the display ({ex.Message}); losing it ends the game without the quit save");
        }
    }

    private static int OnDisplayLost(IntPtr display)
    {
        Console.Error.WriteLine("CityRoam: lost the connection to the display; saving progress and exiting");
        _host?.SaveBeforeForcedExit("window: lost the connection to the display");
        return 0; // Xlib exits the process once this returns
    }
}

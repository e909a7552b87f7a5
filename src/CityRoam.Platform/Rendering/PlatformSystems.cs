namespace CityRoam.Platform.Rendering;

/// <summary>
/// Puts input, UI and audio into an engine the first time anything needs them (headless tests included) and, for
/// the game host, the window and the script's key, press and screenshot commands.
/// </summary>
internal sealed class PlatformSystems
{
    private PlatformSystems(Engine engine)
    {
        Input = engine.AddSystem(new InputSystem());
        UI = engine.AddSystem(new UISystem());
        Audio = engine.AddSystem(new AudioSystem());
        StatsOverlay.Of(engine);
        SaveNotice.Of(engine);
    }

    public InputSystem Input { get; }

    public UISystem UI { get; }

    public AudioSystem Audio { get; }

    public static PlatformSystems Ensure(Engine engine) => engine.Services.Find<PlatformSystems>() ?? engine.Services.Register(new PlatformSystems(engine));

    public static void AttachHost(GameHost host)
    {
        var engine = host.Engine;
        var systems = Ensure(engine);
        GameHost.WindowFactory ??= static () => new RaylibWindow();
        host.Script.Handle("key", line =>
        {
            if (!Devices.Input.TryParseKey(line.Args[0], out var key))
            {
                Log.Error($"script: key {ScriptRunner.ForLog(line.Args[0])}: unknown key");
                return;
            }
            var what = line.Args[1] switch { "down" => KeyEvent.Down, "up" => KeyEvent.Up, _ => KeyEvent.Tap };
            systems.Input.QueueKey(key, what);
        });
        host.Script.Handle("pad", line =>
        {
            if (!Enum.TryParse<GamepadButton>(line.Args[0], true, out var button) || !Enum.IsDefined(button))
            {
                Log.Error($"script: pad {ScriptRunner.ForLog(line.Args[0])}: unknown button");
                return;
            }
            var what = line.Args[1] switch { "down" => KeyEvent.Down, "up" => KeyEvent.Up, _ => KeyEvent.Tap };
            systems.Input.QueuePad(button, what);
        });
        // The pointer moved as a player's mouse would (right and down in window pixels): with the cursor captured,
        // a look.
        host.Script.Handle("mouse", line =>
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            systems.Input.QueueMouseMove(new System.Numerics.Vector2(float.Parse(line.Args[0], inv), -float.Parse(line.Args[1], inv)));
        });
        host.Script.Handle("press", line => systems.UI.ScriptPress(line.Args[0]));
        host.Script.Handle("ui", line => host.Record(line.Args[0], systems.UI.Describe(line.Args[0])));
        // A click wherever the pixel is, reaching what a player's click would (or nothing).
        host.Script.Handle("click", line =>
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            var x = float.Parse(line.Args[0], inv);
            var y = float.Parse(line.Args[1], inv);
            systems.Input.QueueClick(new System.Numerics.Vector2(x, Screen.Height - y));
            Log.Info($"script: click {line.Args[0]} {line.Args[1]}");
        });
        host.Script.Handle("screenshot", line =>
        {
            if (host.Options.Headless)
                Log.Warning($"script: screenshot {ScriptRunner.ForLog(line.Args[0])}: headless run, no screenshot");
            else
                ScreenCapture.CaptureScreenshot(line.Args[0]);
        });
        if (host.Options.Headless && host.Options.ScreenshotFile is { } shot)
            Log.Warning($"screenshot {shot}: headless run, no screenshot");
    }
}

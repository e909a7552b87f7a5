using System.Globalization;
using CityRoam.Platform.Tests.Window;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests;

/// <summary>
/// Walks, in real windows, every screen a player reaches: the menu with its settings and controls pages, the character stage, the mode cards and the level
/// grid, and in the city on foot, with the phone, the prize wheel, the store, the emote wheel, the pause menu, in a
/// car and on the bike. On each it asks the UI system which buttons take a click, which of them overlap, and saves a
/// screenshot.
/// </summary>
public static class ScreenWalk
{
    public readonly record struct Size(int Width, int Height)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");
    }

    public static readonly Size Default = new(1280, 720);

    /// <summary>One screen as the UI system saw it: its clickable buttons (names, draw order), their overlaps ("" for none), the screenshot.</summary>
    public sealed record Screen(string Name, string Marker, IReadOnlyList<string> Buttons, string Overlaps, string Shot);

    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "CityRoam.dll");

    // No ads fill, so nothing covers a screen while it is read; the rewarded video is short for the phone's delivery.
    private const string QuietAds = """
        { "primary": { "interstitial": { "fillRate": 0 }, "rewarded": { "durationSeconds": 1 }, "appOpen": { "fillRate": 0 }, "banner": { "fillRate": 0 }, "mediumRect": { "fillRate": 0 } },
          "mediation": { "interstitial": { "fillRate": 0 }, "rewarded": { "durationSeconds": 1 }, "appOpen": { "fillRate": 0 }, "banner": { "fillRate": 0 }, "mediumRect": { "fillRate": 0 } },
          "device": { "reachability": "local" } }
        """;

    private const string PastConsent = "0.6 press ConsentAcceptButton\n";
    private const string IntoTheCity = "0.3 press ConsentAcceptButton\n0.5 call GameController.SkipCutSceneAfterAd\n0.6 call ControlsHint.Close\n";

    // Per run: the scene it starts in, the steps leading from screen to screen, and each screen's moment, name and
    // a button that shows it was reached.
    private static readonly (string Scene, string Steps, (double At, string Name, string Marker)[] Screens)[] Runs =
    [
        ("MainMenu", PastConsent + "5.6 press CalendarCloseBtn\n6.6 press SettingsBtn\n7.4 press ControlsBtn\n",
            [(6.4, "menu", "PlayBtn"), (7.2, "settings", "ControlsBtn"), (8.0, "controls page", "ControlsCloseBtn")]),
        ("PlayerSelection", PastConsent, [(2.0, "character stage", "NextBtn")]),
        ("LevelSelection", PastConsent + "2.2 press Mode1Btn\n", [(2.0, "mode cards", "Mode1Btn"), (3.0, "level grid", "GridBackBtn")]),
        ("Gameplay", IntoTheCity + """
            1.6 press PhoneBtn
            2.3 press ClosePhone
            3.0 press WheelBtn
            3.7 press WheelBackBtn
            4.3 press StoreBtn
            5.0 press StoreCloseBtn
            5.6 press EmoteBtn
            6.3 press CloseEmotes
            7.0 press PauseBtn
            7.7 press Resume
            8.0 key LeftShift down
            8.0 key W down
            9.8 key W up
            9.8 key LeftShift up
            11.5 press EnterBtn
            13.6 press ExitBtn
            14.4 key W down
            15.4 key W up
            16.0 call GameController.MovePlayerToBike
            16.8 press BikeEnter
            """,
        [
            (1.5, "city on foot", "ThrowBall0"), (2.2, "phone", "CarsApp"), (3.6, "prize wheel", "SpinButton"), (4.9, "store", "StoreCloseBtn"),
            (6.2, "emote wheel", "EmoteItem"), (7.6, "pause menu", "Resume"), (13.5, "in a car", "NosBtn"), (18.5, "on the bike", "ExitBikeBtn"),
        ]),
    ];

    // The car HUD as a HUD scale lays it out: on foot, by a car (its ENTER CAR beside pause and the emotes) and in it.
    private static readonly (string Scene, string Steps, (double At, string Name, string Marker)[] Screens) HudRun =
        ("Gameplay", IntoTheCity + """
            1.0 key LeftShift down
            1.0 key W down
            2.8 key W up
            2.8 key LeftShift up
            5.0 press EnterBtn
            """,
        [(0.9, "city on foot", "ThrowBall0"), (4.8, "by a car", "EnterBtn"), (6.8, "in a car", "NosBtn")]);

    /// <summary>The city's HUD screens with the HUD scale stored as <paramref name="hudScale"/>.</summary>
    public static List<Screen> RunHud(Size size, float hudScale) =>
        Walk(HudRun.Scene, HudRun.Steps, HudRun.Screens, size, hudScale);

    /// <summary>The walk is this many games of their own, each with its own data folder, so they can play at the same time.</summary>
    public static int Parts => Runs.Length;

    /// <summary>The screens of one of the walk's games; the walk is its parts' screens in their order.</summary>
    public static List<Screen> RunPart(Size size, int part)
    {
        if (size != Default && !CityRoam.frontend.PcSettings.Resolutions.Contains((size.Width, size.Height)))
            throw new ArgumentException($"the game offers no {size} window", nameof(size));
        var run = Runs[part];
        return Walk(run.Scene, run.Steps, run.Screens, size);
    }

    private static List<Screen> Walk(string scene, string steps, (double At, string Name, string Marker)[] marks, Size size, float hudScale = 1f)
    {
        var screens = new List<Screen>();
        var hud = hudScale == 1f ? "" : string.Create(CultureInfo.InvariantCulture, $"-hud{hudScale}");
        var (dir, data) = WindowRunFiles.Create("screens-" + scene.ToLowerInvariant() + "-" + size + hud, QuietAds);
        // The player's own window size and HUD scale, as the display settings store them.
        if (size != Default || hudScale != 1f)
            File.WriteAllText(Path.Combine(data, CityRoam.frontend.PcSettings.FileName), string.Create(CultureInfo.InvariantCulture,
                $$"""{ "Width": {{size.Width}}, "Height": {{size.Height}}, "HudScale": {{hudScale}} }"""));
        var dump = Path.Combine(dir, "dump.json");
        var script = new System.Text.StringBuilder(steps).Append('\n');
        string Shot(string name) => Path.Combine(dir, name.Replace(' ', '-') + ".png");
        foreach (var (at, name, _) in marks)
        {
            var t = at.ToString(CultureInfo.InvariantCulture);
            script.Append(t).Append(" ui *\n");
            script.Append(t).Append(" screenshot ").Append(Shot(name)).Append('\n');
        }
        var end = marks[^1].At + 0.5;
        script.Append(end.ToString(CultureInfo.InvariantCulture)).Append(" quit\n");
        // A software renderer's frame costs about its pixels: a larger window gets the time its frames take.
        var timeout = (int)(150 * Math.Max(1.0, size.Width * size.Height / (1280.0 * 720.0)));
        var run = WindowTestRunner.Run(GameDll, script.ToString(), end + 5, ["--scene", scene, "--data-dir", data, "--dump", dump, .. WindowRunFiles.NoPictureArgs], timeoutSeconds: timeout);
        if (run.ExitCode != 0 || !File.Exists(dump))
            throw new InvalidOperationException($"the {scene} run failed ({run.ExitCode})\n{run.Output}");
        var got = WindowRunFiles.Recorded(dump);
        if (got.Count != marks.Length)
            throw new InvalidOperationException($"the {scene} run recorded {got.Count} values, not {marks.Length}\n{run.Output}");
        for (var i = 0; i < marks.Length; i++)
        {
            using var screen = System.Text.Json.JsonDocument.Parse(got[i].Value);
            var buttons = screen.RootElement.GetProperty("clickable").GetString()!.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            screens.Add(new Screen(marks[i].Name, marks[i].Marker, buttons, screen.RootElement.GetProperty("overlaps").GetString()!, Shot(marks[i].Name)));
        }
        return screens;
    }
}

using CityRoam.Platform.Tests.Window;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests;

/// <summary>On no screen do two buttons that take a click lie over each other, so a click reaches what the player aimed at.</summary>
public class ButtonOverlapWindowTests
{
    public static IEnumerable<(int Width, int Height)> SizeList => new[] { (1280, 720), (1920, 1080), (2560, 1440) };

    public static TheoryData<int, int> Sizes()
    {
        var data = new TheoryData<int, int>();
        foreach (var (w, h) in SizeList)
            data.Add(w, h);
        return data;
    }

    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void No_two_clickable_buttons_overlap_on_any_screen_the_player_reaches(int width, int height)
    {
        var screens = OverlapRuns.Result<List<ScreenWalk.Screen>>(OverlapRuns.Walk(width, height));
        Assert.Equal(
            ["menu", "settings", "controls page", "character stage", "mode cards", "level grid", "city on foot", "phone", "prize wheel", "store", "emote wheel", "pause menu", "in a car", "on the bike"],
            screens.Select(static s => s.Name));
        Assert.All(screens, s => Assert.True(s.Buttons.Contains(s.Marker), $"{s.Name}: {s.Marker} is not among the clickable buttons: {string.Join(' ', s.Buttons)}"));
        Assert.All(screens, s => Assert.True(s.Overlaps.Length == 0, $"{s.Name} ({s.Shot}): {s.Overlaps}"));
    }

    // Every HUD scale the display page offers, and one an earlier version offered that no longer fits.
    public static TheoryData<int, int, float> HudScales()
    {
        var data = new TheoryData<int, int, float>();
        foreach (var (w, h, scale) in HudScaleList)
            data.Add(w, h, scale);
        return data;
    }

    public static IEnumerable<(int Width, int Height, float HudScale)> HudScaleList =>
        from size in SizeList
        from scale in CityRoam.frontend.PcSettings.HudScales.Where(static s => s != 1f).Append(1.5f)
        select (size.Width, size.Height, scale);

    [WindowTheory]
    [MemberData(nameof(HudScales))]
    public void No_two_clickable_buttons_of_the_city_hud_overlap_at_any_hud_scale(int width, int height, float hudScale)
    {
        var screens = OverlapRuns.Result<List<ScreenWalk.Screen>>(OverlapRuns.Hud(width, height, hudScale));
        Assert.Equal(["city on foot", "by a car", "in a car"], screens.Select(static s => s.Name));
        Assert.All(screens, s => Assert.True(s.Buttons.Contains(s.Marker), $"{s.Name}: {s.Marker} is not among the clickable buttons: {string.Join(' ', s.Buttons)}"));
        Assert.All(screens, s => Assert.True(s.Overlaps.Length == 0, $"{s.Name} ({s.Shot}): {s.Overlaps}"));
    }

    /// <summary>The "Saved" mark of the consent's own save keeps off the privacy note, the controls page's status line off its buttons.</summary>
    [WindowFact]
    public void The_save_mark_and_the_controls_status_lie_over_no_text_or_button()
    {
        var (run, dump) = OverlapRuns.Result<(WindowRun, string)>(OverlapRuns.Marks);
        Assert.True(run.ExitCode == 0, run.Output);
        var seen = WindowRunFiles.Elements(dump);
        // The mark comes up when the writer thread has put the save on disk, which a loaded machine may take a few
        // frames longer to do; any look within its moment on screen will do.
        var mark = seen["SaveIndicator"].FirstOrDefault(static m => m.Shown) ?? seen["SaveIndicator"][0];
        var note = seen["PpText"][0];
        Assert.True(mark.Shown && note.Shown, $"{mark} / {note}");
        Assert.False(mark.X < note.X + note.Width && note.X < mark.X + mark.Width && mark.Y < note.Y + note.Height && note.Y < mark.Y + mark.Height,
            $"the save mark {mark} lies over the privacy note {note}");
        var status = seen["ControlsStatus"][0];
        Assert.True(status.Shown && !string.IsNullOrEmpty(status.Text), status.ToString());
        Assert.True(status.Over.Count == 0, $"the controls status lies under {string.Join(", ", status.Over)}: {status}");
    }

    internal static (WindowRun Run, string Dump) RunMarks()
    {
        var (dir, data) = WindowRunFiles.Create("marks");
        var dump = Path.Combine(dir, "dump.json");
        var run = WindowTestRunner.Run(WindowRunFiles.GameDll, """
            0.3 press ConsentAcceptButton
            0.6 ui SaveIndicator
            0.6 ui PpText
            0.9 ui SaveIndicator
            1.2 ui SaveIndicator
            2.6 key Escape tap
            4.0 press SettingsBtn
            4.6 press ControlsBtn
            5.2 press ControlsResetBtn
            5.5 ui ControlsStatus
            5.6 quit
            """, 12, ["--data-dir", data, "--dump", dump, .. WindowRunFiles.NoPictureArgs], timeoutSeconds: 150);
        return (run, dump);
    }

    /// <summary>
    /// With the banners and medium rectangles filling, nothing lies over what a player reads: the display page, the
    /// controls page and the volume opened from the pause menu (whose two rectangles stand in the bottom corners), the city map's title
    /// under the top banners, and the bike's keys beside the phone and coins.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void No_banner_or_button_lies_over_the_texts_of_the_pause_page_the_map_and_the_bike(int width, int height)
    {
        var (run, dump) = OverlapRuns.Result<(WindowRun, string)>(OverlapRuns.Clear(width, height));
        Assert.True(run.ExitCode == 0, run.Output);
        var seen = WindowRunFiles.Elements(dump);
        foreach (var name in ClearPage.Concat(ClearPause.Select(static n => "Card/" + n)).Concat(ClearControls).Append("FullMapTitle").Append("RideKeys"))
        {
            Assert.True(seen.TryGetValue(name, out var e) && e.Count == 1, $"{name} not recorded");
            Assert.True(e![0].Shown, e[0].ToString());
            Assert.True(e[0].Over.Count == 0, $"{name} at {width}x{height} lies under {string.Join(", ", e[0].Over)}: {e[0]}");
        }
    }

    private static readonly string[] ClearPage = ["PcSettingsDialogueTitle", "WindowModeLabel", "TouchControlsLabel", "MusicVolumeLabel", "EffectsVolumeLabel", "EngineVolumeLabel", "PcSettingsCloseBtn"];
    private static readonly string[] ClearPause = ["Title", "VolumeLabel", "SchemeLabel"];
    // The lowest row of each of the controls page's columns, beside the rectangles in the bottom corners.
    private static readonly string[] ClearControls = ["Name_Emotes", "Pad_Emotes", "Name_TakePet", "Name_Gas", "Name_ResetCar", "Pad_HideHud", "Pad_DailyRewards", "ControlsStatus"];

    internal static (WindowRun Run, string Dump) RunClear(int width, int height)
    {
        var (dir, data) = WindowRunFiles.Create($"clear-{width}x{height}");
        if (width != 1280)
            File.WriteAllText(Path.Combine(data, CityRoam.frontend.PcSettings.FileName), $$"""{ "Width": {{width}}, "Height": {{height}} }""");
        var dump = Path.Combine(dir, "dump.json");
        string[] page = ClearPage, pause = ClearPause, controls = ClearControls;
        var run = WindowTestRunner.Run(WindowRunFiles.GameDll, $"""
            0.3 press ConsentAcceptButton
            0.5 call GameController.SkipCutSceneAfterAd
            0.6 call ControlsHint.Close
            1.5 press PauseBtn
            2.5 press PauseSettingsBtn
            {string.Concat(page.Select(static n => $"3.2 ui {n}\n"))}
            3.3 press PcSettingsCloseBtn
            {string.Concat(pause.Select(static n => $"3.6 ui Card/{n}\n"))}
            3.65 press PauseControlsBtn
            {string.Concat(controls.Select(static n => $"4.2 ui {n}\n"))}
            4.3 press ControlsCloseBtn
            4.7 press Resume
            7.0 key M tap
            7.6 ui FullMapTitle
            7.7 key M tap
            8.2 call GameController.MovePlayerToBike
            9.0 press BikeEnter
            12.0 ui RideKeys
            12.1 quit
            """, 21, ["--scene", "Gameplay", "--data-dir", data, "--dump", dump, .. WindowRunFiles.NoPictureArgs], timeoutSeconds: Math.Max(150, 150 * width * height / (1280 * 720)));
        return (run, dump);
    }
}

/// <summary>
/// Every game the overlap tests read, started together by the first case that asks (each then waits for its own):
/// one after another, case by case, they kept a single window slot busy for minutes after the rest of the suite was
/// done. The largest windows start first, their games being the longest. They take at most half the window slots,
/// so the classes whose window tests run one after another are not all queued behind them.
/// </summary>
internal static class OverlapRuns
{
    public static string Walk(int width, int height) => $"walk {width}x{height}";

    public static string Hud(int width, int height, float hudScale) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"hud {width}x{height} {hudScale}");

    public static string Clear(int width, int height) => $"clear {width}x{height}";

    public const string Marks = "marks";

    private static readonly Lazy<Dictionary<string, Task<object>>> Runs = new(StartAll);

    public static T Result<T>(string key) => (T)Runs.Value[key].GetAwaiter().GetResult();

    private static Dictionary<string, Task<object>> StartAll()
    {
        var runs = new Dictionary<string, Task<object>>();
        var share = new SemaphoreSlim(Math.Max(2, (Environment.ProcessorCount / 2 + 1) / 2));
        // Each run blocks a thread of its own while it waits for a window slot and then for the game.
        Task<object> Start(string key, Func<object> run) =>
            runs[key] = Task.Factory.StartNew(() =>
            {
                share.Wait();
                try
                {
                    return run();
                }
                finally
                {
                    share.Release();
                }
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        foreach (var (w, h) in ButtonOverlapWindowTests.SizeList.OrderByDescending(static s => s.Width))
        {
            var parts = Enumerable.Range(0, ScreenWalk.Parts).Select(i => Start($"{Walk(w, h)} part {i}", () => ScreenWalk.RunPart(new ScreenWalk.Size(w, h), i))).ToArray();
            runs[Walk(w, h)] = Task.WhenAll(parts).ContinueWith(static all => (object)all.GetAwaiter().GetResult().SelectMany(static p => (List<ScreenWalk.Screen>)p).ToList(), TaskScheduler.Default);
            Start(Clear(w, h), () => ButtonOverlapWindowTests.RunClear(w, h));
        }
        foreach (var (w, h, scale) in ButtonOverlapWindowTests.HudScaleList.OrderByDescending(static s => s.Width))
            Start(Hud(w, h, scale), () => ScreenWalk.RunHud(new ScreenWalk.Size(w, h), scale));
        Start(Marks, () => ButtonOverlapWindowTests.RunMarks());
        return runs;
    }
}

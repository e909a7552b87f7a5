/*
 * Runs one xUnit theory over a table of damaged or missing data files. Each case writes a single
 * file into a temporary folder, points the network settings at a loopback server, and drives a
 * headless game by visiting scenes and pressing buttons by name. While the host is alive, the test
 * reads its captured log lines and engine state. Once the host is disposed, it searches the
 * folder's bytes and opens prefs.json again with a new store. The order matters: settings are
 * changed before the first scene starts, coins and gems are earned before the folder is inspected,
 * and the expected line is awaited before the log is judged.
 */
using System.Text;
using System.Text.Json;
using CityRoam.core;
using CityRoam.Platform.Tests;
using CityRoam.scenes;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests.Progress;

/// <summary>
/// The whole game, from the splash through the menu, the character stage and the level screen into the city, on a
/// data folder holding one broken file. It must get there at full speed with no error line but the one the break
/// deserves, and whatever the player had in the broken file must still be somewhere in the folder: kept aside, left
/// in place or written into the log.
/// </summary>
public class BadInputTests
{
    // Past the first run: no opening film in the way of the city's buttons.
    private const string Good = "\"coins\": {\"int\": 1234}, \"gems\": {\"int\": 56}, \"CutScene1stTime\": {\"int\": 1}";

    /// <summary>Name, file, content, the line the game must log (empty: none), the raw text that must survive somewhere.</summary>
    public static TheoryData<string, string, string, string, string> Fixtures => new()
    {
        { "prefs truncated", "prefs.json", Prefs(Good)[..40], "could not be read; kept aside", "\"format\"" },
        { "prefs random bytes", "prefs.json", RandomText(), "could not be read; kept aside", RandomText()[..64] },
        { "prefs empty", "prefs.json", "", "could not be read; kept aside", "" },
        { "prefs not an object", "prefs.json", "[1, 2, 3]", "could not be read; kept aside", "[1, 2, 3]" },
        { "coins as text", "prefs.json", Prefs("\"coins\": {\"string\": \"5000\"}, \"gems\": {\"int\": 56}"), "'coins' holds the text \"5000\"", "5000" },
        { "gems as float", "prefs.json", Prefs("\"coins\": {\"int\": 1234}, \"gems\": {\"float\": \"77.5\"}"), "'gems' holds the float 77.5", "77.5" },
        { "entry without a type", "prefs.json", Prefs("\"coins\": 4321, \"gems\": {\"int\": 56}"), "'coins' has no readable value and is dropped: 4321", "4321" },
        { "coins beyond an integer", "prefs.json", Prefs("\"coins\": {\"int\": 99999999999}, \"gems\": {\"int\": 56}"), "dropped: {\"int\": 99999999999}", "99999999999" },
        { "unlock text as an integer", "prefs.json", Prefs(Good + ", \"EmotesUnlockData\": {\"int\": 7}"), "'EmotesUnlockData' holds the integer 7", "holds the integer 7" },
        { "negative balances", "prefs.json", Prefs("\"coins\": {\"int\": -5000}, \"gems\": {\"int\": -3}"), "", "-4990" },
        { "largest balances", "prefs.json", Prefs($"\"coins\": {{\"int\": {int.MaxValue}}}, \"gems\": {{\"int\": {int.MaxValue}}}"), "passes the largest balance", $"{int.MaxValue}" },
        { "spin timer not a date", "prefs.json", Prefs(Good + ", \"TIMER_KEY\": {\"string\": \"next tuesday-ish\"}"), "'next tuesday-ish' cannot be read", "next tuesday-ish" },
        { "last claim not a date", "prefs.json", Prefs(Good + ", \"LastClaimed\": {\"string\": \"31/13/2026 25:61\"}"), "'31/13/2026 25:61' cannot be read", "31/13/2026 25:61" },
        { "emote unlocks too short", "prefs.json", Prefs(Good + ", \"EmotesUnlockData\": {\"string\": \"True,False,False,True\"}"), "", "True,False,False,True" },
        { "emote unlocks too long", "prefs.json", Prefs(Good + ", \"EmotesUnlockData\": {\"string\": \"" + string.Join(',', Enumerable.Repeat("True", 30)) + "\"}"), "emotes: stored unlocks", string.Join(',', Enumerable.Repeat("True", 30)) },
        { "emote unlocks garbage", "prefs.json", Prefs(Good + ", \"EmotesUnlockData\": {\"string\": \"yes,,no,1\"}"), "emotes: stored unlocks 'yes,,no,1'", "yes,,no,1" },
        { "services garbage", "services.json", "{ \"primary\": { \"offline\": ", "services.json cannot be read", "{ \"primary\": { \"offline\": " },
        { "services wrong types", "services.json", "{ \"primary\": { \"offline\": \"perhaps\" } }", "services.json cannot be read", "perhaps" },
        { "services with nulls", "services.json", "{ \"primary\": null, \"mediation\": { \"banner\": null }, \"device\": null, \"store\": { \"catalogueFile\": null } }", "", "" },
        { "services missing", "services.json", "<none>", "", "" },
        { "catalogue garbage", "products.json", "[{\"id\": \"coins_small\", ", "products.json cannot be read", "[{\"id\": \"coins_small\", " },
        { "catalogue empty", "products.json", "[]", "", "" },
        { "catalogue half filled", "products.json", "[{\"id\": \"coins_small\"}, {\"title\": \"no id\"}, null, {\"id\": \"removeads\", \"price\": -1}]", "", "" },
        { "catalogue not a list", "products.json", "{\"coins_small\": 0.99}", "products.json cannot be read", "coins_small" },
        { "last claim in the future", "prefs.json", Prefs(Good + ", \"Day0\": {\"int\": 1}, \"LastClaimed\": {\"string\": \"2999-06-15T12:00:00\"}"), "the clock was set back, counting it as now", "2999-06-15T12:00:00" },
        { "spin timer in the future", "prefs.json", Prefs(Good + ", \"TIMER_KEY\": {\"string\": \"2999-06-15T12:00:00\"}"), "the clock was set back, counting it as now", "2999-06-15T12:00:00" },
        { "prefs invalid UTF-8 in a value", "prefs.json", Prefs(Good + ", \"nick\": {\"string\": \"ab<FF>cd\"}"), "'nick' has no readable value and is dropped", "ab\\xFFcd" },
        { "prefs invalid UTF-8 in a key", "prefs.json", Prefs(Good + ", \"ni<C3>(ck\": {\"int\": 3}"), "has no readable value and is dropped", "ni\\xC3(ck" },
        { "prefs lone surrogate escape", "prefs.json", Prefs(Good + ", \"nick\": {\"string\": \"x\\ud800y\"}"), "'nick' has no readable value and is dropped", "x\\ud800y" },
        { "prefs nested past 64 levels", "prefs.json", Prefs(Good + ", \"deep\": {\"string\": " + new string('[', 100) + new string(']', 100) + "}"), "'deep' has no readable value and is dropped", new string('[', 100) },
        { "prefs with a byte-order mark", "prefs.json", "\uFEFF" + Prefs(Good), "", "" },
        { "prefs nested 20,000 levels", "prefs.json", Prefs(Good + ", \"deep\": " + new string('[', 20_000) + new string(']', 20_000)), "'deep' has no readable value and is dropped", new string('[', 100) },
        { "services probe timeout beyond a time span", "services.json", "{ \"connectivity\": { \"timeoutSeconds\": 1e30 } }", "connectivity.timeoutSeconds 1E+30 is out of range; using 300 s", "" },
        { "catalogue left empty by a full disk", "products.json", "", "", "" },
        { "remote switches garbage", "remote_config.json", "{\"ad_switch\": tru", "remote configuration: the configuration is not valid JSON", "" },
        { "remote switches not booleans", "remote_config.json", "{\"ad_switch\": \"maybe\", \"resume_ad\": 3, \"ten_sec_ad_timer\": null}", "Error fetching remote config value", "" },
        { "remote switches a list", "remote_config.json", "[true, false]", "remote configuration: the configuration is not a JSON object", "" },
    };

    /// <summary>
    /// Takes one row of the table per run. An empty expectedLine means that no error line is
    /// tolerated at all, and an empty mustSurvive skips the search of the folder. The balance
    /// checks at the end depend on which file was broken: an intact gems entry in prefs.json must
    /// come through exactly, while a break in another file must not stop new coins from being
    /// stored.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fixtures))]
    public void The_game_reaches_the_city_and_keeps_what_it_could_not_read(string name, string file, string content, string expectedLine, string mustSurvive)
    {
        // Declared before the host, so the folder outlives it and can still be searched after the
        // host's block has ended.
        using var dir = new TempDir();
        using var server = new LoopbackServer();
        // A services.json row supplies that file itself, or leaves it out, so writing good
        // settings here would hide the case under test. Other rows need the settings on disk
        // before the host is built.
        if (file != "services.json")
            WriteSettings(dir.Path, server.Prefix);
        if (content != "<none>")
            File.WriteAllBytes(dir.File(file), file == "prefs.json" && name == "prefs random bytes" ? RandomBytes() : Bytes(content));

        // The block ends before the folder is examined, so the checks below see what is on disk
        // after the host has been disposed.
        using (var host = new HeadlessHost(GameScenes.CreateRegistry(), dir.Path))
        {
            host.Engine.MakeCurrent();
            var hub = ServiceHub.Of(host.Engine);
            // Whatever the file said, this run must not wait on the machine's real network.
            hub.Settings.Device.Reachability = "local";
            // These assignments change the settings object in memory, after the file has been read
            // and before Splash starts, so even a services.json row runs against the loopback
            // server.
            hub.Settings.Device.Offline = false;
            hub.Settings.Connectivity.ProbeUrl = server.Prefix;
            hub.Primary.RaiseAdEventsOnMainThread = true;
            host.Start("Splash");

            // Splash leads to the menu by itself, so this first visit waits for the scene, while
            // the three after it load theirs. The buttons are pressed in the order given, in pairs
            // that open something and then leave it or go on.
            Visit(host, "MainMenu", "DailyRewardBtn", "CalendarBackBtn");
            Visit(host, "PlayerSelection", "NextBtn", "NextBtn");
            Visit(host, "LevelSelection", "Mode1Btn", "GridBackBtn");
            Visit(host, "Gameplay", "WheelBtn", "WheelBackBtn");
            // Earn in the city, so a value that could not be read is written over, and flush.
            GameController.instance!.AddCoins(10);
            // The amounts are traced later: 56 gems become 57, and the row with -5000 coins
            // expects -4990 in the folder. With int.MaxValue coins, adding 10 would overflow, so
            // that row expects a log line and the largest value still present.
            GameController.instance.AddGems(1);
            host.StepSeconds(3);
            // The remote configuration is read on the thread pool; on a loaded machine its answer may still be on the
            // way. Waited for in real time, a frame at a time, and only while it has not come.
            var until = DateTime.UtcNow.AddSeconds(20);
            // Rows without an expected line skip the wait. The level is ignored here and checked
            // further down, so a line logged at the wrong level fails the assertion rather than
            // using up the 20 seconds.
            while (expectedLine.Length > 0 && DateTime.UtcNow < until && !host.Lines.Any(l => l.Text.Contains(expectedLine, StringComparison.Ordinal)))
            {
                // The sleep gives pool threads real time to finish; the step then lets the game
                // run a frame, in which it can act on the answer.
                Thread.Sleep(20);
                host.Step();
            }
            // An advertisement may have opened during the wait. It has to go before the checks on
            // the time scale and the full-screen slot, and the extra second lets the game settle.
            CloseAnyAd(host);
            host.StepSeconds(1);

            Assert.Equal("Gameplay", host.Engine.Scenes.ActiveSceneName);
            Assert.Equal(1f, Time.TimeScale);
            Assert.Null(hub.FullScreenAd);
            Assert.True(ControlHandler.Instance is not null, "no player in the city");

            // Text containing "Exception" counts as a problem at any level, so an exception logged
            // as a mere warning or information still fails the row.
            var problems = host.Lines.Where(l => l.Level == LogLevel.Error || l.Text.Contains("Exception", StringComparison.Ordinal)).Select(l => l.Text).ToList();
            if (expectedLine.Length > 0)
            {
                // The expected line must appear at least once above the Info level. All of its
                // repeats are then removed from the problems, so a break reported several times is
                // accepted while any other error is not.
                Assert.Contains(host.Lines, l => l.Text.Contains(expectedLine, StringComparison.Ordinal) && l.Level != LogLevel.Info);
                problems.RemoveAll(l => l.Contains(expectedLine, StringComparison.Ordinal));
            }
            Assert.True(problems.Count == 0, $"{name}: unexpected lines:\n" + string.Join('\n', problems));
        }

        if (mustSurvive.Length > 0)
        {
            // Latin-1 turns each character up to U+00FF into one byte, so the needle for the
            // random row is exactly the first 64 bytes of its file. Rows with invalid UTF-8 look
            // for the escaped spelling instead, such as a backslash followed by xFF, and not for
            // the raw byte.
            var needle = Encoding.Latin1.GetBytes(mustSurvive);
            // Looks at the files directly in the folder, not in subfolders, and a match in any one
            // of them is enough. Empty text is excluded above because an empty needle is found in
            // every file.
            var kept = Directory.GetFiles(dir.Path).Where(f => File.ReadAllBytes(f).AsSpan().IndexOf(needle) >= 0).Select(Path.GetFileName).ToList();
            Assert.True(kept.Count > 0, $"{name}: '{mustSurvive}' is nowhere in the data folder any more");
        }
        // The balances that were readable are still there after the run (plus what was earned).
        var after = new PreferenceStore(dir.File("prefs.json"));
        // The condition looks at the text of the fixture, so it picks rows whose gems entry was
        // well formed. The truncated row stays out: its first 40 characters end right after the
        // "int" key of coins, before gems is reached.
        if (content.Contains("\"gems\": {\"int\": 56}", StringComparison.Ordinal) && file == "prefs.json")
            Assert.Equal(57, after.GetInt("gems"));
        // These rows start without a prefs.json, so the 10 coins earned in the city are the least
        // that must be stored.
        if (file != "prefs.json")
            Assert.True(after.GetInt("coins") >= 10, "the coins earned were not kept");
    }

    /// <summary>
    /// Brings the scene up if it is not active yet, fails if it does not show within the limit,
    /// then presses the buttons with time to react between them.
    /// </summary>
    private static void Visit(HeadlessHost host, string scene, params string[] buttons)
    {
        if (host.Engine.Scenes.ActiveSceneName != scene)
        {
            // The menu is not loaded directly, so a splash that gets stuck fails here instead of
            // being skipped.
            if (scene != "MainMenu")
                host.Engine.Scenes.LoadScene(scene);
            Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveSceneName == scene, 20), $"{scene} never showed; stuck in {host.Engine.Scenes.ActiveSceneName}");
        }
        host.StepSeconds(1);
        foreach (var b in buttons)
        {
            // An advertisement can open between two presses, so the screen is cleared before each
            // one.
            CloseAnyAd(host);
            Press(host, b);
            host.StepSeconds(0.5);
        }
        host.StepSeconds(1);
    }

    private static void CloseAnyAd(HeadlessHost host)
    {
        var hub = ServiceHub.Of(host.Engine);
        // Closing one advertisement may be followed by another, hence the loop with steps between.
        // The limit of 20 keeps one that keeps returning from hanging the run; the check for a
        // null FullScreenAd then reports it.
        for (var i = 0; i < 20 && hub.FullScreenAd is not null; i++)
        {
            hub.CloseFullScreenAd();
            host.StepSeconds(0.5);
        }
    }

    private static void Press(HeadlessHost host, string name)
    {
        // Presses the first button of that name that is active and interactable, runs one frame
        // and stops, so a name shared by several buttons gives one press per call. When none
        // matches, nothing is pressed and no failure is raised.
        foreach (var b in host.Engine.FindObjectsOfType<Button>())
            if (b.GameObject.Name == name && b.IsActiveAndEnabled && b.IsInteractableInHierarchy)
            {
                b.Press();
                host.Step();
                return;
            }
    }

    private static void WriteSettings(string dir, string probe)
    {
        // Starts from the default settings and changes two values, so the rest of the saved file
        // holds the defaults.
        var settings = new ServiceSettings();
        settings.Device.Reachability = "local";
        settings.Connectivity.ProbeUrl = probe;
        settings.Save(Path.Combine(dir, ServiceSettings.FileName));
    }

    // "<FF>" in a fixture stands for that one byte, which no C# string can hold as it is.
    private static byte[] Bytes(string content)
    {
        // Splitting on a pattern with a capture group keeps the captured digits in the result, so
        // even positions are plain text and odd ones are hex pairs. "ab<FF>cd" gives "ab", "FF",
        // "cd" and the bytes 61 62 FF 63 64. Only two upper-case hex digits count as a mark, and
        // empty content gives no bytes.
        var parts = System.Text.RegularExpressions.Regex.Split(content, "<([0-9A-F]{2})>");
        var bytes = new List<byte>();
        for (var i = 0; i < parts.Length; i++)
        {
            if (i % 2 == 1)
                bytes.Add(Convert.ToByte(parts[i], 16));
            else
                bytes.AddRange(Encoding.UTF8.GetBytes(parts[i]));
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// Wraps entries in the envelope of a preferences file. The argument goes in unchecked, which
    /// lets a row break a single entry while the envelope around it stays well formed.
    /// </summary>
    private static string Prefs(string values) => "{\"format\": 1, \"values\": {" + values + "}}";

    /// <summary>
    /// The fixed seed makes each call return the same 4096 bytes. The fixture table and the file
    /// writer call it separately and have to agree.
    /// </summary>
    private static byte[] RandomBytes()
    {
        var bytes = new byte[4096];
        new Random(16).NextBytes(bytes);
        return bytes;
    }

    // The same bytes as text, for the survival check: Latin-1 keeps every byte as one character.
    private static string RandomText() => Encoding.Latin1.GetString(RandomBytes());
}

/*
 * Puts the game under trouble from outside and checks that the progress survives. The tests that
 * disturb a running game start it as a process of its own, wait for a log line showing that coins
 * were earned, and only then step in with a second copy, a signal or the loss of the display. They
 * finish by comparing the saved preferences with the dump or with a known sum. The full-disk test
 * hands its two runs to a shell script inside a private mount namespace, and the locale test runs
 * an engine in the test process itself.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using CityRoam.core;
using CityRoam.Platform.Tests;
using CityRoam.Platform.Tests.Window;
using CityRoam.scenes;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests.Progress;

/// <summary>
/// The real game on a machine that works against it: a second copy on the same data folder, the terminal closed
/// under it, a locale with its own minus sign.
/// </summary>
[RunsLong]
public class HostileMachineTests
{
    /// <summary>
    /// Returns 0 when the signal could be sent and -1 otherwise, so the callers assert 0 to prove
    /// that the game was still there to receive it.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SIGHUP = 1;
    private const int SIGTERM = 15;
    /// <summary>
    /// SIGHUP and SIGTERM have the same numbers across Unix systems, but this one varies: 10 is the
    /// usual Linux value, while macOS uses 30.
    /// </summary>
    private const int SIGUSR1 = 10;

    private static string EarnScript(string dir)
    {
        var path = Path.Combine(dir, "earn.txt");
        // Writes 400 lines at 0.30, 0.55, 0.80 and so on up to 100.05, each adding 25 coins, or
        // 10,000 if all of them run. Earning therefore goes on while a test interferes. The
        // invariant format keeps the decimal point whatever the locale of the test machine.
        var lines = Enumerable.Range(0, 400).Select(i => FormattableString.Invariant($"{0.3 + i * 0.25:0.00} call GameController.AddCoins 25"));
        File.WriteAllText(path, string.Join('\n', lines) + "\n");
        return path;
    }

    /// <summary>
    /// The total is not fixed, since it depends on when the signal lands. What must hold is that
    /// the dump and the file on disk agree on it and that it is above zero.
    /// </summary>
    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_and_exits_2_and_the_first_loses_nothing()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        var dump = dir.File("first.json");
        // Set by the output callback at each earning line; repeated calls to Set do no harm.
        // Waiting on it ensures that the first game is up and has something to lose before the
        // second one starts.
        using var saved = new ManualResetEventSlim();
        // At a step of 0.002, 600 seconds come to 300,000 steps, which is meant to keep the game
        // busy until the signal ends it.
        using var first = GameProcess.Start(
            ["--headless", "--offline", "--scene", "Gameplay", "--dt", "0.002", "--seconds", "600", "--seed", "1",
             "--data-dir", data, "--script", EarnScript(dir.Path), "--dump", dump],
            line =>
            {
                if (line.Contains("script: call GameController.AddCoins", StringComparison.Ordinal))
                    saved.Set();
            });
        Assert.True(saved.Wait(TimeSpan.FromSeconds(90)), "the first game never earned:\n" + string.Join('\n', first.Output.TakeLast(20)));

        // This copy asks for only 3 seconds, so one that wrongly got into the folder would end by
        // itself and be caught by its exit code instead of by the timeout.
        using (var second = GameProcess.Start(["--headless", "--offline", "--scene", "Gameplay", "--seconds", "3", "--data-dir", data]))
        {
            Assert.True(second.Wait(TimeSpan.FromSeconds(60)));
            Assert.Equal(2, second.ExitCode);
            Assert.Contains(second.ErrorOutput, l => l.Contains("another CityRoam is using the data folder", StringComparison.Ordinal));
        }

        // The first game is stopped only after the second has gone, so its exit code, dump and
        // save also show that the intrusion did not disturb it.
        Assert.Equal(0, kill(first.Id, SIGTERM));
        Assert.True(first.Wait(TimeSpan.FromSeconds(60)));
        Assert.Equal(0, first.ExitCode);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var coins = doc.RootElement.GetProperty("prefs").GetProperty("coins").GetInt32();
        Assert.True(coins > 0, "nothing was earned");
        Assert.Equal(coins, new PreferenceStore(Path.Combine(data, "prefs.json")).GetInt("coins"));
    }

    /// <summary>
    /// The text beside each signal number is the name expected in the game's own message, so the
    /// two must stay paired.
    /// </summary>
    [Theory]
    [InlineData(SIGHUP, "SIGHUP")]
    [InlineData(SIGUSR1, "SIGUSR1")]
    public void Closing_the_terminal_ends_the_game_like_a_quit_with_the_save_and_the_dump(int signal, string name)
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        var dump = dir.File("out.json");
        using var earned = new ManualResetEventSlim();
        using var game = GameProcess.Start(
            ["--headless", "--offline", "--scene", "Gameplay", "--dt", "0.002", "--seconds", "600", "--data-dir", data,
             "--script", EarnScript(dir.Path), "--dump", dump],
            line =>
            {
                if (line.Contains("script: call GameController.AddCoins", StringComparison.Ordinal))
                    earned.Set();
            });
        Assert.True(earned.Wait(TimeSpan.FromSeconds(90)), "nothing was earned:\n" + string.Join('\n', game.Output.TakeLast(20)));

        Assert.Equal(0, kill(game.Id, signal));
        Assert.True(game.Wait(TimeSpan.FromSeconds(60)));

        Assert.Equal(0, game.ExitCode);
        // The message may come on either output stream, so both are searched.
        Assert.Contains(game.Output.Concat(game.ErrorOutput), l => l.Contains($"{name} received; quitting", StringComparison.Ordinal));
        Assert.True(File.Exists(dump), $"no dump after {name}");
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var coins = doc.RootElement.GetProperty("prefs").GetProperty("coins").GetInt32();
        // The signal is sent only after one earning line was seen, and the data folder started out
        // new, so at least one payment of 25 must be there.
        Assert.True(coins >= 25);
        Assert.Equal(coins, new PreferenceStore(Path.Combine(data, "prefs.json")).GetInt("coins"));
    }

    /// <summary>
    /// The game on a data folder whose disk is full, from its first log line on: a small file system of its own
    /// (a tmpfs in a mount namespace, so nothing on the machine fills up), topped up to the last byte.
    /// </summary>
    [Fact]
    public void A_full_disk_from_the_start_ends_in_an_orderly_quit_the_file_on_disk_whole_and_one_notice()
    {
        // Without Linux or a usable mount namespace the test returns early and counts as passed,
        // not as skipped.
        if (!OperatingSystem.IsLinux() || UnshareArgs() is not { } unshare)
            return;
        using var dir = new TempDir();
        // The starting save is built on the normal disk and copied in by the script, because
        // nothing could be created on the small file system once it is full.
        var seed = Path.Combine(dir.Path, "seed");
        var prefs = new PreferenceStore(Path.Combine(seed, "prefs.json"));
        prefs.SetInt("coins", 1234);
        prefs.SetInt("CutScene1stTime", 1);
        prefs.Save();
        // Taken before either run, this digest serves twice: the file must still match it after
        // the full-disk run, and the second run must report it when it loads.
        var before = PreferenceStore.Digest(File.ReadAllBytes(Path.Combine(seed, "prefs.json")));
        File.WriteAllText(dir.File("earn.txt"), "0.3 call GameController.AddCoins 25\n1 call GameController.AddCoins 25\n");
        var dll = Path.Combine(AppContext.BaseDirectory, "CityRoam.dll");
        var mnt = Path.Combine(dir.Path, "mnt");
        var run = $"dotnet '{dll}' --headless --offline --scene Gameplay --seconds 3 --data-dir '{mnt}/data' --script '{dir.File("earn.txt")}'";
        // Setup runs under set -e so that a failed mount stops the script before anything is
        // filled. The save is copied in before dd, which writes until no space is left and so is
        // expected to fail. With set +e the game's exit code can be recorded. Output and copies go
        // to the outer folder, since the mount disappears together with its namespace. Removing
        // the filler then gives the second run its room.
        File.WriteAllText(dir.File("full.sh"), $"""
            set -e
            mkdir -p '{mnt}'
            mount -t tmpfs -o size=4m tmpfs '{mnt}'
            cp -r '{seed}' '{mnt}/data'
            dd if=/dev/zero of='{mnt}/filler' bs=4k 2>/dev/null || true
            set +e
            {run} > '{dir.File("full.out")}' 2> '{dir.File("full.err")}'
            echo $? > '{dir.File("full.rc")}'
            ls '{mnt}/data' > '{dir.File("full.ls")}'
            for f in '{mnt}'/data/*.json; do [ -s "$f" ] || echo "$f" >> '{dir.File("full.empty")}'; done
            cp '{mnt}/data/prefs.json' '{dir.File("after-full.json")}'
            rm '{mnt}/filler'
            {run} > '{dir.File("room.out")}' 2>&1
            echo $? > '{dir.File("room.rc")}'
            cp '{mnt}/data/prefs.json' '{dir.File("after-room.json")}'
            """);
        var psi = new System.Diagnostics.ProcessStartInfo("unshare") { UseShellExecute = false };
        foreach (var a in unshare)
            psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("sh");
        psi.ArgumentList.Add(dir.File("full.sh"));
        // The script's own exit code is not looked at; the files it leaves behind are what the
        // checks below read. The limit covers both game runs.
        using (var sh = System.Diagnostics.Process.Start(psi)!)
            Assert.True(sh.WaitForExit(TimeSpan.FromSeconds(120)), "the runs did not end");

        var err = File.ReadAllText(dir.File("full.err"));
        Assert.True(File.ReadAllText(dir.File("full.rc")).Trim() == "0", "the game on a full disk did not end in order:\n" + err);
        // The script earns twice during the run, yet the notice must appear exactly once.
        Assert.Single(err.Split('\n'), l => l.Contains("progress not saved: disk full", StringComparison.Ordinal));
        Assert.Contains("log: cannot write", err);
        // An equal digest means that the failed saves left prefs.json unchanged byte for byte. The
        // next check makes sure that no temporary file stayed behind either.
        Assert.Equal(before, PreferenceStore.Digest(File.ReadAllBytes(dir.File("after-full.json"))));
        Assert.DoesNotContain(".tmp", File.ReadAllText(dir.File("full.ls")));
        // The shell loop creates this list only when it meets a JSON file of zero length, so its
        // absence is the good result.
        Assert.False(File.Exists(dir.File("full.empty")), "a file left empty by the full disk: " + (File.Exists(dir.File("full.empty")) ? File.ReadAllText(dir.File("full.empty")) : ""));
        Assert.Contains("progress that could not be saved", err);

        // With room again, the next start reads the same whole file and saves.
        Assert.Equal("0", File.ReadAllText(dir.File("room.rc")).Trim());
        Assert.Contains($"sha256 {before}", File.ReadAllText(dir.File("room.out")));
        // The sum is 1234 + 2 × 25 = 1284: the earnings of the full-disk run are gone and only
        // those of the second run are added.
        Assert.Equal(1284, new PreferenceStore(dir.File("after-room.json")).GetInt("coins"));
    }

    // A mount namespace: as root directly, otherwise inside a user namespace of our own; null where neither works.
    private static string[]? UnshareArgs()
    {
        // Plain -m needs privileges; adding -r maps the user to root in a new user namespace. The
        // first set of arguments that works is returned for the real run.
        foreach (var args in new[] { new[] { "-m" }, new[] { "-r", "-m" } })
        {
            try
            {
                var psi = new System.Diagnostics.ProcessStartInfo("unshare") { UseShellExecute = false, RedirectStandardError = true };
                foreach (var a in args)
                    psi.ArgumentList.Add(a);
                psi.ArgumentList.Add("sh");
                psi.ArgumentList.Add("-c");
                // Tries an actual tmpfs mount, because a namespace may be granted while mounting
                // inside it is refused. The mount over /tmp is visible only within that namespace.
                psi.ArgumentList.Add("mount -t tmpfs -o size=64k tmpfs /tmp");
                using var p = System.Diagnostics.Process.Start(psi)!;
                // Reads until the stream closes before waiting, so the child cannot block on a
                // full error pipe.
                p.StandardError.ReadToEnd();
                if (p.WaitForExit(10000) && p.ExitCode == 0)
                    return args;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Thrown when the unshare program cannot be started, in which case other arguments
                // would not help.
                return null;
            }
        }
        return null;
    }

    /// <summary>
    /// Runs without the headless switch, so the game really depends on a display. One payment of
    /// 321 into a new folder makes the expected balance exact.
    /// </summary>
    [CityRoam.Platform.Tests.Window.WindowFact]
    public void Losing_the_display_mid_game_still_saves_the_progress_and_writes_the_dump()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        var dump = dir.File("out.json");
        var script = dir.File("earn.txt");
        File.WriteAllText(script, "1 call GameController.AddCoins 321\n");
        // A display of this test's own, since the test ends it.
        using var xvfb = XvfbServer.Start("Xvfb", 1280, 720);
        var display = xvfb.Display;
        using var earned = new ManualResetEventSlim();
        using var game = GameProcess.Start(
            ["--offline", "--scene", "Gameplay", "--dt", "0.0333", "--seconds", "120", "--data-dir", data, "--script", script, "--dump", dump],
            line =>
            {
                if (line.Contains("script: call GameController.AddCoins", StringComparison.Ordinal))
                    earned.Set();
            },
            environment: new Dictionary<string, string> { ["DISPLAY"] = display });
        Assert.True(earned.Wait(TimeSpan.FromSeconds(90)), "nothing was earned:\n" + string.Join('\n', game.Output.TakeLast(20)));

        // Comes only after the payment was logged; killed earlier, the display would leave no
        // progress to check.
        xvfb.Process.Kill();
        Assert.True(game.Wait(TimeSpan.FromSeconds(60)), "the game outlived its display");

        Assert.Contains(game.ErrorOutput, l => l.Contains("lost the connection to the display", StringComparison.Ordinal));
        Assert.True(File.Exists(dump), "no dump after losing the display");
        Assert.Equal(321, new PreferenceStore(Path.Combine(data, "prefs.json")).GetInt("coins"));
    }

    /// <summary>
    /// With ICU data these cultures do not write a plain hyphen for minus: Swedish uses U+2212, and
    /// the other three put an invisible direction mark in front. Either would break a parser that
    /// expects "-500".
    /// </summary>
    [Theory]
    [InlineData("sv-SE")]
    [InlineData("ar-SA")]
    [InlineData("fa-IR")]
    [InlineData("he-IL")]
    public void A_charge_logged_under_any_locale_reads_back_as_the_same_charge(string culture)
    {
        var lines = new List<string>();
        var before = CultureInfo.CurrentCulture;
        using var engine = new Engine(new EngineOptions { EchoLogToConsole = false, LogListener = (_, l) => lines.Add(l) });
        try
        {
            // Only the writing happens under the tested culture. The lines are parsed after the
            // old one is back, as when a log is read on another machine.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            SaveData.Instance.Coins = 1000;
            Grants.Coins(-500, "repair");
            Grants.Gems(7, "wheel prize");
        }
        finally
        {
            // The culture belongs to the thread, so without this step it could leak into later
            // tests, even after a failure.
            CultureInfo.CurrentCulture = before;
        }

        // Lines that are not charges fail to parse and drop out. The two left must come in the
        // order written, with the flag false for coins and true for gems, and the balance must be
        // 1000 - 500 = 500.
        var parsed = lines.Select(l => (Ok: Grants.TryParse(l, out var gems, out var amount), gems, amount)).Where(p => p.Ok).ToList();
        Assert.Equal([(true, false, -500), (true, true, 7)], parsed);
        Assert.Equal(500, SaveData.Instance.Coins);
    }
}

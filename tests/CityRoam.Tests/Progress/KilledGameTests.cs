using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using CityRoam.Platform.Tests;
using CityRoam.Tests.Fixtures;
using Xunit.Abstractions;

namespace CityRoam.Tests.Progress;

/// <summary>
/// The real game, in the city, earning coins and gems, paying for repairs and unlocking emotes through its own
/// operations, is killed with SIGKILL at random moments and started again on the same data folder.
/// The game names the bytes of every preferences file it puts in place ("saved … sha256 X") and of the file it
/// opens ("read … sha256 X"); the output is read to its end after each kill, so after a kill the file on disk must be
/// the last version the game reported saved (or a newer one it had no time to report), and the next start must read
/// exactly that file.
/// </summary>
[RunsLong(WithTheMonkey = true)]
public partial class KilledGameTests(ITestOutputHelper output)
{
    private const int Kills = 50;

    [GeneratedRegex(@"preferences: saved prefs\.json #\d+ \(\d+ keys, sha256 ([0-9a-f]{16})\)")]
    private static partial Regex SavedLine();

    [GeneratedRegex(@"preferences: read prefs\.json \((\d+) keys, sha256 ([0-9a-f]{16})\)")]
    private static partial Regex ReadLine();

    [Fact]
    public void Progress_the_game_saved_before_a_kill_is_what_the_next_start_reads()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        var file = Path.Combine(data, "prefs.json");
        var script = dir.File("earn-and-spend.txt");
        File.WriteAllText(script, EarnAndSpendScript());
        var random = new Random(20261222);
        var everSaved = new HashSet<string>();
        string? onDiskBefore = null;
        var (gemsBefore, unlockedBefore) = (0, 0);
        var (restartsThatRead, newerThanReported, saves) = (0, 0, 0);

        for (var round = 0; round < Kills; round++)
        {
            using var firstSave = new ManualResetEventSlim();
            using var game = GameProcess.Start(
                ["--headless", "--offline", "--scene", "Gameplay", "--seed", round.ToString(CultureInfo.InvariantCulture),
                 "--data-dir", data, "--script", script, "--seconds", "600"],
                line =>
                {
                    if (SavedLine().IsMatch(line))
                        firstSave.Set();
                });
            // A third of the kills land anywhere from start-up on; the others once the game is saving.
            if (round % 3 == 0)
                Thread.Sleep(random.Next(50, 1800));
            else
            {
                Assert.True(firstSave.Wait(TimeSpan.FromSeconds(60)), $"round {round}: no save reported:\n" + string.Join('\n', game.Output.TakeLast(20)));
                Thread.Sleep(random.Next(0, 700));
            }
            game.Kill();
            Assert.True(game.Wait(TimeSpan.FromSeconds(30)));

            var lines = game.Output;
            // "DisableButtons" is the enter-button guard's diagnostic, an error line by design.
            var errors = game.ErrorOutput.Where(l => !l.EndsWith("ERROR DisableButtons", StringComparison.Ordinal)).ToList();
            Assert.True(errors.Count == 0, $"round {round}: error lines:\n" + string.Join('\n', errors));
            Assert.DoesNotContain(lines, l => l.Contains("backup copy", StringComparison.Ordinal));
            // On a busy machine an early kill can land before the game has made its data folder at all.
            if (Directory.Exists(data))
                Assert.Empty(Directory.GetFiles(data, "prefs.json.unreadable-*"));

            var read = lines.Select(l => ReadLine().Match(l)).FirstOrDefault(m => m.Success);
            if (read is not null)
            {
                Assert.True(onDiskBefore == read.Groups[2].Value, $"round {round}: the game read {read.Groups[2].Value}, the disk held {onDiskBefore}");
                restartsThatRead++;
            }
            var savedNow = lines.Select(l => SavedLine().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
            saves += savedNow.Count;
            var expected = savedNow.Count > 0 ? savedNow[^1] : onDiskBefore;
            var onDisk = File.Exists(file) ? PreferenceStore.Digest(File.ReadAllBytes(file)) : null;
            if (onDisk != expected)
            {
                // Killed between putting a version in place and saying so: it must be a version never reported
                // before, never an older one coming back.
                Assert.NotNull(onDisk);
                Assert.DoesNotContain(onDisk, everSaved);
                Assert.DoesNotContain(onDisk, savedNow);
                newerThanReported++;
            }
            everSaved.UnionWith(savedNow);

            if (onDisk is not null)
            {
                // Gems are only ever granted and emotes only ever unlocked, so neither may go back across a restart.
                var (gems, unlocked) = ReadProgress(file);
                Assert.True(gems >= gemsBefore, $"round {round}: gems went back from {gemsBefore} to {gems}");
                Assert.True(unlocked >= unlockedBefore, $"round {round}: unlocked emotes went back from {unlockedBefore} to {unlocked}");
                (gemsBefore, unlockedBefore) = (gems, unlocked);
            }
            onDiskBefore = onDisk;
        }

        output.WriteLine($"{Kills} kills, {saves} saves reported, {restartsThatRead} restarts read the file, {newerThanReported} kills between a save and its line; gems {gemsBefore}, emotes unlocked {unlockedBefore}");
        Assert.True(saves >= Kills / 2, $"only {saves} saves in {Kills} runs");
        Assert.True(restartsThatRead > Kills / 2, $"only {restartsThatRead} restarts got as far as reading the preferences");
        Assert.True(gemsBefore > 0, "nothing was earned");

        // A last, orderly run reads the same balances the killed runs left behind.
        var dump = dir.File("dump.json");
        var coinsLeft = ReadInt(file, "coins");
        using (var last = GameProcess.Start(["--headless", "--offline", "--scene", "Gameplay", "--data-dir", data, "--seconds", "0.2", "--dump", dump]))
        {
            Assert.True(last.Wait(TimeSpan.FromSeconds(60)));
            Assert.Equal(0, last.ExitCode);
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var prefs = doc.RootElement.GetProperty("prefs");
        Assert.Equal(coinsLeft, prefs.GetProperty("coins").GetInt32());
        Assert.Equal(gemsBefore, prefs.GetProperty("gems").GetInt32());
        Assert.Equal(unlockedBefore, prefs.GetProperty("EmotesUnlockData").GetString()!.Split(',').Count(p => p == "True"));
    }

    /// <summary>Coins and gems every twentieth of a second, a 500-coin repair every quarter, an emote unlock every second.</summary>
    private static string EarnAndSpendScript()
    {
        var lines = new List<string>();
        var i = 0;
        for (var t = 0.3; t < 120; t += 0.05, i++)
        {
            lines.Add(FormattableString.Invariant($"{t:0.000} call GameController.AddCoins 25"));
            lines.Add(FormattableString.Invariant($"{t + 0.01:0.000} call GameController.AddGems 2"));
            if (i % 5 == 4)
                lines.Add(FormattableString.Invariant($"{t + 0.02:0.000} call HealthManager.RepairOnCash"));
            if (i % 20 == 10)
                lines.Add(FormattableString.Invariant($"{t + 0.03:0.000} call EmotesWheel.ShowAdToUnlock {3 + i / 20 % 9}"));
        }
        return string.Join('\n', lines) + "\n";
    }

    private static (int Gems, int Unlocked) ReadProgress(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        var values = doc.RootElement.GetProperty("values");
        var gems = values.TryGetProperty("gems", out var g) ? g.GetProperty("int").GetInt32() : 0;
        var unlocked = values.TryGetProperty("EmotesUnlockData", out var e)
            ? e.GetProperty("string").GetString()!.Split(',').Count(p => p == "True")
            : 0;
        return (gems, unlocked);
    }

    private static int ReadInt(string file, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        return doc.RootElement.GetProperty("values").TryGetProperty(key, out var v) ? v.GetProperty("int").GetInt32() : 0;
    }
}

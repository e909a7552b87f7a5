/*
 * Runs the preferences through a headless host or engine on a temporary folder and checks both
 * what the game reads back and what lies on disk. A restart is played by disposing one host and
 * starting another on the same folder, while a separate store opened on a file shows its content
 * without the running game's memory. The static preference calls act on the current engine, so a
 * host must be started before they are used. Broken files, blocked paths and slow writes are set
 * up by hand, and log lines serve as evidence of saves, warnings and errors. The last class checks
 * the access rights of the data folder itself.
 */
namespace CityRoam.Platform.Tests.Storage;

public class PreferenceStoreTests
{
    /// <summary>
    /// Each text is used as a key as well as a value, so the empty string, a NUL and JSON-like text
    /// must survive in both places.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "",
        " ",
        "plain",
        "quote \" and 'single' and \\ backslash \\\"",
        "line\nbreak\r\nand\ttab",
        "ünïcødé 日本語 🚗🏁",
        "{\"looks\": [\"like\", \"json\"]}",
        "</script><!-- -->",
        "nul\0inside",
        "\u2028\u2029 separators",
        new string('x', 10_000),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Keys_and_values_of_any_text_come_back_after_a_restart(string text)
    {
        using var dir = new TempDir();
        using (var host = new HeadlessHost(dataDir: dir.Path).Start())
        {
            PlayerPrefs.SetString(text, text);
            PlayerPrefs.SetString("value", text);
            // The suffix gives a second key derived from the same text, so a key that was cut or
            // altered on the way to disk would show up here too.
            PlayerPrefs.SetInt(text + "#n", 7);
            host.Engine.Shutdown();
        }
        // The second host has only the folder in common with the first, so what it reads must have
        // come from disk.
        using (new HeadlessHost(dataDir: dir.Path).Start())
        {
            Assert.True(PlayerPrefs.HasKey(text));
            Assert.Equal(text, PlayerPrefs.GetString(text));
            Assert.Equal(text, PlayerPrefs.GetString("value"));
            Assert.Equal(7, PlayerPrefs.GetInt(text + "#n"));
        }
    }

    [Fact]
    public void Values_keep_their_types_and_exact_numbers()
    {
        using var dir = new TempDir();
        // These are values that a careless text format loses: negative zero, the largest and
        // smallest positive floats, NaN, infinity, and fractions with no exact binary form.
        float[] floats = [0.1f, -0f, float.MaxValue, float.Epsilon, float.NaN, float.PositiveInfinity, 1f / 3f];
        using (var host = new HeadlessHost(dataDir: dir.Path).Start())
        {
            PlayerPrefs.SetInt("min", int.MinValue);
            PlayerPrefs.SetInt("max", int.MaxValue);
            for (var i = 0; i < floats.Length; i++)
                PlayerPrefs.SetFloat("f" + i, floats[i]);
            // Digits stored as text: the read as an int further down must give the default -1, not
            // 12.
            PlayerPrefs.SetString("s", "12");
            PlayerPrefs.SetString("none", null!);
            PlayerPrefs.Save();
        }
        using (new HeadlessHost(dataDir: dir.Path).Start())
        {
            Assert.Equal(int.MinValue, PlayerPrefs.GetInt("min"));
            Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("max"));
            // Bits are compared because ordinary equality takes -0f and 0f as the same and would
            // miss a lost sign.
            for (var i = 0; i < floats.Length; i++)
                Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(PlayerPrefs.GetFloat("f" + i)));
            // A key read as another type gives the default, as it was never stored as that type.
            Assert.Equal(-1, PlayerPrefs.GetInt("s", -1));
            Assert.Equal(2.5f, PlayerPrefs.GetFloat("max", 2.5f));
            Assert.Equal("d", PlayerPrefs.GetString("min", "d"));
            Assert.Equal(0, PlayerPrefs.GetInt("missing"));
            Assert.Equal("", PlayerPrefs.GetString("missing"));
            // a null text is stored as the empty one
            Assert.Equal("", PlayerPrefs.GetString("none", "d"));
        }
    }

    [Fact]
    public void HasKey_DeleteKey_and_DeleteAll_are_visible_at_once_and_after_a_restart()
    {
        using var dir = new TempDir();
        using (var host = new HeadlessHost(dataDir: dir.Path).Start())
        {
            PlayerPrefs.SetInt("keep", 1);
            PlayerPrefs.SetInt("drop", 2);
            Assert.True(PlayerPrefs.HasKey("drop"));
            PlayerPrefs.DeleteKey("drop");
            // Deleting a key that does not exist must be harmless and must leave "keep" alone.
            PlayerPrefs.DeleteKey("never there");
            Assert.False(PlayerPrefs.HasKey("drop"));
            Assert.Equal(0, PlayerPrefs.GetInt("drop"));
            host.Engine.Shutdown();
        }
        using (var host = new HeadlessHost(dataDir: dir.Path).Start())
        {
            Assert.True(PlayerPrefs.HasKey("keep"));
            Assert.False(PlayerPrefs.HasKey("drop"));
            PlayerPrefs.DeleteAll();
            host.Engine.Shutdown();
        }
        // A third start is needed because DeleteAll has to empty the file as well as the memory of
        // the run that called it.
        using (new HeadlessHost(dataDir: dir.Path).Start())
            Assert.False(PlayerPrefs.HasKey("keep"));
    }

    [Fact]
    public void Writes_reach_the_disk_within_a_second_and_at_pause_without_an_explicit_save()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        using var host = new HeadlessHost(dataDir: dir.Path).Start();
        PlayerPrefs.SetInt("coins", 5);
        host.StepSeconds(1.0);
        // A new store on the same path reads the file afresh; asking PlayerPrefs would only show
        // the value in memory.
        Assert.Equal(5, new PreferenceStore(file).GetInt("coins"));

        PlayerPrefs.SetInt("coins", 6);
        // No frame runs between the change and the pause, so the pause itself has to write the 6
        // before it returns.
        host.Engine.SetPaused(true);
        Assert.Equal(6, new PreferenceStore(file).GetInt("coins"));

        // The previous version is kept beside it.
        Assert.Equal(5, new PreferenceStore(file + ".bak").GetInt("coins"));
    }

    /// <summary>
    /// The cases cover plain text, an object lacking its last two closing braces, valid JSON that
    /// is not an object, an empty file, and stray characters. In the second case the coins entry is
    /// whole, yet the read must give 0 and not 5.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"format\":1,\"values\":{\"coins\":{\"int\":5}")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData("\u00ff\u00fe\u0000garbage")]
    public void An_unreadable_file_starts_with_defaults_and_is_kept_aside(string content)
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        File.WriteAllText(file, content);
        // The bytes are taken from disk, after text encoding, so that the copy set aside can be
        // compared exactly and not as decoded text.
        var bytes = File.ReadAllBytes(file);

        using (var host = new HeadlessHost(dataDir: dir.Path).Start())
        {
            Assert.Equal(0, PlayerPrefs.GetInt("coins"));
            Assert.Single(host.Errors, e => e.Contains("kept aside"));
            var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.unreadable-*"));
            Assert.Equal(bytes, File.ReadAllBytes(aside));

            PlayerPrefs.SetInt("coins", 3);
            host.Engine.Shutdown();
        }
        // The second start must be free of errors: the first run's save has put a readable file in
        // place of the bad one.
        using (var host = new HeadlessHost(dataDir: dir.Path).Start())
        {
            Assert.Equal(3, PlayerPrefs.GetInt("coins"));
            Assert.Empty(host.Errors);
        }
    }

    [Fact]
    public void An_unreadable_file_falls_back_to_the_backup()
    {
        using var dir = new TempDir();
        var file = PreferenceFlushTests.BackupOfTenThenBrokenTwenty(dir);
        using (var host = new HeadlessHost(dataDir: dir.Path).Start())
        {
            // The answer 10 can only come from the backup, as the main file's 20 was cut off.
            Assert.Equal(10, PlayerPrefs.GetInt("coins"));
            Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.unreadable-*"));
            Assert.Contains(host.Lines, l => l.Text.Contains("backup"));
            host.Engine.Shutdown();
        }
        // The recovered copy became the main file again.
        Assert.Equal(10, new PreferenceStore(file).GetInt("coins"));
    }

    /// <summary>
    /// A folder named prefs.json blocks the main file itself, while one named prefs.json.bak blocks
    /// only the step that keeps the previous version.
    /// </summary>
    [Theory]
    [InlineData("prefs.json")]
    [InlineData("prefs.json.bak")]
    public void A_failing_write_is_logged_leaves_no_temporary_file_and_is_kept_for_the_next_flush(string blocked)
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        // The backup case needs a main file to begin with, since without an earlier version there
        // would be nothing to copy to the blocked name. In the other case the name must stay free
        // for the folder.
        if (blocked != "prefs.json")
            File.WriteAllText(file, "{\"format\":1,\"values\":{\"coins\":{\"int\":1}}}");
        Directory.CreateDirectory(dir.File(blocked)); // a folder where a file should be: every write fails
        using var host = new HeadlessHost(dataDir: dir.Path).Start();
        PlayerPrefs.SetInt("coins", 4);
        PlayerPrefs.Save();
        host.StepSeconds(1);
        Assert.Contains(host.Errors, e => e.Contains("cannot write"));
        // The failed save must not roll back the value that the running game sees.
        Assert.Equal(4, PlayerPrefs.GetInt("coins"));
        // a half-made copy takes room a full disk lacks, and nothing would ever read it
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));

        Directory.Delete(dir.File(blocked));
        // Nothing is set or saved after the obstacle is gone, so the 4 can reach the disk only if
        // the failed change stayed pending and the timer tried again.
        host.StepSeconds(1.5);
        Assert.Equal(4, new PreferenceStore(file).GetInt("coins"));
    }

    [Fact]
    public void A_store_without_a_file_keeps_its_values_through_saves_and_pauses()
    {
        // With no data folder given the values live in memory only, and saving or pausing must
        // neither lose them nor log an error.
        using var host = new HeadlessHost().Start();
        PlayerPrefs.SetInt("coins", 3);
        PlayerPrefs.Save();
        host.Engine.SetPaused(true);
        host.Engine.SetPaused(false);
        host.StepSeconds(1);
        Assert.Equal(3, PlayerPrefs.GetInt("coins"));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Text_with_broken_surrogates_does_not_break_the_save()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(dataDir: dir.Path).Start();
        // The key ends in a lone high surrogate and the value in a lone low one, neither of which
        // has a valid UTF-8 form. Only the neighbouring entry is checked, so the test makes no
        // promise about how the broken text itself is stored.
        PlayerPrefs.SetString("half\uD83D", "pair\uDE97");
        PlayerPrefs.SetInt("coins", 1);
        PlayerPrefs.Save();
        host.Step();
        Assert.Equal(1, new PreferenceStore(dir.File("prefs.json")).GetInt("coins"));
    }
}

/// <summary>What reaches the disk, and when, as seen from the files in the data folder and the save lines.</summary>
public class PreferenceFlushTests
{
    /// <summary>
    /// Saves are counted by their log line, so a change to the wording of that prefix makes the
    /// count 0 and upsets the tests that compare it.
    /// </summary>
    private static int Saves(HeadlessHost host) =>
        host.Lines.Count(static l => l.Text.StartsWith("preferences: saved ", StringComparison.Ordinal));

    /// <summary>Reads only the main file: a copy alone in a folder of its own, so no backup can stand in for it.</summary>
    // coins saved as 10 (now the backup), then as 20 in a main file that is then cut short
    internal static string BackupOfTenThenBrokenTwenty(TempDir dir)
    {
        var file = dir.File("prefs.json");
        using (new HeadlessHost(dataDir: dir.Path).Start())
        {
            // Two saves are needed: the first puts 10 in the main file, and the second moves that
            // version to the backup while 20 becomes the main one.
            PlayerPrefs.SetInt("coins", 10);
            PlayerPrefs.Save();
            PlayerPrefs.SetInt("coins", 20);
            PlayerPrefs.Save();
        }
        // The host is disposed by now, so the cut-off text is the last thing written to the main
        // file before the caller starts its own host.
        File.WriteAllText(file, "{\"format\":1,\"val");
        return file;
    }

    /// <summary>
    /// The store is returned after its folder has been deleted, so callers rely on the constructor
    /// having read the values into memory. Such a store is for reading only.
    /// </summary>
    private static PreferenceStore MainFileAlone(string file)
    {
        // A fresh name for each call lets tests that run side by side copy their files without
        // meeting.
        var alone = Path.Combine(Path.GetTempPath(), "cityroam-prefs-copy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(alone);
        var copy = Path.Combine(alone, "prefs.json");
        File.Copy(file, copy);
        try
        {
            return new PreferenceStore(copy);
        }
        finally
        {
            Directory.Delete(alone, true);
        }
    }

    [Fact]
    public void Every_save_of_a_long_session_lands_whole_with_the_version_before_as_the_backup()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        using var host = new HeadlessHost(dataDir: dir.Path).Start();
        // The name is set once and never again, so finding it in later files shows that each save
        // writes the whole set and not just the changed key.
        PlayerPrefs.SetString("name", "player");
        long? size = null;
        for (var i = 1; i <= 5; i++)
        {
            PlayerPrefs.SetInt("coins", 100 + i);
            PlayerPrefs.Save();
            Assert.Empty(host.Errors);
            var disk = MainFileAlone(file);
            Assert.Equal((100 + i, "player", 2), (disk.GetInt("coins"), disk.GetString("name"), disk.Count));
            // The first save has no earlier version to back up. From then on the backup trails by
            // one: at i = 3 the main file holds 103 and the backup 102.
            if (i > 1)
                Assert.Equal(100 + i - 1, new PreferenceStore(file + ".bak").GetInt("coins"));
            // the same keys with same-length values make a file of the same size, however often it is saved
            size ??= new FileInfo(file).Length;
            Assert.Equal(size, new FileInfo(file).Length);
        }
        Assert.DoesNotContain(host.Lines, static l => l.Level == LogLevel.Warning);
    }

    /// <summary>How a run ends while the disk is still busy with the frame's timed save.</summary>
    public static TheoryData<string> EndsWhileWriting => new() { "quit", "pause", "explicit save" };

    [Theory]
    [MemberData(nameof(EndsWhileWriting))]
    public void A_frame_does_not_wait_for_a_slow_disk_and_a_save_asked_for_meanwhile_lands_after_the_one_in_flight(string ending)
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        var lines = new List<string>();
        using var engine = new Engine(new EngineOptions
        {
            DataDir = dir.Path,
            EchoLogToConsole = false,
            LogListener = (_, l) =>
            {
                lock (lines)
                    lines.Add(l);
            },
        });
        engine.MakeCurrent();
        var store = engine.Prefs;
        // The real opener is kept so that the replacement can delay the first write and still
        // produce a true file.
        var open = store.OpenTemporary;
        using var writing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var opened = 0;
        store.OpenTemporary = path =>
        {
            // The first write meets a disk that takes its time; the rest go straight through.
            if (Interlocked.Increment(ref opened) == 1)
            {
                writing.Set();
                // The limit of ten seconds keeps a failed test from hanging the writing thread for
                // good.
                release.Wait(TimeSpan.FromSeconds(10));
            }
            return open(path);
        };

        PlayerPrefs.SetInt("coins", 1);
        // Up to 100 frames of 0.05 s give the flush timer five seconds of game time; the loop
        // stops as soon as a write has begun.
        for (var i = 0; i < 100 && !writing.IsSet; i++)
            engine.Frame(0.05f);
        // Game time is not real time: the write may need a moment more to get going after the
        // frames have run.
        Assert.True(writing.Wait(TimeSpan.FromSeconds(10)), "the timed flush never started a write");
        // The frames went on while the disk was busy.
        engine.Frame(0.05f);
        // The first write is still held in the opener. Had a frame done the write itself, it would
        // have sat out the wait there and the save would already be counted.
        Assert.Equal(0, store.SaveCount);

        PlayerPrefs.SetInt("coins", 2);
        PlayerPrefs.SetString("name", "last");
        // The release has to come from another task, because the call below blocks this thread
        // until the held write is done.
        _ = Task.Delay(150).ContinueWith(_ => release.Set());
        switch (ending)
        {
            case "quit":
                engine.Shutdown();
                break;
            case "pause":
                engine.SetPaused(true);
                break;
            default:
                PlayerPrefs.Save();
                break;
        }

        // Back from the call, both saves are on disk, the later one over the earlier.
        Assert.Equal(2, store.SaveCount);
        // The file must hold the newer pair and the backup the older coins, which proves the
        // order: had the held write landed last, coins would read 1.
        var disk = new PreferenceStore(file);
        Assert.Equal((2, "last"), (disk.GetInt("coins"), disk.GetString("name")));
        Assert.Equal(1, new PreferenceStore(file + ".bak").GetInt("coins"));
        List<string> saved;
        lock (lines)
            saved = lines.Where(static l => l.StartsWith("preferences: saved ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, saved.Count);
        // The key counts tell the two saves apart: the first was taken when only coins existed,
        // the second after name was added.
        Assert.StartsWith("preferences: saved prefs.json #1 (1 keys", saved[0]);
        Assert.StartsWith("preferences: saved prefs.json #2 (2 keys", saved[1]);
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void Deleting_a_key_that_is_only_on_disk_removes_it_there_too()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        using (var host = new HeadlessHost(dataDir: dir.Path).Start())
        {
            PlayerPrefs.SetInt("keep", 1);
            PlayerPrefs.SetInt("drop", 2);
            PlayerPrefs.Save();
        }
        using (var host = new HeadlessHost(dataDir: dir.Path).Start())
        {
            PlayerPrefs.DeleteKey("drop");
            // There is no explicit save, so the deletion alone must count as a change that the
            // timer writes out.
            host.StepSeconds(1.5);
            Assert.False(MainFileAlone(file).HasKey("drop"));
            Assert.True(MainFileAlone(file).HasKey("keep"));
        }
    }

    [Fact]
    public void A_burst_of_writes_is_one_save_a_key_written_every_frame_still_reaches_the_disk_and_nothing_new_writes_nothing()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        using var host = new HeadlessHost(dataDir: dir.Path).Start();
        // One frame runs before the count is taken, so that a save made at startup would not be
        // mistaken for part of the burst.
        host.Step();
        var saves = Saves(host);
        // a burst over a fifth of a second, as a reward screen counting up does
        for (var i = 0; i < 12; i++)
        {
            PlayerPrefs.SetInt("burst" + i, i);
            host.Step();
        }
        host.StepSeconds(1.0);
        Assert.Equal(saves + 1, Saves(host));
        Assert.Equal(11, MainFileAlone(file).GetInt("burst11"));

        // the same values again, or an explicit save with nothing changed, do not touch the disk
        saves = Saves(host);
        // Setting a key to the value it already has must not mark the store as changed, or the
        // next save would write an identical file.
        for (var i = 0; i < 12; i++)
            PlayerPrefs.SetInt("burst" + i, i);
        PlayerPrefs.Save();
        host.StepSeconds(1.0);
        PlayerPrefs.Save();
        Assert.Equal(saves, Saves(host));
        // nor does a game left idle, however long
        host.StepSeconds(PreferenceStore.CoalescedFlushSeconds + 1);
        host.Engine.SetPaused(true);
        host.Engine.SetPaused(false);
        Assert.Equal(saves, Saves(host));

        // a timer stored every frame, as the calendar's countdown is: saved about twice a second, not every frame
        saves = Saves(host);
        for (var frame = 0; frame < 90; frame++)
        {
            // Adding one makes each frame's value differ from the last and keeps it off 0, which
            // is also what a missing key would read as.
            PlayerPrefs.SetFloat("timer", frame + 1);
            host.Step();
        }
        // Ninety frames last about a second and a half, which makes some three saves at two a
        // second; the range leaves room for where the timer stood at the start.
        Assert.InRange(Saves(host) - saves, 2, 4);
        // The last frames may still be waiting for their flush, so the value on disk can be older
        // than 90.
        Assert.InRange(MainFileAlone(file).GetFloat("timer"), 1f, 90f);
    }

    [Fact]
    public void A_value_read_as_another_type_is_reported_once_per_key_and_a_change_of_type_leaves_the_old_value_in_the_log()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(dataDir: dir.Path).Start();
        PlayerPrefs.SetString("name", "rider");
        PlayerPrefs.SetInt("coins", 5);
        PlayerPrefs.SetFloat("volume", 0.5f);
        Assert.Equal(0, PlayerPrefs.GetInt("name"));
        // The repeated read is deliberate: it must return the default again without adding a
        // second warning.
        Assert.Equal(0, PlayerPrefs.GetInt("name"));
        Assert.Equal(0f, PlayerPrefs.GetFloat("coins"));
        Assert.Equal("", PlayerPrefs.GetString("volume"));
        // The key is matched with its quotes, so a line that merely mentions the word is not
        // counted.
        int Warned(string key) => host.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains($"'{key}'"));
        Assert.Equal((1, 1, 1), (Warned("name"), Warned("coins"), Warned("volume")));

        PlayerPrefs.SetInt("coins", 6);
        // Going from 5 to 6 keeps the type int, so the count stays at the one warning from the
        // earlier read as a float.
        Assert.Equal(1, Warned("coins"));
        PlayerPrefs.SetString("coins", "six");
        // Replacing the int by a text destroys a value, and that is reported even though this key
        // has already had its warning for a wrong read.
        Assert.Equal(2, Warned("coins"));
        Assert.Contains(host.Lines, static l => l.Level == LogLevel.Warning && l.Text.Contains("'coins'") && l.Text.Contains('6'));

        // a long text quoted in such a line is cut, so one odd value cannot flood the log
        PlayerPrefs.SetString("story", new string('y', 5000));
        Assert.Equal(0, PlayerPrefs.GetInt("story"));
        var quoted = Assert.Single(host.Lines, static l => l.Level == LogLevel.Warning && l.Text.Contains("'story'"));
        // The lower bound makes sure that a useful part of the text is still quoted; the upper one
        // that the 5000 characters are not.
        Assert.InRange(quoted.Text.Length, 200, 600);
    }

    [Fact]
    public void A_backup_copy_left_half_made_by_a_crash_does_not_stop_later_saves()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        using (var host = new HeadlessHost(dataDir: dir.Path).Start())
        {
            PlayerPrefs.SetInt("coins", 1);
            PlayerPrefs.Save();
        }
        // This is the name used while a backup is being made, so the next save finds it taken and
        // has to replace it.
        File.WriteAllText(file + ".bak.tmp", "half a copy");
        using (var host = new HeadlessHost(dataDir: dir.Path).Start())
        {
            PlayerPrefs.SetInt("coins", 2);
            PlayerPrefs.Save();
            Assert.Empty(host.Errors);
            Assert.Equal(2, MainFileAlone(file).GetInt("coins"));
            Assert.Equal(1, new PreferenceStore(file + ".bak").GetInt("coins"));
        }
    }

    [Fact]
    public void A_disk_that_refuses_every_write_fills_the_log_with_one_line_not_one_per_attempt()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        // A folder under the file's own name makes writing fail on each attempt, whatever the
        // rights of the user running the test.
        Directory.CreateDirectory(file);
        using var host = new HeadlessHost(dataDir: dir.Path).Start();
        PlayerPrefs.SetInt("coins", 4);
        host.StepSeconds(5.0);
        // A new value halfway through starts fresh attempts, and these must not bring a second
        // error line while the cause is the same.
        PlayerPrefs.SetInt("coins", 5);
        host.StepSeconds(5.0);
        Assert.Single(host.Errors);
    }

    [Fact]
    public void A_data_folder_removed_while_the_game_runs_is_made_again_at_the_next_save()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        using var host = new HeadlessHost(dataDir: data).Start();
        // Clearing an empty store is no change, so a second of frames must not create a file.
        PlayerPrefs.DeleteAll(); // nothing stored yet: nothing to write
        host.StepSeconds(1);
        Assert.False(File.Exists(Path.Combine(data, "prefs.json")));
        PlayerPrefs.SetInt("coins", 3);
        PlayerPrefs.Save();
        Directory.Delete(data, true);
        // The value has to differ from the saved 3, as a save with nothing changed would not touch
        // the disk and the folder would stay missing.
        PlayerPrefs.SetInt("coins", 4);
        PlayerPrefs.Save();
        Assert.Equal(4, MainFileAlone(Path.Combine(data, "prefs.json")).GetInt("coins"));
    }

    [Fact]
    public void A_hand_edited_entry_that_cannot_be_read_is_dropped_alone_with_its_text_in_the_log()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        var longText = new string('x', 5000);
        // Two entries are bad in different ways: 1e40 is far outside the range of an int, and
        // "long" is a bare string where an object is expected. The good entries stand before and
        // after them, so reading must carry on past both.
        File.WriteAllText(file, "{\"format\":1,\"values\":{\"coins\":{\"int\":12},\"odd\":{\"int\":1e40,\"note\":\"twelve\"},\"long\":\"" + longText + "\",\"name\":{\"string\":\"rider\"}}}");
        using var host = new HeadlessHost(dataDir: dir.Path).Start();
        Assert.Equal((12, "rider"), (PlayerPrefs.GetInt("coins"), PlayerPrefs.GetString("name")));
        Assert.False(PlayerPrefs.HasKey("odd"));
        Assert.False(PlayerPrefs.HasKey("long"));
        // A dropped entry is worth a warning only; an error would mean that the whole file had
        // been given up.
        Assert.Empty(host.Errors);
        var warnings = host.Lines.Where(static l => l.Level == LogLevel.Warning).Select(static l => l.Text).ToList();
        Assert.Contains(warnings, static w => w.Contains("'odd'") && w.Contains("twelve"));
        var cut = Assert.Single(warnings, static w => w.Contains("'long'"));
        // The quoted entry is cut from over 5000 characters to a line of 500 to 1000, enough to
        // recognise what was typed.
        Assert.InRange(cut.Length, 500, 1000);
    }

    /// <summary>
    /// 1e39 is a valid JSON number but lies beyond the largest float, about 3.4e38, so it is
    /// dropped and not read as infinity.
    /// </summary>
    [Theory]
    // the entry of "volume" as someone might type it → the value read, or null when the entry is dropped
    [InlineData("{\"float\": 0.5}", 0.5f)]
    [InlineData("{\"float\": \"0.25\"}", 0.25f)]
    [InlineData("{\"float\": 1e39}", null)]
    [InlineData("{\"float\": \"loud\"}", null)]
    [InlineData("{\"float\": true}", null)]
    [InlineData("{\"value\": 0.5}", null)]
    public void A_hand_typed_float_is_read_as_a_number_or_as_text_and_anything_else_is_dropped_alone(string entry, float? read)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), "{\"format\":1,\"values\":{\"coins\":{\"int\":12},\"volume\":" + entry + "}}");
        using var host = new HeadlessHost(dataDir: dir.Path).Start();
        Assert.Equal(12, PlayerPrefs.GetInt("coins"));
        // HasKey tells a dropped entry from one that was read as 0.
        Assert.Equal(read is not null, PlayerPrefs.HasKey("volume"));
        if (read is { } value)
            Assert.Equal(value, PlayerPrefs.GetFloat("volume"));
        else
            Assert.Contains(host.Lines, static l => l.Level == LogLevel.Warning && l.Text.Contains("'volume'"));
        // the good entry beside it is not reported
        Assert.DoesNotContain(host.Lines, static l => l.Text.Contains("'coins'"));
    }

    [Fact]
    public void A_backup_that_stood_in_for_a_broken_file_becomes_the_main_file_again()
    {
        using var dir = new TempDir();
        var file = BackupOfTenThenBrokenTwenty(dir);
        using (var host = new HeadlessHost(dataDir: dir.Path).Start())
        {
            Assert.Equal(10, PlayerPrefs.GetInt("coins"));
            // No value is set in this run, so the recovered data must itself count as unsaved for
            // the timer to write it back.
            host.StepSeconds(1.5);
            Assert.True(File.Exists(file));
            Assert.Equal(10, MainFileAlone(file).GetInt("coins"));
            // the broken file is the one error: the backup was good
            Assert.Single(host.Errors);
        }
    }

    [Fact]
    public void With_the_file_and_its_backup_both_broken_the_game_starts_from_defaults_and_says_so()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        File.WriteAllText(file, "{\"format\":1,\"val");
        File.WriteAllText(file + ".bak", "not json");
        using var host = new HeadlessHost(dataDir: dir.Path).Start();
        Assert.Equal(0, PlayerPrefs.GetInt("coins"));
        // One error belongs to the main file and one to the backup; a broken backup must not pass
        // unnoticed behind the first message.
        Assert.Equal(2, host.Errors.Count());
        Assert.Contains(host.Errors, static e => e.Contains("backup"));
    }
}

/// <summary>
/// Tests in one collection do not run in parallel with each other, which matters here because an
/// environment variable is changed for the entire process.
/// </summary>
[Collection(ProcessWide.Name)]
public class DataFolderTests
{
    /// <summary>
    /// Mode 700: the owner may list, enter and change the folder, while group and others get
    /// nothing.
    /// </summary>
    private const UnixFileMode Rwx = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    [Fact]
    public void A_new_data_folder_and_its_new_parents_are_the_users_alone()
    {
        // Unix file modes cannot be read or set on Windows, so there is nothing to check there.
        if (OperatingSystem.IsWindows())
            return;
        using var dir = new TempDir();
        // Neither "share" nor "CityRoam" exists yet, so the host has to create two levels and
        // close both of them.
        var data = Path.Combine(dir.Path, "share", "CityRoam");
        using (var host = new HeadlessHost(dataDir: data).Start())
        {
            PlayerPrefs.SetInt("coins", 1);
            PlayerPrefs.Save();
        }
        Assert.Equal(Rwx, File.GetUnixFileMode(data));
        Assert.Equal(Rwx, File.GetUnixFileMode(Path.GetDirectoryName(data)!));
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
    }

    [Fact]
    public void The_default_folder_left_open_by_an_earlier_build_is_closed_but_a_named_one_is_left_alone()
    {
        if (OperatingSystem.IsWindows())
            return;
        using var dir = new TempDir();
        // Mode 755, which lets every user of the machine list and enter the folder.
        var open = Rwx | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        var named = Path.Combine(dir.Path, "shared");
        Directory.CreateDirectory(named);
        File.SetUnixFileMode(named, open);
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // This points the default folder into the temporary one, so the test does not touch the
        // user's real data. It must be set before the default path is asked for.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", dir.Path);
        try
        {
            var home = DataFolder.Default();
            Directory.CreateDirectory(home);
            File.SetUnixFileMode(home, open);
            var registry = new SceneRegistry().Add("Empty", static _ => { });
            // A full run of a tenth of a second with an empty scene is enough, as the rights are
            // dealt with during the run and its log is read afterwards.
            Assert.Equal(0, GameHost.Main(["--headless", "--seconds", "0.1"], registry, "Empty"));
            Assert.Equal(Rwx, File.GetUnixFileMode(home));
            Assert.Contains("now readable by you only", File.ReadAllText(Path.Combine(home, "cityroam.log")), StringComparison.Ordinal);

            Assert.Equal(0, GameHost.Main(["--headless", "--seconds", "0.1", "--data-dir", named], registry, "Empty"));
            // A folder named on the command line may be shared on purpose, so its mode must still
            // be 755 after the run.
            Assert.Equal(open, File.GetUnixFileMode(named));
        }
        finally
        {
            // The variable is put back even when an assertion fails, or later tests in this
            // process would use a deleted folder.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
        }
    }
}

/*
 * Tests the preference store and the logger on files and disks that fail them. The usual path is
 * to prepare a temporary folder, start an Engine on it while collecting its log lines, change a
 * value and save, and then open a new PreferenceStore on the file to see what really reached the
 * disk. The files must be in place before the engine is created, because it reads them as it
 * starts. Tests that depend on file permissions run their engine through WithoutFileOverride, and
 * tests that need something the system does not offer return early.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace CityRoam.Platform.Tests.Storage;

/// <summary>
/// The store and the log on a machine that works against them: bytes that are not text, a file the game may not
/// read, a full disk, links planted under the names the game writes, and a value that changes every frame.
/// </summary>
public class HostileDiskTests
{
    /// <summary>
    /// These two entries stand in each file that Prefs builds. Finding coins at 1234 and gems at 56
    /// shows that the neighbours of a bad entry were read.
    /// </summary>
    private const string Good = "\"coins\": {\"int\": 1234}, \"gems\": {\"int\": 56}";

    /// <summary>
    /// Builds the file as bytes rather than text, because some entries hold bytes that are not
    /// valid UTF-8 and that no string would encode to. Without arguments the result is a valid file
    /// with just the two good entries.
    /// </summary>
    private static byte[] Prefs(params byte[][] entries)
    {
        var bytes = new List<byte>();
        bytes.AddRange(Encoding.UTF8.GetBytes("{\"format\": 1, \"values\": {" + Good));
        foreach (var e in entries)
        {
            bytes.AddRange(", "u8.ToArray());
            bytes.AddRange(e);
        }
        bytes.AddRange("}}"u8.ToArray());
        return bytes.ToArray();
    }

    /// <summary>
    /// For ASCII text only: this encoding turns other characters into question marks, which is why
    /// the row with the city name encodes itself as UTF-8.
    /// </summary>
    private static byte[] B(string ascii) => Encoding.ASCII.GetBytes(ascii);

    /// <summary>
    /// Joins the pieces so that a raw byte such as 0xFF can stand in the middle of ASCII text.
    /// </summary>
    private static byte[] Cat(params byte[][] parts) => parts.SelectMany(static p => p).ToArray();

    /// <summary>The file's bytes, and a text the log must show of the one entry that is dropped.</summary>
    public static TheoryData<string, byte[], string> BadEntries => new()
    {
        { "invalid UTF-8 in a value", Prefs(Cat(B("\"name\": {\"string\": \"ab"), [0xFF], B("cd\"}"))), "ab\\xFFcd" },
        { "invalid UTF-8 in a key", Prefs(Cat(B("\"na"), [0xC3, 0x28], B("me\": {\"int\": 3}"))), "unreadable name \"na\\xC3(me\"" },
        { "a lone surrogate escape", Prefs(B("\"name\": {\"string\": \"x\\ud800y\"}")), "x\\ud800y" },
        { "an integer given as text", Prefs(B("\"level\": {\"int\": \"5\"}")), "{\"int\": \"5\"}" },
        { "nesting past 64 levels", Prefs(B("\"deep\": {\"string\": " + new string('[', 100) + new string(']', 100) + "}")), "[[[[" },
        { "nesting 9,000 levels deep", Prefs(B("\"deep\": {\"string\": " + new string('[', 9_000) + new string(']', 9_000) + "}")), "[[[[" },
        { "nesting 20,000 levels deep", Prefs(B("\"deep\": " + new string('[', 20_000) + new string(']', 20_000))), "[[[[" },
        { "nesting a million levels deep", Prefs(B("\"deep\": {\"string\": " + new string('[', 1_000_000) + new string(']', 1_000_000) + "}")), "[[[[" },
        { "letters beyond ASCII in a dropped value", Prefs(Encoding.UTF8.GetBytes("\"city\": {\"int\": \"Zürich 東京\"}")), "Zürich 東京" },
    };

    /// <summary>
    /// The log shows a byte that is not text as an escape. In the key, 0xC3 opens a sequence that
    /// 0x28 cannot continue, so 0xC3 appears as \xC3 and 0x28 as the plain parenthesis it is.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadEntries))]
    public void One_bad_entry_is_dropped_with_its_raw_text_logged_and_the_rest_read(string name, byte[] file, string logged)
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File("prefs.json"), file);
        var lines = new List<string>();
        // The listener goes in with the options, so that it already hears what is logged while the
        // engine is being created and reads the file.
        using var engine = new Engine(new EngineOptions { DataDir = dir.Path, EchoLogToConsole = false, LogListener = (_, l) => lines.Add(l) });

        Assert.Equal(1234, engine.Prefs.GetInt("coins"));
        Assert.Equal(56, engine.Prefs.GetInt("gems"));
        // Just the two good entries: the bad one must not survive as an empty or half-read value.
        Assert.Equal(2, engine.Prefs.Count);
        Assert.Contains(lines, l => l.Contains("is dropped", StringComparison.Ordinal) && l.Contains(logged, StringComparison.Ordinal));
        Assert.True(File.Exists(dir.File("prefs.json")), name);
        // One bad entry does not make the whole file unreadable, so nothing is set aside.
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.unreadable-*"));
    }

    /// <summary>What may stand under the file's name instead of a file the game wrote.</summary>
    public static TheoryData<string> OddFiles => new() { "larger than 16 MB", "a link to /dev/zero", "a pipe" };

    [Theory]
    [MemberData(nameof(OddFiles))]
    public void A_file_too_large_or_not_a_plain_file_is_kept_aside_unread_and_the_backup_used(string what)
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var dir = new TempDir();
        var main = dir.File("prefs.json");
        // Holds the progress that the start has to fall back on once the main file is refused.
        File.WriteAllBytes(dir.File("prefs.json.bak"), Prefs());
        switch (what)
        {
            case "larger than 16 MB":
                // The string alone is as long as the limit, so the quotes and the other entries
                // push the file past it.
                File.WriteAllBytes(main, Prefs(B("\"big\": {\"string\": \"" + new string('x', PreferenceStore.MaxFileBytes) + "\"}")));
                break;
            case "a link to /dev/zero":
                // Reading from this device never reaches an end, so a store that read to the end
                // of the file would not return.
                File.CreateSymbolicLink(main, "/dev/zero");
                break;
            default:
                // The mode 0x180 is octal 600, read and write for the owner. Opening a pipe for
                // reading waits for a writer, and here none ever comes.
                Assert.Equal(0, mkfifo(main, 0x180));
                break;
        }
        var lines = new List<(LogLevel Level, string Text)>();
        // Runs on another thread so that the wait below can give up on a start that blocks. An
        // assertion that fails in here comes out of Wait as an exception.
        var start = Task.Run(() =>
        {
            using var engine = new Engine(new EngineOptions { DataDir = dir.Path, EchoLogToConsole = false, LogListener = (lv, l) => lines.Add((lv, l)) });
            Assert.Equal(1234, engine.Prefs.GetInt("coins"));
            engine.Prefs.SetInt("coins", 1300);
            engine.Prefs.Save();
        });
        // A guard against a start that never ends, not a measure of its speed.
        Assert.True(start.Wait(TimeSpan.FromSeconds(60)), $"{what}: the start hangs");

        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Text.Contains("not read", StringComparison.Ordinal));
        Assert.Single(Directory.GetFileSystemEntries(dir.Path, "prefs.json.unreadable-*"));
        // A new store reads the path afresh, which shows that the save put a regular, readable
        // file where the odd one had been.
        Assert.Equal(1300, new PreferenceStore(main).GetInt("coins"));
    }

    /// <summary>
    /// Makes a named pipe at the path and returns 0 on success, which the caller asserts.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Fact]
    public void A_folder_where_the_file_should_be_is_named_in_the_log()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("prefs.json"));
        var lines = new List<string>();
        using var engine = new Engine(new EngineOptions { DataDir = dir.Path, EchoLogToConsole = false, LogListener = (_, l) => lines.Add(l) });
        Assert.Contains(lines, l => l.Contains("is a folder, not a file", StringComparison.Ordinal));
    }

    [Fact]
    public void Nothing_a_save_meets_escapes_into_the_frame_and_a_text_too_long_to_read_back_stays_out_of_the_file()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var lines = new List<(LogLevel Level, string Text)>();
        using (var engine = new Engine(new EngineOptions { DataDir = dir.Path, EchoLogToConsole = false, LogListener = (lv, l) => lines.Add((lv, l)) }))
        {
            var store = engine.Prefs;
            // Kept so that the store's own way of opening its temporary file can be put back after
            // the failing one.
            var ownOpener = store.OpenTemporary;
            // What the writer throws for a value past its limits is no I/O error.
            store.OpenTemporary = static _ => throw new ArgumentException("The JSON value of length 314572800 is too large");
            store.SetInt("coins", 10);
            store.Save();
            // The caller supplies the time in seconds, so the test moves the retry timer without
            // waiting.
            store.FlushIfDue(1);
            Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Text.Contains("progress not saved", StringComparison.Ordinal));

            store.OpenTemporary = ownOpener;
            // One character longer than a whole file may be: written out, it would make the next
            // start refuse the file. The store therefore keeps it in memory, where GetString still
            // finds it below, and leaves it out of what it saves.
            store.SetString("big", new string('x', PreferenceStore.MaxFileBytes + 1));
            store.FlushIfDue(1 + PreferenceStore.RetrySeconds);
            store.Save();
            Assert.Equal(PreferenceStore.MaxFileBytes + 1, store.GetString("big").Length);
        }
        var after = new PreferenceStore(path);
        // This value was set while saving failed. It must arrive with the later save, although the
        // text beside it is left out.
        Assert.Equal(10, after.GetInt("coins"));
        Assert.False(after.HasKey("big"));
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'big' holds a text of", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_is_read_whole()
    {
        using var dir = new TempDir();
        // These three bytes are the UTF-8 byte order mark. It is not part of the JSON, so the
        // store has to skip it, or a sound file would count as unreadable.
        File.WriteAllBytes(dir.File("prefs.json"), Cat([0xEF, 0xBB, 0xBF], Prefs()));
        using var engine = new Engine(new EngineOptions { DataDir = dir.Path, EchoLogToConsole = false });
        Assert.Equal(1234, engine.Prefs.GetInt("coins"));
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.unreadable-*"));
    }

    [Theory]
    [InlineData("prefs.json")]
    [InlineData("prefs.json.bak")]
    public void A_file_the_game_may_not_read_is_not_corruption_neither_file_is_touched_and_nothing_is_saved(string denied)
    {
        // Unix file modes cannot be set on Windows.
        if (OperatingSystem.IsWindows())
            return;
        using var dir = new TempDir();
        var main = dir.File("prefs.json");
        var backup = dir.File("prefs.json.bak");
        File.WriteAllBytes(backup, Prefs());
        // In the other row there is no main file at all, so the only progress is in the backup
        // that may not be read, and coins come out as 0.
        if (denied == "prefs.json")
            File.WriteAllBytes(main, Prefs(B("\"newer\": {\"int\": 1}")));
        File.SetUnixFileMode(dir.File(denied), UnixFileMode.None);
        // The write times are noted now and compared at the end, to show that neither file was
        // written.
        var before = Directory.GetFiles(dir.Path).ToDictionary(f => f, f => File.GetLastWriteTimeUtc(f));
        var lines = new List<(LogLevel, string)>();

        WithoutFileOverride(() =>
        {
            using var engine = new Engine(new EngineOptions { DataDir = dir.Path, EchoLogToConsole = false, LogListener = (lv, l) => lines.Add((lv, l)) });
            // Saving stays off for the whole session. Otherwise a save could replace progress that
            // is intact and merely out of reach.
            Assert.True(engine.Prefs.ReadOnly);
            // with the main file out of reach the player still plays with the progress in the backup
            Assert.Equal(denied == "prefs.json" ? 1234 : 0, engine.Prefs.GetInt("coins"));
            Assert.Contains("permission denied", engine.Prefs.SaveProblem);
            engine.Prefs.SetInt("coins", 1);
            // The timed flushes and the explicit save must both do nothing in this state, and must
            // not throw.
            engine.Prefs.FlushIfDue(0);
            engine.Prefs.FlushIfDue(5);
            engine.Prefs.Save();
        });

        Assert.Contains(lines, l => l.Item1 == LogLevel.Error && l.Item2.Contains("permission denied", StringComparison.Ordinal) && l.Item2.Contains("playing without saving", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Item2.Contains("saved prefs.json", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.unreadable-*"));
        foreach (var (file, written) in before)
            Assert.Equal(written, File.GetLastWriteTimeUtc(file));
        // The mode is given back so that the test itself can read the file again.
        File.SetUnixFileMode(dir.File(denied), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(1234, new PreferenceStore(backup).GetInt("coins"));
    }

    [Fact]
    public void A_backup_the_game_may_not_read_is_left_alone_and_said_so_while_saves_go_on()
    {
        if (OperatingSystem.IsWindows())
            return;
        using var dir = new TempDir();
        var main = dir.File("prefs.json");
        var backup = dir.File("prefs.json.bak");
        File.WriteAllBytes(main, Prefs());
        // The extra entry makes the backup differ from the main file, so a save that refreshed the
        // backup would show in the byte comparison below.
        var older = Prefs(B("\"older\": {\"int\": 1}"));
        File.WriteAllBytes(backup, older);
        File.SetUnixFileMode(backup, UnixFileMode.None);
        var lines = new List<(LogLevel Level, string Text)>();

        WithoutFileOverride(() =>
        {
            using var engine = new Engine(new EngineOptions { DataDir = dir.Path, EchoLogToConsole = false, LogListener = (lv, l) => lines.Add((lv, l)) });
            // The main file was read in full here, so a forbidden backup is no reason to stop
            // saving.
            Assert.False(engine.Prefs.ReadOnly);
            engine.Prefs.SetInt("coins", 2000);
            engine.Prefs.Save();
        });

        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Text.Contains("prefs.json.bak cannot be read (permission denied); left as it is", StringComparison.Ordinal));
        File.SetUnixFileMode(backup, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(older, File.ReadAllBytes(backup));
        Assert.Equal(2000, new PreferenceStore(main).GetInt("coins"));
    }

    /// <summary>
    /// Writes go to /dev/full, a Linux device that answers each write with the error for a full
    /// disk. The clock is passed in by hand, so 20 seconds of frames pass without waiting.
    /// </summary>
    [Fact]
    public void A_full_disk_is_reported_once_keeps_the_old_file_whole_and_the_save_goes_through_once_there_is_room()
    {
        if (!File.Exists("/dev/full"))
            return;
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllBytes(path, Prefs());
        var before = File.ReadAllBytes(path);
        var lines = new List<(LogLevel Level, string Text)>();
        using var engine = new Engine(new EngineOptions { DataDir = dir.Path, EchoLogToConsole = false, LogListener = (lv, l) => lines.Add((lv, l)) });
        var store = engine.Prefs;
        var ownOpener = store.OpenTemporary;
        var attempts = 0;
        // Stands in for the store's own opener and counts how often the store tries. With a buffer
        // size of 0 the error comes from the write itself and not from a later flush.
        store.OpenTemporary = _ =>
        {
            attempts++;
            return new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        };

        store.SetInt("coins", 5000);
        // A component asking for a flush after every change, every frame, holds to the retry timer too.
        for (var t = 0.0; t < 20; t += 0.1)
        {
            store.FlushIfDue(t);
            store.SaveSoon();
        }
        // Allows one attempt per RetrySeconds over the 20 seconds, with two to spare. A retry on
        // every pass of the loop would give about 200.
        Assert.InRange(attempts, 1, (int)(20 / PreferenceStore.RetrySeconds) + 2);
        store.Save();
        // tried again every few seconds (20 s of frames, then the explicit save), not at every frame
        Assert.InRange(attempts, 2, 20 / (int)PreferenceStore.RetrySeconds + 2);

        Assert.Equal("progress not saved: disk full", store.SaveProblem);
        // Several attempts have failed by now, but the player is told once.
        Assert.Single(lines, l => l.Level == LogLevel.Error);
        Assert.Contains(lines, l => l.Text.Contains("disk full", StringComparison.Ordinal));
        lines.Clear();
        // A failed save must leave the previous file byte for byte as it was, since that is the
        // progress the next start will find.
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".tmp"));

        // Quitting now would lose the change: the quit says so, and names it.
        store.ReportUnsavedAtQuit();
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not be saved (disk full)", StringComparison.Ordinal) && l.Text.Contains("coins = the integer 5000", StringComparison.Ordinal));
        lines.Clear();

        store.OpenTemporary = ownOpener;
        // The loop stopped at about 20 seconds, so one more retry interval makes the next attempt
        // due.
        store.FlushIfDue(20 + PreferenceStore.RetrySeconds);
        // No problem is reported once a save has gone through.
        Assert.Null(store.SaveProblem);
        Assert.Contains(lines, l => l.Text.Contains("saving again", StringComparison.Ordinal));
        Assert.Equal(5000, new PreferenceStore(path).GetInt("coins"));
    }

    /// <summary>
    /// The logger has to swallow the write errors and remember the reason in FileProblem; an
    /// exception from any of the hundred writes would fail the test.
    /// </summary>
    [Fact]
    public void A_log_on_a_full_disk_costs_lines_never_the_frame()
    {
        if (!File.Exists("/dev/full"))
            return;
        var logger = new Logger { EchoToConsole = false };
        logger.OpenFile("/dev/full");
        for (var i = 0; i < 100; i++)
            logger.Write(LogLevel.Info, "a line the disk has no room for");
        Assert.Equal("disk full", logger.FileProblem);
        // Disposed while the disk is still full, so closing the file must not throw either.
        logger.Dispose();
    }

    /// <summary>
    /// With existing targets, writing through a link would overwrite a file that belongs to someone
    /// else. With missing targets the link dangles, and writing through it would create the file.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Links_planted_under_the_temporary_and_log_names_are_never_written_through(bool targetsExist)
    {
        if (OperatingSystem.IsWindows())
            return;
        using var dir = new TempDir();
        using var elsewhere = new TempDir();
        // One target for each name the game writes, in a second folder, so that a write which
        // follows a link lands outside the data folder.
        var victims = new[] { "tmp", "bak.tmp", "log" }.ToDictionary(n => n, n => elsewhere.File("victim-" + n));
        if (targetsExist)
            foreach (var v in victims.Values)
                File.WriteAllText(v, "the player's own file");
        File.WriteAllBytes(dir.File("prefs.json"), Prefs());
        File.CreateSymbolicLink(dir.File("prefs.json.tmp"), victims["tmp"]);
        File.CreateSymbolicLink(dir.File("prefs.json.bak.tmp"), victims["bak.tmp"]);
        File.CreateSymbolicLink(dir.File("cityroam.log"), victims["log"]);

        var lines = new List<string>();
        using (var engine = new Engine(new EngineOptions { DataDir = dir.Path, EchoLogToConsole = false, LogListener = (_, l) => lines.Add(l) }))
        {
            engine.Prefs.SetInt("coins", 77);
            engine.Prefs.Save();
            engine.Logger.Write(LogLevel.Info, "a line for the game's own log");
        }

        foreach (var v in victims.Values)
        {
            if (targetsExist)
                Assert.Equal("the player's own file", File.ReadAllText(v));
            else
                Assert.False(File.Exists(v), v);
        }
        Assert.Equal(77, new PreferenceStore(dir.File("prefs.json")).GetInt("coins"));
        Assert.Contains("a line for the game's own log", File.ReadAllText(dir.File("cityroam.log")));
        // No link target means that the log is now a plain file in the data folder: the link was
        // replaced, not followed.
        Assert.Null(new FileInfo(dir.File("cityroam.log")).LinkTarget);
        Assert.Contains(lines, l => l.Contains("prefs.json.tmp was a link to " + victims["tmp"], StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("prefs.json.bak.tmp was a link to " + victims["bak.tmp"], StringComparison.Ordinal));
    }

    /// <summary>
    /// Hot keys change on every frame, and saving them at the usual pace would rewrite the file
    /// about once a second. The test counts saves by their log lines while it plays 60 frames to
    /// the second.
    /// </summary>
    [Fact]
    public void A_key_marked_to_coalesce_reaches_the_disk_every_ten_seconds_while_a_grant_still_goes_within_a_second()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(dataDir: dir.Path).Start();
        var prefs = host.Engine.Prefs;
        prefs.CoalesceWrites("Timepassed");
        // This form takes a prefix and a suffix and covers the keys in between, such as
        // Task_0_Progress.
        prefs.CoalesceWrites("Task_", "_Progress");
        var path = dir.File("prefs.json");
        int Saves() => host.Lines.Count(l => l.Text.Contains("saved prefs.json", StringComparison.Ordinal));
        var frame = 0;
        // Continues from the shared frame counter, so Play(29) after Play(1) runs frames 60 to
        // 1799 and the hot values keep rising.
        void Play(double seconds)
        {
            for (var end = frame + (int)(seconds * 60); frame < end; frame++)
            {
                prefs.SetFloat("Timepassed", frame / 60f);
                prefs.SetInt("Task_0_Progress", frame / 60);
                PlayerPrefs.Save(); // as the task panel does after every tick
                host.Step();
            }
        }

        Play(1);
        // Saves from the first second are taken off below, so that only the steady pace is
        // measured.
        var first = Saves();
        Play(29);
        // At one save in ten seconds, 29 seconds hold two or three, depending on where the period
        // starts.
        Assert.InRange(Saves() - first, 2, 3);
        Assert.True(new PreferenceStore(path).GetFloat("Timepassed") > 10f, "the hot value never reached the disk");

        // A grant among the hot writes is on disk within a second.
        prefs.SetInt("coins", 500);
        Play(1);
        Assert.Equal(500, new PreferenceStore(path).GetInt("coins"));

        // The pause flushes whatever is pending, hot or not.
        Play(0.5);
        host.Engine.SetPaused(true);
        // The last pass wrote the value before the counter moved on, hence frame - 1. An exact
        // match shows that the pause wrote the newest value and not one from the last timed save.
        Assert.Equal((frame - 1) / 60f, new PreferenceStore(path).GetFloat("Timepassed"));
    }

    /// <summary>
    /// The prefix has 5 characters and the suffix 9, so a matching key needs at least 14.
    /// Task__Progress has exactly 14 and matches. Task_Progress has 13: it starts and ends
    /// correctly, but only by using one underscore twice.
    /// </summary>
    [Theory]
    [InlineData("patterned", "Task_3_Progress", true)]
    [InlineData("nothing between the two ends", "Task__Progress", true)]
    [InlineData("the two ends would share a character", "Task_Progress", false)]
    [InlineData("only the suffix", "Reward_Progress", false)]
    [InlineData("only the prefix", "Task_3_Claimed", false)]
    public void Only_a_key_with_both_ends_of_a_pattern_waits_with_the_hot_keys(string why, string key, bool waits)
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(dataDir: dir.Path).Start();
        host.Engine.Prefs.CoalesceWrites("Task_", "_Progress");
        host.Step();
        PlayerPrefs.SetInt(key, 1);
        // Longer than the second in which an ordinary change is saved and shorter than the ten
        // seconds a hot key waits, so the two kinds can be told apart.
        host.StepSeconds(1.5);
        var file = dir.File("prefs.json");
        // Holds when the key is on disk exactly if it should not wait. A file that does not exist
        // yet counts as the key not being there.
        Assert.True(waits != (File.Exists(file) && new PreferenceStore(file).HasKey(key)), why);
    }

    /// <summary>
    /// The code is the exception's HResult: a small number is a Unix errno, while 0x8007 in the
    /// upper half marks a Windows error in the lower half. The lower half alone cannot decide: 39
    /// means a full disk only with the Windows prefix, and 30 means a read-only disk only without
    /// it. Where the code is 0, the message decides.
    /// </summary>
    [Theory]
    // what the system said → the words the player reads
    [InlineData(28, "Auf dem Gerät ist kein Speicherplatz mehr verfügbar", "disk full")] // the errno, in a translated message
    [InlineData(unchecked((int)0x80070070), "Not enough space on the disk", "disk full")] // Windows: ERROR_DISK_FULL
    [InlineData(0, "No space left on device", "disk full")]
    [InlineData(30, "Dateisystem nur lesbar", "read-only disk")]
    [InlineData(0, "Read-only file system", "read-only disk")]
    [InlineData(5, "Input/output error", "cannot write")]
    [InlineData(39, "Directory not empty", "cannot write")] // Linux's errno 39 is not Windows' error 39
    [InlineData(unchecked((int)0x80070027), "The disk is full", "disk full")] // Windows: ERROR_HANDLE_DISK_FULL
    [InlineData(unchecked((int)0x80070013), "The media is write protected", "read-only disk")] // Windows: ERROR_WRITE_PROTECT
    [InlineData(unchecked((int)0x8007001E), "The system cannot read from the specified device", "cannot write")] // Windows' 30 is a read fault
    public void A_failed_write_is_explained_by_its_error_code_or_message(int code, string message, string reason)
    {
        Assert.Equal(reason, PreferenceStore.Reason(new IOException(message, code)));
    }

    // Root reads any file whatever its mode: the read runs on a thread without the capabilities that allow that.
    private static void WithoutFileOverride(Action action)
    {
        // An exception that leaves a thread's start method ends the whole process, so it is caught
        // there and reported on the test's thread after Join.
        Exception? failure = null;
        // Linux keeps capabilities per thread. A thread of its own ends with the action, while a
        // pool thread would carry the reduced rights into whatever ran on it next.
        var thread = new Thread(() =>
        {
            try
            {
                // Other users are already bound by the file mode and need no change.
                if (OperatingSystem.IsLinux() && Environment.UserName == "root")
                    DropFileOverride();
                action();
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        });
        thread.Start();
        thread.Join();
        if (failure is not null)
            throw new Xunit.Sdk.XunitException("on the unprivileged thread: " + failure);
    }

    /// <summary>
    /// Handed to the kernel as it lies in memory, so the order and size of the fields must stay as
    /// they are.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct CapHeader
    {
        public uint Version;
        public int Pid;
    }

    /// <summary>
    /// Each field is a set of 32 capabilities, one bit for each.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct CapData
    {
        public uint Effective;
        public uint Permitted;
        public uint Inheritable;
    }

    /// <summary>
    /// Fills the array with the thread's current sets. The In and Out marks have the array copied
    /// both ways, so that the kernel's answer is seen here.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int capget(ref CapHeader header, [In, Out] CapData[] data);

    [DllImport("libc", SetLastError = true)]
    private static extern int capset(ref CapHeader header, CapData[] data);

    /// <summary>
    /// Reads the thread's capability sets, clears three bits and writes the sets back. Failing
    /// loudly matters: with the override still in place root could read the forbidden file, and the
    /// tests would check nothing.
    /// </summary>
    private static void DropFileOverride()
    {
        // Each constant is the bit of a Linux capability number: 1 passes over file permissions, 2
        // passes over them for reading and searching, 3 passes over ownership checks.
        const uint CapDacOverride = 1u << 1, CapDacReadSearch = 1u << 2, CapFowner = 1u << 3;
        // This version of the interface uses 64-bit sets, split over two CapData entries, which is
        // why the array has two elements. Pid 0 means the calling thread.
        var header = new CapHeader { Version = 0x20080522, Pid = 0 };
        var data = new CapData[2];
        if (capget(ref header, data) != 0)
            throw new InvalidOperationException("capget failed: " + Marshal.GetLastWin32Error());
        // Capabilities 0 to 31 are in the first entry. Permission checks look at the effective
        // set, so clearing the bits there is enough; starting from the sets just read keeps the
        // others as they were.
        data[0].Effective &= ~(CapDacOverride | CapDacReadSearch | CapFowner);
        if (capset(ref header, data) != 0)
            throw new InvalidOperationException("capset failed: " + Marshal.GetLastWin32Error());
    }
}

/*
 * Starts a separate writer process on one preferences file, kills it after a short delay, then
 * opens the same folder with a fresh host to see what survived. The file carries over from round
 * to round, so each kill lands on the result of the earlier ones. Progress comes back through the
 * writer's "saved n" output lines, and the highest number seen is the lowest version the file may
 * hold afterwards.
 */
using System.Diagnostics;

namespace CityRoam.Platform.Tests.Storage;

/// <summary>A writer process is killed (SIGKILL) at random moments while it rewrites the preferences in a loop.</summary>
public class KilledWriterTests
{
    private const int Rounds = 24;

    [Fact]
    public void A_writer_killed_mid_write_always_leaves_a_complete_version()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        var random = new Random(20261222);
        var acknowledged = 0;
        for (var round = 0; round < Rounds; round++)
        {
            // Rounds 0, 3, 6 and so on kill 0 to 59 ms after the start, perhaps before any write;
            // the others count the delay from the first reported save.
            var saved = RunAndKill(file, waitForFirstSave: round % 3 != 0, delayMs: random.Next(0, 60));
            acknowledged = Math.Max(acknowledged, saved);

            using var host = new HeadlessHost(dataDir: dir.Path).Start();
            Assert.Empty(host.Errors);
            Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.unreadable-*"));
            var version = PlayerPrefs.GetInt("version");
            // The version may be higher than the reported one, because a write can land before its
            // line is printed and read.
            Assert.True(version >= acknowledged, $"round {round}: read version {version}, but {acknowledged} was reported saved");
            if (version == 0)
                continue; // killed before the very first write finished: no file yet, which is the earlier version
            Assert.Equal($"v{version}\n\"quoted\" ünï {version}", PlayerPrefs.GetString("text"));
            Assert.Equal(version / 2f, PlayerPrefs.GetFloat("half"));
            Assert.EndsWith("b" + version, PlayerPrefs.GetString("ballast"));
        }
        Assert.True(acknowledged > 0, "the writer never completed a write");
    }

    private static int RunAndKill(string file, bool waitForFirstSave, int delayMs)
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
            dotnet = "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(writer);
        info.ArgumentList.Add(file);

        var lastSaved = 0;
        using var firstSave = new ManualResetEventSlim();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            // The data is null at the end of the stream. From "saved 12" the text after six
            // characters gives 12.
            if (e.Data is { } line && line.StartsWith("saved ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(6), out var n))
            {
                Volatile.Write(ref lastSaved, Math.Max(Volatile.Read(ref lastSaved), n));
                firstSave.Set();
            }
        };
        var stderr = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (stderr)
                    stderr.AppendLine(e.Data);
        };
        process.Start();
        // Both pipes are drained in the background; a full one would block the writer.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (waitForFirstSave && !firstSave.Wait(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            Assert.Fail("the writer did not start writing: " + stderr);
        }
        Thread.Sleep(delayMs);
        process.Kill(); // SIGKILL: no chance to finish the write in hand
        // Without a timeout this also waits for the redirected output to be read to its end, so
        // the last "saved" lines count.
        process.WaitForExit();
        lock (stderr)
            Assert.True(stderr.Length == 0, "writer error output: " + stderr);
        return Volatile.Read(ref lastSaved);
    }
}

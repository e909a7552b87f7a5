/*
 * Calls the program's own Main in this process for a two-second headless run and reads back the
 * JSON it dumps, so arguments, exit code and dump are checked together.
 */
using System.Text.Json;

namespace CityRoam.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void A_timed_headless_run_exits_cleanly_with_a_dump()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cityroam-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            var dump = Path.Combine(dir, "out.json");
            Assert.Equal(0, Program.Main(["--headless", "--seconds", "2", "--data-dir", dir, "--dump", dump]));
            using var doc = JsonDocument.Parse(File.ReadAllText(dump));
            Assert.False(string.IsNullOrEmpty(doc.RootElement.GetProperty("scene").GetString()));
            Assert.Equal(1.0, doc.RootElement.GetProperty("timeScale").GetDouble());
            Assert.Equal(JsonValueKind.Object, doc.RootElement.GetProperty("prefs").ValueKind);
        }
        finally
        {
            // Without this check, a run that failed before creating the folder would make Delete
            // throw and hide the first failure.
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }
}

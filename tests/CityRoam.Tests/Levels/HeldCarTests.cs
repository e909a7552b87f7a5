using System.Globalization;
using System.Numerics;
using System.Text.Json;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests.Levels;

/// <summary>A car the game holds still for a mission's countdown, in the city with its traffic.</summary>
[RunsLong]
public class HeldCarTests
{
    // Guided drive four starts in a junction. Held, the car once had a crossing traffic car stop inside it, and GO
    // threw the two apart.
    [Fact]
    public void Traffic_neither_drives_into_the_held_car_nor_throws_it_at_go()
    {
        var (dir, data) = WindowRunFiles.Create("held-car");
        var dump = Path.Combine(dir, "dump.json");
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, $"""
            {WindowRunFiles.ToTheFirstCar}
            7.6 call GameController.AcceptMissionDriveFour
            8.0 get GameController.playerCarPosition
            17.9 get GameController.playerCarPosition
            19.0 get GameController.playerCarPosition
            19.1 quit
            """);
        using var run = GameProcess.Start(["--headless", "--scene", "Gameplay", "--dt", "0.0333", "--seed", "2", "--data-dir", data, "--script", script, "--dump", dump]);
        Assert.True(run.Wait(TimeSpan.FromSeconds(120)));
        Assert.Equal(0, run.ExitCode);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var at = doc.RootElement.GetProperty("recorded").EnumerateArray()
            .Select(static r => r.GetProperty("value").EnumerateArray().Select(static v => v.GetSingle()).ToArray())
            .Select(static v => new Vector3(v[0], v[1], v[2])).ToList();
        Assert.Equal(3, at.Count);
        Assert.Equal(at[0], at[1]);
        var flat = new Vector3(at[2].X - at[1].X, 0f, at[2].Z - at[1].Z);
        Assert.True(flat.Length() < 0.1f && at[2].Y < at[1].Y + 0.05f,
            string.Create(CultureInfo.InvariantCulture, $"held at {at[1]}, {at[2]} a second after GO\n{string.Join('\n', run.Output)}"));
    }
}

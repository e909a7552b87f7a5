/*
 * Performs one gameplay action in a started city and checks that exactly one more event of the
 * expected name stands in the analytics file. Each row pairs an event name with a label, which the
 * switch turns into calls on the fixture. The file is counted before and after, so events of the
 * same name logged at start-up do not disturb the result. A second test pins the names that are
 * built from a number or a pet's name.
 */
using CityRoam.services;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests.Frontend;

/// <summary>The gameplay rows of the event table: each action of the city leaves its event in the analytics file.</summary>
public class GameplayEventTests
{
    public static TheoryData<string, string> Rows => new()
    {
        { AnalyticsEventNames.GameplayStarted, "start" },
        { AnalyticsEventNames.CarEnterFree, "enter car" },
        { AnalyticsEventNames.CarExit, "exit car" },
        { AnalyticsEventNames.BikeEnterFree, "enter bike" },
        { AnalyticsEventNames.BikeExit, "exit bike" },
        { AnalyticsEventNames.CarSwaped, "swap" },
        { AnalyticsEventNames.CarUnlockThroughAd, "unlock car" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Gameplay_action_logs_its_event(string expected, string action)
    {
        var dir = Path.Combine(Path.GetTempPath(), "cityroam-events-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using (var f = new PlayerFixture(dataDir: dir))
            {
                var before = Events(dir).Count(e => e == expected);
                // Starting has no case in the switch: the fixture's own start-up is the action,
                // and its event may already be in the count. From zero, the check asks for exactly
                // one in the whole file.
                if (action == "start")
                    before = 0;
                switch (action)
                {
                    case "enter car":
                        f.Drive(f.CarA);
                        break;
                    case "exit car":
                        // Getting out needs a ride first; the entering event has its own name in
                        // the table and so stays out of this count.
                        f.Drive(f.CarA);
                        f.Gc.ExitCar();
                        break;
                    case "enter bike":
                        f.StandAtBike();
                        f.Gc.EnterBike();
                        break;
                    case "exit bike":
                        f.StandAtBike();
                        f.Gc.EnterBike();
                        f.Gc.ExitBike();
                        break;
                    case "swap":
                        f.Drive(f.CarA);
                        f.ParkNextTo(f.CarA, f.CarB);
                        f.Gc.carSwiped();
                        break;
                    case "unlock car":
                        f.Char.OutPos = f.CarB.Stats;
                        f.Char.UnlockAD();
                        break;
                }
                f.Host.Step();
                Assert.Equal(before + 1, Events(dir).Count(e => e == expected));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Built_names_follow_the_table()
    {
        // The argument counts from zero and the name from one: 12 gives Car13, while 13 and -1
        // fall outside the range and give null.
        Assert.Equal("Car13", AnalyticsEventNames.PhoneDelivery(12));
        Assert.Equal("Car1", AnalyticsEventNames.PhoneDelivery(0));
        Assert.Null(AnalyticsEventNames.PhoneDelivery(13));
        Assert.Null(AnalyticsEventNames.PhoneDelivery(-1));
        Assert.Equal("Pet_Env_NameRex", AnalyticsEventNames.PetEnvName("Rex"));
        Assert.Equal("DR_2x_Day_7_Claim", AnalyticsEventNames.DailyRewardDoubleClaim(7));
        Assert.NotEqual(AnalyticsEventNames.DeclineMissionToyOne, AnalyticsEventNames.DeclineDriveFour);
    }

    /// <summary>
    /// Reads the file anew at each call, while the fixture is still running; no file yet means no
    /// events.
    /// </summary>
    private static IEnumerable<string> Events(string dir)
    {
        var path = Path.Combine(dir, CityRoam.StandIns.AnalyticsService.FileName);
        if (!File.Exists(path))
            return [];
        return File.ReadAllLines(path).Select(static l =>
        {
            using var doc = System.Text.Json.JsonDocument.Parse(l);
            return doc.RootElement.GetProperty("name").GetString() ?? "";
        }).ToList();
    }
}

/*
 * Holds the loaded numbers against fixed limits, or against limits worked out from other loaded
 * values, and reports each miss through emitError without stopping, so one run can gather many.
 * Run goes through city, levels, missions, hazards and economy, then passes on to Colours for the
 * RGB triples. Each report carries a JSON path with list indexes, which leads the reader to the
 * entry. The file name in it matters too: a load that is not strict replaces the whole named file
 * with its built-in copy.
 */
using static CityRoam.gamedata.DataLint;

namespace CityRoam.gamedata;

/// <summary>Numbers the game can play with: sizes and times above zero, rewards not negative, minutes and seconds as a clock has them.</summary>
public sealed class CheckRanges : IDataCheck
{
    public void Run(Action<DataProblem> emitError, Action<DataProblem> emitWarning, GameData data)
    {
        void Need(string file, string field, float value, float min, float max)
        {
            // Both ends are allowed. The test is negated on purpose: comparisons with NaN are
            // false, so NaN is reported here, while "value < min || value > max" would let it
            // through.
            if (!(value >= min && value <= max))
                emitError(new DataProblem(file, field, Show(value), $"must lie between {Show(min)} and {Show(max)}"));
        }

        var c = data.City;
        const string city = GameData.CityFile;
        Need(city, "blocks", c.blocks, 1, 32);
        Need(city, "roadWidth", c.roadWidth, 4, 40);
        Need(city, "pavementWidth", c.pavementWidth, 0, 10);
        // The lower limit is one road, two pavements and 10 units to build on: a road of 12 with
        // pavements of 3 needs a pitch of at least 12 + 6 + 10 = 28.
        Need(city, "blockPitch", c.blockPitch, c.roadWidth + 2 * c.pavementWidth + 10, 500);
        Need(city, "minBuildingHeight", c.minBuildingHeight, 1, 500);
        // The floor is the minimum height as loaded, so equal heights pass and a maximum below the
        // minimum is reported.
        Need(city, "maxBuildingHeight", c.maxBuildingHeight, c.minBuildingHeight, 500);
        Need(city, "beachDepth", c.beachDepth, 0, 500);

        var lv = data.Levels;
        Need(GameData.LevelsFile, "buttons", lv.buttons, 1, 12);
        Need(GameData.LevelsFile, "playableLevels", lv.playableLevels, 0, lv.buttons);

        var m = data.Missions;
        const string missions = GameData.MissionsFile;
        Need(missions, "offerCountdownStart", m.offerCountdownStart, 1, 3600);
        // Shared by the main levels and both ramp lists; the caller passes the path of the entry,
        // and the field name is added to it.
        void Level(string at, scenes.LevelDef l)
        {
            Need(missions, at + ".minutes", l.minutes, 0, 60);
            Need(missions, at + ".seconds", l.seconds, 0, 59);
            Need(missions, at + ".coinReward", l.coinReward, 0, 1_000_000);
            // Each part may be 0 alone, so only the sum shows a timed level without time: 1 minute
            // and 0 seconds gives 60 and passes, 0 and 0 is reported. Untimed levels may hold
            // zeros.
            if (l.timeBased && l.minutes * 60 + l.seconds <= 0)
                emitError(new DataProblem(missions, at + ".seconds", Show(l.seconds), "a timed level needs some time (minutes and seconds are both 0)"));
        }
        for (var i = 0; i < m.mainLevels.Count; i++)
            Level($"mainLevels[{i}]", m.mainLevels[i]);
        // The key travels with its list so that both ramp kinds share one set of limits and still
        // report under their own field name.
        foreach (var (list, key) in new[] { (m.megaRamps, "megaRamps"), (m.woodRamps, "woodRamps") })
            for (var i = 0; i < list.Count; i++)
            {
                var r = list[i];
                var at = $"{key}[{i}]";
                Level(at, r);
                Need(missions, at + ".rampLength", r.rampLength, 1, 500);
                Need(missions, at + ".rampHeight", r.rampHeight, 0.1f, 100);
                Need(missions, at + ".gap", r.gap, 0, 500);
                Need(missions, at + ".platformSize", r.platformSize, 1, 500);
                Need(missions, at + ".timeToComplete", r.timeToComplete, 0.1f, 60);
            }
        for (var i = 0; i < m.races.Count; i++)
        {
            Need(missions, $"races[{i}].rivalSpeedKmh", m.races[i].rivalSpeedKmh, 10, 400);
            if (m.races[i].line.Count == 0)
                emitError(new DataProblem(missions, $"races[{i}].line", "[]", "the rival needs a line to drive"));
        }
        // A missing ramp jump is accepted; the limits apply only when the file holds one.
        if (m.rampJump is { } jump)
        {
            Need(missions, "rampJump.rampLength", jump.rampLength, 1, 500);
            Need(missions, "rampJump.rampHeight", jump.rampHeight, 0.1f, 100);
        }

        var h = data.Hazards;
        for (var i = 0; i < h.cameras.Count; i++)
        {
            Need(GameData.HazardsFile, $"cameras[{i}].req", h.cameras[i].req, 1, 400);
            Need(GameData.HazardsFile, $"cameras[{i}].reward", h.cameras[i].reward, 0, 1_000_000);
        }

        var e = data.Economy;
        const string economy = GameData.EconomyFile;
        for (var t = 0; t < e.tasks.Count; t++)
        {
            var stages = e.tasks[t].stages;
            // The loop below runs zero times for an empty list, so without this test such a task
            // would pass unnoticed.
            if (stages.Count == 0)
                emitError(new DataProblem(economy, $"tasks[{t}].stages", "[]", "a task needs at least one stage"));
            for (var s = 0; s < stages.Count; s++)
            {
                var at = $"tasks[{t}].stages[{s}]";
                // Targets must rise strictly. The first needs at least 1, each later one at least
                // its predecessor plus 1: after 10, a second 10 is reported because 11 is the
                // least. The predecessor counts as written, even if it was itself reported, so in
                // 10, 5, 7 only the 5 fails.
                Need(economy, at + ".target", stages[s].target, s == 0 ? 1 : stages[s - 1].target + 1, int.MaxValue / 4);
                Need(economy, at + ".rewardMoney", stages[s].rewardMoney, 0, 1_000_000);
                Need(economy, at + ".rewardGems", stages[s].rewardGems, 0, 1_000_000);
            }
        }
        for (var i = 0; i < e.store.Count; i++)
        {
            var o = e.store[i];
            // A grant of coins or gems must give at least 1; for other grants the amount may stay
            // 0.
            Need(economy, $"store[{i}].amount", o.amount, o.grant is "addCoins" or "addGems" ? 1 : 0, 10_000_000);
        }
        // The cap is half the loaded road width, so narrowing the road in the city file can make
        // this economy field fail.
        Need(economy, "pickups.laneOffset", e.pickups.laneOffset, 0, c.roadWidth / 2);
        Need(economy, "pickups.height", e.pickups.height, 0.1f, 10);
        // The upper limit is thirty days in seconds: 30 * 86400 = 2,592,000.
        Need(economy, "calendarStartSeconds", e.calendarStartSeconds, 1, 30 * 86400);

        Colours(emitError, data);
    }

    private static void Colours(Action<DataProblem> emitError, GameData data)
    {
        void Colour(string file, string field, float[] rgb)
        {
            // The length is tested first, and a triple yields one report however many of its
            // numbers are wrong. Colours written on a 0 to 255 scale fail here; the negated range
            // also catches NaN.
            if (rgb.Length != 3 || rgb.Any(static v => !(v >= 0f && v <= 1f)))
                emitError(new DataProblem(file, field, Show(rgb), "a colour is three numbers from 0 to 1"));
        }
        for (var i = 0; i < data.Characters.characters.Count; i++)
        {
            var ch = data.Characters.characters[i];
            foreach (var (name, rgb) in new[] { ("skin", ch.skin), ("shirt", ch.shirt), ("trousers", ch.trousers), ("shoes", ch.shoes), ("hair", ch.hair) })
                Colour(GameData.CharactersFile, $"characters[{i}].{name}", rgb);
        }
        for (var i = 0; i < data.ParkedCars.cars.Count; i++)
            Colour(GameData.ParkedCarsFile, $"cars[{i}].color", data.ParkedCars.cars[i].color);
        // Entries without a car have no colour to test and are skipped, but i still counts them,
        // so the path matches the position in the file.
        for (var i = 0; i < data.Missions.toyCars.Count; i++)
            if (data.Missions.toyCars[i].car is { } toy)
                Colour(GameData.MissionsFile, $"toyCars[{i}].car.color", toy.color);
        for (var i = 0; i < data.Missions.races.Count; i++)
            Colour(GameData.MissionsFile, $"races[{i}].rivalColor", data.Missions.races[i].rivalColor);
        for (var i = 0; i < data.Economy.tasks.Count; i++)
            Colour(GameData.EconomyFile, $"tasks[{i}].color", data.Economy.tasks[i].color);
    }
}

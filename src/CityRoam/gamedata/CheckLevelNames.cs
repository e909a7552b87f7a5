/*
 * Checks references by name, number or count between missions.json, levels.json, parked_cars.json
 * and the HUD's list of calls. Run first matches mission calls to drives, then passes every level
 * name through the local function Name, which shares one dictionary across all the lists. Counts,
 * mode ids and toy cars' links to parked cars follow. All faults are errors except a surplus of
 * special cars, which is only a warning.
 */
using System.Globalization;
using static CityRoam.gamedata.DataLint;

namespace CityRoam.gamedata;

/// <summary>
/// Names and counts one file uses to point at another entry: mission calls name a call the HUD has and a drive
/// missions.json lists, level names are unique, the level grid's race buttons each have a track, a toy car
/// without its own car names a parked one.
/// </summary>
public sealed class CheckLevelNames : IDataCheck
{
    public void Run(Action<DataProblem> emitError, Action<DataProblem> emitWarning, GameData data)
    {
        const string file = GameData.MissionsFile;
        var m = data.Missions;
        var drives = m.drives.Select(static d => d.name).ToHashSet();
        for (var i = 0; i < m.missionCalls.Count; i++)
        {
            var call = m.missionCalls[i];
            // A call must be known to the HUD before the drive test applies. Only calls starting
            // with "Drive" need an entry of exactly that name in drives; the others pass on the
            // HUD list alone.
            if (!LevelHudBuilder.MissionCallNames.Contains(call))
                emitError(new DataProblem(file, $"missionCalls[{i}]", Quote(call), "no such mission call (known: " + string.Join(", ", LevelHudBuilder.MissionCallNames) + ")"));
            else if (call.StartsWith("Drive", StringComparison.Ordinal) && !drives.Contains(call))
                emitError(new DataProblem(file, $"missionCalls[{i}]", Quote(call), "no drive of that name in drives"));
        }

        // Maps each name to the field that used it first. If mainLevels[0] and races[1] share a
        // name, the error lands on races[1].name and points back to mainLevels[0].name; a third
        // use points there too.
        var seen = new Dictionary<string, string>();
        void Name(string field, string name)
        {
            if (string.IsNullOrWhiteSpace(name))
                emitError(new DataProblem(file, field, Quote(name), "needs a name"));
            else if (seen.TryGetValue(name, out var first))
                emitError(new DataProblem(file, field, Quote(name), $"the name is already used by {first}"));
            else
                seen[name] = field;
        }
        for (var i = 0; i < m.mainLevels.Count; i++)
            Name($"mainLevels[{i}].name", m.mainLevels[i].name);
        for (var i = 0; i < m.megaRamps.Count; i++)
            Name($"megaRamps[{i}].name", m.megaRamps[i].name);
        for (var i = 0; i < m.woodRamps.Count; i++)
            Name($"woodRamps[{i}].name", m.woodRamps[i].name);
        for (var i = 0; i < m.drives.Count; i++)
            Name($"drives[{i}].name", m.drives[i].name);
        for (var i = 0; i < m.races.Count; i++)
            Name($"races[{i}].name", m.races[i].name);
        for (var i = 0; i < m.specialCars.Count; i++)
            Name($"specialCars[{i}].name", m.specialCars[i].name);
        if (m.mainLevels.Count == 0)
            emitError(new DataProblem(file, "mainLevels", "[]", "the first main level is the frame every free-roam mission runs in"));
        if (m.specialCars.Count > 5)
            emitWarning(new DataProblem(file, "specialCars", m.specialCars.Count.ToString(CultureInfo.InvariantCulture) + " entries", "the city has room for five; the rest are left out"));

        var levels = data.Levels;
        // With 3 races, 4 playable levels is an error because button 4 has no track; more races
        // than buttons is fine.
        if (levels.playableLevels > m.races.Count)
            emitError(new DataProblem(GameData.LevelsFile, "playableLevels", levels.playableLevels.ToString(CultureInfo.InvariantCulture),
                $"button K of the race mode runs track K, and missions.json has {m.races.Count} races"));
        var modeIds = new HashSet<int>();
        // An id outside 1 to 4 is reported without entering the set. A mode that is absent from
        // the list gives no report.
        for (var i = 0; i < levels.modes.Count; i++)
            if (levels.modes[i].id is < 1 or > 4 || !modeIds.Add(levels.modes[i].id))
                emitError(new DataProblem(GameData.LevelsFile, $"modes[{i}].id", levels.modes[i].id.ToString(CultureInfo.InvariantCulture), "the modes are 1 to 4, each once"));

        // Parked cars with carId 0 have no id to refer to, so a toy with carId 0 and no car of its
        // own is reported below.
        var parkedIds = data.ParkedCars.cars.Where(static c => c.carId != 0).Select(static c => c.carId).ToHashSet();
        for (var i = 0; i < m.toyCars.Count; i++)
            if (m.toyCars[i].car is null && !parkedIds.Contains(m.toyCars[i].carId))
                emitError(new DataProblem(file, $"toyCars[{i}].carId", m.toyCars[i].carId.ToString(CultureInfo.InvariantCulture), "has no car of its own and no parked car in parked_cars.json has that carId"));
    }
}

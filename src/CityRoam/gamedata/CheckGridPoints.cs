/*
 * Checks every position in the data files against the grid that city.json describes. Run defines
 * three local helpers that share the city's measures and emitError: Point for [x, z] pairs, Spot
 * for places given as axis, line index and distance along, and Block for grid cells. It then feeds
 * them the city, parked cars, hazards, economy and missions in turn. Each helper reports and
 * returns, so one bad entry does not stop the rest.
 */
using System.Globalization;
using static CityRoam.gamedata.DataLint;

namespace CityRoam.gamedata;

/// <summary>
/// Every place the files name is on the city grid of city.json: points [x, z] inside the grid (the outer roads'
/// far lanes included), road-line spots on an existing road line within its length, blocks inside the grid.
/// The ramp levels are built on their own ground beside the city and need only be real points.
/// </summary>
public sealed class CheckGridPoints : IDataCheck
{
    public void Run(Action<DataProblem> emitError, Action<DataProblem> emitWarning, GameData data)
    {
        var city = data.City;
        var size = city.Size;
        // The outer road lines lie on the grid's edge, so points may go one road width beyond it.
        var margin = city.roadWidth;

        void Point(string file, string field, float[]? p, bool onGrid = true)
        {
            // A null point passes without a report; whether the field had to be given is not
            // decided here.
            if (p is null)
                return;
            // Returning here keeps the range test below from indexing a short array or comparing
            // NaN, which would slip through it.
            if (p.Length != 2 || p.Any(static v => !float.IsFinite(v)))
            {
                emitError(new DataProblem(file, field, Show(p), "a point is two numbers [x, z]"));
                return;
            }
            // With a size of 600 and a roadWidth of 12, a grid point may run from -12 to 612, and
            // a ramp-level point from -2400 to 3000. Both ends are allowed.
            var lo = onGrid ? -margin : -4 * size;
            var hi = onGrid ? size + margin : 5 * size;
            if (p[0] < lo || p[0] > hi || p[1] < lo || p[1] > hi)
                emitError(new DataProblem(file, field, Show(p), onGrid
                    ? $"outside the city grid (x and z from {Show(lo)} to {Show(hi)} m)"
                    : $"too far from the city (x and z from {Show(lo)} to {Show(hi)} m)"));
        }

        // The four parts are tested separately, so one spot can give several reports. A null side
        // skips the side test.
        void Spot(string file, string field, string axis, int index, float along, int? side)
        {
            if (axis is not ("x" or "z"))
                emitError(new DataProblem(file, field + ".axis", Quote(axis), "a road line runs along \"x\" or \"z\""));
            if (index < 0 || index > city.blocks)
                emitError(new DataProblem(file, field + ".index", index.ToString(CultureInfo.InvariantCulture), $"the road lines are 0 to {city.blocks}"));
            // The negated form also reports NaN.
            if (!(along >= 0 && along <= size))
                emitError(new DataProblem(file, field + ".along", Show(along), $"a road line is {Show(size)} m long"));
            if (side is { } s && s is not (-1 or 1))
                emitError(new DataProblem(file, field + ".side", s.ToString(CultureInfo.InvariantCulture), "the side is -1 or 1"));
        }

        void Block(string file, string field, int[] b)
        {
            // The length is tested first, but a wrong length and a bad number give the same single
            // report.
            if (b.Length != 2 || b.Any(v => v < 0 || v >= city.blocks))
                emitError(new DataProblem(file, field, Show(b), $"a block is [bx, bz], each 0 to {city.blocks - 1}"));
        }

        Block(GameData.CityFile, "houseBlock", city.houseBlock);
        for (var i = 0; i < city.parkBlocks.Length; i++)
            Block(GameData.CityFile, $"parkBlocks[{i}]", city.parkBlocks[i]);

        const string parked = GameData.ParkedCarsFile;
        for (var i = 0; i < data.ParkedCars.cars.Count; i++)
        {
            var c = data.ParkedCars.cars[i];
            Spot(parked, $"cars[{i}]", c.axis, c.index, c.along, c.side);
        }
        var bike = data.ParkedCars.bike;
        Spot(parked, "bike", bike.axis, bike.index, bike.along, bike.side);

        const string hazards = GameData.HazardsFile;
        for (var i = 0; i < data.Hazards.cameras.Count; i++)
        {
            var c = data.Hazards.cameras[i];
            // Cameras are checked without a side, hence the null.
            Spot(hazards, $"cameras[{i}]", c.axis, c.index, c.along, null);
        }
        for (var i = 0; i < data.Hazards.busStops.Count; i++)
        {
            var b = data.Hazards.busStops[i];
            Spot(hazards, $"busStops[{i}]", b.axis, b.index, b.along, b.side);
        }

        const string economy = GameData.EconomyFile;
        var pickups = data.Economy.pickups;
        // These are bare line indices with no place along the line, so only the range that Spot
        // uses for its index is repeated.
        for (var i = 0; i < pickups.roadLines.Length; i++)
            if (pickups.roadLines[i] < 0 || pickups.roadLines[i] > city.blocks)
                emitError(new DataProblem(economy, $"pickups.roadLines[{i}]", pickups.roadLines[i].ToString(CultureInfo.InvariantCulture), $"the road lines are 0 to {city.blocks}"));
        for (var i = 0; i < pickups.extra.Count; i++)
        {
            var p = pickups.extra[i];
            Spot(economy, $"pickups.extra[{i}]", p.axis, p.index, p.along, p.side);
        }

        const string missions = GameData.MissionsFile;
        var m = data.Missions;
        for (var i = 0; i < m.mainLevels.Count; i++)
        {
            Point(missions, $"mainLevels[{i}].spawn", m.mainLevels[i].spawn);
            Point(missions, $"mainLevels[{i}].goal", m.mainLevels[i].goal);
        }
        // Both ramp lists go through the same loop, with the key carried along to name the field.
        // They use the wide range because their ground lies beside the city.
        foreach (var (list, key) in new[] { (m.megaRamps, "megaRamps"), (m.woodRamps, "woodRamps") })
            for (var i = 0; i < list.Count; i++)
            {
                Point(missions, $"{key}[{i}].spawn", list[i].spawn, onGrid: false);
                Point(missions, $"{key}[{i}].rampAt", list[i].rampAt, onGrid: false);
            }
        for (var i = 0; i < m.drives.Count; i++)
        {
            var d = m.drives[i];
            Point(missions, $"drives[{i}].start", d.start);
            Point(missions, $"drives[{i}].destination", d.destination);
            // Each route point is checked alone; the distance between neighbours is not looked at.
            for (var k = 0; k < d.route.Count; k++)
                Point(missions, $"drives[{i}].route[{k}]", d.route[k]);
        }
        for (var i = 0; i < m.toyCars.Count; i++)
        {
            var t = m.toyCars[i];
            Point(missions, $"toyCars[{i}].start", t.start);
            // A toy without its own car has no spot to check here; the parked car it refers to
            // went through the parked cars loop above.
            if (t.car is { } car)
                Spot(missions, $"toyCars[{i}].car", car.axis, car.index, car.along, car.side);
        }
        for (var i = 0; i < m.parkingBays.Count; i++)
            Point(missions, $"parkingBays[{i}].at", m.parkingBays[i].at);
        for (var i = 0; i < m.races.Count; i++)
        {
            var r = m.races[i];
            Point(missions, $"races[{i}].spawn", r.spawn);
            Point(missions, $"races[{i}].rivalStart", r.rivalStart);
            Point(missions, $"races[{i}].finish", r.finish);
            for (var k = 0; k < r.line.Count; k++)
                Point(missions, $"races[{i}].line[{k}]", r.line[k]);
        }
        // The jump is optional. Unlike the ramp levels, its two points must lie on the city grid.
        if (m.rampJump is { } jump)
        {
            Point(missions, "rampJump.rampAt", jump.rampAt);
            Point(missions, "rampJump.landing", jump.landing);
        }
        for (var i = 0; i < m.specialCars.Count; i++)
        {
            Point(missions, $"specialCars[{i}].trigger", m.specialCars[i].trigger);
            Point(missions, $"specialCars[{i}].destination", m.specialCars[i].destination);
        }
    }
}

using System.Diagnostics;
using System.Numerics;
using CityRoam.core;
using CityRoam.scenes;
using CityRoam.world;

namespace CityRoam.Benchmarks;

/// <summary>
/// The route line of the gameplay city while a car drives its route at 100 km/h, one physics step per frame: the
/// cost of a city-wide path query, of the line's step when it keeps its route and only cuts it at the car, and of
/// asking for a new route every step; and how far the line's start trails the car.
/// Run: dotnet run -c Release --project bench/CityRoam.Benchmarks -- route [--laps N]
/// </summary>
public static class RouteBench
{
    public static int Run(string[] args)
    {
        var laps = 3;
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "--laps" && i + 1 < args.Length && int.TryParse(args[++i], out var n) && n > 0)
                laps = n;
            else
            {
                Console.Error.WriteLine("usage: CityRoam.Benchmarks route [--laps N]");
                return 2;
            }

        using var host = new HeadlessHost(GameScenes.CreateRegistry(), dt: 0.02f, seed: 1);
        host.Engine.MakeCurrent();
        PlayerPrefs.SetInt(PrefKeys.CutScene1stTime, 1);
        PlayerPrefs.SetInt(PrefKeys.RateUs, 1);
        host.Start("Gameplay");
        host.Step(10);
        var gc = GameController.instance!;
        var line = MapLine.Instance!;
        var car = new GameObject("BenchCar").Transform;
        line.startPoint = car;
        // The bench steps the line itself, so the engine's own step does not run it a second time.
        line.Enabled = false;

        var routes = new List<Vector3[]>();
        foreach (var destination in gc.DriveDestinations)
        {
            var path = new NavMeshPath();
            if (NavMesh.CalculatePath(gc.CharPlayer!.Transform.Position, destination.Position, NavMesh.AllAreas, path) && path.corners.Length >= 2)
                routes.Add(path.GetCornersCopy());
        }
        if (routes.Count == 0)
        {
            Console.Error.WriteLine("route bench: no route in the city");
            return 1;
        }

        var query = new NavMeshPath();
        var queryTimes = new List<double>();
        foreach (var r in routes)
            for (var i = 0; i < 20; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                NavMesh.CalculatePath(r[0], r[^1], NavMesh.AllAreas, query);
                queryTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            }
        Console.WriteLine($"{"",-52} {"mean us",9} {"p50 us",9} {"p99 us",9} {"max us",9}");
        Report("one path query across the city", queryTimes, null);

        Console.WriteLine($"{"line step, 100 km/h along the route",-52} {"mean us",9} {"p50 us",9} {"p99 us",9} {"max us",9} {"queries",8} {"lag m",7}");
        Drive("kept route, cut at the car (the game's set-up)", host, gc, line, car, routes, laps, keep: true);
        Drive("a new route every step", host, gc, line, car, routes, laps, keep: false);
        return 0;
    }

    private static void Drive(string name, HeadlessHost host, GameController gc, MapLine line, Transform car, List<Vector3[]> routes, int laps, bool keep)
    {
        var (minInterval, refresh) = (line.minInterval, line.refreshSeconds);
        if (!keep)
            (line.minInterval, line.refreshSeconds) = (0f, 0f);
        var times = new List<double>();
        var lag = 0f;
        var queries = line.queries;
        var perStep = 100f / 3.6f * host.Dt;
        for (var lap = 0; lap < laps; lap++)
            for (var r = 0; r < routes.Count; r++)
            {
                var route = routes[r];
                gc.RouteTarget = gc.DriveDestinations[r];
                line.endPoint = gc.RouteTarget;
                // The driver follows the line: toward the first corner ahead of where the line starts.
                var at = route[0];
                car.Position = at;
                for (var step = 0; step < 20_000; step++)
                {
                    var t0 = Stopwatch.GetTimestamp();
                    line.UpdatePath();
                    times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
                    host.Step();
                    var first = line.lineRenderer!.GetPosition(0);
                    lag = MathF.Max(lag, new Vector2(first.X - at.X, first.Z - at.Z).Length());
                    var corners = line.navMeshPath!.corners;
                    if (corners.Length < 2 || Vector3.Distance(at, route[^1]) < 2f)
                        break;
                    var ahead = corners[1] - at;
                    var left = ahead.Length();
                    if (left > 1e-3f)
                        at += ahead / left * MathF.Min(perStep, left);
                    car.Position = at;
                }
            }
        (line.minInterval, line.refreshSeconds) = (minInterval, refresh);
        Report(name, times, (line.queries - queries, lag));
    }

    private static void Report(string name, List<double> times, (int Queries, float Lag)? drive)
    {
        times.Sort();
        var p50 = times[times.Count / 2];
        var p99 = times[(int)(times.Count * 0.99)];
        var tail = drive is { } d ? $" {d.Queries,8} {d.Lag,7:0.00}" : $"   ({times.Count} queries)";
        Console.WriteLine($"{name,-52} {times.Average(),9:0.0} {p50,9:0.0} {p99,9:0.0} {times[^1],9:0.0}{tail}");
    }
}

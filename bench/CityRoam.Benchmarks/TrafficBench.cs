/*
 * Finds the cost of traffic by measuring the same small city twice, once with no cars allowed and
 * once with 40, and subtracting the mean frame times. Measure builds the buildings, a lane network
 * and a camera, hands them to a TrafficSpawner and lets it fill the roads before timing starts.
 * The spawner exists in both runs, so its own idle cost cancels out of the difference.
 */
using System.Diagnostics;
using System.Numerics;

namespace CityRoam.Benchmarks;

/// <summary>
/// Cost per frame of driving traffic: the same city of static colliders with the spawner holding 40 cars, and
/// with it holding none; the difference is what the cars cost (lanes, gaps, obstacle rays, kinematic bodies).
/// </summary>
public static class TrafficBench
{
    public static int Run(int frames)
    {
        Console.WriteLine($"{"traffic scene",-40} {"bytes/frame",12} {"mean us",9} {"p50 us",9} {"p99 us",9}");
        var empty = Measure(0, frames);
        var full = Measure(40, frames);
        Console.WriteLine($"40 traffic cars cost {full - empty:0} us per frame over the empty city ({(full - empty) / 40:0.0} us per car)");
        return 0;
    }

    private static double Measure(int cars, int frames)
    {
        using var host = new HeadlessHost(dt: 1f / 60f, seed: 3).Start();
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(600, 1, 600);
        // Five columns by four rows, 20 buildings, all inside the loop road and leaving the strip
        // around z = 0 free for the cross road.
        for (var x = -50; x <= 50; x += 25)
            foreach (var z in new[] { -45, -22, 22, 45 })
            {
                var b = new GameObject("building");
                b.Transform.Position = new Vector3(x, 10, z);
                b.AddComponent<BoxCollider>().Size = new Vector3(16, 20, 14);
            }
        var net = new LaneNetwork();
        const float h = 70f;
        // The loop has points at z = 0 on both sides, exactly where the cross road added next
        // begins and ends.
        net.AddLoop([new(-h, 0, -h), new(-h, 0, 0), new(-h, 0, h), new(h, 0, h), new(h, 0, 0), new(h, 0, -h)], 2);
        net.AddRoad(new(-h, 0, 0), new(h, 0, 0), 1);
        var cam = new GameObject("camera");
        cam.Transform.Position = new Vector3(0, 40, -20);
        cam.Transform.Rotation = MathUtil.FromEuler(30, 0, 0);
        var spawner = new GameObject("traffic").AddComponent<TrafficSpawner>();
        spawner.mainCamera = cam.Transform;
        spawner.Lanes = net;
        // The loop is only 140 across, so this radius takes in all of it, and with no minimum
        // spawn distance cars may appear anywhere on the lanes.
        spawner.radius = 500;
        spawner.maxActive = cars;
        spawner.minSpawnDistance = 0;
        spawner.spacing = 9;
        spawner.attemptsPerFrame = 20;
        // Twenty simulated seconds for the spawner to reach its limit, so that filling up is not
        // part of the timing.
        host.Step(1200);
        // A shortfall is only reported; the measurement goes on with the cars that are there.
        if (spawner.ActiveCount != cars)
            Console.WriteLine($"  (only {spawner.ActiveCount} of {cars} cars found room)");

        var times = new double[frames];
        var ticksToUs = 1e6 / Stopwatch.Frequency;
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            host.Engine.Frame(host.Dt);
            times[i] = (Stopwatch.GetTimestamp() - t0) * ticksToUs;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var mean = times.Average();
        Array.Sort(times);
        Console.WriteLine($"{spawner.ActiveCount + " cars",-40} {(double)bytes / frames,12:0.0} {mean,9:0.0} {times[frames / 2],9:0.0} {times[(int)(frames * 0.99)],9:0.0}");
        // The mean is returned, not the median, so Run subtracts averages that include the slow
        // frames.
        return mean;
    }
}

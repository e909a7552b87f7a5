/*
 * Times the vehicle simulation with different numbers of cars, driving or parked, on a field of
 * static boxes. Run lists the cases and Measure builds each in its own engine. Drive must be
 * called before every frame, in the warm-up as in the timed loop, because it sets throttle from
 * the car's current speed. Besides the stopwatch, the physics world's own timings are summed, and
 * a closing count of upright and moving cars shows whether the run did what its name says.
 */
using System.Diagnostics;
using System.Numerics;

namespace CityRoam.Benchmarks;

/// <summary>
/// Cost of one fixed step (physics world plus the vehicle package) with 1, 50 and 200 cars on a ground with 2,000
/// static boxes, each frame exactly one fixed step. Cars drive in circles; the last line has them parked.
/// </summary>
public static class VehicleBench
{
    public static void Run(int steps)
    {
        Console.WriteLine($"{"vehicles (one fixed step per frame)",-36} {"bytes/step",10} {"mean us",9} {"p50 us",9} {"p99 us",9} {"world us",9} {"jitter us",9}");
        Measure("city only, no cars", 0, steps, driving: true);
        foreach (var n in new[] { 1, 50, 200 })
            Measure($"{n} cars driving", n, steps, driving: true);
        Measure("200 cars parked", 200, steps, driving: false);
    }

    // Each car holds about 40 km/h on a circle of its own, so the figures are for driving, not for crashes.
    private static void Drive(List<CarController> cars, bool driving)
    {
        if (!driving)
            return;
        foreach (var c in cars)
        {
            // A plain on and off control: half throttle below 40, none from 40 up, so the speed
            // hovers around that value.
            c.throttleInput = c.speed < 40f ? 0.5f : 0f;
            c.steerInput = 0.55f;
        }
    }

    private static void Measure(string name, int cars, int steps, bool driving)
    {
        using var host = new HeadlessHost(dt: 0.02f).Start();
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(3000, 1, 3000);
        var rng = new Random(3);
        for (var i = 0; i < 2000; i++)
        {
            var b = new GameObject("building");
            // kept off the driving circles so the benchmark measures driving, not pile-ups
            var cell = new Vector2(rng.Next(-24, 24), rng.Next(-24, 24));
            // Box centres are offset by 30 from the multiples of 60 where cars start: cell (0, 0)
            // lands at (30, 30), some 42 from a car at the origin. Two boxes may draw the same
            // cell.
            b.Transform.Position = new Vector3(cell.X * 60f + 30f, 5f, cell.Y * 60f + 30f);
            b.AddComponent<BoxCollider>().Size = new Vector3(8, 10, 8);
        }
        var list = new List<CarController>();
        for (var i = 0; i < cars; i++)
        {
            // Rows of 20, 60 apart: car 0 is at (-600, -300) and car 199 at (540, 240).
            var pos = new Vector3((i % 20 - 10) * 60f, 0.6f, (i / 20 - 5) * 60f);
            // The three kinds alternate by index, so the larger scenes hold nearly equal numbers
            // of each.
            var tuning = i % 3 == 0 ? CarTuning.Van() : i % 3 == 1 ? CarTuning.Sedan() : CarTuning.Sports();
            var car = VehicleFactory.CreateCar(tuning, pos, Quaternion.Identity, Color.red);
            car.StartEngine();
            // Parked cars have had their engine started too; what sets them apart is the disabled
            // controller and the lack of input.
            if (!driving)
                car.Enabled = false;
            car.Fuel!.SuspendBurning = static () => true;
            list.Add(car);
        }
        for (var i = 0; i < 500; i++)
        {
            Drive(list, driving);
            host.Engine.Frame(host.Dt);
        }

        var world = PhysicsWorld.Of(host.Engine);
        double worldUs = 0, jitterUs = 0;
        var times = new double[steps];
        var ticksToUs = 1e6 / Stopwatch.Frequency;
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < steps; i++)
        {
            // Set before the timestamp, so the loop over the cars is not in the frame time, though
            // anything it allocated would be in the byte count.
            Drive(list, driving);
            var t0 = Stopwatch.GetTimestamp();
            host.Engine.Frame(host.Dt);
            times[i] = (Stopwatch.GetTimestamp() - t0) * ticksToUs;
            worldUs += world.LastStepMilliseconds * 1000;
            // A sum of simulation times, not a variation between frames; it is divided by the step
            // count when printed.
            jitterUs += world.LastSimulationMilliseconds * 1000;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        var upright = 0;
        var moving = 0;
        foreach (var c in list)
        {
            // A dot product of 0.8 allows a tilt of about 37 degrees.
            if (Vector3.Dot(c.Transform.Up, Vector3.UnitY) > 0.8f)
                upright++;
            // The absolute value lets a car rolling backwards count as moving.
            if (MathF.Abs(c.speed) > 5f)
                moving++;
        }
        Console.WriteLine($"{name,-36} {(double)bytes / steps,10:0.0} {times.Average(),9:0.0} {times[steps / 2],9:0.0} {times[(int)(steps * 0.99)],9:0.0} {worldUs / steps,9:0.0} {jitterUs / steps,9:0.0}   upright {upright}/{cars}, moving {moving}");
    }
}

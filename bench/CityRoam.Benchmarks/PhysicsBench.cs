/*
 * Measures physics in a grid city and path queries on a separate square of pavement. Run goes
 * through scenes with growing numbers of cars, passing each to Measure, and then calls
 * MeasureNavigation, which shares no world with them. In Measure the load comes from the Driver on
 * each car, which probes the ground and steers in FixedUpdate while the engine runs whole frames.
 * Step and simulation times are read from the physics world after each frame, next to the
 * stopwatch time of the frame itself.
 */
using System.Diagnostics;
using System.Numerics;

namespace CityRoam.Benchmarks;

/// <summary>
/// Physics step cost in a city-sized world: 2,000 static buildings, driving boxes that each probe the ground with
/// four rays every fixed step, and trigger volumes on the streets. Run: dotnet run -c Release --project
/// bench/CityRoam.Benchmarks -- physics [--steps N]
/// </summary>
public static class PhysicsBench
{
    private const float Spacing = 20f;
    /// <summary>
    /// The side times Spacing gives a town 900 across. It has 2,025 cells, so the cap of 2,000
    /// buildings leaves the last column partly empty.
    /// </summary>
    private const int GridSide = 45;

    public static int Run(string[] args)
    {
        var steps = 3000;
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "--steps" && i + 1 < args.Length && int.TryParse(args[++i], out var n) && n > 0)
                steps = n;
        Console.WriteLine($"{"scene",-52} {"bodies",7} {"step p50",9} {"step p99",9} {"sim p50",8} {"frame p50",10} {"frame p99",10} {"B/step",8}");
        // The two 50-car scenes differ only in the rays, so their difference is the cost of 200
        // raycasts per fixed step.
        foreach (var (dynamic, rays, triggers) in new[] { (0, false, 0), (50, false, 30), (50, true, 30), (200, true, 30), (400, true, 30) })
            Measure(dynamic, rays, triggers, steps);
        MeasureNavigation();
        return 0;
    }

    /// <summary>A square kilometre of pavement with 2,000 buildings cut out: grid build, then paths between random points.</summary>
    private static void MeasureNavigation()
    {
        using var host = new HeadlessHost(seed: 5, dt: 0.02f).Start();
        var rng = new Random(5);
        var ground = new GameObject("pavement");
        var surface = ground.AddComponent<NavMeshSurface>();
        surface.Size = new Vector3(1000, 0.2f, 1000);
        surface.Center = new Vector3(0, -0.1f, 0);
        // The second condition stops at 2,000 blocks: columns 0 to 43 are full with 1,980, and
        // column 44 takes the remaining 20.
        for (var x = 0; x < 45; x++)
            for (var z = 0; z < 45 && x * 45 + z < 2000; z++)
            {
                var b = new GameObject("block");
                b.Transform.Position = new Vector3(-440 + x * 20f, 5, -440 + z * 20f);
                b.AddComponent<NavMeshObstacle>().Size = new Vector3(12, 10, 12);
            }
        // The first query after the obstacles are placed is what the grid build figure times, so
        // no other navigation call may come before it.
        var t0 = Stopwatch.GetTimestamp();
        NavMesh.SamplePosition(Vector3.Zero, out _, 1f, NavMesh.AllAreas);
        var build = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

        var path = new NavMeshPath();
        foreach (var (label, reach) in new[] { ("short paths (<= 60 m)", 60f), ("long paths (<= 900 m)", 900f) })
        {
            var times = new List<double>();
            var ok = 0;
            for (var i = 0; i < 300; i++)
            {
                // Both ends on east-west streets (the blocks sit on a 20 m grid from -440).
                var a = new Vector3((float)rng.NextDouble() * 900 - 450, 0, -430 + rng.Next(44) * 20f);
                var dir = new Vector3((float)rng.NextDouble() - 0.5f, 0, (float)rng.NextDouble() - 0.5f);
                // The length is drawn between 0 and reach and the end is then clamped to the town,
                // so reach is an upper limit and many paths are shorter.
                var b = Vector3.Clamp(a + Vector3.Normalize(dir) * (float)rng.NextDouble() * reach, new Vector3(-450, 0, -450), new Vector3(450, 0, 450));
                // Snaps the end to the nearest street between block rows: z = -405 gives 1.25,
                // rounds to 1 and becomes -410, midway between the rows at -420 and -400. The
                // clamp to 43 keeps the last street at 430.
                b.Z = -430 + Math.Clamp(MathF.Round((b.Z + 430) / 20f), 0, 43) * 20f;
                var t = Stopwatch.GetTimestamp();
                if (NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path))
                    ok++;
                // Queries that find no path are timed as well; only the found count tells them
                // apart.
                times.Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
            }
            times.Sort();
            Console.WriteLine($"navigation 1 km², 2,000 blocks, {label,-22}: grid build {build,6:0} ms, path p50 {times[times.Count / 2],8:0} us, p99 {times[(int)(times.Count * 0.99)],8:0} us, {ok}/300 found");
        }
    }

    /// <summary>
    /// Drives one car forward at a limited speed with a constant turn. It needs a Rigidbody on the
    /// same object, which Start looks up and FixedUpdate uses without a check.
    /// </summary>
    private sealed class Driver : Component
    {
        public float Turn;
        public bool Probe;
        public int Grounded;
        private Rigidbody _rb = null!;
        /// <summary>
        /// Points in the car's own space, slightly inside the footprint of its 1.8 by 4.2 box, one
        /// near each corner.
        /// </summary>
        private static readonly Vector3[] Corners = [new(-0.8f, 0, -1.9f), new(0.8f, 0, -1.9f), new(-0.8f, 0, 1.9f), new(0.8f, 0, 1.9f)];

        protected override void Start() => _rb = GetComponent<Rigidbody>()!;

        protected override void FixedUpdate()
        {
            var t = Transform;
            if (Probe)
            {
                // Counted afresh each step, so the value is between 0 and 4 and never builds up.
                Grounded = 0;
                for (var i = 0; i < 4; i++)
                    if (Physics.Raycast(t.TransformPoint(Corners[i]), -t.Up, out _, 1.5f))
                        Grounded++;
            }
            var fwd = t.Forward;
            // Pushes only while forward speed is under 14, and only along the horizontal part of
            // forward, so a tilted car is not driven up or down.
            if (Vector3.Dot(_rb.Velocity, fwd) < 14f)
                _rb.AddForce(new Vector3(fwd.X, 0, fwd.Z) * 6f, ForceMode.Acceleration);
            var p = t.Position;
            // Keep to the town: turn back towards the middle near the edge.
            var half = GridSide * Spacing * 0.5f - 30f;
            // With the present grid, half is 420. Past that on either axis the fixed rate replaces
            // the car's own Turn until it is back inside.
            var turn = MathF.Abs(p.X) > half || MathF.Abs(p.Z) > half ? 1.2f : Turn;
            // Only yaw is overwritten; pitch and roll rates stay as the simulation left them, so
            // the car can still tip and settle.
            _rb.AngularVelocity = new Vector3(_rb.AngularVelocity.X, turn, _rb.AngularVelocity.Z);
        }
    }

    private static void Measure(int dynamicCount, bool rays, int triggerCount, int steps)
    {
        using var host = new HeadlessHost(seed: 3, dt: 0.02f).Start();
        var rng = new Random(3);
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(GridSide * Spacing + 40, 1, GridSide * Spacing + 40);
        var origin = -GridSide * Spacing * 0.5f;
        var buildings = 0;
        for (var x = 0; x < GridSide && buildings < 2000; x++)
            for (var z = 0; z < GridSide && buildings < 2000; z++)
            {
                var h = 6f + (float)rng.NextDouble() * 30f;
                var b = new GameObject("building");
                // Centred at half its height, so every building stands on y = 0 whatever height
                // was drawn.
                b.Transform.Position = new Vector3(origin + x * Spacing, h * 0.5f, origin + z * Spacing);
                b.AddComponent<BoxCollider>().Size = new Vector3(12, h, 12);
                buildings++;
            }
        for (var i = 0; i < triggerCount; i++)
        {
            var zone = new GameObject("zone");
            // Half a spacing off the building column puts x in a street: column 3 gives -450 + 60
            // + 10 = -380. At y = 1.5 and 3 high, the zone reaches from the ground up.
            zone.Transform.Position = new Vector3(origin + rng.Next(GridSide) * Spacing + Spacing * 0.5f, 1.5f, origin + rng.Next(GridSide) * Spacing);
            var c = zone.AddComponent<BoxCollider>();
            c.Size = new Vector3(6, 3, 6);
            c.IsTrigger = true;
        }
        for (var i = 0; i < dynamicCount; i++)
        {
            var car = new GameObject("car");
            // One less than GridSide, because 45 columns have 44 streets between them.
            var street = origin + rng.Next(GridSide - 1) * Spacing + Spacing * 0.5f;
            // Starts 0.3 clear of the ground, as the box is 1.4 high, and drops during the
            // warm-up. z runs from -430 to 430.
            car.Transform.Position = new Vector3(street, 1f, origin + 20f + (float)rng.NextDouble() * (GridSide - 2) * Spacing);
            car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.Next(4) * MathF.PI / 2);
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.2f);
            var rb = car.AddComponent<Rigidbody>();
            rb.Mass = 1200f;
            // On unless BENCH_CCD is exactly 0; an unset variable leaves it on.
            rb.ContinuousCollision = Environment.GetEnvironmentVariable("BENCH_CCD") != "0";
            var d = car.AddComponent<Driver>();
            d.Probe = rays;
            d.Turn = ((float)rng.NextDouble() - 0.5f) * 0.3f;
        }
        var world = PhysicsWorld.Of(host.Engine);
        // Set before the warm-up so that settling and measuring run with the same substeps.
        // Without a whole number in BENCH_SUBSTEPS the world keeps its own value.
        if (int.TryParse(Environment.GetEnvironmentVariable("BENCH_SUBSTEPS"), out var sub))
            world.Substeps = sub;
        // Ten simulated seconds for the cars to land and pick up speed before anything is
        // recorded.
        host.Step(500);

        var step = new double[steps];
        var sim = new double[steps];
        var frame = new double[steps];
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < steps; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            host.Engine.Frame(host.Dt);
            frame[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            step[i] = world.LastStepMilliseconds * 1000;
            sim[i] = world.LastSimulationMilliseconds * 1000;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Each array is sorted on its own, so the p99 step and the p99 frame in one row may come
        // from different frames.
        Array.Sort(step);
        Array.Sort(sim);
        Array.Sort(frame);
        var name = $"{buildings} static, {dynamicCount} dynamic{(rays ? " x4 rays" : "")}, {triggerCount} triggers";
        Console.WriteLine($"{name,-52} {world.BodyCount,7} {P(step, 0.5),9:0} {P(step, 0.99),9:0} {P(sim, 0.5),8:0} {P(frame, 0.5),10:0} {P(frame, 0.99),10:0} {(double)bytes / steps,8:0.0}");
    }

    /// <summary>
    /// Expects a non-empty array in ascending order. For 3,000 entries q = 0.99 reads index 2970;
    /// the Min keeps q = 1 on the last entry.
    /// </summary>
    private static double P(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
}

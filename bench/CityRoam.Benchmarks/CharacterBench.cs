/*
 * Times whole engine frames for a set of plaza scenes and prints one table row per scene. Run
 * reads the frame count and calls Measure once per row; Measure builds a fresh headless engine
 * with ground, planters and people, steps it unrecorded, then times each frame on its own. While
 * those frames run, the Wander component inside the scene hands walkers new targets, so path
 * planning goes on during the measured part. The random seeds are fixed, which makes the rows
 * comparable: each differs from its neighbours by who is on the plaza.
 */
using System.Diagnostics;
using System.Numerics;

namespace CityRoam.Benchmarks;

/// <summary>
/// Cost per frame of on-foot characters: pedestrians wandering a plaza (path planning, walking, animation, kinematic
/// capsules) and the player's character. Run: dotnet run -c Release --project bench/CityRoam.Benchmarks -- character [--frames N]
/// </summary>
public static class CharacterBench
{
    public static int Run(string[] args)
    {
        // The default stays in force when the value after --frames is missing, not a number, zero
        // or negative.
        var frames = 3000;
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out var n) && n > 0)
                frames = n;
        Console.WriteLine($"{"scene",-52} {"mean us",9} {"p50 us",9} {"p99 us",9} {"B/frame",9}");
        Measure("plaza, nobody", frames, 0, false, false);
        Measure("20 animators alone (humanoid, walking)", frames, 20, false, true);
        Measure("20 pedestrians wandering", frames, 20, false, false);
        Measure("20 pedestrians wandering, no capsules", frames, 20, false, false, bodies: false);
        Measure("20 pedestrians + the player walking", frames, 20, true, false);
        Measure("40 pedestrians wandering", frames, 40, false, false);
        return 0;
    }

    private sealed class Wander : Component
    {
        public readonly List<AICharacter> Walkers = new();
        private readonly System.Random _rng = new(3);

        protected override void Update()
        {
            foreach (var w in Walkers)
            {
                // A walker keeps its goal until it is within 0.1 of it, so new paths are asked for
                // at arrival and not on every update.
                if (w.remainingDistance > 0.1f || w.target is null)
                    continue;
                // Both axes fall between -35 and 35 (a draw of 0.5 gives 0), which stays inside
                // the 80 wide walkable surface.
                var pick = new Vector3((float)_rng.NextDouble() * 70f - 35f, 0, (float)_rng.NextDouble() * 70f - 35f);
                // When no walkable point lies within 5 of the pick, the target is left alone and
                // the walker gets another pick on the next update.
                if (NavMesh.SamplePosition(pick, out var hit, 5f, NavMesh.AllAreas))
                    w.target.Position = hit.position;
            }
        }
    }

    private static void Measure(string name, int frames, int people, bool player, bool animatorsOnly, bool bodies = true)
    {
        using var host = new HeadlessHost(seed: 3, dt: 1f / 60f).Start();
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        var surface = ground.AddComponent<NavMeshSurface>();
        surface.Size = new Vector3(80, 0.2f, 80);
        surface.Center = new Vector3(0, 0.4f, 0);
        for (var i = 0; i < 12; i++)
        {
            var block = new GameObject("planter");
            // Four columns by three rows: i = 5 gives column 1 and row 1, so x = -10 and z = 0.
            block.Transform.Position = new Vector3(-30 + (i % 4) * 20, 0.5f, -20 + (i / 4) * 20);
            block.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
            block.AddComponent<NavMeshObstacle>().Size = new Vector3(4, 1, 4);
        }
        var wander = new GameObject("crowd").AddComponent<Wander>();
        for (var i = 0; i < people; i++)
        {
            // Rows of eight, 10 apart: i = 19 is column 3 of row 2, so x = -5 and z = -12.
            var at = new Vector3(-35 + (i % 8) * 10, 0, -35 + (i / 8) * 10 + 3);
            if (animatorsOnly)
            {
                var go = new GameObject("walker" + i);
                go.Transform.Position = at;
                var anim = go.AddComponent<Animator>();
                anim.runtimeAnimatorController = HumanoidController.Create();
                HumanoidModel.Build(go.Transform, HumanoidLook.Random(i));
                anim.SetFloat("Speed", HumanoidController.WalkSpeed);
                // These figures never join Walkers, so Wander has nothing to do and the row holds
                // animation without path planning.
                continue;
            }
            var ped = AICharacter.Create("ped" + i, at, HumanoidLook.Random(i));
            if (!bodies)
            {
                // Dropping collider and body but keeping the rest lets this row be subtracted from
                // the full one to show what the capsules cost.
                EngineObject.Destroy(ped.GetComponent<CapsuleCollider>());
                EngineObject.Destroy(ped.GetComponent<Rigidbody>());
            }
            ped.target = new GameObject("Point" + i).Transform;
            // The first goal is the spawn point itself, so a walker counts as arrived at the start
            // and Wander can send it off.
            ped.target.Position = at;
            wander.Walkers.Add(ped);
        }
        if (player)
        {
            var c = ThirdPersonCharacter.Create("player", new Vector3(0, 0.02f, -38));
            c.useInput = false;
            c.moveInput = new Vector2(0.3f, 1f);
        }
        host.Step(300);

        var times = new double[frames];
        GC.Collect();
        // The counter covers this thread only, and the times array is created before it is read,
        // so the array is not charged to the frames.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            host.Engine.Frame(host.Dt);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        var bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        Array.Sort(times);
        // The percentile lookups need the sorted array: with 3000 frames they read entries 1500
        // and 2970.
        Console.WriteLine($"{name,-52} {times.Average(),9:0.0} {times[frames / 2],9:0.0} {times[(int)(frames * 0.99)],9:0.0} {bytes,9:0.0}");
    }
}

/*
 * Checks when pedestrians are spawned, what keeps a spot empty and how they leave, on a small
 * street built from bare objects. Street wires a CivilianManager, which holds the limit, the
 * active count and the idle walkers, to a SpawnPedistrian that adds walkers and a TrafficSpawner
 * whose camera and radius decide who is too far away. Tests that place a walker by hand turn
 * createHumans off and set HumansActive themselves, so the count matches the street before anyone
 * leaves.
 */
using System.Numerics;
using CityRoam.world;

namespace CityRoam.Tests.CityLife;

/// <summary>Where pedestrians appear, and when they go.</summary>
public class PedestrianTests
{
    private sealed class Street : IDisposable
    {
        public readonly WorldHost W = new();
        public readonly CivilianManager Manager;
        public readonly SpawnPedistrian Spawner;
        public readonly TrafficSpawner Traffic;

        public Street(int limit, int active)
        {
            // A small walkable patch: every sample lands within a few metres of the origin.
            var ground = new GameObject("Pavement");
            var surface = ground.AddComponent<NavMeshSurface>();
            surface.Size = new Vector3(2, 0.2f, 2);
            var template = new GameObject("Walker") { Tag = "Human" };
            template.AddComponent<AiMovemet>();
            // The template stays switched off, so it is not counted by Walkers, which reads 0 on a
            // street where nobody has spawned.
            template.SetActive(false);
            Manager = new GameObject("Civilians").AddComponent<CivilianManager>();
            Manager.AmountOfNPC = limit;
            Manager.HumansActive = active;
            Manager.NPCPrefab.Add(template);
            var centre = new GameObject("Camera").Transform;
            Traffic = new GameObject("Traffic").AddComponent<TrafficSpawner>();
            Traffic.mainCamera = centre;
            Traffic.radius = 50f;
            Traffic.maxActive = 0;
            Spawner = new GameObject("Spawner").AddComponent<SpawnPedistrian>();
            Spawner.AICScript = Manager;
            // The first attempt comes after half a second, so a test stepping 0.6 s sees exactly
            // one.
            Spawner.humanTimer = 0.5f;
            W.Step();
        }

        public int Walkers => EngineObject.FindObjectsOfType<AiMovemet>().Count;

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void With_the_counts_at_their_defaults_nobody_spawns_and_with_room_one_comes_every_five_seconds()
    {
        using (var full = new Street(limit: 10, active: 10))
        {
            full.W.Seconds(12);
            Assert.Equal(0, full.Walkers);
        }
        // The first walker comes at about 0.5 s and the next is due at about 5.5 s: the checks
        // fall at 0.6 s, at 5.4 s just before it and at 5.7 s just after it.
        using var s = new Street(limit: 10, active: 0);
        s.W.Seconds(0.6);
        Assert.Equal(1, s.Walkers);
        s.W.Seconds(4.8);
        Assert.Equal(1, s.Walkers);
        s.W.Seconds(0.3);
        Assert.Equal(2, s.Walkers);
        Assert.Equal(2, s.Manager.HumansActive);
    }

    /// <summary>
    /// The 20 and 30 unit rows bracket the limit of 25, and the untagged object at 10 shows that
    /// the tag matters and not just any collider nearby.
    /// </summary>
    [Theory]
    [InlineData("Human", 20f, false)]
    [InlineData("Vehicle", 20f, false)]
    [InlineData("Human", 30f, true)]
    [InlineData("Untagged", 10f, true)]
    public void A_spot_within_25_of_a_pedestrian_or_vehicle_stays_empty_and_the_next_try_waits(string tag, float distance, bool spawns)
    {
        using var s = new Street(limit: 10, active: 0);
        var other = new GameObject("Other") { Tag = tag };
        other.Transform.Position = new Vector3(distance, 0.5f, 0);
        var c = other.AddComponent<SphereCollider>();
        c.IsTrigger = true;
        c.Radius = 0.3f;
        s.W.Seconds(0.6);
        Assert.Equal(spawns ? 1 : 0, s.Manager.HumansActive);
        // The timer restarts whether or not the spot was free. Precision 0 compares whole numbers,
        // which absorbs the 0.1 s or so that has run since the attempt.
        Assert.Equal(s.Spawner.InstantiateTime, s.Spawner.humanTimer, 0);
    }

    [Fact]
    public void A_pedestrian_outside_the_traffic_radius_goes_and_gives_its_place_back()
    {
        using var s = new Street(limit: 10, active: 0);
        s.Spawner.createHumans = false;
        // With a radius of 50 around a camera at the origin, 40 units is inside and the later 60
        // is outside.
        var walker = EngineObject.Instantiate(s.Manager.NPCPrefab[0], new Vector3(40, 0, 0), Quaternion.Identity);
        walker.SetActive(true);
        s.Manager.HumansActive = 1;
        s.W.Seconds(1);
        Assert.True(walker.ActiveInHierarchy);

        walker.Transform.Position = new Vector3(60, 0, 0);
        // A camera cut lasts a frame; a pedestrian left behind goes (kept, switched off, for the next spawn).
        s.W.Step(2);
        Assert.True(walker.ActiveInHierarchy);
        s.W.Seconds(0.6);
        Assert.False(walker.ActiveInHierarchy);
        Assert.Equal(0, s.Manager.HumansActive);
        Assert.Equal(1, s.Manager.IdleCount);

        // This one stays 5 units from the camera, so its death and not the distance must remove
        // it, between 2.9 s and 3.1 s after OnDead.
        var dying = EngineObject.Instantiate(s.Manager.NPCPrefab[0], new Vector3(5, 0, 0), Quaternion.Identity);
        dying.SetActive(true);
        s.Manager.HumansActive = 1;
        s.W.Step();
        dying.GetComponent<AiMovemet>()!.OnDead();
        s.W.Seconds(2.9);
        Assert.True(dying.ActiveInHierarchy);
        s.W.Seconds(0.2);
        Assert.False(dying.ActiveInHierarchy);
        Assert.Equal(0, s.Manager.HumansActive);
    }

    [Fact]
    public void A_spawn_places_a_walker_who_left_again_on_his_feet_instead_of_building_one()
    {
        using var s = new Street(limit: 10, active: 0);
        s.Spawner.createHumans = false;
        // He starts outside the radius and is also killed. The 1 s that follows is shorter than
        // the 3 s or so a dead walker stays, so distance is what sends him away.
        var fallen = AICharacter.Create("Fallen", new Vector3(60, 0, 0));
        fallen.GameObject.AddComponent<AiMovemet>();
        s.Manager.HumansActive = 1;
        s.W.Step();
        fallen.Health!.SetHealth(0f);
        Assert.True(fallen.IsDead);
        s.W.Seconds(1);
        Assert.False(fallen.GameObject.ActiveInHierarchy);

        // Spawning directly avoids waiting for the timer, since createHumans is off.
        s.Spawner.CeateAIHuman(s.Manager.NPCPrefab[0]);
        s.W.Step();
        Assert.True(fallen.GameObject.ActiveInHierarchy);
        Assert.False(fallen.IsDead);
        Assert.False(fallen.GetComponent<AiMovemet>()!.Gone);
        Assert.InRange(Vector3.Distance(fallen.Transform.Position, Vector3.Zero), 0f, 5f);
        // One walker in all shows that the idle one was reused: a copy of the template would have
        // left him inactive and in IdleCount.
        Assert.Equal(1, s.Walkers);
        Assert.Equal((1, 0), (s.Manager.HumansActive, s.Manager.IdleCount));
        // Away again, it waits once more.
        fallen.Transform.Position = new Vector3(60, 0, 0);
        s.W.Seconds(1);
        Assert.Equal((0, 1), (s.Manager.HumansActive, s.Manager.IdleCount));
    }
}

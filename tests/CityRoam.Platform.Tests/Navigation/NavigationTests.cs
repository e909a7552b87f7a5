/*
 * Checks point sampling, path search and the walking agent against a small scene whose distances
 * can be worked out by hand. The tests build that scene through Town, which starts a headless host
 * with a 0.02 s step, and dispose the host when they end. NavMesh is queried through static calls,
 * so a query names no host and relies on the scene having been built first. The path and sampling
 * tests query at once without stepping, while the agent test advances the host to make its walker
 * move.
 */
using System.Numerics;

namespace CityRoam.Platform.Tests.Navigation;

public class NavigationTests
{
    /// <summary>A 40 × 40 m pavement at y = 0 with a 10 m wall across its middle, open at the +X end.</summary>
    private static HeadlessHost Town(bool wallClosesTheWay = false)
    {
        var host = new HeadlessHost(dt: 0.02f).Start();
        var ground = new GameObject("pavement");
        var s = ground.AddComponent<NavMeshSurface>();
        s.Size = new Vector3(40, 0.2f, 40);
        // The centre sits half the 0.2 m thickness below zero, so the top face lies at y = 0 and
        // expected heights can be exact.
        s.Center = new Vector3(0, -0.1f, 0);
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(wallClosesTheWay ? 0 : -5, 1, 0);
        // Open, a centre of -5 and a width of 30 cover x from -20 to 10 and leave a gap up to the
        // edge at 20. Closed, a centre of 0 and a width of 40 cut the pavement in two.
        wall.AddComponent<NavMeshObstacle>().Size = new Vector3(wallClosesTheWay ? 40 : 30, 2, 1);
        var road = new GameObject("road");
        road.Transform.Position = new Vector3(0, 0, 30);
        var r = road.AddComponent<NavMeshSurface>();
        r.Area = "Road";
        r.Size = new Vector3(40, 0.2f, 10);
        // Centred on z = 30 and 10 m deep, the road runs from z = 25 to 35, so 5 m of nothing
        // separates it from the pavement's edge at 20.
        r.Center = new Vector3(0, -0.1f, 0);
        return host;
    }

    [Fact]
    public void Sampling_finds_the_nearest_walkable_point_within_reach_and_area()
    {
        using var host = Town();
        // Masks hold one bit per area index: Walkable is index 0, so its mask is 1. An unknown
        // name gives -1, which is not an index to shift by.
        var walkable = 1 << NavMesh.GetAreaFromName("Walkable");
        Assert.Equal(0, NavMesh.GetAreaFromName("Walkable"));
        Assert.Equal(-1, NavMesh.GetAreaFromName("Lava"));

        Assert.True(NavMesh.SamplePosition(new Vector3(3, 1.5f, 4), out var hit, 2f, NavMesh.AllAreas));
        Assert.Equal(new Vector3(3, 0, 4), hit.position);
        // The point hangs 1.5 m above open pavement, so the nearest spot is straight below and the
        // distance is purely vertical.
        Assert.Equal(1.5f, hit.distance, 3);
        Assert.Equal(walkable, hit.mask);

        Assert.True(NavMesh.SamplePosition(new Vector3(23, 0, 0), out hit, 4f, walkable), "3 m beyond the edge");
        Assert.Equal(20f, hit.position.X, 1);
        Assert.False(NavMesh.SamplePosition(new Vector3(26, 0, 0), out hit, 4f, walkable), "6 m beyond the edge");
        Assert.False(hit.hit);

        var roadMask = 1 << NavMesh.GetAreaFromName("Road");
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, 30), out hit, 1f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 30), out hit, 1f, walkable), "the road is not in the mask");
        // The pavement under the point is not in the mask, so the search must pass it over and
        // reach 7 m, from z = 18 to the road's edge at 25.
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, 18), out hit, 10f, roadMask));
        Assert.Equal(25f, hit.position.Z, 1);
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 0), out _, 0.5f, walkable), "the wall's cells are cut out");
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, 0), out hit, 2f, walkable));
        // The wall's face is at 0.5 m, yet the nearest walkable point is 0.7 to 1.1 m out: the cut
        // is wider than the wall itself.
        Assert.InRange(MathF.Abs(hit.position.Z), 0.7f, 1.1f);
    }

    [Fact]
    public void A_path_goes_around_an_obstacle_and_every_leg_stays_clear_of_it()
    {
        using var host = Town();
        var path = new NavMeshPath();
        var from = new Vector3(-5, 0, -8);
        var to = new Vector3(-5, 0, 8);
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(from, path.corners[0]);
        Assert.Equal(to, path.corners[^1]);
        // Two corners would be a straight line through the wall, so a detour needs at least one
        // more.
        Assert.True(path.corners.Length >= 3);
        // The wall spans x in [-20, 10]: the way round passes its open end.
        Assert.Contains(path.corners, c => c.X > 10f);
        for (var i = 1; i < path.corners.Length; i++)
            for (var t = 0f; t <= 1f; t += 0.01f)
            {
                // Each leg is sampled at every hundredth of its length, about 0.2 m on a 17 m leg,
                // which is too fine to step over the 1.2 m band being tested.
                var p = Vector3.Lerp(path.corners[i - 1], path.corners[i], t);
                Assert.False(p.X < 10.1f && MathF.Abs(p.Z) < 0.6f, $"leg {i} crosses the wall at {p}");
            }
        var length = 0f;
        for (var i = 1; i < path.corners.Length; i++)
            length += Vector3.Distance(path.corners[i - 1], path.corners[i]);
        // Hugging the bare wall end would take 2 × 16.8 m plus its 1 m thickness, about 34.5 m.
        // Clearance adds a little, and the upper bound rejects a wasteful detour.
        Assert.InRange(length, 35f, 42f);
    }

    // Round the wall, straight, to a point beyond reach (partial) and from far above the ground (no path).
    [Theory]
    [InlineData(false, -5f, 0f, -8f, -5f, 0f, 8f)]
    [InlineData(false, -5f, 0f, -8f, 5f, 0f, -8f)]
    [InlineData(true, -5f, 0f, -8f, -5f, 0f, 8f)]
    [InlineData(true, -5f, 30f, -8f, 5f, 0f, -8f)]
    public void The_path_into_a_list_has_the_corners_of_the_path_into_an_array_and_makes_nothing(bool closed, float fx, float fy, float fz, float tx, float ty, float tz)
    {
        using var host = Town(wallClosesTheWay: closed);
        var walkable = 1 << NavMesh.GetAreaFromName("Walkable");
        Vector3 from = new(fx, fy, fz), to = new(tx, ty, tz);
        var path = new NavMeshPath();
        var found = NavMesh.CalculatePath(from, to, walkable, path);

        // The odd point marks the list, so a failed query that touches it shows up, as does a
        // successful one that appends instead of replacing. Room for 64 corners keeps list growth
        // out of the byte count.
        var corners = new List<Vector3>(64) { new(7, 7, 7) };
        var before = corners.ToArray();
        // Twice: the second query, on the grid already built and searched, is the one a walker makes in play.
        NavMesh.CalculatePath(from, to, walkable, corners, out _);
        corners.Clear();
        corners.AddRange(before);
        // The counter covers this thread only, and the list is restored before it is read, so the
        // difference belongs to the query alone.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var listed = NavMesh.CalculatePath(from, to, walkable, corners, out var status);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.Equal(found, listed);
        // On failure the list must still hold the marker point, because a failed query leaves its
        // output as it was.
        Assert.Equal(found ? path.corners : before, corners.ToArray());
        if (found)
            Assert.Equal(path.status, status);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_failed_query_keeps_the_last_corners_and_an_unreachable_target_gives_a_partial_path()
    {
        using var host = Town(wallClosesTheWay: true);
        var walkable = 1 << NavMesh.GetAreaFromName("Walkable");
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, -8), new Vector3(5, 0, -8), walkable, path));
        var kept = path.GetCornersCopy();

        // This target lies far from both surfaces, so the query fails outright. A target on the
        // pavement behind the closed wall is different: it succeeds with a partial path.
        Assert.False(NavMesh.CalculatePath(new Vector3(-5, 0, -8), new Vector3(100, 0, 100), walkable, path));
        Assert.Equal(kept, path.corners);
        Assert.False(NavMesh.CalculatePath(new Vector3(-5, 30, -8), new Vector3(5, 0, -8), walkable, path), "start far above the ground");
        Assert.Equal(kept, path.corners);

        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, -8), new Vector3(-5, 0, 8), walkable, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // The wall is at z = 0 and the start at z = -8, so a negative end means the path stopped
        // on the near side.
        Assert.True(path.corners[^1].Z < 0f);
    }

    [Fact]
    public void An_agent_walks_to_its_destination_at_its_speed_and_stops_short_by_the_stopping_distance()
    {
        using var host = Town();
        var walker = new GameObject("walker");
        walker.Transform.Position = new Vector3(-10, 0, -10);
        var agent = walker.AddComponent<NavMeshAgent>();
        agent.speed = 2f;
        agent.stoppingDistance = 1f;
        Assert.True(agent.SetDestination(new Vector3(-10, 0, -2)));
        Assert.True(agent.hasPath);
        Assert.Equal(8f, agent.remainingDistance, 2);

        host.StepSeconds(1.0);
        Assert.Equal(6f, agent.remainingDistance, 1);
        Assert.Equal(2f, agent.velocity.Length(), 2);
        Assert.True(walker.Transform.Forward.Z > 0.99f);

        // Five seconds at 2 m/s would cover 10 m with only 6 m left, so the agent has to stop by
        // itself: 1 m short of z = -2, at z = -3.
        host.StepSeconds(5.0);
        Assert.Equal(1f, agent.remainingDistance, 2);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.Equal(-3f, walker.Transform.Position.Z, 2);

        Assert.False(agent.SetDestination(new Vector3(300, 0, 300)));
        // A refused destination must not replace the one already held.
        Assert.Equal(new Vector3(-10, 0, -2), agent.destination);
    }
}

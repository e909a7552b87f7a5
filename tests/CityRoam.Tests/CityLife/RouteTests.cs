/*
 * Checks how the route line is built from path corners and how it behaves as its ends move. One
 * test calls the point interpolation directly with made-up corners. The next builds a single strip
 * of walkable ground and compares the line's points before and after a destination that cannot be
 * reached. Another runs the whole city scene and moves a stand-alone object along the route the
 * line found. The small worlds advance by explicit steps, so a change to a transform shows in the
 * line after the steps that follow it.
 */
using System.Numerics;
using CityRoam.world;

namespace CityRoam.Tests.CityLife;

/// <summary>The route line: densified corners, and what a failed path query leaves on screen.</summary>
public class RouteTests
{
    [Theory]
    [InlineData(2, 5, 7)]
    [InlineData(3, 5, 13)]
    [InlineData(2, 0, 2)]
    [InlineData(1, 5, 1)]
    [InlineData(0, 5, 0)]
    public void Each_segment_gains_factor_points_evenly_spaced(int corners, int factor, int expected)
    {
        // The corners zigzag, (0,0,0), (12,0,6), (24,0,0), so three corners give two slanted
        // segments. With a factor of 5 that makes 3 + 2 × 5 = 13 points.
        var path = Enumerable.Range(0, corners).Select(i => new Vector3(i * 12f, 0f, i % 2 * 6f)).ToArray();
        var points = MapLine.InterpolatePath(path, factor);
        Assert.Equal(expected, points.Length);
        // Fewer than two corners make no segment, and with none the index accesses below would
        // throw.
        if (corners < 2)
            return;
        Assert.Equal(path[0], points[0]);
        Assert.Equal(path[^1], points[^1]);
        var step = Vector3.Distance(points[0], points[1]);
        // Covers the first segment, which factor extra points cut into factor + 1 equal steps:
        // about 13.42 / 6 = 2.24 at a factor of 5.
        for (var i = 1; i <= factor + 1; i++)
            Assert.Equal(step, Vector3.Distance(points[i - 1], points[i]), 3);
    }

    private sealed class Vector3EqualityTolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Closeness within a tolerance is not transitive, so no position-based hash could agree
        /// with Equals; one constant keeps equal vectors on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    private static void Ground(string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = centre;
        var s = go.AddComponent<NavMeshSurface>();
        s.Size = size;
    }

    [Fact]
    public void A_failed_query_keeps_the_last_line_and_the_ground_line_draws_the_old_corners()
    {
        using var w = new WorldHost();
        // The strip reaches from -30 to 30 in x and from -4 to 4 in z, so both ends at x = ±25 lie
        // on it, while (400, 0, 400) used later does not.
        Ground("Street", new Vector3(0, 0, 0), new Vector3(60, 0.2f, 8));
        var start = new GameObject("Start").Transform;
        start.Position = new Vector3(-25, 0.1f, 0);
        var end = new GameObject("End").Transform;
        end.Position = new Vector3(25, 0.1f, 0);

        var lineGo = new GameObject("MapLine");
        var lr = lineGo.AddComponent<LineRenderer>();
        lr.Material = new Material(Color.white);
        var line = lineGo.AddComponent<MapLine>();
        line.startPoint = start;
        line.endPoint = end;
        line.position = new Vector3(0, 0.3f, 0);

        var drawGo = new GameObject("PathDraw");
        var draw = drawGo.AddComponent<NavmeshPathDraw>();
        draw.lr = drawGo.AddComponent<LineRenderer>();
        draw.startPoint = start;
        draw.destination = end;
        w.Step(10);

        var drawn = lr.PositionCount;
        Assert.True(drawn >= 7, $"{drawn} points");
        // A segment adds six points, five in between and its end corner, after the one starting
        // point: 7, 13, 19 and so on.
        Assert.Equal(0, (drawn - 1) % 6);
        Assert.Equal(0.3f, lineGo.Transform.Position.Y, 3);
        var before = Enumerable.Range(0, drawn).Select(lr.GetPosition).ToArray();
        var groundBefore = Enumerable.Range(0, draw.lr.PositionCount).Select(draw.lr.GetPosition).ToArray();
        Assert.True(groundBefore.Length >= 2);

        // A moved destination is picked up within the half second between queries.
        end.Position = new Vector3(10, 0.1f, 0);
        // Forty frames of 0.02 s are 0.8 s, long enough to include a query.
        w.Step(40);
        Assert.Equal(new Vector3(10, 0, 0), lr.GetPosition(lr.PositionCount - 1) with { Y = 0 }, new Vector3EqualityTolerance(1.5f));
        // The snapshots are taken again because the failed query must keep the latest good line,
        // not the first one.
        before = Enumerable.Range(0, lr.PositionCount).Select(lr.GetPosition).ToArray();
        groundBefore = Enumerable.Range(0, draw.lr.PositionCount).Select(draw.lr.GetPosition).ToArray();

        // Off every walkable area: the query fails.
        end.Position = new Vector3(400, 0, 400);
        w.Step(40);
        Assert.Equal(before, Enumerable.Range(0, lr.PositionCount).Select(lr.GetPosition).ToArray());
        Assert.Equal(groundBefore, Enumerable.Range(0, draw.lr.PositionCount).Select(draw.lr.GetPosition).ToArray());

        draw.Stop();
        Assert.Equal(0, draw.lr.PositionCount);
        w.Step(10);
        Assert.Equal(0, draw.lr.PositionCount);
    }

    [Fact]
    public void The_route_line_starts_at_a_car_doing_100_kmh_on_every_step_and_finds_a_new_route_when_the_car_leaves_it()
    {
        using var host = CityScene.Start();
        var gc = CityRoam.core.GameController.instance!;
        var line = MapLine.Instance!;
        var lr = line.lineRenderer!;
        var car = new GameObject("Car").Transform;
        // The car is a bare object without physics, so it is exactly where the test puts it.
        car.Position = gc.CharPlayer!.Transform.Position;
        line.startPoint = car;
        gc.RouteTarget = gc.DriveDestinations[2];
        host.Step(3);
        var route = line.navMeshPath!.GetCornersCopy();
        Assert.True(route.Length >= 3, $"{route.Length} corners");
        var queries = line.queries;

        // Along the route at 100 km/h, one physics step a frame.
        var perStep = 100f / 3.6f * host.Dt;
        var worst = 0f;
        var steps = 0;
        var at = route[0];
        for (var k = 1; k < route.Length && steps < 250; k++)
        {
            // Stopping within one step of a corner avoids overshooting it; the next leg then heads
            // from there to the following corner. Both loops share the limit of 250 steps.
            while (Vector3.Distance(at, route[k]) > perStep && steps < 250)
            {
                at += Vector3.Normalize(route[k] - at) * perStep;
                car.Position = at;
                host.Step();
                steps++;
                var first = lr.GetPosition(0);
                // Height is left out, so the gap is measured on the ground plane.
                worst = MathF.Max(worst, new Vector2(first.X - at.X, first.Z - at.Z).Length());
            }
        }
        // A very short route would make the distance check below mean little.
        Assert.True(steps > 100, $"{steps} steps");
        Assert.True(worst < 0.75f, $"the line started {worst:0.0} m from the car");
        // Following the route may cost one query per refresh period plus one. If 250 steps took 5
        // s and the refresh were 0.5 s, the limit would be 11.
        Assert.InRange(line.queries - queries, 0, 1 + (int)(steps * host.Dt / line.refreshSeconds));

        // Back where the route began, far from the part of it the car was on: a new route from there.
        car.Position = route[0];
        host.StepSeconds(line.minInterval + 0.1);
        var start = lr.GetPosition(0);
        Assert.True(new Vector2(start.X - route[0].X, start.Z - route[0].Z).Length() < 2f, $"line starts at {start}");
    }

    [Fact]
    public void An_arrow_sign_flips_to_its_second_texture_first_and_one_texture_stays()
    {
        using var w = new WorldHost();
        Texture2D Tex(string n) => new(2, 2) { Name = n };
        var a = new GameObject("Arrow").AddComponent<Arrow>();
        a.mat = new Material(Color.white);
        a.ArrowTextures.AddRange([Tex("a"), Tex("b"), Tex("c")]);
        var single = new GameObject("Single").AddComponent<Arrow>();
        single.mat = new Material(Color.white);
        var only = Tex("only");
        single.ArrowTextures.Add(only);
        // The first change has happened by 0.6 s and shows b, not the a that heads the list, on
        // both the main and the emission map.
        w.Seconds(0.6);
        Assert.Equal("b", a.mat.MainTexture!.Name);
        Assert.Equal("b", a.mat.EmissionMap!.Name);
        Assert.Same(only, single.mat.MainTexture);
        w.Seconds(2.0);
        Assert.Equal("a", a.mat.MainTexture!.Name);
        Assert.Same(only, single.mat.MainTexture);
    }
}

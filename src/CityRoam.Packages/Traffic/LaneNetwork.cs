using System.Numerics;

namespace CityRoam.Packages.Traffic;

/// <summary>
/// One drivable lane: a polyline with cumulative lengths and the lanes a car may take at its end.
/// Connector lanes are the short curves through a junction.
/// </summary>
public sealed class Lane
{
    private readonly Vector3[] _points;
    private readonly float[] _cumulative;
    // These lists are sized up front: the first car on a lane or at a junction would otherwise allocate in the
    // middle of a drive, and a drive keeps reaching lanes no car has used yet.
    internal readonly List<TrafficCar> Cars = new(4);

    internal Lane(int id, Vector3[] points, float speedLimit, bool isConnector, int road)
    {
        Id = id;
        _points = points;
        _cumulative = new float[points.Length];
        for (var i = 1; i < points.Length; i++)
            _cumulative[i] = _cumulative[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        SpeedLimit = speedLimit;
        IsConnector = isConnector;
        Road = road;
    }

    public int Id { get; }

    public float Length => _cumulative[^1];

    /// <summary>Metres per second.</summary>
    public float SpeedLimit { get; }

    public bool IsConnector { get; }

    /// <summary>Index of the road this lane belongs to; -1 for junction connectors.</summary>
    public int Road { get; }

    public List<Lane> Next { get; } = new();

    /// <summary>For a junction lane: the lane it comes from.</summary>
    public Lane? From { get; internal set; }

    /// <summary>For a junction lane: the other junction lanes whose paths cross or merge with this one.</summary>
    public List<Lane> Conflicts { get; } = new();

    /// <summary>Cars allowed into this junction lane that have not reached it yet.</summary>
    internal readonly List<TrafficCar> Granted = new(4);

    /// <summary>Cars held before this junction lane, with the time they began to wait.</summary>
    internal readonly List<(TrafficCar Car, double Since)> Waiting = new(4);

    public IReadOnlyList<Vector3> Points => _points;

    public Vector3 Start => _points[0];

    public Vector3 End => _points[^1];

    /// <summary>Cars now on this lane, in no particular order.</summary>
    public IReadOnlyList<TrafficCar> Occupants => Cars;

    public Vector3 PointAt(float distance)
    {
        var i = Segment(distance);
        var len = _cumulative[i + 1] - _cumulative[i];
        var t = len > 1e-6f ? (distance - _cumulative[i]) / len : 0f;
        return Vector3.Lerp(_points[i], _points[i + 1], Math.Clamp(t, 0f, 1f));
    }

    public Vector3 DirectionAt(float distance)
    {
        var i = Segment(distance);
        var d = _points[i + 1] - _points[i];
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>Distance along the lane of the point nearest to p, and how far p is from it.</summary>
    public float Project(Vector3 p, out float offset)
    {
        var best = float.MaxValue;
        var along = 0f;
        for (var i = 0; i + 1 < _points.Length; i++)
        {
            var a = _points[i];
            var ab = _points[i + 1] - a;
            var l2 = ab.LengthSquared();
            var t = l2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f) : 0f;
            var d = Vector3.DistanceSquared(p, a + ab * t);
            if (d < best)
            {
                best = d;
                along = _cumulative[i] + t * MathF.Sqrt(l2);
            }
        }
        offset = MathF.Sqrt(best);
        return along;
    }

    private int Segment(float distance)
    {
        if (distance <= 0f)
            return 0;
        var n = _points.Length - 1;
        if (distance >= _cumulative[n])
            return n - 1;
        var lo = 0;
        var hi = n;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (_cumulative[mid] <= distance)
                lo = mid;
            else
                hi = mid;
        }
        return lo;
    }

    public override string ToString() => $"lane {Id} ({(IsConnector ? "junction" : "road " + Road)}, {Length:0.#} m)";
}

/// <summary>
/// Lanes built from the city's road centre lines. Traffic keeps to the right; roads that share an end point
/// (within <see cref="JoinTolerance"/>) meet in a junction whose lanes are joined by short curves, and a dead end
/// turns traffic round. Call <see cref="Build"/> after the last road (the spawner does it when needed).
/// </summary>
public sealed class LaneNetwork
{
    private readonly List<(Vector3 A, Vector3 B, int Lanes, float Speed)> _roads = new();
    private readonly List<Lane> _lanes = new();
    private readonly List<Lane> _roadLanes = new();
    private float _totalRoadLength;
    private bool _built;

    public float LaneWidth { get; set; } = 3.5f;

    /// <summary>Metres per second on straight lanes.</summary>
    public float SpeedLimit { get; set; } = 13.9f;

    /// <summary>Metres per second through junctions and turns.</summary>
    public float JunctionSpeed { get; set; } = 7f;

    public float JoinTolerance { get; set; } = 1f;

    public IReadOnlyList<Lane> Lanes
    {
        get
        {
            EnsureBuilt();
            return _lanes;
        }
    }

    public int RoadCount => _roads.Count;

    public IReadOnlyList<(Vector3 A, Vector3 B, int Lanes, float Speed)> Roads => _roads;

    /// <summary>Adds a two-way road from a to b with this many lanes in each direction (at least one).</summary>
    public LaneNetwork AddRoad(Vector3 a, Vector3 b, int lanesEachWay = 1, float speedLimit = 0f)
    {
        if (Vector3.Distance(a, b) < 0.5f)
        {
            Log.Warning($"LaneNetwork: road from {a} to {b} is too short; skipped");
            return this;
        }
        _roads.Add((a, b, Math.Clamp(lanesEachWay, 1, 8), speedLimit));
        _built = false;
        return this;
    }

    /// <summary>Adds a closed loop of two-way roads through the given corners.</summary>
    public LaneNetwork AddLoop(IReadOnlyList<Vector3> corners, int lanesEachWay = 1)
    {
        for (var i = 0; i < corners.Count; i++)
            AddRoad(corners[i], corners[(i + 1) % corners.Count], lanesEachWay);
        return this;
    }

    public void EnsureBuilt()
    {
        if (!_built)
            Build();
    }

    public void Build()
    {
        // Cars already driving here are put back on the nearest new lane once the lanes are rebuilt.
        var driving = new List<TrafficCar>();
        foreach (var lane in _lanes)
            driving.AddRange(lane.Cars);
        foreach (var car in driving)
            car.DetachFromNetwork();
        BuildLanes();
        foreach (var car in driving)
            if (!car.IsDestroyed)
                car.Snap(this);
    }

    private void BuildLanes()
    {
        _lanes.Clear();
        _roadLanes.Clear();
        _totalRoadLength = 0f;
        _built = true;
        var nodes = new List<Vector3>();
        var roadNodes = new (int A, int B)[_roads.Count];
        for (var r = 0; r < _roads.Count; r++)
            roadNodes[r] = (NodeOf(nodes, _roads[r].A), NodeOf(nodes, _roads[r].B));

        // Each junction keeps clear a radius as wide as its widest road, so connector curves fit inside it.
        var setback = new float[nodes.Count];
        for (var r = 0; r < _roads.Count; r++)
        {
            var half = _roads[r].Lanes * LaneWidth;
            setback[roadNodes[r].A] = Math.Max(setback[roadNodes[r].A], half);
            setback[roadNodes[r].B] = Math.Max(setback[roadNodes[r].B], half);
        }

        // Lanes arriving at and leaving each node.
        var arriving = new List<(Lane Lane, int Road, int Index)>[nodes.Count];
        var leaving = new List<(Lane Lane, int Road, int Index)>[nodes.Count];
        for (var n = 0; n < nodes.Count; n++)
        {
            arriving[n] = new();
            leaving[n] = new();
        }

        for (var r = 0; r < _roads.Count; r++)
        {
            var (a, b, count, speed) = _roads[r];
            var limit = speed > 0f ? speed : SpeedLimit;
            for (var dir = 0; dir < 2; dir++)
            {
                var from = dir == 0 ? a : b;
                var to = dir == 0 ? b : a;
                var fromNode = dir == 0 ? roadNodes[r].A : roadNodes[r].B;
                var toNode = dir == 0 ? roadNodes[r].B : roadNodes[r].A;
                var d = Vector3.Normalize(to - from);
                var right = RightOf(d);
                var length = Vector3.Distance(from, to);
                var s0 = Math.Min(setback[fromNode], length * 0.45f);
                var s1 = Math.Min(setback[toNode], length * 0.45f);
                for (var i = 0; i < count; i++)
                {
                    var offset = right * ((i + 0.5f) * LaneWidth);
                    var lane = new Lane(_lanes.Count, [from + d * s0 + offset, to - d * s1 + offset], limit, false, r);
                    _lanes.Add(lane);
                    _roadLanes.Add(lane);
                    _totalRoadLength += lane.Length;
                    leaving[fromNode].Add((lane, r, i));
                    arriving[toNode].Add((lane, r, i));
                }
            }
        }

        for (var n = 0; n < nodes.Count; n++)
        {
            var firstConnector = _lanes.Count;
            foreach (var (inLane, inRoad, inIndex) in arriving[n])
            {
                var turned = false;
                foreach (var (outLane, outRoad, outIndex) in leaving[n])
                {
                    if (outRoad == inRoad)
                        continue;
                    if (!Joins(inIndex, _roads[inRoad].Lanes, outIndex, _roads[outRoad].Lanes))
                        continue;
                    Connect(inLane, outLane);
                    turned = true;
                }
                if (turned)
                    continue;
                // A dead end: turn round into the matching lane of the same road.
                foreach (var (outLane, outRoad, outIndex) in leaving[n])
                    if (outRoad == inRoad && outIndex == inIndex)
                        Connect(inLane, outLane);
            }
            FindConflicts(firstConnector, _lanes.Count);
        }
    }

    /// <summary>
    /// Lane i carries on in lane i. Where a road narrows, the outer lanes squeeze into its last lane; where it widens,
    /// the last lane may spread over the new ones, so traffic from a narrow road fills every lane of a wide one.
    /// </summary>
    private static bool Joins(int inIndex, int inCount, int outIndex, int outCount)
    {
        if (inIndex == outIndex)
            return true;
        if (inIndex >= outCount)
            return outIndex == outCount - 1;
        return inIndex == inCount - 1 && outIndex > inIndex;
    }

    /// <summary>Junction lanes from different lanes conflict when they lead into the same lane or their paths cross.</summary>
    private void FindConflicts(int first, int end)
    {
        for (var i = first; i < end; i++)
            for (var j = i + 1; j < end; j++)
            {
                var a = _lanes[i];
                var b = _lanes[j];
                if (ReferenceEquals(a.From, b.From))
                    continue;
                if (!ReferenceEquals(a.Next[0], b.Next[0]) && !PathsCross(a, b))
                    continue;
                a.Conflicts.Add(b);
                b.Conflicts.Add(a);
            }
    }

    private bool PathsCross(Lane a, Lane b)
    {
        var pa = a.Points;
        var pb = b.Points;
        var clearance = LaneWidth * 0.6f;
        for (var i = 0; i + 1 < pa.Count; i++)
            for (var j = 0; j + 1 < pb.Count; j++)
                if (SegmentsWithin(pa[i], pa[i + 1], pb[j], pb[j + 1], clearance))
                    return true;
        return false;
    }

    /// <summary>Whether two ground segments come closer than the clearance (cars are wider than their centre lines).</summary>
    private static bool SegmentsWithin(Vector3 p1, Vector3 p2, Vector3 q1, Vector3 q2, float clearance)
    {
        static Vector2 G(Vector3 v) => new(v.X, v.Z);
        var a = G(p1);
        var b = G(p2);
        var c = G(q1);
        var d = G(q2);
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        var r = b - a;
        var s = d - c;
        var denom = Cross(r, s);
        if (MathF.Abs(denom) > 1e-9f)
        {
            var t = Cross(c - a, s) / denom;
            var u = Cross(c - a, r) / denom;
            if (t is >= 0f and <= 1f && u is >= 0f and <= 1f)
                return true;
        }
        var c2 = clearance * clearance;
        return PointSegment(a, c, d) < c2 || PointSegment(b, c, d) < c2 || PointSegment(c, a, b) < c2 || PointSegment(d, a, b) < c2;
    }

    private static float PointSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var l2 = ab.LengthSquared();
        var t = l2 > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    private void Connect(Lane from, Lane to)
    {
        var p0 = from.End;
        var p2 = to.Start;
        var d0 = from.DirectionAt(from.Length);
        var d2 = to.DirectionAt(0f);
        Vector3 control;
        if (!IntersectXZ(p0, d0, p2, d2, out control) || Vector3.Dot(control - p0, d0) < 0f || Vector3.Dot(p2 - control, d2) < 0f)
        {
            // Straight on, or a U-turn: bulge the curve forward by a lane width.
            control = (p0 + p2) * 0.5f + d0 * (Vector3.Distance(p0, p2) * 0.5f + LaneWidth * 0.5f) * (Vector3.Dot(d0, d2) < 0f ? 1f : 0f);
        }
        const int steps = 8;
        var points = new Vector3[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            var u = 1f - t;
            points[i] = u * u * p0 + 2f * u * t * control + t * t * p2;
        }
        var straight = Vector3.Dot(d0, d2) > 0.95f;
        var limit = straight ? Math.Min(from.SpeedLimit, to.SpeedLimit) : Math.Min(JunctionSpeed, Math.Min(from.SpeedLimit, to.SpeedLimit));
        var lane = new Lane(_lanes.Count, points, limit, true, -1) { From = from };
        lane.Next.Add(to);
        _lanes.Add(lane);
        from.Next.Add(lane);
    }

    /// <summary>A point on a road lane picked uniformly by length, from a random source.</summary>
    public bool RandomRoadPoint(Random random, out Lane lane, out float distance)
    {
        EnsureBuilt();
        lane = null!;
        distance = 0f;
        if (_roadLanes.Count == 0 || _totalRoadLength <= 0f)
            return false;
        var pick = (float)random.NextDouble() * _totalRoadLength;
        foreach (var l in _roadLanes)
        {
            if (pick <= l.Length)
            {
                lane = l;
                distance = pick;
                return true;
            }
            pick -= l.Length;
        }
        lane = _roadLanes[^1];
        distance = lane.Length * 0.5f;
        return true;
    }

    /// <summary>The lane point nearest to p whose direction agrees with the given heading (any heading when zero).</summary>
    public bool Nearest(Vector3 p, Vector3 heading, out Lane lane, out float distance)
    {
        EnsureBuilt();
        lane = null!;
        distance = 0f;
        var best = float.MaxValue;
        var hasHeading = heading.LengthSquared() > 1e-6f;
        foreach (var l in _lanes)
        {
            var along = l.Project(p, out var off);
            if (hasHeading && Vector3.Dot(l.DirectionAt(along), heading) < 0f)
                off += LaneWidth * 4f;
            if (off < best)
            {
                best = off;
                lane = l;
                distance = along;
            }
        }
        return best < float.MaxValue;
    }

    /// <summary>The right-hand side of a heading on the ground (the world is left-handed, Y up).</summary>
    public static Vector3 RightOf(Vector3 forward)
    {
        var r = Vector3.Cross(Vector3.UnitY, forward);
        return r.LengthSquared() > 1e-12f ? Vector3.Normalize(r) : Vector3.UnitX;
    }

    private int NodeOf(List<Vector3> nodes, Vector3 p)
    {
        for (var i = 0; i < nodes.Count; i++)
            if (Vector3.Distance(nodes[i], p) <= JoinTolerance)
                return i;
        nodes.Add(p);
        return nodes.Count - 1;
    }

    private static bool IntersectXZ(Vector3 p, Vector3 d, Vector3 q, Vector3 e, out Vector3 hit)
    {
        hit = default;
        var denom = d.X * e.Z - d.Z * e.X;
        if (MathF.Abs(denom) < 1e-4f)
            return false;
        var w = q - p;
        var t = (w.X * e.Z - w.Z * e.X) / denom;
        hit = p + d * t;
        hit.Y = (p.Y + q.Y) * 0.5f;
        return true;
    }
}

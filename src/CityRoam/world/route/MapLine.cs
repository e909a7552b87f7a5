using System.Numerics;

namespace CityRoam.world.route;

/// <summary>Draws the route between two objects along the walkable and drivable ground, smoothed, with a scrolling texture.</summary>
public sealed class MapLine : Component
{
    public static MapLine? Instance { get => Engine.Single<MapLine>(); set => Engine.SetSingle(value); }

    public LineRenderer? lineRenderer;
    public Transform? startPoint;
    public Transform? endPoint;
    public Vector3 position;
    public float textureSpeed = 0.5f;
    public int interpolationFactor = 5;
    public NavMeshPath? navMeshPath;
    public float textureOffset;

    /// <summary>
    /// A route across the city costs milliseconds to find, too much for every physics step, while the route itself
    /// changes only when the destination moves or the player leaves it. So the route is kept, and every step the
    /// line is cut to start where the player is on it; a new route is asked for once the destination has moved
    /// <see cref="moveThreshold"/>, the player is <see cref="offRouteDistance"/> off the route, or every
    /// <see cref="refreshSeconds"/>, never twice within <see cref="minInterval"/>.
    /// </summary>
    public float moveThreshold = 1f;
    public float offRouteDistance = 9f;
    public float minInterval = 0.25f;
    public float refreshSeconds = 2f;

    /// <summary>Full route queries asked for since the line started; for benchmarks and checks.</summary>
    public int queries;

    private readonly List<Vector3> _route = new();
    private readonly List<Vector3> _cut = new();
    private readonly List<Vector3> _points = new();
    private Vector3 _lastEnd = new(float.NaN);
    private float _sinceQuery = float.PositiveInfinity;
    private int _segment;
    private bool _failed;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        lineRenderer ??= GetComponent<LineRenderer>();
    }

    protected override void Start() => navMeshPath ??= new NavMeshPath();

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void FixedUpdate()
    {
        if (startPoint != null && endPoint != null)
            UpdatePath();
        else if (lineRenderer != null && lineRenderer.PositionCount > 0 && endPoint == null)
        {
            lineRenderer.PositionCount = 0;
            _points.Clear();
            _lastEnd = new Vector3(float.NaN);
        }
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, position.Y, p.Z);
    }

    public void UpdatePath()
    {
        if (startPoint == null || endPoint == null)
            return;
        navMeshPath ??= new NavMeshPath();
        _sinceQuery += Time.FixedDeltaTime;
        var start = startPoint.Position;
        var end = endPoint.Position;
        var endMoved = !(Vector3.Distance(end, _lastEnd) < moveThreshold);
        // A new destination (a mission starting, its target set) is routed at once; a destination on the move waits.
        var newEnd = !(Vector3.Distance(end, _lastEnd) < offRouteDistance);
        // A route that could not be found is asked for again only when the destination moves or on the refresh.
        var offRoute = !_failed && !(_route.Count >= 2 && FindOnRoute(start, out _));
        if (newEnd || _sinceQuery >= refreshSeconds || (_sinceQuery >= minInterval && (endMoved || offRoute)))
        {
            _sinceQuery = 0f;
            _lastEnd = end;
            queries++;
            _failed = !NavMesh.CalculatePath(start, end, NavMesh.AllAreas, navMeshPath);
            if (_failed)
                return;
            _route.Clear();
            _route.AddRange(navMeshPath.corners);
            _segment = 0;
        }
        // After a failed query the line stays as it was until a route is found again.
        if (_failed || lineRenderer == null)
            return;
        if (!CutAtPlayer(start))
            return;
        lineRenderer.PositionCount = _points.Count;
        for (var i = 0; i < _points.Count; i++)
            lineRenderer.SetPosition(i, _points[i]);
        textureOffset += textureSpeed * Time.DeltaTime;
        if (lineRenderer.Material != null)
            lineRenderer.Material.MainTextureOffset = new Vector2(textureOffset, 0f);
    }

    // The route from the point of it nearest the player: that point, then the corners still ahead. The path object
    // holds the same corners, so the turn signs drop the turns already taken.
    private bool CutAtPlayer(Vector3 start)
    {
        if (_route.Count < 2)
        {
            if (_route.Count == 0)
                return false;
            _cut.Clear();
            _cut.Add(_route[0]);
        }
        else
        {
            FindOnRoute(start, out var at);
            _cut.Clear();
            _cut.Add(at);
            for (var i = _segment + 1; i < _route.Count; i++)
                _cut.Add(_route[i]);
        }
        var corners = navMeshPath!.corners;
        if (corners.Length != _cut.Count)
            navMeshPath.corners = corners = new Vector3[_cut.Count];
        _cut.CopyTo(corners);
        InterpolatePath(_cut, interpolationFactor, _points);
        return true;
    }

    /// <summary>
    /// The point of the route nearest the player, searched from the segment the player was on a few segments on
    /// (a route that doubles back must not pull the line ahead); false when it is farther than the off-route
    /// distance. Moves the current segment on as the player passes corners.
    /// </summary>
    private bool FindOnRoute(Vector3 p, out Vector3 nearest)
    {
        nearest = _route[Math.Min(_segment, _route.Count - 1)];
        var best = float.PositiveInfinity;
        var bestSegment = _segment;
        var last = Math.Min(_route.Count - 2, _segment + 3);
        for (var i = _segment; i <= last; i++)
        {
            var q = Closest(_route[i], _route[i + 1], p);
            var d = new Vector2(q.X - p.X, q.Z - p.Z).LengthSquared();
            if (d < best)
            {
                best = d;
                bestSegment = i;
                nearest = q;
            }
        }
        _segment = bestSegment;
        return best <= offRouteDistance * offRouteDistance;
    }

    // Nearest point of segment a-b to p over the ground, its height taken along the segment.
    private static Vector3 Closest(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var len2 = ab.LengthSquared();
        var t = len2 < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(new Vector2(p.X - a.X, p.Z - a.Z), ab) / len2, 0f, 1f);
        return a + (b - a) * t;
    }

    public static Vector3[] InterpolatePath(Vector3[] path, int factor)
    {
        var list = new List<Vector3>();
        InterpolatePath(path, factor, list);
        return list.ToArray();
    }

    /// <summary>Each pair of neighbouring corners gains <paramref name="factor"/> evenly spaced points between them.</summary>
    public static void InterpolatePath(IReadOnlyList<Vector3> path, int factor, List<Vector3> into)
    {
        into.Clear();
        if (path.Count < 2)
        {
            for (var i = 0; i < path.Count; i++)
                into.Add(path[i]);
            return;
        }
        factor = Math.Max(0, factor);
        for (var i = 0; i < path.Count - 1; i++)
        {
            var a = path[i];
            var b = path[i + 1];
            into.Add(a);
            for (var j = 1; j <= factor; j++)
                into.Add(a + (b - a) * j / (factor + 1));
        }
        into.Add(path[^1]);
    }
}

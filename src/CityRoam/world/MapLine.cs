using System.Numerics;
using CityRoam.Platform;

namespace CityRoam.world;

/// <summary>Draws the route between two objects along the walkable and drivable ground, smoothed, with a scrolling texture.</summary>
public sealed class MapLine : Component
{
    public static MapLine? Instance;

    public LineRenderer? lineRenderer;
    public Transform? startPoint;
    public Transform? endPoint;
    public Vector3 position;
    public float textureSpeed = 0.5f;
    public int interpolationFactor = 5;
    public NavMeshPath? navMeshPath;
    public float textureOffset;

    /// <summary>A new path is asked for once an end has moved this far (at most every <see cref="minInterval"/>), else every <see cref="refreshSeconds"/>.</summary>
    public float moveThreshold = 1f;
    public float minInterval = 0.5f;
    public float refreshSeconds = 2f;

    private readonly List<Vector3> _points = new();
    private Vector3 _lastStart = new(float.NaN);
    private Vector3 _lastEnd = new(float.NaN);
    private float _sinceQuery = float.PositiveInfinity;

    protected override void Awake()
    {
        // One left over from a scene that was never unloaded (another engine) does not count.
        if (Instance != null && Instance != this && Instance && Instance.GameObject.Engine == GameObject.Engine)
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
        // A path across the city takes milliseconds; asking every physics step would stall the game, and the line
        // looks the same until the player or the destination has moved.
        _sinceQuery += Time.FixedDeltaTime;
        var start = startPoint.Position;
        var end = endPoint.Position;
        var moved = !(Vector3.Distance(start, _lastStart) < moveThreshold && Vector3.Distance(end, _lastEnd) < moveThreshold);
        if ((moved && _sinceQuery >= minInterval) || _sinceQuery >= refreshSeconds)
        {
            _sinceQuery = 0f;
            _lastStart = start;
            _lastEnd = end;
            if (!NavMesh.CalculatePath(start, end, NavMesh.AllAreas, navMeshPath))
                return;
            InterpolatePath(navMeshPath.corners, interpolationFactor, _points);
        }
        if (lineRenderer == null || _points.Count == 0)
            return;
        lineRenderer.PositionCount = _points.Count;
        for (var i = 0; i < _points.Count; i++)
            lineRenderer.SetPosition(i, _points[i]);
        textureOffset += textureSpeed * Time.DeltaTime;
        if (lineRenderer.Material != null)
            lineRenderer.Material.MainTextureOffset = new Vector2(textureOffset, 0f);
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

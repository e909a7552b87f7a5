using System.Numerics;

namespace CityRoam.Platform.Navigation;

public enum NavMeshPathStatus
{
    PathComplete,
    /// <summary>The target cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial,
    PathInvalid,
}

public struct NavMeshHit
{
    public Vector3 position;
    public bool hit;
    public float distance;
    /// <summary>Bit of the area the point lies on.</summary>
    public int mask;
}

/// <summary>A path's corner points. A failed query leaves the corners of the last good one in place.</summary>
public sealed class NavMeshPath
{
    public Vector3[] corners = [];

    public NavMeshPathStatus status = NavMeshPathStatus.PathInvalid;

    public void ClearCorners()
    {
        corners = [];
        status = NavMeshPathStatus.PathInvalid;
    }

    public Vector3[] GetCornersCopy() => (Vector3[])corners.Clone();
}

/// <summary>
/// Walkable ground declared by the scene (<see cref="NavMeshSurface"/> boxes, with <see cref="NavMeshObstacle"/>
/// boxes cut out), kept as a grid of cells on the current engine. Queries rebuild it when a surface or obstacle
/// was added, removed or moved.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    private static readonly string?[] AreaNames = CreateAreas();

    private static string?[] CreateAreas()
    {
        var a = new string?[32];
        a[0] = "Walkable";
        a[1] = "Not Walkable";
        a[2] = "Jump";
        return a;
    }

    /// <summary>Index of a named area, or -1.</summary>
    public static int GetAreaFromName(string areaName)
    {
        lock (AreaNames)
            for (var i = 0; i < 32; i++)
                if (AreaNames[i] == areaName)
                    return i;
        return -1;
    }

    /// <summary>Names an area index (3..31 are free for the game).</summary>
    public static void SetAreaName(int index, string name)
    {
        if (index is < 0 or > 31)
            throw new ArgumentOutOfRangeException(nameof(index), "Areas run from 0 to 31.");
        lock (AreaNames)
            AreaNames[index] = name;
    }

    /// <summary>The index for this name, giving it a free index when it is new; -1 when all 32 are taken.</summary>
    internal static int AreaFor(string name)
    {
        lock (AreaNames)
        {
            for (var i = 0; i < 32; i++)
                if (AreaNames[i] == name)
                    return i;
            for (var i = 3; i < 32; i++)
                if (AreaNames[i] is null)
                {
                    AreaNames[i] = name;
                    return i;
                }
        }
        Log.Error($"NavMesh: no free area index for \"{name}\"");
        return -1;
    }

    /// <summary>Side of a grid cell in metres (smallest; large maps use coarser cells to stay within memory).</summary>
    public static float CellSize
    {
        get => Grid.PreferredCellSize;
        set { Grid.PreferredCellSize = Math.Clamp(value, 0.1f, 5f); Grid.MarkDirty(); }
    }

    /// <summary>Obstacles are widened by this much so an agent's centre keeps clear of them.</summary>
    public static float AgentRadius
    {
        get => Grid.AgentRadius;
        set { Grid.AgentRadius = Math.Max(0f, value); Grid.MarkDirty(); }
    }

    private static NavGrid Grid => NavGrid.Of(Engine.Current);

    /// <summary>The nearest walkable point in the mask's areas within maxDistance of source.</summary>
    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask) =>
        Grid.Sample(source, maxDistance, areaMask, out hit);

    /// <summary>
    /// Finds a path between two points near walkable ground. False (and the path left as it was) when either end is
    /// off the walkable areas; true with <see cref="NavMeshPathStatus.PathPartial"/> when the target cannot be reached.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path) =>
        Grid.CalculatePath(sourcePosition, targetPosition, areaMask, path);

    /// <summary>The path's corners into the caller's list (cleared first), with no array made; see <see cref="NavGrid.CalculatePath(Vector3, Vector3, int, List{Vector3}, out NavMeshPathStatus)"/>.</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, List<Vector3> corners, out NavMeshPathStatus status) =>
        Grid.CalculatePath(sourcePosition, targetPosition, areaMask, corners, out status);

    /// <summary>Forces a rebuild at the next query (after changing surfaces in ways the grid cannot see).</summary>
    public static void MarkDirty() => Grid.MarkDirty();
}

/// <summary>A box of walkable ground: its top face is where agents walk.</summary>
public sealed class NavMeshSurface : Component
{
    [SerializeField] private string _area = "Walkable";
    [SerializeField] private Vector3 _size = new(10f, 0.2f, 10f);
    [SerializeField] private Vector3 _center;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; NavGrid.TryOf(GameObject.Engine)?.MarkDirty(); }
    }

    public Vector3 Center
    {
        get => _center;
        set { _center = value; NavGrid.TryOf(GameObject.Engine)?.MarkDirty(); }
    }

    /// <summary>Area name such as "Walkable"; a new name gets the next free index.</summary>
    public string Area
    {
        get => _area;
        set { _area = value; AreaIndex = NavMesh.AreaFor(value); NavGrid.TryOf(GameObject.Engine)?.MarkDirty(); }
    }

    public int AreaIndex { get; private set; }

    internal uint SeenVersion;

    protected internal override void Awake() => AreaIndex = NavMesh.AreaFor(_area);

    protected internal override void OnEnable() => NavGrid.Of(GameObject.Engine).Add(this);

    protected internal override void OnDisable() => NavGrid.TryOf(GameObject.Engine)?.Remove(this);
}

/// <summary>A box cut out of the walkable ground (buildings, parked cars).</summary>
public sealed class NavMeshObstacle : Component
{
    [SerializeField] private Vector3 _size = Vector3.One;
    [SerializeField] private Vector3 _center;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; NavGrid.TryOf(GameObject.Engine)?.MarkDirty(); }
    }

    public Vector3 Center
    {
        get => _center;
        set { _center = value; NavGrid.TryOf(GameObject.Engine)?.MarkDirty(); }
    }

    internal uint SeenVersion;

    protected internal override void OnEnable() => NavGrid.Of(GameObject.Engine).Add(this);

    protected internal override void OnDisable() => NavGrid.TryOf(GameObject.Engine)?.Remove(this);
}

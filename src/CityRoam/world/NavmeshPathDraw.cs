/*
 * Keeps a line on the navigation route between two transforms. Start settles the renderer and
 * material and draws once; after that Update adds up time and calls Draw whenever the interval is
 * reached. Draw projects both ends downwards, asks the NavMesh for a path and copies its corners
 * into the line. Stop empties the line and holds Update off until something calls Draw again,
 * which clears the flag.
 */
using System.Numerics;
using CityRoam.Platform;

namespace CityRoam.world;

/// <summary>Draws the route from a start object to a destination on the ground, recomputed every tenth of a second.</summary>
public sealed class NavmeshPathDraw : Component
{
    public LineRenderer? lineRenderer;
    public LineRenderer? lr;
    public Transform? startPoint;
    public Transform? destination;
    public int groundLayers = Physics.AllLayers;
    public bool recalculatePath = true;
    public float recalculationTime = 0.1f;
    public NavMeshPath? path;
    public float time;
    public bool stopped;
    public float textureSpeed = 0.5f;
    public float textureOffset;

    /// <summary>One engine's material for lines the scene gave none.</summary>
    public sealed class Defaults
    {
        public Material? PathMaterial;
    }

    /// <summary>The material a line gets when the scene gave it none.</summary>
    public static Material? DefaultPathMaterial { get => Engine.Service<Defaults>().PathMaterial; set => Engine.Service<Defaults>().PathMaterial = value; }

    protected override void Start()
    {
        lr ??= GetComponent<LineRenderer>();
        if (lr != null)
        {
            lr.UseWorldSpace = true;
            if (lr.Material == null)
            {
                if (DefaultPathMaterial == null)
                    Log.Warning("NavmeshPathDraw: no material \"material/path_mat\"; the line uses a plain one");
                lr.Material = DefaultPathMaterial ?? new Material(new Color(0.2f, 0.8f, 1f), "material/path_mat") { Unlit = true };
            }
        }
        // lr receives the points and lineRenderer the scrolling texture; when the scene assigns
        // neither, both are the renderer found on this object.
        lineRenderer ??= lr;
        path ??= new NavMeshPath();
        Draw();
    }

    public void Draw()
    {
        if (destination == null)
            return;
        stopped = false;
        path ??= new NavMeshPath();
        var end = Drop(destination.Position);
        // Without a start point the route is requested from the destination to itself.
        var start = startPoint != null ? Drop(startPoint.Position) : end;
        NavMesh.CalculatePath(start, end, NavMesh.AllAreas, path);
        textureOffset += textureSpeed * Time.DeltaTime;
        if (lineRenderer?.Material != null)
            lineRenderer.Material.MainTextureOffset = new Vector2(textureOffset, 0f);
        if (lr == null)
            return;
        var corners = path.corners;
        // The count is set before the points, so each index has a slot and corners left over from
        // a longer route disappear.
        lr.PositionCount = corners.Length;
        for (var i = 0; i < corners.Length; i++)
            lr.SetPosition(i, corners[i]);
    }

    // The object's origin height, not the hit point: a roof counts at the height of the roof object.
    private Vector3 Drop(Vector3 p)
    {
        // The ray ignores triggers and tests just groundLayers; with nothing below, the point
        // keeps its own height.
        if (Physics.Raycast(p, -Vector3.UnitY, out var hit, float.PositiveInfinity, groundLayers, QueryTriggerInteraction.Ignore))
            return new Vector3(p.X, hit.Transform.Position.Y, p.Z);
        return p;
    }

    public void Stop()
    {
        stopped = true;
        if (lr != null)
            lr.PositionCount = 0;
    }

    protected override void Update()
    {
        if (!recalculatePath)
            return;
        if (!stopped)
            time += Time.DeltaTime;
        if (time >= recalculationTime && !stopped)
        {
            // The excess is dropped, not carried over: with 0.04 s frames the default 0.1 s
            // interval fires on the third frame, at 0.12 s.
            time = 0f;
            Draw();
        }
    }
}

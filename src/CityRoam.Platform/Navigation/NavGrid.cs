/*
 * Turns the surface and obstacle boxes of a scene into a flat grid of cells and answers
 * nearest-point and path queries on it. Changes only mark the grid dirty; the next query rebuilds
 * it through EnsureBuilt before reading a cell. A path query snaps both ends to the ground with
 * Sample, runs Search, follows the parent links back, and drops the cells ClearLine shows are not
 * needed as corners. Queries share the search arrays and scratch lists, so two must not run on one
 * grid at the same time.
 */
using System.Numerics;

namespace CityRoam.Platform.Navigation;

/// <summary>
/// The walkable grid of one engine: each cell holds the area of the surface on top and its height, or nothing.
/// Paths are A* over the 8 neighbours (no corner cutting), then pulled straight where the line stays on the grid.
/// </summary>
internal sealed class NavGrid : EngineSystem
{
    /// <summary>
    /// Limit on the cell estimate in Build, taken before rounding up, so the real count can end
    /// slightly above it.
    /// </summary>
    private const int MaxCells = 2_000_000;
    /// <summary>
    /// Negative so that a test for area &gt;= 0 separates ground from blocked cells.
    /// </summary>
    private const sbyte Blocked = -1;
    /// <summary>
    /// Largest height difference between neighbouring cells; labelling, search and line test share
    /// it, so they agree on what is a wall.
    /// </summary>
    private const float MaxStep = 0.6f;
    private const int SearchBudget = 400_000;
    /// <summary>
    /// Cells to expand when the ends lie on different pieces of ground; the search still runs, to
    /// find where a partial path should end.
    /// </summary>
    private const int UnreachableBudget = 20_000;

    internal float PreferredCellSize = 0.5f;
    internal float AgentRadius = 0.25f;

    private readonly List<NavMeshSurface> _surfaces = new();
    private readonly List<NavMeshObstacle> _obstacles = new();
    private bool _dirty = true;

    /// <summary>
    /// Size in use, which Build may make coarser than PreferredCellSize.
    /// </summary>
    private float _cell = 0.5f;
    private float _minX, _minZ;
    /// <summary>
    /// Zero width means there is no surface, and the cell arrays may then hold old data.
    /// </summary>
    private int _w, _h;
    /// <summary>
    /// Cell arrays are indexed z * _w + x.
    /// </summary>
    private sbyte[] _area = [];
    private float[] _height = [];
    private int[] _component = [];
    private readonly Stack<int> _fill = new();

    /// <summary>
    /// Search results of a cell count only while its _stamp equals _search, which spares clearing
    /// these arrays before each search.
    /// </summary>
    private float[] _g = [];
    private int[] _parent = [];
    private int[] _stamp = [];
    private bool[] _closed = [];
    private int _search;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _cellPath = new();
    private readonly List<Vector3> _cornerScratch = new();

    /// <summary>
    /// Creates the grid on first use, while TryOf leaves a missing one missing, so disabling a
    /// component or setting its size does not create one.
    /// </summary>
    public static NavGrid Of(Engine engine) => engine.GetSystem<NavGrid>() ?? engine.AddSystem(new NavGrid());

    public static NavGrid? TryOf(Engine engine) => engine.GetSystem<NavGrid>();

    public void MarkDirty() => _dirty = true;

    public void Add(NavMeshSurface s) { if (!_surfaces.Contains(s)) _surfaces.Add(s); _dirty = true; }

    public void Remove(NavMeshSurface s) { _surfaces.Remove(s); _dirty = true; }

    public void Add(NavMeshObstacle o) { if (!_obstacles.Contains(o)) _obstacles.Add(o); _dirty = true; }

    public void Remove(NavMeshObstacle o) { _obstacles.Remove(o); _dirty = true; }

    /// <summary>
    /// Compares transform versions with those seen by the last Build, since a moved transform does
    /// not call MarkDirty itself.
    /// </summary>
    private void EnsureBuilt()
    {
        foreach (var s in _surfaces)
            if (s.Transform.Version != s.SeenVersion)
                _dirty = true;
        foreach (var o in _obstacles)
            if (o.Transform.Version != o.SeenVersion)
                _dirty = true;
        if (_dirty)
            Build();
    }

    /// <summary>
    /// World bounds of a box given in local space; the absolute scale keeps a mirrored transform
    /// from giving a negative half size.
    /// </summary>
    private static Bounds WorldBox(Transform t, Vector3 center, Vector3 size) =>
        Collider.BoxBounds(t.TransformPoint(center), t.Rotation, size * Vector3.Abs(t.LossyScale) * 0.5f);

    private void Build()
    {
        _dirty = false;
        foreach (var s in _surfaces)
            s.SeenVersion = s.Transform.Version;
        foreach (var o in _obstacles)
            o.SeenVersion = o.Transform.Version;
        // Sample checks for zero width before it touches a cell, so the old arrays can stay.
        if (_surfaces.Count == 0)
        {
            _w = _h = 0;
            return;
        }
        // Starts from a real surface, because an empty box at the origin would stretch the grid to
        // include it.
        var all = WorldBox(_surfaces[0].Transform, _surfaces[0].Center, _surfaces[0].Size);
        foreach (var s in _surfaces)
        {
            var b = WorldBox(s.Transform, s.Center, s.Size);
            all.Encapsulate(b.Min);
            all.Encapsulate(b.Max);
        }
        var extent = all.Size;
        _cell = PreferredCellSize;
        while ((extent.X / _cell + 2) * (extent.Z / _cell + 2) > MaxCells)
            _cell *= 1.25f;
        // One spare cell lies before the minimum and at least one past the maximum. A surface from
        // x = 0 to 10 with 0.5 cells gets 20 + 2 = 22 columns, starting at -0.5. No surface covers
        // the border cells, so they stay blocked.
        _minX = all.Min.X - _cell;
        _minZ = all.Min.Z - _cell;
        _w = (int)MathF.Ceiling(extent.X / _cell) + 2;
        _h = (int)MathF.Ceiling(extent.Z / _cell) + 2;
        var n = _w * _h;
        // New arrays have zero stamps, so the search number restarts with them. When the count is
        // unchanged, old stamps remain but are lower than the next search number.
        if (_area.Length != n)
        {
            _area = new sbyte[n];
            _height = new float[n];
            _g = new float[n];
            _parent = new int[n];
            _stamp = new int[n];
            _closed = new bool[n];
            _component = new int[n];
            _search = 0;
        }
        Array.Fill(_area, Blocked);
        Array.Fill(_height, float.NegativeInfinity);

        foreach (var s in _surfaces)
        {
            // Index 1 is "Not Walkable" and -1 means no index was free. Such a surface still
            // widens the grid but marks no cell, nor does it hide ground below.
            if (s.AreaIndex < 0 || s.AreaIndex == 1)
                continue;
            var t = s.Transform;
            var half = s.Size * 0.5f;
            var b = WorldBox(t, s.Center, s.Size);
            ForCells(b, (i, x, z) =>
            {
                // Testing the cell centre in local space makes a turned surface fill its own
                // footprint, not its larger world bounds.
                var local = t.InverseTransformPoint(new Vector3(x, t.TransformPoint(s.Center).Y, z)) - s.Center;
                if (MathF.Abs(local.X) > half.X || MathF.Abs(local.Z) > half.Z)
                    return;
                // Taken at this cell's place on the top face, so a tilted surface gives a ramp of
                // heights.
                var top = t.TransformPoint(s.Center + new Vector3(local.X, half.Y, local.Z)).Y;
                // Where surfaces stack, the highest one is the ground.
                if (top >= _height[i])
                {
                    _height[i] = top;
                    _area[i] = (sbyte)s.AreaIndex;
                }
            });
        }
        // Obstacles come after all surfaces, since the cut compares against the final height of
        // each cell.
        foreach (var o in _obstacles)
        {
            var t = o.Transform;
            // The radius is in world units and the test is local, so it is divided by the scale:
            // size 3 at scale 2 gives 1.5 + 0.125 = 1.625, which is 3.25 in the world.
            var half = o.Size * 0.5f + new Vector3(AgentRadius, 0f, AgentRadius) / MathUtil.NonZero(Vector3.Abs(t.LossyScale));
            var b = WorldBox(t, o.Center, half * 2f);
            ForCells(b, (i, x, z) =>
            {
                var local = t.InverseTransformPoint(new Vector3(x, t.TransformPoint(o.Center).Y, z)) - o.Center;
                if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Z)
                {
                    // Only ground within the obstacle's height span is cut (an overpass stays walkable).
                    var bottom = b.Min.Y - 0.5f;
                    // With the margin of 0.5 each way, an obstacle from y = 0 to 3 cuts ground
                    // between -0.5 and 3.5 and leaves a deck at 5.
                    var topY = b.Max.Y;
                    if (_height[i] >= bottom && _height[i] <= topY + 0.5f)
                        _area[i] = Blocked;
                }
            });
        }
        // Must follow the cuts, because an obstacle can split one piece of ground in two.
        LabelComponents();
    }

    /// <summary>Numbers the connected pieces of ground (any area), with the same moves the search makes.</summary>
    private void LabelComponents()
    {
        Array.Fill(_component, 0);
        var label = 0;
        for (var i = 0; i < _area.Length; i++)
        {
            if (_area[i] < 0 || _component[i] != 0)
                continue;
            label++;
            _component[i] = label;
            // An explicit stack, as recursion over a large piece of ground could overflow the call
            // stack.
            _fill.Push(i);
            while (_fill.TryPop(out var c))
            {
                var cx = c % _w;
                var cz = c / _w;
                for (var k = 0; k < 4; k++)
                {
                    var nx = cx + (k == 0 ? 1 : k == 1 ? -1 : 0);
                    var nz = cz + (k == 2 ? 1 : k == 3 ? -1 : 0);
                    // As unsigned, a negative index becomes huge, so one comparison checks both
                    // ends of the range.
                    if ((uint)nx >= (uint)_w || (uint)nz >= (uint)_h)
                        continue;
                    var n = nz * _w + nx;
                    if (_area[n] < 0 || _component[n] != 0 || MathF.Abs(_height[n] - _height[c]) > MaxStep)
                        continue;
                    // Labelled before it is pushed, so no cell enters the stack twice.
                    _component[n] = label;
                    _fill.Push(n);
                }
            }
        }
    }

    /// <summary>
    /// Visits each cell the bounds touch, clamped to the grid, passing its index and world centre;
    /// callers do the exact footprint test.
    /// </summary>
    private void ForCells(Bounds b, Action<int, float, float> visit)
    {
        var x0 = Math.Clamp((int)MathF.Floor((b.Min.X - _minX) / _cell), 0, _w - 1);
        var x1 = Math.Clamp((int)MathF.Floor((b.Max.X - _minX) / _cell), 0, _w - 1);
        var z0 = Math.Clamp((int)MathF.Floor((b.Min.Z - _minZ) / _cell), 0, _h - 1);
        var z1 = Math.Clamp((int)MathF.Floor((b.Max.Z - _minZ) / _cell), 0, _h - 1);
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
                visit(z * _w + x, _minX + (x + 0.5f) * _cell, _minZ + (z + 0.5f) * _cell);
    }

    /// <summary>
    /// Area 2 is allowed when bit 4 is set in the mask. The sign test must come first: shifting by
    /// -1 yields the top bit, which AllAreas contains.
    /// </summary>
    private bool Walkable(int i, int mask) => _area[i] >= 0 && (mask & (1 << _area[i])) != 0;

    private Vector3 CellCenter(int i) => new(_minX + (i % _w + 0.5f) * _cell, _height[i], _minZ + (i / _w + 0.5f) * _cell);

    public bool Sample(Vector3 source, float maxDistance, int mask, out NavMeshHit hit) => Sample(source, maxDistance, mask, out hit, out _);

    /// <summary>
    /// Searches square rings of cells outwards from the source and keeps the nearest allowed point,
    /// also returning its cell for the path search.
    /// </summary>
    private bool Sample(Vector3 source, float maxDistance, int mask, out NavMeshHit hit, out int cell)
    {
        EnsureBuilt();
        cell = -1;
        hit = default;
        hit.position = new Vector3(float.PositiveInfinity);
        hit.distance = float.PositiveInfinity;
        // Written as a negated comparison so that a NaN distance is refused too.
        if (_w == 0 || !(maxDistance >= 0f) || !float.IsFinite(source.X) || !float.IsFinite(source.Z))
            return false;
        // Not clamped, so a source beside the grid can still reach ground within maxDistance.
        var cx = (int)MathF.Floor((source.X - _minX) / _cell);
        var cz = (int)MathF.Floor((source.Z - _minZ) / _cell);
        var reach = (int)MathF.Ceiling(maxDistance / _cell) + 1;
        var best = maxDistance;
        var found = -1;
        var bestPoint = Vector3.Zero;
        for (var ring = 0; ring <= reach; ring++)
        {
            // Cells in a ring are at least ring - 1 cells away. With 0.5 cells, ring 3 begins at
            // 1.0, so a best of 0.8 ends the search.
            if ((ring - 1) * _cell > best)
                break;
            for (var dz = -ring; dz <= ring; dz++)
            {
                var z = cz + dz;
                if ((uint)z >= (uint)_h)
                    continue;
                var edge = Math.Abs(dz) == ring;
                // The first and last rows of a ring are walked in full; rows between jump from the
                // left cell to the right one, as inner cells were seen in earlier rings.
                for (var dx = -ring; dx <= ring; dx += edge ? 1 : 2 * ring)
                {
                    var x = cx + dx;
                    if ((uint)x < (uint)_w)
                    {
                        var i = z * _w + x;
                        if (Walkable(i, mask))
                        {
                            var x0 = _minX + x * _cell;
                            var z0 = _minZ + z * _cell;
                            // Nearest point of the cell's square at ground height; the distance
                            // includes height, so ground far above or below may be out of range.
                            var p = new Vector3(Math.Clamp(source.X, x0, x0 + _cell), _height[i], Math.Clamp(source.Z, z0, z0 + _cell));
                            var d = Vector3.Distance(p, source);
                            if (d <= best)
                            {
                                best = d;
                                found = i;
                                bestPoint = p;
                            }
                        }
                    }
                    if (ring == 0)
                        break;
                }
            }
        }
        if (found < 0)
            return false;
        cell = found;
        hit.position = bestPoint;
        hit.distance = best;
        hit.hit = true;
        hit.mask = 1 << _area[found];
        return true;
    }

    /// <summary>
    /// Points off the grid fall on a blocked border cell. The grid must not be empty.
    /// </summary>
    private int CellOf(Vector3 p)
    {
        var x = Math.Clamp((int)MathF.Floor((p.X - _minX) / _cell), 0, _w - 1);
        var z = Math.Clamp((int)MathF.Floor((p.Z - _minZ) / _cell), 0, _h - 1);
        return z * _w + x;
    }

    public bool CalculatePath(Vector3 from, Vector3 to, int mask, NavMeshPath path)
    {
        if (path is null)
            throw new ArgumentNullException(nameof(path));
        if (!CalculatePath(from, to, mask, _cornerScratch, out var status))
            return false;
        // Assigned only after success, which leaves the caller's path untouched on failure.
        path.corners = _cornerScratch.ToArray();
        path.status = status;
        return true;
    }

    /// <summary>
    /// The same path into a list of the caller's (cleared first), with no array made for it: walkers plan a new
    /// path every few seconds. False, with the list as it was, when either end is off the walkable ground.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int mask, List<Vector3> corners, out NavMeshPathStatus status)
    {
        ArgumentNullException.ThrowIfNull(corners);
        status = NavMeshPathStatus.PathInvalid;
        EnsureBuilt();
        // Ends may be off the ground by 2.5 with 0.5 cells, or by 5 with cells of 2.
        var snap = MathF.Max(1.5f, _cell * 2f) + 1f;
        if (!Sample(from, snap, mask, out var start, out var s) || !Sample(to, snap, mask, out var end, out var e))
            return false;

        // Different islands of ground: no need to search the whole town to learn that.
        var budget = mask == NavMesh.AllAreas && _component[s] != _component[e] ? UnreachableBudget : SearchBudget;
        var reached = Search(s, e, mask, budget, out var closest);
        var last = reached ? e : closest;
        _cellPath.Clear();
        // Parent links lead from the end to the start, hence the reversal below. If nothing nearer
        // than the start was found, the path is that single cell.
        for (var c = last; c != s; c = _parent[c])
            _cellPath.Add(c);
        _cellPath.Add(s);
        _cellPath.Reverse();

        var endPoint = reached ? end.position : CellCenter(last);
        corners.Clear();
        corners.Add(start.position);
        var anchor = start.position;
        // A cell becomes a corner only when the line from the last corner to the cell after it is
        // blocked. For three cells, the middle one is dropped if the start sees the end point.
        for (var k = 1; k < _cellPath.Count - 1; k++)
        {
            var next = k + 1 == _cellPath.Count - 1 ? endPoint : CellCenter(_cellPath[k + 1]);
            if (ClearLine(anchor, next, mask))
                continue;
            var corner = CellCenter(_cellPath[k]);
            corners.Add(corner);
            anchor = corner;
        }
        corners.Add(endPoint);
        // Ends closer than 0.00001 give a single corner, so callers cannot count on two.
        if (corners.Count == 2 && Vector3.DistanceSquared(corners[0], corners[1]) < 1e-10f)
            corners.RemoveAt(1);
        status = reached ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    /// <summary>
    /// Cost on open ground: 3 cells across and 1 along is two straight moves and one diagonal,
    /// 3.414 cells. It does not overestimate the moves Search makes, which A* needs to find the
    /// shortest route.
    /// </summary>
    private float Heuristic(int a, int b)
    {
        var dx = Math.Abs(a % _w - b % _w);
        var dz = Math.Abs(a / _w - b / _w);
        return (Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz)) * _cell;
    }

    /// <summary>
    /// Leaves the route in _parent. False means the open cells or the budget ran out; closest is
    /// then the expanded cell with the lowest heuristic to the target.
    /// </summary>
    private bool Search(int s, int e, int mask, int budget, out int closest)
    {
        _search++;
        if (_search == int.MaxValue)
        {
            // Old stamps could match once numbering restarts, so they are wiped.
            Array.Clear(_stamp);
            _search = 1;
        }
        _open.Clear();
        _g[s] = 0f;
        _parent[s] = s;
        _stamp[s] = _search;
        _closed[s] = false;
        _open.Enqueue(s, Heuristic(s, e));
        closest = s;
        var closestH = Heuristic(s, e);
        var diag = _cell * 1.41421356f;
        while (_open.TryDequeue(out var c, out _))
        {
            // A cell is queued again when a cheaper way to it turns up; the dearer copies are
            // skipped here.
            if (_closed[c])
                continue;
            _closed[c] = true;
            if (c == e)
                return true;
            if (--budget < 0)
                break;
            var h = Heuristic(c, e);
            if (h < closestH)
            {
                closestH = h;
                closest = c;
            }
            var cx = c % _w;
            var cz = c / _w;
            for (var dz = -1; dz <= 1; dz++)
            {
                var nz = cz + dz;
                if ((uint)nz >= (uint)_h)
                    continue;
                for (var dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0)
                        continue;
                    var nx = cx + dx;
                    if ((uint)nx >= (uint)_w)
                        continue;
                    var n = nz * _w + nx;
                    if (!Walkable(n, mask))
                        continue;
                    // A diagonal needs both cells beside it free, or the path would cut through
                    // the corner of a blocked one.
                    if (dx != 0 && dz != 0 && (!Walkable(cz * _w + nx, mask) || !Walkable(nz * _w + cx, mask)))
                        continue;
                    // A step higher than a kerb is a wall, not a way.
                    if (MathF.Abs(_height[n] - _height[c]) > MaxStep)
                        continue;
                    var g = _g[c] + (dx != 0 && dz != 0 ? diag : _cell);
                    // Without a current stamp, the closed flag and cost are left from an earlier
                    // search and must not be read.
                    if (_stamp[n] == _search && (_closed[n] || g >= _g[n]))
                        continue;
                    _stamp[n] = _search;
                    _closed[n] = false;
                    _g[n] = g;
                    _parent[n] = c;
                    _open.Enqueue(n, g + Heuristic(n, e));
                }
            }
        }
        return false;
    }

    /// <summary>
    /// Samples the line and applies the same area and step rules as Search, so straightening cannot
    /// cross a wall between samples' cells.
    /// </summary>
    private bool ClearLine(Vector3 a, Vector3 b, int mask)
    {
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        var len = d.Length();
        // Samples lie at most 0.35 of a cell apart: length 2 with 0.5 cells gives 12. Zero length
        // gives no steps, so the division below is not reached and the line counts as clear.
        var steps = (int)MathF.Ceiling(len / (_cell * 0.35f));
        var prev = CellOf(a);
        for (var i = 1; i <= steps; i++)
        {
            var t = (float)i / steps;
            // d.Y holds the Z difference, as d is a flat vector.
            var c = CellOf(new Vector3(a.X + d.X * t, 0f, a.Z + d.Y * t));
            if (!Walkable(c, mask) || MathF.Abs(_height[c] - _height[prev]) > MaxStep)
                return false;
            prev = c;
        }
        return true;
    }
}

using System.Numerics;

namespace CityRoam.Platform.Navigation;

/// <summary>
/// Walks its object along a path over the walkable ground at a steady speed (pedestrians). It moves the
/// transform in Update and turns it to face where it walks.
/// </summary>
public sealed class NavMeshAgent : Component
{
    private readonly NavMeshPath _path = new();
    // The path walked and the one being planned, in lists kept for them: a walker plans again every few seconds.
    private readonly List<Vector3> _corners = new();
    private readonly List<Vector3> _query = new();
    private NavMeshPathStatus _status = NavMeshPathStatus.PathInvalid;
    private bool _pathStale;
    private int _next;
    private Vector3 _destination;

    public float speed = 3.5f;

    public float stoppingDistance;

    /// <summary>Degrees per second the agent turns towards its heading.</summary>
    public float angularSpeed = 360f;

    public int areaMask = NavMesh.AllAreas;

    public bool updateRotation = true;

    /// <summary>When set, the agent stands still but keeps its path.</summary>
    public bool isStopped;

    public bool hasPath { get; private set; }

    public bool pathPending => false;

    public Vector3 velocity { get; private set; }

    /// <summary>The path walked; its corner array is made when asked for after a change.</summary>
    public NavMeshPath path
    {
        get
        {
            if (_pathStale)
            {
                _path.corners = _corners.Count == 0 ? [] : _corners.ToArray();
                _path.status = _status;
                _pathStale = false;
            }
            return _path;
        }
    }

    public NavMeshPathStatus pathStatus => _status;

    public Vector3 destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 steeringTarget => hasPath && _next < _corners.Count ? _corners[_next] : Transform.Position;

    /// <summary>Length of the path still to walk; 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath)
                return 0f;
            var corners = _corners;
            var pos = Transform.Position;
            var sum = 0f;
            for (var i = _next; i < corners.Count; i++)
            {
                sum += Vector3.Distance(pos, corners[i]);
                pos = corners[i];
            }
            return sum;
        }
    }

    /// <summary>Plans a path to the target. False when no path could be found; the old path, if any, is kept.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!NavMesh.CalculatePath(Transform.Position, target, areaMask, _query, out var status) || _query.Count == 0)
            return false;
        _destination = target;
        _corners.Clear();
        _corners.AddRange(_query);
        _status = status;
        _pathStale = true;
        _next = _corners.Count > 1 ? 1 : 0;
        hasPath = true;
        return true;
    }

    public void ResetPath()
    {
        hasPath = false;
        _corners.Clear();
        _status = NavMeshPathStatus.PathInvalid;
        _pathStale = true;
        velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent at the nearest walkable point and drops its path.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        if (!NavMesh.SamplePosition(position, out var hit, 5f, areaMask))
            return false;
        Transform.Position = hit.position;
        return true;
    }

    protected internal override void Update()
    {
        var dt = GameObject.Engine.Time.DeltaTime;
        if (!hasPath || isStopped || dt <= 0f)
        {
            velocity = Vector3.Zero;
            return;
        }
        var start = Transform.Position;
        var remaining = RemainingFrom(start);
        if (remaining <= stoppingDistance || remaining < 1e-4f)
        {
            velocity = Vector3.Zero;
            return;
        }
        var pos = start;
        // Stop at the stopping distance rather than walking through it.
        var budget = MathF.Min(speed * dt, remaining - stoppingDistance);
        var corners = _corners;
        while (budget > 0f && _next < corners.Count)
        {
            var target = corners[_next];
            var d = Vector3.Distance(pos, target);
            if (d <= budget)
            {
                pos = target;
                budget -= d;
                if (_next < corners.Count - 1)
                    _next++;
                else
                    break;
            }
            else
            {
                pos += (target - pos) / d * budget;
                budget = 0f;
            }
        }
        velocity = (pos - start) / dt;
        Transform.Position = pos;
        var flat = new Vector3(velocity.X, 0f, velocity.Z);
        if (updateRotation && flat.LengthSquared() > 1e-6f)
        {
            var want = MathUtil.LookRotation(flat, Vector3.UnitY);
            var angle = MathUtil.Angle(Transform.Rotation, want);
            var step = angularSpeed * dt;
            Transform.Rotation = angle <= step ? want : Quaternion.Slerp(Transform.Rotation, want, step / angle);
        }
    }

    private float RemainingFrom(Vector3 pos)
    {
        var corners = _corners;
        var sum = 0f;
        for (var i = _next; i < corners.Count; i++)
        {
            sum += Vector3.Distance(pos, corners[i]);
            pos = corners[i];
        }
        return sum;
    }
}

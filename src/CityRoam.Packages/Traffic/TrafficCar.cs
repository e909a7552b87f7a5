using System.Numerics;

namespace CityRoam.Packages.Traffic;

/// <summary>
/// Drives a traffic car along the lanes of a <see cref="LaneNetwork"/>: it keeps its distance to the car ahead,
/// slows for junctions and stops behind whatever blocks its lane. Disabling the component stops the car where
/// it is. The root object carries this component; child 1 is the intact body and child 2 the wreck.
/// </summary>
public sealed class TrafficCar : Component
{
    /// <summary>Metres per second this car never exceeds, whatever the lane allows.</summary>
    public float maxSpeed = 13f;

    public float acceleration = 3f;

    public float braking = 7f;

    /// <summary>Bumper-to-bumper gap kept when standing behind something.</summary>
    public float minGap = 2.5f;

    /// <summary>Seconds of headway kept to the car ahead while moving.</summary>
    public float timeGap = 1.1f;

    /// <summary>Overall length in metres, used for gaps.</summary>
    public float length = 4.4f;

    /// <summary>How far ahead it looks for cars and obstacles.</summary>
    public float lookAhead = 30f;

    /// <summary>Layers the obstacle probe looks at.</summary>
    public int obstacleMask = -1;

    /// <summary>Distance in metres to the nearest obstacle ahead that is not a traffic car on its lanes
    /// (a parked car, the player, a pedestrian); null leaves obstacles to the lane check alone.</summary>
    public Func<TrafficCar, float>? ObstacleProbe;

    /// <summary>Casts a ray ahead for things that are not on the lanes (the player, parked cars, props).</summary>
    public bool detectObstacles = true;

    // Each car its own: engines in one process (tests side by side) would read each other's hits from a shared one.
    private readonly RaycastHit[] RayHits = new RaycastHit[8];
    private Rigidbody? _body;
    private bool _bodyLooked;
    private float _rayGap = float.MaxValue;
    private float _rayTravel;
    private int _rayTick;

    private Lane? _lane;
    private Lane? _next;
    private float _distance;
    private Lane? _granted;
    private Lane? _waitingFor;

    /// <summary>Seconds after which a car held at a junction makes the crossing traffic yield to it.</summary>
    public float junctionPatience = 3f;

    /// <summary>True while the car is held before a junction for crossing traffic.</summary>
    public bool IsWaitingAtJunction => _waitingFor is not null;

    public LaneNetwork? Network { get; private set; }

    public Lane? CurrentLane => _lane;

    public Lane? NextLane => _next;

    public float DistanceOnLane => _distance;

    /// <summary>Current speed in metres per second.</summary>
    public float Speed { get; private set; }

    public float SpeedKmh => Speed * 3.6f;

    /// <summary>Bumper-to-bumper distance to whatever is ahead (lookAhead when nothing is).</summary>
    public float GapAhead { get; private set; }

    /// <summary>True while something ahead holds the car below the speed it would otherwise drive.</summary>
    public bool IsBlocked { get; private set; }

    /// <summary>Slowing down or held standing (what the brake lights show).</summary>
    public bool IsBraking { get; private set; }

    /// <summary>Puts the car on a lane at a distance along it, facing down the lane, standing still.</summary>
    public void Place(LaneNetwork network, Lane lane, float distance, float startSpeed = 0f)
    {
        DetachFromNetwork();
        Network = network;
        SetLane(lane, Math.Clamp(distance, 0f, lane.Length));
        Speed = Math.Max(0f, startSpeed);
        _next = PickNext(lane);
        ApplyPose(teleport: true);
    }

    /// <summary>Puts the car on the lane nearest to where it stands (after it was pushed off, or placed by hand).</summary>
    public bool Snap(LaneNetwork network)
    {
        if (!network.Nearest(Transform.Position, Transform.Forward, out var lane, out var d))
            return false;
        Place(network, lane, d, Speed);
        return true;
    }

    internal void DetachFromNetwork()
    {
        ClearJunctionClaims();
        _lane?.Cars.Remove(this);
        _lane = null;
        _next = null;
    }

    protected override void FixedUpdate()
    {
        if (_lane is null)
            return;
        Drive(Time.DeltaTime);
    }

    protected override void OnDestroy() => DetachFromNetwork();

    internal void Drive(float dt)
    {
        var lane = _lane!;
        var free = Math.Min(maxSpeed, lane.SpeedLimit);
        // Slow down in time for a slower lane (a junction) ahead.
        if (_next is not null && _next.SpeedLimit < free)
        {
            var toEnd = lane.Length - _distance;
            var allowed = MathF.Sqrt(_next.SpeedLimit * _next.SpeedLimit + 2f * braking * 0.6f * Math.Max(0f, toEnd));
            free = Math.Min(free, allowed);
        }

        var gap = LeaderGap();
        gap = Math.Min(gap, JunctionGap(lane));
        if (detectObstacles)
            gap = Math.Min(gap, RayGap());
        if (ObstacleProbe is not null)
        {
            try
            {
                gap = Math.Min(gap, ObstacleProbe(this));
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "traffic obstacle probe");
                ObstacleProbe = null;
            }
        }
        GapAhead = gap;

        var usable = Math.Max(0f, gap - minGap);
        var safe = Math.Min(MathF.Sqrt(2f * braking * usable), usable / Math.Max(0.1f, timeGap) + 1f);
        var target = usable <= 0f ? 0f : Math.Min(free, safe);
        IsBlocked = target < free - 0.5f;
        var rate = target > Speed ? acceleration : (gap < minGap ? braking * 2f : braking);
        var before = Speed;
        Speed = MathUtil.MoveTowards(Speed, target, rate * dt);
        IsBraking = Speed < before - 1e-4f || (Speed <= 0.01f && target <= 0.01f);
        if (Speed < 0.01f && target <= 0f)
            Speed = 0f;

        _rayTravel += Speed * dt;
        Advance(Speed * dt);
        ApplyPose();
    }

    private void Advance(float step)
    {
        _distance += step;
        var guard = 0;
        while (_lane is not null && _distance > _lane.Length && guard++ < 8)
        {
            var over = _distance - _lane.Length;
            if (_next is null)
            {
                _distance = _lane.Length;
                Speed = 0f;
                return;
            }
            var entering = _next;
            SetLane(entering, over);
            _next = PickNext(entering);
        }
    }

    private void SetLane(Lane lane, float distance)
    {
        if (!ReferenceEquals(_lane, lane))
        {
            if (ReferenceEquals(_granted, lane) || ReferenceEquals(_waitingFor, lane))
                ClearJunctionClaims();
            _lane?.Cars.Remove(this);
            lane.Cars.Add(this);
            _lane = lane;
        }
        _distance = distance;
    }

    private Lane? PickNext(Lane lane)
    {
        if (lane.Next.Count == 0)
            return null;
        if (lane.Next.Count == 1)
            return lane.Next[0];
        var engine = Engine.TryCurrent;
        var i = engine is null ? 0 : engine.Random.Next(lane.Next.Count);
        return lane.Next[i];
    }

    /// <summary>
    /// Near the end of a road lane the car asks to enter the junction lane it will take; while junction lanes that
    /// cross or merge with it are in use (or claimed), the lane end is its obstacle. A car that has waited longer
    /// than its patience makes new crossing traffic wait for it.
    /// </summary>
    private float JunctionGap(Lane lane)
    {
        var next = _next;
        if (next is null || !next.IsConnector || lane.IsConnector || ReferenceEquals(_granted, next))
            return float.MaxValue;
        var toEnd = lane.Length - _distance;
        var stopping = Speed * Speed / (2f * Math.Max(0.5f, braking)) + minGap + length;
        if (toEnd > stopping + 4f)
            return float.MaxValue;
        var now = GameObject.Engine.Time.FixedTime;
        if (TryClaim(next, now))
            return float.MaxValue;
        return Math.Max(0f, toEnd - length * 0.5f + minGap - 0.5f);
    }

    private bool TryClaim(Lane junction, double now)
    {
        var since = now;
        foreach (var w in junction.Waiting)
            if (ReferenceEquals(w.Car, this))
                since = w.Since;
        foreach (var other in junction.Conflicts)
        {
            if (Occupied(other.Cars) || Occupied(other.Granted))
                return Wait(junction, now);
            foreach (var w in other.Waiting)
                if (!ReferenceEquals(w.Car, this) && !w.Car.IsDestroyed && now - w.Since > junctionPatience && w.Since < since)
                    return Wait(junction, now);
        }
        if (!RoomBeyond(junction))
            return Wait(junction, now);
        ClearJunctionClaims();
        junction.Granted.Add(this);
        _granted = junction;
        return true;
    }

    /// <summary>
    /// Whether the lane after the junction has room for this car behind everything already bound for it, so a car
    /// never stops inside a junction and blocks the crossing traffic (which would lock the whole network).
    /// </summary>
    private bool RoomBeyond(Lane junction)
    {
        var exit = junction.Next.Count > 0 ? junction.Next[0] : null;
        if (exit is null)
            return true;
        var space = exit.Length;
        foreach (var c in exit.Cars)
            if (!ReferenceEquals(c, this) && !c.IsDestroyed)
                space = Math.Min(space, c._distance - c.length * 0.5f);
        var bound = Count(junction.Cars) + Count(junction.Granted);
        foreach (var other in junction.Conflicts)
            if (other.Next.Count > 0 && ReferenceEquals(other.Next[0], exit))
                bound += Count(other.Cars) + Count(other.Granted);
        return space >= (bound + 1) * (length + minGap) + 1f;
    }

    private int Count(List<TrafficCar> cars)
    {
        var n = 0;
        foreach (var c in cars)
            if (!ReferenceEquals(c, this) && !c.IsDestroyed)
                n++;
        return n;
    }

    private bool Occupied(List<TrafficCar> cars)
    {
        foreach (var c in cars)
            if (!ReferenceEquals(c, this) && !c.IsDestroyed)
                return true;
        return false;
    }

    private bool Wait(Lane junction, double now)
    {
        if (!ReferenceEquals(_waitingFor, junction))
        {
            ClearJunctionClaims();
            junction.Waiting.Add((this, now));
            _waitingFor = junction;
        }
        return false;
    }

    private void ClearJunctionClaims()
    {
        _granted?.Granted.Remove(this);
        _granted = null;
        if (_waitingFor is not null)
        {
            var list = _waitingFor.Waiting;
            for (var i = list.Count - 1; i >= 0; i--)
                if (ReferenceEquals(list[i].Car, this))
                    list.RemoveAt(i);
            _waitingFor = null;
        }
    }

    /// <summary>Gap to the nearest traffic car ahead on this lane and the lanes it will take next.</summary>
    private float LeaderGap()
    {
        var best = lookAhead;
        var lane = _lane!;
        var offset = -_distance;
        var next = _next;
        for (var hop = 0; hop < 3 && lane is not null && offset < lookAhead; hop++)
        {
            foreach (var other in lane.Cars)
            {
                if (ReferenceEquals(other, this) || other.IsDestroyed)
                    continue;
                var ahead = offset + other._distance;
                if (ahead <= 0f || (hop == 0 && other._distance <= _distance))
                    continue;
                var gap = ahead - (length + other.length) * 0.5f;
                if (gap < best)
                    best = gap;
            }
            if (best < lookAhead)
                break;
            offset += lane.Length;
            var following = hop == 0 ? next : (lane.Next.Count == 1 ? lane.Next[0] : null);
            lane = following!;
        }
        return Math.Max(0f, best);
    }

    private void ApplyPose(bool teleport = false)
    {
        if (_lane is null)
            return;
        var pos = _lane.PointAt(_distance);
        var behind = PathPoint(-1.5f);
        var ahead = PathPoint(1.5f);
        var dir = ahead - behind;
        dir.Y = 0f;
        var rot = dir.LengthSquared() > 1e-6f ? MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY) : Transform.Rotation;
        if (teleport)
            Transform.SetPositionAndRotation(pos, rot);
        else
            MovePose(pos, rot);
    }

    private Vector3 PathPoint(float delta)
    {
        var lane = _lane!;
        var d = _distance + delta;
        if (d > lane.Length && _next is not null)
            return _next.PointAt(d - lane.Length);
        return lane.PointAt(d);
    }

    private Rigidbody? Body
    {
        get
        {
            if (!_bodyLooked || (_body is not null && _body.IsDestroyed))
            {
                _body = GetComponent<Rigidbody>();
                _bodyLooked = true;
            }
            return _body;
        }
    }

    private void MovePose(Vector3 pos, Quaternion rot)
    {
        var body = Body;
        if (body is null || !body.IsActiveAndEnabled)
        {
            Transform.SetPositionAndRotation(pos, rot);
            return;
        }
        if (body.IsKinematic)
        {
            // A kinematic body swept to its new pose pushes what it meets and keeps its transform in step.
            body.MovePosition(pos);
            body.MoveRotation(rot);
            return;
        }
        // A loose (non-kinematic) car is steered back onto its lane by velocity, keeping gravity's share.
        var dt = Math.Max(Time.DeltaTime, 1e-4f);
        var here = body.Position;
        var want = (pos - here) / Math.Max(dt * 8f, 0.1f) + DirectionNow() * Speed;
        body.Velocity = new Vector3(want.X, body.Velocity.Y, want.Z);
        var fwd = Vector3.Transform(Vector3.UnitZ, body.Rotation);
        var target = Vector3.Transform(Vector3.UnitZ, rot);
        var yawError = MathF.Atan2(Vector3.Cross(fwd, target).Y, Vector3.Dot(fwd, target));
        body.AngularVelocity = new Vector3(0f, yawError * 4f, 0f);
        if (Vector3.Distance(here, pos) > 6f)
            Snap(Network!);
    }

    private Vector3 DirectionNow() => _lane is null ? Transform.Forward : _lane.DirectionAt(_distance);

    /// <summary>Distance to something solid ahead, from a ray every other step (tracked by the distance driven in between).</summary>
    private float RayGap()
    {
        if (PhysicsWorld.TryCurrent is null)
            return float.MaxValue;
        if ((_rayTick++ & 1) == 1)
            return _rayGap - _rayTravel;
        _rayTravel = 0f;
        _rayGap = float.MaxValue;
        var fwd = Transform.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-6f)
            return _rayGap;
        fwd = Vector3.Normalize(fwd);
        var origin = Transform.Position + Vector3.UnitY * 0.7f + fwd * (length * 0.5f + 0.05f);
        var reach = Math.Min(lookAhead, minGap + 3f + Speed * timeGap + Speed * Speed / (2f * Math.Max(0.5f, braking)));
        var n = Physics.RaycastNonAlloc(origin, fwd, RayHits, reach, obstacleMask, QueryTriggerInteraction.Ignore);
        var root = Transform;
        for (var i = 0; i < n; i++)
        {
            var hit = RayHits[i];
            // Other traffic is kept apart by the lanes and junctions; the ray is for everything else.
            if (hit.Collider is null || hit.Transform.IsChildOf(root) || hit.Collider.GetComponentInParent<TrafficCar>() is not null)
                continue;
            if (hit.Distance < _rayGap)
                _rayGap = hit.Distance;
        }
        return _rayGap;
    }
}

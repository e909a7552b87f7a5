/*
 * Moves the rival along Line point by point in the physics step, steering only in the horizontal
 * plane and stopping for good after the last point.
 */
using System.Numerics;

namespace CityRoam.world.missions;

/// <summary>The race rival: follows the track line at a steady speed once the race starts.</summary>
public sealed class RivalDriver : Component
{
    public List<Vector3> Line = new();
    public float SpeedKmh = 80f;
    public bool Driving;
    private int _next;

    public void Go() => Driving = true;

    protected override void FixedUpdate()
    {
        if (!Driving || _next >= Line.Count)
            return;
        var pos = Transform.Position;
        var target = new Vector3(Line[_next].X, pos.Y, Line[_next].Z);
        // Converts km/h to metres for this step: 80 km/h is about 22.2 m/s, or 0.44 m in 0.02 s.
        var step = SpeedKmh / 3.6f * Time.DeltaTime;
        var to = target - pos;
        var dist = to.Length();
        // Landing exactly on a near point prevents overshoot and keeps a zero distance out of the
        // division below.
        if (dist <= step)
        {
            _next++;
            Move(target, to);
            return;
        }
        Move(pos + to / dist * step, to);
    }

    private void Move(Vector3 at, Vector3 dir)
    {
        var body = GetComponent<Rigidbody>();
        // Too short a direction has no usable heading, so the current rotation stays.
        var rot = dir.LengthSquared() > 1e-6f ? MathUtil.FromEuler(0f, MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg, 0f) : Transform.Rotation;
        if (body != null)
        {
            body.MovePosition(at);
            body.MoveRotation(rot);
        }
        else
        {
            Transform.SetPositionAndRotation(at, rot);
        }
    }
}

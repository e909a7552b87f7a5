/*
 * Casts a ray from just above the object and moves the object to the point struck, plus an offset.
 * Both entry points act once per call.
 */
using System.Numerics;

namespace CityRoam.world.props;

/// <summary>Drops its object onto whatever lies in a chosen direction, for scene events.</summary>
public sealed class MoveToGround : Component
{
    public Vector3 Direction = -Vector3.UnitY;
    public Vector3 Ofset;

    public void SetPositionToGround()
    {
        // Lifting by one unit first lets the ray start above a surface the object is already
        // resting on.
        Transform.Position += Vector3.UnitY;
        // Direction is in the object's local space, so tilting the object tilts the ray.
        var dir = Transform.TransformDirection(Direction);
        var point = Vector3.Zero;
        var distance = 0f;
        if (Physics.Raycast(Transform.Position, dir, out var hit, float.PositiveInfinity, Physics.AllLayers, QueryTriggerInteraction.Ignore))
        {
            point = hit.Point;
            distance = hit.Distance;
        }
        Log.Info("Did hit " + distance);
        Transform.Position = point + Ofset;
    }

    public void SetPositionToGroundIfActive()
    {
        if (GameObject.ActiveSelf)
            SetPositionToGround();
    }
}

/*
 * Follows the motorbike from behind in LateUpdate, easing its own heading and position towards the
 * bike's so that sharp turns do not jerk the view.
 */
using System.Numerics;

namespace CityRoam.Packages.Motorbike;

/// <summary>The chase camera of the motorbike; <see cref="ResetBike"/> puts its bike back on its wheels.</summary>
public sealed class BikeCamera : Component
{
    public BikeController? target;
    public float distance = 5f;
    public float height = 1.8f;
    public float pitch = 4f;
    public Camera? Cam;
    public float followRate = 5f;

    /// <summary>
    /// NaN means no heading yet: the next LateUpdate then jumps straight to the bike's heading and
    /// the matching position, as on the first frame and after ResetBike.
    /// </summary>
    private float _heading = float.NaN;
    private Vector3 _smoothed;

    protected override void Awake() => Cam ??= GetComponent<Camera>();

    public void ResetBike()
    {
        if (target is null || target.IsDestroyed)
        {
            Log.Warning("BikeCamera: no bike to reset");
            return;
        }
        target.ResetOnWheels();
        _heading = float.NaN;
    }

    protected override void LateUpdate()
    {
        if (target is null || target.IsDestroyed)
            return;
        var dt = Time.DeltaTime;
        var t = target.Transform;
        var heading = CameraFollow.Heading(t.Forward);
        // With no heading from the bike the last one is held, or 0 on a fresh start.
        if (float.IsNaN(heading))
            heading = float.IsNaN(_heading) ? 0f : _heading;
        // Read before _heading is overwritten, or the jump would be lost.
        var fresh = float.IsNaN(_heading);
        _heading = fresh ? heading : CameraFollow.DampAngle(_heading, heading, followRate, dt);
        var (pos, rot) = CameraFollow.ThirdPerson(t.Position, _heading, distance, height, pitch);
        _smoothed = fresh ? pos : Vector3.Lerp(_smoothed, pos, CameraFollow.Damp(10f, dt));
        Transform.SetPositionAndRotation(_smoothed, rot);
    }
}

using System.Numerics;

namespace CityRoam.Packages.Minimap;

/// <summary>A top-down orthographic camera that follows a target from above, turning with it if asked.</summary>
public sealed class MinimapCamera : Component
{
    public Transform? target;

    public float height = 150f;

    /// <summary>Half the height of the ground area shown, in metres.</summary>
    public float viewSize = 70f;

    /// <summary>Up on the map is the target's heading; false keeps north (+Z) up.</summary>
    public bool rotateWithTarget = true;

    public Camera Cam { get; private set; } = null!;

    protected override void Awake()
    {
        Cam = GetComponent<Camera>() ?? GameObject.AddComponent<Camera>();
        Cam.Orthographic = true;
        Cam.OrthographicSize = viewSize;
        Cam.NearClipPlane = 1f;
        Cam.FarClipPlane = height + 200f;
        Cam.ClearColor = new Color(0.16f, 0.2f, 0.16f);
        Cam.Depth = -10f;
        // Until a minimap renderer shows it, it must not draw over the main view.
        if (Cam.TargetTexture is null)
            Cam.Enabled = false;
    }

    protected override void LateUpdate()
    {
        Cam.OrthographicSize = viewSize;
        if (target is null || target.IsDestroyed)
            return;
        var up = Vector3.UnitZ;
        if (rotateWithTarget)
        {
            var f = target.Forward;
            f.Y = 0f;
            if (f.LengthSquared() > 1e-4f)
                up = Vector3.Normalize(f);
        }
        Transform.SetPositionAndRotation(target.Position + Vector3.UnitY * height, MathUtil.LookRotation(-Vector3.UnitY, up));
    }
}

using System.Numerics;

namespace CityRoam.Packages.Character;

/// <summary>
/// A third-person camera circling its target: mouse with the right button held, the right stick, or J / L / I / K turns it; the wheel
/// zooms; walls between the target and the camera pull it in. It moves in LateUpdate, after the target has moved.
/// </summary>
public sealed class OrbitCamera : Component
{
    public Transform? target;

    public float distance = 4.5f;

    /// <summary>Height above the target's origin the camera looks at.</summary>
    public float height = 1.6f;

    public float minDistance = 1.5f;
    public float maxDistance = 12f;

    /// <summary>Degrees: yaw turns right, pitch looks down.</summary>
    public float yaw;
    public float pitch = 15f;
    public float minPitch = -35f;
    public float maxPitch = 75f;

    /// <summary>Degrees per pixel of mouse movement.</summary>
    public float mouseSensitivity = 0.25f;

    /// <summary>Degrees per second at full stick.</summary>
    public float stickSpeed = 160f;

    /// <summary>Keys that turn the view for players without a mouse or stick.</summary>
    public KeyCode lookLeftKey = KeyCode.J;
    public KeyCode lookRightKey = KeyCode.L;
    public KeyCode lookUpKey = KeyCode.I;
    public KeyCode lookDownKey = KeyCode.K;

    public bool useInput = true;

    /// <summary>When set, the mouse turns the camera without holding the right button.</summary>
    public bool mouseAlwaysLooks;

    private Camera? _cam;

    public Camera Cam => _cam ??= GetComponent<Camera>() ?? GameObject.AddComponent<Camera>();

    protected override void Start()
    {
        if (target is not null && target.GameObject.GetComponent<ThirdPersonCharacter>() is { } c && c.cameraTransform is null)
            c.cameraTransform = Transform;
        _ = Cam;
    }

    /// <summary>Turns the view by degrees (scripts and on-screen look pads).</summary>
    public void Look(float yawDegrees, float pitchDegrees)
    {
        yaw = MathUtil.Wrap360(yaw + yawDegrees);
        pitch = Math.Clamp(pitch + pitchDegrees, minPitch, maxPitch);
    }

    protected override void LateUpdate()
    {
        if (target is null)
            return;
        if (useInput)
            ReadInput();
        Place();
    }

    private void ReadInput()
    {
        var dt = Time.UnscaledDeltaTime;
        var look = Vector2.Zero;
        if (mouseAlwaysLooks || LookSettings.MouseLooks)
        {
            var m = Input.MouseDelta * (mouseSensitivity * LookSettings.MouseSensitivity);
            look += LookSettings.InvertMouseY ? m with { Y = -m.Y } : m;
        }
        var padY = -Input.GetGamepadAxis(GamepadAxis.RightY);
        var stick = new Vector2(Input.GetGamepadAxis(GamepadAxis.RightX), LookSettings.InvertPadY ? -padY : padY);
        stick.X += (Input.GetKey(lookRightKey) ? 1f : 0f) - (Input.GetKey(lookLeftKey) ? 1f : 0f);
        stick.Y += (Input.GetKey(lookUpKey) ? 1f : 0f) - (Input.GetKey(lookDownKey) ? 1f : 0f);
        look += stick * stickSpeed * dt;
        if (look != Vector2.Zero)
            Look(look.X, -look.Y);
        var wheel = Input.MouseScrollDelta;
        if (wheel != 0f)
            distance = Math.Clamp(distance - wheel * 0.6f, minDistance, maxDistance);
    }

    /// <summary>Puts the camera where yaw, pitch and distance say, pulled in front of anything solid in between.</summary>
    public void Place()
    {
        if (target is null)
            return;
        var rotation = MathUtil.FromEuler(pitch, yaw, 0f);
        var back = -Vector3.Transform(Vector3.UnitZ, rotation);
        var pivot = target.Position + new Vector3(0, height, 0);
        var d = distance;
        if (PhysicsWorld.TryCurrent is not null
            && Physics.Raycast(pivot, back, out var hit, distance + 0.3f, Physics.AllLayers, QueryTriggerInteraction.Ignore)
            && !hit.Collider.Transform.IsChildOf(target.Root))
            d = MathF.Max(0.3f, hit.Distance - 0.3f);
        Transform.SetPositionAndRotation(pivot + back * d, rotation);
    }
}

using System.Numerics;

namespace CityRoam.Packages.Vehicles;

/// <summary>
/// An on-screen steering wheel: grab it with the mouse (or a finger) and turn it; let go and it springs back.
/// The image it sits on turns with it.
/// </summary>
public sealed class SteeringWheelControl : Component
{
    public UIRect? Rect;

    /// <summary>Degrees of wheel turn for full lock.</summary>
    public float maximumSteerAngle = 200f;
    public float releaseSpeed = 400f;

    private bool _held;
    private float _lastPointerAngle;

    public float Angle { get; private set; }

    public float Steer => Math.Clamp(Angle / Math.Max(maximumSteerAngle, 1f), -1f, 1f);

    public bool IsHeld => _held;

    protected override void Awake() => Rect ??= GetComponent<UIRect>();

    protected override void Update()
    {
        var mouse = Input.MousePosition;
        var r = Rect?.ScreenRect ?? default;
        var centre = r.Center;
        if (!_held && Input.GetMouseButtonDown(0) && r.Contains(mouse))
        {
            _held = true;
            _lastPointerAngle = PointerAngle(mouse, centre);
        }
        else if (_held && !Input.GetMouseButton(0))
        {
            _held = false;
        }

        if (_held)
        {
            var a = PointerAngle(mouse, centre);
            Angle = Math.Clamp(Angle + MathUtil.WrapSigned(a - _lastPointerAngle), -maximumSteerAngle, maximumSteerAngle);
            _lastPointerAngle = a;
        }
        else
        {
            Angle = MathUtil.MoveTowards(Angle, 0f, releaseSpeed * Time.DeltaTime);
        }
        if (Rect is not null)
            Rect.Rotation = -Angle;
        if (Angle != 0f)
            OnScreenControls.SetSteer(Steer);
    }

    // Clockwise degrees from straight up, in the window's bottom-left pixel frame.
    private static float PointerAngle(Vector2 p, Vector2 centre) => MathF.Atan2(p.X - centre.X, p.Y - centre.Y) * MathUtil.Rad2Deg;
}

/// <summary>
/// Tilt steering on the desktop: the gamepad's left stick when it is pushed, otherwise where the mouse stands
/// across the window (the middle is straight ahead).
/// </summary>
public sealed class TiltControl : Component
{
    /// <summary>Share of the window's half-width that gives full lock.</summary>
    public float range = 0.6f;
    public float deadZone = 0.06f;

    public float Steer { get; private set; }

    /// <summary>Slides across its parent with the steer, when set.</summary>
    public UIRect? needle;

    protected override void Update()
    {
        var pad = Input.GamepadConnected ? Input.GetGamepadAxis(GamepadAxis.LeftX) : 0f;
        float s;
        if (MathF.Abs(pad) > 0.1f)
        {
            s = pad;
        }
        else
        {
            var half = Math.Max(Screen.Width * 0.5f, 1f);
            var x = (Input.MousePosition.X - half) / half;
            s = MathF.Abs(x) < deadZone ? 0f : Math.Clamp((x - MathF.Sign(x) * deadZone) / Math.Max(range - deadZone, 0.05f), -1f, 1f);
        }
        Steer = s;
        OnScreenControls.SetSteer(s);
        if (needle?.Transform.Parent?.GetComponent<UIRect>() is { } track)
            needle.AnchoredPosition = new Vector2(s * track.SizeDelta.X * 0.5f, 0f);
    }
}

/// <summary>Shows the driving scheme the player chose and hides the other two; nothing while on-screen controls are off.</summary>
public sealed class MobileControlsPanel : Component
{
    public GameObject? touchButtons;
    public GameObject? steeringWheel;
    public GameObject? tilt;

    /// <summary>Pedals and boost, shown with every scheme.</summary>
    public GameObject? pedals;

    protected override void Update()
    {
        var on = VehicleRegistry.mobileControllerEnabled;
        var scheme = VehicleRegistry.mobileController;
        Show(touchButtons, on && scheme == MobileControllerType.TouchScreen);
        Show(steeringWheel, on && scheme == MobileControllerType.SteeringWheel);
        Show(tilt, on && scheme == MobileControllerType.Gyro);
        Show(pedals, on);
    }

    private static void Show(GameObject? go, bool value)
    {
        if (go is not null && go.ActiveSelf != value)
            go.SetActive(value);
    }
}

namespace CityRoam.Packages.Vehicles;

/// <summary>
/// An on-screen car button (gas, brake, handbrake, NOS, left, right). It reads as held while pressed with the mouse
/// or a touch, or while its key is down, and smooths that into <see cref="input"/>. A button that cannot be
/// pressed reads as released. Subclass it and override Update for buttons with their own behaviour.
/// </summary>
public class UIButtonController : Component
{
    public bool isPressing;

    /// <summary>Smoothed 0..1.</summary>
    public float input;
    public float sensitivity = 5f;
    public float gravity = 5f;
    public Button? Button;
    public VehicleInput Role;

    /// <summary>The key mirrored on this button; None takes the usual one for its role.</summary>
    public KeyCode Key = KeyCode.None;

    private bool _wasPressing;

    /// <summary>One engine's brake-button events.</summary>
    public sealed class Events
    {
        public event Action? BrakePressed;

        public event Action? BrakeReleased;

        internal void Raise(bool pressed) => (pressed ? BrakePressed : BrakeReleased)?.Invoke();
    }

    public static event Action? BrakePressed { add => Engine.Service<Events>().BrakePressed += value; remove => Engine.Service<Events>().BrakePressed -= value; }

    public static event Action? BrakeReleased { add => Engine.Service<Events>().BrakeReleased += value; remove => Engine.Service<Events>().BrakeReleased -= value; }

    protected override void Awake() => Button ??= GetComponent<Button>();

    public static KeyCode DefaultKey(VehicleInput role) => role switch
    {
        VehicleInput.Gas => KeyCode.W,
        VehicleInput.Brake => KeyCode.S,
        VehicleInput.Handbrake => KeyCode.Space,
        VehicleInput.Nos => KeyCode.LeftShift,
        VehicleInput.Left => KeyCode.A,
        _ => KeyCode.D,
    };

    protected override void Update()
    {
        var pressable = Button is null || Button.IsInteractableInHierarchy;
        if (!pressable)
        {
            isPressing = false;
            input = 0f;
        }
        else
        {
            var key = Key == KeyCode.None ? DefaultKey(Role) : Key;
            isPressing = (Button?.IsPressed ?? false) || Input.GetKey(key);
            RampInput(Time.DeltaTime);
        }
        Publish();
    }

    /// <summary>Moves <see cref="input"/> toward 1 while pressing and toward 0 otherwise.</summary>
    protected void RampInput(float dt) => input = InputRamp.Step(input, isPressing, sensitivity, gravity, dt);

    /// <summary>Hands the value to the player's car and raises the brake edges; subclasses call it after their own update.</summary>
    protected void Publish()
    {
        if (input > 0f)
            OnScreenControls.Set(Role, input);
        if (Role == VehicleInput.Brake && isPressing != _wasPressing)
        {
            GameObject.Engine.Services.Get<Events>().Raise(isPressing);
        }
        _wasPressing = isPressing;
    }
}

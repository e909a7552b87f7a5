namespace CityRoam.Packages.Vehicles;

public sealed partial class CarController
{
    /// <summary>Per second the keyboard wheel turns in and lets go; a stick is followed as it is.</summary>
    public float keySteerSpeed = 3.5f;
    public float keySteerReturn = 6f;

    partial void ReadPlayerInput()
    {
        var dt = Time.DeltaTime;
        var stick = Input.GamepadConnected ? Input.GetGamepadAxis(GamepadAxis.LeftX) : 0f;
        var steerTarget = Math.Clamp(Input.GetValue(InputAction.Steer) + OnScreenControls.Steer, -1f, 1f);
        // a stick is already analogue and is followed as it is; keys and buttons are eased in and out
        steerInput = MathF.Abs(stick) > 0.1f ? steerTarget : InputRamp.StepAxis(steerInput, steerTarget, keySteerSpeed, keySteerReturn, dt);
        throttleInput = Math.Max(Input.GetValue(InputAction.Accelerate), OnScreenControls.Get(VehicleInput.Gas));
        brakeInput = Math.Max(Input.GetValue(InputAction.Brake), OnScreenControls.Get(VehicleInput.Brake));
        handbrakeInput = Math.Max(Input.GetValue(InputAction.Handbrake), OnScreenControls.Get(VehicleInput.Handbrake));
        boostInput = Input.GetButton(InputAction.Nitro) || OnScreenControls.Get(VehicleInput.Nos) > 0.5f;
    }
}

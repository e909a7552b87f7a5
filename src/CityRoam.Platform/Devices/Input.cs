using System.Numerics;

namespace CityRoam.Platform.Devices;

/// <summary>
/// The input of the current frame: keyboard, mouse (which is also the first touch) and gamepad, read once at the start
/// of the frame, plus whatever a script feeds in. Positions are pixels from the bottom-left corner.
/// </summary>
public static class Input
{
    private static InputSystem Sys => InputSystem.Of(Engine.Current);

    public static bool GetKey(KeyCode key) => Sys.Key(key, 0);

    public static bool GetKeyDown(KeyCode key) => Sys.Key(key, 1);

    public static bool GetKeyUp(KeyCode key) => Sys.Key(key, 2);

    public static bool AnyKeyDown => Sys.AnyKeyDown;

    public static Vector2 MousePosition => Sys.MousePosition;

    public static Vector2 MouseDelta => Sys.MouseDelta;

    public static float MouseScrollDelta => Sys.Wheel;

    public static bool GetMouseButton(int button) => Sys.Mouse(button, 0);

    public static bool GetMouseButtonDown(int button) => Sys.Mouse(button, 1);

    public static bool GetMouseButtonUp(int button) => Sys.Mouse(button, 2);

    public static int TouchCount => Sys.Mouse(0, 0) || Sys.Mouse(0, 2) ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        var s = Sys;
        var phase = s.Mouse(0, 1) ? TouchPhase.Began : s.Mouse(0, 2) ? TouchPhase.Ended : s.MouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, s.MousePosition, s.MouseDelta, phase);
    }

    /// <summary>"Horizontal", "Vertical" (keys and left stick), "Mouse X", "Mouse Y" (mouse and right stick), "Mouse ScrollWheel".</summary>
    public static float GetAxis(string name) => Sys.Axis(name);

    public static float GetAxisRaw(string name) => Sys.Axis(name);

    public static bool GetButton(InputAction action) => Sys.Action(action, 0);

    public static bool GetButtonDown(InputAction action) => Sys.Action(action, 1);

    public static bool GetButtonUp(InputAction action) => Sys.Action(action, 2);

    public static bool GetButton(string action) => Enum.TryParse<InputAction>(action, true, out var a) && GetButton(a);

    public static bool GetButtonDown(string action) => Enum.TryParse<InputAction>(action, true, out var a) && GetButtonDown(a);

    /// <summary>The analogue value of an action: Steer −1..1, Accelerate and Brake 0..1, others 0 or 1.</summary>
    public static float GetValue(InputAction action) => Sys.Value(action);

    /// <summary>Move (keys or left stick) and Look (mouse or right stick) as vectors.</summary>
    public static Vector2 GetVector(InputAction action) => action switch
    {
        InputAction.Move => new Vector2(Sys.Axis("Horizontal"), Sys.Axis("Vertical")),
        InputAction.Look => new Vector2(Sys.Axis("Mouse X"), Sys.Axis("Mouse Y")),
        _ => new Vector2(Sys.Value(action), 0),
    };

    public static bool GamepadConnected => Sys.GamepadConnected;

    public static float GetGamepadAxis(GamepadAxis axis) => Sys.PadAxis(axis);

    public static bool GetGamepadButton(GamepadButton button) => Sys.Pad(button, 0);

    public static bool GetGamepadButtonDown(GamepadButton button) => Sys.Pad(button, 1);

    /// <summary>Rebinds keys and pad buttons: each entry maps what the player presses to what it acts as (see <see cref="InputSystem.SetLayout"/>).</summary>
    public static bool SetLayout(IReadOnlyDictionary<KeyCode, KeyCode> keys, IReadOnlyDictionary<GamepadButton, GamepadButton> pad) => Sys.SetLayout(keys, pad);

    /// <summary>The key the player presses for a key the game reads (itself unless rebound); itself without an engine.</summary>
    public static KeyCode PhysicalKey(KeyCode logical) => Engine.TryCurrent is { } e ? InputSystem.Of(e).PhysicalKey(logical) : logical;

    public static GamepadButton PhysicalPad(GamepadButton logical) => Engine.TryCurrent is { } e ? InputSystem.Of(e).PhysicalPad(logical) : logical;

    public static int LayoutVersion => Engine.TryCurrent is { } e ? InputSystem.Of(e).LayoutVersion : 0;

    /// <summary>A key the player pressed this frame, before any rebinding, or None.</summary>
    public static KeyCode FirstRawKeyDown() => Sys.FirstRawKeyDown();

    public static GamepadButton? FirstRawPadDown() => Sys.FirstRawPadDown();

    /// <summary>This physical key went down this frame, before any rebinding.</summary>
    public static bool GetRawKeyDown(KeyCode physical) => Sys.RawKeyDown(physical);

    /// <summary>The key a physical key stands for after rebinding.</summary>
    public static KeyCode LogicalKey(KeyCode physical) => Sys.LogicalKey(physical);

    /// <summary>Feeds a key as a script line would: down, up, or tap (down this frame, up the next).</summary>
    public static void Simulate(KeyCode key, KeyEvent what) => Sys.QueueKey(key, what);

    /// <summary>Clicks at a pixel (bottom-left origin): pointer there, button down this frame and up the next.</summary>
    public static void SimulateClick(Vector2 position) => Sys.QueueClick(position);

    /// <summary>Reads a key name the way scripts write it (W, Space, Enter, Up, LeftShift, 1 ...).</summary>
    public static bool TryParseKey(string name, out KeyCode key)
    {
        key = KeyCode.None;
        if (name.Length == 1 && char.IsDigit(name[0]))
        {
            key = KeyCode.Alpha0 + (name[0] - '0');
            return true;
        }
        if (name.Length == 1 && char.IsAsciiLetter(name[0]))
        {
            key = KeyCode.A + (char.ToUpperInvariant(name[0]) - 'A');
            return true;
        }
        switch (name.ToLowerInvariant())
        {
            case "enter": case "return": key = KeyCode.Return; return true;
            case "esc": case "escape": key = KeyCode.Escape; return true;
            case "up": key = KeyCode.UpArrow; return true;
            case "down": key = KeyCode.DownArrow; return true;
            case "left": key = KeyCode.LeftArrow; return true;
            case "right": key = KeyCode.RightArrow; return true;
            case "shift": key = KeyCode.LeftShift; return true;
        }
        return Enum.TryParse(name, true, out key) && Enum.IsDefined(key) && key != KeyCode.None;
    }
}

public enum KeyEvent
{
    Down,
    Up,
    Tap,
}

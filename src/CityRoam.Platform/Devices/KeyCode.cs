/*
 * Names the keys, actions, pad controls and touches that the input code shares. InputSystem uses
 * key and pad numbers both as raylib codes and as array indexes, so changing one moves what is
 * polled and where its state sits. Input builds each Touch from the left mouse button.
 */
namespace CityRoam.Platform.Devices;

/// <summary>Keys the game reads; the values are raylib's key codes.</summary>
public enum KeyCode
{
    None = 0,
    Space = 32,
    Apostrophe = 39,
    Comma = 44,
    Minus = 45,
    Period = 46,
    Slash = 47,
    /// <summary>
    /// Digits must stay consecutive: TryParseKey adds the digit to Alpha0, so "7" gives 55.
    /// </summary>
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59,
    Equals = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91,
    Backslash = 92,
    RightBracket = 93,
    BackQuote = 96,
    /// <summary>
    /// Hardware polling covers only codes 32 to 96 and 256 to 348.
    /// </summary>
    Escape = 256,
    Return = 257,
    Tab = 258,
    Backspace = 259,
    Insert = 260,
    Delete = 261,
    RightArrow = 262,
    LeftArrow = 263,
    DownArrow = 264,
    UpArrow = 265,
    PageUp = 266,
    PageDown = 267,
    Home = 268,
    End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0 = 320, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter = 335,
    LeftShift = 340,
    LeftControl = 341,
    LeftAlt = 342,
    RightShift = 344,
    RightControl = 345,
    RightAlt = 346,

    Enter = Return,
    Right = RightArrow,
    Left = LeftArrow,
    Down = DownArrow,
    Up = UpArrow,
}

/// <summary>What the player does, whatever the device: keys, mouse and gamepad are bound to these.</summary>
public enum InputAction
{
    /// <summary>
    /// Values 0 to 11 index InputSystem's 12-slot action arrays, which must grow with any new
    /// member.
    /// </summary>
    Move,
    Look,
    Accelerate,
    Brake,
    Steer,
    Handbrake,
    EnterExit,
    Jump,
    Nitro,
    Pause,
    Confirm,
    Back,
}

public enum GamepadButton
{
    A = 7,
    B = 6,
    X = 8,
    Y = 5,
    DPadUp = 1,
    DPadRight = 2,
    DPadDown = 3,
    DPadLeft = 4,
    LeftBumper = 9,
    LeftTrigger = 10,
    RightBumper = 11,
    RightTrigger = 12,
    Back = 13,
    Start = 15,
    LeftStick = 16,
    RightStick = 17,
}

public enum GamepadAxis
{
    LeftX = 0,
    LeftY = 1,
    RightX = 2,
    RightY = 3,
    /// <summary>
    /// PadAxis rescales triggers from -1..1 to 0..1, so a raw 0 reads 0.5.
    /// </summary>
    LeftTrigger = 4,
    RightTrigger = 5,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public readonly record struct Touch(int FingerId, System.Numerics.Vector2 Position, System.Numerics.Vector2 DeltaPosition, TouchPhase Phase);

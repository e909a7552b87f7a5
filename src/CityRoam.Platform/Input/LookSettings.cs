using RL = Raylib_cs.Raylib;

namespace CityRoam.Platform;

/// <summary>How the player likes to look around: set by the game's settings, read by the cameras every frame.</summary>
public static class LookSettings
{
    /// <summary>One engine's look settings.</summary>
    public sealed class State
    {
        public float MouseSensitivity = 1f;
        public float StickDeadZone = 0.2f;
        public bool InvertMouseY;
        public bool InvertPadY;
        public bool MouseLooksWhenCaptured;
    }

    private static State S => Engine.Service<State>();

    /// <summary>A factor on every camera's own mouse rate (0.25–3).</summary>
    public static float MouseSensitivity
    {
        get => S.MouseSensitivity;
        set => S.MouseSensitivity = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 3f) : 1f;
    }

    public static bool InvertMouseY { get => S.InvertMouseY; set => S.InvertMouseY = value; }

    public static bool InvertPadY { get => S.InvertPadY; set => S.InvertPadY = value; }

    /// <summary>Stick travel (0–0.6) read as rest, so a worn stick does not drift the camera or the car.</summary>
    public static float StickDeadZone
    {
        get => S.StickDeadZone;
        set => S.StickDeadZone = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.6f) : 0.2f;
    }

    /// <summary>The mouse looks without a held button while the cursor is captured.</summary>
    public static bool MouseLooksWhenCaptured { get => S.MouseLooksWhenCaptured; set => S.MouseLooksWhenCaptured = value; }

    /// <summary>Whether the mouse turns the camera this frame (captured and looking, or the right button held).</summary>
    public static bool MouseLooks => MouseLooksWhenCaptured && Cursor.Captured || Input.GetMouseButton(1);
}

/// <summary>The desktop pointer: hidden and held in the window while captured (the mouse then only looks).</summary>
public static class Cursor
{
    /// <summary>One engine's pointer capture.</summary>
    public sealed class State
    {
        public bool Captured;
    }

    public static bool Captured
    {
        get => Engine.Service<State>().Captured;
        set
        {
            var s = Engine.Service<State>();
            if (s.Captured == value)
                return;
            s.Captured = value;
            if (!Window.IsOpen)
                return;
            if (value)
                RL.DisableCursor();
            else
                RL.EnableCursor();
            // Both move the pointer (to the middle, or back where it was): that jump is no look.
            if (Engine.TryCurrent is { } engine)
                InputSystem.Of(engine).ResyncPointer();
        }
    }
}

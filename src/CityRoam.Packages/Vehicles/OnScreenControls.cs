namespace CityRoam.Packages.Vehicles;

/// <summary>What an on-screen car control stands for.</summary>
public enum VehicleInput
{
    Gas,
    Brake,
    Handbrake,
    Nos,
    Left,
    Right,
}

/// <summary>
/// The on-screen controls' contribution to the player's car this frame. Buttons, the steering wheel and tilt write
/// here; the player's car reads it together with keys and gamepad. Values older than a frame count as released.
/// </summary>
public static class OnScreenControls
{
    /// <summary>One engine's control values, stamped with that engine's frame numbers.</summary>
    public sealed class State
    {
        internal readonly float[] Values = new float[6];
        internal readonly int[] Frames = [-10, -10, -10, -10, -10, -10];
        internal float Steer;
        internal int SteerFrame = -10;
    }

    private static State S => Engine.Service<State>();

    public static void Set(VehicleInput role, float value)
    {
        var s = S;
        var i = (int)role;
        var frame = Time.FrameCount;
        if (s.Frames[i] != frame)
        {
            s.Frames[i] = frame;
            s.Values[i] = 0f;
        }
        s.Values[i] = Math.Max(s.Values[i], Math.Clamp(value, 0f, 1f));
    }

    public static float Get(VehicleInput role)
    {
        var s = S;
        var i = (int)role;
        return s.Frames[i] >= Time.FrameCount - 1 ? s.Values[i] : 0f;
    }

    /// <summary>An analogue steer from the wheel or tilt, -1..1.</summary>
    public static void SetSteer(float value)
    {
        var s = S;
        s.Steer = Math.Clamp(value, -1f, 1f);
        s.SteerFrame = Time.FrameCount;
    }

    /// <summary>Steer from analogue controls plus the left and right buttons.</summary>
    public static float Steer
    {
        get
        {
            var s = S;
            return (s.SteerFrame >= Time.FrameCount - 1 ? s.Steer : 0f) + Get(VehicleInput.Right) - Get(VehicleInput.Left);
        }
    }
}

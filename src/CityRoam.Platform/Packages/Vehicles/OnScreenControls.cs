namespace CityRoam.Platform.Packages;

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
    private static readonly float[] Values = new float[6];
    private static readonly int[] Frames = new int[6];
    private static float _steer;
    private static int _steerFrame = -10;

    public static void Set(VehicleInput role, float value)
    {
        var i = (int)role;
        var frame = Time.FrameCount;
        if (Frames[i] != frame)
        {
            Frames[i] = frame;
            Values[i] = 0f;
        }
        Values[i] = Math.Max(Values[i], Math.Clamp(value, 0f, 1f));
    }

    public static float Get(VehicleInput role)
    {
        var i = (int)role;
        return Frames[i] >= Time.FrameCount - 1 ? Values[i] : 0f;
    }

    /// <summary>An analogue steer from the wheel or tilt, -1..1.</summary>
    public static void SetSteer(float value)
    {
        _steer = Math.Clamp(value, -1f, 1f);
        _steerFrame = Time.FrameCount;
    }

    /// <summary>Steer from analogue controls plus the left and right buttons.</summary>
    public static float Steer =>
        (_steerFrame >= Time.FrameCount - 1 ? _steer : 0f) + Get(VehicleInput.Right) - Get(VehicleInput.Left);
}

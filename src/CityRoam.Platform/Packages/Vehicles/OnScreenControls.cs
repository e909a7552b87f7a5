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
    private static readonly int[] Frames = [-10, -10, -10, -10, -10, -10];
    private static float _steer;
    private static int _steerFrame = -10;

    // frame numbers restart with every engine; values from another engine's frames count as released
    private static Engine? _engine;

    private static void Own()
    {
        var e = Engine.TryCurrent;
        if (ReferenceEquals(e, _engine))
            return;
        _engine = e;
        Array.Clear(Values);
        Array.Fill(Frames, -10);
        _steerFrame = -10;
    }

    public static void Set(VehicleInput role, float value)
    {
        Own();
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
        Own();
        var i = (int)role;
        return Frames[i] >= Time.FrameCount - 1 ? Values[i] : 0f;
    }

    /// <summary>An analogue steer from the wheel or tilt, -1..1.</summary>
    public static void SetSteer(float value)
    {
        Own();
        _steer = Math.Clamp(value, -1f, 1f);
        _steerFrame = Time.FrameCount;
    }

    /// <summary>Steer from analogue controls plus the left and right buttons.</summary>
    public static float Steer
    {
        get
        {
            Own();
            return (_steerFrame >= Time.FrameCount - 1 ? _steer : 0f) + Get(VehicleInput.Right) - Get(VehicleInput.Left);
        }
    }
}

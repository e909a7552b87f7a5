namespace CityRoam.Packages.Vehicles;

/// <summary>
/// A digital control (a key, a touch button) turned into a smooth 0..1 value: it rises at <c>sensitivity</c> per
/// second while held and falls at <c>gravity</c> per second when let go.
/// </summary>
public static class InputRamp
{
    public static float Step(float current, bool pressing, float sensitivity, float gravity, float dt)
    {
        var next = pressing ? current + Math.Max(sensitivity, 0f) * dt : current - Math.Max(gravity, 0f) * dt;
        return Math.Clamp(next, 0f, 1f);
    }

    /// <summary>The same for a signed axis (-1..1): it moves toward the target and snaps through zero when reversed.</summary>
    public static float StepAxis(float current, float target, float sensitivity, float gravity, float dt)
    {
        target = Math.Clamp(target, -1f, 1f);
        if (target != 0f && MathF.Sign(target) != MathF.Sign(current) && current != 0f)
            current = 0f;
        var rate = MathF.Abs(target) > MathF.Abs(current) ? sensitivity : gravity;
        return MathUtil.MoveTowards(current, target, Math.Max(rate, 0f) * dt);
    }
}

namespace CityRoam.Packages.Vehicles;

/// <summary>
/// How much sideways grip a tyre has at a slip angle, as a fraction of its peak. It builds up to the peak
/// within a few degrees and drops to the sliding level past it; the drop is what lets a car hold a drift
/// instead of snapping straight again.
/// </summary>
public static class TyreCurve
{
    public const float PeakSlipDegrees = 8f;
    public const float SlideSlipDegrees = 25f;
    public const float SlideLevel = 0.72f;

    /// <summary>Lateral grip factor at this slip angle (degrees, sign ignored).</summary>
    public static float Lateral(float slipDegrees)
    {
        var a = MathF.Abs(slipDegrees);
        if (a >= 90f)
            a = 180f - a;
        if (a <= PeakSlipDegrees)
        {
            var u = a / PeakSlipDegrees;
            return 0.55f + 0.45f * u * (2f - u);
        }
        if (a >= SlideSlipDegrees)
            return SlideLevel;
        var d = (a - PeakSlipDegrees) / (SlideSlipDegrees - PeakSlipDegrees);
        return 1f - (1f - SlideLevel) * d * (2f - d);
    }

    /// <summary>Slip angle of a contact point moving with these velocity components along and across the wheel, degrees.</summary>
    public static float SlipAngle(float along, float across)
    {
        if (MathF.Abs(along) < 0.5f && MathF.Abs(across) < 0.5f)
            return 0f;
        return MathF.Atan2(across, MathF.Abs(along)) * MathUtil.Rad2Deg;
    }
}

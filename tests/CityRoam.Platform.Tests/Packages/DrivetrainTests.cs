/*
 * Checks the car's driving maths without an engine or scene: the drivetrain, the tyre curve, the
 * button ramp and the chase camera placement. The drivetrain keeps its gear and rpm between calls,
 * so its tests feed one instance a sequence of speeds. RunStraight closes that loop by turning the
 * returned force into the next speed, while the other helpers are called directly with known
 * angles and times.
 */
using System.Numerics;

namespace CityRoam.Platform.Tests.Packages;

public class DrivetrainTests
{
    // A straight-line point mass with the same drag and rolling losses the car applies, stepped at the fixed step.
    private static (float TopKmh, float SecondsTo250, int HighestGear, float MaxRpm) RunStraight(CarTuning t, float seconds)
    {
        var dt = 0.02f;
        // One drivetrain serves the whole run, because each Step continues from the gear and rpm
        // that the previous one left.
        var d = Drivetrain.Start(t);
        var v = 0f;
        // NaN marks a speed that was never reached, which the van test checks for; any comparison
        // with it is false, so the sports car's limit of 30 s also fails if 250 is missed.
        var to250 = float.NaN;
        var highest = 1;
        var maxRpm = 0f;
        for (var time = 0f; time < seconds; time += dt)
        {
            var drive = d.Step(t, v, 1f, false, true, dt);
            // Only weight on driven wheels can push, taken as half the car unless all wheels
            // drive: 1000 kg with Grip 1 is capped at 4905 N, or 9810 N with all-wheel drive.
            var grip = t.Grip * t.Mass * 9.81f * (t.Drive == DrivenWheels.AllWheel ? 1f : 0.5f);
            drive = Math.Min(drive, grip);
            var loss = t.AirDragCoefficient * v * v + 0.012f * t.Mass * 9.81f;
            // Speed is in metres per second here and in the call to Step; the factor 3.6 converts
            // it to km/h for the results.
            v += (drive - loss) / t.Mass * dt;
            highest = Math.Max(highest, d.Gear);
            maxRpm = Math.Max(maxRpm, d.Rpm);
            if (float.IsNaN(to250) && v * 3.6f >= 250f)
                to250 = time;
        }
        return (v * 3.6f, to250, highest, maxRpm);
    }

    [Fact]
    public void Sports_car_runs_past_250_through_all_its_gears_and_the_van_stays_far_below()
    {
        var sports = RunStraight(CarTuning.Sports(), 60f);
        Assert.True(sports.SecondsTo250 < 30f, $"250 km/h after {sports.SecondsTo250} s");
        Assert.InRange(sports.TopKmh, 255f, 270f);
        Assert.Equal(CarTuning.Sports().GearRatios.Length, sports.HighestGear);
        // The 1% margin leaves room for a small overshoot of the rev limit within a step.
        Assert.True(sports.MaxRpm <= CarTuning.Sports().MaxRpm * 1.01f, $"engine at {sports.MaxRpm} rpm");

        var van = RunStraight(CarTuning.Van(), 60f);
        Assert.True(float.IsNaN(van.SecondsTo250));
        Assert.InRange(van.TopKmh, 120f, 150f);
    }

    [Fact]
    public void Reverse_is_taken_only_near_standstill_and_pushes_backwards()
    {
        var t = CarTuning.Sedan();
        var d = Drivetrain.Start(t);
        // At 10 m/s the request for reverse is ignored; the same drivetrain accepts it below at
        // 0.2 m/s, so the change comes from speed alone.
        d.Step(t, 10f, 1f, wantReverse: true, engineRunning: true, 0.02f);
        Assert.False(d.InReverse);
        var force = d.Step(t, 0.2f, 1f, wantReverse: true, engineRunning: true, 0.02f);
        Assert.True(d.InReverse);
        Assert.True(force < 0f);
        // Reverse is still engaged and the throttle full, so the exact zero shows that a stopped
        // engine gives no force in any case.
        Assert.Equal(0f, d.Step(t, -0.2f, 1f, wantReverse: true, engineRunning: false, 0.02f));
    }

    [Fact]
    public void Tyre_grip_peaks_at_a_few_degrees_and_falls_to_the_sliding_level()
    {
        var peak = TyreCurve.Lateral(TyreCurve.PeakSlipDegrees);
        Assert.Equal(1f, peak, 3);
        Assert.True(TyreCurve.Lateral(2f) < peak);
        Assert.True(TyreCurve.Lateral(40f) < TyreCurve.Lateral(15f));
        Assert.Equal(TyreCurve.Lateral(-30f), TyreCurve.Lateral(30f));
        Assert.Equal(TyreCurve.SlideLevel, TyreCurve.Lateral(60f), 3);
        // a car going backwards grips as one going forwards
        Assert.Equal(TyreCurve.Lateral(5f), TyreCurve.Lateral(175f), 3);
    }

    /// <summary>
    /// The rows follow rate times time: 5 × 0.1 gives 0.5, 5 × 0.3 would give 1.5 and is held at 1,
    /// and releasing from 1 at 2 per second for 0.25 s leaves 0.5.
    /// </summary>
    [Theory]
    [InlineData(true, 5f, 5f, 0.1f, 0.5f)]
    [InlineData(true, 5f, 5f, 0.3f, 1f)]
    [InlineData(false, 5f, 2f, 0.25f, 0.5f)]
    public void Button_input_ramps_at_its_rates_and_stays_in_range(bool pressing, float sensitivity, float gravity, float seconds, float expected)
    {
        var v = pressing ? 0f : 1f;
        for (var i = 0; i < (int)MathF.Round(seconds / 0.01f); i++)
            v = InputRamp.Step(v, pressing, sensitivity, gravity, 0.01f);
        Assert.Equal(expected, v, 3);
    }

    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(90f, -1f, 0f)]
    [InlineData(180f, 0f, 1f)]
    public void Chase_camera_sits_behind_the_heading_and_looks_toward_the_target(float heading, float backX, float backZ)
    {
        var target = new Vector3(10f, 0f, 5f);
        var (pos, rot) = CameraFollow.ThirdPerson(target, heading, 6f, 2f, 0f);
        // With a distance of 6 and heading 90, the camera stands at x 10 - 6 = 4 and keeps z 5; at
        // heading 180 it stands at z 5 + 6 = 11.
        Assert.Equal(target.X + backX * 6f, pos.X, 3);
        Assert.Equal(target.Z + backZ * 6f, pos.Z, 3);
        Assert.Equal(2f, pos.Y, 3);
        var look = Vector3.Transform(Vector3.UnitZ, rot);
        // From 6 m back and 2 m up, a level gaze scores about 0.949, so passing 0.95 requires the
        // camera to pitch down toward the target.
        Assert.True(Vector3.Dot(look, Vector3.Normalize(target - pos)) > 0.95f);
        // Wrapping lets -180 and 180, which are the same heading, compare as equal.
        Assert.Equal(heading, MathUtil.Wrap360(CameraFollow.Heading(look)), 1);
    }
}

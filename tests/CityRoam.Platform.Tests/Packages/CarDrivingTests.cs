/*
 * Drives complete cars at full throttle over long flat ground in the stepped engine, so engine,
 * tyres, suspension and body act together. Each test lets the cars settle before opening the
 * throttle and then judges speed in km/h. The measured figures go to the test output, which helps
 * when a tuning change moves a result out of its range.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace CityRoam.Platform.Tests.Packages;

public class CarDrivingTests(ITestOutputHelper output)
{
    [Fact]
    public void Sports_car_passes_250_on_a_long_straight_and_stays_level_and_straight()
    {
        using var f = new CarFixture();
        // The strip runs from z -200 to 6200; a minute at 270 km/h covers 4500 m, so the car
        // cannot run off the end.
        CarFixture.Ground(new Vector3(0, 0, 3000), new Vector3(60, 1, 6400));
        var car = CarFixture.Car(CarTuning.Sports(), new Vector3(0, 0.6f, 0));
        f.Seconds(1.5f);
        Assert.True(car.IsGrounded);
        var restHeight = car.Transform.Position.Y;
        car.throttleInput = 1f;
        float reached = float.NaN, minUp = 1f, maxSide = 0f, maxKmh = 0f;
        // At most 3000 frames, or 60 s, are run; the loop ends early once reached holds a time,
        // and NaN means the speed was never met.
        for (var i = 0; i < 60 * 50 && float.IsNaN(reached); i++)
        {
            f.Step();
            var up = Vector3.Dot(car.Transform.Up, Vector3.UnitY);
            minUp = Math.Min(minUp, up);
            maxSide = Math.Max(maxSide, MathF.Abs(car.Transform.Position.X));
            maxKmh = Math.Max(maxKmh, car.speed);
            if (car.speed >= 250f)
                reached = i * 0.02f;
        }
        output.WriteLine($"250 km/h after {reached} s, max {maxKmh} km/h, z {car.Transform.Position.Z}, rest y {restHeight}, min up {minUp}, side {maxSide}");
        Assert.False(float.IsNaN(reached), $"top {maxKmh} km/h");
        Assert.True(reached < 40f);
        // An up.y of 0.99 is a tilt of about 8 degrees, and since the minimum over the run is
        // kept, a brief pitch or roll also fails.
        Assert.True(minUp > 0.99f, $"body tipped to up.y {minUp}");
        Assert.True(maxSide < 1.5f, $"wandered {maxSide} m sideways");
        Assert.True(car.IsGrounded);
        Assert.True(car.Gear >= 6);
    }

    [Fact]
    public void Van_is_much_slower_than_the_sports_car()
    {
        using var f = new CarFixture();
        CarFixture.Ground(new Vector3(0, 0, 1500), new Vector3(80, 1, 3200));
        // The cars start 20 m apart on X, so neither is in the other's path while both run for the
        // same 30 s.
        var van = CarFixture.Car(CarTuning.Van(), new Vector3(-10, 0.8f, 0));
        var sports = CarFixture.Car(CarTuning.Sports(), new Vector3(10, 0.6f, 0));
        f.Seconds(1f);
        van.throttleInput = sports.throttleInput = 1f;
        f.Seconds(30f);
        output.WriteLine($"after 30 s: van {van.speed} km/h, sports {sports.speed} km/h");
        Assert.InRange(van.speed, 100f, 150f);
        Assert.True(sports.speed > van.speed + 80f);
    }
}

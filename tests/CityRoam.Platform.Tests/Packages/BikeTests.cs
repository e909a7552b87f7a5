/*
 * Rides a factory-built bike on flat ground inside a CarFixture and checks its motion, its lean
 * and the camera that follows it. Inputs are set directly on the bike, the fixture is stepped, and
 * the bike's transform, speed and rigid body are then read. Both tests first let the bike settle
 * for a second, so that it stands on the ground before anything is measured.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace CityRoam.Platform.Tests.Packages;

public class BikeTests(ITestOutputHelper output)
{
    [Fact]
    public void Ridden_bike_accelerates_leans_into_a_turn_and_stays_upright()
    {
        using var f = new CarFixture();
        CarFixture.Ground(new Vector3(0, 0, 200), new Vector3(600, 1, 800));
        var bike = BikeFactory.CreateBike(new Vector3(0, 0.6f, 0), Quaternion.Identity, Color.blue);
        f.Seconds(1f);
        Assert.True(bike.IsGrounded);
        var rest = bike.Transform.Position.Y;

        bike.throttleInput = 1f;
        f.Seconds(8f);
        output.WriteLine($"after 8 s {bike.speed} km/h at {bike.Transform.Position}, rest y {rest}");
        Assert.InRange(bike.speed, 100f, 175f);
        Assert.True(bike.Transform.Position.Z > 100f);
        Assert.True(MathF.Abs(bike.Transform.Position.X) < 0.5f);

        bike.steerInput = 1f;
        var maxLean = 0f;
        for (var i = 0; i < 100; i++)
        {
            f.Step();
            // The peak over two seconds is kept, since the lean builds up and may ease off before
            // the last step.
            maxLean = Math.Max(maxLean, bike.Lean);
        }
        output.WriteLine($"lean {maxLean}°, heading {bike.Transform.EulerAngles.Y}, up {bike.Transform.Up}");
        Assert.True(maxLean > 15f, $"lean {maxLean}");
        Assert.InRange(bike.Transform.EulerAngles.Y, 15f, 60f);
        // The body's own up axis may stray only about 8° (cosine 0.99) although the lean exceeds
        // 15°, so Lean is kept apart from the rotation of the physics body.
        Assert.True(Vector3.Dot(bike.Transform.Up, Vector3.UnitY) > 0.99f);
    }

    [Fact]
    public void Bike_camera_follows_and_its_reset_puts_the_bike_back_at_rest()
    {
        using var f = new CarFixture();
        CarFixture.Ground(Vector3.Zero, new Vector3(200, 1, 200));
        var bike = BikeFactory.CreateBike(new Vector3(0, 0.6f, 0), MathUtil.FromEuler(0, 90, 0), Color.blue);
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<BikeCamera>();
        cam.target = bike;
        cam.distance = bike.cameraDistance;
        f.Seconds(1f);
        Assert.True(Vector3.Distance(camGo.Transform.Position, bike.Transform.Position) is > 4f and < 7f);
        // A yaw of 90° points the bike along +X, so behind it means a smaller x.
        Assert.True(camGo.Transform.Position.X < bike.Transform.Position.X, "camera behind a bike heading +X");

        bike.Transform.Rotation = MathUtil.FromEuler(0, 90, 90);
        bike.Rigid.Velocity = new Vector3(3, 0, 0);
        cam.ResetBike();
        // The velocity is checked before any step, so ResetBike must clear it within the call.
        // Rotation is checked a second later: upright again, with the 90° heading kept and only
        // the roll removed.
        Assert.Equal(Vector3.Zero, bike.Rigid.Velocity);
        f.Seconds(1f);
        Assert.True(Vector3.Dot(bike.Transform.Up, Vector3.UnitY) > 0.99f);
        Assert.Equal(90f, bike.Transform.EulerAngles.Y, 0);
        Assert.True(bike.IsGrounded);
    }
}

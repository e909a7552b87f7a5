/*
 * Runs the chase camera on a real car in a stepped headless engine and reads back where its object
 * ends up. Each test lays ground, spawns a sedan, binds it through playerCar and lets the fixture
 * advance fixed 0.02 s frames. One test checks the trailing offset and the per-frame hook, the
 * other that shake displaces the camera only for a while.
 */
using System.Numerics;

namespace CityRoam.Platform.Tests.Packages;

public class CarCameraTests
{
    [Fact]
    public void Camera_sits_behind_the_car_at_its_distance_and_height_and_hands_its_frame_to_the_hook()
    {
        using var f = new CarFixture();
        CarFixture.Ground(Vector3.Zero, new Vector3(200, 1, 200));
        var car = CarFixture.Car(CarTuning.Sedan(), new Vector3(0, 0.6f, 0), headingDegrees: 90f);
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<CarCamera>();
        cam.playerCar = car;
        cam.TPSDistance = 7f;
        cam.TPSHeight = 3f;
        var frames = new List<float>();
        // The hook sets the field of view on each frame, and the 70 read at the end holds only if
        // it runs after the camera's own writes for that frame.
        cam.AfterUpdate += (c, dt) =>
        {
            frames.Add(dt);
            c.Cam.FieldOfView = 70f;
        };
        f.Seconds(1f);

        var offset = camGo.Transform.Position - car.Transform.Position;
        // At heading 90 the car faces +X, so seven metres behind it is -7 on X and nothing on Z.
        Assert.Equal(-7f, offset.X, 1);
        Assert.Equal(0f, offset.Z, 1);
        Assert.Equal(3f, offset.Y, 1);
        Assert.Equal(50, frames.Count);
        Assert.All(frames, dt => Assert.Equal(0.02f, dt, 4));
        Assert.Equal(70f, cam.Cam.FieldOfView);
    }

    [Fact]
    public void Stress_shakes_the_camera_and_dies_away()
    {
        using var f = new CarFixture();
        CarFixture.Ground(Vector3.Zero, new Vector3(200, 1, 200));
        var car = CarFixture.Car(CarTuning.Sedan(), new Vector3(0, 0.6f, 0));
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<CarCamera>();
        cam.playerCar = car;
        // The car drops onto its suspension first, so that later movement away from rest comes
        // from the shake and not from settling.
        f.Seconds(1.5f);
        var rest = camGo.Transform.Position;

        cam.Shake.InduceStress(0.8f);
        var moved = 0f;
        for (var i = 0; i < 10; i++)
        {
            f.Step();
            moved = Math.Max(moved, Vector3.Distance(camGo.Transform.Position, rest));
        }
        Assert.True(moved > 0.05f, $"shake moved the camera {moved} m");
        f.Seconds(2f);
        Assert.Equal(0f, cam.Shake.Stress);
        Assert.True(Vector3.Distance(camGo.Transform.Position, rest) < 0.01f);
    }
}

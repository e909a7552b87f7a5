/*
 * Checks that a car delivered by the phone takes damage, reports being overturned and is framed by
 * the camera as a parked car is. Each test starts the city, has CityScene.Deliver bring a car by
 * its index and make it the active vehicle, and then disturbs or observes it through its rigid
 * body.
 */
using System.Numerics;
using CityRoam.core;
using CityRoam.world;

namespace CityRoam.Tests.CityLife;

/// <summary>A car brought by the phone is driven under the same rules and camera as the city's parked cars.</summary>
public class DeliveredCarTests
{
    [Fact]
    public void A_delivered_car_driven_into_a_wall_logs_the_collision_and_loses_health()
    {
        using var host = CityScene.Start();
        var car = CityScene.Deliver(host, 2);
        var stats = car.GetComponent<PlayerStats>()!;
        var bar = HealthManager.Instance!.HealthBarFiller!;
        Assert.Equal(100f, stats.Currenthealth);

        var t = car.Transform;
        var wall = new GameObject("Wall");
        // The wall takes the car's rotation, so its 10-unit width lies across the path, 14 units
        // ahead. At 20 units per second the car arrives in about 0.7 s, well inside the 3 s limit.
        wall.Transform.SetPositionAndRotation(t.Position + t.Forward * 14f + Vector3.UnitY, t.Rotation);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 4f, 1f);
        host.Step();
        car.Rigid!.Velocity = t.Forward * 20f;

        Assert.True(host.StepUntil(() => host.Lines.Any(l => l.Text == "Collision"), 3), "no collision logged");
        // Stepping stops at the first logged collision, so exactly one hit is measured: 100 falls
        // to 80 and the bar to 0.8.
        Assert.Equal(80f, stats.Currenthealth);
        Assert.Equal(0.8f, bar.FillAmount, 3);
    }

    [Fact]
    public void A_delivered_car_on_its_roof_raises_the_upside_down_flag()
    {
        using var host = CityScene.Start();
        var car = CityScene.Deliver(host, 0);
        var gc = GameController.instance!;
        Assert.False(gc.VehicleUpsideDown);

        // The car is lifted 1.5 units before the half roll, to keep the roof from starting inside
        // the road, and its speed is cleared so that it drops straight down.
        car.Rigid!.Position += new Vector3(0f, 1.5f, 0f);
        car.Rigid.Rotation = car.Transform.Rotation * MathUtil.FromEuler(0f, 0f, 180f);
        car.Rigid.Velocity = Vector3.Zero;
        Assert.True(host.StepUntil(() => gc.VehicleUpsideDown, 2), "flag never set");
    }

    [Fact]
    public void The_chase_camera_sits_behind_a_delivered_car_as_it_does_behind_a_parked_one()
    {
        using var host = CityScene.Start();
        var car = CityScene.Deliver(host, 4);
        var stats = car.GetComponent<PlayerStats>()!;
        var cam = GameController.instance!.Camera!;
        // Fifty frames are one second, which lets the camera settle behind its new target.
        host.Step(50);

        Assert.Same(car, cam.Target);
        Assert.Equal((stats.Distance, stats.Height, stats.Pitch), (cam.TPSDistance, cam.TPSHeight, cam.TPSPitch));
        var parked = EngineObject.FindObjectsOfType<PlayerStats>(includeInactive: true).First(p => p.Car_Id < 300 && p.Player?.Tuning.Name == "van");
        Assert.Equal((parked.Distance, parked.Height), (stats.Distance, stats.Height));
        var behind = car.Transform.Position - cam.Transform.Position;
        // Only X and Z are measured, because the camera's height would lengthen the distance. The
        // dot product above 0.8 then keeps it within about 37 degrees of straight behind.
        Assert.InRange(new Vector2(behind.X, behind.Z).Length(), stats.Distance - 0.5f, stats.Distance + 0.5f);
        Assert.True(Vector3.Dot(Vector3.Normalize(behind), car.Transform.Forward) > 0.8f, "the camera is not behind the car");
    }
}

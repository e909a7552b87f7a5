/*
 * Tests the bay in three ways: the angle rule alone, a PlayerFixture car inside the area, and the
 * marker of an open stop. Stop builds the objects by hand and returns both scripts, and the host
 * has to step before their state means anything, because startup and trigger contact happen during
 * steps. The braking test compares two runs of the same car, with and without a stop, instead of
 * relying on an absolute speed.
 */
using System.Numerics;
using CityRoam.Tests.Fixtures;
using CityRoam.world;

namespace CityRoam.Tests.Hazards;

/// <summary>Bus stop bays: braking, the bay and heading tests, the marker.</summary>
public class BusStopTests
{
    /// <summary>
    /// Aligned means the two yaws are 90 degrees apart, give or take the tolerance of 15. Yaw 10
    /// against 90 differs by 80, which is 10 short of square and passes; 25 against 90 differs by
    /// 65, which is 25 short and fails. 270 against 90 is parallel, and the -90 row shows that
    /// negative yaws work too.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, true)]
    [InlineData(180f, 90f, true)]
    [InlineData(10f, 90f, true)]
    [InlineData(90f, 90f, false)]
    [InlineData(270f, 90f, false)]
    [InlineData(25f, 90f, false)]
    [InlineData(90f, 0f, true)]
    [InlineData(-90f, 0f, true)]
    public void The_bay_takes_a_vehicle_square_to_the_stop_facing_either_way(float vehicleYaw, float areaYaw, bool aligned) =>
        Assert.Equal(aligned, BusStopAreaScript.IsAligned(vehicleYaw, areaYaw, 15f));

    private static (BusStopScript stop, BusStopAreaScript area) Stop(Vector3 at, float yaw)
    {
        var stopGo = new GameObject("BusStop");
        stopGo.Transform.SetPositionAndRotation(at, MathUtil.FromEuler(0, yaw, 0));
        var areaGo = new GameObject("Area", stopGo.Transform);
        areaGo.Transform.SetPositionAndRotation(at, MathUtil.FromEuler(0, yaw, 0));
        // The marker test reads markerTransform, which nothing here assigns, so the area script
        // has to pick the marker up from its children.
        var marker = new GameObject("BusStopMarker", areaGo.Transform);
        marker.Transform.Position = at + new Vector3(0, 3, 0);
        new GameObject("Cube", areaGo.Transform);
        var box = areaGo.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(6, 3, 8);
        var area = areaGo.AddComponent<BusStopAreaScript>();
        // Much smaller than the 6 by 8 trigger box, so a car can be in the area and braked without
        // being in the bay.
        area.tolarance = new Vector2(1.5f, 3f);
        area.maxSpeed = 2f;
        area.areaFriction = 0.1f;
        area.tolaranceAreaFriction = 0.2f;
        area.angleDifferenceTolarance = 15f;
        area.markerEffectHeight = 1f;
        area.markerEffectSpeed = 2f;
        var stop = stopGo.AddComponent<BusStopScript>();
        return (stop, area);
    }

    [Theory]
    [InlineData(90f, true)]
    [InlineData(0f, false)]
    public void A_car_standing_in_the_bay_square_to_the_stop_is_held_and_reported(float areaYaw, bool detected)
    {
        using var f = new PlayerFixture();
        var (stop, area) = Stop(f.CarA.Root.Transform.Position, areaYaw);
        f.Host.Step(10);
        // Activate was not called, so the area is closed in both rows; a closed stop still detects
        // a car.
        Assert.True(area.closed);
        Assert.Equal(detected, stop.StopsDetected > 0);
        // Only the detected row examines the car; the other row compares zero with zero.
        Assert.Equal(Vector3.Zero, detected ? f.CarA.Body.Velocity : Vector3.Zero);
    }

    [Fact]
    public void Inside_the_area_the_car_loses_about_9_percent_of_its_speed_every_step_even_outside_the_bay()
    {
        using var f = new PlayerFixture();
        // Only the car's body: its enter zone is a second "Player" collider and would brake it once more.
        f.CarA.Root.Transform.Find("CarA.EnterZone")!.GameObject.SetActive(false);
        f.Host.Step(3);
        f.CarA.Body.Velocity = new Vector3(0, 0, 1f);
        f.Host.Step();
        // What one step leaves of the speed without a stop; dividing by it below cancels the
        // losses that are not the area's doing.
        var free = f.CarA.Body.Velocity.Z;

        var (_, area) = Stop(f.CarA.Root.Transform.Position, 0f);
        // With this tiny bay, the half-unit shift puts the car outside it but still well inside
        // the trigger box.
        area.tolarance = new Vector2(0.01f, 0.01f);
        f.CarA.Body.Position += new Vector3(0, 0, 0.5f);
        // These steps let the scripts start and the contact register before the speed is set for
        // the single measured step.
        f.Host.Step(3);
        f.CarA.Body.Velocity = new Vector3(0, 0, 1f);
        f.Host.Step();
        Assert.InRange(f.CarA.Body.Velocity.Z / free, 0.89f, 0.93f);
    }

    [Fact]
    public void An_open_stop_bobs_its_marker_and_a_closed_one_keeps_it_hidden_when_the_car_leaves()
    {
        using var f = new PlayerFixture();
        var (_, area) = Stop(new Vector3(60, 1, 60), 90f);
        f.Host.Step();
        var marker = area.markerTransform!;
        var rest = marker.Position.Y;
        Assert.False(marker.GameObject.ActiveSelf);
        area.Activate();
        var top = rest;
        for (var i = 0; i < 120; i++)
        {
            f.Host.Step();
            // The last step may catch the marker anywhere in its swing, so the peak is kept over
            // the whole loop.
            top = MathF.Max(top, marker.Position.Y);
        }
        Assert.InRange(top - rest, 1f, 1.1f);
        Assert.InRange(marker.Position.Y, rest - 0.01f, rest + 1.1f);
        area.Deactivate();
        Assert.False(marker.GameObject.ActiveSelf);
        // Closing also returns the marker to its rest height, so the next opening does not start
        // from a shifted position.
        Assert.Equal(rest, marker.Position.Y, 3);
    }
}

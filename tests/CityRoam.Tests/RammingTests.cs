using System.Numerics;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests;

/// <summary>What the driven car does to what it rams.</summary>
public class RammingTests
{
    /// <summary>Drives car A straight at the target at a steady speed until it has hit something.</summary>
    private static void RamAt(PlayerFixture f, float kmh)
    {
        f.WalkTo(new Vector3(-2, 1, 0));
        f.Gc.EnterCar();
        f.Host.Step(3);
        for (var i = 0; i < 200 && f.CarA.Controller.LastImpactSpeed <= 0f; i++)
            f.SetSpeed(f.CarA, kmh);
        Assert.True(f.CarA.Controller.LastImpactSpeed > 0f, "the car reached its target");
        f.Host.Step(2);
    }

    [Theory]
    [InlineData(50f, true)]
    [InlineData(18f, false)]
    public void A_traffic_car_rammed_faster_than_30_kmh_blows_up_and_is_gone_5_seconds_later(float kmh, bool blows)
    {
        using var f = new PlayerFixture();
        var traffic = TrafficCarBuilder.Build("Traffic", Color.white);
        traffic.GetComponent<TrafficCar>()!.Enabled = false;
        traffic.Transform.Position = new Vector3(0, 0, 14);
        f.Host.Step();
        RamAt(f, kmh);
        Assert.Equal(blows, traffic.Transform.GetChild(2).GameObject.ActiveSelf);
        Assert.Equal(!blows, traffic.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.Equal(blows ? 1 : 0, f.Tasks.Reports.Count(r => r.Task == "TRAFFIC BLAST"));
        f.Host.StepSeconds(5.2);
        Assert.Equal(blows, traffic.IsDestroyed);
    }

    [Theory]
    [InlineData(50f, 0f)]
    [InlineData(18f, 100f)]
    public void An_enemy_rammed_at_30_kmh_or_more_loses_all_health(float kmh, float left)
    {
        using var f = new PlayerFixture();
        var enemy = new GameObject("Enemy") { Tag = "Enemy" };
        enemy.Transform.Position = new Vector3(0, 1, 14);
        var body = enemy.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        enemy.AddComponent<CapsuleCollider>();
        var health = enemy.AddComponent<CharacterHealth>();
        f.Host.Step();
        RamAt(f, kmh);
        Assert.Equal(left, health.health);
    }
}

/*
 * Checks that colliders built under an inactive group stay out of ray queries until the group is
 * switched on, and that bringing them in allocates nothing. The City scene supplies the ground and
 * the pickups; the test loads it, then toggles the group and casts rays down at known pickups. The
 * first switch is picked up by an explicit SyncTransforms, the later ones by stepping the host.
 */
using System.Numerics;
using PhysicsQueries = CityRoam.Platform.Simulation.Physics;

namespace CityRoam.Platform.Tests.Physics;

/// <summary>Static colliders a scene builds switched off, as the pickups that come on with the car.</summary>
public class SwitchedOffColliderTests
{
    private const int Pickups = 40;

    private static SceneRegistry Registry() => new SceneRegistry()
        .Add("Empty", _ => new GameObject("nothing"))
        .Add("City", _ =>
        {
            PhysicsFixture.Ground();
            // The group is switched off before its children exist, so the pickups are built under
            // an inactive parent. Even ones are solid and odd ones are triggers, 4 m apart and 2 m
            // wide, so a ray down at x = 0 or x = 4 meets one pickup.
            var group = new GameObject("pickups");
            group.SetActive(false);
            for (var i = 0; i < Pickups; i++)
                PhysicsFixture.Box("pickup" + i, new Vector3(i * 4f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: i % 2 == 1, parent: group.Transform);
        });

    [Fact]
    public void They_come_on_without_new_bodies_and_are_met_as_built()
    {
        using var host = new HeadlessHost(Registry()).Start();
        host.Engine.Scenes.LoadScene("City");
        host.Step(2);
        var group = host.Engine.FindByName("pickups", true)!;
        Assert.True(PhysicsQueries.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var before, 20f));
        Assert.Equal("ground", before.Collider.GameObject.Name);

        group.SetActive(true);
        // Only the sync is measured: SetActive has already run, and the counter covers this
        // thread's allocations alone.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        PhysicsQueries.SyncTransforms();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Equal(0, bytes);

        // A solid pickup stops a ray at its top; a trigger one only when triggers are asked for.
        Assert.True(PhysicsQueries.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var solid, 20f));
        Assert.Equal("pickup0", solid.Collider.GameObject.Name);
        // The ray starts at y = 10 and the pickup's top is at 1 + 1 = 2, hence 8.
        Assert.Equal(8f, solid.Distance, 2);
        Assert.True(PhysicsQueries.Raycast(new Vector3(4f, 10f, 0f), -Vector3.UnitY, out var ground, 20f, queryTriggerInteraction: QueryTriggerInteraction.Ignore));
        Assert.Equal("ground", ground.Collider.GameObject.Name);
        Assert.True(PhysicsQueries.Raycast(new Vector3(4f, 10f, 0f), -Vector3.UnitY, out var trigger, 20f, queryTriggerInteraction: QueryTriggerInteraction.Collide));
        Assert.Equal("pickup1", trigger.Collider.GameObject.Name);

        // Off and on again through play, as the car is left and taken again.
        host.Step();
        group.SetActive(false);
        host.Step();
        Assert.True(PhysicsQueries.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var off, 20f));
        Assert.Equal("ground", off.Collider.GameObject.Name);
        group.SetActive(true);
        host.Step();
        Assert.True(PhysicsQueries.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var again, 20f));
        Assert.Equal("pickup0", again.Collider.GameObject.Name);
    }
}

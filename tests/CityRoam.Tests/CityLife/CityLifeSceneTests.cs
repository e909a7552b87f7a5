/*
 * Starts the whole Gameplay scene without a window and checks that the city's parts are wired to
 * each other: pedestrians, phone, pets, emote wheel, route line, render layers and maps. Every
 * test gets its own host from StartCity, then reads the live scene through static instances and
 * object searches, so nothing may be looked up before that call returns. State changes show only
 * after the host is stepped, which is why each change to a target, camera or map is followed by
 * Step before the assertions.
 */
using System.Numerics;
using CityRoam.core;
using CityRoam.scenes;
using CityRoam.world;

namespace CityRoam.Tests.CityLife;

/// <summary>The life of the city as the gameplay scene builds it.</summary>
public class CityLifeSceneTests
{
    /// <summary>
    /// Both preferences are written after the engine is made current and before the scene starts,
    /// so start-up code already finds them set. Ten steps of 0.02 s then run 0.2 s of game time,
    /// enough for the objects to initialise.
    /// </summary>
    private static HeadlessHost StartCity()
    {
        var host = new HeadlessHost(GameScenes.CreateRegistry(), dt: 0.02f);
        host.Engine.MakeCurrent();
        PlayerPrefs.SetInt(PrefKeys.CutScene1stTime, 1);
        PlayerPrefs.SetInt(PrefKeys.RateUs, 1);
        host.Start("Gameplay");
        host.Step(10);
        return host;
    }

    [Fact]
    public void The_pavements_fill_with_pedestrians_because_the_count_starts_at_those_placed()
    {
        using var host = StartCity();
        var manager = EngineObject.FindObjectOfType<CivilianManager>()!;
        // Counted after only 0.2 s, so this is the number the scene placed. HumansActive must
        // already equal it and lie below AmountOfNPC, otherwise there would be no room for the
        // growth checked after 12 s.
        var placed = EngineObject.FindObjectsOfType<AiMovemet>().Count;
        Assert.True(placed > 0);
        Assert.Equal(placed, manager.HumansActive);
        Assert.True(manager.HumansActive < manager.AmountOfNPC);

        host.StepSeconds(12);
        var walking = EngineObject.FindObjectsOfType<AiMovemet>().Count;
        Assert.True(walking > placed, $"{walking} pedestrians after 12 s, {placed} placed");
        Assert.Equal(walking, manager.HumansActive);
        // GetAreaFromName yields an area index, while SamplePosition takes a bit mask, hence the
        // shift. Each pedestrian must have walkable ground within 1.5 units.
        var walkable = 1 << NavMesh.GetAreaFromName("Walkable");
        foreach (var p in EngineObject.FindObjectsOfType<AiMovemet>())
            Assert.True(NavMesh.SamplePosition(p.Transform.Position, out _, 1.5f, walkable), $"{p.GameObject.Name} off the pavement at {p.Transform.Position}");
    }

    [Fact]
    public void The_phone_pets_and_emote_wheel_are_wired_and_the_route_line_follows_a_target()
    {
        using var host = StartCity();
        var phone = PhoneManager.instance!;
        Assert.Equal(13, phone.products.Count);
        Assert.All(phone.products, p => Assert.NotNull(p.GetComponent<PlayerStats>()));
        Assert.True(phone.CanSpawnHere() || phone.ChangePostion is not null);
        var ch = CharStats.instance!;
        Assert.Equal(3, ch.Pets.Count);
        Assert.Equal(3, ch.DemoPets.Count);
        Assert.Equal([true, false, false], ch.Pets.Select(p => p.ActiveSelf));
        Assert.Equal(3, ch.PetsNames.Distinct().Count());
        var wheel = EngineObject.FindObjectOfType<EmotesWheel>()!;
        Assert.True(wheel.EmoteInstances.Count >= 8);
        // IsUnlocked is passed as the predicate over the item indices, so this counts the unlocked
        // emotes: exactly three on a fresh profile.
        Assert.Equal(3, Enumerable.Range(0, wheel.Emotes.Count).Count(wheel.IsUnlocked));

        var gc = GameController.instance!;
        var target = new GameObject("Destination").Transform;
        // 140 units on both axes puts the target about 198 units away in a straight line, far
        // enough for the route to need many points.
        target.Position = gc.CharPlayer!.Transform.Position + new Vector3(140f, 0f, 140f);
        gc.RouteTarget = target;
        host.Step(20);
        var line = MapLine.Instance!;
        Assert.True(line.lineRenderer!.PositionCount >= 13, $"{line.lineRenderer.PositionCount} points");
        Assert.Contains(EngineObject.FindObjectsOfType<Arrow>(), a => a.GameObject.ActiveSelf);
        // Clearing the target must empty the line. It also leaves the guided drive below as the
        // one thing that can bring the line back.
        gc.RouteTarget = null;
        host.Step(3);
        Assert.Equal(0, line.lineRenderer.PositionCount);

        // A running guided drive leads the line to its destination.
        if (gc.DriveDestinations.Count > 1)
        {
            // DriveTwo leads to index 1 of DriveDestinations, so the block runs only when the list
            // holds at least two entries.
            gc.DriveTwo = true;
            host.Step(20);
            Assert.True(line.lineRenderer.PositionCount >= 7);
            Assert.Same(gc.DriveDestinations[1], line.endPoint);
            gc.DriveTwo = false;
        }
    }
    [Fact]
    public void The_city_draws_props_people_and_cars_on_their_layers_and_the_cameras_cull_them_by_distance()
    {
        using var host = StartCity();
        var gc = GameController.instance!;
        var renderers = EngineObject.FindObjectsOfType<MeshRenderer>(includeInactive: true);
        // Counts over renderers that include inactive objects, so parts that are switched off at
        // the start still count towards their layer.
        int On(int layer) => renderers.Count(r => r.GameObject.Layer == layer);
        Assert.True(On(CityLayers.Props) > 100, $"{On(CityLayers.Props)} props");
        Assert.True(On(CityLayers.Detail) > 500, $"{On(CityLayers.Detail)} details");
        Assert.True(On(CityLayers.People) > 20, $"{On(CityLayers.People)} people");
        Assert.True(On(CityLayers.Vehicles) > 50, $"{On(CityLayers.Vehicles)} vehicle parts");
        // The visible part of a building stays on layer 0, which keeps the full view distance
        // checked at the end of this test.
        Assert.Contains(renderers, r => r.GameObject.Name == "Look" && r.Transform.Parent!.GameObject.Name == "Building" && r.GameObject.Layer == 0);
        // The layer also decides what collides: no collider moved off the default layer.
        Assert.All(EngineObject.FindObjectsOfType<Collider>(includeInactive: true), c => Assert.Equal(0, c.GameObject.Layer));

        foreach (var cam in new[] { gc.CharCam!, gc.CarCam! })
        {
            // The camera is switched on and stepped once before its distances are read, because
            // only one of the two need be active at a time.
            cam.GameObject.SetActive(true);
            host.Step();
            // The distances pair up with the layer numbers in order: 6 gives 100, 7 gives 250, 8
            // gives 100 and 27 gives 150. Layer 0 has no shorter limit and falls back to the far
            // clip plane.
            Assert.Equal([100f, 250f, 100f, 150f], new[] { 6, 7, 8, 27 }.Select(cam.GetCullDistance));
            Assert.Equal(cam.FarClipPlane, cam.GetCullDistance(0));
        }
    }

    // The full map once showed none of the route the world's line drew, and markers the size of a dot.
    [Fact]
    public void The_full_map_draws_the_route_and_readable_markers()
    {
        using var host = StartCity();
        var gc = GameController.instance!;
        var target = new GameObject("Destination").Transform;
        target.Position = gc.CharPlayer!.Transform.Position + new Vector3(140f, 0f, 140f);
        gc.RouteTarget = target;
        // The route is given 20 frames to form before the map opens, and the map gets three more
        // to place its dots.
        host.Step(20);
        var full = EngineObject.FindObjectOfType<FullMap>()!;
        full.Open();
        host.Step(3);
        // Only dots active in the hierarchy count, so unused ones that are switched off cannot
        // satisfy the minimum of ten.
        var dots = full.map!.GetComponentsInChildren<Image>().Where(static i => i.GameObject.Name == "RouteDot" && i.GameObject.ActiveInHierarchy).ToList();
        Assert.True(dots.Count >= 10, $"{dots.Count} route dots");
        Assert.Contains(full.map.GetComponentsInChildren<Image>(), static i => i.GameObject.Name == "RouteGoal" && i.GameObject.ActiveInHierarchy && i.GetComponent<UIRect>()!.SizeDelta.X >= 20f);
        full.Close();
    }
}

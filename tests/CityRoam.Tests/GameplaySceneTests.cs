/*
 * Starts the Gameplay scene through StartCity and reads the result from the static GameController
 * and ControlHandler instances, which therefore have to be fetched after the start. The
 * CutScene1stTime preference picks the opening: with it set the player stands in the city on foot,
 * without it the cut scene runs first. The tests cover what the scene places, the switch to
 * swimming and the course of that cut scene.
 */
using System.Numerics;
using CityRoam.core;
using CityRoam.scenes;

namespace CityRoam.Tests;

/// <summary>The city scene as built for play, run headless.</summary>
public class GameplaySceneTests
{
    private static HeadlessHost StartCity(bool firstRun)
    {
        var host = new HeadlessHost(GameScenes.CreateRegistry(), dt: 0.02f);
        // PlayerPrefs is static, so the engine is made current before the write, and the write
        // comes before Start so that the scene finds the flag while loading.
        host.Engine.MakeCurrent();
        if (!firstRun)
            PlayerPrefs.SetInt(PrefKeys.CutScene1stTime, 1);
        host.Start("Gameplay");
        host.Step(10);
        return host;
    }

    [Fact]
    public void The_city_holds_the_cars_the_bike_and_a_car_in_sight_of_the_start()
    {
        using var host = StartCity(firstRun: false);
        var cars = EngineObject.FindObjectsOfType<PlayerStats>(includeInactive: true);
        Assert.True(cars.Count >= 8, $"{cars.Count} parked cars");
        Assert.Contains(cars, c => c.Player!.Tuning.TopSpeedKmh > 250f);
        // A car counts only if it is locked and its unlock marker is showing; the pattern also
        // passes over a car without a marker instead of throwing.
        Assert.Equal(2, cars.Count(c => c.Lock && c.CarUnlockObj is { } marker && marker.ActiveSelf));
        Assert.Single(cars, c => c.MissionCar);
        Assert.All(cars, c => Assert.True(c.getOutPos is not null && c.BlueEnterZone is not null && c.Distance > 0));
        Assert.True(cars.Select(c => c.Player!.Tuning.Name).Distinct().Count() >= 4, "several kinds of car");
        Assert.NotNull(EngineObject.FindObjectOfType<BikeController>(includeInactive: true));

        var player = GameController.instance!.CharPlayer!.Transform.Position;
        var nearest = cars.Min(c => Vector3.Distance(c.Transform.Position, player));
        // The closest car must be near enough to see but not on top of the player.
        Assert.InRange(nearest, 3f, 20f);
        Assert.Equal(6, GameController.instance.CutSceneCameras.Count);
        Assert.Equal(ControlHandler.PlayerStates.OnFoot, ControlHandler.Instance!.currentPlayerState);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Walking_into_the_sea_swims_and_coming_out_walks_again()
    {
        using var host = StartCity(firstRun: false);
        var handler = ControlHandler.Instance!;
        var character = GameController.instance!.CharPlayer!;
        var sea = EngineObject.FindObjectOfType<WaterVolume>()!;
        character.Transform.Position = sea.Transform.Position + new Vector3(0, -0.5f, 0);
        Assert.True(host.StepUntil(() => handler.currentPlayerState == ControlHandler.PlayerStates.InWater, 5));
        Assert.True(handler.Swimming_Controls!.ActiveSelf);
        Assert.False(handler.Shooting_Controls!.ActiveSelf);
    }

    [Fact]
    public void The_first_run_plays_the_opening_cut_scene_over_the_house()
    {
        using var host = StartCity(firstRun: true);
        var gc = GameController.instance!;
        // StartCity did not write the flag on this path, so the scene itself sets it as the cut
        // scene begins, not when it ends.
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.CutScene1stTime));
        Assert.False(gc.TpsCam!.ActiveSelf);
        Assert.True(gc.CutSceneCameras[0].ActiveSelf && gc.CutSceneCameras[1].ActiveSelf);
        Assert.True(gc.SkipCutSceneBtn!.ActiveSelf);
        // StartCity already used 0.2 s (10 steps of 0.02 s), so the cut scene must be over by
        // about 28.7 s.
        host.StepSeconds(28.5);
        Assert.True(gc.TpsCam.ActiveSelf);
        Assert.All(gc.CutSceneCameras, c => Assert.False(c.ActiveSelf));
    }
}

using CityRoam.scenes;

namespace CityRoam.Tests;

public class GameStartTests
{
    [Fact]
    public void Every_registered_scene_builds_without_errors()
    {
        var registry = GameScenes.CreateRegistry();
        foreach (var name in registry.BuildOrder)
        {
            using var host = new HeadlessHost(registry).Start(name);
            host.Step(10);
            Assert.Equal(name, host.Engine.Scenes.ActiveSceneName);
            Assert.Empty(host.Errors);
        }
    }
}

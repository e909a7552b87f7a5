using CityRoam.Platform;

namespace CityRoam.scenes;

/// <summary>The game's scenes in build order. Build index 1 is the main menu and 2 leads back into the city, as the flow expects.</summary>
public static class GameScenes
{
    public const string First = "Splash";

    public static SceneRegistry CreateRegistry()
    {
        var registry = new SceneRegistry();
        registry.Add("Splash", PlaceholderScene.Build)
            .Add("MainMenu", PlaceholderScene.Build)
            .Add("Gameplay", PlaceholderScene.Build)
            .Add("PlayerSelection", PlaceholderScene.Build)
            .Add("LevelSelection", PlaceholderScene.Build)
            .Add(ServicesShowcaseScene.Name, ServicesShowcaseScene.Build)
            .Add("Showcase", ShowcaseScene.Build)
            .Add(TrafficTestScene.Name, TrafficTestScene.Build);
        return registry;
    }
}

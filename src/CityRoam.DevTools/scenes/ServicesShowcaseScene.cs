namespace CityRoam.DevTools.scenes;

/// <summary>A test screen with a button for every service stand-in.</summary>
public static class ServicesShowcaseScene
{
    public const string Name = "ServicesShowcase";

    public static void Build(SceneInstance scene)
    {
        ServiceShowcase.BuildScreen();
    }
}

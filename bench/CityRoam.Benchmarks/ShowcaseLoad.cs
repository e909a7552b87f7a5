namespace CityRoam.Benchmarks;

/// <summary>
/// The rendering showcase headless: 2,000 renderers, a canvas with buttons, slider and text, input and audio systems.
/// Its windowed frame rate comes from the game itself: --scene Showcase with the script line "0 call ShowcaseBench.Run 5".
/// </summary>
internal static class ShowcaseLoad
{
    public const string Name = "showcase headless (2,000 renderers, UI, input, audio)";

    public static void Build() => ShowcaseScene.Build(new SceneInstance("Showcase", 0));
}

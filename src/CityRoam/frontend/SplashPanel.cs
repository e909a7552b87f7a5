namespace CityRoam.frontend;

/// <summary>Scene data of the splash: where it leads and how long it stays.</summary>
public sealed class SplashPanel : Component
{
    public Scenes NextScene = Scenes.MainMenu;
    public float time = 3.5f;
}

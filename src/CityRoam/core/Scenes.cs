namespace CityRoam.core;

/// <summary>The game's scenes; a scene is loaded by the text of its name.</summary>
public enum Scenes
{
    Splash = 0,
    MainMenu = 1,
    PlayerSelection = 2,
    LevelSelection = 3,
    Gameplay = 4,
}

using CityRoam.Platform;

namespace CityRoam.core;

/// <summary>The gameplay scene's panels that several operations show and hide.</summary>
public sealed class Game_Dialogues
{
    public GameObject? PauseMenu;
    public GameObject? LoadingScreen;
    public GameObject? RateUsPanel;
    public GameObject? TransitionPanel;
    public GameObject? ControlsHint;
    public GameObject? WastedTextPanel;
}

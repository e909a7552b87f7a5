/*
 * Plain mutable references to scene panels, labels and an audio source, with no logic here; each
 * field is null until something assigns it, so readers must allow for null.
 */
namespace CityRoam.core;

/// <summary>The gameplay scene's panels that several operations show and hide.</summary>
public sealed class Game_Dialogues
{
    /// <summary>
    /// GamepadShortcuts compares this with the top panel's GameObject: while a panel is up, Start
    /// toggles pause only if that panel is this one, so a wrong reference here stops the pad from
    /// resuming.
    /// </summary>
    public GameObject? PauseMenu;
    public GameObject? LoadingScreen;
    public GameObject? RateUsPanel;
    public GameObject? TransitionPanel;
    public GameObject? ControlsHint;

    public GameObject? levelCompleteText;
    public GameObject? LevelComplete;
    public GameObject? levelFailedText;
    public GameObject? LevelFailed;
    public Text? levelCompleteReward;
    public GameObject? gameCompleteRewardCoinsObj;
    public GameObject? doubleRewardBtn;
    public GameObject? Timer;
    public Text? Timer_txt;
    public GameObject? ParkComple;
    public GameObject? objectivePanel;
    public Text? objectiveText;
    public GameObject? objectivePanel_SPEEDONE;
    public GameObject? objectivePanel_SPEEDTWO;
    public GameObject? objectivePanel_SPEEDTHREE;
    public GameObject? objPanel_Driving;
    public GameObject? objPanel_Driving_Two;
    public GameObject? objPanel_Driving_Three;
    public GameObject? objPanel_Driving_Four;
    public GameObject? WastedTextPanel;
    public AudioSource? CameraAudio;
}

/*
 * Plays a timed camera sequence each time its object is enabled. It slows the player's vehicle
 * with heavy drag, hides the driving canvas and camera, shows the mission camera and then, if
 * there is time, the destination, and finally gives everything back. With wait 2 and waitParking
 * 3, the controls return after 2 + 1 + 3 + 1 = 7 seconds and the car sound 1.5 seconds later. The
 * scene objects and the game controller are optional, and steps that lack theirs are skipped.
 */
using System.Collections;
using CityRoam.core;
using CityRoam.Platform;
using CityRoam.Platform.Packages;

namespace CityRoam.world;

/// <summary>The short camera sequence of a guided mission's start: mission camera, fade, a look at the destination, back to the car.</summary>
public sealed class MissionCutScene : Component
{
    /// <summary>
    /// A stored PanelRandomValue below this plays the route hint; from 9 upwards the driving-skill
    /// hint plays, provided there is a sound manager.
    /// </summary>
    public const int HintSoundThreshold = 9;

    public GameObject? CameraCutScene;
    public GameObject? CamerAtPark;
    public GameObject? ParkingPoint;
    public int wait;
    public float waitParking = 3f;

    /// <summary>Whether the sequence is still running, for scripted checks.</summary>
    public bool playing;

    protected override void OnEnable() => StartCoroutine(Play());

    /// <summary>
    /// A sequence cut short does not reach its own last line, so the flag is cleared here as well.
    /// </summary>
    protected override void OnDisable() => playing = false;

    private IEnumerator Play()
    {
        playing = true;
        var gc = GameController.instance;
        // Four times the parked drag holds the car while the player cannot see or steer it;
        // DrivenDrag must follow at the end.
        SetDrag(GameController.ParkedDrag * 4f);
        gc?.RccCanvas?.SetActive(false);
        gc?.Rcc_cam?.SetActive(false);
        CameraCutScene?.SetActive(true);
        Fade(false);
        var sound = gc?.sound;
        if (PlayerPrefs.GetInt("PanelRandomValue") < HintSoundThreshold)
            gc?.FollowRoute?.Play();
        else if (sound is not null)
            gc?.DrivingSkill?.Play();
        (sound as ICarSoundSwitch)?.SetGamePlayCarSound(false);
        // These waits run on scaled time, so a time scale of 0 pauses the sequence too.
        yield return new WaitForSeconds(wait);

        // At 1 second or less the look at the destination is skipped, but the waitParking delay
        // below still passes.
        if (waitParking > 1f)
        {
            Fade(true);
            yield return new WaitForSeconds(1f);
            ParkingPoint?.SetActive(true);
            CamerAtPark?.SetActive(true);
            // The panel is lifted and the cameras are swapped within one step, with no wait
            // between, so the order is not visible.
            Fade(false);
            CameraCutScene?.SetActive(false);
            gc?.CarParksound?.Play();
        }
        yield return new WaitForSeconds(waitParking);

        Fade(true);
        yield return new WaitForSeconds(1f);

        // Switched off again here because the branch above, which also does so, may have been
        // skipped.
        CameraCutScene?.SetActive(false);
        CamerAtPark?.SetActive(false);
        ParkingPoint?.SetActive(false);
        Fade(false);
        gc?.RccCanvas?.SetActive(true);
        gc?.Rcc_cam?.SetActive(true);
        SetDrag(GameController.DrivenDrag);
        yield return new WaitForSeconds(1.5f);
        (sound as ICarSoundSwitch)?.SetGamePlayCarSound(true);
        playing = false;
    }

    private static void Fade(bool on) => GameController.instance?.Game_Elements.TransitionPanel?.SetActive(on);

    /// <summary>
    /// Looks up the active vehicle at each call, so the drag goes to whichever one is active then;
    /// without a vehicle or PlayerStats nothing happens.
    /// </summary>
    private static void SetDrag(float drag)
    {
        if (VehicleRegistry.activePlayerVehicle?.GetComponent<PlayerStats>() is { } s)
            s.currentDrag = drag;
    }
}

/// <summary>The sound manager's in-car gameplay sound, hidden while a cut scene talks.</summary>
public interface ICarSoundSwitch
{
    /// <summary>
    /// Reached through an "as" cast, so a sound manager that does not implement it is passed over.
    /// </summary>
    void SetGamePlayCarSound(bool on);
}

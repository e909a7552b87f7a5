using System.Collections;

namespace CityRoam.world.missions;

/// <summary>
/// The short camera sequence of a guided mission's start: mission camera, fade, a look at the destination, back to
/// the car. It runs each time its object is shown, so it sits among the mission's objects.
/// </summary>
public sealed class MissionCutScene : Component
{
    public const int HintSoundThreshold = 9;

    /// <summary>Drag that stops the car while the camera is away from it.</summary>
    public const float CutSceneDrag = 20f;

    public GameObject? CameraCutScene;
    public GameObject? CamerAtPark;
    public GameObject? ParkingPoint;
    public int wait;
    public float waitParking = 3f;

    /// <summary>Whether the sequence is still running, for scripted checks.</summary>
    public bool playing;

    // What the shots took away, as found by the first sequence that took it: a second drive accepted mid-sequence
    // must not take the first one's hidden HUD for the player's. Shots hold the HUD and camera until they end, and
    // the music a second and a half longer.
    public sealed class Shared
    {
        internal int Showing;
        internal int HoldingMusic;
        internal bool HudWasOn;
        internal bool CamWasOn;
        internal bool MusicWasOn;
        internal readonly List<(GameObject Go, bool WasOn)> HudWas = new();
    }

    private Shared S => GameObject.Engine.Services.Get<Shared>();
    private bool _shows;
    private bool _holdsMusic;

    protected override void OnEnable() => StartCoroutine(Play());

    // Hidden mid-sequence (the drive completed, the level reset): the coroutine is gone with the object, so the
    // player gets the car's view and the brakes back here instead of staying behind a stopped camera.
    protected override void OnDisable()
    {
        if (_shows)
        {
            EndShots();
            Fade(false);
            SetDrag(GameController.DrivenDrag);
        }
        ReleaseMusic();
        playing = false;
    }

    private IEnumerator Play()
    {
        playing = true;
        var gc = GameController.instance;
        // The first-visit film shares the fade panel; the mission's shots wait for it to end.
        while (gc?.SkipCutSceneBtn is { ActiveInHierarchy: true })
            yield return null;

        TakeView(gc);
        SetDrag(CutSceneDrag);
        gc?.RccCanvas?.SetActive(false);
        gc?.Rcc_cam?.SetActive(false);
        CameraCutScene?.SetActive(true);
        Fade(false);
        var sound = gc?.sound;
        if (PlayerPrefs.GetInt(PrefKeys.PanelRandomValue) < HintSoundThreshold)
            gc?.FollowRoute?.Play();
        else if (sound is not null)
            gc?.DrivingSkill?.Play();
        (sound as ICarSoundSwitch)?.SetGamePlayCarSound(false);
        yield return new WaitForSeconds(wait);

        if (waitParking > 1f)
        {
            Fade(true);
            yield return new WaitForSeconds(1f);
            ParkingPoint?.SetActive(true);
            CamerAtPark?.SetActive(true);
            Fade(false);
            CameraCutScene?.SetActive(false);
            gc?.CarParksound?.Play();
        }
        yield return new WaitForSeconds(waitParking);

        Fade(true);
        yield return new WaitForSeconds(1f);

        EndShots();
        Fade(false);
        SetDrag(GameController.DrivenDrag);
        yield return new WaitForSeconds(1.5f);
        ReleaseMusic();
        playing = false;
    }

    private void TakeView(GameController? gc)
    {
        var s = S;
        if (s.Showing++ == 0)
        {
            s.HudWasOn = gc?.RccCanvas is { ActiveSelf: true };
            s.CamWasOn = gc?.Rcc_cam is { ActiveSelf: true };
            // The HUD's panel buttons (map, phone, tasks, spin, store) go with the shots: a panel opened behind
            // the black fade would hold the drive's start hidden. The on-foot HUD is the car entry's to switch.
            s.HudWas.Clear();
            if (gc is not null)
                foreach (var go in gc.ThingsFalseDuringCutScene)
                    if (go && !ReferenceEquals(go, gc.TpsCanvas))
                    {
                        s.HudWas.Add((go, go.ActiveSelf));
                        go.SetActive(false);
                    }
        }
        if (s.HoldingMusic++ == 0)
            s.MusicWasOn = (gc?.sound as ICarSoundSwitch)?.GamePlayCarSoundOn ?? false;
        _shows = true;
        _holdsMusic = true;
    }

    /// <summary>Hides this sequence's shots; the last one showing gives back the car HUD and camera as they were (a drive started on foot gets no car camera).</summary>
    private void EndShots()
    {
        CameraCutScene?.SetActive(false);
        CamerAtPark?.SetActive(false);
        ParkingPoint?.SetActive(false);
        if (!_shows)
            return;
        _shows = false;
        var s = S;
        if (--s.Showing > 0)
            return;
        s.Showing = 0;
        var gc = GameController.instance;
        gc?.RccCanvas?.SetActive(s.HudWasOn);
        gc?.Rcc_cam?.SetActive(s.CamWasOn);
        foreach (var (go, wasOn) in s.HudWas)
            if (go)
                go.SetActive(wasOn);
        s.HudWas.Clear();
    }

    private void ReleaseMusic()
    {
        if (!_holdsMusic)
            return;
        _holdsMusic = false;
        var s = S;
        if (--s.HoldingMusic > 0)
            return;
        s.HoldingMusic = 0;
        if (s.MusicWasOn)
            (GameController.instance?.sound as ICarSoundSwitch)?.SetGamePlayCarSound(true);
    }

    private static void Fade(bool on) => GameController.instance?.Game_Elements.TransitionPanel?.SetActive(on);

    private static void SetDrag(float drag)
    {
        if (VehicleRegistry.activePlayerVehicle?.GetComponent<PlayerStats>() is { } s)
            s.currentDrag = drag;
    }
}

/// <summary>The sound manager's in-car gameplay sound, hidden while a cut scene talks.</summary>
public interface ICarSoundSwitch
{
    bool GamePlayCarSoundOn { get; }

    void SetGamePlayCarSound(bool on);
}

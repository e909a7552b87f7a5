/*
 * Plays the opening film as a chain of timed camera shots, then hands the screen back to the
 * player. The film ends either by CutSceneSequence running out or by SkipCutSceneAfterAd cutting
 * it short; both restore the same objects and call StartLevelAfterFilm. CutsceneEnd is a separate
 * ending for the Timeline object, which fades the canvases in through FadeIn.
 */
using System.Collections;

namespace CityRoam.core;

public sealed partial class GameController
{
    private bool levelAfterFilm;

    public void CutSceneAfterDelay() => StartCoroutine(CutSceneSequence());

    private void StartLevelAfterFilm()
    {
        // The flag is cleared before the level starts, so one request starts one level, whichever
        // ending gets here first.
        if (!levelAfterFilm)
            return;
        levelAfterFilm = false;
        StartSelectedLevel();
    }

    private IEnumerator CutSceneSequence()
    {
        if (countdown is not null)
            countdown.SpinTimeRemaining = CutSceneOfferCountdown;
        SkipCutSceneBtn?.SetActive(true);
        SetCutSceneCamera(0, true);
        // Camera 0 stays on until the film ends, while cameras 1 to 5 take turns beside it.
        SetCutSceneCamera(1, true);
        TpsCam?.SetActive(false);
        TpsCanvas?.SetActive(false);
        SetAll(ThingsFalseDuringCutScene, false);
        yield return new WaitForSeconds(CutSceneShot);

        // Each pass turns shot k on before k - 1 goes off, under the transition panel. The whole
        // film lasts four CutSceneShot waits, five CutSceneTransition waits and one
        // CutSceneGateShot.
        for (var k = 2; k <= 4; k++)
        {
            Game_Elements.TransitionPanel?.SetActive(true);
            yield return new WaitForSeconds(CutSceneTransition);
            SetCutSceneCamera(k, true);
            SetCutSceneCamera(k - 1, false);
            Game_Elements.TransitionPanel?.SetActive(false);
            yield return new WaitForSeconds(CutSceneShot);
        }

        Game_Elements.TransitionPanel?.SetActive(true);
        yield return new WaitForSeconds(CutSceneTransition);
        PlayerHouseDoor?.DoorOpen();
        SetCutSceneCamera(5, true);
        SetCutSceneCamera(4, false);
        Game_Elements.TransitionPanel?.SetActive(false);
        yield return new WaitForSeconds(CutSceneGateShot);

        Game_Elements.TransitionPanel?.SetActive(true);
        yield return new WaitForSeconds(CutSceneTransition);

        SkipCutSceneBtn?.SetActive(false);
        PlayerHouseDoor?.DoorClose();
        TpsCam?.SetActive(true);
        Game_Elements.TransitionPanel?.SetActive(false);
        SetCutSceneCamera(0, false);
        SetCutSceneCamera(5, false);
        TpsCanvas?.SetActive(true);
        SetAll(ThingsFalseDuringCutScene, true);
        StartLevelAfterFilm();
    }

    public void SkipCutScene() => AdRequests.Rewarded(handler, "skip cut scene", SkipCutSceneAfterAd, true);

    public void SkipCutSceneAfterAd()
    {
        PlayerHouseDoor?.DoorClose();
        TpsCam?.SetActive(true);
        Game_Elements.TransitionPanel?.SetActive(false);
        // Every shot camera goes, not only the first and last: one left on keeps drawing the whole city unseen.
        for (var i = 0; i < CutSceneCameras.Count; i++)
            SetCutSceneCamera(i, false);
        TpsCanvas?.SetActive(true);
        SkipCutSceneBtn?.SetActive(false);
        // Stops every coroutine on this controller, not just the film, so it must come before
        // StartLevelAfterFilm or it would also end any the level starts.
        StopAllCoroutines();
        SetAll(ThingsFalseDuringCutScene, true);
        StartLevelAfterFilm();
    }

    public void CutsceneEnd()
    {
        TpsCam?.SetActive(true);
        Timeline?.SetActive(false);
        StartCoroutine(FadeIn());
        if (MyCanvas != null)
            MyCanvas.Interactable = true;
        if (MyCanvasTps != null)
            MyCanvasTps.Interactable = true;
    }

    private IEnumerator FadeIn()
    {
        var elapsed = 0f;
        while (true)
        {
            // Tested before time is added, so a zero fadeDuration shows the canvases at once. With
            // 2 seconds and 0.5 second frames, alpha goes 0.25, 0.5, 0.75, 1, and the fifth pass
            // ends the fade.
            if (elapsed >= fadeDuration)
            {
                SetAlpha(1f);
                yield break;
            }
            elapsed += Time.DeltaTime;
            SetAlpha(fadeDuration > 0f ? Math.Clamp(elapsed / fadeDuration, 0f, 1f) : 1f);
            yield return null;
        }
    }

    private void SetAlpha(float a)
    {
        if (MyCanvas != null)
            MyCanvas.Alpha = a;
        if (MyCanvasTps != null)
            MyCanvasTps.Alpha = a;
    }

    private void SetCutSceneCamera(int index, bool on)
    {
        // A shot without a camera is skipped, though its waits still run. Only the upper bound is
        // checked, so index must not be negative.
        if (index < CutSceneCameras.Count)
            CutSceneCameras[index].SetActive(on);
    }

    private static void SetAll(List<GameObject> objects, bool on)
    {
        foreach (var o in objects)
            o.SetActive(on);
    }
}

/*
 * Fills in the toast's texts and icon, then runs one coroutine that slides and fades it in, holds
 * it, fades it out and destroys its GameObject. Setup is the entry point and starts Animate, so an
 * instance serves a single showing.
 */
using System.Collections;
using System.Numerics;

namespace CityRoam.economy;

/// <summary>The toast that slides up when a task stage is reached, stays a moment and fades out.</summary>
public sealed class TaskCompletePopup : Component
{
    public Text? missionNameText;
    public Text? missionProgressText;
    public Image? missionIcon;
    public Text? rewardText;
    public CanvasGroup? canvasGroup;
    public UIRect? rectTransform;
    public float slideDistance = 200f;
    public float slideSpeed = 6f;
    public float fadeSpeed = 2f;

    public void Setup(string missionName, string progress, Texture2D? icon, int money, int gems, float duration)
    {
        Effects.SetText(missionNameText, missionName.ToUpperInvariant() + " COMPLETED!");
        Effects.SetText(missionProgressText, progress);
        // A null icon leaves the image's current sprite in place.
        if (icon != null && missionIcon)
            missionIcon!.Sprite = icon;
        // Amounts of zero or less are left out, so a stage without rewards shows an empty line.
        var reward = "";
        if (money > 0)
            reward += $"{money} CASH ";
        if (gems > 0)
            reward += $"{gems} GEMS";
        Effects.SetText(rewardText, reward);
        StartCoroutine(Animate(duration));
    }

    private IEnumerator Animate(float duration)
    {
        rectTransform ??= GetComponent<UIRect>();
        canvasGroup ??= GetComponent<CanvasGroup>();
        // The position found here is where the slide ends; it starts slideDistance below.
        var end = rectTransform?.AnchoredPosition ?? Vector2.Zero;
        var start = end - new Vector2(0f, slideDistance);
        SetAlpha(0f);
        var t = 0f;
        while (t < 1f)
        {
            // Speeds are fractions per second: at 6 the slide takes about 1/6 s, and a fadeSpeed
            // of 2 takes about 0.5 s.
            t += Time.DeltaTime * slideSpeed;
            var k = Math.Clamp(t, 0f, 1f);
            if (rectTransform)
                rectTransform!.AnchoredPosition = Vector2.Lerp(start, end, k);
            SetAlpha(k);
            yield return null;
        }
        yield return new WaitForSeconds(duration);
        t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime * fadeSpeed;
            SetAlpha(1f - Math.Clamp(t, 0f, 1f));
            yield return null;
        }
        Destroy(GameObject);
    }

    private void SetAlpha(float a)
    {
        if (canvasGroup)
            canvasGroup!.Alpha = a;
    }
}

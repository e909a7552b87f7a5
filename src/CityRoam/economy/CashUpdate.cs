/*
 * Keeps a coin label, a gem label or both in step with the saved balance. Enabling the component
 * subscribes it to the two static balance events of SaveData and refreshes at once; each event
 * sets a target, and one coroutine per currency moves the displayed number towards that target a
 * step per frame. The routine fields act as guards: while one is set, a further event only moves
 * the target and the running loop follows it. A finished count writes the shown value to
 * PlayerPrefs.
 */
using System.Collections;
using System.Globalization;

namespace CityRoam.economy;

/// <summary>
/// A wallet label that counts up to a new balance frame by frame with the coin sound; a lower balance shows at once.
/// </summary>
public sealed class CashUpdate : Component
{
    public Text? CashText;
    public Text? GemsText;
    public bool cash;
    public bool gems;
    public SaveData? database;
    public int displayedCoins;
    public int targetCoins;
    public int displayedGems;
    public int targetGems;
    /// <summary>
    /// Coins added per frame, not per second: a gain of 100 takes five frames at 20. It must stay
    /// above zero, or the counting loop never reaches its target.
    /// </summary>
    public int coinIncrementSpeed = 20;

    public Coroutine? coinRoutine;
    public Coroutine? gemRoutine;

    public bool IsCountingCoins => coinRoutine != null;

    protected override void Awake()
    {
        database = SaveData.Instance;
        displayedCoins = targetCoins = database.Coins;
        displayedGems = targetGems = database.Gems;
        if (cash && CashText != null)
            CashText.Content = PlayerPrefs.GetInt(PrefKeys.Coins).ToString(CultureInfo.InvariantCulture);
        if (gems && GemsText != null)
            GemsText.Content = PlayerPrefs.GetInt(PrefKeys.Gems).ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnEnable()
    {
        // The events are static and outlive this component, so each subscription here needs its
        // match in OnDisable.
        SaveData.allCashUpdate += UpdateCoins;
        SaveData.allGemsUpdate += UpdateGems;
        if (cash && CashText != null)
            UpdateCoins();
        if (gems && GemsText != null)
            UpdateGems();
    }

    protected override void OnDisable()
    {
        SaveData.allCashUpdate -= UpdateCoins;
        SaveData.allGemsUpdate -= UpdateGems;
        // A hidden object's runs are stopped by the engine; they no longer count as in progress.
        coinRoutine = null;
        gemRoutine = null;
    }

    public void UpdateCoins()
    {
        if (!cash || CashText == null)
            return;
        targetCoins = SaveData.Instance.Coins;
        if (coinRoutine == null && IsActiveAndEnabled)
        {
            // The first step runs at once, and a run with nothing to count ends inside it.
            var run = StartCoroutine(AnimateCoins());
            // A run that ends inside StartCoroutine clears the field before this assignment.
            // Storing that finished run would leave the guard set and block later counts.
            coinRoutine = run.IsRunning ? run : null;
        }
    }

    public void UpdateGems()
    {
        if (!gems || GemsText == null)
            return;
        targetGems = SaveData.Instance.Gems;
        if (gemRoutine == null && IsActiveAndEnabled)
        {
            var run = StartCoroutine(AnimateGems());
            gemRoutine = run.IsRunning ? run : null;
        }
    }

    private static AudioSource? CountingSource => SoundManager.instance?.CoinsCounting;

    private IEnumerator AnimateCoins()
    {
        if (CountingSource is { } src)
        {
            src.GameObject.SetActive(true);
            if (!src.IsPlaying)
                src.Play();
        }
        // The target is read again on each pass, so coins gained during a count extend it. A
        // target at or below the shown value skips the loop and the label jumps straight to it.
        while (displayedCoins < targetCoins)
        {
            // The cap stops the last step from overshooting: 90 shown with a target of 100 gives
            // 100, not 110.
            displayedCoins = Math.Min(targetCoins, displayedCoins + coinIncrementSpeed);
            CashText!.Content = displayedCoins.ToString(CultureInfo.InvariantCulture);
            yield return null;
        }
        displayedCoins = targetCoins;
        CashText!.Content = displayedCoins.ToString(CultureInfo.InvariantCulture);
        PlayerPrefs.SetInt(PrefKeys.Coins, displayedCoins);
        if (CountingSource is { } s)
        {
            if (s.IsPlaying)
                s.Stop();
            s.GameObject.SetActive(false);
        }
        coinRoutine = null;
    }

    private IEnumerator AnimateGems()
    {
        const float step = 1f;
        float running = displayedGems;
        while (running < targetGems)
        {
            // Gems move by one per frame whatever coinIncrementSpeed says, so going from 3 to 5
            // shows 4, then 5.
            running += step;
            displayedGems = (int)MathF.Floor(running);
            GemsText!.Content = displayedGems.ToString(CultureInfo.InvariantCulture);
            yield return null;
        }
        displayedGems = targetGems;
        GemsText!.Content = displayedGems.ToString(CultureInfo.InvariantCulture);
        PlayerPrefs.SetInt(PrefKeys.Gems, displayedGems);
        if (CountingSource is { IsPlaying: true } s)
            s.GameObject.SetActive(false);
        gemRoutine = null;
    }
}

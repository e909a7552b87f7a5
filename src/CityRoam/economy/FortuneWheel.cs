/*
 * Runs a prize spin from click to payout. onClickSpinNow spends a stored spin or requests a
 * rewarded ad, BeginSpin locks the button, and StartSpin picks an offset and starts the Rotate
 * coroutine. Rotate then starts WinSequence, which waits and calls GivePrize, and CountCoins,
 * which only animates the coin label. The slot paid is whatever SelectedReward holds at that
 * moment, not LastOffset. The spinning flag decides whether a change of SelectedReward is
 * displayed, and slots 0 to 9 have fixed meanings that SlotLabel, GivePrize and _2xRewardAfterAd
 * must agree on.
 */
using System.Collections;
using System.Globalization;

namespace CityRoam.economy;

/// <summary>
/// The prize wheel: a spin from a stored free spin or a rewarded ad turns it by whole turns plus a random number
/// of slots, the slot under the pointer pays, and the reward panel offers doubling or another try.
/// </summary>
public sealed class FortuneWheel : Component
{
    /// <summary>
    /// Must stay longer than CoinCountSeconds: GivePrize runs after this wait and stops all
    /// coroutines, which would cut off a label count still running.
    /// </summary>
    public const float WinSeconds = 2.5f;
    public const float CoinCountSeconds = 1.5f;


    public Button? spinButton;
    public Text? coinsText;
    public Text? selectedText;
    public Image? Selectedimage;
    public Image? RewImage;
    public TimerForSpin? timer4Spin;
    public string GameCurrencyPlayerPref = PrefKeys.CoinsCount;
    public UIRect? wheelToRotate;
    public Transform? wheelPartsParent;
    public GameObject? winParticles;
    public int _selectReward;
    public int _coins;
    public int count;
    public int cost;
    public List<AudioSource> audSource = new();
    public List<WheelPart> wheelParts = new();
    public List<DotLight> lightObjs = new();
    public Texture2D?[] dots = new Texture2D?[2];
    public bool spinning;
    public float anglePerReward;
    public float anglePerLight;
    public GameObject? Ad;
    public GameObject? BackBtn;
    public GameObject? RewPanel;
    public GameObject? RewardBtn;
    public GameObject? NothanksBtn;
    public GameObject? TryAgainBtn;
    public Text? remainigs;
    public Text? RewText;
    public IAdManager? handler;
    public INosDisplay? nosDisplay;

    /// <summary>The offset and target angle of the last spin, for scripted checks.</summary>
    public int LastOffset { get; private set; } = -1;

    public float LastTarget { get; private set; }

    public int lightCount => lightObjs.Count;

    public static FortuneWheel? Instance => Engine.Single<FortuneWheel>() ?? Engine.SetSingle(FindObjectOfType<FortuneWheel>(true));

    private static FortuneWheelConfig? Config => FortuneWheelConfig.Instance;

    /// <summary>
    /// Without a config this is a new empty list on each read, so PrizeOf gives 0 for any slot.
    /// </summary>
    private List<int> Prizes => Config?.prizes ?? [];

    /// <summary>
    /// Setting this changes only the field and the label; the balance that spins and prizes work on
    /// is SaveData's.
    /// </summary>
    public int Coins
    {
        get => _coins;
        set
        {
            _coins = value;
            Effects.SetText(coinsText, FortuneWheelConfig.GetValueFormated(value));
        }
    }

    public int SelectedReward
    {
        get => _selectReward;
        set
        {
            // The upper bound is the prize count itself, so with ten prizes a value of 10 is kept.
            // It has no prize, which is why the code below and PrizeOf check the index again.
            _selectReward = Math.Clamp(value, 0, Prizes.Count);
            // Picture and text follow the slot only during a spin. Once spinning is false, a set
            // such as the reset in RewShowOff clears the text but leaves the picture.
            if (spinning)
            {
                var slot = _selectReward;
                var pictures = Config?.AllReward;
                if (Selectedimage && pictures is not null && slot < pictures.Count && pictures[slot] != null)
                    Selectedimage!.Sprite = pictures[slot];
                if (slot < Prizes.Count)
                    Effects.SetText(selectedText, SlotGives(slot, Prizes));
            }
            else
                Effects.SetText(selectedText, "");
        }
    }

    protected override void Awake()
    {
        GameObject.Engine.Services.SetSingle(this);
        if (Config is { } config)
            for (var i = 0; i < 2 && i < config.illuminatiDots.Count; i++)
                dots[i] = config.illuminatiDots[i];
        if (timer4Spin)
        {
            timer4Spin!.GameObject.SetActive(true);
            Effects.Show(timer4Spin.timerText?.GameObject, PlayerPrefs.GetInt(PrefKeys.FirstTime, 0) != 0);
        }
        if (spinButton)
        {
            spinButton!.OnClick.AddListener(onClickSpinNow);
            spinButton.Interactable = true;
        }
        spinning = false;
        // Whole-number division: ten prizes give 36 degrees a slot. An empty list takes 36
        // directly, which avoids dividing by zero.
        anglePerReward = Prizes.Count > 0 ? 360 / Prizes.Count : 36;
        // Several voices let quick ticks overlap; PlayHitClip takes the first idle one.
        for (var i = 0; i < 5; i++)
        {
            var voice = GameObject.AddComponent<AudioSource>();
            voice.PlayOnAwake = false;
            voice.Loop = false;
            audSource.Add(voice);
        }
        StopAllCoroutines();
    }

    protected override void Start()
    {
        handler ??= FindObjectOfType<IAdManager>();
        nosDisplay ??= FindObjectOfType<INosDisplay>();
    }

    protected override void OnEnable()
    {
        ChangeAdStatus();
        Effects.SetText(coinsText, SaveData.Instance.Coins.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnDestroy()
    {
        GameObject.Engine.Services.ClearSingle(this);
    }

    /// <summary>
    /// Brings the count label and the ad mark in line with the stored spins, so call it after
    /// changing SpinAvail. Three stored spins read "03", and the mark shows only when none are
    /// left.
    /// </summary>
    public void ChangeAdStatus()
    {
        var stored = PlayerPrefs.GetInt(PrefKeys.SpinAvail);
        Effects.SetText(remainigs, "0" + stored.ToString(CultureInfo.InvariantCulture));
        Effects.Show(Ad, stored <= 0);
    }

    public void onClickSpinNow()
    {
        Effects.Show(NothanksBtn, true);
        Effects.Show(BackBtn, false);
        var stored = PlayerPrefs.GetInt(PrefKeys.SpinAvail);
        if (stored > 0)
        {
            PlayerPrefs.SetInt(PrefKeys.SpinAvail, stored - 1);
            SpinAfterAd();
            return;
        }
        // Looks again in case Start found no ad manager or has not run yet.
        var ads = handler ?? FindObjectOfType<IAdManager>();
        if (ads is not null)
            AdRequests.Rewarded(ads, "wheel spin", Spin1, true);
    }

    public void SpinAfterAd()
    {
        // A balance of at least cost or a due timed spin lets the wheel turn. Spin1, the ad's
        // callback, skips this test.
        if (SaveData.Instance.Coins >= cost || TimerForSpin.isSpinActivated)
            BeginSpin();
    }

    public void Spin1() => BeginSpin();

    private void BeginSpin()
    {
        // Uses up the timed spin, so it cannot also admit the next one through SpinAfterAd. The
        // button then stays locked until GivePrize.
        TimerForSpin.isSpinActivated = false;
        if (spinButton)
            spinButton!.Interactable = false;
        StartSpin();
        if (timer4Spin)
        {
            // The countdown hid itself when the timed spin came due; showing it again reads back that moment.
            timer4Spin!.GameObject.SetActive(true);
            Effects.Show(timer4Spin.timerText?.GameObject, true);
        }
    }

    public void StartSpin()
    {
        if (!spinning)
        {
            var offset = RandomNumberRange();
            // Slots plus whole turns: with 36 degrees a slot, offset 3 and multiplier 2, the
            // target is 108 + 720 = 828.
            var target = anglePerReward * offset + (Config?.speedMultiplier ?? 1) * 360f;
            LastOffset = offset;
            LastTarget = target;
            // Ends any label count still running from an earlier payout, so that it does not write
            // over this spin's text.
            StopAllCoroutines();
            StartCoroutine(Rotate(Config?.duration ?? 3, target));
        }
        GameAnalytics.LogEvent("On_Click_Spin_pressed");
    }

    /// <summary>An offset of 0 to 10 slots, never the one used last (0 counts as used before the first spin).</summary>
    public int RandomNumberRange()
    {
        // The last offset lives in PlayerPrefs, so the ban on repeats also holds across sessions.
        var last = PlayerPrefs.GetInt(PrefKeys.RadomValue);
        int next;
        do
            next = Rng.Range(0, 11);
        while (next == last);
        // With ten prizes, offset 10 is one more full turn (360 degrees) and rests at the same
        // angle as offset 0.
        PlayerPrefs.SetInt(PrefKeys.RadomValue, next);
        return next;
    }

    /// <summary>Where a spin from the given angle stops: the target itself.</summary>
    public static float TargetAngle(float anglePerReward, int offset, int speedMultiplier) => anglePerReward * offset + speedMultiplier * 360f;

    private IEnumerator Rotate(float time, float target)
    {
        spinning = true;
        var timer = 0f;
        // Brings the angle into 0 to 360 without a visible jump: 828 becomes 108 and -36 becomes
        // 324. With a multiplier of 1 or more the target is at least 360, so travel is positive
        // and the wheel does not run backwards.
        var start = wheelToRotate ? ((wheelToRotate!.Rotation % 360f) + 360f) % 360f : 0f;
        // The target is an absolute angle, so the offset counts from zero rotation and not from
        // where the wheel last stopped.
        var travel = target - start;
        var curve = Config?.animationCurve ?? (static t => t);
        while (timer < time)
        {
            if (wheelToRotate)
                wheelToRotate!.Rotation = start + travel * curve(timer / time);
            timer += Time.DeltaTime;
            yield return null;
        }
        // The loop ends before the curve is evaluated at 1, so the exact target is set here. A
        // duration of 0 skips the loop and lands at once.
        if (wheelToRotate)
            wheelToRotate!.Rotation = start + travel;
        StartCoroutine(WinSequence());
        // Counts up to the expected balance before anything is paid; GivePrize makes the real
        // grant after the win pause. Both read SelectedReward, so it must not change in between.
        var balance = SaveData.Instance.Coins;
        StartCoroutine(CountCoins(balance, balance + PrizeOf(SelectedReward)));
    }

    private int PrizeOf(int slot) => slot >= 0 && slot < Prizes.Count ? Prizes[slot] : 0;

    private IEnumerator CountCoins(int from, int to)
    {
        Effects.SetText(coinsText, from.ToString(CultureInfo.InvariantCulture));
        var t = 0f;
        while (t < CoinCountSeconds)
        {
            t += Time.DeltaTime;
            // Moves linearly: from 1200 to 1700, half the time shows 1,450. Min keeps the last
            // frame from running past the final amount.
            Effects.SetText(coinsText, FortuneWheelConfig.GetValueFormated((int)(from + (to - from) * Math.Min(t / CoinCountSeconds, 1f))));
            yield return null;
        }
        Effects.SetText(coinsText, FortuneWheelConfig.GetValueFormated(to));
    }

    private IEnumerator WinSequence()
    {
        Effects.Show(winParticles, true);
        yield return new WaitForSeconds(WinSeconds);
        Effects.Show(winParticles, false);
        GivePrize();
    }

    /// <summary>
    /// Pays the slot under the pointer. A "FREE SPIN" slot also stores a free spin and a "NOS" slot a NOS boost, so
    /// every slot gives what its label names; the doubling then gives the same once more.
    /// </summary>
    public void GivePrize()
    {
        // This also stops the WinSequence that made the call, which is harmless only because
        // GivePrize is its last step.
        StopAllCoroutines();
        spinning = false;
        var slot = SelectedReward;
        Grants.Coins(PrizeOf(slot), "wheel prize");
        // Extras on top of the coins; slots not listed here give only their entry in the prize
        // list.
        switch (slot)
        {
            case 0 or 7:
                PlayerPrefs.SetInt(PrefKeys.SpinAvail, PlayerPrefs.GetInt(PrefKeys.SpinAvail) + 1);
                break;
            case 5 or 8:
                Effects.Nos(1);
                nosDisplay?.ChangeNosValue();
                break;
        }
        RewShow();
        if (spinButton)
            spinButton!.Interactable = true;
        // Comes after the switch so that a free spin just won is already counted.
        ChangeAdStatus();
        Effects.Show(BackBtn, true);
    }

    public void RewShow()
    {
        if (RewImage && Selectedimage)
            RewImage!.Sprite = Selectedimage!.Sprite;
        // Sets the text and buttons before the panel appears, so the previous result is not seen.
        RewardCheck();
        Effects.Show(RewPanel, true);
    }

    /// <summary>
    /// The flags choose the panel's buttons: Double shows the doubling offer, TryAgain the retry. A
    /// slot outside 0 to 9 yields null, and RewardCheck then leaves the panel as it was.
    /// </summary>
    public static (string Text, bool Double, bool TryAgain)? SlotLabel(int slot) => slot switch
    {
        0 or 7 => ("FREE SPIN", true, false),
        1 or 9 => ("500", true, false),
        2 or 4 => ("TRY AGAIN", false, true),
        3 => ("300", true, false),
        5 or 8 => ("NOS", true, false),
        6 => ("200", true, false),
        _ => null,
    };

    /// <summary>What a slot gives, as its face shows it: the coins, or for a slot that pays none its label.</summary>
    public static string SlotGives(int slot, IReadOnlyList<int> prizes)
    {
        // A positive prize wins over the label: 1500 gives "1,500", while slot 0 with a prize of 0
        // gives "FREE SPIN".
        var coins = slot >= 0 && slot < prizes.Count ? prizes[slot] : 0;
        if (coins <= 0 && SlotLabel(slot) is { } label)
            return label.Text;
        return FortuneWheelConfig.GetValueFormated(coins);
    }

    public void RewardCheck()
    {
        var slot = SelectedReward;
        Log.Info("Rew" + slot.ToString(CultureInfo.InvariantCulture));
        if (SlotLabel(slot) is not { } label)
            return;
        Effects.SetText(RewText, label.Text);
        Effects.Show(RewardBtn, label.Double);
        Effects.Show(TryAgainBtn, label.TryAgain);
    }

    public void _2xReward()
    {
        if (handler is not null)
            AdRequests.Rewarded(handler, "wheel double", _2xRewardAfterAd, true);
    }

    public void _2xRewardAfterAd()
    {
        var slot = SelectedReward;
        Log.Info("Rew" + slot.ToString(CultureInfo.InvariantCulture));
        // The amounts here are literals, not read from the config. Changing the prizes of slots 1,
        // 3, 6 or 9 means changing these and SlotLabel too.
        switch (slot)
        {
            case 1 or 9:
                DoubleCoins("1000", slot, 500);
                break;
            case 3:
                DoubleCoins("600", slot, 300);
                break;
            case 6:
                DoubleCoins("400", slot, 200);
                break;
            case 5 or 8:
                Effects.SetText(RewText, "NOS");
                Effects.Nos(1);
                nosDisplay?.ChangeNosValue();
                break;
            case 2 or 4:
                Effects.SetText(RewText, "TRY AGAIN");
                break;
            case 0 or 7:
                Effects.SetText(RewText, "FREE SPIN");
                PlayerPrefs.SetInt(PrefKeys.SpinAvail, PlayerPrefs.GetInt(PrefKeys.SpinAvail) + 1);
                break;
        }
        ChangeAdStatus();
        Effects.Show(RewardBtn, false);
        Effects.Show(NothanksBtn, false);
        // The one-second delay leaves the doubled reward readable before the panel closes. The
        // method is found by name.
        Invoke(nameof(RewShowOff), 1f);
        SelectedReward = 0;
    }

    private void DoubleCoins(string label, int slot, int add)
    {
        Effects.SetText(RewText, label);
        // Read before the grant, so the count starts from the old total. The label adds
        // PrizeOf(slot) while the payment is add, so the two must be equal for the label to end on
        // the true balance.
        var balance = SaveData.Instance.Coins;
        StartCoroutine(CountCoins(balance, balance + PrizeOf(slot)));
        Grants.Coins(add, "wheel prize doubled");
    }

    public void TryAgain()
    {
        if (handler is not null)
            AdRequests.Rewarded(handler, "wheel try again", TryAgainAD, true);
    }

    public void TryAgainAD()
    {
        RewShowOff();
        // Adds the spin that onClickSpinNow takes straight away: 0 becomes 1 and then 0 again.
        // Without it, an empty store would lead to a second ad.
        var stored = PlayerPrefs.GetInt(PrefKeys.SpinAvail) + 1;
        PlayerPrefs.SetInt(PrefKeys.SpinAvail, stored);
        Effects.SetText(remainigs, "Remaining Spins :" + stored.ToString(CultureInfo.InvariantCulture));
        onClickSpinNow();
    }

    public void OffRewPanel()
    {
        // The interstitial is requested only while the Spin key is 0 or unset; the panel closes
        // either way.
        if (PlayerPrefs.GetInt(PrefKeys.Spin) == 0 && handler is not null)
            AdRequests.Interstitial(handler, "wheel reward closed");
        RewShowOff();
    }

    public void RewShowOff()
    {
        SelectedReward = 0;
        Effects.Show(RewPanel, false);
    }

    public void PlayHitClip()
    {
        // If all voices are busy, the tick is dropped rather than cutting one off.
        foreach (var voice in audSource)
        {
            if (voice.IsPlaying)
                continue;
            voice.Clip = Config?.tingSound;
            voice.Play();
            return;
        }
    }

    public void AnimateWheel(bool playAnim) => StopAllCoroutines();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
            StoreBalance();
    }

    protected override void OnApplicationQuit() => StoreBalance();

    /// <summary>
    /// Copies the balance to the key in GameCurrencyPlayerPref and saves at once, since the process
    /// may not run again after a pause or quit.
    /// </summary>
    private void StoreBalance()
    {
        PlayerPrefs.SetInt(GameCurrencyPlayerPref, SaveData.Instance.Coins);
        PlayerPrefs.Save();
    }
}

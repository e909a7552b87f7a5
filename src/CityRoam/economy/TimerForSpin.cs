using System.Globalization;

namespace CityRoam.economy;

/// <summary>The 24-hour countdown to the next timed free spin; its period start survives restarts.</summary>
public sealed class TimerForSpin : Component
{
    public const string TIMER_KEY = PrefKeys.TimerKey;

    public static readonly TimeSpan nextFreeTurn = TimeSpan.FromHours(24);
    /// <summary>One engine's free-spin flag: a new game never starts with a spin granted in an earlier one.</summary>
    public sealed class State
    {
        public bool SpinActivated;
    }

    public static bool isSpinActivated { get => Engine.Service<State>().SpinActivated; set => Engine.Service<State>().SpinActivated = value; }

    public Text? timerText;
    public TimeSpan remainingTime;
    public DateTime timeStamp;
    public Button? SpinButton;
    public GameObject? SpinadsBtn;

    private long _shownSecond = long.MinValue;

    protected override void OnEnable()
    {
        _shownSecond = long.MinValue;
        var text = PlayerPrefs.GetString(TIMER_KEY, StoredDate.Write(GameClock.Now()));
        if (StoredDate.TryRead(text, out var stamp))
            timeStamp = NotInTheFuture(stamp);
        else
        {
            Log.Warning($"free spin timer: stored period start '{text}' cannot be read; the free spin is due now");
            timeStamp = DateTime.MinValue;
        }
    }

    /// <summary>
    /// A period start after now means the clock was set back; waiting for it would hold the free spin back until
    /// that date. It counts as now.
    /// </summary>
    private static DateTime NotInTheFuture(DateTime stamp)
    {
        var now = GameClock.Now();
        if (stamp <= now)
            return stamp;
        Log.Warning($"free spin timer: period start {StoredDate.Write(stamp)} is after now ({StoredDate.Write(now)}); the clock was set back, counting it as now");
        return now;
    }

    protected override void Update()
    {
        try
        {
            if (timeStamp > GameClock.Now())
                timeStamp = NotInTheFuture(timeStamp);
            remainingTime = nextFreeTurn - (GameClock.Now() - timeStamp);
            if (remainingTime.TotalMinutes > 0 || isSpinActivated)
            {
                var shown = (long)Math.Floor(remainingTime.TotalSeconds);
                if (shown != _shownSecond)
                {
                    _shownSecond = shown;
                    Effects.SetText(timerText, FormatRemaining(remainingTime));
                }
                isSpinActivated = false;
            }
            else
            {
                _shownSecond = long.MinValue;
                Effects.SetText(timerText, "One Free Spin Available");
                ActivateFreeSpin();
            }
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or OverflowException)
        {
            ActivateFreeSpin();
            Log.Error(ex.Message);
        }
    }

    /// <summary>Hours, minutes and seconds, with the whole days in front ("1d 0:00:00") once the wait is a day or more.</summary>
    public static string FormatRemaining(TimeSpan left) => left.Days > 0
        ? string.Format(CultureInfo.InvariantCulture, "Next Free Spin: {0}d {1:D1}:{2:D2}:{3:D2}", left.Days, left.Hours, left.Minutes, left.Seconds)
        : string.Format(CultureInfo.InvariantCulture, "Next Free Spin: {0:D1}:{1:D2}:{2:D2}", left.Hours, left.Minutes, left.Seconds);

    /// <summary>
    /// The timed spin comes due. It is kept with the stored free spins, so a press spins without an ad, and a spin
    /// not taken before the game closes is still there at the next start (the next period starts now either way).
    /// </summary>
    public void ActivateFreeSpin()
    {
        if (!isSpinActivated)
        {
            PlayerPrefs.SetInt(PrefKeys.SpinAvail, PlayerPrefs.GetInt(PrefKeys.SpinAvail) + 1);
            Log.Info("free spin timer: a timed free spin is due and stored");
            FortuneWheel.Instance?.ChangeAdStatus();
        }
        isSpinActivated = true;
        timeStamp = GameClock.Now();
        if (SpinButton)
            SpinButton!.Interactable = true;
        GameObject.SetActive(false);
    }

    protected override void OnDisable() => Store();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
            Store();
    }

    protected override void OnApplicationQuit() => Store();

    private void Store()
    {
        PlayerPrefs.SetString(TIMER_KEY, StoredDate.Write(timeStamp));
        PlayerPrefs.Save();
    }
}

using System.Globalization;
using CityRoam.core;
using CityRoam.Platform;

namespace CityRoam.economy;

/// <summary>The 24-hour countdown to the next timed free spin; its period start survives restarts.</summary>
public sealed class TimerForSpin : Component
{
    public const string TIMER_KEY = PrefKeys.TimerKey;

    public static TimeSpan nextFreeTurn = TimeSpan.FromHours(24);
    public static bool isSpinActivated;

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
            timeStamp = stamp;
        else
        {
            Log.Warning($"free spin timer: stored period start '{text}' cannot be read; the free spin is due now");
            timeStamp = DateTime.MinValue;
        }
    }

    protected override void Update()
    {
        try
        {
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

    public static string FormatRemaining(TimeSpan left) =>
        string.Format(CultureInfo.InvariantCulture, "Next Free Spin: {0:D1}:{1:D2}:{2:D2}", left.Hours, left.Minutes, left.Seconds);

    public void ActivateFreeSpin()
    {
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

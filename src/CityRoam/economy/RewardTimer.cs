using System.Globalization;

namespace CityRoam.economy;

/// <summary>
/// The main menu's seven-day calendar: a day after each claim the next day's reward lights up; a claim pays it and
/// offers the same once more behind a rewarded ad; after day 7 the week starts again.
/// </summary>
public sealed class RewardTimer : Component
{
    public const float DaySeconds = 86400f;

    public List<GameObject> aCTIVATEDrEWARDiMG = new();
    public List<GameObject> Claimed = new();
    public DateTime currentDate;
    public DateTime LastClaimed;
    public DateTime oldDate;
    public int Day;
    public bool collected;
    public float timeRemaining = DaySeconds;
    public Text? timeText;
    public GameObject? PARTICLE;
    public GameObject? Panel;
    public GameObject? DoubleRewardPanle;
    public GameObject? DoubleRewardBtn;
    public GameObject? BackBtn;
    public List<GameObject> RewardImageChange = new();
    public Text? DailyRewardText;
    public UIParticleBurst? Confi;
    public IAdManager? handler;
    public ICurrencyBursts? sound;

    private int _shownSecond = int.MinValue;

    // Set by a claim and spent by its doubling: one doubling per claim, however often the button is pressed.
    private bool _doublingOpen;

    /// <summary>The coins the last day's car is worth; the day pays them, since the city has no car to own.</summary>
    public const int CarValue = 10000;

    private static readonly (string Kind, int Amount, string Message, string DoubleMessage, int DoubleAmount)[] Rewards =
    [
        ("coins", 2000, "YOU GOT<color=yellow> 2000 </color>CASH!", "YOU GOT<color=yellow> 4000 </color>CASH!", 2000),
        ("coins", 3000, "YOU GOT<color=yellow> 3000 </color>CASH!", "YOU GOT<color=yellow> 6000 </color>CASH!", 3000),
        ("gems", 100, "YOU GOT<color=yellow> 100 </color>GEMS!", "YOU GOT<color=yellow> 200 </color>GEMS!", 100),
        ("nos", 20, "YOU GOT<color=yellow> 20 </color>NOS!", "YOU GOT<color=yellow> 40 </color>NOS!", 20),
        ("coins", 6000, "YOU GOT<color=yellow> 6000 </color>CASH!", "YOU GOT<color=yellow> 12000 </color>CASH!", 6000),
        ("gems", 1000, "YOU GOT<color=yellow> 1000 </color>GEMS!", "YOU GOT<color=yellow> 2000 </color>GEMS!", 1000),
        // The car's worth on the claim, gems on the doubling; each message names everything the day has paid.
        ("coins", CarValue, "YOU GOT<color=yellow> 10000 </color>CASH!", "YOU GOT<color=yellow> 10000 CASH & 10000 </color>GEMS!", 10000),
    ];

    private static string Key(int day) => PrefKeys.Day(day);

    protected override void Start()
    {
        handler ??= FindObjectOfType<IAdManager>();
        sound ??= FindObjectOfType<ICurrencyBursts>();
        // Time passed cannot be negative; an older build stored it so when the clock had been set back.
        timeRemaining -= Math.Max(0f, PlayerPrefs.GetFloat(PrefKeys.Timepassed));
        oldDate = ReadLastClaim();
        Check();
        ClaimedRewardDays();
        activeCalimedOnes();
    }

    /// <summary>
    /// A claim moment that cannot be read counts as no claim at all: the next day's reward is ready at once, so a
    /// changed regional format never costs the player a day. The week's position is kept in its own keys.
    /// </summary>
    private static DateTime ReadLastClaim()
    {
        var text = PlayerPrefs.GetString(PrefKeys.LastClaimed);
        if (text.Length == 0)
            return DateTime.MinValue;
        if (StoredDate.TryRead(text, out var moment))
            return NotInTheFuture(moment);
        Log.Warning($"daily rewards: last claim '{text}' cannot be read; treating it as no claim");
        return DateTime.MinValue;
    }

    /// <summary>
    /// A claim after now means the clock was set back: waiting for that date would block the calendar for as long.
    /// It counts as now, and is stored so, so the next reward is a day away rather than until that date.
    /// </summary>
    private static DateTime NotInTheFuture(DateTime claim)
    {
        var now = GameClock.Now();
        if (claim <= now)
            return claim;
        Log.Warning($"daily rewards: last claim {StoredDate.Write(claim)} is after now ({StoredDate.Write(now)}); the clock was set back, counting it as now");
        PlayerPrefs.SetString(PrefKeys.LastClaimed, StoredDate.Write(now));
        return now;
    }

    protected override void FixedUpdate() => Check();

    private bool DayHasPassed(out TimeSpan elapsed)
    {
        currentDate = GameClock.Now();
        if (oldDate > currentDate)
            oldDate = NotInTheFuture(oldDate);
        elapsed = currentDate - oldDate;
        return elapsed.TotalDays >= 1;
    }

    public void Check()
    {
        var passed = DayHasPassed(out var elapsed);
        if (timeRemaining > 0)
        {
            timeRemaining -= Time.FixedDeltaTime;
            PlayerPrefs.SetFloat(PrefKeys.Timepassed, (float)Math.Min(elapsed.TotalSeconds, float.MaxValue));
            // A new text only when the shown second changes; this runs every physics step.
            var shown = (int)MathF.Floor(timeRemaining);
            if (shown != _shownSecond)
            {
                _shownSecond = shown;
                Effects.SetText(timeText, Countdown(timeRemaining));
            }
        }
        if (PlayerPrefs.GetInt(Key(0)) == 1)
        {
            if (!passed)
                return;
            timeRemaining = 0;
            if (PlayerPrefs.GetInt(PrefKeys.Clicked) != 1)
            {
                var next = PlayerPrefs.GetInt(PrefKeys.LastClaimedDay) + 1;
                PlayerPrefs.SetInt(PrefKeys.LastClaimedDay, next);
                PlayerPrefs.SetInt(PrefKeys.Clicked, 1);
            }
            // The day that came due stays ready until it is claimed, over any number of launches; the menu opening
            // the calendar by itself is only a reminder (and leaves the last day out).
            var due = PlayerPrefs.GetInt(PrefKeys.LastClaimedDay);
            if (due is >= 0 and <= 6 && PlayerPrefs.GetInt(Key(due)) != 1)
                Highlight(due);
        }
        else if (passed)
            Highlight(PlayerPrefs.GetInt(PrefKeys.LastClaimedDay));
    }

    private void Highlight(int day)
    {
        if (day >= 0 && day < aCTIVATEDrEWARDiMG.Count)
            Effects.Show(aCTIVATEDrEWARDiMG[day], true);
        Effects.Show(PARTICLE, true);
    }

    /// <summary>HH:MM:SS, with the whole days in front ("1d 02:00:00") once the wait is a day or more.</summary>
    public static string Countdown(float t)
    {
        var whole = (long)Math.Floor(Math.Max(0f, t));
        var days = whole / 86400;
        var hours = whole / 3600 % 24;
        var minutes = whole / 60 % 60;
        var seconds = whole % 60;
        var clock = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", hours, minutes, seconds);
        return days > 0 ? days.ToString(CultureInfo.InvariantCulture) + "d " + clock : clock;
    }

    public void ClaimedRewardDays()
    {
        var day = PlayerPrefs.GetInt(PrefKeys.LastClaimedDay);
        if (day <= 5 && DayHasPassed(out _))
        {
            Highlight(day);
            Invoke(nameof(DailyRewardOpen), 2f);
        }
    }

    public void DailyRewardOpen()
    {
        Effects.Show(Panel, true);
        if (timeText)
            timeText!.Enabled = false;
    }

    public void activeCalimedOnes()
    {
        for (var k = 0; k < 7 && k < Claimed.Count; k++)
            Effects.Show(Claimed[k], PlayerPrefs.GetInt(Key(k)) == 1);
    }

    public void ClaimReward(int i)
    {
        Day = i;
        PlayerPrefs.SetInt(Key(i), 1);
        if (i >= 0 && i < aCTIVATEDrEWARDiMG.Count)
            Effects.Show(aCTIVATEDrEWARDiMG[i], false);
        if (i >= 0 && i < RewardImageChange.Count)
            Effects.Show(RewardImageChange[i], true);
        if (i >= 0 && i < Claimed.Count)
            Effects.Show(Claimed[i], true);
        PlayerPrefs.SetInt(PrefKeys.Clicked, 0);
        LastClaimed = GameClock.Now();
        PlayerPrefs.SetString(PrefKeys.LastClaimed, StoredDate.Write(LastClaimed));
        Effects.Show(DoubleRewardPanle, true);
        if (timeText)
            timeText!.Enabled = true;
        timeRemaining = DaySeconds;
        if (PlayerPrefs.GetInt(PrefKeys.LastClaimedDay) < 6)
            PlayerPrefs.SetInt(PrefKeys.LastClaimedDay, i);
        else
        {
            PlayerPrefs.SetInt(PrefKeys.LastClaimedDay, 0);
            for (var k = 0; k < 7; k++)
                PlayerPrefs.SetInt(Key(k), 0);
        }
        ClaimedCheck(i);
        if (i >= 0 && i <= 6)
        {
            var r = Rewards[i];
            Grant(r.Kind, r.Amount);
            Effects.SetText(DailyRewardText, r.Message);
            GameAnalytics.LogEvent($"DR_Day_{i + 1}_Claim");
            _doublingOpen = true;
        }
        Effects.Show(DoubleRewardPanle, true);
        Effects.Show(BackBtn, true);
        MainMenuHost?.ShowMedB();
        PlayerPrefs.Save();
    }

    private void Grant(string kind, int amount)
    {
        switch (kind)
        {
            case "coins":
                Grants.Coins(amount, "daily login");
                Effects.Play(sound?.cashparticle);
                break;
            case "gems":
                Grants.Gems(amount, "daily login");
                Effects.Play(sound?.gemsParticle);
                break;
            case "nos":
                Effects.Nos(amount);
                break;
        }
    }

    public void Reward2x()
    {
        if (!_doublingOpen)
            return;
        var ads = handler ?? FindObjectOfType<IAdManager>();
        if (ads is not null)
            AdRequests.Rewarded(ads, "daily reward double", RewardGrant, true);
    }

    public void RewardGrant()
    {
        if (!_doublingOpen)
            return;
        _doublingOpen = false;
        Effects.Show(DoubleRewardBtn, false);
        if (Day >= 0 && Day <= 6)
        {
            var r = Rewards[Day];
            // The last day's doubling pays gems on top of the car's worth.
            Grant(Day == 6 ? "gems" : r.Kind, r.DoubleAmount);
            Effects.SetText(DailyRewardText, r.DoubleMessage);
            GameAnalytics.LogEvent($"DR_2x_Day_{Day + 1}_Claim");
        }
        Effects.Play(Confi);
        Invoke(nameof(DoubleRewardPnlOff), 3f);
    }

    public void DoubleRewardPnlOff()
    {
        Effects.Show(DoubleRewardPanle, false);
        Effects.Show(DoubleRewardBtn, true);
        RewardImageFalse();
        MainMenuHost?.HideMedb();
        GameAnalytics.LogEvent("2X_Daily_Reward");
    }

    public void RewardImageFalse()
    {
        foreach (var picture in RewardImageChange)
            Effects.Show(picture, false);
    }

    public void back()
    {
        if (PlayerPrefs.GetInt(PrefKeys.FirstTimeEverything) != 0)
            return;
        Effects.Show(MainMenuHost?.UnloackEverything, true);
        PlayerPrefs.SetInt(PrefKeys.FirstTimeEverything, 1);
    }

    /// <summary>The result panel's close button: put the calendar away, then the first-time offer.</summary>
    public void CloseCalendar()
    {
        _doublingOpen = false;
        Effects.Show(DoubleRewardPanle, false);
        // The result panel brought up the medium rectangle; without a doubling nothing else takes it down.
        MainMenuHost?.HideMedb();
        Effects.Show(Panel, false);
        RewardImageFalse();
        back();
    }

    public void ClaimedCheck(int x) => oldDate = GameClock.Now();

    protected override void OnApplicationQuit() =>
        PlayerPrefs.SetString(PrefKeys.LeaveTimeData, GameClock.Now().ToBinary().ToString(CultureInfo.InvariantCulture));

    private static MainMenu? MainMenuHost => MainMenu.instance is { } m && m ? m : null;
}

/*
 * Drives the daily reward calendar through simulated launches and checks what it lights, pays,
 * shows and stores. A test opens a fixture on a data directory at a chosen moment, claims or
 * doubles through the calendar, then disposes the fixture; opening another on the same directory
 * plays the next launch, so saved preferences are the state that links them. Fixtures on one
 * directory are therefore opened one after another, never overlapping. Time moves in two ways: the
 * fixture's clock decides how long ago a claim was, while stepping the host runs frames and the
 * short panel delays. The last class repeats the main path inside the real menu scene.
 */
using System.Globalization;
using CityRoam.core;
using CityRoam.economy;
using CityRoam.Platform;
using CityRoam.scenes;
using CityRoam.Tests.Fixtures;
using CityRoam.gamedata;

namespace CityRoam.Tests.Economy;

/// <summary>The seven-day calendar on a clock the test moves: a reward a day, the week restart, doubling.</summary>
public class RewardTimerTests
{
    /// <summary>
    /// Ten in the morning keeps the 24-hour wait apart from the change of date: at 09:59 on 3 March
    /// the date is new but the wait is still a minute short.
    /// </summary>
    private static readonly DateTime Day1 = new(2026, 3, 2, 10, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Looked up again on every access, so it follows whichever fixture is alive; a reference kept
    /// from an earlier launch would point at that launch's calendar.
    /// </summary>
    private static RewardTimer Calendar => EconomyFixture.FindCalendar();

    /// <summary>
    /// Starts one launch at the given moment. A new directory plays a fresh install, a reused one
    /// continues its saved week. The fake ad manager added here calls the reward back inside the
    /// request, so a doubling has paid by the time Reward2x returns.
    /// </summary>
    private static EconomyFixture At(string dir, DateTime now, bool ads = true)
    {
        var f = new EconomyFixture(fx =>
        {
            fx.Now = now;
            EconomyPanels.BuildCalendarPanel(fx.Panels, GameData.Current.Economy);
            if (ads)
                new GameObject("Ads").AddComponent<FakeAdManager>();
        }, dir, now: now);
        return f;
    }

    /// <summary>
    /// Takes a zero-based day, so 0 is day one and 6 is day seven, and reads the lit image rather
    /// than the saved preferences.
    /// </summary>
    private static bool Ready(int day) => Calendar.aCTIVATEDrEWARDiMG[day].ActiveSelf;

    [Fact]
    public void A_fresh_install_opens_the_calendar_with_day_one_ready()
    {
        using var f = At(EconomyFixture.TempDir(), Day1);
        Assert.True(Ready(0));
        Assert.False(Calendar.Panel!.ActiveSelf);
        // Readiness is there before the first frame, but the panel opens by itself only after a
        // delay, which 2.1 seconds is enough to pass.
        f.Host.StepSeconds(2.1);
        Assert.True(Calendar.Panel.ActiveSelf);
    }

    [Fact]
    public void Each_reward_waits_a_whole_day_from_the_claim_and_missed_days_light_only_the_next_one()
    {
        var dir = EconomyFixture.TempDir();
        using (var f = At(dir, Day1))
        {
            Calendar.ClaimReward(0);
            Assert.Equal(2000, SaveData.Instance.Coins);
            Assert.Equal("YOU GOT<color=yellow> 2000 </color>CASH!", Calendar.DailyRewardText!.Content);
            Assert.True(Calendar.DoubleRewardPanle!.ActiveSelf);
            Assert.True(Calendar.Claimed[0].ActiveSelf);
            // A few frames take a fraction of a second off the full day, so the test compares the
            // start of the text and leaves the last digit open.
            f.Host.Step(3);
            Assert.StartsWith("23:59:5", Calendar.timeText!.Content);
        }
        // One minute short of 24 hours: the reward stays dark and the panel stays shut even after
        // the delay that opens it on a ready day.
        using (var f = At(dir, Day1.AddDays(1).AddMinutes(-1)))
        {
            f.Host.StepSeconds(2.5);
            Assert.False(Ready(1));
            Assert.False(Calendar.Panel!.ActiveSelf);
            Assert.True(Calendar.Claimed[0].ActiveSelf);
        }
        using (var f = At(dir, Day1.AddDays(1)))
        {
            Assert.True(Ready(1));
            f.Host.StepSeconds(2.1);
            Assert.True(Calendar.Panel!.ActiveSelf);
            Calendar.ClaimReward(1);
            Assert.Equal(2000 + 3000, SaveData.Instance.Coins);
        }
        // Five days have passed since the second claim, yet only index 2 lights: waiting longer
        // does not pile up rewards, and the missed days do not break the week.
        using (var f = At(dir, Day1.AddDays(6)))
        {
            f.Host.Step(3);
            Assert.Equal([false, false, true, false, false, false, false], Calendar.aCTIVATEDrEWARDiMG.Select(static g => g.ActiveSelf));
        }
    }

    [Fact]
    public void Day_seven_pays_the_cars_worth_restarts_the_week_and_its_one_doubling_pays_ten_thousand_gems()
    {
        var dir = EconomyFixture.TempDir();
        var now = Day1;
        for (var day = 0; day < 7; day++)
        {
            // Disposed at the end of each pass, before the next one opens the same directory, so
            // the seven claims are seven launches exactly a day apart.
            using var f = At(dir, now);
            f.Host.Step(2);
            Assert.True(Ready(day), $"day {day + 1} ready");
            // the calendar opens by itself for days one to six; day seven waits for the player
            f.Host.StepSeconds(2.1);
            Assert.Equal(day <= 5, Calendar.Panel!.ActiveSelf);
            // Balances are taken just before the claim because earlier days have already paid; the
            // checks below compare against the growth from this one claim.
            var coins = SaveData.Instance.Coins;
            var gems = SaveData.Instance.Gems;
            Calendar.ClaimReward(day);
            if (day == 6)
            {
                // The seventh claim pays coins and leaves the gems alone. It also clears the seven
                // day flags and the last claimed day straight away, before any doubling.
                Assert.Equal((coins + RewardTimer.CarValue, gems), (SaveData.Instance.Coins, SaveData.Instance.Gems));
                Assert.Equal("YOU GOT<color=yellow> 10000 </color>CASH!", Calendar.DailyRewardText!.Content);
                Assert.All(Enumerable.Range(0, 7), k => Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.Day(k))));
                Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.LastClaimedDay));
                // The week is already cleared here, so the doubling has to remember which day was
                // paid. For day seven it adds gems instead of paying the coins again.
                Calendar.Reward2x();
                Assert.Equal(gems + 10000, SaveData.Instance.Gems);
                Assert.Equal("YOU GOT<color=yellow> 10000 CASH & 10000 </color>GEMS!", Calendar.DailyRewardText.Content);
                // The button goes at once; neither it nor a late second ad pays the day again.
                Assert.False(Calendar.DoubleRewardBtn!.ActiveSelf);
                Calendar.Reward2x();
                // Calls the grant directly, as an ad finishing late would. The balances must stay
                // put, and the ad list must hold a single rewarded request although Reward2x ran
                // twice.
                Calendar.RewardGrant();
                Assert.Equal((coins + RewardTimer.CarValue, gems + 10000), (SaveData.Instance.Coins, SaveData.Instance.Gems));
                Assert.Single(f.Host.Engine.FindObjectOfType<FakeAdManager>()!.Calls, static c => c == "rewarded");
                f.Host.StepSeconds(3.1);
                Assert.False(Calendar.DoubleRewardPanle!.ActiveSelf);

                // the new week waits a whole day too, also while the menu stays open
                f.Host.Step(3);
                Assert.All(Calendar.aCTIVATEDrEWARDiMG, static g => Assert.False(g.ActiveSelf));
                // Moves the clock under a running game, so day one has to light from the frame
                // updates and not from a new start.
                f.Now = now.AddDays(1);
                f.Host.Step(3);
                Assert.True(Ready(0));
            }
            now = now.AddDays(1);
        }
        // The clock stands at the same moment the last pass moved to, but in a new launch, which
        // shows that the restarted week was saved and not just held in memory.
        using (var f = At(dir, now))
        {
            f.Host.Step(2);
            Assert.True(Ready(0));
            Assert.All(Calendar.Claimed, static c => Assert.False(c.ActiveSelf));
        }
    }

    [Theory]
    [InlineData(0, "coins", 2000, 4000, "YOU GOT<color=yellow> 2000 </color>CASH!", "YOU GOT<color=yellow> 4000 </color>CASH!")]
    [InlineData(1, "coins", 3000, 6000, "YOU GOT<color=yellow> 3000 </color>CASH!", "YOU GOT<color=yellow> 6000 </color>CASH!")]
    [InlineData(2, "gems", 100, 200, "YOU GOT<color=yellow> 100 </color>GEMS!", "YOU GOT<color=yellow> 200 </color>GEMS!")]
    [InlineData(3, "nos", 20, 40, "YOU GOT<color=yellow> 20 </color>NOS!", "YOU GOT<color=yellow> 40 </color>NOS!")]
    [InlineData(4, "coins", 6000, 12000, "YOU GOT<color=yellow> 6000 </color>CASH!", "YOU GOT<color=yellow> 12000 </color>CASH!")]
    [InlineData(5, "gems", 1000, 2000, "YOU GOT<color=yellow> 1000 </color>GEMS!", "YOU GOT<color=yellow> 2000 </color>GEMS!")]
    public void A_doubling_grants_the_day_once_more_and_says_what_the_day_paid(int day, string kind, int once, int twice, string message, string doubled)
    {
        using var f = At(EconomyFixture.TempDir(), Day1);
        var events = new List<string>();
        void Record(string name) => events.Add(name);
        GameAnalytics.EventLogged += Record;
        try
        {
            Doubling(f, day, kind, once, twice, message, doubled);
        }
        finally
        {
            // The event is static and outlives the fixture; a handler left attached would go on
            // collecting events from later tests.
            GameAnalytics.EventLogged -= Record;
        }
        // the studio counts claims and doublings per day of the week
        Assert.Equal([$"DR_Day_{day + 1}_Claim", $"DR_2x_Day_{day + 1}_Claim", "2X_Daily_Reward"], events.Where(static e => e.Contains("_Claim") || e.StartsWith("2X_", StringComparison.Ordinal)));
    }

    private static void Doubling(EconomyFixture f, int day, string kind, int once, int twice, string message, string doubled)
    {
        Calendar.ClaimReward(day);
        Assert.Equal(once, Amount(kind));
        Assert.Equal(message, Calendar.DailyRewardText!.Content);
        Calendar.Reward2x();
        Assert.Equal(twice, Amount(kind));
        Assert.Equal(doubled, Calendar.DailyRewardText.Content);

        // the result stays up a moment, then gives way to the doubling button again
        f.Host.StepSeconds(2.9);
        Assert.True(Calendar.DoubleRewardPanle!.ActiveSelf);
        f.Host.StepSeconds(0.2);
        Assert.False(Calendar.DoubleRewardPanle.ActiveSelf);
        Assert.True(Calendar.DoubleRewardBtn!.ActiveSelf);
        Assert.All(Calendar.RewardImageChange, static g => Assert.False(g.ActiveSelf));
    }

    [Fact]
    public void A_last_day_left_unclaimed_over_two_launches_is_still_ready_at_the_third()
    {
        var dir = EconomyFixture.TempDir();
        var now = Day1;
        for (var day = 0; day < 6; day++, now = now.AddDays(1))
        {
            using var f = At(dir, now);
            f.Host.Step(2);
            Calendar.ClaimReward(day);
        }
        // Launches at 0, 5 and 10 hours after day seven became due leave it unclaimed; merely
        // starting the game must not use it up or restart the week.
        for (var launch = 0; launch < 3; launch++, now = now.AddHours(5))
        {
            using var f = At(dir, now);
            f.Host.Step(2);
            Assert.True(Ready(6), $"launch {launch + 1}");
        }
        using (var f = At(dir, now))
        {
            f.Host.Step(2);
            Calendar.ClaimReward(6);
            // Days one, two and five pay 2000, 3000 and 6000 coins; days three, four and six pay
            // gems or NOS and so are missing from the sum.
            Assert.Equal(2000 + 3000 + 6000 + RewardTimer.CarValue, SaveData.Instance.Coins);
        }
    }

    [Fact]
    public void A_claim_stored_after_now_counts_as_now_with_a_warning_so_the_next_day_is_a_day_away()
    {
        var dir = EconomyFixture.TempDir();
        using (var f = At(dir, Day1))
        {
            Calendar.ClaimReward(0);
            // Plants a claim 30 days in the future with a matching negative waited time, as if the
            // clock had been set back after claiming. Taken literally, it would lock the calendar
            // for a month.
            PlayerPrefs.SetString(PrefKeys.LastClaimed, StoredDate.Write(Day1.AddDays(30)));
            PlayerPrefs.SetFloat(PrefKeys.Timepassed, -30 * 86400f);
        }
        using (var f = At(dir, Day1.AddHours(2)))
        {
            f.Host.Step(2);
            Assert.Contains(f.Host.Lines, static l => l.Level == LogLevel.Warning && l.Text.Contains("set back"));
            Assert.False(Ready(1));
            // The countdown writes a "d " part from 86400 seconds upward, so its absence shows
            // that the wait was cut to less than a day.
            Assert.DoesNotContain("d ", Calendar.timeText!.Content);
        }
        // Exactly a day after the launch that gave the warning. Day two can light here only if
        // that launch saved the corrected moment; otherwise the future date would be read and
        // moved to now again.
        using (var f = At(dir, Day1.AddHours(2).AddDays(1)))
        {
            f.Host.Step(2);
            Assert.True(Ready(1));
        }
    }

    [Theory]
    [InlineData(3661f, "01:01:01")]
    [InlineData(59.9f, "00:00:59")]
    [InlineData(86399f, "23:59:59")]
    [InlineData(86400f, "1d 00:00:00")]
    [InlineData(49 * 3600f + 61f, "2d 01:01:01")]
    [InlineData(-5f, "00:00:00")]
    public void The_countdown_shows_whole_days_once_the_wait_is_a_day_or_more(float seconds, string shown) =>
        Assert.Equal(shown, RewardTimer.Countdown(seconds));

    /// <summary>
    /// Any kind other than gems or nos reads the coins, so a misspelt kind in a data row would
    /// compare against the wrong balance instead of failing by itself.
    /// </summary>
    private static int Amount(string kind) => kind switch
    {
        "gems" => SaveData.Instance.Gems,
        "nos" => PlayerPrefs.GetInt(PrefKeys.NOS),
        _ => SaveData.Instance.Coins,
    };

    [Fact]
    public void A_claim_restarts_the_day_at_once_and_a_day_later_only_the_next_day_lights()
    {
        var dir = EconomyFixture.TempDir();
        using var f = At(dir, Day1);
        Assert.True(Calendar.PARTICLE!.ActiveSelf);
        f.Host.StepSeconds(2.1);
        Assert.False(Calendar.timeText!.Enabled);
        Calendar.ClaimReward(0);
        Assert.True(Calendar.timeText.Enabled);
        Assert.True(Calendar.BackBtn!.ActiveSelf);
        // the claim is on disk at once: a game killed right after it keeps the reward and the day
        var disk = new PreferenceStore(Path.Combine(dir, "prefs.json"));
        Assert.Equal((2000, 1), (disk.GetInt(PrefKeys.Coins), disk.GetInt(PrefKeys.Day(0))));
        f.Host.Step(3);
        Assert.Equal([false, false, false, false, false, false, false], Calendar.aCTIVATEDrEWARDiMG.Select(static g => g.ActiveSelf));
        Assert.True(Calendar.RewardImageChange[0].ActiveSelf);
        Assert.InRange(Calendar.timeRemaining, RewardTimer.DaySeconds - 1f, RewardTimer.DaySeconds);

        f.Now = Day1.AddDays(1);
        f.Host.Step(3);
        Assert.Equal([false, true, false, false, false, false, false], Calendar.aCTIVATEDrEWARDiMG.Select(static g => g.ActiveSelf));
        Assert.Equal(0f, Calendar.timeRemaining);
        Calendar.ClaimReward(1);
        f.Host.Step(3);
        Assert.All(Calendar.aCTIVATEDrEWARDiMG, static g => Assert.False(g.ActiveSelf));
        Assert.Equal(3000 + 2000, SaveData.Instance.Coins);
        Assert.Equal([true, true, false, false, false, false, false], Calendar.Claimed.Select(static g => g.ActiveSelf));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_claim_for_a_day_outside_the_week_pays_nothing(int day)
    {
        using var f = At(EconomyFixture.TempDir(), Day1);
        Calendar.ClaimReward(day);
        Calendar.Reward2x();
        f.Host.StepSeconds(3.1);
        Assert.Equal((0, 0, 0), (SaveData.Instance.Coins, SaveData.Instance.Gems, PlayerPrefs.GetInt(PrefKeys.NOS)));
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void The_countdown_goes_on_across_a_restart_from_the_time_already_waited()
    {
        var dir = EconomyFixture.TempDir();
        using (var f = At(dir, Day1))
        {
            Calendar.ClaimReward(0);
            f.Now = Day1.AddHours(2);
            f.Host.Step(3);
        }
        using (var f = At(dir, Day1.AddHours(3)))
        {
            f.Host.Step(3);
            // Two hours were waited in the first session and a third passed with the game closed.
            // The expected remainder is 86400 - 7200 = 79200 seconds, so the countdown resumes
            // from the saved waiting time and does not take off the closed hour.
            Assert.InRange(Calendar.timeRemaining, RewardTimer.DaySeconds - 7200f - 1f, RewardTimer.DaySeconds - 7200f);
            Assert.StartsWith("21:59:5", Calendar.timeText!.Content);
        }
    }

    [Theory]
    [InlineData("de-DE", "en-US")]
    [InlineData("en-US", "fr-FR")]
    [InlineData("ja-JP", "ar-SA")]
    public void The_claim_moment_survives_a_change_of_regional_format(string before, string after)
    {
        var dir = EconomyFixture.TempDir();
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(before);
            using (var f = At(dir, Day1))
                Calendar.ClaimReward(0);
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(after);
            using (var f = At(dir, Day1.AddHours(23)))
            {
                f.Host.Step(2);
                Assert.False(Ready(1));
            }
            using (var f = At(dir, Day1.AddDays(1)))
                Assert.True(Ready(1));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void An_unreadable_claim_moment_counts_as_no_claim_and_keeps_the_week()
    {
        var dir = EconomyFixture.TempDir();
        using (var f = At(dir, Day1))
        {
            Calendar.ClaimReward(0);
            Calendar.ClaimReward(1);
            // No part of this text fits a date or time: there is no day 32, month 13 or hour 25.
            // Index 2 then lights after an hour, so the wait is dropped while the flags of the two
            // claimed days still count.
            PlayerPrefs.SetString(PrefKeys.LastClaimed, "32.13.2026 25:61");
        }
        using (var f = At(dir, Day1.AddHours(1)))
        {
            f.Host.Step(2);
            Assert.True(Ready(2));
            Assert.Contains(f.Host.Lines, l => l.Text.Contains("cannot be read"));
        }
    }
}

/// <summary>The calendar as the main menu holds it.</summary>
public class MenuCalendarTests
{
    [Fact]
    public void On_a_fresh_install_the_menu_opens_the_calendar_and_closing_the_result_offers_unlock_everything_once()
    {
        using var f = new CityRoam.Tests.Frontend.FrontendFixture("MainMenu");
        Assert.False(f.Active("DailyRewardPanel"));
        f.Host.StepSeconds(2.2);
        Assert.True(f.Active("DailyRewardPanel"));
        Assert.Same(f.Object("DailyRewardPanel"), f.Find<CityRoam.frontend.MainMenu>().DailyReward);
        f.Press("ClaimDay0");
        Assert.Equal(2000, SaveData.Instance.Coins);
        Assert.True(f.Active("DoubleRewardPanle"));
        Assert.True(f.Find<CityRoam.ads.AdsManager>().IsShowingMediumRect);
        f.Press("CalendarBackBtn");
        Assert.False(f.Find<CityRoam.ads.AdsManager>().IsShowingMediumRect);
        Assert.False(f.Active("DailyRewardPanel"));
        Assert.True(f.Active("UnloackEverything"));
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.FirstTimeEverything));

        // The offer is hidden by hand so that the second closing would have to show it again to
        // fail the test; the stored first-time flag is what keeps it away.
        f.Object("UnloackEverything").SetActive(false);
        var calendar = f.Find<RewardTimer>();
        calendar.DailyRewardOpen();
        calendar.CloseCalendar();
        Assert.False(f.Active("DailyRewardPanel"));
        Assert.False(f.Active("DoubleRewardPanle"));
        Assert.All(calendar.RewardImageChange, static g => Assert.False(g.ActiveSelf));
        Assert.False(f.Active("UnloackEverything"));
    }
}

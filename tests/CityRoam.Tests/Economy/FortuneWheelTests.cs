/*
 * Checks the fortune wheel from the arithmetic of its stop angle up to complete spins, ad requests
 * and the daily free spin. Most tests build a scene through the local helper, open the panel, step
 * the host so the components run, and then act on the wheel and compare labels, coins and stored
 * preferences. Preferences that must exist when the scene starts are written in the beforeStart
 * callback. Restart tests run two fixtures one after the other on the same folder, so only what
 * was saved passes between them.
 */
using System.Globalization;
using CityRoam.core;
using CityRoam.economy;
using CityRoam.scenes;
using CityRoam.Tests.Fixtures;
using CityRoam.gamedata;

namespace CityRoam.Tests.Economy;

/// <summary>The wheel's stop rule, its prizes and doubling, the stored spins and the 24-hour timer.</summary>
public class FortuneWheelTests
{
    /// <summary>
    /// Looked up again at each use, so after a second fixture is built the tests reach the wheel
    /// that is current then, not one held from the earlier scene.
    /// </summary>
    private static FortuneWheel Wheel => FortuneWheel.Instance!;

    /// <summary>
    /// Without ads no FakeAdManager is created, which is how a test gets a world where an ad cannot
    /// be asked for. The multiplier of 3 set here reappears as the three whole turns in the target
    /// the spin test expects.
    /// </summary>
    private static EconomyFixture Fixture(bool ads = true, Action? beforeStart = null, string? dir = null) => new(f =>
    {
        EconomyPanels.BuildWheelPanel(f.Panels, f.Hud, GameData.Current.Economy);
        var config = FortuneWheelConfig.Instance!;
        config.keepTuning = true;
        config.speedMultiplier = 3;
        config.duration = 2;
        if (ads)
            new GameObject("Ads").AddComponent<FakeAdManager>();
    }, dir, beforeStart);

    /// <summary>
    /// Activates the parent, not the wheel itself. The tests step the host afterwards, before they
    /// read labels or press buttons.
    /// </summary>
    private static void Open() => Wheel.Transform.Parent!.GameObject.SetActive(true);

    [Theory]
    [InlineData(0, 3, 1080f, 0)]
    [InlineData(4, 3, 1224f, 4)]
    [InlineData(9, 1, 684f, 9)]
    [InlineData(10, 2, 1080f, 0)]
    public void A_spin_stops_at_whole_turns_plus_its_offset_with_that_slot_under_the_pointer(int offset, int turns, float target, int slot)
    {
        // Ten slots of 36 degrees each: offset 4 with 3 turns gives 3 * 360 + 4 * 36 = 1224.
        // Offset 10 is a full extra turn, so 2 turns become 1080 and land on slot 0.
        var angle = FortuneWheel.TargetAngle(360 / 10, offset, turns);
        Assert.Equal(target, angle);
        Assert.Equal(slot, WheelPointer.SlotAt(angle, 10));
        // Either side of a slot's middle, within half a slot, is still that slot.
        Assert.Equal(slot, WheelPointer.SlotAt(angle + 17.9f, 10));
        // For slot 0 this falls just short of a whole turn: 1080 - 17.9 leaves 342.1 degrees,
        // which must wrap round to slot 0 and not count as slot 9.
        Assert.Equal(slot, WheelPointer.SlotAt(angle - 17.9f, 10));
    }

    [Fact]
    public void Offsets_never_repeat_and_the_first_is_never_zero()
    {
        using var f = Fixture();
        Open();
        f.Host.Step();
        Assert.Equal(36f, Wheel.anglePerReward);
        // Starting from 0 makes the first comparison reject a zero as the first offset; after that
        // each draw is compared with the one before it.
        var last = 0;
        for (var i = 0; i < 300; i++)
        {
            var next = Wheel.RandomNumberRange();
            // Both ends are allowed, so there are eleven offsets for ten slots. Because 0 and 10
            // share slot 0, different offsets in a row can still give the same slot.
            Assert.InRange(next, 0, 10);
            Assert.NotEqual(last, next);
            last = next;
        }
    }

    [Fact]
    public void A_stored_free_spin_turns_the_wheel_to_its_target_and_pays_the_slot_under_the_pointer()
    {
        // One stored spin lets the press below start the wheel without an ad.
        using var f = Fixture(beforeStart: () => PlayerPrefs.SetInt(PrefKeys.SpinAvail, 1));
        Open();
        f.Host.Step();
        Assert.Equal("01", Wheel.remainigs!.Content);
        Assert.False(Wheel.Ad!.ActiveSelf);
        Wheel.spinButton!.Press();
        Assert.True(Wheel.spinning);
        Assert.False(Wheel.spinButton.Interactable);
        Assert.True(f.Host.StepUntil(() => !Wheel.spinning, 10));

        // Offset 10 folds back to slot 0, matching the pointer's own reading of the final angle.
        var slot = Wheel.LastOffset % 10;
        Assert.Equal(Wheel.LastTarget, Wheel.wheelToRotate!.Rotation);
        Assert.Equal(36f * Wheel.LastOffset + 3 * 360f, Wheel.LastTarget);
        Assert.True(Wheel.RewPanel!.ActiveSelf);
        var label = FortuneWheel.SlotLabel(slot)!.Value;
        Assert.Equal(label.Text, Wheel.RewText!.Content);
        Assert.Equal(label.TryAgain, Wheel.TryAgainBtn!.ActiveSelf);
        // The save starts with no coins, so the total is exactly the prize of the slot that came
        // up. The random result is looked up in the table instead of being fixed by the test.
        Assert.Equal(GameData.Current.Economy.wheel.prizes[slot], SaveData.Instance.Coins);
        var freeSpin = slot is 0 or 7 ? 1 : 0;
        // The stored spin is used up by the press, and only slots 0 and 7 give one back: 1 - 1 + 1
        // = 1 there, 0 elsewhere. The counter text and the ad mark must agree with that number.
        Assert.Equal(freeSpin, PlayerPrefs.GetInt(PrefKeys.SpinAvail));
        Assert.Equal("0" + freeSpin, Wheel.remainigs.Content);
        Assert.Equal(freeSpin == 0, Wheel.Ad.ActiveSelf);
        Assert.True(Wheel.spinButton.Interactable);
    }

    [Fact]
    public void Every_slot_shows_what_it_gives_and_none_shows_a_zero()
    {
        using var f = Fixture();
        Open();
        f.Host.Step();
        // Listed in slot order from 0 to 9, the same order as the slot numbers in the doubling
        // cases. Line breaks inside a label are turned into spaces before comparing.
        Assert.Equal(["FREE SPIN", "500", "TRY AGAIN", "300", "TRY AGAIN", "NOS", "200", "FREE SPIN", "NOS", "500"],
            Wheel.wheelParts.Select(static p => p.valueText!.Content.Replace('\n', ' ')));
        // Before the first spin the prize box shows the slot under the pointer, not a blank white square.
        Assert.Same(FortuneWheelConfig.Instance!.AllReward[Wheel.SelectedReward], Wheel.Selectedimage!.Sprite);
    }

    [Fact]
    public void Without_a_stored_spin_the_press_asks_for_a_rewarded_ad_and_without_an_ad_manager_nothing_turns()
    {
        using (var f = Fixture())
        {
            Open();
            f.Host.Step();
            Wheel.onClickSpinNow();
            Assert.Equal(["rewarded"], f.Host.Engine.FindObjectOfType<FakeAdManager>()!.Calls);
            // No frame is stepped after the press, so the fake ad must have given its reward
            // within the call itself.
            Assert.True(Wheel.spinning);
        }
        using (var f = Fixture(ads: false))
        {
            Open();
            f.Host.Step();
            Wheel.onClickSpinNow();
            Assert.False(Wheel.spinning);
        }
    }

    [Fact]
    public void A_wheel_left_in_a_world_shut_down_without_destroying_it_is_not_the_next_worlds_wheel()
    {
        // A whole-game run may end its world without destroying the objects; the next scene's wheel is the one it opens.
        var old = Fixture();
        // Disposes only the host. The fixture's own Dispose would destroy the roots first, and the
        // leftover wheel this case depends on would be gone.
        old.Host.Dispose();
        using var f = Fixture();
        Assert.Same(f.Host.Engine, Wheel.GameObject.Engine);
        Assert.Same(f.Host.Engine, FortuneWheelConfig.Instance!.GameObject.Engine);
    }

    [Theory]
    [InlineData(0, "FREE SPIN", true, false, "FREE SPIN", 0, 1, 0)]
    [InlineData(1, "500", true, false, "1000", 500, 0, 0)]
    [InlineData(2, "TRY AGAIN", false, true, "TRY AGAIN", 0, 0, 0)]
    [InlineData(3, "300", true, false, "600", 300, 0, 0)]
    [InlineData(4, "TRY AGAIN", false, true, "TRY AGAIN", 0, 0, 0)]
    [InlineData(5, "NOS", true, false, "NOS", 0, 0, 1)]
    [InlineData(6, "200", true, false, "400", 200, 0, 0)]
    [InlineData(7, "FREE SPIN", true, false, "FREE SPIN", 0, 1, 0)]
    [InlineData(8, "NOS", true, false, "NOS", 0, 0, 1)]
    [InlineData(9, "500", true, false, "1000", 500, 0, 0)]
    public void Each_slot_shows_its_label_and_its_doubling_adds_its_prize_once_more(int slot, string label, bool doubleBtn, bool tryBtn, string doubled, int coins, int spins, int nos)
    {
        using var f = Fixture();
        Open();
        f.Host.Step();
        // Choosing the slot and calling RewShow directly skips the spin and its payout. For slot 1
        // the text therefore doubles to 1000 while only the extra 500 reaches the coins.
        Wheel.SelectedReward = slot;
        Wheel.RewShow();
        Assert.Equal((label, doubleBtn, tryBtn), (Wheel.RewText!.Content, Wheel.RewardBtn!.ActiveSelf, Wheel.TryAgainBtn!.ActiveSelf));
        Wheel._2xReward();
        Assert.Equal(doubled, Wheel.RewText.Content);
        Assert.Equal((coins, spins, nos), (SaveData.Instance.Coins, PlayerPrefs.GetInt(PrefKeys.SpinAvail), PlayerPrefs.GetInt(PrefKeys.NOS)));
        // The button goes away at once, so one prize cannot be doubled twice, while the panel
        // itself closes a little later, within the 1.1 seconds stepped next.
        Assert.False(Wheel.RewardBtn.ActiveSelf);
        f.Host.StepSeconds(1.1);
        Assert.False(Wheel.RewPanel!.ActiveSelf);
    }

    [Fact]
    public void Try_again_after_its_ad_spends_the_spin_it_gives_at_once()
    {
        using var f = Fixture();
        Open();
        f.Host.Step();
        Wheel.SelectedReward = 2;
        Wheel.RewShow();
        Wheel.TryAgain();
        Assert.False(Wheel.RewPanel!.ActiveSelf);
        Assert.True(Wheel.spinning);
        // No spin was stored at the start, so the one given by the ad is added and used within the
        // same call, leaving 0 while the wheel turns.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.SpinAvail));
    }

    [Fact]
    public void The_countdown_reads_hours_minutes_and_seconds_and_frees_a_spin_when_the_day_is_over()
    {
        // Hours are written without a leading zero, minutes and seconds with two digits.
        Assert.Equal("Next Free Spin: 1:05:09", TimerForSpin.FormatRemaining(new TimeSpan(1, 5, 9)));
        Assert.Equal("Next Free Spin: 23:59:59", TimerForSpin.FormatRemaining(new TimeSpan(23, 59, 59)));

        var start = new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Local);
        using var f = Fixture(beforeStart: () => PlayerPrefs.SetString(PrefKeys.TimerKey, StoredDate.Write(start)));
        // Puts the clock 22:54:51 after the stored start, which leaves exactly 1:05:09 of the 24
        // hours.
        f.Now = start + TimeSpan.FromHours(24) - new TimeSpan(1, 5, 9);
        Open();
        f.Host.Step(2);
        var timer = Wheel.timer4Spin!;
        Assert.Equal("Next Free Spin: 1:05:09", timer.timerText!.Content);
        Assert.False(TimerForSpin.isSpinActivated);

        // Exactly 24 hours already counts as due; no further second is needed.
        f.Now = start + TimeSpan.FromHours(24);
        f.Host.Step(2);
        Assert.True(TimerForSpin.isSpinActivated);
        Assert.False(timer.GameObject.ActiveSelf);
        Assert.True(StoredDate.TryRead(PlayerPrefs.GetString(PrefKeys.TimerKey), out var stored));
        // Freeing the spin also moves the stored start forward, so the next wait is counted from
        // here.
        Assert.Equal(f.Now, stored);
    }

    [Fact]
    public void A_due_timed_spin_spins_without_an_ad_also_after_a_restart()
    {
        var start = new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Local);
        var dir = EconomyFixture.TempDir();
        using (var f = Fixture(dir: dir, beforeStart: () => PlayerPrefs.SetString(PrefKeys.TimerKey, StoredDate.Write(start))))
        {
            f.Now = start.AddHours(25);
            Open();
            f.Host.Step(2);
            Assert.False(Wheel.Ad!.ActiveSelf);
            Wheel.spinButton!.Press();
            Assert.True(Wheel.spinning);
            Assert.Empty(f.Host.Engine.FindObjectOfType<FakeAdManager>()!.Calls);
            Assert.True(f.Host.StepUntil(() => !Wheel.spinning, 10));
            // More than a day after the 25-hour mark, so a second period has run out as well, and
            // this time the spin is left unused.
            f.Now = start.AddHours(50);
            f.Host.Step(2);
        }
        // Due again and left for the next start.
        using (var f = Fixture(dir: dir))
        {
            // A new fixture's clock begins at its default of 10:00 on 2 March again, earlier than
            // the date now stored, so it is set forward before the panel opens. Only one hour has
            // passed since the last session, so the free spin must be the one left over.
            f.Now = start.AddHours(51);
            Open();
            f.Host.Step(2);
            Wheel.spinButton!.Press();
            Assert.True(Wheel.spinning);
            Assert.Empty(f.Host.Engine.FindObjectOfType<FakeAdManager>()!.Calls);
        }
    }

    [Fact]
    public void A_period_start_after_now_counts_as_now_with_a_warning_and_a_wait_of_days_shows_the_days()
    {
        Assert.Equal("Next Free Spin: 2d 3:04:05", TimerForSpin.FormatRemaining(new TimeSpan(2, 3, 4, 5)));
        var now = new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Local);
        // The stored start lies ten days ahead of the clock, as after the machine's date was
        // turned back. Taken literally it would mean a wait of eleven days.
        using var f = Fixture(beforeStart: () => PlayerPrefs.SetString(PrefKeys.TimerKey, StoredDate.Write(now.AddDays(10))));
        f.Now = now;
        Open();
        f.Host.Step(2);
        Assert.Contains(f.Host.Lines, static l => l.Level == LogLevel.Warning && l.Text.Contains("set back"));
        // Counting the start as now leaves a full 24 hours, which the format shows as one day and
        // zero hours.
        Assert.Equal("Next Free Spin: 1d 0:00:00", Wheel.timer4Spin!.timerText!.Content);
        f.Now = now.AddHours(24);
        f.Host.Step(2);
        Assert.True(TimerForSpin.isSpinActivated);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("ja-JP")]
    [InlineData("ar-SA")]
    public void The_timer_start_survives_a_restart_under_another_regional_format_and_old_local_text_is_still_read(string culture)
    {
        var start = new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Local);
        var dir = EconomyFixture.TempDir();
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // The first session writes under a day-first format. Culture-bound text such as
            // 02/03/2026 would mean 2 March here but 3 February under en-US, so the stored form
            // must not depend on the culture.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-GB");
            using (var f = Fixture(dir: dir, beforeStart: () => PlayerPrefs.SetString(PrefKeys.TimerKey, StoredDate.Write(start))))
            {
                Open();
                f.Host.Step(2);
                Wheel.Transform.Parent!.GameObject.SetActive(false);
            }
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            using (var f = Fixture(dir: dir))
            {
                // Two of the 24 hours have passed since the stored start, so 22:00:00 remains only
                // if the date was read back exactly.
                f.Now = start + TimeSpan.FromHours(2);
                Open();
                f.Host.Step(2);
                Assert.Equal("Next Free Spin: 22:00:00", Wheel.timer4Spin!.timerText!.Content);
            }

            // What earlier builds wrote: the local form of the machine's format at the time.
            var old = start.ToString(CultureInfo.CurrentCulture);
            Assert.True(StoredDate.TryRead(old, out var back));
            Assert.Equal(start, back);
            // Unreadable text is reported by the return value, not by an exception.
            Assert.False(StoredDate.TryRead("not a date", out _));
        }
        finally
        {
            // Restored even when an assertion fails, so that code running later on this thread
            // does not inherit the test's culture.
            CultureInfo.CurrentCulture = saved;
        }
    }
}

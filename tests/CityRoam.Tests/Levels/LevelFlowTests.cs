/*
 * Plays levels to their end on a LevelFixture and checks the timer, payments, panels and saved
 * counters. A test sets the mode or the records, starts or ends a level through the
 * GameController, and lets time pass with Seconds(). An ending has two stages: the payment and a
 * banner come at once, the result panel about 4 s later, which is why so many tests wait 4.1 s.
 * Mode is reset with the second stage, so a test that completes several levels must write it
 * again.
 */
using CityRoam.core;

namespace CityRoam.Tests.Levels;

/// <summary>The level timer, failure, completion and rewards per mode, the counters and the next-level choice.</summary>
public class LevelFlowTests
{
    [Fact]
    public void The_timer_shows_the_time_left_at_once_turns_red_at_15_seconds_and_fails_exactly_once()
    {
        using var f = new LevelFixture();
        // The drive mission takes its time from record 0, so the record has to be changed before
        // the mission is accepted.
        f.Gc.levels[0].Minutes = 0;
        f.Gc.levels[0].Seconds = 20;
        f.Gc.AcceptMissionDriveOne();
        f.P.Host.Step();
        Assert.True(f.E.Timer!.ActiveSelf);
        Assert.Equal("00:19", f.E.Timer_txt!.Content);
        Assert.Equal(Color.white, f.E.Timer_txt.Color);

        // The first tick comes at once and shows 19, and one follows each second. After 3.5 s
        // three more have passed, which gives 16; the tick at 4 s gives 15 and the red colour.
        f.Seconds(3.5f);
        Assert.Equal("00:16", f.E.Timer_txt.Content);
        Assert.Equal(Color.white, f.E.Timer_txt.Color);
        f.Seconds(1f);
        Assert.Equal("00:15", f.E.Timer_txt.Content);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), f.E.Timer_txt.Color);

        // About 19.5 s have now passed, so the tick at 19 s has brought the time to zero and
        // failed the level. The banner is up, but the panel waits and the mission still counts as
        // being played.
        f.Seconds(15f);
        Assert.Equal("00:00", f.E.Timer_txt.Content);
        Assert.Single(f.Failures);
        Assert.True(f.E.levelFailedText!.ActiveSelf);
        Assert.False(f.E.LevelFailed!.ActiveSelf);
        Assert.True(f.Gc.PlayingMission);

        // The ticks go on while the failure banner shows; the seconds read -1 and nothing fails again.
        f.Seconds(1f);
        Assert.Equal("00:-01", f.E.Timer_txt.Content);
        f.Seconds(3.2f);
        Assert.Single(f.Failures);
        Assert.True(f.E.LevelFailed.ActiveSelf);
        Assert.False(f.E.levelFailedText.ActiveSelf);
        Assert.False(f.Gc.PlayingMission);
        // Once the panel is up the ticks have ended, so the text must still be the same 3 s later.
        var shown = f.E.Timer_txt.Content;
        f.Seconds(3f);
        Assert.Equal(shown, f.E.Timer_txt.Content);
        Assert.Contains("mrec", f.P.Ads!.Calls);
    }

    [Fact]
    public void A_two_minute_level_shows_one_fifty_nine_at_its_first_tick()
    {
        using var f = new LevelFixture();
        f.Gc.AcceptMissionSPEEDONE();
        f.P.Host.Step();
        // The first tick has to borrow from the minutes, since record 0 holds 2 minutes and 0
        // seconds.
        Assert.Equal("01:59", f.E.Timer_txt!.Content);
    }

    /// <summary>
    /// Modes 0 and 4 pay record 0 of the main list, mode 2 the first mega ramp and mode 3 the first
    /// wood ramp. Mode 1, the race, pays no coins here but still gives the gems.
    /// </summary>
    [Theory]
    [InlineData(0, 500)]
    [InlineData(4, 500)]
    [InlineData(1, 0)]
    [InlineData(2, 800)]
    [InlineData(3, 300)]
    public void Completion_pays_the_record_of_the_mode_and_100_gems_then_shows_the_result_and_resets(int mode, int coins)
    {
        using var f = new LevelFixture(mode: mode);
        PlayerPrefs.SetInt(PrefKeys.Mode, mode);
        // A marker that no payment would write, so the race can be shown to leave the text alone.
        f.E.levelCompleteReward!.Content = "-";
        f.Gc.levels[0].LevelObject!.SetActive(true);
        f.Gc.levelCompleted();
        Assert.Equal(coins, SaveData.Instance.Coins);
        Assert.Equal(100, SaveData.Instance.Gems);
        Assert.Equal(mode == 1 ? "-" : coins.ToString(), f.E.levelCompleteReward.Content);
        Assert.True(f.E.gameCompleteRewardCoinsObj!.ActiveSelf);
        Assert.True(f.E.levelCompleteText!.ActiveSelf);
        Assert.Equal(1, f.Completions);
        Assert.False(f.E.LevelComplete!.ActiveSelf);

        f.Seconds(4.1f);
        Assert.False(f.E.levelCompleteText.ActiveSelf);
        Assert.True(f.E.LevelComplete.ActiveSelf);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.Mode));
        Assert.True(f.Gc.StarterTriggers!.ActiveSelf && f.Gc.SpeedCheck!.ActiveSelf && f.Gc.ExitBtn!.ActiveSelf);
        // The main list is put away in every mode but the race, which tidies its own track.
        Assert.Equal(mode is 0 or 4 ? false : true, f.Gc.levels[0].LevelObject!.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_finished_main_or_ramp_level_gives_the_city_back_to_free_roam(int mode)
    {
        using var f = new LevelFixture(mode: mode);
        // The main level is named outright because record 0 is not a level, while the ramp is
        // chosen from the mode and the saved level.
        if (mode == 0)
            f.Gc.PlayMainLevel(1);
        else
            f.Gc.StartSelectedLevel();
        f.P.Host.Step(10);
        Assert.True(f.Gc.PlayingMission && f.Gc.isTimerEnabled && f.E.Timer!.ActiveSelf);
        f.Gc.levelCompleted();
        f.Seconds(4.1f);
        Assert.True(f.E.LevelComplete!.ActiveSelf);
        Assert.False(f.Gc.PlayingMission || f.Gc.isTimerEnabled || f.E.Timer.ActiveSelf);
    }

    [Fact]
    public void A_level_that_pays_nothing_hides_its_coin_row_and_the_doubling_button()
    {
        using var f = new LevelFixture();
        // The record keeps its coinReward of 500, so a balance of 0 shows that isRewardBase
        // decides.
        f.Gc.levels[0].isRewardBase = false;
        f.Gc.levelCompleted();
        Assert.Equal(0, SaveData.Instance.Coins);
        Assert.False(f.E.gameCompleteRewardCoinsObj!.ActiveSelf);
        Assert.False(f.E.doubleRewardBtn!.ActiveSelf);
    }

    [Theory]
    [InlineData(1, PrefKeys.LevelRace)]
    [InlineData(2, PrefKeys.LevelDrift)]
    [InlineData(3, PrefKeys.LevelWood)]
    public void Each_mode_counter_advances_only_from_1_to_2(int mode, string key)
    {
        using var f = new LevelFixture();
        for (var i = 0; i < 3; i++)
        {
            // Completion sets the mode back to 0, so without this line the second and third rounds
            // would count for the main mode.
            PlayerPrefs.SetInt(PrefKeys.Mode, mode);
            f.Gc.levelCompleted();
            f.Seconds(4.1f);
            // A missing key reads as 1. The first completion makes it 2, and the two after it must
            // leave it there.
            Assert.Equal(2, PlayerPrefs.GetInt(key, 1));
        }
        foreach (var other in new[] { PrefKeys.LevelRace, PrefKeys.LevelDrift, PrefKeys.LevelWood })
            if (other != key)
                Assert.Equal(1, PlayerPrefs.GetInt(other, 1));
    }

    [Fact]
    public void Next_level_steps_through_the_list_then_picks_any_level_below_the_last()
    {
        using var f = new LevelFixture();
        // Three more records make six, with indices 0 to 5, so the steps from level 1 can reach 5
        // before the random choice begins.
        for (var i = 3; i < 6; i++)
            f.Gc.levels.Add(new Level_Data { LevelObject = new GameObject("Level" + i), isTimeBased = true, Minutes = 1 });
        var save = SaveData.Instance;
        for (var expected = 2; expected <= 5; expected++)
        {
            f.Gc.NextBtn();
            Assert.Equal(expected, save.CurrentLevel);
        }
        var seen = new HashSet<int>();
        // If the four levels are equally likely, the chance that 60 draws miss one of them is
        // about one in eight million.
        for (var i = 0; i < 60; i++)
        {
            save.CurrentLevel = 5;
            f.Gc.NextBtn();
            seen.Add(save.CurrentLevel);
        }
        // Record 0 is the missions' frame, not a level: picking it would drop the player into free roam.
        Assert.Equal(new HashSet<int> { 1, 2, 3, 4 }, seen);
        Assert.True(f.Gc.Game_Elements.LoadingScreen is null || f.Gc.Game_Elements.LoadingScreen.ActiveSelf);
        Assert.True(GameController.StartMainLevelOnLoad);
    }

    /// <summary>
    /// From 0 and 1 the choice is the next record. From 2, the last one, only level 1 lies below
    /// it, so the random pick is certain; 5 lies past the list and ends at 1 too.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(5, 1)]
    public void Next_level_never_leads_past_the_scene_levels_or_into_free_roam(int from, int expected)
    {
        // Three records: the missions' frame and levels 1 and 2, while the level grid counts six.
        using var f = new LevelFixture();
        SaveData.Instance.CurrentLevel = from;
        f.Gc.NextBtn();
        Assert.Equal(expected, SaveData.Instance.CurrentLevel);
    }

    [Fact]
    public void A_doubled_reward_pays_2000_coins_and_400_gems_and_raises_the_first_level_reward_fivefold()
    {
        using var f = new LevelFixture();
        f.Gc.levelCompleted();
        f.Seconds(4.1f);
        Assert.Equal(500, SaveData.Instance.Coins);
        // The doubling is a fixed sum, not a multiple: 500 + 2000 coins and 100 + 400 gems. The
        // record is what gets multiplied, from 500 to 2500.
        f.Gc.doubleRewardBtn();
        Assert.Equal(2500, SaveData.Instance.Coins);
        Assert.Equal(500, SaveData.Instance.Gems);
        Assert.Equal("2500", f.E.levelCompleteReward!.Content);
        Assert.False(f.E.LevelComplete!.ActiveSelf);
        Assert.Equal(2500, f.Gc.levels[0].coinReward);

        // The next result pays the raised reward and shows what it paid; doubling it shows that plus the doubling.
        var before = SaveData.Instance.Coins;
        f.Gc.levelCompleted();
        Assert.Equal(before + 2500, SaveData.Instance.Coins);
        Assert.Equal("2500", f.E.levelCompleteReward.Content);
        // The text becomes 2500 + 2000 = 4500, and the record is raised again, from 2500 to 12500.
        f.Gc.doubleRewardBtn();
        Assert.Equal(before + 4500, SaveData.Instance.Coins);
        Assert.Equal("4500", f.E.levelCompleteReward.Content);
        Assert.Equal(12500, f.Gc.levels[0].coinReward);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_main_level_objective_goes_when_the_level_completes_or_fails(bool completes)
    {
        using var f = new LevelFixture();
        f.Gc.PlayMainLevel(1);
        Assert.True(f.E.objectivePanel!.ActiveSelf);
        Assert.Equal("Drive north", f.E.objectiveText!.Content);
        if (completes)
            f.Gc.levelCompleted();
        else
            f.Gc.waterfail();
        // The objective must go with the banner, not with the result panel; the later check makes
        // sure that the panel does not bring it back.
        Assert.False(f.E.objectivePanel.ActiveSelf);
        f.Seconds(4.1f);
        Assert.True(completes ? f.E.LevelComplete!.ActiveSelf : f.E.LevelFailed!.ActiveSelf);
        Assert.False(f.E.objectivePanel.ActiveSelf);
    }

    [Fact]
    public void Without_an_ad_manager_the_doubled_rewards_never_pay()
    {
        using var f = new LevelFixture(withAds: false);
        f.Gc.doubleRewardBtn();
        f.Gc.doubleRewardPark();
        Assert.Equal((0, 0), (SaveData.Instance.Coins, SaveData.Instance.Gems));
    }
}

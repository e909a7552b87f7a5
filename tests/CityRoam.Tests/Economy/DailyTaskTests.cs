/*
 * Follows daily tasks from reported progress through completion, toast and claim to the next stage
 * of their ladder. A fixture builds the panel from the ladders below, and the tests reach it
 * through the manager's static instance. Progress and claims go to the save data and preferences.
 * Two fixtures opened one after the other on the same folder therefore act as a restart, and the
 * second reads what the first one stored. Rows are numbered in ladder order, so MISSIONS is row 1
 * in preference keys and claims by index.
 */
using CityRoam.core;
using CityRoam.economy;
using CityRoam.scenes;

namespace CityRoam.Tests.Economy;

/// <summary>Progress reports, the toast, claims and the ladder that keeps doubling, across restarts.</summary>
public class DailyTaskTests
{
    /// <summary>
    /// A stage is a target, a cash reward and a gem reward. PLAY TIME targets are seconds, so 600
    /// reads as 10:00, and TRAFFIC BLAST has no stages in order to cover the empty ladder.
    /// </summary>
    private static readonly EconomyData Ladders = EconomyFixture.Data(
        ("PLAY TIME", [(600, 500, 10), (1200, 900, 20), (1800, 1500, 30)]),
        ("MISSIONS", [(10, 100, 5), (20, 250, 8), (30, 400, 12)]),
        ("TRAFFIC BLAST", []));

    /// <summary>
    /// Looks the instance up on each call, because a new fixture builds a new manager and one kept
    /// from before a restart would be stale.
    /// </summary>
    private static DailyTaskManager Manager() => DailyTaskManager.Instance!;

    /// <summary>
    /// Passing the same folder to a later fixture lets it load what an earlier one saved.
    /// </summary>
    private static EconomyFixture Fixture(string? dir = null) =>
        new(f => EconomyPanels.BuildTaskPanel(f.Panels, f.Hud, Ladders), dir);

    [Fact]
    public void Reaching_the_target_clamps_completes_once_and_shows_one_toast()
    {
        using var f = Fixture();
        var m = Manager();
        var task = m.Find("MISSIONS")!;
        m.AddProgress("MISSIONS", 8);
        // 8 + 5 is 13, which is clamped to the target of 10 and completes the stage.
        m.AddProgress("MISSIONS", 5);
        Assert.Equal((10, true), (task.currentProgress, task.isCompleted));
        Assert.Equal(1, m.ToastCount);
        Assert.EndsWith("Progress: 10/10, Completed: True", f.Host.Lines[^1].Text);
        Assert.True(task.claimButton!.GameObject.ActiveSelf);
        Assert.False(task.goToButton!.GameObject.ActiveSelf);
        Assert.True(m.Notify!.ActiveSelf);

        // Remembers the log length, so the check below looks at lines written by the third report.
        // That report is still logged although it changes neither progress nor toast count.
        var lines = f.Host.Lines.Count;
        m.AddProgress("MISSIONS", 3);
        Assert.Equal(10, task.currentProgress);
        Assert.Equal(1, m.ToastCount);
        Assert.Contains(f.Host.Lines.Skip(lines), l => l.Text.EndsWith("Progress: 10/10, Completed: True"));

        f.Host.Step(2);
        var toast = f.Host.Engine.FindObjectsOfType<TaskCompletePopup>();
        Assert.Single(toast);
        // The toast must be a copy that keeps the template's size and font, not the template
        // object itself.
        var template = m.taskCompletePopupTemplate!.GetComponent<UIRect>()!;
        Assert.Equal(template.SizeDelta, toast[0].rectTransform!.SizeDelta);
        Assert.NotSame(template, toast[0].rectTransform);
        Assert.Equal(m.taskCompletePopupTemplate.Transform.Find("Headline")!.GameObject.GetComponent<Text>()!.FontSize, toast[0].missionNameText!.FontSize);
        Assert.Equal("MISSIONS COMPLETED!", toast[0].missionNameText!.Content);
        Assert.Equal("10/10", toast[0].missionProgressText!.Content);
        Assert.Equal("100 CASH 5 GEMS", toast[0].rewardText!.Content);
        // Slide 1/6 s, stay 2.5 s, fade 0.5 s, then gone.
        f.Host.StepSeconds(3.4);
        // The three phases take about 3.17 s, so after 3.4 s the toast has removed itself.
        Assert.Empty(f.Host.Engine.FindObjectsOfType<TaskCompletePopup>());
    }

    [Fact]
    public void Claims_pay_the_stage_and_the_ladder_doubles_past_its_last_authored_stage_also_after_a_restart()
    {
        var dir = EconomyFixture.TempDir();
        using (var f = Fixture(dir))
        {
            var m = Manager();
            var task = m.Find("MISSIONS")!;
            m.DailyTaskOpen();
            // A claim resets progress to zero, so reporting the full next target finishes the next
            // stage.
            foreach (var target in new[] { 10, 20, 30 })
            {
                m.AddProgress("MISSIONS", target);
                task.claimButton!.Press();
            }
            Assert.Equal((100 + 250 + 400, 5 + 8 + 12), (SaveData.Instance.Coins, SaveData.Instance.Gems));
            Assert.Equal(3, task.progressionIndex);
            var stage = task.CurrentStage!;
            // Index 3 is one past the last authored stage (30, 400, 12), so its values are doubled
            // once: 60, 800 and 24.
            Assert.Equal((60, 800, 24), (stage.target, stage.rewardMoney, stage.rewardGems));
            Assert.Equal("0/60", task.progressText!.Content);
            // The stored flags must be cleared with the claim, or a restart would load the new
            // stage as already finished.
            Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.TaskClaimed(1)));
            Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.TaskCompleted(1)));
            Assert.False(m.Notify!.ActiveSelf);
            // Written straight to the preferences, so the next fixture has to take its stage and
            // progress from there.
            PlayerPrefs.SetInt(PrefKeys.TaskIndex(1), 5);
            PlayerPrefs.SetInt(PrefKeys.TaskProgress(1), 7);
        }
        using (var f = Fixture(dir))
        {
            var task = Manager().Find("MISSIONS")!;
            Assert.Equal((5, 7), (task.progressionIndex, task.currentProgress));
            var stage = task.CurrentStage!;
            // Index 5 is three past the last authored stage, so the values are multiplied by 8: 30
            // becomes 240, 400 becomes 3200 and 12 becomes 96.
            Assert.Equal((240, 3200, 96), (stage.target, stage.rewardMoney, stage.rewardGems));
            Assert.Equal("7/240", task.progressText!.Content);
        }
    }

    // The MISSIONS ladder ends at (30, 400, 12): 400 coins double 22 times before they would pass an integer.
    [Theory]
    [InlineData(40, 24, "0/125829120")]
    [InlineData(int.MaxValue, 24, "0/125829120")]
    [InlineData(-3, 0, "0/10")]
    public void A_stored_stage_off_the_ladder_is_brought_back_onto_it_with_a_warning(int stored, int expected, string shown)
    {
        var dir = EconomyFixture.TempDir();
        using (var f = Fixture(dir))
        {
            Manager().SaveProgress();
            // Overwrites the index after a regular save, which leaves the other stored values as
            // the game writes them.
            PlayerPrefs.SetInt(PrefKeys.TaskIndex(1), stored);
        }
        using (var f = Fixture(dir))
        {
            var m = Manager();
            var task = m.Find("MISSIONS")!;
            // The last authored stage is index 2, and 22 doublings lead to 24, where the target is
            // 30 × 2^22 = 125829120. A negative index goes back to the first stage.
            Assert.Equal(expected, task.progressionIndex);
            Assert.Equal(shown, task.progressText!.Content);
            Assert.Contains(f.Host.Lines, l => l.Text.Contains("off its ladder"));
            if (expected == 0)
                return;
            var top = task.CurrentStage!;
            m.AddProgress("MISSIONS", top.target);
            m.ClaimReward(task);
            // 400 << 22 is 1677721600, which fits an int while one more doubling would not.
            // Claiming the top stage pays but stays at index 24, with the same target offered
            // again.
            Assert.Equal((expected, 400 << 22), (task.progressionIndex, SaveData.Instance.Coins));
            Assert.Equal(top.target, task.CurrentStage!.target);
        }
    }

    [Fact]
    public void A_claim_before_the_target_or_a_task_without_stages_changes_nothing()
    {
        using var f = Fixture();
        var m = Manager();
        var task = m.Find("MISSIONS")!;
        m.AddProgress("MISSIONS", 4);
        // At 4 of 10 the stage is unfinished, so the claim leaves coins, progress and index as
        // they were.
        m.ClaimReward(task);
        Assert.Equal((0, 4, 0), (SaveData.Instance.Coins, task.currentProgress, task.progressionIndex));
        // Reports to a task without stages and to an unknown name are both ignored without logging
        // an error.
        m.AddProgress("TRAFFIC BLAST", 3);
        m.AddProgress("NO SUCH TASK", 3);
        var empty = m.Find("TRAFFIC BLAST")!;
        // With no stage to show, the row reads as completed, with dashes for rewards, a full bar
        // and neither button.
        Assert.Equal(("Completed!", "-"), (empty.progressText!.Content, empty.rewardMoneyText!.Content));
        Assert.False(empty.claimButton!.GameObject.ActiveSelf);
        Assert.False(empty.goToButton!.GameObject.ActiveSelf);
        Assert.Equal("-", empty.rewardGemsText!.Content);
        Assert.Equal(1f, empty.fillBar!.FillAmount);
        Assert.False(empty.Glow!.ActiveSelf);
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void Play_time_counts_whole_game_seconds_stands_still_with_the_panel_open_and_reads_as_minutes()
    {
        using var f = Fixture();
        var m = Manager();
        var task = m.Find("PLAY TIME")!;
        Assert.Equal("00:00/10:00", task.progressText!.Content);
        f.Host.StepSeconds(3.0);
        var before = task.currentProgress;
        // Only whole seconds count, so three seconds of play may read as 2 or 3 depending on where
        // the last one falls.
        Assert.InRange(before, 2, 3);

        m.DailyTaskOpen();
        Assert.Equal(0f, Time.TimeScale);
        // The host keeps stepping, but with the time scale at 0 no game time passes and the task
        // gains nothing.
        f.Host.StepSeconds(5.0);
        Assert.Equal(before, task.currentProgress);
        m.DailyTaskPanelOff();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(m.DailyTaskPanel!.ActiveSelf);

        m.AddProgress("PLAY TIME", 1000);
        Assert.Equal("10:00/10:00", task.progressText.Content);
        f.Host.Step(2);
        // The toast shows the raw numbers, while the row formats the same progress as minutes and
        // seconds.
        Assert.Equal("600/600", f.Host.Engine.FindObjectsOfType<TaskCompletePopup>()[0].missionProgressText!.Content);
    }

    /// <summary>
    /// Reads the three row markers together: claim and glow belong to a finished stage, go-to to an
    /// unfinished one.
    /// </summary>
    private static (bool Claim, bool Glow, bool GoTo) Buttons(DailyTask t) =>
        (t.claimButton!.GameObject.ActiveSelf, t.Glow!.ActiveSelf, t.goToButton!.GameObject.ActiveSelf);

    [Fact]
    public void Progress_a_finished_stage_and_a_claim_are_each_saved_by_the_panel_itself_and_read_back_after_a_restart()
    {
        var dir = EconomyFixture.TempDir();
        using (var f = Fixture(dir))
        {
            var task = Manager().Find("MISSIONS")!;
            Assert.Equal((false, false, true), Buttons(task));
            Assert.Equal(("100", "5"), (task.rewardMoneyText!.Content, task.rewardGemsText!.Content));
            Assert.Same(task.taskIcon, task.taskImage!.Sprite);
            // No save is requested here, so the 4 found after the restart was stored by
            // AddProgress itself.
            Manager().AddProgress("MISSIONS", 4);
            Assert.Equal(0.4f, task.fillBar!.FillAmount, 3);
        }
        using (var f = Fixture(dir))
        {
            var m = Manager();
            var task = m.Find("MISSIONS")!;
            Assert.Equal((4, false), (task.currentProgress, task.isCompleted));
            Assert.Equal(0.4f, task.fillBar!.FillAmount, 3);
            // 4 from before the restart plus 6 reaches 10, so completion depends on the loaded
            // progress.
            m.AddProgress("MISSIONS", 6);
            Assert.Equal((true, true, false), Buttons(task));
        }
        using (var f = Fixture(dir))
        {
            var m = Manager();
            var task = m.Find("MISSIONS")!;
            // Finished but unclaimed must survive the restart, or the player would lose a reward
            // already earned.
            Assert.Equal((10, true, false), (task.currentProgress, task.isCompleted, task.isClaimed));
            Assert.Equal(1f, task.fillBar!.FillAmount, 3);
            Assert.Equal((true, true, false), Buttons(task));
            Assert.True(m.Notify!.ActiveSelf);
            m.DailyTaskOpen();
            task.claimButton!.Press();
            Assert.Equal((100, 5), (SaveData.Instance.Coins, SaveData.Instance.Gems));
        }
        using (var f = Fixture(dir))
        {
            var m = Manager();
            var task = m.Find("MISSIONS")!;
            Assert.Equal((1, 0, false), (task.progressionIndex, task.currentProgress, task.isCompleted));
            Assert.Equal("0/20", task.progressText!.Content);
            Assert.Equal(("250", "8"), (task.rewardMoneyText!.Content, task.rewardGemsText!.Content));
            Assert.Equal(0f, task.fillBar!.FillAmount, 3);
            Assert.Equal((false, false, true), Buttons(task));
            Assert.False(m.Notify!.ActiveSelf);
            m.DailyTaskOpen();
            // The new stage stands at 0 of 20, so this claim adds nothing and the totals stay at
            // the one payment made before the restart.
            m.ClaimReward(task);
            Assert.Equal((100, 5), (SaveData.Instance.Coins, SaveData.Instance.Gems));
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(2)]
    public void Claiming_a_row_that_has_no_finished_stage_pays_nothing(int row)
    {
        using var f = Fixture();
        var m = Manager();
        // A finished stage waits in row 1 while other rows are claimed: -1 and 3 lie outside the
        // list and 2 has no stages.
        m.AddProgress("MISSIONS", 10);
        m.ClaimTask(row);
        Assert.Equal((0, 0), (SaveData.Instance.Coins, SaveData.Instance.Gems));
        // The waiting reward is still paid in full, so the refused claim did not use it up.
        m.ClaimTask(1);
        Assert.Equal((100, 5), (SaveData.Instance.Coins, SaveData.Instance.Gems));
    }

    [Fact]
    public void Two_rewards_waiting_keep_the_marker_on_the_first_row_can_be_claimed_by_index_and_a_claim_bursts_coins_and_gems()
    {
        using var f = Fixture();
        var m = Manager();
        m.AddProgress("PLAY TIME", 600);
        m.AddProgress("MISSIONS", 10);
        Assert.True(m.Notify!.ActiveSelf);
        m.ClaimTask(0);
        Assert.Equal((500, 10), (SaveData.Instance.Coins, SaveData.Instance.Gems));
        // MISSIONS is still unclaimed, so the marker goes out with the last waiting reward and not
        // with the first claim.
        Assert.True(m.Notify.ActiveSelf);
        Assert.True(m.CoinAddEffect!.isPlaying);
        Assert.True(m.GemsEffect!.isPlaying);
        m.ClaimTask(1);
        Assert.False(m.Notify.ActiveSelf);
    }

    [Fact]
    public void The_go_button_closes_the_panel_and_the_toast_sits_under_its_parent_and_a_closed_scene_leaves_no_panel_behind()
    {
        using var f = Fixture();
        var m = Manager();
        m.DailyTaskOpen();
        // Opening the panel stopped the game, so the go button has to restore the time scale as
        // well as hide the panel.
        m.Find("MISSIONS")!.goToButton!.Press();
        Assert.False(m.DailyTaskPanel!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);

        m.AddProgress("MISSIONS", 10);
        f.Host.Step(2);
        var toast = Assert.Single(f.Host.Engine.FindObjectsOfType<TaskCompletePopup>());
        // Without a popup parent the toast falls back to the manager's own transform.
        Assert.Same(m.popupParent ?? m.Transform, toast.Transform.Parent);

        EngineObject.Destroy(m.GameObject);
        f.Host.Step(2);
        // The static instance must be cleared when its object is destroyed, or the next scene
        // would reach a dead panel.
        Assert.Null(DailyTaskManager.Instance);
    }

    /// <summary>
    /// A minimal countdown that starts out running, so a change to its flag comes from the panel.
    /// </summary>
    private sealed class Countdown : ITimedOfferCountdown
    {
        public bool SpinTimerIsRuning { get; set; } = true;

        public float SpinTimeRemaining { get; set; }
    }

    [Fact]
    public void The_open_panel_holds_the_timed_offer_countdown_and_closing_it_lets_it_run_again()
    {
        using var f = Fixture();
        var m = Manager();
        var countdown = new Countdown();
        // Assigned before the panel opens, because opening is the moment that stops the countdown.
        m.countdown = countdown;
        m.DailyTaskOpen();
        Assert.True(m.DailyTaskPanel!.ActiveSelf);
        Assert.False(countdown.SpinTimerIsRuning);
        m.DailyTaskPanelOff();
        Assert.True(countdown.SpinTimerIsRuning);
        Assert.False(m.DailyTaskPanel.ActiveSelf);
    }
}

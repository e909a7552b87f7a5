/*
 * Tracks the daily tasks from progress report to paid reward. Start restores the stored state,
 * wires each row's buttons and draws the rows; after that AddProgress raises a task's count, and
 * reaching the stage's target marks it completed and shows a toast. ClaimReward pays the stage,
 * steps the task along its ladder and resets its count. Both paths redraw the row, save all tasks
 * and refresh the notification badge, so screen and storage follow the same state. Play time is
 * reported from Update, while other measures arrive through AddProgress by name.
 */
using System.Globalization;

namespace CityRoam.economy;

/// <summary>
/// The task panel of the gameplay scene: takes progress reports by task name, announces a reached stage with a
/// toast, pays a claimed stage and moves the task to its next one. Progress is kept under keys made from each
/// task's position in <see cref="tasks"/>.
/// </summary>
public sealed class DailyTaskManager : Component, IDailyTasks
{
    public const string PlayTime = "PLAY TIME";
    public const float ToastSeconds = 2.5f;

    public static DailyTaskManager? Instance { get => Engine.Single<DailyTaskManager>(); set => Engine.SetSingle(value); }

    public List<DailyTask> tasks = new();
    public GameObject? taskCompletePopupTemplate;
    public Transform? popupParent;
    /// <summary>
    /// Seconds gathered since the last play time report; Update empties it about once a second.
    /// </summary>
    public float playTimeCounter;
    public GameObject? DailyTaskPanel;
    public GameObject? Notify;
    public UIParticleBurst? CoinAddEffect;
    public UIParticleBurst? GemsEffect;

    public IAdManager? handler;
    public ITimedOfferCountdown? countdown;
    public ICurrencyBursts? sound;

    /// <summary>Toasts created this scene, for scripted checks.</summary>
    public int ToastCount { get; private set; }

    protected override void Start()
    {
        Instance = this;
        handler ??= FindObjectOfType<IAdManager>();
        countdown ??= FindObjectOfType<ITimedOfferCountdown>();
        sound ??= FindObjectOfType<ICurrencyBursts>();
        // Must come before the loop below, which draws each row from the restored stage and count.
        LoadProgress();
        foreach (var task in tasks)
        {
            var t = task;
            if (t.claimButton)
            {
                // Cleared first so that one click leads to one call; this also drops listeners
                // added to the button earlier at run time.
                t.claimButton!.OnClick.RemoveAllListeners();
                t.claimButton.OnClick.AddListener(() => ClaimReward(t));
            }
            if (t.goToButton)
            {
                t.goToButton!.OnClick.RemoveAllListeners();
                t.goToButton.OnClick.AddListener(DailyTaskPanelOff);
            }
            UpdateUI(t);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void Update()
    {
        playTimeCounter += Time.DeltaTime;
        // Progress is a whole number, so only full seconds are reported: a slow frame that brings
        // the counter to 2.4 reports 2, and counting starts again from zero.
        if (playTimeCounter >= 1f)
        {
            AddProgress(PlayTime, (int)MathF.Floor(playTimeCounter));
            playTimeCounter = 0f;
        }
    }

    /// <summary>
    /// Names must match exactly, case included. If two tasks share a name, only the first in the
    /// list receives progress.
    /// </summary>
    public DailyTask? Find(string taskName)
    {
        foreach (var t in tasks)
            if (t.taskName == taskName)
                return t;
        return null;
    }

    public void AddProgress(string taskName, int amount)
    {
        // An unknown name, or a task without a stage, is ignored silently, so callers need not
        // check that a task exists.
        var task = Find(taskName);
        var stage = task?.CurrentStage;
        if (task is null || stage is null)
            return;
        // Once the target is reached, further reports change nothing until the stage is claimed,
        // which also keeps the toast to one per stage. With a target of 10 and 8 done, a report of
        // 5 passes 10, is cut back to 10 and completes the stage.
        if (task.currentProgress < stage.target)
        {
            task.currentProgress += amount;
            if (task.currentProgress >= stage.target)
            {
                task.currentProgress = stage.target;
                task.isCompleted = true;
                ShowToast(task, stage);
            }
            UpdateUI(task);
            SaveProgress();
            UpdateNotify();
        }
        // Runs for ignored reports too, so a completed task still logs its unchanged count.
        LogProgress(task, stage);
    }

    private char[] _logLine = new char[128];

    // Play time reports every second of play: the line is built in a buffer kept for it, not in a new string.
    private void LogProgress(DailyTask task, TaskStage stage)
    {
        int written;
        // The buffer doubles, 128 to 256 and so on, until the whole line fits. The larger one is
        // kept, so later lines of that length need no new array.
        while (!ProgressLine(_logLine, task, stage, out written))
            _logLine = new char[_logLine.Length * 2];
        Log.Info(_logLine.AsSpan(0, written));
    }

    private static bool ProgressLine(Span<char> into, DailyTask task, TaskStage stage, out int written)
    {
        var w = new LineWriter(into);
        w.Text("Task: ");
        w.Text(task.taskName);
        w.Text(", Progress: ");
        w.Number(task.currentProgress);
        w.Text("/");
        w.Number(stage.target);
        w.Text(", Completed: ");
        w.Text(task.isCompleted ? "True" : "False");
        // False means the buffer was too short; the caller then builds the line again from the
        // start in a larger one.
        return w.Fits(out written);
    }

    private void ShowToast(DailyTask task, TaskStage stage)
    {
        if (!taskCompletePopupTemplate)
            return;
        // Without a parent of its own, the toast is placed under this component's transform.
        var parent = popupParent ? popupParent : Transform;
        var toast = Instantiate(taskCompletePopupTemplate!, parent);
        // A copy takes over the template's active state, so one made from a hidden template would
        // stay hidden.
        toast.SetActive(true);
        ToastCount++;
        // Both halves show the target, because a toast appears only when the count has just been
        // set to it.
        var progress = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", stage.target, stage.target);
        toast.GetComponent<TaskCompletePopup>()?.Setup(task.taskName, progress, task.taskImage?.Sprite, stage.rewardMoney, stage.rewardGems, ToastSeconds);
    }

    public void UpdateUI(DailyTask task)
    {
        Effects.SetText(task.taskNameText, task.taskName);
        if (task.taskImage && task.taskIcon != null)
            task.taskImage!.Sprite = task.taskIcon;
        var stage = task.CurrentStage;
        // CurrentStage is null only for an empty ladder or a negative index; an index past the
        // authored stages gives a doubled one. The row then shows as finished with nothing to
        // claim.
        if (stage is null)
        {
            Effects.SetText(task.progressText, "Completed!");
            if (task.fillBar)
                task.fillBar!.FillAmount = 1f;
            Effects.Show(task.claimButton?.GameObject, false);
            Effects.Show(task.Glow, false);
            Effects.Show(task.goToButton?.GameObject, false);
            Effects.SetText(task.rewardMoneyText, "-");
            Effects.SetText(task.rewardGemsText, "-");
            return;
        }
        Span<char> label = stackalloc char[48];
        // Three ways to the same text, cheapest first: a ready-made label, then the stack buffer,
        // then a new string. Targets above MaxCachedTarget take the second way; two of the largest
        // positive integers and the slash need 21 characters, well within 48.
        if (CachedLabel(task, task.currentProgress, stage.target) is { } cached)
            Effects.SetText(task.progressText, cached);
        else if (TryWriteProgressLabel(label, task.taskName, task.currentProgress, stage.target, out var length))
            Effects.SetText(task.progressText, label[..length]);
        else
            Effects.SetText(task.progressText, ProgressLabel(task.taskName, task.currentProgress, stage.target));
        // The cast comes before the division, as whole numbers would give 0 until the stage was
        // complete. A target of zero shows a full bar and avoids dividing by it.
        if (task.fillBar)
            task.fillBar!.FillAmount = stage.target > 0 ? (float)task.currentProgress / stage.target : 1f;
        var claimable = task.isCompleted && !task.isClaimed;
        Effects.Show(task.claimButton?.GameObject, claimable);
        Effects.Show(task.Glow, claimable);
        Effects.Show(task.goToButton?.GameObject, !task.isCompleted);
        Effects.SetNumber(task.rewardMoneyText, stage.rewardMoney);
        Effects.SetNumber(task.rewardGemsText, stage.rewardGems);
    }

    /// <summary>A stage of at most this many steps has all its labels made ahead.</summary>
    public const int MaxCachedTarget = 2000;

    // Every label of a task's current stage, made when the stage begins: play time ticks every second and the
    // distance every hundred metres, and a new text each time was the panel's garbage during play.
    private readonly Dictionary<DailyTask, (int Target, string[] Labels)> _labels = new();

    private string? CachedLabel(DailyTask task, int progress, int target)
    {
        // A count outside 0 to target has no entry in the array, so it goes back to the caller to
        // be formatted there.
        if (target <= 0 || target > MaxCachedTarget || progress < 0 || progress > target)
            return null;
        // Each task keeps one set of labels. A different target means the stage has changed, and
        // the new set replaces the old one.
        if (!_labels.TryGetValue(task, out var made) || made.Target != target)
        {
            // One more than the target, since both 0 and the target itself are shown: a target of
            // 300 makes 301 labels.
            var labels = new string[target + 1];
            for (var i = 0; i <= target; i++)
                labels[i] = ProgressLabel(task.taskName, i, target);
            _labels[task] = made = (target, labels);
        }
        return made.Labels[progress];
    }

    /// <summary>Play time reads as minutes and seconds; every other measure as plain counts.</summary>
    public static string ProgressLabel(string taskName, int progress, int target)
    {
        // For play time, 90 of 300 seconds reads 01:30/05:00; for another task the same numbers
        // read 90/300.
        if (taskName == PlayTime)
            return Clock(progress) + "/" + Clock(target);
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}", progress, target);
    }

    /// <summary>
    /// Minutes do not roll over into hours: 3725 seconds gives 62:05.
    /// </summary>
    private static string Clock(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", seconds / 60, seconds % 60);

    /// <summary><see cref="ProgressLabel"/> written into a buffer; false when it does not fit.</summary>
    public static bool TryWriteProgressLabel(Span<char> into, string taskName, int progress, int target, out int written)
    {
        var c = CultureInfo.InvariantCulture;
        // This format has to stay the same as that of ProgressLabel and Clock, or a label would
        // change its look depending on which way UpdateUI took.
        if (taskName == PlayTime)
            return into.TryWrite(c, $"{progress / 60:D2}:{progress % 60:D2}/{target / 60:D2}:{target % 60:D2}", out written);
        return into.TryWrite(c, $"{progress}/{target}", out written);
    }

    public void ClaimReward(DailyTask task)
    {
        // Read before the index moves on, so that the payment below is for the stage just finished
        // and not for the next one.
        var stage = task.CurrentStage;
        if (!task.isCompleted || task.isClaimed || stage is null)
            return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Reward Claimed: {0} Money, {1} Gems", stage.rewardMoney, stage.rewardGems));
        Grants.Coins(stage.rewardMoney, "daily task");
        Grants.Gems(stage.rewardGems, "daily task");
        // At the top of the ladder the top stage comes round again.
        task.progressionIndex = Math.Min(task.progressionIndex + 1, task.HighestIndex);
        // The flags now describe the next stage, so both start false. Clearing isCompleted also
        // makes a second click do nothing, because the check at the top turns it away.
        task.isCompleted = false;
        task.isClaimed = false;
        task.currentProgress = 0;
        Effects.Show(task.claimButton?.GameObject, false);
        Effects.Show(task.goToButton?.GameObject, true);
        Effects.Show(task.Glow, false);
        UpdateUI(task);
        SaveProgress();
        sound?.onButtonClickSound();
        Effects.Play(CoinAddEffect);
        Effects.Play(GemsEffect);
        UpdateNotify();
    }

    /// <summary>Claims the task at a row index; for scripts and the keyboard.</summary>
    public void ClaimTask(int index)
    {
        // An index outside the list is ignored, and ClaimReward still refuses a task that is not
        // completed.
        if (index >= 0 && index < tasks.Count)
            ClaimReward(tasks[index]);
    }

    public void UpdateNotify()
    {
        var waiting = false;
        // One completed and unclaimed task is enough to show the badge; with none, or with an
        // empty list, it is hidden.
        foreach (var t in tasks)
            waiting |= t.isCompleted && !t.isClaimed;
        Effects.Show(Notify, waiting);
    }

    public void SaveProgress()
    {
        // All rows are written on each change and flushed once at the end. Since a row's position
        // makes its keys, reordering the list or inserting a task in the middle would hand stored
        // progress to a different task.
        for (var i = 0; i < tasks.Count; i++)
        {
            var t = tasks[i];
            PlayerPrefs.SetInt(PrefKeys.TaskProgress(i), t.currentProgress);
            PlayerPrefs.SetInt(PrefKeys.TaskCompleted(i), t.isCompleted ? 1 : 0);
            PlayerPrefs.SetInt(PrefKeys.TaskClaimed(i), t.isClaimed ? 1 : 0);
            PlayerPrefs.SetInt(PrefKeys.TaskIndex(i), t.progressionIndex);
        }
        PlayerPrefs.Save();
    }

    public void LoadProgress()
    {
        for (var i = 0; i < tasks.Count; i++)
        {
            // A row that was never saved keeps the values it was set up with.
            if (!PlayerPrefs.HasKey(PrefKeys.TaskProgress(i)))
                continue;
            var t = tasks[i];
            t.currentProgress = PlayerPrefs.GetInt(PrefKeys.TaskProgress(i));
            t.isCompleted = PlayerPrefs.GetInt(PrefKeys.TaskCompleted(i)) == 1;
            t.isClaimed = PlayerPrefs.GetInt(PrefKeys.TaskClaimed(i)) == 1;
            var stored = PlayerPrefs.GetInt(PrefKeys.TaskIndex(i));
            t.progressionIndex = stored;
            // With three stages whose last has 1000 as its largest value, 21 doublings still fit
            // an integer, so the top index is 2 + 21 = 23 and a stored 40 becomes 23. The
            // corrected index reaches storage with the next SaveProgress.
            if (t.ClampIndex())
                Log.Warning($"daily tasks: stored stage {stored} of {t.taskName} is off its ladder; using stage {t.progressionIndex}");
        }
        UpdateNotify();
    }

    public void DailyTaskOpen()
    {
        Effects.Show(DailyTaskPanel, true);
        if (!PlayingMission && countdown is { SpinTimerIsRuning: true })
            countdown.SpinTimerIsRuning = false;
        // Stops scaled time while the panel is open, so Update adds no play time until
        // DailyTaskPanelOff sets the scale back to 1.
        Time.TimeScale = 0f;
    }

    /// <summary>
    /// Also the listener of each row's go-to button, so pressing one closes the panel and resumes
    /// play.
    /// </summary>
    public void DailyTaskPanelOff()
    {
        Time.TimeScale = 1f;
        Effects.Show(DailyTaskPanel, false);
        if (!PlayingMission && countdown is { SpinTimerIsRuning: false })
            countdown.SpinTimerIsRuning = true;
    }

    public void AdAcall()
    {
        if (handler is not null)
            AdRequests.Interstitial(handler, "task panel");
    }

    /// <summary>
    /// Counts as not in a mission when there is no live game controller, so the countdown is then
    /// handled as in free play.
    /// </summary>
    private static bool PlayingMission => GameController.instance is { } gc && gc && gc.PlayingMission;
}

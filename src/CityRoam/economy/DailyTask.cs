namespace CityRoam.economy;

/// <summary>One row of the task panel: its ladder, its progress and the labels that show them.</summary>
public sealed class DailyTask
{
    public string taskName = "";
    public Texture2D? taskIcon;
    public int currentProgress;
    public bool isCompleted;
    public bool isClaimed;
    public List<TaskStage> stages = new();
    public int progressionIndex;

    public Text? taskNameText;
    public Text? progressText;
    public Image? fillBar;
    public Button? claimButton;
    public Button? goToButton;
    public Image? taskImage;
    public Text? rewardMoneyText;
    public Text? rewardGemsText;
    public GameObject? Glow;

    /// <summary>
    /// The stage at <see cref="progressionIndex"/>. Past the authored ladder each stage doubles the one before;
    /// those stages are kept in memory only and rebuilt the same way after a restart.
    /// </summary>
    public TaskStage? CurrentStage
    {
        get
        {
            if (progressionIndex < 0)
                return null;
            if (progressionIndex < stages.Count)
                return stages[progressionIndex];
            if (stages.Count == 0)
                return null;
            // An index beyond the top would wrap a doubled value (or take for ever to build): the top stage repeats.
            var index = Math.Min(progressionIndex, HighestIndex);
            while (stages.Count <= index)
                stages.Add(stages[^1].Doubled());
            return stages[index];
        }
    }

    /// <summary>
    /// The last stage the ladder can hold: the authored ones, then as many doublings of the last as keep its target,
    /// coins and gems within an integer. A last stage of all zeros doubles to itself, so it is the top.
    /// </summary>
    public int HighestIndex
    {
        get
        {
            if (stages.Count == 0)
                return 0;
            var last = stages[^1];
            var largest = Math.Max(Math.Max((long)last.target, last.rewardMoney), last.rewardGems);
            var doublings = 0;
            while (largest > 0 && largest * 2 <= int.MaxValue)
            {
                largest *= 2;
                doublings++;
            }
            return stages.Count - 1 + doublings;
        }
    }

    /// <summary>
    /// Brings an edited or corrupt stored index back onto the ladder; true when it had to. A negative index goes
    /// to the first stage, one past the top to the top.
    /// </summary>
    public bool ClampIndex()
    {
        if (stages.Count == 0)
            return false;
        var clamped = Math.Clamp(progressionIndex, 0, HighestIndex);
        if (clamped == progressionIndex)
            return false;
        progressionIndex = clamped;
        return true;
    }
}

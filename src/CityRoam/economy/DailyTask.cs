using CityRoam.Platform;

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
            while (stages.Count <= progressionIndex)
                stages.Add(stages[^1].Doubled());
            return stages[progressionIndex];
        }
    }
}

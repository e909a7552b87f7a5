/*
 * Holds one stage's target and rewards; Doubled builds a new stage and leaves this one unchanged.
 */
namespace CityRoam.economy;

/// <summary>One rung of a task's ladder.</summary>
public sealed class TaskStage
{
    public int target { get; set; }
    public int rewardMoney { get; set; }
    public int rewardGems { get; set; }

    public TaskStage Doubled() => new() { target = target * 2, rewardMoney = rewardMoney * 2, rewardGems = rewardGems * 2 };
}

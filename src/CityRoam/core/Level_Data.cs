namespace CityRoam.core;

/// <summary>One level: the props switched on for it, where the player starts, its objective, time and reward.</summary>
public sealed class Level_Data
{
    public GameObject? LevelObject;
    public Transform? SpawnPoint;
    public string Objectives = "";
    public bool isTimeBased;
    public int Minutes;
    public int Seconds;
    public bool isRewardBase;
    public int coinReward;

    public float TotalSeconds => Minutes * 60 + Seconds;
}

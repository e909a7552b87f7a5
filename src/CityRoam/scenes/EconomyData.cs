using CityRoam.economy;

namespace CityRoam.scenes;

/// <summary>The tunable values of the reward screens, read from data/economy.json.</summary>
public sealed class EconomyData
{
    public List<TaskRow> tasks { get; set; } = new();
    public WheelData wheel { get; set; } = new();
    public List<StoreOffer> store { get; set; } = new();
    public List<string> storeTabs { get; set; } = ["COINS", "GEMS", "FUEL & NOS", "VIP", "FREE"];
    public PickupData pickups { get; set; } = new();
    public float calendarStartSeconds { get; set; } = RewardTimer.DaySeconds;

    public static EconomyData Load() => CityLayout.LoadData<EconomyData>("economy.json");
}

public sealed class TaskRow
{
    public string name { get; set; } = "";
    public float[] color { get; set; } = [0.5f, 0.5f, 0.5f];
    public List<TaskStage> stages { get; set; } = new();
}

public sealed class WheelData
{
    public List<int> prizes { get; set; } = [0, 500, 0, 300, 0, 0, 200, 0, 0, 500];
    public List<string> labels { get; set; } = ["FREE SPIN", "500", "TRY AGAIN", "300", "TRY AGAIN", "NOS", "200", "FREE SPIN", "NOS", "500"];
    public int cost { get; set; }
}

public sealed class PickupData
{
    public int[] roadLines { get; set; } = [1, 3, 5, 7];
    public float laneOffset { get; set; } = 1.25f;
    public float height { get; set; } = 1f;
    public string[] kinds { get; set; } = ["coin", "fuel", "coin", "nos", "coin", "gold"];

    /// <summary>Single pickups placed by hand, at a kerb point of a road line.</summary>
    public List<PickupSpot> extra { get; set; } = new();
}

public sealed class PickupSpot
{
    public string kind { get; set; } = "coin";
    public string axis { get; set; } = "x";
    public int index { get; set; }
    public float along { get; set; }
    public int side { get; set; } = 1;
}

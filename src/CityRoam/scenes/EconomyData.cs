/*
 * Holds the reward-screen values as plain data with no logic of its own; BuildCalendarPanel and
 * BuildPickups read it from GameData.Current.Economy when the caller passes none. Every collection
 * here starts empty, so a loop over an unset list simply does nothing.
 */
namespace CityRoam.scenes;

/// <summary>The tunable values of the reward screens, as data/economy.json gives them.</summary>
public sealed class EconomyData
{
    public List<TaskRow> tasks { get; set; } = new();
    public WheelData wheel { get; set; } = new();
    public List<StoreOffer> store { get; set; } = new();
    public List<string> storeTabs { get; set; } = [];
    public PickupData pickups { get; set; } = new();
    public float calendarStartSeconds { get; set; }

}

public sealed class TaskRow
{
    public string name { get; set; } = "";
    public float[] color { get; set; } = [];
    public List<TaskStage> stages { get; set; } = new();
}

public sealed class WheelData
{
    public List<int> prizes { get; set; } = [];
    public List<string> labels { get; set; } = [];
    public int cost { get; set; }
}

public sealed class PickupData
{
    /// <summary>
    /// BuildPickups multiplies each entry by the city's block pitch: with a pitch of 100, entry 2
    /// means the road at 200.
    /// </summary>
    public int[] roadLines { get; set; } = [];
    public float laneOffset { get; set; }
    public float height { get; set; }
    /// <summary>
    /// Handed out in turn along the roads; when empty, "coin" is used for all of them.
    /// </summary>
    public string[] kinds { get; set; } = [];

    /// <summary>Single pickups placed by hand, at a kerb point of a road line.</summary>
    [OptionalField]
    public List<PickupSpot> extra { get; set; } = new();
}

public sealed class PickupSpot
{
    public string kind { get; set; } = "";
    public string axis { get; set; } = "";
    public int index { get; set; }
    public float along { get; set; }
    public int side { get; set; }
}

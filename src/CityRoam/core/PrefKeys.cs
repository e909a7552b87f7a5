/*
 * Holds the text under which each value is found in PlayerPrefs: constants for single values, and
 * methods that add an index for numbered ones. Changing a text leaves the value already stored
 * under the old one unread.
 */
namespace CityRoam.core;

/// <summary>Every preference key the game stores, in one place so a typo cannot split a value in two.</summary>
public static class PrefKeys
{
    public const string Coins = "coins";
    public const string Gems = "gems";
    public const string Level = "Level";
    public const string LevelRace = "LevelRace";
    public const string LevelDrift = "LevelDrift";
    public const string LevelWood = "LevelWood";
    public const string SelectedPlayer = "selectedPlayer";
    public const string Mode = "Mode";
    /// <summary>
    /// The entry SaveData.ModeID writes; Mode is a separate one.
    /// </summary>
    public const string PlayMode = "playMode";
    public const string UnlockMode3 = "UnlockMode3";
    public const string UnlockMode4 = "UnlockMode4";
    /// <summary>
    /// The offer countdown uses it as a list index: 0 to 3 pick a toy car mission, and from 4 on a
    /// random mission is drawn.
    /// </summary>
    public const string ToyCar = "ToyCar";
    public const string JumpCar = "JumpCar";
    public const string NOS = "NOS";
    public const string Fuel = "Fuel";
    /// <summary>
    /// A value of 1 leaves the ninth panel out of the free offer draw.
    /// </summary>
    public const string RemoveAds = "RemoveAds";
    public const string MusicVolume = "musicVolume";
    public const string ControlSet = "cotrolset";
    public const string Wasted = "Wasted";
    public const string RateUs = "RateUs";
    public const string CutScene1stTime = "CutScene1stTime";
    /// <summary>
    /// The last offer panel drawn, kept so the next draw can avoid it.
    /// </summary>
    public const string PanelRandomValue = "PanelRandomValue";
    public const string MissionRandomValue = "MissionRandomValue";
    public const string SpinAvail = "SpinAvail";
    public const string RadomValue = "RadomValue";
    public const string Spin = "Spin";
    public const string FirstTime = "FirstTime";
    public const string CoinsCount = "COINS_COUNT";
    public const string TimerKey = "TIMER_KEY";
    public const string OnceOne = "OnceOne";
    public const string Timepassed = "Timepassed";
    public const string LastClaimed = "LastClaimed";
    public const string LastClaimedDay = "lastClaimedDay";
    public const string Clicked = "clicked";
    public const string FirstTimeEverything = "FirstTimeEverything";
    public const string LeaveTimeData = "LeaveTimeData";
    public const string EmotesUnlockData = "EmotesUnlockData";
    public const string Graph = "GRAPH";
    public const string QualityLevel = "QualityLevel";

    /// <summary>The detail preset the player picked on the settings panel (0 low … 2 high), which the PC build applies; absent until they pick.</summary>
    public const string GraphicsPreset = "GraphicsPreset";

    /// <summary>
    /// The invariant culture keeps the text the same under any system language: Day(3) is "Day3".
    /// </summary>
    public static string Day(int index) => "Day" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The number passed is this method's own column in TaskKeys; two methods sharing one would
    /// both return whichever key was built first.
    /// </summary>
    public static string TaskProgress(int index) => TaskKey(index, 0, "Progress");

    public static string TaskCompleted(int index) => TaskKey(index, 1, "Completed");

    public static string TaskClaimed(int index) => TaskKey(index, 2, "Claimed");

    public static string TaskIndex(int index) => TaskKey(index, 3, "Index");

    // The task panel stores every row once a second of play; its keys are made once.
    private static readonly string?[,] TaskKeys = new string?[32, 4];

    private static string TaskKey(int index, int field, string name)
    {
        // The cast turns a negative index into a huge one, so one test covers both ends. Rows
        // outside 0 to 31 still get a valid key, built anew on each call.
        if ((uint)index >= (uint)TaskKeys.GetLength(0))
            return $"Task_{index}_{name}";
        return TaskKeys[index, field] ??= $"Task_{index}_{name}";
    }

    public static string UnlockedPlayer(int id) => "UnlockedPlayer" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

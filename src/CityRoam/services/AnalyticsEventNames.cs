using System.Globalization;

namespace CityRoam.services;

/// <summary>
/// The game's analytics vocabulary in one place. Names go to the analytics service unchanged, so they keep the
/// spelling the dashboards already use.
/// </summary>
public static class AnalyticsEventNames
{
    public const string GameplayStarted = "Gameplay_Started";
    public const string CarEnterFree = "Car_Enter_Free";
    public const string BikeEnterFree = "Bike_Enter_Free";
    public const string CarExit = "Car_Exit";
    public const string BikeExit = "Bike_Exit";
    public const string CarSwaped = "CarSwaped";
    public const string CarUnlockThroughAd = "Car_Unlock_Through_Ad";

    public const string AcceptMissionToyOne = "Accept_Mission_toy_One";
    public const string AcceptMissionNosCollect = "Accept_Mission_NOS_Collect";
    public const string AcceptMissionSpeed250 = "Accept_Mission_Speed_250";
    public const string AcceptMissionDriveOne = "Accept_Mission_Drive_One";
    public const string AcceptMissionDriveTwo = "Accept_Mission_Drive_Two";
    public const string AcceptMissionDriveThree = "Accept_Mission_Drive_Three";
    public const string AcceptMissionDriveFour = "Accept_Mission_Drive_four";
    public const string DeclineMissionNosCollect = "Decline_Mission_Nos_Collect";
    public const string DeclineSpeed250 = "Decline_speed_250";
    public const string DeclineDriveOne = "Decline_Drive_One";
    public const string DeclineDriveTwo = "Decline_Drive_Two";
    public const string DeclineDriveThree = "Decline_Drive_Three";

    /// <summary>The toy-car mission declined; named like the other drive declines.</summary>
    public const string DeclineMissionToyOne = "Decline_Mission_toy_One";

    /// <summary>The fourth drive mission declined; spelled like its accept, "Accept_Mission_Drive_four".</summary>
    public const string DeclineDriveFour = "Decline_Drive_four";

    public const string GpCarJump = "GP_Car_Jump";
    public const string NosPressed = "Nos_Pressed";
    public const string PetChangedByEnv = "Pet_Changed_By_Env";
    public const string PetEnvNamePrefix = "Pet_Env_Name";
    public const string PetChangedByMbl = "Pet_Changed_By_Mbl";
    public const string PetMblNamePrefix = "Pet_Mbl_Name";
    public const string DogCollectBall = "Dog_Collect_Ball";
    public const string GpEmotesClick = "GP_Emotes_Click";
    public const string GpSuperPowerClick = "GP_Super_Power_Click";
    public const string EnterEnvironmentMissions = "Enter_Environment_Missions";
    public const string OnClickSpinPressed = "On_Click_Spin_pressed";
    public const string DoubleDailyReward = "2X_Daily_Reward";
    public const string ImpressionCall = "impressionCall";
    public const string AdImpression = "ad_impression";
    public const string MainMenuPlayClick = "MM_Play_Click";

    /// <summary>"Car1" … "Car13" for phone products 0 … 12; null outside that range, when nothing is logged.</summary>
    public static string? PhoneDelivery(int product) =>
        product is >= 0 and <= 12 ? "Car" + (product + 1).ToString(CultureInfo.InvariantCulture) : null;

    /// <summary>Day 1 … 7 of the login calendar.</summary>
    public static string DailyRewardClaim(int day) => "DR_Day_" + day.ToString(CultureInfo.InvariantCulture) + "_Claim";

    public static string DailyRewardDoubleClaim(int day) => "DR_2x_Day_" + day.ToString(CultureInfo.InvariantCulture) + "_Claim";

    /// <summary>The pet's name follows the prefix with no separator.</summary>
    public static string PetEnvName(string pet) => PetEnvNamePrefix + pet;

    public static string PetMblName(string pet) => PetMblNamePrefix + pet;
}

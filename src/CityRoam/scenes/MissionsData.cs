namespace CityRoam.scenes;

/// <summary>Levels, missions and offers of the gameplay scene, as data/missions.json lists them.</summary>
public sealed class MissionsData
{
    public float offerCountdownStart { get; set; } = 40f;
    public List<LevelDef> mainLevels { get; set; } = [new LevelDef { name = "MissionLevel", timeBased = true, minutes = 2, rewardBased = true, coinReward = 500 }];
    public List<RampDef> megaRamps { get; set; } = [];
    public List<RampDef> woodRamps { get; set; } = [];
    public List<DriveDef> drives { get; set; } = [];
    public List<ToyCarDef> toyCars { get; set; } = [];
    public List<BayDef> parkingBays { get; set; } = [];
    public List<RaceDef> races { get; set; } = [];
    public RampJumpDef? rampJump { get; set; }
    public List<SpecialCarDef> specialCars { get; set; } = [];
    public List<OfferDef> offers { get; set; } = [];
    public List<string> missionCalls { get; set; } = [];
}

public class LevelDef
{
    public string name { get; set; } = "Level";
    public string objective { get; set; } = "";
    public bool timeBased { get; set; }
    public int minutes { get; set; }
    public int seconds { get; set; }
    public bool rewardBased { get; set; }
    public int coinReward { get; set; }
    public float[]? spawn { get; set; }
    public float heading { get; set; }
    public float[]? goal { get; set; }
}

public sealed class RampDef : LevelDef
{
    public float[] rampAt { get; set; } = [0, 0];
    public float rampLength { get; set; } = 20f;
    public float rampHeight { get; set; } = 5f;
    public float gap { get; set; } = 15f;
    public float platformSize { get; set; } = 20f;
    public float timeToComplete { get; set; } = 1f;
}

public sealed class DriveDef
{
    public string name { get; set; } = "Drive";
    public float[] start { get; set; } = [0, 0];
    public float heading { get; set; }
    public float[] destination { get; set; } = [0, 0];
    public List<float[]> route { get; set; } = [];
}

public sealed class ToyCarDef
{
    public int carId { get; set; }
    public float[] start { get; set; } = [0, 0];
    public float heading { get; set; }
    public ParkedCar? car { get; set; }
}

public sealed class BayDef
{
    public float[] at { get; set; } = [0, 0];
    public float heading { get; set; }
}

public sealed class RaceDef
{
    public string name { get; set; } = "Race";
    public string objective { get; set; } = "RACE: beat the rival to the finish line.";
    public float[] rivalColor { get; set; } = [0.1f, 0.1f, 0.12f];
    public float[] spawn { get; set; } = [0, 0];
    public float heading { get; set; }
    public float[] rivalStart { get; set; } = [0, 0];
    public float rivalSpeedKmh { get; set; } = 80f;
    public List<float[]> line { get; set; } = [];
    public float[] finish { get; set; } = [0, 0];
}

public sealed class RampJumpDef
{
    public float[] rampAt { get; set; } = [0, 0];
    public float heading { get; set; }
    public float rampLength { get; set; } = 12f;
    public float rampHeight { get; set; } = 2.5f;
    public float[] landing { get; set; } = [0, 0];
}

public sealed class SpecialCarDef
{
    public string name { get; set; } = "SpecialCar";
    public string title { get; set; } = "SPECIAL DELIVERY";
    public string text { get; set; } = "Take this car to the green beacon before the time runs out.";
    public float[] trigger { get; set; } = [0, 0];
    public float[] destination { get; set; } = [0, 0];
}

public sealed class OfferDef
{
    public string title { get; set; } = "FREE CASH";
    public string text { get; set; } = "";
    public bool gems { get; set; }
}

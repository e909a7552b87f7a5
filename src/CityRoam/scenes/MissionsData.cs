/*
 * Plain data holders for the gameplay missions, with no logic of their own. MissionsData is the
 * root, and its lists hold the other types. Strings, lists and required arrays start empty, while
 * optional objects start as null. Points are bare float arrays whose length is not checked here,
 * so readers must check before indexing.
 */
namespace CityRoam.scenes;

/// <summary>Levels, missions and offers of the gameplay scene, as data/missions.json lists them.</summary>
public sealed class MissionsData
{
    public float offerCountdownStart { get; set; }
    public List<LevelDef> mainLevels { get; set; } = [];
    public List<RampDef> megaRamps { get; set; } = [];
    public List<RampDef> woodRamps { get; set; } = [];
    public List<DriveDef> drives { get; set; } = [];
    public List<ToyCarDef> toyCars { get; set; } = [];
    public List<BayDef> parkingBays { get; set; } = [];
    public List<RaceDef> races { get; set; } = [];
    /// <summary>
    /// Left out of the data, this stays null, so readers must test for it. The lists around it are
    /// empty instead.
    /// </summary>
    [OptionalField]
    public RampJumpDef? rampJump { get; set; }
    public List<SpecialCarDef> specialCars { get; set; } = [];
    public List<OfferDef> offers { get; set; } = [];
    public List<string> missionCalls { get; set; } = [];
}

/// <summary>
/// Also the base of RampDef. The timeBased and rewardBased flags are stored apart from their
/// numbers, so an entry can hold minutes or coins while its flag is false.
/// </summary>
public class LevelDef
{
    public string name { get; set; } = "";
    [OptionalField]
    public string objective { get; set; } = "";
    public bool timeBased { get; set; }
    public int minutes { get; set; }
    public int seconds { get; set; }
    public bool rewardBased { get; set; }
    public int coinReward { get; set; }
    /// <summary>
    /// Null means no spawn was given, which differs from an empty array.
    /// </summary>
    [OptionalField]
    public float[]? spawn { get; set; }
    /// <summary>
    /// When left out it is 0, which cannot be told from a heading of 0 in the data.
    /// </summary>
    [OptionalField]
    public float heading { get; set; }
    [OptionalField]
    public float[]? goal { get; set; }
}

/// <summary>
/// Inherits name, timing, reward and the optional points, so a ramp entry is a full level plus its
/// ramp measurements.
/// </summary>
public sealed class RampDef : LevelDef
{
    public float[] rampAt { get; set; } = [];
    public float rampLength { get; set; }
    public float rampHeight { get; set; }
    public float gap { get; set; }
    public float platformSize { get; set; }
    /// <summary>Seconds the car must stay on the landing; most ramps keep the usual second.</summary>
    [OptionalField]
    public float timeToComplete { get; set; } = 1f;
}

/// <summary>
/// The start and destination are kept apart from the route, which is a list of points, each its own
/// array.
/// </summary>
public sealed class DriveDef
{
    public string name { get; set; } = "";
    public float[] start { get; set; } = [];
    public float heading { get; set; }
    public float[] destination { get; set; } = [];
    public List<float[]> route { get; set; } = [];
}

/// <summary>
/// The optional car is the same record ParkedCarBuilder.Build takes; it is null when the entry
/// gives none.
/// </summary>
public sealed class ToyCarDef
{
    public int carId { get; set; }
    public float[] start { get; set; } = [];
    public float heading { get; set; }
    [OptionalField]
    public ParkedCar? car { get; set; }
}

public sealed class BayDef
{
    public float[] at { get; set; } = [];
    public float heading { get; set; }
}

/// <summary>
/// The rival's speed is in km/h, so code working in metres per second must divide by 3.6: 90
/// becomes 25.
/// </summary>
public sealed class RaceDef
{
    public string name { get; set; } = "";
    public string objective { get; set; } = "";
    public float[] rivalColor { get; set; } = [];
    public float[] spawn { get; set; } = [];
    public float heading { get; set; }
    public float[] rivalStart { get; set; } = [];
    public float rivalSpeedKmh { get; set; }
    public List<float[]> line { get; set; } = [];
    public float[] finish { get; set; } = [];
}

/// <summary>
/// Repeats the ramp measurements without deriving from LevelDef, so it has no timer or reward.
/// </summary>
public sealed class RampJumpDef
{
    public float[] rampAt { get; set; } = [];
    public float heading { get; set; }
    public float rampLength { get; set; }
    public float rampHeight { get; set; }
    public float[] landing { get; set; } = [];
}

public sealed class SpecialCarDef
{
    public string name { get; set; } = "";
    public string title { get; set; } = "";
    public string text { get; set; } = "";
    public float[] trigger { get; set; } = [];
    public float[] destination { get; set; } = [];
}

public sealed class OfferDef
{
    public string title { get; set; } = "";
    public string text { get; set; } = "";
    public bool gems { get; set; }
}

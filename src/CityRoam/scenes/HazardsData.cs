namespace CityRoam.scenes;

public sealed class SpeedCameraSpot
{
    public string axis { get; set; } = "x";
    public int index { get; set; }
    public float along { get; set; }
    public int req { get; set; } = 100;
    public int reward { get; set; } = 100;
}

public sealed class BusStopSpot
{
    public string axis { get; set; } = "z";
    public int index { get; set; }
    public float along { get; set; }
    public int side { get; set; } = 1;
}

/// <summary>Where the speed cameras and bus stops stand, read from data/hazards.json.</summary>
public sealed class HazardsData
{
    public List<SpeedCameraSpot> cameras { get; set; } =
    [
        new() { axis = "x", index = 2, along = 335, req = 60, reward = 100 },
        new() { axis = "x", index = 4, along = 175, req = 80, reward = 150 },
        new() { axis = "z", index = 3, along = 245, req = 100, reward = 200 },
        new() { axis = "z", index = 5, along = 105, req = 120, reward = 250 },
        new() { axis = "x", index = 6, along = 455, req = 140, reward = 300 },
        new() { axis = "z", index = 1, along = 385, req = 160, reward = 350 },
        new() { axis = "x", index = 0, along = 385, req = 180, reward = 400 },
        new() { axis = "z", index = 7, along = 315, req = 200, reward = 500 },
    ];

    public List<BusStopSpot> busStops { get; set; } =
    [
        new() { axis = "z", index = 2, along = 200, side = 1 },
        new() { axis = "x", index = 3, along = 455, side = -1 },
        new() { axis = "z", index = 6, along = 60, side = 1 },
    ];
}

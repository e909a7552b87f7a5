namespace CityRoam.scenes;

/// <summary>The parked player cars and the motorbike, as data/parked_cars.json lists them.</summary>
public sealed class ParkedCarsData
{
    public List<ParkedCar> cars { get; set; } = [];
    public ParkedSpot bike { get; set; } = new();
}

public class ParkedSpot
{
    public string axis { get; set; } = "";
    public int index { get; set; }
    public float along { get; set; }
    public int side { get; set; }
    public float heading { get; set; }
}

public sealed class ParkedCar : ParkedSpot
{
    public string name { get; set; } = "";
    public string kind { get; set; } = "";
    public float[] color { get; set; } = [];
    [OptionalField]
    public bool locked { get; set; }
    [OptionalField]
    public bool mission { get; set; }
    /// <summary>Set for the cars a mission names by id; 0 for the others.</summary>
    [OptionalField]
    public int carId { get; set; }
}

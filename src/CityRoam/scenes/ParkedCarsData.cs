namespace CityRoam.scenes;

/// <summary>The parked player cars and the motorbike, as data/parked_cars.json lists them.</summary>
public sealed class ParkedCarsData
{
    public List<ParkedCar> cars { get; set; } = [new ParkedCar()];
    public ParkedSpot bike { get; set; } = new() { axis = "z", index = 3, along = 165, side = -1 };
}

public class ParkedSpot
{
    public string axis { get; set; } = "x";
    public int index { get; set; } = 2;
    public float along { get; set; } = 248f;
    public int side { get; set; } = -1;
    public float heading { get; set; } = 90f;
}

public sealed class ParkedCar : ParkedSpot
{
    public string name { get; set; } = "StartCar";
    public string kind { get; set; } = "sedan";
    public float[] color { get; set; } = [0.85f, 0.12f, 0.1f];
    public bool locked { get; set; }
    public bool mission { get; set; }
    public int carId { get; set; }
}

namespace CityRoam.scenes;

/// <summary>The phone's car catalogue, as data/phone_cars.json lists it.</summary>
public sealed class PhoneCarCatalog
{
    /// <summary>The car page's grid has room for five rows of three.</summary>
    public const int MaxCars = 15;

    public List<PhoneCar> cars { get; set; } = [];
}

public sealed class PhoneCar
{
    public int id { get; set; }
    public string name { get; set; } = "";
    public string kind { get; set; } = "";
    public float[] color { get; set; } = [];
}

namespace CityRoam.world.people;

/// <summary>The id of a sample pet standing in the city (tag "Pet").</summary>
public sealed class DogId : Component
{
    public int ID;
}

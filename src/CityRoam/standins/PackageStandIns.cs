using System.Numerics;

namespace CityRoam.Platform.Packages;

// Minimal shapes of the bike package,
// until their real versions land.

public sealed class BikeCamera : Component
{
    public BikeController? target;
    public float distance = 5f;
    public Camera? Cam;
}

public sealed class BikeController : Component
{
    public bool controlActive;
    public GameObject? parkedBike;
    public GameObject? rider;
    public float cameraDistance = 5f;
    public BikeCamera? bikeCamera;
    public float speed;
    public Transform? exitPoint;
    public Transform? phoneSpawnPoint;
}

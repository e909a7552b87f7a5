using System.Numerics;

namespace CityRoam.Platform.Packages;

// Minimal shapes of the vehicle, bike, character, traffic, minimap, marker and effect packages,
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

public sealed class MinimapRenderer : Component
{
    public Camera? shownCamera;
}

public sealed class ParticleEffect : Component
{
    public bool isPlaying;

    public void Play() => isPlaying = true;
}

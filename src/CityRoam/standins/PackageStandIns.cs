namespace CityRoam.Platform.Packages;

// Minimal shapes of the minimap and effect packages,
// until their real versions land.

public sealed class MinimapRenderer : Component
{
    public Camera? shownCamera;
}

public sealed class ParticleEffect : Component
{
    public bool isPlaying;

    public void Play() => isPlaying = true;
}

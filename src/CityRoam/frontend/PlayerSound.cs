/*
 * Silences the player's vehicle when enabled and switches its sound on again when disabled. An
 * active car comes first and also has its music set, to fixed volumes rather than the one found;
 * only without a car is the bike tried.
 */
namespace CityRoam.frontend;

/// <summary>On a panel: the engine goes quiet and the driving music drops while the panel is open.</summary>
public sealed class PlayerSound : Component
{
    public const float OpenVolume = 0.3f;
    public const float ClosedVolume = 0.8f;

    protected override void OnEnable() => Apply(false, OpenVolume);

    protected override void OnDisable() => Apply(true, ClosedVolume);

    private static void Apply(bool engineOn, float musicVolume)
    {
        if (VehicleRegistry.activePlayerVehicle is { } car && car)
        {
            car.GetComponent<PlayerStats>()?.CarSoundPrefab?.SetActive(engineOn);
            if (SoundManager.instance?.CarMusicSource is { } music)
                music.Volume = musicVolume;
            return;
        }
        // The search includes inactive objects, since the source switched off on opening must be
        // found again on closing.
        if (GameController.instance is { InBike: true } && CharStats.instance?.TempBike is { } bike && bike)
            bike.GetComponentInChildren<AudioSource>(true)?.GameObject.SetActive(engineOn);
    }
}

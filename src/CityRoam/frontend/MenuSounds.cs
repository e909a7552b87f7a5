namespace CityRoam.frontend;

/// <summary>What the menus ask of the sound manager beyond the button click; skipped while there is none.</summary>
public interface IMenuSounds
{
    void playMainMenuSound();

    /// <summary>The coin burst shown after coins are granted.</summary>
    void PlayCashParticle();
}

internal static class ButtonSound
{
    public static void Play(ISoundManager? sound) => sound?.onButtonClickSound();
}

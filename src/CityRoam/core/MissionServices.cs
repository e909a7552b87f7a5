namespace CityRoam.core;

// What levels, missions and offers ask of the sound manager beyond the basics; skipped while a scene's sound
// manager does not offer them.

public interface IMissionSounds
{
    /// <summary>Start the ringtone of a mission call.</summary>
    void callOn();

    /// <summary>Stop the ringtone.</summary>
    void callOff();
}

public interface IRewardSounds
{
    void PlayCashParticle();

    void PlayCashParticle1();

    void PlayGemsParticle();

    void PlayGemsParticle1();
}

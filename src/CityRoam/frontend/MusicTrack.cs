namespace CityRoam.frontend;

/// <summary>A looping track that starts over each time its object is switched on.</summary>
public sealed class MusicTrack : Component
{
    public AudioSource? source;

    protected override void OnEnable()
    {
        source ??= GetComponent<AudioSource>();
        if (source != null && !source.IsPlaying)
            source.Play();
    }
}

namespace CityRoam.world.panels;

/// <summary>Hides its object a moment after it was shown, in real time so slow motion does not hold it on screen.</summary>
public sealed class AutoHide : Component
{
    public float seconds = 0.2f;

    private float _shown;

    protected override void OnEnable() => _shown = 0f;

    protected override void Update()
    {
        _shown += Time.UnscaledDeltaTime;
        if (_shown >= seconds)
            GameObject.SetActive(false);
    }
}

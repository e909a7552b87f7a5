namespace CityRoam.core;

/// <summary>The controls card shown on the first start only; it closes by itself or with its button.</summary>
public sealed class ControlsHint : Component
{
    public float showSeconds = 14f;

    private bool _firstStart;

    protected override void Awake()
    {
        // Read before the controller marks the first run as done.
        _firstStart = PlayerPrefs.GetInt(PrefKeys.CutScene1stTime) == 0;
        if (!_firstStart)
            GameObject.SetActive(false);
    }

    private float _shown;

    // Counted only while the card is on screen, so the opening cut scene does not use up its time.
    protected override void Update()
    {
        _shown += Time.DeltaTime;
        if (_shown >= showSeconds)
            Close();
    }

    public void Close() => GameObject.SetActive(false);
}

namespace CityRoam.frontend;

/// <summary>
/// A small "Saved" mark in the corner for a moment each time progress reaches the disk, so a player quitting right
/// after a purchase or a claim can see it is kept. It counts real time: a paused game still shows it go.
/// </summary>
public sealed class SaveIndicator : Component
{
    public GameObject? mark;
    public float showSeconds = 1.5f;

    private int _seen = -1;
    private float _left;

    protected override void Update()
    {
        var count = PlayerPrefs.SaveCount;
        if (_seen < 0)
            _seen = count;
        if (count != _seen)
        {
            _seen = count;
            _left = showSeconds;
        }
        else if (_left > 0f)
            _left -= Time.UnscaledDeltaTime;
        var on = _left > 0f;
        if (mark != null && mark.ActiveSelf != on)
            mark.SetActive(on);
    }
}

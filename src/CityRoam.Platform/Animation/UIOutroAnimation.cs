using System.Numerics;

namespace CityRoam.Platform.Animation;

/// <summary>
/// Closes a UI panel with a short fade and slide in real time, then hides it and calls back; the panel's look is
/// restored afterwards, so showing it again shows it whole. PlayIntro does the reverse after showing it.
/// </summary>
public sealed class UIOutroAnimation : Component
{
    public float duration = 0.3f;

    /// <summary>Canvas units the panel moves while it fades out.</summary>
    public Vector2 slide = new(0, -50);

    public bool deactivateAtEnd = true;

    private TweenHandle _running;
    private Vector2 _restPosition;
    private bool _hasRest;

    public bool isPlaying => _running.IsActive;

    public void PlayOutro(Action? done = null)
    {
        var group = Group();
        var rect = GetComponent<UIRect>();
        Settle();
        _restPosition = rect?.AnchoredPosition ?? default;
        _hasRest = rect is not null;
        var startAlpha = group.Alpha;
        _running = Tween.Float(this, 0f, 1f, duration, t =>
        {
            group.Alpha = startAlpha * (1f - t);
            if (rect is not null)
                rect.AnchoredPosition = _restPosition + slide * t;
        }, () =>
        {
            if (deactivateAtEnd)
                GameObject.SetActive(false);
            group.Alpha = startAlpha;
            if (rect is not null)
                rect.AnchoredPosition = _restPosition;
            _hasRest = false;
            Call(done);
        }).SetEase(Ease.InQuad);
    }

    public void PlayIntro(Action? done = null)
    {
        GameObject.SetActive(true);
        var group = Group();
        var rect = GetComponent<UIRect>();
        Settle();
        _restPosition = rect?.AnchoredPosition ?? default;
        _hasRest = rect is not null;
        group.Alpha = 0f;
        _running = Tween.Float(this, 0f, 1f, duration, t =>
        {
            group.Alpha = t;
            if (rect is not null)
                rect.AnchoredPosition = _restPosition + slide * (1f - t);
        }, () =>
        {
            _hasRest = false;
            Call(done);
        }).SetEase(Ease.OutQuad);
    }

    /// <summary>A second play while one runs starts from the panel's resting place, not from mid-slide.</summary>
    private void Settle()
    {
        if (!_running.IsActive)
            return;
        _running.Kill();
        var rect = GetComponent<UIRect>();
        if (_hasRest && rect is not null)
            rect.AnchoredPosition = _restPosition;
        Group().Alpha = 1f;
    }

    private CanvasGroup Group() => GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    private static void Call(Action? done)
    {
        try
        {
            done?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "UIOutroAnimation callback");
        }
    }
}

using CityRoam.Platform;

namespace CityRoam.economy;

/// <summary>A stand-in reward effect: shown when played, gone again a moment later.</summary>
public sealed class EffectBlink : Component
{
    public float seconds = 0.8f;
    private float _left;

    protected override void OnEnable() => _left = seconds;

    protected override void Update()
    {
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f)
            GameObject.SetActive(false);
    }
}

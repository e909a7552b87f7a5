namespace CityRoam.economy;

/// <summary>A pin on the rim: the pointer striking it ticks.</summary>
public sealed class DotForSound : Component
{
    public Image? pointSprite;

    protected override void Awake() => pointSprite ??= GetComponent<Image>();

    public void PointerHit() => FortuneWheel.Instance?.PlayHitClip();
}

namespace CityRoam.world.panels;

/// <summary>Hides its object 1.5 s after each time it is shown.</summary>
public sealed class AutoOff : Component
{
    protected override void OnEnable() => Invoke(nameof(Off), 1.5f);

    public void Off() => GameObject.SetActive(false);
}

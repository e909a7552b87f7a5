namespace CityRoam.world.panels;

/// <summary>While its object is shown, the HUD's canvas group is see-through.</summary>
public sealed class HudControl : Component
{
    public CanvasGroup? Canvs;

    protected override void OnEnable()
    {
        if (Canvs != null)
            Canvs.Alpha = 0f;
    }

    protected override void OnDisable()
    {
        if (Canvs != null)
            Canvs.Alpha = 1f;
    }
}

namespace CityRoam.economy;

/// <summary>Puts its canvas in front of (or behind) the others.</summary>
public sealed class SetSortOrder : Component
{
    public int layerID = 8;

    protected override void Start()
    {
        if (GetComponent<Canvas>() is { } canvas)
            canvas.SortOrder = layerID;
    }
}

using System.Globalization;

namespace CityRoam.world.route;

/// <summary>A HUD label with the metres from the player to a place, rewritten only when the whole metres change.</summary>
public sealed class DistanceReadout : Component
{
    public Text? Label;
    public Transform? Target;
    public string Suffix = " m";
    private int _shown = -1;

    protected override void OnEnable() => _shown = -1;

    protected override void Update()
    {
        if (Label == null || Target == null || GameController.instance is not { } gc || !gc.TryGetPlayerPosition(out var at))
            return;
        var d = Target.Position - at;
        d.Y = 0f;
        var m = (int)d.Length();
        if (m == _shown)
            return;
        _shown = m;
        Label.Content = m.ToString(CultureInfo.InvariantCulture) + Suffix;
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;

namespace CityRoam.Packages.Hud;

/// <summary>An objective icon the HUD marker system and the minimap show for this object while it is enabled.</summary>
public sealed class HudMarker : Component
{
    private static readonly ConditionalWeakTable<Engine, List<HudMarker>> ByEngine = new();

    public Texture2D? icon;

    public Color color = new(1f, 0.8f, 0.1f);

    public bool showDistance = true;

    public bool showOnMinimap = true;

    /// <summary>Optional caption under the icon.</summary>
    public string label = "";

    /// <summary>Metres above the object's origin the icon points at.</summary>
    public float heightOffset = 2f;

    /// <summary>Icon size in canvas units.</summary>
    public float size = 40f;

    /// <summary>Closer than this (metres) the icon is hidden; 0 always shows.</summary>
    public float hideWithin;

    public Vector3 WorldPoint => Transform.Position + Vector3.UnitY * heightOffset;

    public static IReadOnlyList<HudMarker> All(Engine engine) => ByEngine.GetValue(engine, static _ => new());

    protected override void OnEnable()
    {
        var list = ByEngine.GetValue(GameObject.Engine, static _ => new());
        if (!list.Contains(this))
            list.Add(this);
    }

    protected override void OnDisable() => ByEngine.GetValue(GameObject.Engine, static _ => new()).Remove(this);

    protected override void OnDestroy() => OnDisable();
}

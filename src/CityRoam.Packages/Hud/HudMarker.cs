using System.Numerics;

namespace CityRoam.Packages.Hud;

/// <summary>An objective icon the HUD marker system and the minimap show for this object while it is enabled.</summary>
public sealed class HudMarker : Component
{
    // The engine's enabled markers, kept with its other services.
    private sealed class Shown : List<HudMarker> { }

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

    public static IReadOnlyList<HudMarker> All(Engine engine) => engine.Services.Get<Shown>();

    protected override void OnEnable()
    {
        var list = GameObject.Engine.Services.Get<Shown>();
        if (!list.Contains(this))
            list.Add(this);
    }

    protected override void OnDisable() => GameObject.Engine.Services.Get<Shown>().Remove(this);

    protected override void OnDestroy() => OnDisable();
}

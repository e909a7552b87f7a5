namespace CityRoam.Packages.Minimap;

/// <summary>
/// Something that moves, drawn on a minimap that shows a kept picture of the ground (which cannot show it) as a
/// rectangle of its size turned with it, while it is enabled.
/// </summary>
public sealed class MinimapBlip : Component
{
    /// <summary>The engine's enabled blips, kept with its other services.</summary>
    public sealed class Shown : List<MinimapBlip> { }

    /// <summary>Width and length on the ground, in metres.</summary>
    public System.Numerics.Vector2 size = new(2f, 4.4f);

    public Color color = new(0.8f, 0.8f, 0.8f);

    /// <summary>Takes the colour from this renderer's material instead, so a repainted car reads as repainted.</summary>
    public MeshRenderer? colorFrom;

    public Color ShownColor => colorFrom is { IsDestroyed: false, Material: { } m } ? m.Color : color;

    public static IReadOnlyList<MinimapBlip> All(Engine engine) => engine.Services.Get<Shown>();

    protected override void OnEnable()
    {
        var list = GameObject.Engine.Services.Get<Shown>();
        if (!list.Contains(this))
            list.Add(this);
    }

    protected override void OnDisable() => GameObject.Engine.Services.Get<Shown>().Remove(this);

    protected override void OnDestroy() => OnDisable();
}

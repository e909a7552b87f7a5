using System.Runtime.CompilerServices;

namespace CityRoam.Platform.Packages;

/// <summary>
/// Something that moves, drawn on a minimap that shows a kept picture of the ground (which cannot show it) as a
/// rectangle of its size turned with it, while it is enabled.
/// </summary>
public sealed class MinimapBlip : Component
{
    private static readonly ConditionalWeakTable<Engine, List<MinimapBlip>> ByEngine = new();

    /// <summary>Width and length on the ground, in metres.</summary>
    public System.Numerics.Vector2 size = new(2f, 4.4f);

    public Color color = new(0.8f, 0.8f, 0.8f);

    /// <summary>Takes the colour from this renderer's material instead, so a repainted car reads as repainted.</summary>
    public MeshRenderer? colorFrom;

    public Color Shown => colorFrom is { IsDestroyed: false, Material: { } m } ? m.Color : color;

    public static IReadOnlyList<MinimapBlip> All(Engine engine) => ByEngine.GetValue(engine, static _ => new());

    protected internal override void OnEnable()
    {
        var list = ByEngine.GetValue(GameObject.Engine, static _ => new());
        if (!list.Contains(this))
            list.Add(this);
    }

    protected internal override void OnDisable() => ByEngine.GetValue(GameObject.Engine, static _ => new()).Remove(this);

    protected internal override void OnDestroy() => OnDisable();
}

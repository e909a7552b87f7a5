using System.Numerics;

namespace CityRoam.Platform;

/// <summary>The sun: a directional light shining along its object's forward.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);

    public float Intensity { get; set; } = 1f;

    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    protected internal override void OnEnable() => SceneParts.Add(SceneParts.Of(GameObject.Engine).Lights, this);

    protected internal override void OnDisable() => SceneParts.Of(GameObject.Engine).Lights.Remove(this);
}

public enum FogMode
{
    Linear,
    Exponential,
}

/// <summary>Ambient light and distance fog of the scene.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.38f, 0.4f, 0.45f);

    public static bool Fog { get; set; }

    public static FogMode FogMode { get; set; } = FogMode.Linear;

    public static Color FogColor { get; set; } = new(0.7f, 0.75f, 0.8f);

    public static float FogStartDistance { get; set; } = 50f;

    public static float FogEndDistance { get; set; } = 400f;

    public static float FogDensity { get; set; } = 0.01f;
}

public enum ShadowQuality
{
    None,
    Soft,
}

/// <summary>
/// The running engine's <see cref="GraphicsSettings"/> under the names the game's components use; a pinned preset
/// keeps its shadows and distance whatever they ask for.
/// </summary>
public static class QualitySettings
{
    private static readonly GraphicsSettings Detached = new();

    private static GraphicsSettings Current => Engine.TryCurrent?.Graphics ?? Detached;

    public static ShadowQuality Shadows
    {
        get => Current.Shadows;
        set => Current.SetShadows(value);
    }

    /// <summary>Metres from the camera within which shadows are drawn.</summary>
    public static float ShadowDistance
    {
        get => Current.ShadowDistance;
        set
        {
            if (!Current.Pinned)
                Current.ShadowDistance = value;
        }
    }

    public static bool VSync
    {
        get => Window.VSync;
        set => Window.VSync = value;
    }
}

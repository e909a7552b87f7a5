using System.Numerics;

namespace CityRoam.Platform.Rendering;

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
    /// <summary>One engine's ambient light and fog; a new engine starts from the defaults.</summary>
    public sealed class State
    {
        public Color AmbientLight = new(0.38f, 0.4f, 0.45f);
        public bool Fog;
        public FogMode FogMode = FogMode.Linear;
        public Color FogColor = new(0.7f, 0.75f, 0.8f);
        public float FogStartDistance = 50f;
        public float FogEndDistance = 400f;
        public float FogDensity = 0.01f;
    }

    private static State S => Engine.Service<State>();

    public static Color AmbientLight { get => S.AmbientLight; set => S.AmbientLight = value; }

    public static bool Fog { get => S.Fog; set => S.Fog = value; }

    public static FogMode FogMode { get => S.FogMode; set => S.FogMode = value; }

    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }

    public static float FogStartDistance { get => S.FogStartDistance; set => S.FogStartDistance = value; }

    public static float FogEndDistance { get => S.FogEndDistance; set => S.FogEndDistance = value; }

    public static float FogDensity { get => S.FogDensity; set => S.FogDensity = value; }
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
    private static GraphicsSettings Current => Engine.Current.Graphics;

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

namespace CityRoam.Platform.Rendering;

/// <summary>The named bundles of <see cref="GraphicsSettings"/> a player or the command line picks.</summary>
public enum GraphicsPreset
{
    Low,
    Medium,
    High,

    /// <summary>For software rasterisers and weak machines: a smaller picture scaled up, no shadow map.</summary>
    Fast,
}

/// <summary>How the lit shader softens shadow edges; every step up costs texture reads per pixel.</summary>
public enum ShadowFilter
{
    /// <summary>One read: hard edges.</summary>
    Hard,

    /// <summary>Four reads half a texel apart: a narrow soft edge.</summary>
    Soft,

    /// <summary>Nine reads: the widest penumbra.</summary>
    Smooth,
}

/// <summary>
/// What the renderer spends its frame on, owned by the engine so a settings page can bind to it and the renderer
/// reads it every frame. A preset fills all of it; single values can be changed afterwards. A pinned preset (the
/// command line's choice for one run) holds against the game's own choices until unpinned.
/// </summary>
public sealed class GraphicsSettings
{
    private float _renderScale = 1f;
    private int _shadowMapSize = 1024;
    private int _minimapRefreshFrames = 1;
    private float _shadowDistance = 60f;

    public const float MinRenderScale = 0.5f;

    /// <summary>The preset last applied; null until one is.</summary>
    public GraphicsPreset? Preset { get; private set; }

    /// <summary>Set while a pinned preset holds: the game's presets and shadow switches are ignored.</summary>
    public bool Pinned { get; private set; }

    /// <summary>Fraction of the window's width and height the 3D view is drawn at before it is scaled up (0.5–1); the UI stays sharp.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, 1f) : 1f;
    }

    public ShadowQuality Shadows { get; set; } = ShadowQuality.Soft;

    /// <summary>Texels along one side of the shadow map (256–4096, a power of two).</summary>
    public int ShadowMapSize
    {
        get => _shadowMapSize;
        set => _shadowMapSize = (int)Math.Clamp(System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, value)), 256u, 4096u);
    }

    public ShadowFilter ShadowFilter { get; set; } = ShadowFilter.Soft;

    /// <summary>
    /// Light worked out at the vertices, not at every pixel, while no shadow map is drawn: the same for the city's
    /// flat faces, a little coarser on round ones, and fog by depth rather than distance.
    /// </summary>
    public bool VertexLighting { get; set; }

    /// <summary>Metres from the camera within which shadows are drawn.</summary>
    public float ShadowDistance
    {
        get => _shadowDistance;
        set => _shadowDistance = float.IsFinite(value) ? Math.Clamp(value, 5f, 500f) : 60f;
    }

    /// <summary>The minimap's picture is drawn again every this many frames (at least 1); its markers move every frame.</summary>
    public int MinimapRefreshFrames
    {
        get => _minimapRefreshFrames;
        set => _minimapRefreshFrames = Math.Clamp(value, 1, 60);
    }

    /// <summary>Frames per second the window is held to; 0 draws as fast as it can.</summary>
    public int FrameCap
    {
        get => Application.TargetFrameRate;
        set => Application.TargetFrameRate = Math.Max(0, value);
    }

    /// <summary>Fills every setting from a preset; ignored while another preset is pinned.</summary>
    public void ApplyPreset(GraphicsPreset preset)
    {
        if (Pinned)
            return;
        Fill(preset);
    }

    /// <summary>Applies a preset and holds it for the rest of the run (or until <see cref="Unpin"/>).</summary>
    public void Pin(GraphicsPreset preset)
    {
        Fill(preset);
        Pinned = true;
    }

    public void Unpin() => Pinned = false;

    /// <summary>The game's shadow switch (a detail level chosen from the device); a pinned preset keeps its own.</summary>
    public void SetShadows(ShadowQuality shadows)
    {
        if (!Pinned)
            Shadows = shadows;
    }

    /// <summary>"low", "Medium", "FAST"… to a preset; false for anything else.</summary>
    public static bool TryParsePreset(string? text, out GraphicsPreset preset)
    {
        preset = GraphicsPreset.High;
        if (string.IsNullOrWhiteSpace(text) || int.TryParse(text, out _))
            return false;
        return Enum.TryParse(text.Trim(), ignoreCase: true, out preset) && Enum.IsDefined(preset);
    }

    // One row per preset; anything unlisted falls back to High.
    private static readonly Dictionary<GraphicsPreset, (float RenderScale, ShadowQuality Shadows, int ShadowMapSize, ShadowFilter Filter, float ShadowDistance, int MinimapRefreshFrames, bool VertexLighting)> Presets = new()
    {
        [GraphicsPreset.Low] = (0.75f, ShadowQuality.None, 512, ShadowFilter.Hard, 40f, 6, false),
        [GraphicsPreset.Medium] = (0.85f, ShadowQuality.Soft, 512, ShadowFilter.Soft, 40f, 4, false),
        [GraphicsPreset.Fast] = (0.5f, ShadowQuality.None, 512, ShadowFilter.Hard, 40f, 8, true),
        [GraphicsPreset.High] = (0.85f, ShadowQuality.Soft, 1024, ShadowFilter.Soft, 80f, 4, false),
    };

    private void Fill(GraphicsPreset preset)
    {
        Preset = preset;
        var row = Presets.TryGetValue(preset, out var r) ? r : Presets[GraphicsPreset.High];
        RenderScale = row.RenderScale;
        Shadows = row.Shadows;
        ShadowMapSize = row.ShadowMapSize;
        ShadowFilter = row.Filter;
        ShadowDistance = row.ShadowDistance;
        MinimapRefreshFrames = row.MinimapRefreshFrames;
        VertexLighting = row.VertexLighting;
    }
}

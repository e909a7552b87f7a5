namespace CityRoam.Platform.Rendering;

/// <summary>What the renderer did in a frame; all zero in a headless run.</summary>
public readonly record struct RenderFrameStats(int DrawCalls, int DrawnRenderers, int CulledRenderers, int ShadowCasters);

/// <summary>The current engine's figures of the last drawn frame, for benchmarks and overlays.</summary>
public static class RenderStats
{
    public static RenderFrameStats LastFrame =>
        Engine.TryCurrent?.GetSystem<RenderSystem>() is { } rs
            ? new RenderFrameStats(rs.DrawCalls, rs.DrawnRenderers, rs.CulledRenderers, rs.ShadowCasters)
            : default;
}

/*
 * Checks how graphics settings are chosen, limited and used. A preset named on the command line is
 * pinned against later changes, while a free-standing GraphicsSettings takes presets and pulls odd
 * values into range. The last test runs a host and counts the frames on which the minimap camera
 * is enabled, to show how the settings and the renderer's own rate combine.
 */
namespace CityRoam.Platform.Tests.Rendering;

public class GraphicsSettingsTests
{
    [Theory]
    [InlineData("fast", GraphicsPreset.Fast)]
    [InlineData("Low", GraphicsPreset.Low)]
    [InlineData("MEDIUM", GraphicsPreset.Medium)]
    [InlineData("high", GraphicsPreset.High)]
    public void The_command_line_pins_a_preset_for_the_run(string name, GraphicsPreset expected)
    {
        var options = HostOptions.Parse(["--headless", "--quality", name], out var error)!;
        Assert.True(options is not null, error);
        using var host = new GameHost(options, new SceneRegistry().Add("Empty", static _ => { }));
        var g = host.Engine.Graphics;
        Assert.Equal(expected, g.Preset);
        Assert.True(g.Pinned);

        // The game's own choices (a settings button, a detail level picked from the device) leave it as it is.
        var pinned = (g.RenderScale, g.Shadows, g.ShadowDistance, g.MinimapRefreshFrames);
        // The attempted preset and shadow quality are picked to differ from the pinned ones, so a
        // change that got through would show in the comparison below.
        g.ApplyPreset(expected == GraphicsPreset.High ? GraphicsPreset.Fast : GraphicsPreset.High);
        QualitySettings.Shadows = pinned.Shadows == ShadowQuality.None ? ShadowQuality.Soft : ShadowQuality.None;
        QualitySettings.ShadowDistance = 7f;
        Assert.Equal(expected, g.Preset);
        Assert.Equal(pinned, (g.RenderScale, g.Shadows, g.ShadowDistance, g.MinimapRefreshFrames));
    }

    [Fact]
    public void Presets_fill_every_setting_and_odd_values_are_kept_in_range()
    {
        var g = new GraphicsSettings();
        g.ApplyPreset(GraphicsPreset.Fast);
        Assert.Equal(0.5f, g.RenderScale);
        Assert.Equal(ShadowQuality.None, g.Shadows);
        Assert.True(g.MinimapRefreshFrames > 2);
        Assert.True(g.VertexLighting);
        g.ApplyPreset(GraphicsPreset.High);
        Assert.Equal(0.85f, g.RenderScale);
        Assert.Equal(ShadowQuality.Soft, g.Shadows);
        // Fast's cheap light goes with it: the next preset lights every pixel again.
        Assert.False(g.VertexLighting);

        g.RenderScale = 0.1f;
        Assert.Equal(GraphicsSettings.MinRenderScale, g.RenderScale);
        // NaN cannot be clamped by comparison, so it falls back to full scale instead of the
        // minimum.
        g.RenderScale = float.NaN;
        Assert.Equal(1f, g.RenderScale);
        g.ShadowMapSize = 700;
        // 700 goes up to the next power of two although 512 is nearer; a negative size ends at the
        // lower limit, 256.
        Assert.Equal(1024, g.ShadowMapSize);
        g.ShadowMapSize = -5;
        Assert.Equal(256, g.ShadowMapSize);
        g.MinimapRefreshFrames = 0;
        Assert.Equal(1, g.MinimapRefreshFrames);
    }

    [Fact]
    public void The_minimap_is_redrawn_at_the_rate_the_settings_ask_for()
    {
        using var host = new HeadlessHost().Start();
        var player = new GameObject("player");
        var mapCam = new GameObject("TpsMinimap").AddComponent<MinimapCamera>();
        mapCam.target = player.Transform;
        var map = new GameObject("MiniMap").AddComponent<MinimapRenderer>();
        map.refreshEveryFrames = 2;
        map.shownCamera = mapCam.Cam;
        host.Step(2);

        // Steps the host and counts the frames that leave the map camera enabled. 24 is a multiple
        // of 2, 8 and 12, so the count does not depend on where in a cycle the counting starts.
        int Drawn(int frames)
        {
            var n = 0;
            for (var i = 0; i < frames; i++)
            {
                host.Step();
                n += mapCam.Cam.Enabled ? 1 : 0;
            }
            return n;
        }
        Assert.Equal(12, Drawn(24));
        host.Engine.Graphics.MinimapRefreshFrames = 8;
        // The larger interval wins: 8 from the settings over the renderer's 2 gives 24 / 8 = 3,
        // and below, the renderer's 12 over 8 gives 2.
        Assert.Equal(3, Drawn(24));
        // The renderer's own rate still holds when it asks for fewer redraws than the settings.
        map.refreshEveryFrames = 12;
        Assert.Equal(2, Drawn(24));
    }
}

namespace CityRoam.Platform.Tests.Diagnostics;

public class StatsOverlayTests
{
    private sealed class Spinner : Component
    {
        protected internal override void Update() => Transform.Position += System.Numerics.Vector3.UnitX;
    }

    private static (StatsOverlay Overlay, Engine Engine) Run(string script, double seconds)
    {
        var runner = ScriptRunner.Parse(script, out var error) ?? throw new InvalidOperationException(error);
        var registry = new SceneRegistry().Add("Stats", _ =>
        {
            for (var i = 0; i < 5; i++)
                new GameObject("Spinner" + i).AddComponent<Spinner>();
        });
        var host = new GameHost(new HostOptions { Headless = true, Seconds = seconds }, registry, runner);
        host.Run("Stats");
        var overlay = host.Engine.GetSystem<StatsOverlay>() ?? throw new InvalidOperationException("no overlay in a hosted engine");
        host.Dispose();
        return (overlay, host.Engine);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("0.1 key F3 tap\n", true)]
    [InlineData("0.1 key F3 tap\n0.3 key F3 tap\n", false)]
    public void F3_switches_the_overlay(string script, bool visible)
    {
        var (overlay, _) = Run(script, 0.6);
        Assert.Equal(visible, overlay.Visible);
    }

    [Fact]
    public void Shown_overlay_names_frame_split_allocations_and_counts()
    {
        var (overlay, engine) = Run("0.1 key F3 tap\n", 1.0);
        var text = string.Join("\n", overlay.Lines);
        Assert.Contains("frame ", text);
        Assert.Contains("sim ", text);
        Assert.Contains("render ", text);
        Assert.Contains("B/frame", text);
        Assert.Contains($"updating {engine.UpdatingComponents}", text);
        Assert.Contains("bodies ", text);
    }
}

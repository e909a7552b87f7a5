namespace CityRoam.Tests.CityLife;

/// <summary>An empty running scene; each test adds the few objects it needs.</summary>
public sealed class WorldHost : IDisposable
{
    public readonly HeadlessHost Host;

    public WorldHost()
    {
        Host = new HeadlessHost(new SceneRegistry().Add("World", _ => { }), dt: 0.02f);
        Host.Engine.MakeCurrent();
        Host.Start("World");
        // The analytics service joins the engine on its first event; joining from inside a physics step breaks the
        // frame's loop over the engine's systems, so the scene's first event comes before any trigger does.
        CityRoam.core.GameAnalytics.LogEvent("World_Started");
        Host.Step();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Seconds(double s) => Host.StepSeconds(s);

    public void Dispose()
    {
        Host.Engine.MakeCurrent();
        foreach (var root in Host.Engine.Roots.ToArray())
            Host.Engine.DestroyNow(root);
        Host.Dispose();
    }
}

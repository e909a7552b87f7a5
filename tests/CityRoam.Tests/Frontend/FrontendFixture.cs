/*
 * Starts one scene of the game headlessly, then lets a test find objects by name, press buttons,
 * step frames and read back the analytics log. The constructor does the whole start-up, so the
 * scene has already run one frame when a test gets it; the callbacks are for work that has to come
 * earlier. A press steps the host once before returning, so its effect can be checked straight
 * away.
 */
using CityRoam.scenes;

namespace CityRoam.Tests.Frontend;

/// <summary>The game's own scenes and first-scene services on a headless host with a fresh data folder.</summary>
public sealed class FrontendFixture : IDisposable
{
    public FrontendFixture(string scene, Action? beforeStart = null, Action<ServiceSettings>? configure = null, SceneRegistry? registry = null,
        string? dataDir = null, Action<string>? beforeBuild = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "cityroam-frontend-" + Guid.NewGuid().ToString("N"));
        // A folder handed in stays the caller's to delete, so a second fixture can start on what
        // the first one saved.
        _ownsDir = dataDir is null;
        Directory.CreateDirectory(DataDir);
        beforeBuild?.Invoke(DataDir);
        Host = new HeadlessHost(registry ?? GameScenes.CreateRegistry(), DataDir);
        Host.Engine.MakeCurrent();
        var settings = new ServiceSettings();
        settings.Device.Reachability = "local";
        settings.Connectivity.ProbeUrl = "http://127.0.0.1:9/";
        // Runs after the local defaults above, so a test's own settings win, and before the hub is
        // installed with them.
        configure?.Invoke(settings);
        Hub = ServiceHub.Install(Host.Engine, settings);
        Hub.Primary.RaiseAdEventsOnMainThread = true;
        // The host is current and the hub installed by now, but no scene has started: preferences
        // and key bindings set here are in place when it does.
        beforeStart?.Invoke();
        Host.Start(scene);
        Host.Step();
    }

    private readonly bool _ownsDir;

    public string DataDir { get; }

    public HeadlessHost Host { get; }

    public ServiceHub Hub { get; }

    public T Find<T>() where T : class => Host.Engine.FindObjectOfType<T>(true) ?? throw new InvalidOperationException(typeof(T).Name + " not in the scene");

    public GameObject Object(string name) => FindObject(name) ?? throw new InvalidOperationException(name + " not in the scene");

    public GameObject? FindObject(string name)
    {
        foreach (var root in Host.Engine.Roots)
        {
            var hit = Search(root.Transform, name);
            if (hit is not null)
                return hit;
        }
        return null;
    }

    /// <summary>
    /// Depth first, the object itself before its children, so among duplicate names the first in
    /// tree order wins.
    /// </summary>
    private static GameObject? Search(Transform t, string name)
    {
        if (t.GameObject.Name == name)
            return t.GameObject;
        foreach (var c in t.Children)
        {
            var hit = Search(c, name);
            if (hit is not null)
                return hit;
        }
        return null;
    }

    /// <summary>Clicks a button the way a binding would; an inactive or locked button cannot be pressed.</summary>
    public void Press(string name)
    {
        var b = Object(name).GetComponent<Button>() ?? throw new InvalidOperationException(name + " is not a button");
        Assert.True(b.IsActiveAndEnabled && b.IsInteractableInHierarchy, name + " cannot be pressed");
        b.Press();
        Host.Step();
    }

    public bool Active(string name) => FindObject(name) is { ActiveInHierarchy: true };

    /// <summary>Switched on itself, whether or not its panel is open.</summary>
    public bool ActiveSelf(string name) => Object(name).ActiveSelf;

    /// <summary>Steps frames with real time between them, for work on worker threads (web requests, task completions).</summary>
    public bool WaitFor(Func<bool> condition, double maxWallSeconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(maxWallSeconds);
        while (DateTime.UtcNow < until)
        {
            if (condition())
                return true;
            Host.Step();
            Thread.Sleep(1);
        }
        // One last look after the deadline, so a condition met by the final step still counts.
        return condition();
    }

    public string Scene => Host.Engine.Scenes.ActiveSceneName;

    /// <summary>
    /// An iterator: the file is read when the result is enumerated, not at the call, and a missing
    /// file yields nothing.
    /// </summary>
    public IEnumerable<string> AnalyticsEvents()
    {
        var path = Path.Combine(DataDir, AnalyticsService.FileName);
        if (!File.Exists(path))
            yield break;
        foreach (var line in File.ReadAllLines(path))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            yield return doc.RootElement.GetProperty("name").GetString() ?? "";
        }
    }

    public void Dispose()
    {
        // The host goes before its folder; if the deletion then fails with an IOException, the
        // folder stays behind and the test is not failed by it.
        Host.Dispose();
        if (!_ownsDir)
            return;
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
    }
}

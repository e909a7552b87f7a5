/*
 * Wires an ad manager to a headless host and gives tests one place to drive and observe it. The
 * constructor registers the bootstrap that builds the manager, installs the services on the host's
 * engine and then starts the host. Tests usually call Warm first, send requests through Ads and
 * move time with Step; the state properties read the manager, hub or engine live. Dispose ends the
 * host and removes any temporary data.
 */
using CityRoam.ads;
using CityRoam.scenes;

namespace CityRoam.Tests.Ads;

/// <summary>
/// The persistent ad manager as the game builds it, over service stand-ins whose settings a test adjusts, on a
/// headless host. The device reports a network unless a test takes it away.
/// </summary>
public sealed class AdsFixture : IDisposable
{
    private readonly string? _dataDir;

    public AdsFixture(Action<ServiceSettings>? services = null, Action<AdsManager>? scene = null, bool keepFiles = false, int seed = 1, float dt = 1f / 60f)
    {
        // Without keepFiles the host gets no data directory and DataFile returns null.
        if (keepFiles)
        {
            _dataDir = Path.Combine(Path.GetTempPath(), "cityroam-ads-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_dataDir);
        }
        var registry = new SceneRegistry().Add("Test", static _ => { }).Add("Other", static _ => { });
        // Only registered here: Ads stays null until the host runs this, and the test's scene
        // changes follow directly on the build.
        registry.PersistentBootstrap = () =>
        {
            Ads = AdsManagerBuilder.Build();
            scene?.Invoke(Ads);
        };
        Host = new HeadlessHost(registry, _dataDir, seed, dt);
        var settings = new ServiceSettings();
        settings.Device.Reachability = "local";
        settings.Consent.FormAvailable = false;
        // Runs after the defaults above, so a test can override them, and before the hub is
        // installed.
        services?.Invoke(settings);
        Hub = ServiceHub.Install(Host.Engine, settings);
        Host.Start();
    }

    public HeadlessHost Host { get; }

    public ServiceHub Hub { get; }

    public AdsManager Ads { get; private set; } = null!;

    public Engine Engine => Host.Engine;

    public float TimeScale
    {
        get => Engine.Time.TimeScale;
        set => Engine.Time.TimeScale = value;
    }

    public bool Offline
    {
        get => Hub.Settings.Device.Offline;
        set => Hub.Settings.Device.Offline = value;
    }

    public bool LoadingPanelUp => Ads.LoadingAdPanel!.ActiveSelf;

    public bool NoInternetPanelUp => Ads.NoInternetPanel!.ActiveSelf;

    public string StatusText => Ads.AdStatusText!.Content;

    public FullScreenAd? AdOnScreen => Hub.FullScreenAd;

    public string? DataFile(string name) => _dataDir is null ? null : Path.Combine(_dataDir, name);

    /// <summary>Lets the networks initialise and every first load arrive.</summary>
    public AdsFixture Warm(double seconds = 3)
    {
        Host.StepSeconds(seconds);
        return this;
    }

    public void Step(double seconds) => Host.StepSeconds(seconds);

    public void Press(string buttonName)
    {
        // Throws for a missing button, so a wrong name fails the test instead of pressing nothing.
        var go = GameObject.Find(buttonName) ?? throw new InvalidOperationException(buttonName + " is not on screen");
        go.GetComponent<Button>()!.Press();
    }

    public void CloseAd() => Hub.CloseFullScreenAd();

    /// <summary>The banners and MRECs on screen, as "network format position" texts.</summary>
    public List<string> OnScreen() =>
        Hub.Banners.Where(static b => b.OnScreen).Select(static b => $"{b.Network} {b.Format} {b.Position}").OrderBy(static s => s, StringComparer.Ordinal).ToList();

    public void Dispose()
    {
        // The host goes first, so that it is finished with the data directory before that is
        // deleted. A directory that cannot be removed because of an IOException is left behind
        // without failing the test.
        Host.Dispose();
        if (_dataDir is not null)
        {
            try
            {
                Directory.Delete(_dataDir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}

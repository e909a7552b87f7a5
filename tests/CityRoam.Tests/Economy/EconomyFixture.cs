/*
 * Builds a headless world around the panels a test's callback creates, and tears it down again.
 * The constructor registers a scene whose build step makes both parents before running the
 * callback, then starts it and steps twice, so a test receives a world already running. Game time
 * comes from the fixture's own field, which a test assigns to move the clock. Disposal saves the
 * preferences before destroying the objects, so a second fixture on the same data folder can read
 * what the first one stored.
 */
using CityRoam.economy;
using CityRoam.Platform;
using CityRoam.Platform.Hosting;
using CityRoam.gamedata;
using CityRoam.scenes;

namespace CityRoam.Tests.Economy;

/// <summary>A scene holding one reward screen on a canvas, with a clock the test sets.</summary>
public sealed class EconomyFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public DateTime Now = new(2026, 3, 2, 10, 0, 0, DateTimeKind.Local);
    public Transform Panels = null!;
    public Transform Hud = null!;
    private readonly Action<EconomyFixture>? _build;

    public EconomyFixture(Action<EconomyFixture>? build, string? dataDir = null, Action? beforeStart = null, float dt = 1f / 60f, DateTime? now = null)
    {
        _build = build;
        if (now is { } start)
            Now = start;
        Host = new HeadlessHost(new SceneRegistry().Add("Economy", _ => Build()), dataDir: dataDir, dt: dt);
        Host.Engine.MakeCurrent();
        // The lambda reads the field at each call, so assigning Now later takes effect without a
        // new fixture.
        GameClock.Now = () => Now;
        beforeStart?.Invoke();
        Host.Start("Economy");
        Host.Step(2);
    }

    private void Build()
    {
        Panels = EconomyPanels.PanelCanvas(null);
        Hud = new GameObject("Hud").AddComponent<UIRect>().Transform;
        Hud.GameObject.AddComponent<Canvas>();
        _build?.Invoke(this);
    }

    public static GameObject? Find(string name) => GameObject.Find(name);

    public static RewardTimer FindCalendar() => Engine.Current.FindObjectOfType<RewardTimer>(true)!;

    /// <summary>Quits and disposes, flushing the preferences as the game does when it closes.</summary>
    public void Dispose()
    {
        Host.Engine.MakeCurrent();
        PlayerPrefs.Save();
        // Walks a copy, so the loop stays valid if destroying a root alters Roots.
        foreach (var root in Host.Engine.Roots.ToArray())
            Host.Engine.DestroyNow(root);
        Host.Dispose();
    }

    public static EconomyData Data(params (string Name, (int Target, int Money, int Gems)[] Stages)[] tasks)
    {
        // The shipped file with the tasks of the case in place of its own.
        var data = GameData.Load(GameData.ShippedFolder, strict: true).Data.Economy;
        data.tasks.Clear();
        foreach (var (name, stages) in tasks)
            data.tasks.Add(new TaskRow { name = name, stages = stages.Select(static s => new TaskStage { target = s.Target, rewardMoney = s.Money, rewardGems = s.Gems }).ToList() });
        return data;
    }

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cityroam-economy-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}

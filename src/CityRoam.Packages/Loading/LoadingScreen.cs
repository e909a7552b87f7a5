using System.Globalization;
using System.Numerics;

namespace CityRoam.Packages.Loading;

/// <summary>
/// Loads a scene behind its own full-screen panel with a progress bar. The panel survives the switch, stays up for
/// at least <see cref="minimumSeconds"/> of real time (so it runs while the game is frozen) and goes once the new
/// scene is active. Scenes are named, or numbered in <see cref="SceneList"/> (the build order when not set).
/// </summary>
public sealed class LoadingScreen : Component
{
    /// <summary>One engine's loading requests: the scene asked for, the list it is numbered in, who hears it loaded.</summary>
    public sealed class State
    {
        internal string? PendingTarget;
        public IReadOnlyList<string>? SceneList;
        public string SceneName = "";

        public event Action<string>? Finished;

        internal void RaiseFinished(string scene) => Finished?.Invoke(scene);
    }

    private static State S => Engine.Service<State>();

    /// <summary>The package's own scene list for loading by number; null uses the engine's build order.</summary>
    public static IReadOnlyList<string>? SceneList { get => S.SceneList; set => S.SceneList = value; }

    /// <summary>The scene most recently asked for.</summary>
    public static string SceneName { get => S.SceneName; private set => S.SceneName = value; }

    /// <summary>The screen loading now, if any.</summary>
    public static LoadingScreen? Current => Engine.Single<LoadingScreen>();

    public static bool IsLoading => Current is not null;

    /// <summary>Raised with the scene's name once it is active and the screen has gone.</summary>
    public static event Action<string>? Finished { add => S.Finished += value; remove => S.Finished -= value; }

    public float minimumSeconds = 1.2f;

    public string title = "LOADING";

    public Color background = new(0.07f, 0.08f, 0.1f);

    public Color barColor = new(1f, 0.75f, 0.15f);

    private AsyncOperation? _op;
    private float _elapsed;
    private bool _activated;
    private bool _done;
    private int _shownPercent = -1;
    private Image _fill = null!;
    private Text _percent = null!;

    public string TargetScene { get; private set; } = "";

    /// <summary>What the bar shows, 0..1.</summary>
    public float Progress { get; private set; }

    public static void LoadScene(string name)
    {
        var engine = Engine.Current;
        if (string.IsNullOrEmpty(name) || !engine.Scenes.Registry.Contains(name))
        {
            Log.Error($"LoadingScreen: no scene named '{name}'; staying in {engine.Scenes.ActiveSceneName}");
            return;
        }
        SceneName = name;
        if (Current is { } busy)
        {
            Log.Warning($"LoadingScreen: already loading {busy.TargetScene}; request for {name} ignored");
            return;
        }
        S.PendingTarget = name;
        var go = new GameObject("LoadingScreen");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<LoadingScreen>();
    }

    public static void LoadScene(int listNumber)
    {
        var list = SceneList ?? Engine.Current.Scenes.Registry.BuildOrder;
        if (listNumber < 0 || listNumber >= list.Count)
        {
            Log.Error($"LoadingScreen: no scene number {listNumber} (the list has {list.Count}); staying in {Engine.Current.Scenes.ActiveSceneName}");
            return;
        }
        LoadScene(list[listNumber]);
    }

    protected override void Awake()
    {
        var s = GameObject.Engine.Services.Get<State>();
        TargetScene = s.PendingTarget ?? s.SceneName;
        s.PendingTarget = null;
        GameObject.Engine.Services.SetSingle(this);
        BuildPanel();
        _op = GameObject.Engine.Scenes.LoadSceneAsync(TargetScene);
        if (_op is null)
        {
            Finish();
            return;
        }
        _op.AllowSceneActivation = false;
        Log.Info($"LoadingScreen: loading {TargetScene}");
    }

    protected override void Update()
    {
        if (_op is null || _done)
            return;
        _elapsed += Time.UnscaledDeltaTime;
        var loaded = _op.IsDone ? 1f : Math.Min(1f, _op.Progress / 0.9f);
        var timed = minimumSeconds <= 0f ? 1f : Math.Min(1f, _elapsed / minimumSeconds);
        Progress = Math.Max(Progress, Math.Min(loaded, timed));
        ShowProgress();
        if (!_activated && _op.Progress >= 0.9f && _elapsed >= minimumSeconds)
        {
            _activated = true;
            _op.AllowSceneActivation = true;
        }
        if (_op.IsDone)
        {
            Progress = 1f;
            ShowProgress();
            Finish();
        }
    }

    protected override void OnDestroy() => GameObject.Engine.Services.ClearSingle(this);

    private void Finish()
    {
        _done = true;
        GameObject.Engine.Services.ClearSingle(this);
        Destroy(GameObject);
        if (_op is null)
            return;
        try
        {
            GameObject.Engine.Services.Get<State>().RaiseFinished(TargetScene);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "LoadingScreen.Finished");
        }
    }

    private void ShowProgress()
    {
        _fill.FillAmount = Progress;
        var pct = (int)MathF.Round(Progress * 100f);
        if (pct == _shownPercent)
            return;
        _shownPercent = pct;
        _percent.Content = pct.ToString(CultureInfo.InvariantCulture) + "%";
    }

    private void BuildPanel()
    {
        var canvas = GameObject.AddComponent<Canvas>();
        canvas.SortOrder = 10000;
        GameObject.AddComponent<UIRect>().Stretch();
        // The backdrop catches the pointer so nothing of the old scene can be pressed while it goes.
        var back = GameObject.AddComponent<Image>();
        back.Color = background;

        var titleGo = new GameObject("Title", Transform);
        titleGo.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(600, 60));
        var t = titleGo.AddComponent<Text>();
        t.Content = title;
        t.FontSize = 44;
        t.Color = Color.white;

        var barGo = new GameObject("Bar", Transform);
        barGo.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(640, 26));
        barGo.AddComponent<Image>().Color = new Color(0.2f, 0.22f, 0.26f);
        var fillGo = new GameObject("Fill", barGo.Transform);
        fillGo.AddComponent<UIRect>().Stretch(3);
        _fill = fillGo.AddComponent<Image>();
        _fill.Color = barColor;
        _fill.FillAmount = 0f;

        var pctGo = new GameObject("Percent", Transform);
        pctGo.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -52), new Vector2(200, 36));
        _percent = pctGo.AddComponent<Text>();
        _percent.FontSize = 26;
        _percent.Color = new Color(0.85f, 0.85f, 0.85f);
        _percent.Content = "0%";

        var nameGo = new GameObject("Scene", Transform);
        nameGo.AddComponent<UIRect>().Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(600, 30));
        var n = nameGo.AddComponent<Text>();
        n.FontSize = 20;
        n.Color = new Color(0.6f, 0.6f, 0.65f);
        n.Content = TargetScene;
    }
}

namespace CityRoam.Platform.UI;

/// <summary>What a modal panel does when it is asked for while another one holds the screen.</summary>
public enum WhenBusy
{
    /// <summary>Stays hidden, with its state kept, until the panels above it close.</summary>
    Wait,

    /// <summary>Is closed again at once (its object deactivated) with a log line.</summary>
    Refuse,
}

/// <summary>
/// Marks a dialog: while one is up it alone takes clicks, keys and the gamepad, and it draws over every element of
/// its canvas that is not a panel. A panel made active while another is up waits its turn hidden, unless it has a
/// higher <see cref="Priority"/> (an ad over a menu dialog) or lies inside the panel on top (a result box of the
/// calendar), which put it on top at once.
/// </summary>
public sealed class ModalPanel : Component
{
    /// <summary>Game dialogs.</summary>
    public const int Dialog = 0;

    /// <summary>Loading and no-connection screens: they stand over any dialog.</summary>
    public const int Blocking = 10;

    /// <summary>What the platform's services show (consent, purchase sheet).</summary>
    public const int Service = 20;

    /// <summary>A full-screen ad, over everything.</summary>
    public const int FullScreenAd = 30;

    [field: SerializeField]
    public int Priority { get; set; } = Dialog;

    [field: SerializeField]
    public WhenBusy WhenBusy { get; set; } = WhenBusy.Wait;

    /// <summary>What Esc and the gamepad's B press when no button of the panel has Esc for its own key.</summary>
    [field: SerializeField]
    public Button? BackButton { get; set; }

    /// <summary>Panels this one is meant to open over (a claim's result over the calendar) instead of waiting.</summary>
    public List<GameObject> OpensOver { get; } = new();

    internal long AskedAt;

    /// <summary>On screen (perhaps under a higher one).</summary>
    public bool IsShown => GameObject is not null && !IsDestroyed && UISystem.Of(GameObject.Engine).Modals.IsShown(this);

    /// <summary>The panel that takes input now.</summary>
    public bool IsTop => GameObject is not null && !IsDestroyed && ReferenceEquals(UISystem.Of(GameObject.Engine).Modals.Top, this);

    public bool IsWaiting => GameObject is not null && !IsDestroyed && UISystem.Of(GameObject.Engine).Modals.IsWaiting(this);

    protected internal override void OnEnable() => UISystem.Of(GameObject.Engine).Modals.Ask(this);

    protected internal override void OnDisable() => UISystem.Of(GameObject.Engine).Modals.Drop(this);

    protected internal override void OnDestroy() => UISystem.Of(GameObject.Engine).Modals.Drop(this);
}

/// <summary>The panels that are up, bottom to top, and those waiting for their turn.</summary>
public sealed class ModalLayer
{
    private readonly List<ModalPanel> _asked = new();
    private readonly List<ModalPanel> _shown = new();
    private readonly List<ModalPanel> _waiting = new();
    private readonly List<ModalPanel> _refused = new();
    private long _seq;

    internal ModalLayer()
    {
    }

    /// <summary>The panel that takes input, or null when none is up.</summary>
    public ModalPanel? Top => _shown.Count == 0 ? null : _shown[^1];

    /// <summary>The panels on screen, bottom to top (the order they draw in).</summary>
    public IReadOnlyList<ModalPanel> Shown => _shown;

    public IReadOnlyList<ModalPanel> Waiting => _waiting;

    internal bool IsShown(ModalPanel p) => _shown.Contains(p);

    internal bool IsWaiting(ModalPanel p) => _waiting.Contains(p) || _asked.Contains(p);

    internal void Ask(ModalPanel p)
    {
        if (_asked.Contains(p) || _shown.Contains(p) || _waiting.Contains(p))
            return;
        p.AskedAt = ++_seq;
        _asked.Add(p);
    }

    internal void Drop(ModalPanel p)
    {
        _asked.Remove(p);
        _shown.Remove(p);
        _waiting.Remove(p);
    }

    /// <summary>Settles who is on top after the frame's openings and closings, in the order they were asked for.</summary>
    internal void Resolve()
    {
        _shown.RemoveAll(static p => !Alive(p));
        _waiting.RemoveAll(static p => !Alive(p));
        _asked.RemoveAll(static p => !Alive(p));
        if (_asked.Count > 0)
        {
            foreach (var p in _asked)
            {
                if (CanGoOnTop(p))
                    _shown.Add(p);
                else if (p.WhenBusy == WhenBusy.Refuse)
                    _refused.Add(p);
                else
                {
                    _waiting.Add(p);
                    Log.Info($"ui: {p.GameObject.Name} waits for {Top!.GameObject.Name} to close");
                }
            }
            _asked.Clear();
        }
        if (_refused.Count > 0)
        {
            foreach (var p in _refused)
            {
                Log.Info($"ui: {p.GameObject.Name} refused while {Top?.GameObject.Name} is open");
                p.GameObject.SetActive(false);
            }
            _refused.Clear();
        }
        // The highest waiting panel goes up as soon as what covers it has closed; panels of one priority keep their order.
        while (_waiting.Count > 0)
        {
            ModalPanel? next = null;
            foreach (var p in _waiting)
                if (CanGoOnTop(p) && (next is null || p.Priority > next.Priority || (p.Priority == next.Priority && p.AskedAt < next.AskedAt)))
                    next = p;
            if (next is null)
                break;
            _waiting.Remove(next);
            _shown.Add(next);
        }
    }

    private static bool Alive(ModalPanel p) => !p.IsDestroyed && p.Enabled && p.GameObject is not null && !p.GameObject.IsDestroyed && p.GameObject.ActiveInHierarchy;

    private bool CanGoOnTop(ModalPanel p)
    {
        var top = Top;
        if (top is null || p.Priority > top.Priority || p.OpensOver.Contains(top.GameObject))
            return true;
        for (var t = p.Transform.Parent; t is not null; t = t.Parent)
            if (ReferenceEquals(t.GameObject, top.GameObject))
                return true;
        return false;
    }

    /// <summary>The innermost panel that holds this object, or null.</summary>
    internal static ModalPanel? PanelOf(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var p = t.GameObject.GetComponent<ModalPanel>();
            if (p is not null && p.Enabled)
                return p;
        }
        return null;
    }
}

/// <summary>What the game's own key and gamepad handlers ask the UI before they act.</summary>
public static class UI
{
    private static UISystem Sys => UISystem.Of(Engine.Current);

    /// <summary>The dialog that takes input now, or null.</summary>
    public static ModalPanel? TopPanel => Sys.Modals.Top;

    /// <summary>The dialogs on screen, in the order they draw (the top one last).</summary>
    public static IReadOnlyList<ModalPanel> OpenPanels => Sys.Modals.Shown;

    /// <summary>A click could reach this button or slider now (see <see cref="UISystem.IsReachable"/>).</summary>
    public static bool IsReachable(Selectable s) => Sys.IsReachable(s);
}

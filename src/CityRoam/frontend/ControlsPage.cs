namespace CityRoam.frontend;

/// <summary>
/// The CONTROLS page of the settings: every action with its key and pad button. A click on either waits for the
/// next key or button; one that another action of the same screen uses asks first, then the two swap.
/// </summary>
public sealed class ControlsPage : Component
{
    public sealed class Row
    {
        public GameAction Action;
        public Text? Key;
        public Text? Pad;
    }

    public List<Row> rows = new();
    public Text? status;
    public GameObject? swapBox;
    public Text? swapText;
    public ModalPanel? panel;

    private GameAction? _waitKey;
    private GameAction? _waitPad;
    private int _armedFrame;
    private (GameAction Action, KeyCode? Key, GamepadButton? Pad)? _pending;
    private Button? _back;
    private Canvas? _navCanvas;

    protected override void OnEnable()
    {
        Refresh();
        Cancel();
    }

    // Closed in the middle of a wait (its CLOSE clicked): the menu's focus must not stay off.
    protected override void OnDisable() => Cancel();

    public void WaitForKey(GameAction action) => Arm(action, true);

    public void WaitForPad(GameAction action) => Arm(action, false);

    private void Arm(GameAction action, bool key)
    {
        _waitKey = key ? action : null;
        _waitPad = key ? null : action;
        _armedFrame = Time.FrameCount;
        // Esc is the dialog's own back key; while a key is awaited it cancels the wait instead.
        if (panel != null && panel.BackButton != null)
        {
            _back = panel.BackButton;
            panel.BackButton = null;
        }
        // The arrows, Enter and the pad's A would move or press the focus; while waiting they are what is bound.
        _navCanvas ??= GetComponentInParent<Canvas>();
        if (_navCanvas != null)
            _navCanvas.KeyboardNavigation = false;
        if (status != null)
            status.Content = $"Press the new {(key ? "key" : "gamepad button")} for {KeyMap.Get(action).Name}{(key && KeyMap.Get(action).Key == KeyCode.Escape ? "  ((B) cancels)" : key ? "  (Esc or (B) cancels)" : "  (Esc cancels)")}";
    }

    private void ResumeNavigation()
    {
        if (_navCanvas != null)
            _navCanvas.KeyboardNavigation = true;
    }

    protected override void Update()
    {
        if (_pending is not null || (_waitKey is null && _waitPad is null) || Time.FrameCount == _armedFrame)
            return;
        var key = Input.FirstRawKeyDown();
        // Esc cancels the wait, except for the actions Esc belongs to by default: pause can be given Esc back.
        var escBinds = _waitKey is { } wk && KeyMap.Get(wk).Key == KeyCode.Escape;
        if (key == KeyCode.Escape && !escBinds)
        {
            Cancel();
            return;
        }
        var pad = Input.FirstRawPadDown();
        // A pad in hand cannot give a key: its back button leaves the wait for one.
        if (_waitKey is not null && pad == GamepadButton.B)
        {
            Cancel();
            return;
        }
        if (_waitKey is { } ka && key != KeyCode.None)
            Offer(ka, key, null, ControlsFile.KeyClash(ka, key));
        else if (_waitPad is { } pa && pad is { } button)
            Offer(pa, null, button, ControlsFile.PadClash(pa, button));
    }

    private void Offer(GameAction action, KeyCode? key, GamepadButton? pad, GameAction? clash)
    {
        _waitKey = _waitPad = null;
        ResumeNavigation();
        _pending = (action, key, pad);
        if (clash is { } other && swapBox != null)
        {
            if (swapText != null)
                swapText.Content = $"{(key is { } k ? KeyMap.KeyName(k) : "(" + KeyMap.PadName(pad!.Value) + ")")} is the key of {KeyMap.Get(other).Name}.\nSwap the two?";
            swapBox.SetActive(true);
            return;
        }
        ConfirmSwap();
    }

    public void ConfirmSwap()
    {
        if (_pending is { } p)
        {
            if (p.Key is { } k)
                ControlsFile.RebindKey(p.Action, k);
            else if (p.Pad is { } b)
                ControlsFile.RebindPad(p.Action, b);
        }
        Cancel();
        Refresh();
    }

    public void Cancel()
    {
        _pending = null;
        _waitKey = _waitPad = null;
        ResumeNavigation();
        swapBox?.SetActive(false);
        if (panel != null && _back != null)
            panel.BackButton = _back;
        _back = null;
        if (status != null)
            status.Content = "Click a key or a button to change it.";
    }

    public void ResetDefaults()
    {
        ControlsFile.ResetToDefaults();
        Cancel();
        Refresh();
    }

    private void Refresh()
    {
        foreach (var r in rows)
        {
            if (r.Key != null)
                r.Key.Content = KeyMap.Label(r.Action);
            if (r.Pad != null)
                r.Pad.Content = KeyMap.PadLabel(r.Action) is { Length: > 0 } s ? s : "-";
        }
    }
}

namespace CityRoam.frontend;

/// <summary>
/// The city's part of the display and sound choices that change with the moment: the cursor is held for mouse look
/// only while nothing but the game takes input, the HUD canvases follow the HUD scale, the on-screen car controls
/// show only when the player turned them on, and the hide-HUD key takes the HUD out of sight and back.
/// </summary>
public sealed class PcPlayLayer : Component
{
    public List<Canvas> hud = new();

    /// <summary>
    /// What the hide-HUD key hides: every canvas on or under these objects (the minimap and the markers make theirs
    /// when they wake). Their dialogs and the panels marked to stay in sight still show.
    /// </summary>
    public List<GameObject> hideable = new();

    /// <summary>
    /// Over the steering scheme's on-screen controls; the scheme itself still picks which one is up. Hidden, they are
    /// see-through and let clicks pass but stay live: the pedals are also what reads the driving keys.
    /// </summary>
    public CanvasGroup? touchControls;

    /// <summary>The player hid the HUD with its key (for this visit of the city).</summary>
    public bool HudHidden { get; private set; }

    protected override void Update()
    {
        var s = PcSettings.Current;
        Cursor.Captured = s.MouseLook && UI.TopPanel is null && !GameObject.Engine.IsPaused;
        // Never past the full size, whatever was set in code: a larger HUD does not fit its canvas.
        var reference = new System.Numerics.Vector2(1280f, 720f) / Math.Min(s.HudScale, 1f);
        foreach (var c in hud)
            if (c)
                c.ReferenceResolution = reference;
        if (touchControls)
        {
            touchControls!.Alpha = s.TouchControls ? 1f : 0f;
            touchControls.BlocksRaycasts = s.TouchControls;
        }
        // A dialog up has the keys; the HUD's own key is no exception.
        var binding = KeyMap.Get(GameAction.HideHud);
        if (UI.TopPanel is null && (Input.GetKeyDown(binding.Key) || Input.GetGamepadButtonDown(binding.Pad)))
            SetHudHidden(!HudHidden);
    }

    /// <summary>Hides the HUD (all but its dialogs) or shows it again.</summary>
    public void SetHudHidden(bool hidden)
    {
        HudHidden = hidden;
        foreach (var root in hideable)
            if (root)
                foreach (var c in root.GetComponentsInChildren<Canvas>(true))
                    c.DialogsOnly = hidden;
        Log.Info(hidden ? "hud: hidden" : "hud: shown");
    }

    protected override void OnDisable() => Cursor.Captured = false;
}

namespace CityRoam.frontend;

/// <summary>
/// The city's part of the display and sound choices that change with the moment: the cursor is held for mouse look
/// only while nothing but the game takes input, the HUD canvases follow the HUD scale, and the on-screen car
/// controls show only when the player turned them on.
/// </summary>
public sealed class PcPlayLayer : Component
{
    public List<Canvas> hud = new();

    /// <summary>
    /// Over the steering scheme's on-screen controls; the scheme itself still picks which one is up. Hidden, they are
    /// see-through and let clicks pass but stay live: the pedals are also what reads the driving keys.
    /// </summary>
    public CanvasGroup? touchControls;

    protected override void Update()
    {
        var s = PcSettings.Current;
        Cursor.Captured = s.MouseLook && UI.TopPanel is null && !GameObject.Engine.IsPaused;
        var reference = new System.Numerics.Vector2(1280f, 720f) / s.HudScale;
        foreach (var c in hud)
            if (c)
                c.ReferenceResolution = reference;
        if (touchControls)
        {
            touchControls!.Alpha = s.TouchControls ? 1f : 0f;
            touchControls.BlocksRaycasts = s.TouchControls;
        }
    }

    protected override void OnDisable() => Cursor.Captured = false;
}

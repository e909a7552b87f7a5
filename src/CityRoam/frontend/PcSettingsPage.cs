/*
 * Turns button presses and slider moves into changes of the shared PcSettings set and mirrors that
 * set back into the labels. A step method writes its property and calls Changed, which saves (and
 * so applies) before Refresh rewrites the labels from the stored values. The quality preset takes
 * another way: it goes out through chooseQuality and is read back from GraphicsChoice, as
 * PcSettings does not hold it. References left unset are skipped.
 */
namespace CityRoam.frontend;

/// <summary>
/// The DISPLAY AND SOUND page: each button steps its choice on and shows the new one; the sliders set the three
/// volumes. Every change is applied and written at once.
/// </summary>
public sealed class PcSettingsPage : Component
{
    public Text? windowMode, resolution, vsync, frameCap, renderScale, shadows, quality, pauseUnfocused;
    public Text? mouseSensitivity, invertMouse, mouseLook, deadZone, invertPad, hudScale, touchControls;
    public Slider? music, effects, engine;

    /// <summary>Picks the quality preset 0–2 (the recorded choice and the applied preset).</summary>
    public Action<int>? chooseQuality;

    private static PcSettings S => PcSettings.Current;

    protected override void OnEnable()
    {
        Refresh();
        // Set without notifying, because a change event leading to VolumesChanged would copy all
        // three sliders back and overwrite the stored volumes of those not loaded yet.
        music?.SetValueWithoutNotify(S.MusicVolume);
        effects?.SetValueWithoutNotify(S.EffectsVolume);
        engine?.SetValueWithoutNotify(S.EngineVolume);
    }

    public void NextWindowMode()
    {
        // Cycles the values 0, 1, 2 and back to 0, so the 3 has to match the number of window
        // modes.
        S.WindowMode = (WindowMode)(((int)S.WindowMode + 1) % 3);
        Changed(window: true);
    }

    /// <summary>
    /// A stored size that is not on offer has index -1 in Next and so steps to the first entry:
    /// with 3840 x 2160 stored on a 1920 x 1080 monitor, the next is 1280 x 720.
    /// </summary>
    public void NextResolution()
    {
        (S.Width, S.Height) = PcSettings.Next(PcSettings.OfferedResolutions(), (S.Width, S.Height));
        Changed(window: true);
    }

    public void ToggleVSync()
    {
        S.VSync = !S.VSync;
        Changed();
    }

    public void NextFrameCap()
    {
        S.FrameCap = PcSettings.Next(PcSettings.FrameCaps, S.FrameCap);
        Changed();
    }

    public void NextRenderScale()
    {
        // The cycle includes null, which hands the scale back to the preset: null, 0.5, 0.75, 1,
        // then null again.
        S.RenderScale = PcSettings.Next(PcSettings.RenderScaleChoices, S.RenderScale);
        Changed();
    }

    public void NextShadows()
    {
        S.Shadows = PcSettings.Next(PcSettings.ShadowChoices, S.Shadows);
        Changed();
    }

    public void NextQuality()
    {
        chooseQuality?.Invoke((GraphicsChoice.Preset + 1) % 3);
        // The preset fills in render scale and shadows, so the player's own choices must be laid
        // over it again afterwards; choices that are null leave the preset's values standing.
        S.ApplyGraphics(GameObject.Engine.Graphics);
        Refresh();
    }

    public void TogglePauseUnfocused()
    {
        S.PauseWhenUnfocused = !S.PauseWhenUnfocused;
        Changed();
    }

    public void NextMouseSensitivity()
    {
        S.MouseSensitivity = PcSettings.Next(PcSettings.MouseSensitivities, S.MouseSensitivity);
        Changed();
    }

    public void ToggleInvertMouse()
    {
        S.InvertMouseY = !S.InvertMouseY;
        Changed();
    }

    public void ToggleMouseLook()
    {
        S.MouseLook = !S.MouseLook;
        Changed();
    }

    public void NextDeadZone()
    {
        S.PadDeadZone = PcSettings.Next(PcSettings.DeadZones, S.PadDeadZone);
        Changed();
    }

    public void ToggleInvertPad()
    {
        S.InvertPadY = !S.InvertPadY;
        Changed();
    }

    public void NextHudScale()
    {
        S.HudScale = PcSettings.Next(PcSettings.HudScales, S.HudScale);
        Changed();
    }

    public void ToggleTouchControls()
    {
        S.TouchControls = !S.TouchControls;
        Changed();
    }

    /// <summary>
    /// Reads all three sliders whichever one moved; a missing slider leaves its stored volume as it
    /// was.
    /// </summary>
    public void VolumesChanged()
    {
        if (music)
            S.MusicVolume = music!.Value;
        if (effects)
            S.EffectsVolume = effects!.Value;
        if (engine)
            S.EngineVolume = engine!.Value;
        Changed();
    }

    /// <summary>
    /// Pass window only when the mode or size changed; otherwise a mere toggle would request the
    /// window mode again.
    /// </summary>
    private void Changed(bool window = false)
    {
        S.Save(window);
        Refresh();
    }

    private void Refresh()
    {
        var s = S;
        Set(windowMode, s.WindowMode.ToString());
        Set(resolution, $"{s.Width} x {s.Height}");
        Set(vsync, s.VSync ? "On" : "Off");
        Set(frameCap, s.FrameCap == 0 ? "Unlimited" : s.FrameCap.ToString());
        Set(renderScale, s.RenderScale is { } r ? $"{r * 100f:0}%" : "Preset");
        Set(shadows, s.Shadows?.ToString() ?? "Preset");
        Set(quality, GraphicsChoice.Preset switch { 0 => "Low", 1 => "Medium", _ => "High" });
        Set(pauseUnfocused, s.PauseWhenUnfocused ? "On" : "Off");
        Set(mouseSensitivity, $"{s.MouseSensitivity:0.##}x");
        Set(invertMouse, s.InvertMouseY ? "On" : "Off");
        Set(mouseLook, s.MouseLook ? "On" : "Off");
        Set(deadZone, $"{s.PadDeadZone * 100f:0}%");
        Set(invertPad, s.InvertPadY ? "On" : "Off");
        Set(hudScale, $"{s.HudScale * 100f:0}%");
        Set(touchControls, s.TouchControls ? "On" : "Off");
    }

    private static void Set(Text? text, string value)
    {
        if (text)
            text!.Content = value;
    }
}

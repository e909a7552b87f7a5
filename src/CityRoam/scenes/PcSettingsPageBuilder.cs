using System.Numerics;
using static CityRoam.scenes.FrontendKit;
using static CityRoam.scenes.UiKit;

namespace CityRoam.scenes;

/// <summary>The settings' DISPLAY AND SOUND page: one row per choice, the three volumes, over the panel that opens it.</summary>
internal static class PcSettingsPageBuilder
{
    // Short enough to clear the top banner's strip, and the volume rows kept to the middle: the pause menu's two
    // medium rectangles stand in the bottom corners.
    private const float RowStep = 42f;

    /// <param name="chooseQuality">the quality preset chooser; null builds one on the page itself</param>
    public static GameObject Build(Transform parent, GameObject opensOver, Action<int>? chooseQuality)
    {
        var (dialog, box) = Dialog("PcSettingsDialogue", parent, new Vector2(1000, 620), "DISPLAY AND SOUND");
        var modal = dialog.GetComponent<ModalPanel>()!;
        modal.OpensOver.Add(opensOver);
        var page = dialog.AddComponent<PcSettingsPage>();
        if (chooseQuality is null)
        {
            // The pause menu has no quality buttons of its own: the page records the choice as the menu's do.
            var setting = dialog.AddComponent<GraphicSetting>();
            var choice = dialog.AddComponent<GraphicsChoice>();
            choice.setting = setting;
            chooseQuality = choice.Choose;
        }
        page.chooseQuality = chooseQuality;

        var y = -80f;
        Text Row(string name, string caption, Action onClick, float x)
        {
            Label(name + "Label", box, Top, new Vector2(x - 110, y), new Vector2(200, 40), caption, 22, TextAnchor.MiddleLeft);
            var b = Button(name + "Btn", box, Top, new Vector2(x + 100, y), new Vector2(180, 40), "", ButtonBlue, onClick, fontSize: 20);
            return b.GetComponentInChildren<Text>(true)!;
        }
        page.windowMode = Row("WindowMode", "Window", page.NextWindowMode, -220);
        page.resolution = Row("Resolution", "Resolution", page.NextResolution, 220);
        y -= RowStep;
        page.vsync = Row("VSync", "VSync", page.ToggleVSync, -220);
        page.frameCap = Row("FrameCap", "Frame cap", page.NextFrameCap, 220);
        y -= RowStep;
        page.quality = Row("Quality", "Graphics", page.NextQuality, -220);
        page.renderScale = Row("RenderScale", "Render scale", page.NextRenderScale, 220);
        y -= RowStep;
        page.shadows = Row("Shadows", "Shadows", page.NextShadows, -220);
        page.pauseUnfocused = Row("PauseUnfocused", "Pause in background", page.TogglePauseUnfocused, 220);
        y -= RowStep;
        page.mouseSensitivity = Row("MouseSensitivity", "Mouse speed", page.NextMouseSensitivity, -220);
        page.invertMouse = Row("InvertMouse", "Invert mouse Y", page.ToggleInvertMouse, 220);
        y -= RowStep;
        page.mouseLook = Row("MouseLook", "Mouse look", page.ToggleMouseLook, -220);
        page.hudScale = Row("HudScale", "HUD scale", page.NextHudScale, 220);
        y -= RowStep;
        page.deadZone = Row("DeadZone", "Pad dead zone", page.NextDeadZone, -220);
        page.invertPad = Row("InvertPad", "Invert pad Y", page.ToggleInvertPad, 220);
        y -= RowStep;
        page.touchControls = Row("TouchControls", "Touch controls", page.ToggleTouchControls, -220);

        y -= 52f;
        Slider Volume(string name, string caption)
        {
            Label(name + "Label", box, Top, new Vector2(-220, y), new Vector2(140, 36), caption, 22, TextAnchor.MiddleRight);
            var slider = GameplayHud.SliderBar(name + "Slider", box, new Vector2(70, y), new Vector2(400, 28));
            slider.OnValueChanged.AddListener(_ => page.VolumesChanged());
            y -= 40f;
            return slider;
        }
        page.music = Volume("MusicVolume", "Music");
        page.effects = Volume("EffectsVolume", "Effects");
        page.engine = Volume("EngineVolume", "Engines");

        modal.BackButton = Button("PcSettingsCloseBtn", box, Bottom, new Vector2(0, 20), new Vector2(240, 50), "CLOSE", ButtonGreen, () => dialog.SetActive(false), fontSize: 22);
        return dialog;
    }
}

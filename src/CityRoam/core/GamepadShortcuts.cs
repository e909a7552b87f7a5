namespace CityRoam.core;

/// <summary>
/// Gamepad equivalents of the HUD's key shortcuts: Y presses the first shown enter or exit button, Start pauses or
/// resumes. The keyboard keys are the buttons' own shortcuts.
/// </summary>
public sealed class GamepadShortcuts : Component
{
    public List<Button> EnterExitButtons = new();
    public Button? SwapButton;

    protected override void Update()
    {
        if (!Input.GamepadConnected)
            return;
        if (Input.GetGamepadButtonDown(GamepadButton.Y))
            PressFirstShown();
        if (Input.GetGamepadButtonDown(GamepadButton.B) && SwapButton != null && UI.IsReachable(SwapButton))
            SwapButton.Press();
        // Start pauses only when no dialog is up, or resumes from the pause menu on top.
        var top = UI.TopPanel;
        if (Input.GetGamepadButtonDown(GamepadButton.Start) && (top is null || top.GameObject == GameController.instance?.Game_Elements.PauseMenu))
            GameController.instance?.TogglePause();
    }

    private void PressFirstShown()
    {
        foreach (var b in EnterExitButtons)
        {
            if (UI.IsReachable(b))
            {
                b.Press();
                return;
            }
        }
    }
}

namespace CityRoam.core;

/// <summary>
/// Gamepad equivalents of the HUD's key shortcuts: Y presses the first shown enter or exit button, Start pauses or
/// resumes, the d-pad opens the phone, tasks, wheel and store, and in a car A jumps and L3 resets. The keyboard keys are the buttons' own shortcuts.
/// </summary>
public sealed class GamepadShortcuts : Component
{
    public List<Button> EnterExitButtons = new();
    public Button? SwapButton;

    protected override void Update()
    {
        // Not behind the connected check: a scripted pad press counts as a player's.
        foreach (var action in PanelActions)
            if (Input.GetGamepadButtonDown(KeyMap.Get(action).Pad))
                PressShortcutOf(action);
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

    // Actions whose HUD button has a key and, from the key map, a pad button too.
    private static readonly GameAction[] PanelActions = [GameAction.Phone, GameAction.Tasks, GameAction.Wheel, GameAction.Store, GameAction.CarJump, GameAction.ResetCar];

    // Only on a press: the button that answers the action's key, if a click could reach it now.
    private void PressShortcutOf(GameAction action)
    {
        var key = KeyMap.Key(action);
        foreach (var b in GameObject.Engine.FindObjectsOfType<Button>(false))
            if (b.Shortcut == key && UI.IsReachable(b))
            {
                b.Press();
                return;
            }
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

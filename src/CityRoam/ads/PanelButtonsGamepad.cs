namespace CityRoam.ads;

/// <summary>
/// Gamepad presses for a panel drawn beneath the ad networks' own overlay, whose banners would otherwise take the
/// gamepad focus: B presses the first button, X the second. Runs only while its panel is shown.
/// </summary>
public sealed class PanelButtonsGamepad : Component
{
    public Button? BButton;
    public Button? XButton;

    protected override void Update()
    {
        if (!Input.GamepadConnected)
            return;
        if (Input.GetGamepadButtonDown(GamepadButton.B) && BButton != null && UI.IsReachable(BButton))
            BButton.Press();
        else if (Input.GetGamepadButtonDown(GamepadButton.X) && XButton != null && UI.IsReachable(XButton))
            XButton.Press();
    }
}

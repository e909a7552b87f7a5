using CityRoam.Platform;

namespace CityRoam.frontend;

/// <summary>
/// A hint line that names keys: written again when a key is rebound or the mouse-look option changes (from the
/// pause menu, while the line is on screen), so it never names a key or a mouse button that no longer does it.
/// </summary>
public sealed class KeyHintText : Component
{
    public Text? label;
    public Func<string>? make;

    private int _version = -1;
    private bool _mouseLook;

    // A line on a hidden canvas (the car's while on foot) does not update; a key rebound meanwhile shows in the
    // version as it comes into sight, so a car entered with the keys as they were makes no new line.
    protected override void Update()
    {
        var look = PcSettings.Current.MouseLook;
        if (_version == Input.LayoutVersion && _mouseLook == look)
            return;
        _version = Input.LayoutVersion;
        _mouseLook = look;
        if (label && make is not null)
            label!.Content = make();
    }

    /// <summary>How the hints say the camera is turned with the mouse.</summary>
    public static string MouseLook => PcSettings.Current.MouseLook ? "mouse" : "right mouse";
}

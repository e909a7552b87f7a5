/*
 * Builds the touch controls as a tree of game objects and returns the panel that holds them. Build
 * makes a stretched root, then one group for the pedals and three for the ways of steering, and
 * stores each group on the panel. Pedal creates every button and ties it to a VehicleInput role.
 * All the steering groups are created and none is hidden here; showing the right one is left to
 * the panel.
 */
using System.Numerics;

namespace CityRoam.Packages.Vehicles;

/// <summary>
/// A ready-made layout of the on-screen car controls under a canvas: pedals and boost on the right, and on the left
/// either two steering buttons, a steering wheel or a tilt gauge, switched by <see cref="MobileControlsPanel"/>.
/// </summary>
public static class CarControlsUi
{
    /// <summary>
    /// Does not look for an existing layout, so each call adds another complete set under the
    /// canvas.
    /// </summary>
    public static MobileControlsPanel Build(Transform canvas)
    {
        var root = new GameObject("CarControls", canvas);
        root.AddComponent<UIRect>().Stretch();
        var panel = root.AddComponent<MobileControlsPanel>();

        panel.pedals = Group("Pedals", root.Transform);
        // Right-hand offsets have a negative x because they count from the right edge. Gas and
        // brake are 140 apart and 120 wide, which leaves a gap of 20.
        Pedal(panel.pedals.Transform, "GasButton", VehicleInput.Gas, new Vector2(-40, 40), new Vector2(120, 170), "GAS", new Color(0.15f, 0.6f, 0.25f, 0.75f));
        Pedal(panel.pedals.Transform, "BrakeButton", VehicleInput.Brake, new Vector2(-180, 40), new Vector2(120, 120), "BRAKE", new Color(0.7f, 0.2f, 0.15f, 0.75f));
        Pedal(panel.pedals.Transform, "HandbrakeButton", VehicleInput.Handbrake, new Vector2(-180, 180), new Vector2(120, 70), "HAND", new Color(0.3f, 0.3f, 0.35f, 0.75f));
        Pedal(panel.pedals.Transform, "NosButton", VehicleInput.Nos, new Vector2(-40, 230), new Vector2(120, 80), "NOS", new Color(0.15f, 0.4f, 0.85f, 0.75f));

        panel.touchButtons = Group("SteerButtons", root.Transform);
        Pedal(panel.touchButtons.Transform, "LeftButton", VehicleInput.Left, new Vector2(40, 40), new Vector2(120, 120), "<", new Color(0.2f, 0.2f, 0.25f, 0.7f), leftSide: true);
        Pedal(panel.touchButtons.Transform, "RightButton", VehicleInput.Right, new Vector2(180, 40), new Vector2(120, 120), ">", new Color(0.2f, 0.2f, 0.25f, 0.7f), leftSide: true);

        panel.steeringWheel = Group("SteeringWheel", root.Transform);
        var wheelRect = new GameObject("Wheel", panel.steeringWheel.Transform).AddComponent<UIRect>()
            .Place(new Vector2(0, 0), new Vector2(40, 40), new Vector2(220, 220));
        var wheelImage = wheelRect.GameObject.AddComponent<Image>();
        wheelImage.Sprite = WheelTexture();
        wheelImage.Color = new Color(1f, 1f, 1f, 0.85f);
        wheelRect.GameObject.AddComponent<SteeringWheelControl>().Rect = wheelRect;

        panel.tilt = Group("Tilt", root.Transform);
        var gauge = new GameObject("TiltGauge", panel.tilt.Transform).AddComponent<UIRect>()
            .Place(new Vector2(0, 0), new Vector2(40, 60), new Vector2(300, 24));
        gauge.GameObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.12f, 0.7f);
        var needle = new GameObject("Needle", gauge.Transform).AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 34));
        needle.GameObject.AddComponent<Image>().Color = new Color(1f, 0.8f, 0.2f);
        // The control sits on the group, while its needle is a child of the gauge and so is placed
        // from the gauge's middle.
        var tilt = panel.tilt.AddComponent<TiltControl>();
        tilt.needle = needle;
        var hint = new GameObject("Hint", panel.tilt.Transform).AddComponent<UIRect>().Place(new Vector2(0, 0), new Vector2(40, 90), new Vector2(300, 30));
        var text = hint.GameObject.AddComponent<Text>();
        text.Content = "tilt: stick or mouse";
        text.FontSize = 18;
        return panel;
    }

    /// <summary>
    /// Stretched, so that the corner anchors of its children refer to the whole parent area; one
    /// object per group lets it be switched as a unit.
    /// </summary>
    private static GameObject Group(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UIRect>().Stretch();
        return go;
    }

    private static void Pedal(Transform parent, string name, VehicleInput role, Vector2 offset, Vector2 size, string caption, Color color, bool leftSide = false)
    {
        // The anchor is a bottom corner, left or right, so buttons keep their distance to that
        // edge at any canvas width.
        var rect = new GameObject(name, parent).AddComponent<UIRect>().Place(new Vector2(leftSide ? 0 : 1, 0), offset, size);
        rect.GameObject.AddComponent<Image>().Color = color;
        var button = rect.GameObject.AddComponent<Button>();
        var c = rect.GameObject.AddComponent<UIButtonController>();
        c.Button = button;
        c.Role = role;
        var label = new GameObject("Label", rect.Transform).AddComponent<UIRect>().Stretch().GameObject.AddComponent<Text>();
        label.Content = caption;
        label.FontSize = 22;
    }

    private static Texture2D WheelTexture() => Texture2D.Generate(128, 128, static (x, y) =>
    {
        // 63.5 is the middle of pixels 0 to 127, which keeps the wheel symmetric.
        var dx = x - 63.5f;
        var dy = y - 63.5f;
        var r = MathF.Sqrt(dx * dx + dy * dy);
        var ring = r is > 48f and < 62f;
        // Spokes reach to 50, past the ring's inner edge at 48, so no gap shows. The dy test drops
        // one vertical half, leaving three spokes.
        var spoke = r < 50f && (MathF.Abs(dx) < 6f && dy > 0f || MathF.Abs(dy) < 6f);
        var hub = r < 14f;
        var top = r is > 48f and < 62f && MathF.Abs(dx) < 6f && dy < 0f;
        // Tested first because these pixels are also part of the ring: (64, 10) has dx 0.5, dy
        // -53.5 and r 53.5, and gets the marker colour.
        if (top)
            return new Color(0.95f, 0.3f, 0.2f);
        return ring || spoke || hub ? new Color(0.15f, 0.15f, 0.17f) : new Color(0f, 0f, 0f, 0f);
    }, "steering wheel");
}

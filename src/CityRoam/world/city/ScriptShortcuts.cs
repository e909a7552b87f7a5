using System.Globalization;
using System.Numerics;

namespace CityRoam.world.city;

/// <summary>
/// Named places a script or a tester can jump the player's car to, so a check need not drive across town, and what
/// a check reads back (the player, the dialogs on screen). One lives for the whole run.
/// </summary>
public sealed class ScriptShortcuts : Component
{
    public Transform? BeachEdge;

    /// <summary>The dialog that takes input, empty when none.</summary>
    public string topPanel => UI.TopPanel is { } p ? p.GameObject.Name : "";

    /// <summary>Every dialog on screen, comma-separated, in drawing order (the top one last).</summary>
    public string openPanels => string.Join(",", UI.OpenPanels.Select(static p => p.GameObject.Name));

    /// <summary>The yaw of the driven car, the bike or the character, in degrees 0–360; empty when there is none.</summary>
    public string playerHeading
    {
        get
        {
            var t = PlayerBody.Current();
            if (t is null)
                return "";
            var yaw = MathUtil.ToEuler(t.Rotation).Y % 360f;
            if (yaw < 0)
                yaw += 360f;
            return yaw.ToString("0.0", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The yaw of the camera the player sees through, in degrees 0–360; empty when none is on.</summary>
    public string cameraYaw
    {
        get
        {
            if (Camera.Main is not { } cam)
                return "";
            var yaw = MathUtil.ToEuler(cam.Transform.Rotation).Y % 360f;
            if (yaw < 0)
                yaw += 360f;
            return yaw.ToString("0.0", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The cursor is held for mouse look.</summary>
    public bool cursorCaptured => Cursor.Captured;

    /// <summary>Where the player is, as "x z"; empty when nowhere.</summary>
    public string playerPosition =>
        GameController.instance is { } gc && gc.TryGetPlayerPosition(out var p)
            ? string.Create(CultureInfo.InvariantCulture, $"{p.X:0.0} {p.Z:0.0}")
            : "";

    /// <summary>Puts the car the player drives at a point of the ground (x, z in metres), facing a heading (0 north, 90 east).</summary>
    public void MoveCarTo(float x, float z, float heading)
    {
        if (GameController.instance is not { inCar: true })
            return;
        if (VehicleRegistry.activePlayerVehicle is { } car && car)
            VehicleRegistry.Teleport(car, new Vector3(x, 0.8f, z), MathUtil.FromEuler(0f, heading, 0f));
    }

    /// <summary>Puts the car the player drives on the beach, facing the sea.</summary>
    public void MoveCarToBeach()
    {
        if (BeachEdge == null || GameController.instance is not { inCar: true })
            return;
        if (VehicleRegistry.activePlayerVehicle is { } car && car)
            VehicleRegistry.Teleport(car, BeachEdge.Position + new Vector3(0f, 0.6f, 0f), BeachEdge.Rotation);
    }
}

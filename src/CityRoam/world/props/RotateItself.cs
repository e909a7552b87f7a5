/*
 * Registers itself as the single shared instance and starts a repeating call that turns it toward
 * the player's viewpoint. The trigger zone sets a flag that suspends turning while a collider
 * tagged Player is inside; the repeating call keeps running and resumes its effect once the flag
 * clears.
 */
using System.Numerics;

namespace CityRoam.world.props;

/// <summary>A prop that turns to face the player every few seconds, and holds still while the player's car is at it.</summary>
public sealed class RotateItself : Component
{
    public static RotateItself? instance { get => Engine.Single<RotateItself>(); set => Engine.SetSingle(value); }

    public float updateInterval = 2f;
    public bool player_Triggered;

    protected override void Start()
    {
        instance = this;
        // The first turn comes without delay. The interval is read here, so changing
        // updateInterval later does not alter the running repeat.
        InvokeRepeating(nameof(UpdateRotation), 0f, updateInterval);
    }

    protected override void OnDestroy()
    {
        // Clears the shared reference only if it still points here, so a newer instance is kept.
        if (instance == this)
            instance = null;
    }

    public void UpdateRotation()
    {
        var target = PlayerBody.Viewpoint();
        if (target == null || player_Triggered)
            return;
        var p = target.Position;
        // Takes the prop's own height for the target, which keeps the turn purely about the
        // vertical axis.
        var look = new Vector3(p.X, Transform.Position.Y, p.Z) - Transform.Position;
        if (look.LengthSquared() < 1e-6f)
            return;
        Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player"))
            return;
        player_Triggered = true;
        GameController.instance?.Game_Elements.CameraAudio?.Play();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player"))
            player_Triggered = false;
    }
}

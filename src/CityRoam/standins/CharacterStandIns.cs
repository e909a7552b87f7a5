/*
 * Moves a walker by setting its rigid body's velocity from player input, and keeps a camera on an
 * orbit around a target. The walker steers relative to cameraTransform, so pointing that at the
 * orbiting camera makes "forward" mean away from the viewer.
 */
using System.Numerics;

namespace CityRoam.Platform.Packages;

// A plain walker and its follow camera, until the character package lands.

public sealed class ThirdPersonCharacter : Component
{
    public Rigidbody? Rigid;
    public Transform? cameraTransform;
    public float walkSpeed = 3.2f;
    public float runSpeed = 6.5f;
    public float turnRate = 10f;

    public event Action? SwimStarted;
    public event Action? UnderWater;
    public event Action? AboveWater;
    public event Action? GenericActionCheck;

    protected override void Awake() => Rigid ??= GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (Rigid == null)
            return;
        var move = Input.GetVector(InputAction.Move);
        var fwd = cameraTransform != null ? cameraTransform.Forward : Vector3.UnitZ;
        fwd.Y = 0f;
        // A camera looking straight up or down leaves almost nothing after flattening, and
        // normalising that would give an unusable direction, so world +Z is taken instead.
        fwd = fwd.LengthSquared() > 1e-4f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        // A quarter turn on the ground plane: forward (0, 0, 1) gives right (1, 0, 0).
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        var wish = fwd * move.Y + right * move.X;
        // Only shortens: a diagonal (1, 1) is cut to length 1, while a half-pushed stick keeps its
        // slower pace.
        if (wish.LengthSquared() > 1f)
            wish = Vector3.Normalize(wish);
        var speed = Input.GetKey(KeyCode.LeftShift) ? runSpeed : walkSpeed;
        var v = Rigid.Velocity;
        // The vertical speed is carried over so that walking does not cancel a fall or a jump.
        Rigid.Velocity = new Vector3(wish.X * speed, v.Y, wish.Z * speed);
        // Near-zero input keeps the last facing, as there is no direction to turn to.
        if (wish.LengthSquared() > 0.01f)
        {
            var target = MathUtil.LookRotation(wish, Vector3.UnitY);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target, Math.Clamp(turnRate * Time.DeltaTime, 0f, 1f));
        }
        // A vertical speed near zero serves as the test for standing on something.
        if (Input.GetButtonDown(InputAction.Jump) && MathF.Abs(v.Y) < 0.05f)
            Rigid.Velocity += new Vector3(0f, 4.5f, 0f);
        // Nothing raises these events; handlers can subscribe but are not called.
        _ = SwimStarted;
        _ = UnderWater;
        _ = AboveWater;
        _ = GenericActionCheck;
    }
}

public sealed class OrbitCamera : Component
{
    public Transform? target;
    public float distance = 4.5f;
    public float height = 1.6f;
    public float yaw;
    public float pitch = 12f;

    /// <summary>
    /// Runs after the frame's ordinary updates, so the camera follows where the target has ended
    /// up.
    /// </summary>
    protected override void LateUpdate()
    {
        if (target == null)
            return;
        var look = Input.GetVector(InputAction.Look);
        yaw += look.X * 2f;
        // The limits keep the camera from swinging over the top of the target; yaw is left to grow
        // freely.
        pitch = Math.Clamp(pitch - look.Y * 1.5f, -10f, 50f);
        var rot = MathUtil.FromEuler(pitch, yaw, 0f);
        var focus = target.Position + new Vector3(0f, height, 0f);
        // Steps back from the focus along the view direction, so the target stays centred at the
        // given distance.
        Transform.Position = focus - Vector3.Transform(Vector3.UnitZ, rot) * distance;
        Transform.Rotation = rot;
    }
}

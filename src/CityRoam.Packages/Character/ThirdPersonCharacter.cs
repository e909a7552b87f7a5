using System.Numerics;

namespace CityRoam.Packages.Character;

/// <summary>
/// The on-foot character: an upright capsule body that walks, runs (Shift, the left bumper or a pressed left stick), jumps (Space / A) and
/// turns toward where it moves, relative to its camera; contacts push it. In water deeper than its waist it swims
/// (C, Left Ctrl or the B button dives; letting go rises) and leaves the water by walking out or climbing a low edge.
/// <para>Hooks, in the order they come within one update: <see cref="SwimStarted"/> when swimming starts; then, while
/// swimming, <see cref="UnderWater"/> or <see cref="AboveWater"/> by where the head is (one last AboveWater on the
/// update swimming ends); then <see cref="GenericActionCheck"/> whenever an action animation (emotes, the throw,
/// leaving the water) is in progress.</para>
/// </summary>
public sealed class ThirdPersonCharacter : Component
{
    private readonly RaycastHit[] _hits = new RaycastHit[8];
    private Rigidbody? _rigid;
    private Animator? _anim;
    private bool _jumpRequested;
    private bool _wasGrounded = true;
    private float _groundY;
    private float _swimDepth;
    private bool _climbing;
    private float _climbTime;
    private Vector3 _climbFrom;
    private Vector3 _climbTo;
    private bool _leavingWater;

    public float walkSpeed = 2f;
    public float runSpeed = 5.5f;
    public float swimSpeed = 1.6f;
    public float fastSwimSpeed = 2.8f;
    public float jumpHeight = 1.1f;
    /// <summary>Degrees per second the body turns toward its heading.</summary>
    public float turnSpeed = 600f;
    /// <summary>m/s² the feet can change the speed by; less in the air and in water.</summary>
    public float acceleration = 25f;
    public float airControl = 0.25f;

    /// <summary>Height of the waist above the feet: water deeper than this makes the character swim.</summary>
    public float waistHeight = 1f;

    /// <summary>Height of the eyes above the feet: below the surface counts as under water.</summary>
    public float headHeight = HumanoidModel.EyeHeight;

    /// <summary>How far under the surface the feet hang while swimming at the top.</summary>
    public float floatDepth = 1.35f;

    public float maxDiveDepth = 3f;

    /// <summary>Read keyboard and gamepad; when clear, only <see cref="moveInput"/> and the methods drive it.</summary>
    public bool useInput = true;

    /// <summary>Movement wanted: x right, y forward, relative to the camera (or the body without one). Added to the player's input.</summary>
    public Vector2 moveInput;

    public bool runInput;

    /// <summary>Held to dive while swimming.</summary>
    public bool diveInput;

    /// <summary>Movement is relative to this (the camera); without it, to the world.</summary>
    public Transform? cameraTransform;

    public Rigidbody Rigid => _rigid ??= GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();

    public Animator Anim => _anim ??= GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();

    public CapsuleCollider? Capsule { get; private set; }

    public HumanoidModel? Model { get; private set; }

    public bool IsGrounded { get; private set; } = true;

    public bool IsSwimming { get; private set; }

    public bool IsUnderWater { get; private set; }

    /// <summary>An action animation (emote, throw, leaving the water) is playing.</summary>
    public bool IsInAction { get; private set; }

    public WaterVolume? CurrentWater { get; private set; }

    /// <summary>Horizontal speed of the body, m/s.</summary>
    public float Speed { get; private set; }

    public event Action? SwimStarted;

    /// <summary>Raised on the update swimming stops (after the last AboveWater).</summary>
    public event Action? SwimEnded;

    public event Action? UnderWater;

    public event Action? AboveWater;

    public event Action? GenericActionCheck;

    /// <summary>A character object with body, capsule, animator and a blocky model, feet at position.</summary>
    public static ThirdPersonCharacter Create(string name, Vector3 position, HumanoidLook? look = null)
    {
        var go = new GameObject(name) { Tag = "Character" };
        go.Transform.Position = position;
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = HumanoidController.Create();
        HumanoidModel.Build(go.Transform, look);
        return go.AddComponent<ThirdPersonCharacter>();
    }

    protected override void Awake()
    {
        var rb = Rigid;
        rb.Mass = 70f;
        rb.FreezeRotation = true;
        rb.AngularDrag = 0f;
        rb.SleepThreshold = 0f;
        Capsule = GetComponent<CapsuleCollider>();
        if (Capsule is null)
        {
            Capsule = GameObject.AddComponent<CapsuleCollider>();
            Capsule.Radius = 0.32f;
            Capsule.Height = 1.8f;
            Capsule.Center = new Vector3(0, 0.9f, 0);
        }
        Capsule.Friction = 0f;
        Model = GetComponentInChildren<HumanoidModel>(true);
        if (Anim.runtimeAnimatorController is null)
            Anim.runtimeAnimatorController = HumanoidController.Create();
        if (Model is not null && Anim.Rig is null)
            Anim.Rig = Model.Rig;
        WaterVolume.IgnoredBodies.Add(rb);
    }

    protected override void OnDestroy()
    {
        if (_rigid is not null)
            WaterVolume.IgnoredBodies.Remove(_rigid);
    }

    /// <summary>Asks for a jump at the next physics step (on the ground only).</summary>
    public void Jump() => _jumpRequested = true;

    /// <summary>Plays the emote state of that index ("EmoteAction_" + index), for buttons and scripts.</summary>
    public void PlayEmote(int index) => Anim.Play(HumanoidController.EmotePrefix + index);

    /// <summary>Stops all motion (getting into a vehicle, teleports).</summary>
    public void Halt()
    {
        Rigid.Velocity = Vector3.Zero;
        Rigid.AngularVelocity = Vector3.Zero;
        moveInput = Vector2.Zero;
        _jumpRequested = false;
    }

    private Vector2 WantedMove(out bool run, out bool dive)
    {
        var m = moveInput;
        run = runInput;
        dive = diveInput;
        if (useInput)
        {
            m += new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
            run |= Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) || Input.GetGamepadButton(GamepadButton.LeftStick);
            dive |= Input.GetKey(KeyCode.C) || Input.GetKey(KeyCode.LeftControl) || Input.GetGamepadButton(GamepadButton.B);
        }
        if (m.LengthSquared() > 1f)
            m = Vector2.Normalize(m);
        return m;
    }

    /// <summary>World direction (flat) for a camera-relative input.</summary>
    private Vector3 WorldDirection(Vector2 input)
    {
        var basis = cameraTransform;
        Vector3 fwd, right;
        if (basis == null)
        {
            fwd = Vector3.UnitZ;
            right = Vector3.UnitX;
        }
        else
        {
            fwd = basis.Forward;
            fwd.Y = 0f;
            fwd = fwd.LengthSquared() < 1e-6f ? Transform.Forward : Vector3.Normalize(fwd);
            right = new Vector3(fwd.Z, 0f, -fwd.X);
        }
        return fwd * input.Y + right * input.X;
    }

    protected override void Update()
    {
        if (useInput && Input.GetButtonDown(InputAction.Jump))
            _jumpRequested = true;
        var input = WantedMove(out var run, out var dive);
        UpdateSwimming(dive);
        UpdateAction();
        UpdateAnimator(input.Length(), run);
    }

    private void UpdateSwimming(bool dive)
    {
        var feet = Transform.Position;
        var water = WaterVolume.Find(feet);
        if (!IsSwimming)
        {
            if (water is not null && !_climbing && water.surfaceHeight - feet.Y > waistHeight)
            {
                IsSwimming = true;
                CurrentWater = water;
                _swimDepth = 0f;
                Rigid.UseGravity = false;
                Anim.SetBool("IsSwimming", true);
                SwimStarted?.Invoke();
            }
        }
        if (!IsSwimming)
            return;

        var w = CurrentWater;
        var stillInWater = w is not null && w.IsActiveAndEnabled && w.IsOver(feet) && feet.Y < w.surfaceHeight;
        var shallow = stillInWater && IsGrounded && w!.surfaceHeight - _groundY < waistHeight - 0.15f;
        if (!stillInWater || shallow || _climbing)
        {
            StopSwimming();
            return;
        }
        _swimDepth = dive
            ? MathF.Min(maxDiveDepth, _swimDepth + 1.2f * Time.DeltaTime)
            : MathF.Max(0f, _swimDepth - 1.5f * Time.DeltaTime);
        IsUnderWater = feet.Y + headHeight < w!.surfaceHeight;
        if (IsUnderWater)
            UnderWater?.Invoke();
        else
            AboveWater?.Invoke();
    }

    private void StopSwimming()
    {
        IsSwimming = false;
        IsUnderWater = false;
        Rigid.UseGravity = true;
        Anim.SetBool("IsSwimming", false);
        AboveWater?.Invoke();
        SwimEnded?.Invoke();
        CurrentWater = null;
        if (!_climbing)
        {
            // Leaving the water, however it happens (wading out, a teleport), is an action of its own, so the game
            // hears of it through the action check.
            _leavingWater = true;
            Anim.Play("ClimbOut", 0, 0.45f);
        }
    }

    private void UpdateAction()
    {
        // Swimming is not an action: an emote asked for in the water fades straight back to swimming and is not
        // reported, or the game would take the player for out of the water.
        if (IsSwimming)
        {
            IsInAction = false;
            return;
        }
        var info = Anim.GetCurrentAnimatorStateInfo(0);
        var next = Anim.GetNextAnimatorStateInfo(0);
        // While fading, the state being faded into is the one that counts: leaving an action ends it.
        IsInAction = Anim.IsInTransition(0) ? next.IsTag(HumanoidController.ActionTag) : info.IsTag(HumanoidController.ActionTag);
        if (!IsInAction)
        {
            _leavingWater = false;
            return;
        }
        GenericActionCheck?.Invoke();
    }

    private void UpdateAnimator(float inputMagnitude, bool run)
    {
        var anim = Anim;
        anim.SetFloat("Speed", Speed, 0.1f, Time.DeltaTime);
        anim.SetFloat("InputMagnitude", inputMagnitude);
        anim.SetFloat("VerticalVelocity", Rigid.Velocity.Y);
        anim.SetBool("IsGrounded", IsGrounded || IsSwimming);
        var moving = Speed >= 0.1f && !IsSwimming;
        var running = moving && (run || Speed > (walkSpeed + runSpeed) * 0.5f);
        anim.SetBool("IsRunning", running);
        anim.SetBool("IsWalking", moving && !running);
    }

    protected override void FixedUpdate()
    {
        var rb = Rigid;
        var dt = Time.FixedDeltaTime;
        if (_climbing)
        {
            Climb(dt);
            return;
        }
        CheckGround();
        var input = WantedMove(out var run, out _);
        var dir = WorldDirection(input);
        var magnitude = MathF.Min(1f, dir.Length());
        var heading = magnitude > 1e-3f ? dir / dir.Length() : Vector3.Zero;
        var locked = _leavingWater && IsInAction;

        var v = rb.Velocity;
        var flat = new Vector3(v.X, 0f, v.Z);
        float top, accel;
        if (IsSwimming)
        {
            top = run ? fastSwimSpeed : swimSpeed;
            accel = acceleration * 0.3f;
        }
        else
        {
            top = run ? runSpeed : walkSpeed;
            accel = IsGrounded ? acceleration : acceleration * airControl;
        }
        var want = locked ? Vector3.Zero : heading * (top * magnitude);
        var change = want - flat;
        var maxChange = accel * dt;
        if (change.LengthSquared() > maxChange * maxChange)
            change = Vector3.Normalize(change) * maxChange;
        if (IsGrounded || IsSwimming || magnitude > 0f)
            rb.AddForce(change, ForceMode.VelocityChange);

        if (IsSwimming && CurrentWater is { } w)
        {
            var targetY = w.surfaceHeight - floatDepth - _swimDepth;
            if (IsGrounded)
                targetY = MathF.Max(targetY, _groundY);
            // Water brakes a fall or a jump in over a few tenths of a second rather than at once.
            var vy = Math.Clamp((targetY - rb.Position.Y) * 3f, -2f, 2f);
            var brake = 25f * dt;
            rb.AddForce(new Vector3(0, Math.Clamp(vy - v.Y, -brake, brake), 0), ForceMode.VelocityChange);
            if (!locked && magnitude > 0.2f && _swimDepth <= 0.05f)
                TryClimbOut(w, heading);
        }
        else if (_jumpRequested && IsGrounded && !locked)
        {
            var up = MathF.Sqrt(2f * MathF.Abs(Physics.Gravity.Y) * jumpHeight);
            rb.AddForce(new Vector3(0, up - v.Y, 0), ForceMode.VelocityChange);
            IsGrounded = false;
        }
        _jumpRequested = false;

        if (!locked && magnitude > 0.1f)
        {
            var wantRot = MathUtil.LookRotation(heading, Vector3.UnitY);
            var angle = MathUtil.Angle(rb.Rotation, wantRot);
            var step = turnSpeed * dt;
            rb.MoveRotation(angle <= step ? wantRot : Quaternion.Slerp(rb.Rotation, wantRot, step / angle));
        }
        var after = rb.Velocity;
        Speed = new Vector2(after.X, after.Z).Length();
    }

    private void CheckGround()
    {
        var radius = Capsule?.Radius ?? 0.3f;
        var origin = Transform.Position + new Vector3(0, radius + 0.05f, 0);
        var reach = radius + 0.05f + (IsSwimming ? 0.6f : 0.2f);
        IsGrounded = false;
        var n = Physics.RaycastNonAlloc(origin, -Vector3.UnitY, _hits, reach, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        var best = float.MaxValue;
        for (var i = 0; i < n; i++)
        {
            var h = _hits[i];
            if (h.Collider.Transform.IsChildOf(Transform) || h.Distance >= best || h.Normal.Y < 0.6f)
                continue;
            best = h.Distance;
            _groundY = h.Point.Y;
            IsGrounded = true;
        }
        if (IsGrounded && !_wasGrounded && Rigid.Velocity.Y > 0.5f)
            IsGrounded = false;
        _wasGrounded = IsGrounded;
    }

    /// <summary>At a wall whose top is a little above the water, climbs onto it.</summary>
    private void TryClimbOut(WaterVolume water, Vector3 heading)
    {
        var pos = Rigid.Position;
        var radius = Capsule?.Radius ?? 0.3f;
        var chest = pos + new Vector3(0, floatDepth, 0);
        if (!Physics.Raycast(chest, heading, out var wall, radius + 0.35f, Physics.AllLayers, QueryTriggerInteraction.Ignore)
            || wall.Collider.Transform.IsChildOf(Transform))
            return;
        var above = new Vector3(0, water.surfaceHeight + 1.1f, 0);
        var probe = new Vector3(pos.X, 0, pos.Z) + heading * (radius + 0.6f) + above;
        if (!Physics.Raycast(probe, -Vector3.UnitY, out var ledge, 1.6f, Physics.AllLayers, QueryTriggerInteraction.Ignore)
            || ledge.Normal.Y < 0.7f || ledge.Point.Y < water.surfaceHeight - 0.1f || ledge.Point.Y > water.surfaceHeight + 1.05f)
            return;
        _climbing = true;
        _climbTime = 0f;
        _climbFrom = pos;
        _climbTo = new Vector3(probe.X, ledge.Point.Y + 0.02f, probe.Z);
        Rigid.IsKinematic = true;
        Anim.Play("ClimbOut");
    }

    private void Climb(float dt)
    {
        const float duration = 0.8f;
        _climbTime += dt;
        var t = Math.Clamp(_climbTime / duration, 0f, 1f);
        var up = MathF.Min(1f, t * 1.6f);
        var across = MathF.Max(0f, (t - 0.4f) / 0.6f);
        var p = new Vector3(
            _climbFrom.X + (_climbTo.X - _climbFrom.X) * across,
            _climbFrom.Y + (_climbTo.Y - _climbFrom.Y) * up,
            _climbFrom.Z + (_climbTo.Z - _climbFrom.Z) * across);
        Rigid.MovePosition(p);
        if (t >= 1f)
        {
            _climbing = false;
            Rigid.IsKinematic = false;
            Rigid.Velocity = Vector3.Zero;
            IsGrounded = true;
        }
    }
}

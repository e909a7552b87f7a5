/*
 * Runs a single-layer state machine and turns its result into bone poses. Evaluate, called from
 * LateUpdate, finishes a fade that has run its time, looks for a transition, advances the playing
 * states, then samples, blends and applies the pose before IK adjusts it. A non-null _next means a
 * fade is running from _current, and no transition is looked for until it ends. Parameters live
 * apart from the controller, so they can be set before one is assigned, and transitions read them
 * and use up triggers. State times are fractions of the motion's length, not seconds.
 */
using System.Numerics;

namespace CityRoam.Platform.Animation;

/// <summary>
/// Plays an animator controller: parameters, triggers, states and cross-fades. When a humanoid rig is bound it writes
/// the blended pose to the bones after Update, then runs the IK pass (<see cref="OnAnimatorIK"/> first, so a listener
/// can set goals for this very frame). Without a controller or rig it still keeps its parameters and states.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Numeric setters fill both F and I, so a value can be read as either kind. Bools and triggers
    /// share B, and Type is what tells them apart.
    /// </summary>
    private sealed class Param
    {
        public AnimatorControllerParameterType Type;
        public float F;
        public int I;
        public bool B;
    }

    private struct IkGoal
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
    }

    /// <summary>
    /// Ordinal comparison makes parameter names case-sensitive.
    /// </summary>
    private readonly Dictionary<string, Param> _params = new(StringComparer.Ordinal);
    /// <summary>
    /// Indexed by the AvatarIKGoal value, so those values must stay within 0 to 3. Weights start at
    /// zero, which leaves a goal off.
    /// </summary>
    private readonly IkGoal[] _goals = new IkGoal[4];
    private readonly HumanPose _pose = new();
    /// <summary>
    /// Scratch space for the fade's destination, reused so that blending allocates no new pose each
    /// frame.
    /// </summary>
    private readonly HumanPose _nextPose = new();
    private AnimatorController? _controller;
    private AnimatorState? _current;
    /// <summary>
    /// Counted in motion lengths and not wrapped: 2.25 is a quarter of the way through the third
    /// loop.
    /// </summary>
    private float _currentTime;
    private AnimatorState? _next;
    private float _nextTime;
    /// <summary>
    /// In seconds already multiplied by speed, as is the comparison with the duration: at speed 0.5
    /// a 0.2 s fade takes 0.4 s.
    /// </summary>
    private float _transitionElapsed;
    private float _transitionDuration;
    private Vector3 _lookAt;
    private float _lookWeight;
    private float _lookBodyWeight;
    private float _lookHeadWeight = 1f;
    private float _lookClamp = 0.5f;

    /// <summary>Multiplies the playback rate of every state.</summary>
    public float speed = 1f;

    /// <summary>Farther than this from the main camera the bones are left as they are (states still run); 0 always poses.</summary>
    public float cullDistance;

    /// <summary>
    /// While null, states, parameters and the IK event still run, but no bone is written.
    /// </summary>
    public HumanRig? Rig { get; set; }

    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            // States belong to the old controller, so both are dropped, which also ends a running
            // fade. Assigning null stops here and keeps the parameters.
            _current = null;
            _next = null;
            if (value is null)
                return;
            // An entry that exists already keeps its value and type, so values set before the
            // controller was assigned are not overwritten by its defaults.
            foreach (var p in value.Parameters)
                if (!_params.ContainsKey(p.name))
                    _params[p.name] = new Param { Type = p.type, F = p.defaultFloat, I = p.defaultInt, B = p.defaultBool };
            Enter(value.DefaultState, 0f);
        }
    }

    public AnimatorController? Controller { get => runtimeAnimatorController; set => runtimeAnimatorController = value; }

    public bool isActiveAndEnabled => IsActiveAndEnabled;

    /// <summary>The pose written last (before IK).</summary>
    public HumanPose Pose => _pose;

    /// <summary>Raised during the IK pass of every evaluation.</summary>
    public event Action<Animator>? OnAnimatorIK;

    /// <summary>Raised when a state starts playing (by a transition, Play or CrossFade), with its name.</summary>
    public event Action<Animator, string>? StateEntered;

    /// <summary>
    /// During a fade this is still the state being left, although StateEntered has already named
    /// the new one. Empty when nothing plays.
    /// </summary>
    public string CurrentStateName => _current?.Name ?? "";

    public Transform? GetBoneTransform(HumanBodyBones bone) => Rig?[bone];

    // ------------------------------------------------------------------ parameters

    public bool HasParameter(string name) => _params.ContainsKey(name);

    /// <summary>
    /// The first call for a name fixes its type; later calls with another type get the same entry
    /// unchanged.
    /// </summary>
    private Param Declare(string name, AnimatorControllerParameterType type)
    {
        if (!_params.TryGetValue(name, out var p))
        {
            p = new Param { Type = type };
            _params[name] = p;
        }
        return p;
    }

    public void SetFloat(string name, float value)
    {
        var p = Declare(name, AnimatorControllerParameterType.Float);
        p.F = value;
        // The cast drops the fraction: 2.9 is stored as 2.
        p.I = (int)value;
    }

    /// <summary>Moves the value toward the target, reaching about two thirds of the way in dampTime seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        // Without damping the value is set at once, which also keeps zero out of the division
        // below.
        if (dampTime <= 0f)
        {
            SetFloat(name, value);
            return;
        }
        var current = GetFloat(name);
        // The exponential makes the result independent of frame length. From 0 to 10 with dampTime
        // 0.1, two steps of 0.05 give 3.93 and then 6.32, the same as one step of 0.1.
        SetFloat(name, current + (value - current) * (1f - MathF.Exp(-deltaTime / dampTime)));
    }

    /// <summary>
    /// An Int parameter reads back whole even after SetFloat: 2.7 returns 2. An unknown name gives
    /// 0 and is not declared.
    /// </summary>
    public float GetFloat(string name) => _params.TryGetValue(name, out var p) ? (p.Type == AnimatorControllerParameterType.Int ? p.I : p.F) : 0f;

    public void SetBool(string name, bool value) => Declare(name, AnimatorControllerParameterType.Bool).B = value;

    /// <summary>For a trigger, whether it is set and not yet used.</summary>
    public bool GetBool(string name) => _params.TryGetValue(name, out var p) && p.B;

    public void SetInteger(string name, int value)
    {
        var p = Declare(name, AnimatorControllerParameterType.Int);
        p.I = value;
        p.F = value;
    }

    public int GetInteger(string name) => _params.TryGetValue(name, out var p) ? (p.Type == AnimatorControllerParameterType.Float ? (int)p.F : p.I) : 0;

    /// <summary>Stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) => Declare(name, AnimatorControllerParameterType.Trigger).B = true;

    public void ResetTrigger(string name)
    {
        // Only triggers are cleared: a bool of that name keeps its value, and an unknown name is
        // not declared.
        if (_params.TryGetValue(name, out var p) && p.Type == AnimatorControllerParameterType.Trigger)
            p.B = false;
    }

    // ------------------------------------------------------------------ states

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0) => new(_current, _currentTime, LengthOf(_current));

    /// <summary>
    /// Outside a fade this is built from a null state with a length of 1. Any layer index gives the
    /// same answer.
    /// </summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex = 0) => new(_next, _nextTime, LengthOf(_next));

    public bool IsInTransition(int layerIndex = 0) => _next is not null;

    public bool HasState(string stateName) => _controller?.FindState(stateName) is not null;

    /// <summary>Jumps straight into a state. An unknown name logs a warning and changes nothing.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var s = _controller?.FindState(stateName);
        if (s is null)
        {
            Log.Warning($"Animator on {GameObject.Name}: no state named {stateName}");
            return;
        }
        // Cancels a running fade first; otherwise Evaluate would later replace the state entered
        // here with the fade's destination.
        _next = null;
        // Negative, infinite and NaN start times become 0. Naming the state already playing
        // restarts it.
        Enter(s, float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : 0f);
    }

    /// <summary>Fades into a state over this many seconds.</summary>
    public void CrossFade(string stateName, float seconds, int layer = -1, float normalizedTime = 0f)
    {
        var s = _controller?.FindState(stateName);
        if (s is null)
        {
            Log.Warning($"Animator on {GameObject.Name}: no state named {stateName}");
            return;
        }
        // With no time to fade, or nothing to fade from, this is a plain jump.
        if (seconds <= 0f || _current is null)
        {
            Play(stateName, layer, normalizedTime);
            return;
        }
        BeginTransition(s, seconds, Math.Max(0f, normalizedTime));
    }

    /// <summary>
    /// The fields are set before the event is raised, so a listener sees the new state and may
    /// itself call Play. A null state raises nothing.
    /// </summary>
    private void Enter(AnimatorState? state, float time)
    {
        _current = state;
        _currentTime = time;
        if (state is not null)
            StateEntered?.Invoke(this, state.Name);
    }

    /// <summary>
    /// StateEntered is raised as the fade begins, not when it ends. If a fade is already running,
    /// its destination is replaced while _current stays the source.
    /// </summary>
    private void BeginTransition(AnimatorState destination, float seconds, float time)
    {
        if (seconds <= 0f)
        {
            _next = null;
            Enter(destination, time);
            return;
        }
        _next = destination;
        _nextTime = time;
        _transitionElapsed = 0f;
        _transitionDuration = seconds;
        StateEntered?.Invoke(this, destination.Name);
    }

    /// <summary>
    /// Seconds, asked of the motion afresh on each call. A missing state or motion counts as 1, so
    /// the time steps in Evaluate still have a divisor.
    /// </summary>
    private float LengthOf(AnimatorState? s) => s?.Motion?.LengthFor(this) ?? 1f;

    private bool Holds(AnimatorStateTransition t, float normalizedTime)
    {
        // The time is not wrapped, so on a looping state an exit time of 0.75 is met at 0.75 and
        // stays met in later loops.
        if (t.HasExitTime && normalizedTime < t.ExitTime)
            return false;
        // With neither an exit time nor a condition there is nothing to wait for, and the
        // transition would fire at the first check; it never fires instead.
        if (!t.HasExitTime && t.Conditions.Count == 0)
            return false;
        foreach (var c in t.Conditions)
        {
            // All conditions must hold, and one on an undeclared parameter fails, even IfNot.
            if (!_params.TryGetValue(c.Parameter, out var p))
                return false;
            var v = p.Type == AnimatorControllerParameterType.Int ? p.I : p.F;
            // Int parameters are compared as whole numbers, with the threshold's fraction dropped;
            // others are compared as exact floats. Any mode not listed is treated as "not equal".
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => p.B,
                AnimatorConditionMode.IfNot => !p.B,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => p.Type == AnimatorControllerParameterType.Int ? p.I == (int)c.Threshold : v == c.Threshold,
                _ => p.Type == AnimatorControllerParameterType.Int ? p.I != (int)c.Threshold : v != c.Threshold,
            };
            if (!ok)
                return false;
        }
        return true;
    }

    private void Fire(AnimatorStateTransition t)
    {
        // Uses up only the triggers this transition names; others stay set for later. They are
        // cleared before StateEntered is raised, so a trigger that a listener sets again survives.
        foreach (var c in t.Conditions)
            if (_params.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorControllerParameterType.Trigger)
                p.B = false;
        BeginTransition(t.Destination, t.Duration, 0f);
    }

    private void CheckTransitions()
    {
        // A trigger set during a fade is not lost: it waits here until the fade is over.
        if (_controller is null || _current is null || _next is not null)
            return;
        // Any-state transitions come before the state's own, and within each list the first that
        // holds wins, so order is priority. Without the self check, a bool that stays true would
        // keep restarting the state it led to.
        foreach (var t in _controller.AnyStateTransitions)
            if ((t.Destination != _current || t.CanTransitionToSelf) && Holds(t, _currentTime))
            {
                Fire(t);
                return;
            }
        foreach (var t in _current.Transitions)
            if (Holds(t, _currentTime))
            {
                Fire(t);
                return;
            }
    }

    // ------------------------------------------------------------------ IK

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => _goals[(int)goal].Position = position;

    /// <summary>
    /// Goals are in world space, like the bone positions and rotations they are blended with in
    /// Limb.
    /// </summary>
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => _goals[(int)goal].Rotation = rotation;

    /// <summary>
    /// Weights last from frame to frame, since Evaluate does not reset them. To let go of a goal,
    /// set its weight back to 0.
    /// </summary>
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => _goals[(int)goal].PositionWeight = Math.Clamp(weight, 0f, 1f);

    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => _goals[(int)goal].RotationWeight = Math.Clamp(weight, 0f, 1f);

    public Vector3 GetIKPosition(AvatarIKGoal goal) => _goals[(int)goal].Position;

    public Quaternion GetIKRotation(AvatarIKGoal goal) => _goals[(int)goal].Rotation;

    public float GetIKPositionWeight(AvatarIKGoal goal) => _goals[(int)goal].PositionWeight;

    public float GetIKRotationWeight(AvatarIKGoal goal) => _goals[(int)goal].RotationWeight;

    public void SetLookAtPosition(Vector3 position) => _lookAt = position;

    /// <summary>Weight of the look-at; bodyWeight turns the spine a share of the way, clampWeight 1 allows no turn, 0 up to 180°.</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        _lookWeight = Math.Clamp(weight, 0f, 1f);
        _lookBodyWeight = Math.Clamp(bodyWeight, 0f, 1f);
        _lookHeadWeight = Math.Clamp(headWeight, 0f, 1f);
        _lookClamp = Math.Clamp(clampWeight, 0f, 1f);
    }

    public Vector3 LookAtPosition => _lookAt;

    public float LookAtWeight => _lookWeight;

    // ------------------------------------------------------------------ evaluation

    protected internal override void LateUpdate() => Evaluate(GameObject.Engine.Time.DeltaTime);

    /// <summary>Advances the state machine by deltaTime game seconds and writes the pose; LateUpdate calls it every frame.</summary>
    public void Evaluate(float deltaTime)
    {
        // Covers a controller that had no default state when it was assigned but has one now.
        if (_controller is not null && _current is null)
            Enter(_controller.DefaultState, 0f);
        // A negative deltaTime counts as zero. Speed scales the fades as well as the states.
        var dt = Math.Max(0f, deltaTime) * speed;
        if (_next is not null)
        {
            _transitionElapsed += dt;
            if (_transitionElapsed >= _transitionDuration)
            {
                // Promotion comes before the transition check, so the new state can be left again
                // in this same call. It carries on from the time reached during the fade, and
                // StateEntered is not raised a second time.
                _current = _next;
                _currentTime = _nextTime;
                _next = null;
            }
        }
        // Tested with the time reached in the previous call. A fade started here shows no blend
        // yet, because its elapsed time is still 0.
        CheckTransitions();

        // Turns seconds into motion lengths: 0.5 s of a 2 s motion at state speed 1 adds 0.25.
        if (_current is not null)
            _currentTime += dt * _current.Speed / LengthOf(_current);
        if (_next is not null)
            _nextTime += dt * _next.Speed / LengthOf(_next);

        if (Rig is null || Culled())
        {
            // Listeners are still called when no bones are posed, so their logic does not stop
            // with distance; the goals they set are not solved in this call.
            OnAnimatorIK?.Invoke(this);
            return;
        }
        Sample(_current, _currentTime, _pose);
        if (_next is not null)
        {
            Sample(_next, _nextTime, _nextPose);
            // The weight is the share of the fade that has passed: 0.05 s of 0.2 s gives 0.25 of
            // the new pose.
            _pose.BlendToward(_nextPose, _transitionDuration <= 0f ? 1f : Math.Clamp(_transitionElapsed / _transitionDuration, 0f, 1f));
        }
        // The order matters: the pose is applied first, so listeners read animated bones, and IK
        // is solved last, so the pose does not overwrite it.
        Rig.Apply(_pose);
        OnAnimatorIK?.Invoke(this);
        SolveIk(Rig);
    }

    private bool Culled()
    {
        // Without a main camera there is nothing to measure from, so the rig is posed.
        if (cullDistance <= 0f || Camera.Main is not { } cam)
            return false;
        return Vector3.DistanceSquared(cam.Transform.Position, Transform.Position) > cullDistance * cullDistance;
    }

    private void Sample(AnimatorState? state, float time, HumanPose pose)
    {
        var motion = state?.Motion;
        if (motion is null)
        {
            // A state without a motion gives the reset pose, not whatever the buffer held from the
            // last frame.
            pose.Reset();
            return;
        }
        // A looping motion keeps the fraction, so 2.3 samples at 0.3; any other stops at 1 and
        // holds its end.
        var phase = motion.Loop ? time - MathF.Floor(time) : Math.Clamp(time, 0f, 1f);
        motion.Sample(phase, pose, this);
    }

    private void SolveIk(HumanRig rig)
    {
        Limb(rig, AvatarIKGoal.LeftHand, HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand, false);
        Limb(rig, AvatarIKGoal.RightHand, HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand, false);
        Limb(rig, AvatarIKGoal.LeftFoot, HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot, true);
        Limb(rig, AvatarIKGoal.RightFoot, HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot, true);
        // The spine turns before the head because it carries the head along; the head then aims
        // from where it ended up. Weights multiply: 0.8 overall with 0.5 for the body turns the
        // spine by 0.4.
        if (_lookWeight > 0f && rig[HumanBodyBones.Head] is { } head)
        {
            var forward = Transform.Forward;
            if (_lookBodyWeight > 0f && rig[HumanBodyBones.Spine] is { } spine)
                HumanIk.LookAt(spine, _lookAt, forward, _lookWeight * _lookBodyWeight, _lookClamp);
            HumanIk.LookAt(head, _lookAt, forward, _lookWeight * _lookHeadWeight, _lookClamp);
        }
    }

    private void Limb(HumanRig rig, AvatarIKGoal goal, HumanBodyBones upper, HumanBodyBones lower, HumanBodyBones end, bool knee)
    {
        ref var g = ref _goals[(int)goal];
        // A limb needs all three bones and at least one weight above zero; otherwise it stays as
        // animated.
        if ((g.PositionWeight <= 0f && g.RotationWeight <= 0f) || rig[upper] is not { } u || rig[lower] is not { } l || rig[end] is not { } e)
            return;
        if (g.PositionWeight > 0f)
        {
            // Knees bend forward, elbows backward and a little out: the hint used when the limb is straight.
            var hint = knee ? Transform.Forward : -Transform.Forward;
            // The weight moves the target, not the result: at 0.5 the limb reaches for the point
            // halfway between its animated position and the goal.
            HumanIk.TwoBone(u, l, e, Vector3.Lerp(e.Position, g.Position, g.PositionWeight), hint);
        }
        // Done after the limb is bent, since turning the upper bones also turns the hand or foot.
        if (g.RotationWeight > 0f)
            e.Rotation = Quaternion.Slerp(e.Rotation, g.Rotation, g.RotationWeight);
    }
}

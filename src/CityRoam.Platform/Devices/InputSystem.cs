using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace CityRoam.Platform.Devices;

/// <summary>Samples devices once per frame and merges the scripted input into the same state.</summary>
internal sealed class InputSystem : EngineSystem
{
    private const int KeySlots = 512;
    private readonly bool[] _keys = new bool[KeySlots];
    private readonly bool[] _prevKeys = new bool[KeySlots];
    private readonly bool[] _scriptKeys = new bool[KeySlots];
    private readonly bool[] _takenKeys = new bool[KeySlots];
    // Which key each physical key stands for (the player's rebinding); identity unless changed.
    private readonly int[] _keyOf = Enumerable.Range(0, KeySlots).ToArray();
    private readonly int[] _padOf = Enumerable.Range(0, 18).ToArray();
    private readonly bool[] _raw = new bool[KeySlots];
    private readonly bool[] _prevRaw = new bool[KeySlots];
    private readonly bool[] _rawPad = new bool[18];
    private readonly bool[] _prevRawPad = new bool[18];

    /// <summary>Counts changes of the layout, so cached key labels know to refresh.</summary>
    public int LayoutVersion { get; private set; }
    private readonly bool[] _takenPad = new bool[18];
    private readonly List<(KeyCode Key, bool Down)> _pending = new();
    private readonly List<KeyCode> _releaseNext = new();
    private readonly List<KeyCode> _releaseNow = new();
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _prevMouse = new bool[3];
    private readonly bool[] _pad = new bool[18];
    private readonly bool[] _prevPad = new bool[18];
    private readonly bool[] _actions = new bool[12];
    private readonly bool[] _prevActions = new bool[12];
    private readonly float[] _padAxes = new float[6];
    private readonly bool[] _scriptPad = new bool[18];
    private readonly List<(GamepadButton Button, bool Down)> _pendingPad = new();
    private readonly List<GamepadButton> _releasePadNext = new();
    private readonly List<GamepadButton> _releasePadNow = new();
    private Vector2 _pendingMove;
    private bool _resyncPointer;
    private Vector2? _scriptPointer;
    private Vector2 _lastRealPointer;
    private int _scriptClickPhase;
    private Vector2 _pointer;
    private Vector2 _prevPointer;

    public override int Order => -1000;

    public static InputSystem Of(Engine engine) => PlatformSystems.Ensure(engine).Input;

    public Vector2 MousePosition => _pointer;

    public Vector2 MouseDelta => _pointer - _prevPointer;

    public float Wheel { get; private set; }

    public bool AnyKeyDown { get; private set; }

    public bool GamepadConnected { get; private set; }

    public void QueueKey(KeyCode key, KeyEvent what)
    {
        switch (what)
        {
            case KeyEvent.Down: _pending.Add((key, true)); break;
            case KeyEvent.Up: _pending.Add((key, false)); break;
            default:
                _pending.Add((key, true));
                _releaseNext.Add(key);
                break;
        }
    }

    public void QueuePad(GamepadButton button, KeyEvent what)
    {
        _pendingPad.Add((button, what != KeyEvent.Up));
        if (what == KeyEvent.Tap)
            _releasePadNext.Add(button);
    }

    /// <summary>Moves the pointer by this many pixels (bottom-left origin) at the start of the next frame.</summary>
    public void QueueMouseMove(Vector2 delta) => _pendingMove += delta;

    /// <summary>
    /// The pointer was put somewhere by the system (captured and centred, or let go): the next frame reads no
    /// movement from the jump, so the camera does not swing when a panel opens or closes.
    /// </summary>
    public void ResyncPointer() => _resyncPointer = true;

    public void QueueClick(Vector2 position)
    {
        _scriptPointer = position;
        _scriptClickPhase = 1;
    }

    // Its loop over every key runs each frame: compiled optimised at once (by the code warm-up) rather than again
    // in the middle of a frame once the loop has run enough.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    protected internal override void BeginFrame()
    {
        Array.Copy(_keys, _prevKeys, KeySlots);
        Array.Copy(_mouse, _prevMouse, 3);
        Array.Copy(_pad, _prevPad, _pad.Length);
        Array.Copy(_actions, _prevActions, _actions.Length);
        _prevPointer = _pointer;

        // A tap is down for exactly one frame: keys tapped last frame go up now, unless pressed again.
        foreach (var key in _releaseNow)
            _scriptKeys[(int)key] = false;
        _releaseNow.Clear();
        foreach (var (key, down) in _pending)
            _scriptKeys[(int)key] = down;
        _pending.Clear();
        _releaseNow.AddRange(_releaseNext);
        _releaseNext.Clear();
        foreach (var b in _releasePadNow)
            _scriptPad[(int)b] = false;
        _releasePadNow.Clear();
        foreach (var (b, down) in _pendingPad)
            _scriptPad[(int)b] = down;
        _pendingPad.Clear();
        _releasePadNow.AddRange(_releasePadNext);
        _releasePadNext.Clear();

        var window = Window.IsOpen;
        AnyKeyDown = false;
        Array.Copy(_raw, _prevRaw, KeySlots);
        Array.Clear(_keys);
        for (var k = 1; k < KeySlots; k++)
        {
            var down = _scriptKeys[k] || (window && IsRealKey(k) && RL.IsKeyDown((Raylib_cs.KeyboardKey)k));
            _raw[k] = down;
            if (down)
                _keys[_keyOf[k]] = true;
        }
        for (var k = 1; k < KeySlots; k++)
            if (_keys[k] && !_prevKeys[k])
                AnyKeyDown = true;

        var scriptDown = false;
        if (_scriptClickPhase == 1)
        {
            scriptDown = true;
            _scriptClickPhase = 2;
        }
        else if (_scriptClickPhase == 2)
            _scriptClickPhase = 0;

        if (window)
        {
            var raw = RL.GetMousePosition();
            // Mouse and screen sizes are both in window units, so high-DPI scaling cancels out.
            var real = new Vector2(raw.X, Screen.Height - raw.Y);
            if (real != _lastRealPointer)
            {
                _lastRealPointer = real;
                if (_scriptClickPhase == 0)
                    _scriptPointer = null;
            }
            if (_pendingMove != Vector2.Zero)
                _scriptPointer = (_scriptPointer ?? real) + _pendingMove;
            _pointer = _scriptPointer ?? real;
            _mouse[0] = scriptDown || RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
            _mouse[1] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
            _mouse[2] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
            Wheel = RL.GetMouseWheelMove();
            GamepadConnected = RL.IsGamepadAvailable(0);
            if (GamepadConnected)
                for (var a = 0; a < 6; a++)
                    _padAxes[a] = RL.GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a);
        }
        else
        {
            if (_pendingMove != Vector2.Zero)
                _scriptPointer = (_scriptPointer ?? _pointer) + _pendingMove;
            _pointer = _scriptPointer ?? _pointer;
            _mouse[0] = scriptDown;
        }
        _pendingMove = Vector2.Zero;
        if (_resyncPointer)
        {
            _resyncPointer = false;
            _prevPointer = _pointer;
        }
        // The pad's buttons, the script's among them, read through the player's rebinding like the keys.
        Array.Copy(_rawPad, _prevRawPad, _rawPad.Length);
        Array.Clear(_pad);
        for (var b = 1; b < _pad.Length; b++)
        {
            _rawPad[b] = _scriptPad[b] || (window && GamepadConnected && RL.IsGamepadButtonDown(0, (Raylib_cs.GamepadButton)b));
            if (_rawPad[b])
                _pad[_padOf[b]] = true;
        }

        // A key a panel took stays taken until it has been released, so holding it on does not reach the screen below.
        for (var k = 1; k < KeySlots; k++)
            if (_takenKeys[k] && !_keys[k] && !_prevKeys[k])
                _takenKeys[k] = false;
        for (var b = 1; b < _pad.Length; b++)
            if (_takenPad[b] && !_pad[b] && !_prevPad[b])
                _takenPad[b] = false;
        UpdateActions();
    }

    /// <summary>
    /// Sets which physical key stands for which key the game reads (the player's rebinding): each entry maps a key
    /// the player presses to the key it acts as. The entries must swap keys among themselves (the keys pressed and
    /// the keys acted as are the same set), so no key is lost and none means two things; anything else is refused
    /// (false) and the layout stays as it was. Keys left out are themselves.
    /// </summary>
    public bool SetLayout(IReadOnlyDictionary<KeyCode, KeyCode> keys, IReadOnlyDictionary<GamepadButton, GamepadButton> pad)
    {
        static bool Permutes<T>(IReadOnlyDictionary<T, T> map, int slots) where T : struct, Enum =>
            map.Keys.All(k => (uint)Convert.ToInt32(k) < slots) && map.Values.Distinct().Count() == map.Count && map.Values.All(map.ContainsKey);
        if (!Permutes(keys, KeySlots) || !Permutes(pad, _padOf.Length))
            return false;
        for (var k = 0; k < KeySlots; k++)
            _keyOf[k] = k;
        foreach (var (physical, logical) in keys)
            _keyOf[(int)physical] = (int)logical;
        for (var b = 0; b < _padOf.Length; b++)
            _padOf[b] = b;
        foreach (var (physical, logical) in pad)
            _padOf[(int)physical] = (int)logical;
        LayoutVersion++;
        return true;
    }

    /// <summary>The physical key the player presses for a key the game reads.</summary>
    public KeyCode PhysicalKey(KeyCode logical)
    {
        for (var k = 0; k < KeySlots; k++)
            if (_keyOf[k] == (int)logical)
                return (KeyCode)k;
        return logical;
    }

    public GamepadButton PhysicalPad(GamepadButton logical)
    {
        for (var b = 0; b < _padOf.Length; b++)
            if (_padOf[b] == (int)logical)
                return (GamepadButton)b;
        return logical;
    }

    /// <summary>A physical key that went down this frame, or None (what a rebinding page waits for).</summary>
    public KeyCode FirstRawKeyDown()
    {
        for (var k = 1; k < KeySlots; k++)
            if (_raw[k] && !_prevRaw[k])
                return (KeyCode)k;
        return KeyCode.None;
    }

    /// <summary>This physical key went down this frame, whatever it has been rebound to.</summary>
    public bool RawKeyDown(KeyCode physical)
    {
        var k = (int)physical;
        return (uint)k < KeySlots && _raw[k] && !_prevRaw[k];
    }

    /// <summary>The key a physical key stands for after rebinding.</summary>
    public KeyCode LogicalKey(KeyCode physical)
    {
        var k = (int)physical;
        return (uint)k < KeySlots ? (KeyCode)_keyOf[k] : physical;
    }

    public GamepadButton? FirstRawPadDown()
    {
        for (var b = 1; b < _rawPad.Length; b++)
            if (_rawPad[b] && !_prevRawPad[b])
                return (GamepadButton)b;
        return null;
    }

    private void UpdateActions()
    {
        for (var a = 0; a < _actions.Length; a++)
            _actions[a] = Value((InputAction)a) > 0.5f || (a == (int)InputAction.Steer && MathF.Abs(Value(InputAction.Steer)) > 0.5f);
    }

    /// <summary>The UI used this key: nothing else sees it (nor the actions made of it) until it is released.</summary>
    public void Take(KeyCode key)
    {
        var k = (int)key;
        if ((uint)k >= KeySlots || _takenKeys[k] || !(_keys[k] || _prevKeys[k]))
            return;
        _takenKeys[k] = true;
        UpdateActions();
    }

    public void Take(GamepadButton button)
    {
        var b = (int)button;
        if ((uint)b >= _pad.Length || _takenPad[b] || !(_pad[b] || _prevPad[b]))
            return;
        _takenPad[b] = true;
        UpdateActions();
    }

    private static bool IsRealKey(int k) => k is (>= 32 and <= 96) or (>= 256 and <= 348);

    public bool Key(KeyCode key, int kind)
    {
        var k = (int)key;
        if ((uint)k >= KeySlots || _takenKeys[k])
            return false;
        return kind switch
        {
            0 => _keys[k],
            1 => _keys[k] && !_prevKeys[k],
            _ => !_keys[k] && _prevKeys[k],
        };
    }

    public bool Mouse(int button, int kind)
    {
        if ((uint)button >= 3)
            return false;
        return kind switch
        {
            0 => _mouse[button],
            1 => _mouse[button] && !_prevMouse[button],
            _ => !_mouse[button] && _prevMouse[button],
        };
    }

    public bool Pad(GamepadButton button, int kind)
    {
        var b = (int)button;
        if ((uint)b >= _pad.Length || _takenPad[b])
            return false;
        return kind switch
        {
            0 => _pad[b],
            1 => _pad[b] && !_prevPad[b],
            _ => !_pad[b] && _prevPad[b],
        };
    }

    public bool Action(InputAction action, int kind)
    {
        var a = (int)action;
        return kind switch
        {
            0 => _actions[a],
            1 => _actions[a] && !_prevActions[a],
            _ => !_actions[a] && _prevActions[a],
        };
    }

    public float PadAxis(GamepadAxis axis)
    {
        // Without a pad the axes read 0, which the trigger mapping below would turn into a half-pressed pedal.
        if (!GamepadConnected)
            return 0f;
        var v = _padAxes[(int)axis];
        if (axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger)
        {
            var t = Math.Clamp((v + 1f) / 2f, 0f, 1f);
            return t < 0.04f ? 0f : t;
        }
        return MathF.Abs(v) < LookSettings.StickDeadZone ? 0f : v;
    }

    private float KeyAxis(KeyCode neg1, KeyCode neg2, KeyCode pos1, KeyCode pos2) =>
        (Key(pos1, 0) || Key(pos2, 0) ? 1f : 0f) - (Key(neg1, 0) || Key(neg2, 0) ? 1f : 0f);

    public float Axis(string name)
    {
        switch (name)
        {
            case "Horizontal":
                return Math.Clamp(KeyAxis(KeyCode.A, KeyCode.LeftArrow, KeyCode.D, KeyCode.RightArrow) + PadAxis(GamepadAxis.LeftX), -1f, 1f);
            case "Vertical":
                return Math.Clamp(KeyAxis(KeyCode.S, KeyCode.DownArrow, KeyCode.W, KeyCode.UpArrow) - PadAxis(GamepadAxis.LeftY), -1f, 1f);
            case "Mouse X":
                return MouseDelta.X * 0.1f + PadAxis(GamepadAxis.RightX);
            case "Mouse Y":
                return MouseDelta.Y * 0.1f - PadAxis(GamepadAxis.RightY);
            case "Mouse ScrollWheel":
                return Wheel * 0.1f;
            default:
                return 0f;
        }
    }

    public float Value(InputAction action) => action switch
    {
        InputAction.Accelerate => Math.Max(Key(KeyCode.W, 0) || Key(KeyCode.UpArrow, 0) ? 1f : 0f, PadAxis(GamepadAxis.RightTrigger)),
        InputAction.Brake => Math.Max(Key(KeyCode.S, 0) || Key(KeyCode.DownArrow, 0) ? 1f : 0f, PadAxis(GamepadAxis.LeftTrigger)),
        InputAction.Steer => Axis("Horizontal"),
        InputAction.Move => Math.Min(1f, new Vector2(Axis("Horizontal"), Axis("Vertical")).Length()),
        InputAction.Look => Math.Min(1f, new Vector2(Axis("Mouse X"), Axis("Mouse Y")).Length()),
        InputAction.Handbrake => Key(KeyCode.Space, 0) || Pad(GamepadButton.X, 0) ? 1f : 0f,
        InputAction.EnterExit => Key(KeyCode.E, 0) || Key(KeyCode.F, 0) || Pad(GamepadButton.Y, 0) ? 1f : 0f,
        InputAction.Jump => Key(KeyCode.Space, 0) || Pad(GamepadButton.A, 0) ? 1f : 0f,
        InputAction.Nitro => Key(KeyCode.LeftShift, 0) || Key(KeyCode.Q, 0) || Pad(GamepadButton.RightBumper, 0) ? 1f : 0f,
        InputAction.Pause => Key(KeyCode.Escape, 0) || Key(KeyCode.P, 0) || Pad(GamepadButton.Start, 0) ? 1f : 0f,
        InputAction.Confirm => Key(KeyCode.Return, 0) || Key(KeyCode.KeypadEnter, 0) || Pad(GamepadButton.A, 0) ? 1f : 0f,
        InputAction.Back => Key(KeyCode.Escape, 0) || Key(KeyCode.Backspace, 0) || Pad(GamepadButton.B, 0) ? 1f : 0f,
        _ => 0f,
    };
}

namespace CityRoam.core;

/// <summary>Where an action's key can be live; two actions that share one of these must not share a key.</summary>
[Flags]
public enum KeyScreen
{
    None = 0,
    Menu = 1,
    OnFoot = 2,
    InCar = 4,
    OnBike = 8,
    /// <summary>Inside a dialog: only the dialog on top takes keys, so its own buttons are what count.</summary>
    Dialog = 16,
    Riding = InCar | OnBike,
    Playing = OnFoot | InCar | OnBike,
}

/// <summary>Every action the player has a key or a gamepad button for.</summary>
public enum GameAction
{
    Move,
    Run,
    JumpOnFoot,
    Dive,
    EnterExit,
    LookLeft,
    LookRight,
    LookUp,
    LookDown,
    Emotes,
    ThrowBall,
    TakePet,
    Gas,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    Nitro,
    SwapCar,
    ResetCar,
    CarJump,
    CarRotate,
    CameraView,
    PickupOffer,
    Phone,
    Tasks,
    Wheel,
    Store,
    Map,
    HideHud,
    Pause,
    LevelPlay,
    LevelNotNow,
    Confirm,
    Back,
    DoubleReward,
    DailyRewards,
}

/// <summary>One row of the key map.</summary>
public sealed record KeyBinding(GameAction Action, string Name, KeyCode Key, KeyCode Alt, GamepadButton Pad, KeyScreen Screens, string? Keys = null, string? PadKeys = null)
{
    /// <summary>How a hint names the keyboard side ("E", "W A S D").</summary>
    public string KeyText => Keys ?? KeyMap.KeyName(Key) + (Alt != KeyCode.None ? " / " + KeyMap.KeyName(Alt) : "");

    /// <summary>How a hint names the gamepad side ("Y", "left stick"), empty when there is none.</summary>
    public string PadText => PadKeys ?? (Pad == KeyMap.NoPad ? "" : KeyMap.PadName(Pad));
}

/// <summary>
/// The one table of keys and gamepad buttons. Buttons take their shortcut from it and every hint, tip and card
/// names keys through it, so a key changed here changes everywhere it is shown.
/// </summary>
public static class KeyMap
{
    /// <summary>No gamepad button.</summary>
    public const GamepadButton NoPad = 0;

    public static readonly IReadOnlyList<KeyBinding> Defaults =
    [
        new(GameAction.Move, "Walk", KeyCode.W, KeyCode.None, KeyMap.NoPad, KeyScreen.OnFoot, "W A S D", "left stick"),
        new(GameAction.Run, "Run", KeyCode.LeftShift, KeyCode.None, GamepadButton.LeftStick, KeyScreen.OnFoot),
        new(GameAction.JumpOnFoot, "Jump", KeyCode.Space, KeyCode.None, GamepadButton.A, KeyScreen.OnFoot),
        new(GameAction.Dive, "Dive", KeyCode.C, KeyCode.None, GamepadButton.B, KeyScreen.OnFoot),
        new(GameAction.EnterExit, "Get in / out", KeyCode.E, KeyCode.None, GamepadButton.Y, KeyScreen.Playing),
        new(GameAction.LookLeft, "Look left", KeyCode.J, KeyCode.None, KeyMap.NoPad, KeyScreen.OnFoot),
        new(GameAction.LookRight, "Look right", KeyCode.L, KeyCode.None, KeyMap.NoPad, KeyScreen.OnFoot),
        new(GameAction.LookUp, "Look up", KeyCode.I, KeyCode.None, KeyMap.NoPad, KeyScreen.OnFoot),
        new(GameAction.LookDown, "Look down", KeyCode.K, KeyCode.None, KeyMap.NoPad, KeyScreen.OnFoot),
        new(GameAction.Emotes, "Emotes", KeyCode.G, KeyCode.None, KeyMap.NoPad, KeyScreen.OnFoot),
        new(GameAction.ThrowBall, "Throw the ball", KeyCode.B, KeyCode.None, KeyMap.NoPad, KeyScreen.OnFoot),
        new(GameAction.TakePet, "Take this pet", KeyCode.F, KeyCode.None, KeyMap.NoPad, KeyScreen.OnFoot),
        new(GameAction.Gas, "Gas", KeyCode.W, KeyCode.None, KeyMap.NoPad, KeyScreen.Riding, PadKeys: "RT"),
        new(GameAction.Brake, "Brake / reverse", KeyCode.S, KeyCode.None, KeyMap.NoPad, KeyScreen.Riding, PadKeys: "LT"),
        new(GameAction.SteerLeft, "Steer left", KeyCode.A, KeyCode.None, KeyMap.NoPad, KeyScreen.Riding, PadKeys: "left stick"),
        new(GameAction.SteerRight, "Steer right", KeyCode.D, KeyCode.None, KeyMap.NoPad, KeyScreen.Riding, PadKeys: "left stick"),
        new(GameAction.Handbrake, "Handbrake", KeyCode.Space, KeyCode.None, GamepadButton.X, KeyScreen.InCar),
        new(GameAction.Nitro, "NOS", KeyCode.LeftShift, KeyCode.Q, GamepadButton.RightBumper, KeyScreen.Riding),
        new(GameAction.SwapCar, "Swap car", KeyCode.C, KeyCode.None, GamepadButton.B, KeyScreen.InCar),
        new(GameAction.ResetCar, "Reset car", KeyCode.R, KeyCode.None, GamepadButton.LeftStick, KeyScreen.InCar),
        new(GameAction.CarJump, "Car jump", KeyCode.J, KeyCode.None, GamepadButton.A, KeyScreen.InCar),
        new(GameAction.CarRotate, "Car flip", KeyCode.K, KeyCode.None, KeyMap.NoPad, KeyScreen.InCar),
        new(GameAction.CameraView, "Camera view", KeyCode.V, KeyCode.None, GamepadButton.RightStick, KeyScreen.Riding),
        new(GameAction.PickupOffer, "Pickup offer", KeyCode.H, KeyCode.None, KeyMap.NoPad, KeyScreen.Playing),
        new(GameAction.Phone, "Phone", KeyCode.P, KeyCode.None, GamepadButton.DPadUp, KeyScreen.Playing),
        new(GameAction.Tasks, "Tasks", KeyCode.T, KeyCode.None, GamepadButton.DPadRight, KeyScreen.Playing),
        new(GameAction.Wheel, "Prize wheel", KeyCode.Y, KeyCode.None, GamepadButton.DPadDown, KeyScreen.Playing),
        new(GameAction.Store, "Store", KeyCode.U, KeyCode.None, GamepadButton.DPadLeft, KeyScreen.Playing),
        new(GameAction.Map, "Map", KeyCode.M, KeyCode.None, GamepadButton.Back, KeyScreen.Playing),
        new(GameAction.HideHud, "Hide the HUD", KeyCode.F1, KeyCode.None, GamepadButton.LeftBumper, KeyScreen.Playing),
        new(GameAction.Pause, "Pause", KeyCode.Escape, KeyCode.None, GamepadButton.Start, KeyScreen.Playing),
        new(GameAction.LevelPlay, "Play the level", KeyCode.Return, KeyCode.None, KeyMap.NoPad, KeyScreen.Riding),
        new(GameAction.LevelNotNow, "Not now", KeyCode.N, KeyCode.None, KeyMap.NoPad, KeyScreen.Riding),
        new(GameAction.Confirm, "Confirm", KeyCode.Return, KeyCode.None, GamepadButton.A, KeyScreen.Dialog | KeyScreen.Menu),
        new(GameAction.Back, "Back / close", KeyCode.Escape, KeyCode.None, GamepadButton.B, KeyScreen.Dialog | KeyScreen.Menu),
        new(GameAction.DoubleReward, "Double the reward", KeyCode.D, KeyCode.None, KeyMap.NoPad, KeyScreen.Dialog),
        new(GameAction.DailyRewards, "Daily rewards", KeyCode.D, KeyCode.None, KeyMap.NoPad, KeyScreen.Menu),
    ];

    public static KeyBinding Get(GameAction action)
    {
        // By index: the HUD asks every frame, and walking the list as an interface would make an enumerator each time.
        for (var i = 0; i < Defaults.Count; i++)
            if (Defaults[i].Action == action)
                return Defaults[i];
        throw new ArgumentOutOfRangeException(nameof(action), action, "no key for this action");
    }

    public static KeyCode Key(GameAction action) => Get(action).Key;

    /// <summary>The key as a hint shows it, e.g. "E" or "Shift / Q": the keys the player presses, after any rebinding.</summary>
    public static string Label(GameAction action)
    {
        var b = Get(action);
        if (b.Action == GameAction.Move)
            return string.Join(" ", new[] { KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D }.Select(static k => KeyName(Input.PhysicalKey(k))));
        if (b.Keys is not null)
            return b.Keys;
        return KeyName(Input.PhysicalKey(b.Key)) + (b.Alt != KeyCode.None ? " / " + KeyName(Input.PhysicalKey(b.Alt)) : "");
    }

    /// <summary>The pad button as a hint shows it, after any rebinding; empty when there is none.</summary>
    public static string PadLabel(GameAction action)
    {
        var b = Get(action);
        return b.PadKeys ?? (b.Pad == NoPad ? "" : PadName(Input.PhysicalPad(b.Pad)));
    }

    /// <summary>Key and pad button for a card: "E or (Y)".</summary>
    public static string Hint(GameAction action)
    {
        var pad = PadLabel(action);
        return pad.Length == 0 ? Label(action) : $"{Label(action)} or ({pad})";
    }

    public static string KeyName(KeyCode key) => key switch
    {
        KeyCode.None => "",
        KeyCode.Return => "Enter",
        KeyCode.Escape => "Esc",
        KeyCode.LeftShift => "Shift",
        KeyCode.LeftControl => "Ctrl",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(key - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    public static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.RightBumper => "RB",
        GamepadButton.LeftBumper => "LB",
        GamepadButton.LeftStick => "L3",
        GamepadButton.RightStick => "R3",
        GamepadButton.Back => "Back",
        GamepadButton.DPadUp => "D-pad up",
        GamepadButton.DPadRight => "D-pad right",
        GamepadButton.DPadDown => "D-pad down",
        GamepadButton.DPadLeft => "D-pad left",
        _ => b.ToString(),
    };

    /// <summary>Pairs of actions that can be live on one screen and share a key or a pad button.</summary>
    public static List<string> Clashes(IReadOnlyList<KeyBinding> table)
    {
        var clashes = new List<string>();
        for (var i = 0; i < table.Count; i++)
            for (var j = i + 1; j < table.Count; j++)
            {
                var a = table[i];
                var b = table[j];
                if ((a.Screens & b.Screens) == 0)
                    continue;
                var keysA = new[] { a.Key, a.Alt }.Where(static k => k != KeyCode.None);
                var keysB = new[] { b.Key, b.Alt }.Where(static k => k != KeyCode.None);
                // Walking covers its four keys.
                if (a.Action is GameAction.Move)
                    keysA = [KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D];
                if (b.Action is GameAction.Move)
                    keysB = [KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D];
                foreach (var k in keysA.Intersect(keysB))
                    clashes.Add($"{a.Action} and {b.Action} share {KeyName(k)} on {a.Screens & b.Screens}");
                if (a.Pad != KeyMap.NoPad && a.Pad == b.Pad)
                    clashes.Add($"{a.Action} and {b.Action} share ({PadName(a.Pad)}) on {a.Screens & b.Screens}");
            }
        return clashes;
    }

    /// <summary>The controls card: every action of the given screens with its key and pad button.</summary>
    public static string Card(KeyScreen screens, string separator = "   ")
    {
        var parts = new List<string>();
        foreach (var b in Defaults)
            if ((b.Screens & screens) != 0 && (b.Screens & KeyScreen.Dialog) == 0)
                parts.Add($"{b.Name}: {Hint(b.Action)}");
        return string.Join(separator, parts);
    }
}

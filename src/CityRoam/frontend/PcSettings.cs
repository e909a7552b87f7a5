using System.Collections.Immutable;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace CityRoam.frontend;

/// <summary>
/// The desktop player's display and sound choices, kept in pcsettings.json in the data folder beside the progress.
/// The menus' volume slider stays the master volume under its own key; the three volumes here mix under it. Every
/// change is applied and written at once; an unreadable file leaves the defaults, with a log line.
/// </summary>
public sealed class PcSettings
{
    public const string FileName = "pcsettings.json";

    public static readonly ImmutableArray<int> FrameCaps = [30, 60, 120, 144, 0];
    public static readonly ImmutableArray<(int W, int H)> Resolutions = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    /// <summary>The sizes the page steps through: those that fit the monitor (all of them while it is unknown), the smallest always.</summary>
    public static ImmutableArray<(int W, int H)> OfferedResolutions()
    {
        var (mw, mh) = Window.MonitorSize;
        if (mw <= 0 || mh <= 0)
            return Resolutions;
        ImmutableArray<(int W, int H)> fit = [.. Resolutions.Where(r => r.W <= mw && r.H <= mh)];
        return fit.Length > 0 ? fit : [Resolutions[0]];
    }
    public static readonly ImmutableArray<float> RenderScales = [0.5f, 0.75f, 1f];
    public static readonly ImmutableArray<float?> RenderScaleChoices = [null, 0.5f, 0.75f, 1f];
    public static readonly ImmutableArray<ShadowLevel?> ShadowChoices = [null, ShadowLevel.Off, ShadowLevel.Low, ShadowLevel.Medium, ShadowLevel.High];

    [JsonConverter(typeof(JsonStringEnumConverter<WindowMode>))]
    public WindowMode WindowMode { get; set; } = WindowMode.Windowed;

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool VSync { get; set; } = true;

    /// <summary>Frames per second; 0 (the default, vsync holding it to the display) is unlimited.</summary>
    public int FrameCap { get; set; }

    /// <summary>The 3D view's scale; null leaves the quality preset's.</summary>
    public float? RenderScale { get; set; }

    /// <summary>The shadows; null leaves the quality preset's.</summary>
    [JsonConverter(typeof(JsonStringEnumConverter<ShadowLevel>))]
    public ShadowLevel? Shadows { get; set; }

    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    public float EngineVolume { get; set; } = 1f;
    public bool PauseWhenUnfocused { get; set; } = true;

    public static readonly ImmutableArray<float> MouseSensitivities = [0.25f, 0.5f, 0.75f, 1f, 1.5f, 2f, 3f];
    public static readonly ImmutableArray<float> DeadZones = [0.05f, 0.1f, 0.15f, 0.2f, 0.3f, 0.4f];
    // The HUD is laid out edge to edge on its 1280 x 720 canvas, which already grows with the window: any larger
    // scale leaves its corners less room than they fill, and buttons land on each other (ENTER CAR under pause).
    public static readonly ImmutableArray<float> HudScales = [0.75f, 0.9f, 1f];

    /// <summary>Scales an earlier version offered that no longer fit; read back as the full size, not refused.</summary>
    private static readonly float[] FormerHudScales = [1.25f, 1.5f];

    public float MouseSensitivity { get; set; } = 1f;
    public bool InvertMouseY { get; set; }

    /// <summary>The mouse looks without a button, the cursor captured while playing and released on a panel.</summary>
    public bool MouseLook { get; set; }

    public float PadDeadZone { get; set; } = 0.2f;
    public bool InvertPadY { get; set; }
    public float HudScale { get; set; } = 1f;

    /// <summary>The phone-style pedals, wheel and tilt card in the car; the steering scheme is kept either way.</summary>
    public bool TouchControls { get; set; }

    // One set per running engine (tests run several side by side).
    public static PcSettings Current => Engine.Service<PcSettings>();

    private static string? PathIn() => Application.PersistentDataPath is { Length: > 0 } dir ? Path.Combine(dir, FileName) : null;

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    /// <summary>Reads the file (at start) and applies it; a missing or unreadable file means the defaults.</summary>
    public static PcSettings Load()
    {
        var settings = new PcSettings();
        var path = PathIn();
        if (path is not null && File.Exists(path))
        {
            try
            {
                settings = JsonSerializer.Deserialize<PcSettings>(File.ReadAllText(path), Options) ?? throw new JsonException("the file is empty");
                settings.Check();
                Log.Info($"pc settings: read {FileName}");
            }
            catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.Warning($"pc settings: {FileName} cannot be read ({ex.Message}); using the defaults");
                settings = new PcSettings();
            }
        }
        Engine.Current.Services.Register(settings);
        settings.Apply(window: path is not null && File.Exists(path));
        return settings;
    }

    // A hand-edited file may hold anything; a value the page could not have written is refused as a whole.
    private void Check()
    {
        if (FormerHudScales.Contains(HudScale))
        {
            Log.Info($"pc settings: HUD scale {HudScale * 100f:0}% no longer fits the HUD; using 100%");
            HudScale = 1f;
        }
        if (!Enum.IsDefined(WindowMode) || Shadows is { } sh && !Enum.IsDefined(sh))
            throw new FormatException("unknown window mode or shadow quality");
        if (!Resolutions.Contains((Width, Height)))
            throw new FormatException($"resolution {Width}x{Height} is not offered");
        if (!FrameCaps.Contains(FrameCap))
            throw new FormatException($"frame cap {FrameCap} is not offered");
        foreach (var v in new[] { MusicVolume, EffectsVolume, EngineVolume })
            if (!float.IsFinite(v) || v < 0f || v > 1f)
                throw new FormatException($"volume {v} is not between 0 and 1");
        if (!MouseSensitivities.Contains(MouseSensitivity) || !DeadZones.Contains(PadDeadZone) || !HudScales.Contains(HudScale))
            throw new FormatException($"mouse sensitivity {MouseSensitivity}, dead zone {PadDeadZone} or HUD scale {HudScale} is not offered");
        if (!RenderScaleChoices.Contains(RenderScale))
            throw new FormatException($"render scale {RenderScale} is not offered");
    }

    /// <summary>Puts every choice into force; the window is left alone unless asked (a first start keeps its own).</summary>
    public void Apply(bool window = true)
    {
        if (window)
            Window.RequestMode(WindowMode, Width, Height);
        Window.VSync = VSync;
        Window.PauseWhenUnfocused = PauseWhenUnfocused;
        var graphics = Engine.Current.Graphics;
        if (!graphics.Pinned)
            graphics.FrameCap = FrameCap;
        ApplyGraphics(graphics);
        LookSettings.MouseSensitivity = MouseSensitivity;
        LookSettings.InvertMouseY = InvertMouseY;
        LookSettings.MouseLooksWhenCaptured = MouseLook;
        LookSettings.StickDeadZone = PadDeadZone;
        LookSettings.InvertPadY = InvertPadY;
        if (!MouseLook)
            Cursor.Captured = false;
        AudioMixer.SetVolume(AudioGroup.Music, MusicVolume);
        AudioMixer.SetVolume(AudioGroup.Effects, EffectsVolume);
        AudioMixer.SetVolume(AudioGroup.Engine, EngineVolume);
    }

    /// <summary>The player's render scale and shadows over the quality preset, which fills them first.</summary>
    public void ApplyGraphics(GraphicsSettings graphics)
    {
        if (graphics.Pinned)
            return;
        if (RenderScale is { } scale)
            graphics.RenderScale = scale;
        switch (Shadows)
        {
            case ShadowLevel.Off:
                graphics.Shadows = ShadowQuality.None;
                break;
            case ShadowLevel.Low:
                (graphics.Shadows, graphics.ShadowFilter, graphics.ShadowMapSize) = (ShadowQuality.Soft, ShadowFilter.Hard, 512);
                break;
            case ShadowLevel.Medium:
                (graphics.Shadows, graphics.ShadowFilter, graphics.ShadowMapSize) = (ShadowQuality.Soft, ShadowFilter.Soft, 1024);
                break;
            case ShadowLevel.High:
                (graphics.Shadows, graphics.ShadowFilter, graphics.ShadowMapSize) = (ShadowQuality.Soft, ShadowFilter.Smooth, 2048);
                break;
        }
    }

    /// <summary>Applies the current choices and writes them.</summary>
    public void Save(bool window = false)
    {
        Apply(window);
        var path = PathIn();
        if (path is null)
            return;
        try
        {
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(this, Options));
            File.Move(tmp, path, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"pc settings: cannot write {path}: {ex.Message}");
        }
    }

    /// <summary>The next value after <paramref name="now"/> in <paramref name="values"/>, wrapping round.</summary>
    public static T Next<T>(ImmutableArray<T> values, T now) => values[(values.IndexOf(now) + 1) % values.Length];
}

public enum ShadowLevel
{
    Off,
    Low,
    Medium,
    High,
}

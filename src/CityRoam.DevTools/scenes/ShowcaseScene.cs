/*
 * Builds a fixed scene of meshes, a second camera's view and UI, and holds the component that
 * times it. Build makes the 3D part first, then passes the map camera's render texture to BuildUi,
 * which shows it in an image and returns the inactive dimming overlay; Build hands that overlay to
 * ShowcaseBench. Three small components animate a line texture, the wheel and the radial fill from
 * unscaled time. ShowcaseBench does nothing on its own: Run or ReplayDrawList sets its state
 * fields and returns, and Update then carries the work forward frame by frame. A benchmark passes
 * through warm-up, measuring and report twice, with soft shadows and then without, before it quits
 * the application.
 */
using System.Diagnostics;
using System.Numerics;

namespace CityRoam.DevTools.scenes;

/// <summary>
/// A scene that exercises the renderer and UI for window tests and the benchmark: lit ground, 2,000 instanced boxes,
/// a scrolling line, a render-texture view, and a panel with rich text, a slider, a radial fill and two buttons.
/// Pressing ShowcaseButtonA turns the swatch at the panel's foot from grey to green.
/// </summary>
public static class ShowcaseScene
{
    public static readonly Color SwatchIdle = new(0.5f, 0.5f, 0.5f);
    /// <summary>
    /// Button A sets this colour and button B sets a pink of its own, so the swatch tells which of
    /// the two was pressed last.
    /// </summary>
    public static readonly Color SwatchPressed = new(0.1f, 0.85f, 0.2f);

    public static void Build(SceneInstance scene)
    {
        var camGo = new GameObject("ShowcaseCamera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FarClipPlane = 400f;
        camGo.Transform.Position = new Vector3(0, 12, -30);
        camGo.Transform.LookAt(new Vector3(0, 0, 25));

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.FromEuler(50, 30, 0);
        RenderSettings.Fog = true;
        RenderSettings.FogStartDistance = 60;
        RenderSettings.FogEndDistance = 220;

        // Integer division cuts the 64 pixels into squares of 8, and the parity of the two square
        // numbers picks the shade. Pixel (9, 3) gives 1 + 0, which is odd, so it takes the darker
        // green.
        var groundTex = Texture2D.Generate(64, 64, static (x, y) => (x / 8 + y / 8) % 2 == 0 ? new Color(0.45f, 0.55f, 0.4f) : new Color(0.4f, 0.5f, 0.36f), "ground");
        var ground = new GameObject("Ground");
        MeshRenderer.Attach(ground, Mesh.Plane(300, 300), new Material(Color.white, "ground") { MainTexture = groundTex, MainTextureScale = new Vector2(20, 20) });

        var cube = Mesh.Cube();
        var warm = new Material(new Color(0.85f, 0.6f, 0.4f), "warm");
        var cool = new Material(new Color(0.45f, 0.6f, 0.85f), "cool");
        var boxes = new GameObject("Boxes");
        // The fixed seed gives the same boxes on each run, so benchmark results can be compared.
        // Each box draws its height and then its angle; one more draw in the loop would change the
        // boxes that follow.
        var rng = new System.Random(7);
        for (var i = 0; i < 2000; i++)
        {
            var box = new GameObject("Box", boxes.Transform);
            var h = 0.5f + (float)rng.NextDouble() * 3f;
            // The boxes stand in 40 rows of 50, 3 apart. Box 0 is at x -75, z 5; box 1999 has
            // column 49 and row 39, so x 72, z 122. Half the height as y puts the foot of a box on
            // the ground, whatever its height.
            box.Transform.LocalPosition = new Vector3(-75 + (i % 50) * 3f, h / 2, 5 + (i / 50) * 3f);
            box.Transform.LocalScale = new Vector3(1.5f, h, 1.5f);
            box.Transform.LocalRotation = MathUtil.FromEuler(0, (float)rng.NextDouble() * 90, 0);
            // All boxes share one mesh and one of two materials, which is what lets them be drawn
            // as instances; a material made per box would break that up. Every third box is cool,
            // 667 of the 2,000.
            MeshRenderer.Attach(box, cube, i % 3 == 0 ? cool : warm);
        }

        // Red on the right, blue on the left: a mirrored view shows up at once.
        MeshRenderer.Attach(Place("RightMarker", new Vector3(8, 2, -15), new Vector3(1, 4, 1)), cube, new Material(Color.red, "right"));
        MeshRenderer.Attach(Place("LeftMarker", new Vector3(-8, 2, -15), new Vector3(1, 4, 1)), cube, new Material(Color.blue, "left"));
        MeshRenderer.Attach(Place("Ball", new Vector3(0, 1.5f, -12), Vector3.One * 2), Mesh.Sphere(), new Material(Color.white, "ball") { EmissionColor = new Color(0.3f, 0.1f, 0f) });
        MeshRenderer.Attach(Place("Pillar", new Vector3(4, 1, -10), Vector3.One), Mesh.Cylinder(), new Material(Color.yellow, "pillar"));
        MeshRenderer.Attach(Place("Capsule", new Vector3(-4, 1, -10), Vector3.One), Mesh.Capsule(), new Material(Color.cyan, "capsule"));

        // The sum of distances from (16, 8) draws a white diamond, repeated twice across the 64
        // pixels. In row 8 it covers x 5 to 27, in row 3 just x 15 to 17, and in row 2 nothing,
        // since 12 is no longer below 12. The rest is faint white, so the line still shows between
        // the diamonds.
        var arrows = Texture2D.Generate(64, 16, static (x, y) => Math.Abs((x % 32) - 16) + Math.Abs(y - 8) * 2 < 12 ? Color.white : new Color(1f, 1f, 1f, 0.15f), "arrows");
        var lineGo = new GameObject("Route");
        var line = lineGo.AddComponent<LineRenderer>();
        line.Width = 1.2f;
        line.Material = new Material(new Color(0.2f, 0.8f, 1f), "route") { MainTexture = arrows, Unlit = true, MainTextureScale = new Vector2(0.25f, 1) };
        line.SetPositions([new Vector3(-10, 0.2f, -20), new Vector3(0, 0.2f, -8), new Vector3(10, 0.2f, 0), new Vector3(15, 0.2f, 20)]);
        // The scroller writes to the route's own material, which no other object here uses, so
        // nothing else slides along with it.
        lineGo.AddComponent<ScrollTexture>().Target = line.Material;

        var label = Place("WorldLabel", new Vector3(0, 4.5f, -12), Vector3.One).AddComponent<TextMesh>();
        label.Text = "42";
        label.CharacterSize = 1.5f;
        label.Color = Color.yellow;

        // The map camera draws into this texture and the UI shows it, so it has to exist before
        // BuildUi is called.
        var mapTexture = new RenderTexture(256, 256);
        var mapCam = new GameObject("MapCamera");
        var map = mapCam.AddComponent<Camera>();
        map.TargetTexture = mapTexture;
        map.Orthographic = true;
        map.OrthographicSize = 60;
        map.ClearColor = new Color(0.1f, 0.1f, 0.15f);
        mapCam.Transform.Position = new Vector3(0, 100, 20);
        // A pitch of 90 degrees turns the camera straight down from its height of 100.
        mapCam.Transform.Rotation = MathUtil.FromEuler(90, 0, 0);

        var dimming = BuildUi(mapTexture);
        // The bench gets the overlay by reference because it starts inactive and is switched on
        // later through Dim.
        new GameObject("Bench").AddComponent<ShowcaseBench>().Dimming = dimming;
        var beep = new GameObject("Beep").AddComponent<AudioSource>();
        beep.Clip = AudioClip.Tone("beep", 440, 0.25f);
    }

    /// <summary>
    /// Makes an object with no mesh of its own; the caller attaches a mesh or a text to what comes
    /// back.
    /// </summary>
    private static GameObject Place(string name, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        return go;
    }

    /// <summary>
    /// Turns a vector counter-clockwise for positive degrees, with y up. (0, 60) turned by -90 has
    /// cosine 0 and sine -1, which gives (60, 0): from the top to the right.
    /// </summary>
    private static Vector2 Rotated(Vector2 v, float degrees)
    {
        var a = degrees * MathUtil.Deg2Rad;
        return new Vector2(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));
    }

    /// <summary>
    /// The anchor is a point of the parent in fractions, (0, 1) being its top left corner, and the
    /// position is an offset from there. A thing hung from the top therefore needs a negative y to
    /// lie inside its parent.
    /// </summary>
    private static UIRect Ui(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<UIRect>().Place(anchor, pos, size);
    }

    /// <summary>
    /// Children are added in drawing order, so the dimming has to stay the last child of the canvas
    /// to cover the rest.
    /// </summary>
    private static GameObject BuildUi(RenderTexture mapTexture)
    {
        var canvasGo = new GameObject("ShowcaseCanvas");
        canvasGo.AddComponent<UIRect>();
        canvasGo.AddComponent<Canvas>();

        var panel = Ui("Panel", canvasGo.Transform, new Vector2(0, 1), new Vector2(20, -20), new Vector2(360, 460));
        panel.GameObject.AddComponent<Image>().Color = new Color(0.05f, 0.07f, 0.12f, 0.82f);

        var title = Ui("Title", panel.Transform, new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(330, 60)).GameObject.AddComponent<Text>();
        title.Content = "<color=yellow>CityRoam</color> showcase\n<color=#66ccff>rich</color> text, <color=red>red</color>";
        title.FontSize = 24;

        var sliderRect = Ui("Slider", panel.Transform, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(300, 24));
        sliderRect.GameObject.AddComponent<Image>().Color = new Color(0.25f, 0.25f, 0.3f);
        var fill = new GameObject("Fill", sliderRect.Transform).AddComponent<UIRect>().Stretch();
        fill.GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.6f, 1f);
        // Fill and handle let the pointer through, so a press on either of them reaches the
        // slider's own background image.
        fill.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        var handle = new GameObject("Handle", sliderRect.Transform).AddComponent<UIRect>();
        handle.SizeDelta = new Vector2(14, 8);
        handle.GameObject.AddComponent<Image>().RaycastTarget = false;
        var slider = sliderRect.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.Value = 0.35f;

        var radial = Ui("Radial", panel.Transform, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(110, 110)).GameObject.AddComponent<Image>();
        radial.Color = new Color(1f, 0.6f, 0.1f);
        radial.FillMethod = FillMethod.Radial360;
        // This value lasts until RadialSpin's first Update, which works the fill out from the
        // clock.
        radial.FillAmount = 0.7f;
        radial.GameObject.AddComponent<RadialSpin>();

        // Both buttons are 150 wide and their positions are 170 apart, which leaves a gap of 20
        // between them.
        var a = MakeButton("ShowcaseButtonA", panel.Transform, new Vector2(-85, -290), "Press me");
        var b = MakeButton("ShowcaseButtonB", panel.Transform, new Vector2(85, -290), "Other");
        b.Shortcut = KeyCode.E;

        var swatch = Ui("Swatch", panel.Transform, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(320, 70)).GameObject.AddComponent<Image>();
        swatch.Color = SwatchIdle;
        a.OnClick.AddListener(() => swatch.Color = SwatchPressed);
        b.OnClick.AddListener(() => swatch.Color = new Color(0.9f, 0.2f, 0.6f));

        var wheel = Ui("Wheel", canvasGo.Transform, new Vector2(1, 0), new Vector2(-130, 130), new Vector2(170, 170));
        // With the pivot in the middle the wheel spins on the spot, and its centre lies 130 in
        // from the right and 130 up from the bottom. At 170 wide that leaves 45 to each of those
        // two edges.
        wheel.Pivot = new Vector2(0.5f, 0.5f);
        wheel.GameObject.AddComponent<Image>().Color = new Color(0.95f, 0.8f, 0.2f, 0.9f);
        wheel.GameObject.AddComponent<Spin>();
        for (var i = 0; i < 4; i++)
        {
            // Steps of -90 degrees put slots 1 to 4 at the top, right, bottom and left. A slot
            // reaches 60 + 22 = 82 from the centre, just inside the wheel's half width of 85. As
            // children of the wheel they turn with it.
            var slotPos = Rotated(new Vector2(0, 60), -90 * i);
            var slot = Ui("Slot" + (i + 1), wheel.Transform, new Vector2(0.5f, 0.5f), slotPos, new Vector2(44, 44));
            slot.GameObject.AddComponent<Image>().Color = i % 2 == 0 ? new Color(0.8f, 0.2f, 0.2f) : new Color(0.2f, 0.3f, 0.8f);
            var n = new GameObject("Number", slot.Transform).AddComponent<UIRect>().Stretch().GameObject.AddComponent<Text>();
            n.Content = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            n.FontSize = 24;
        }

        var view = Ui("MapView", canvasGo.Transform, new Vector2(1, 1), new Vector2(-20, -20), new Vector2(220, 220)).GameObject.AddComponent<Image>();
        view.Sprite = mapTexture.Texture;
        view.RaycastTarget = false;

        // A dialog's dimming over all of the above, with a box drawn over it that it must leave as bright as it is.
        var dimming = new GameObject("Dimming", canvasGo.Transform);
        dimming.AddComponent<UIRect>().Stretch();
        dimming.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        // As a child of the dimming this box is drawn after it, and it appears and vanishes
        // together with it.
        var over = Ui("OverDimming", dimming.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(160, 60)).GameObject.AddComponent<Image>();
        over.Color = new Color(0.9f, 0.3f, 0.1f);
        over.RaycastTarget = false;
        dimming.SetActive(false);
        return dimming;
    }

    private static Button MakeButton(string name, Transform parent, Vector2 pos, string caption)
    {
        var rect = Ui(name, parent, new Vector2(0.5f, 1), pos, new Vector2(150, 56));
        rect.GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.35f, 0.7f);
        var button = rect.GameObject.AddComponent<Button>();
        var text = new GameObject("Label", rect.Transform).AddComponent<UIRect>().Stretch().GameObject.AddComponent<Text>();
        text.Content = caption;
        text.FontSize = 22;
        return button;
    }
}

/// <summary>Scrolls a material's main texture along u, the way route arrows move.</summary>
public sealed class ScrollTexture : Component
{
    public Material? Target { get; set; }

    /// <summary>
    /// Texture widths per second; the sign gives the direction.
    /// </summary>
    public float Speed { get; set; } = -1.5f;

    protected override void Update()
    {
        // The remainder drops whole repeats, so the offset stays small and keeps its precision
        // however long the scene runs. It keeps its sign: -1.01 becomes -0.01, a jump of one full
        // repeat that doesn't show on a repeating texture. The v offset is set to 0 each frame.
        if (Target is not null)
            Target.MainTextureOffset = new Vector2((Target.MainTextureOffset.X + Speed * Engine.Current.Time.UnscaledDeltaTime) % 1f, 0);
    }
}

/// <summary>
/// Sets the angle from the total time instead of adding to it, so the frame rate has no effect on
/// the speed: 40 degrees a second, a full turn in 9 seconds. A rotation set from elsewhere lasts
/// only until the next Update.
/// </summary>
internal sealed class Spin : Component
{
    protected override void Update()
    {
        var r = GetComponent<UIRect>();
        if (r is not null)
            r.Rotation = -40f * (float)Engine.Current.Time.UnscaledTime;
    }
}

/// <summary>
/// Swings the fill between 0.05 and 0.95, so the ring is never quite empty or full. One swing there
/// and back takes 2π, about 6.3 seconds.
/// </summary>
internal sealed class RadialSpin : Component
{
    protected override void Update()
    {
        var img = GetComponent<Image>();
        if (img is not null)
            img.FillAmount = 0.5f + 0.45f * MathF.Sin((float)Engine.Current.Time.UnscaledTime);
    }
}

/// <summary>
/// Measures frames per second and managed bytes allocated per frame over a stretch of steady frames, prints them and
/// quits; started from a script line (<c>call ShowcaseBench.Run 5</c>).
/// </summary>
public sealed class ShowcaseBench : Component
{
    private readonly Stopwatch _clock = new();
    /// <summary>
    /// Also the state of the benchmark: -1 is idle, above 0 is the number of warm-up frames left,
    /// and 0 means measuring.
    /// </summary>
    private int _warmup = -1;
    private int _frames;
    private double _seconds;
    private long _bytesAtStart;
    /// <summary>
    /// Room for 1,048,576 frames is reserved up front, because a list that grew while measuring
    /// would add its own allocations to the result. At 1,000 frames a second that lasts over 17
    /// minutes, and Clear keeps the room for the second pass.
    /// </summary>
    private readonly List<double> _frameMs = new(1 << 20);
    /// <summary>
    /// Clock reading in milliseconds at the previous measured frame.
    /// </summary>
    private double _last;

    /// <summary>
    /// 0 while measuring with soft shadows, 1 while measuring without.
    /// </summary>
    private int _phase;

    /// <summary>Measures with soft shadows for the given seconds, then again without shadows, then quits.</summary>
    public void Run(float seconds)
    {
        _seconds = seconds;
        _phase = 0;
        QualitySettings.Shadows = ShadowQuality.Soft;
        Begin();
    }

    /// <summary>
    /// Starts one pass. The clock and the byte count are not touched here; Update sets them when
    /// the 30 warm-up frames are over, which keeps the work caused by the shadow switch out of the
    /// figures.
    /// </summary>
    private void Begin()
    {
        _warmup = 30;
        _frames = 0;
        _frameMs.Clear();
    }

    /// <summary>
    /// Where the replay's picture goes; not null means that a replay is still to be done.
    /// </summary>
    private string? _replayTo;
    /// <summary>
    /// The shadow setting to put back; not null also means that the frame without shadows has been
    /// asked for.
    /// </summary>
    private ShadowQuality? _shadowsBeforeReplay;

    /// <summary>
    /// Saves the next frame to <paramref name="gamePath"/> while recording its 3D draw list, then replays that list
    /// in a bare loop, saves the replay to <paramref name="replayPath"/> and prints both frame rates.
    /// </summary>
    public void ReplayDrawList(string gamePath, string replayPath)
    {
        if (!FrameTools.RecordDrawList(1))
        {
            Log.Warning("showcase: no window, nothing to record");
            return;
        }
        ScreenCapture.CaptureScreenshot(gamePath);
        _replayTo = replayPath;
    }

    /// <summary>Dims the whole window as a dialog does, black at <paramref name="alpha"/> (0 takes the dimming away).</summary>
    public void Dim(float alpha)
    {
        if (Dimming?.GetComponent<Image>() is not { } image)
            return;
        image.Color = new Color(0f, 0f, 0f, alpha);
        // At 0 the whole object goes off, and the box over the dimming with it.
        Dimming!.SetActive(alpha > 0f);
    }

    internal GameObject? Dimming { get; set; }

    /// <summary>Draws the 3D view at this fraction of the window from now on.</summary>
    public void SetRenderScale(float scale) => Engine.Current.Graphics.RenderScale = scale;

    /// <summary>The player's shadow switch on a settings page: it holds even against a preset the command line pinned.</summary>
    public void Shadows(ShadowQuality shadows) => Engine.Current.Graphics.Shadows = shadows;

    public void VertexLighting(bool on) => Engine.Current.Graphics.VertexLighting = on;

    /// <summary>Prints the lit program the 3D view drew its last frame with.</summary>
    public void SayProgram() => Console.WriteLine($"view program: {FrameTools.ViewProgram}");

    /// <summary>Compiles the 3D view again with a fragment program that cannot compile, to show what the game does then.</summary>
    public void BreakShaders()
    {
        // The stray word after the closing bracket is the syntax error. A false result is taken to
        // mean that there is no window, not that the compile failed.
        if (!FrameTools.ReloadShaders("#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0) broken; }\n"))
            Log.Warning("showcase: no window, no shaders to break");
    }

    protected override void Update()
    {
        if (_replayTo is { } replayTo && FrameTools.DrawListReady)
        {
            // One frame drawn without shadows between the recording and the replay leaves the shaders in another
            // state, so the replay shows whether it sets everything it needs itself.
            if (_shadowsBeforeReplay is null)
            {
                _shadowsBeforeReplay = QualitySettings.Shadows;
                QualitySettings.Shadows = ShadowQuality.None;
                // Leaves so that this frame is drawn without shadows. The next Update finds the
                // saved setting, restores it and goes on to the replay.
                return;
            }
            QualitySettings.Shadows = _shadowsBeforeReplay.Value;
            _shadowsBeforeReplay = null;
            // Cleared before the replay, so one request is replayed once.
            _replayTo = null;
            var ms = FrameTools.ReplayDrawList(30, replayTo);
            var list = FrameTools.DrawList;
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"replay: {list.Passes} passes, {list.Draws} draws, {list.Instances} instances, median {ms.Order().ElementAt(ms.Length / 2):0.00} ms"));
        }
        if (_warmup < 0)
            return;
        if (_warmup > 0)
        {
            if (--_warmup == 0)
            {
                // Counts what this thread allocates; work on other threads is not in the figure.
                _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
                _clock.Restart();
                _last = 0;
            }
            return;
        }
        _frames++;
        var now = _clock.Elapsed.TotalMilliseconds;
        // The time from one Update to the next, so it covers the whole frame with its drawing and
        // not just the scripts.
        _frameMs.Add(now - _last);
        _last = now;
        // The pass ends with the first frame at or past the limit. With 5 seconds and 16 ms frames
        // that is frame 313, at 5,008 ms. One frame is counted before this test, so the figures
        // below have at least one value to work with.
        if (now < _seconds * 1000)
            return;
        // Read before the sorting and the printing, so the report's own strings are not counted.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesAtStart;
        _frameMs.Sort();
        var median = _frameMs[_frameMs.Count / 2];
        // The cast rounds down, which keeps the index inside the list: of 313 sorted times it
        // takes index 297, and the median above takes index 156.
        var p95 = _frameMs[(int)(_frameMs.Count * 0.95)];
        // The draw figures belong to a single frame, unlike the times, which cover the whole pass.
        var r = RenderStats.LastFrame;
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"bench: showcase {Screen.Width}x{Screen.Height} shadows {QualitySettings.Shadows} frames {_frames} fps {_frames / (now / 1000):0.0} median {median:0.00} ms p95 {p95:0.00} ms allocated {bytes} B ({(double)bytes / _frames:0.0} B/frame) draw calls {r.DrawCalls} drawn {r.DrawnRenderers} culled {r.CulledRenderers}"));
        _warmup = -1;
        // The first pass finds 0, leaves 1 behind and starts again without shadows; the second
        // finds 1 and falls through to the quit.
        if (_phase++ == 0)
        {
            QualitySettings.Shadows = ShadowQuality.None;
            Begin();
            return;
        }
        QualitySettings.Shadows = ShadowQuality.Soft;
        Application.Quit();
    }
}

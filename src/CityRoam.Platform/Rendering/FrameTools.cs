using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace CityRoam.Platform.Rendering;

/// <summary>The parts of a drawn frame the profile times separately.</summary>
public enum FramePhase
{
    Shadow,
    Minimap,
    MainView,
    Ui,
    Present,
}

/// <summary>
/// Milliseconds one frame spent in each phase, each phase waited out on the GPU before the next began (so the
/// phases add up to more than an unprofiled frame, whose CPU and GPU overlap). Culling is the CPU's share of the
/// views: choosing, culling and batching renderers, before anything is submitted.
/// </summary>
public readonly record struct FrameProfile(double Shadow, double Minimap, double MainView, double Ui, double Present, double Culling)
{
    public double Total => Shadow + Minimap + MainView + Ui + Present;
}

/// <summary>What a recorded draw list holds, summed over its frames; vertices and triangles count every instance.</summary>
public readonly record struct DrawListSummary(int Frames, int Passes, int Draws, int Instances, long Vertices = 0, long Triangles = 0);

/// <summary>How a replay draws the recorded list, to tell apart what a frame spends where.</summary>
public enum ReplayVariant
{
    /// <summary>As the game sent it.</summary>
    AsRecorded,

    /// <summary>Every pass into a 1×1 viewport: the vertices are shaded and set up, almost no pixel is.</summary>
    NoPixels,

    /// <summary>Instanced draws sent as one plain draw per instance.</summary>
    PlainDraws,

    /// <summary>The passes, clears and scale-up alone, without a mesh.</summary>
    NoDraws,

    /// <summary>As recorded, but the scaled-down 3D view is not copied to the window.</summary>
    NoScaleUp,
}

/// <summary>
/// Developer tools on the window's renderer: a per-phase profile of the frame, and a recorder of the 3D draw list
/// (passes, uniforms, meshes, materials, transforms) that can be replayed in a bare loop with no game and no UI, to
/// tell the renderer's own cost from everything the game adds. Nothing here runs unless asked; headless runs have
/// no renderer and get empty results.
/// </summary>
public static class FrameTools
{
    private static RenderSystem? Renderer => Engine.TryCurrent?.GetSystem<RenderSystem>();

    /// <summary>While on, every frame waits for the GPU at each phase's end and fills <see cref="LastProfile"/>.</summary>
    public static bool Profiling
    {
        get => Renderer?.Profiling ?? false;
        set
        {
            if (Renderer is { } r)
                r.Profiling = value;
        }
    }

    public static FrameProfile LastProfile => Renderer?.LastProfile ?? default;

    /// <summary>
    /// Off, a dialog's full-window dimming is blended over the window as drawn instead of riding on the scaled view's
    /// tint, so the bench can time both in one run.
    /// </summary>
    public static bool FoldDimming { get; set; } = true;

    /// <summary>The last drawn frame's UI: elements, texture switches (draw calls) and texts laid out again.</summary>
    public static UI.UiDrawStats LastUi => Engine.TryCurrent is { } e && Window.IsOpen ? UI.UISystem.Of(e).LastDraw : default;

    /// <summary>The lit program the window's 3D view drew its last frame with (after any fallback); Shadowed without a window.</summary>
    public static LitProgram ViewProgram => Renderer?.ViewProgram ?? LitProgram.Shadowed;

    /// <summary>Times the still city's shadow map has been drawn (it is kept while the light and the map's frame stay).</summary>
    public static int StillShadowRedraws => Renderer?.StillShadowRedraws ?? 0;

    /// <summary>Records the 3D passes of the next <paramref name="frames"/> drawn frames; false without a window.</summary>
    public static bool RecordDrawList(int frames) => Renderer?.StartRecording(Math.Max(1, frames)) ?? false;

    public static bool DrawListReady => Renderer?.RecordingReady ?? false;

    public static DrawListSummary DrawList => Renderer?.RecordedSummary ?? default;

    /// <summary>
    /// Draws the recorded frames in turn, <paramref name="frames"/> times in all, and returns each frame's
    /// milliseconds (from the start of drawing to the end of presenting). The last replayed frame is saved to
    /// <paramref name="screenshot"/> when given. Empty when nothing was recorded.
    /// </summary>
    public static double[] ReplayDrawList(int frames, string? screenshot = null, ReplayVariant variant = ReplayVariant.AsRecorded) =>
        Renderer?.Replay(Math.Max(1, frames), screenshot, variant) ?? [];

    /// <summary>
    /// Compiles the 3D view's shaders again before the next frame with <paramref name="fragment"/> as their fragment
    /// program (null: the game's own), to try a change in a running game; false without a window.
    /// </summary>
    public static bool ReloadShaders(string? fragment)
    {
        if (Renderer is not { } r || !Window.IsOpen)
            return false;
        r.ReloadShaders(fragment);
        return true;
    }
}

internal sealed partial class RenderSystem
{
    private bool _profiling;
    private bool _canFinish = true;
    private long _markTicks;
    private long _cpuTicks;
    private readonly double[] _phaseMs = new double[5];
    private DrawListRecorder? _recorder;
    private DrawListRecorder? _recorded;

    public bool Profiling
    {
        get => _profiling;
        set => _profiling = value;
    }

    public FrameProfile LastProfile { get; private set; }

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    private void WaitForGpu()
    {
        if (!_canFinish)
            return;
        try
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            GlFinish();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _canFinish = false;
            Log.Warning($"frame profile: cannot wait for the GPU ({ex.Message}); phases show submission only");
        }
    }

    private FrameTrace.Mark _traceMark;

    private static readonly string[] TracePhases = ["render: shadow map", "render: minimap", "render: main view", "render: UI", "render: present"];

    private void BeginProfile()
    {
        // The traced bench drive's slow-frame log: the CPU's time up to each phase's end (llvmpipe's own threads
        // draw behind it, so a phase that waits for a picture carries the drawing it waits for).
        _traceMark = Engine.Trace.Begin();
        if (!_profiling)
            return;
        WaitForGpu();
        Array.Clear(_phaseMs);
        _cpuTicks = 0;
        _markTicks = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    private void Mark(FramePhase phase)
    {
        if (_traceMark.Ticks != 0)
        {
            Engine.Trace.Charge(TracePhases[(int)phase], typeof(RenderSystem), _traceMark);
            _traceMark = Engine.Trace.Begin();
        }
        if (!_profiling)
            return;
        WaitForGpu();
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        _phaseMs[(int)phase] += System.Diagnostics.Stopwatch.GetElapsedTime(_markTicks, now).TotalMilliseconds;
        _markTicks = now;
    }

    private void EndProfile()
    {
        if (!_profiling)
            return;
        LastProfile = new FrameProfile(_phaseMs[0], _phaseMs[1], _phaseMs[2], _phaseMs[3], _phaseMs[4],
            System.Diagnostics.Stopwatch.GetElapsedTime(0, _cpuTicks).TotalMilliseconds);
    }

    public bool StartRecording(int frames)
    {
        if (!Window.IsOpen)
            return false;
        _recorded = null;
        _recorder = new DrawListRecorder(frames);
        return true;
    }

    public bool RecordingReady => _recorded is not null;

    public DrawListSummary RecordedSummary => _recorded?.Summary ?? default;

    /// <summary>The variant a replay is drawing; the game's own frames always draw as recorded.</summary>
    internal static ReplayVariant Replaying { get; private set; }

    public double[] Replay(int frames, string? screenshot, ReplayVariant variant)
    {
        if (_recorded is not { Frames.Count: > 0 } list || !Window.IsOpen)
            return [];
        Replaying = variant;
        try
        {
            return ReplayFrames(list, frames, screenshot);
        }
        finally
        {
            Replaying = ReplayVariant.AsRecorded;
        }
    }

    private double[] ReplayFrames(DrawListRecorder list, int frames, string? screenshot)
    {
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            foreach (var op in list.Frames[i % list.Frames.Count])
                op(this);
            if (i == frames - 1 && screenshot is not null)
                Save(screenshot);
            RL.EndDrawing();
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return times;
    }

    /// <summary>
    /// Keeps what the renderer sent for each 3D pass of a few frames as a list of calls on copies of their state,
    /// so a replay draws the same passes, meshes, materials and transforms without culling or batching anything.
    /// </summary>
    private sealed class DrawListRecorder(int frames)
    {
        public readonly List<List<Action<RenderSystem>>> Frames = new();
        private List<Action<RenderSystem>>? _current;
        private int _passes, _draws, _instances;
        private long _vertices, _triangles;

        public DrawListSummary Summary => new(Frames.Count, _passes, _draws, _instances, _vertices, _triangles);

        private void Count(Raylib_cs.Mesh mesh, int instances)
        {
            _draws++;
            _instances += instances;
            _vertices += (long)mesh.VertexCount * instances;
            _triangles += (long)mesh.TriangleCount * instances;
        }

        public bool Full => Frames.Count >= frames;

        public void BeginFrame() => _current = new();

        public void EndFrame()
        {
            if (_current is null)
                return;
            Frames.Add(_current);
            _current = null;
        }

        private void Add(Action<RenderSystem> op) => _current?.Add(op);

        public void BeginPass(Raylib_cs.RenderTexture2D? into, Raylib_cs.Color? clear, Matrix4x4 view, Matrix4x4 proj)
        {
            _passes++;
            Add(_ => RenderSystem.BeginPass(into, clear, view, proj));
        }

        public void EndPass(bool hadTarget) => Add(_ => RenderSystem.EndPass(hadTarget));

        public void Uniforms(FrameUniforms u) => Add(r => r.ApplyFrameUniforms(in u));

        public void Draw(Raylib_cs.Mesh mesh, MaterialState state, Matrix4x4[] transforms, int count)
        {
            var copy = transforms[..count];
            Count(mesh, count);
            Add(r =>
            {
                switch (Replaying)
                {
                    case ReplayVariant.NoDraws:
                        return;
                    case ReplayVariant.PlainDraws:
                        foreach (var m in copy)
                            r.DrawOne(mesh, in state, m);
                        return;
                    default:
                        r.DrawMany(mesh, in state, copy, copy.Length);
                        return;
                }
            });
        }

        public void Draw(Raylib_cs.Mesh mesh, MaterialState state, Matrix4x4 world)
        {
            Count(mesh, 1);
            Add(r =>
            {
                if (Replaying != ReplayVariant.NoDraws)
                    r.DrawOne(mesh, in state, world);
            });
        }

        public void Blend(bool on) => Add(_ =>
        {
            if (on)
                RL.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
            else
                RL.EndBlendMode();
        });

        public void Overlays(SceneParts parts, Vector3 camPos) => Add(_ => RenderSystem.DrawOverlays(parts, camPos));

        public void CopyDepth(Raylib_cs.RenderTexture2D from, Raylib_cs.RenderTexture2D to, int size, int fromX, int fromY) =>
            Add(_ => RenderSystem.CopyDepth(from, to, size, fromX, fromY));

        public void ScaleUp(Raylib_cs.Texture2D picture, int w, int h) => Add(_ => RenderSystem.ScaleUp(picture, w, h));
    }
}

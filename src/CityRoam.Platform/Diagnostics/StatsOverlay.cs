using System.Globalization;
using System.Text;
using RL = Raylib_cs.Raylib;

namespace CityRoam.Platform.Diagnostics;

/// <summary>
/// F3 shows what a frame costs: frame time, the simulation and render split, managed bytes per frame and how many
/// things the engine is looking after. Figures are averaged over the last frames and the text is rebuilt a few
/// times a second, so the overlay itself adds next to nothing to what it shows.
/// </summary>
public sealed class StatsOverlay : EngineSystem
{
    private const int Window = 60;
    private const float RefreshSeconds = 0.25f;

    private readonly double[] _sim = new double[Window];
    private readonly double[] _render = new double[Window];
    private readonly double[] _frame = new double[Window];
    private readonly long[] _bytes = new long[Window];
    private readonly StringBuilder _text = new(512);
    private int _next;
    private int _filled;
    private float _sinceRefresh = RefreshSeconds;
    private string[] _lines = [];
    private int _gen0Start = -1;

    public override int Order => 990;

    public bool Visible { get; set; }

    /// <summary>The lines last shown (also kept up to date while hidden, for tests and scripts).</summary>
    public IReadOnlyList<string> Lines => _lines;

    public static StatsOverlay Of(Engine engine) => engine.GetSystem<StatsOverlay>() ?? engine.AddSystem(new StatsOverlay());

    protected internal override void AfterUpdate()
    {
        if (Input.GetKeyDown(KeyCode.F3))
            Visible = !Visible;
    }

    protected internal override void EndFrame()
    {
        // The engine's figures for this frame are set once every system's EndFrame has run, so the ring takes the
        // previous frame: one frame late, never half a frame.
        var e = Engine;
        if (e.Time.FrameCount > 1)
        {
            _sim[_next] = e.LastSimulationMilliseconds;
            _render[_next] = e.LastRenderMilliseconds;
            _frame[_next] = e.Time.UnscaledDeltaTime * 1000.0;
            _bytes[_next] = e.LastFrameAllocatedBytes;
            _next = (_next + 1) % Window;
            _filled = Math.Min(_filled + 1, Window);
        }
        if (_gen0Start < 0)
            _gen0Start = GC.CollectionCount(0);
        _sinceRefresh += e.Time.UnscaledDeltaTime;
        if (!Visible || _sinceRefresh < RefreshSeconds)
            return;
        _sinceRefresh = 0f;
        Rebuild();
    }

    private void Rebuild()
    {
        var e = Engine;
        double sim = 0, render = 0, frame = 0, simMax = 0, frameMax = 0;
        long bytes = 0;
        for (var i = 0; i < _filled; i++)
        {
            sim += _sim[i];
            render += _render[i];
            frame += _frame[i];
            bytes += _bytes[i];
            simMax = Math.Max(simMax, _sim[i]);
            frameMax = Math.Max(frameMax, _frame[i]);
        }
        var n = Math.Max(1, _filled);
        var c = CultureInfo.InvariantCulture;
        var physics = e.GetSystem<PhysicsWorld>();
        var parts = SceneParts.Of(e);
        _text.Clear();
        _text.Append(c, $"frame {frame / n:0.00} ms ({(frame > 0 ? 1000.0 * n / frame : 0):0} fps)  worst {frameMax:0.0} ms\n");
        _text.Append(c, $"sim {sim / n:0.00} ms (worst {simMax:0.00})  render {render / n:0.00} ms\n");
        _text.Append(c, $"alloc {bytes / n:0} B/frame  GC {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}  heap {GC.GetTotalMemory(false) / (1024 * 1024)} MB\n");
        _text.Append(c, $"roots {e.Roots.Count}  updating {e.UpdatingComponents}  delayed {e.PendingDelayedCalls}  coroutines {e.RunningCoroutines}\n");
        _text.Append(c, $"bodies {physics?.BodyCount ?? 0}  physics {physics?.LastStepMilliseconds ?? 0:0.00} ms  renderers {parts.Renderers.Count}  cameras {parts.Cameras.Count}");
        if (e.GetSystem<RenderSystem>() is { } rs)
            _text.Append(c, $"\ndraw calls {rs.DrawCalls}  drawn {rs.DrawnRenderers}  culled {rs.CulledRenderers}  shadow casters {rs.ShadowCasters}");
        _lines = _text.ToString().Split('\n');
    }

    /// <summary>Called by the renderer after the UI, so the figures sit on top of everything.</summary>
    internal void Draw()
    {
        if (!Visible || _lines.Length == 0)
            return;
        const int x = 8, y = 8, line = 18;
        var width = 0;
        foreach (var l in _lines)
            width = Math.Max(width, RL.MeasureText(l, 16));
        RL.DrawRectangle(x - 4, y - 4, width + 8, _lines.Length * line + 6, new Raylib_cs.Color(0, 0, 0, 170));
        for (var i = 0; i < _lines.Length; i++)
            RL.DrawText(_lines[i], x, y + i * line, 16, new Raylib_cs.Color(120, 255, 140, 255));
        // Out of the batch now, so a screenshot taken this frame has the figures in it.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
    }
}

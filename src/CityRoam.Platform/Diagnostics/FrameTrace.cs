using System.Diagnostics;

namespace CityRoam.Platform.Diagnostics;

/// <summary>
/// Who allocates and who is slow during a frame: while switched on, every component's Start / Update / FixedUpdate /
/// LateUpdate, every engine system's turn, delayed calls, coroutines and the engine's own steps are bracketed by the
/// thread's allocation counter and the clock, and charged to that site. Off (the default) it costs one test per call.
/// </summary>
public sealed class FrameTrace
{
    private readonly Dictionary<(string Phase, Type Type), Site> _sites = new();

    /// <summary>One site: the bytes it allocated, how many of its calls allocated, and its slowest call.</summary>
    public sealed class Site(string phase, Type type)
    {
        public string Phase { get; } = phase;
        public Type Type { get; } = type;
        public long Bytes { get; internal set; }
        public int AllocatingCalls { get; internal set; }
        public double SlowestMs { get; internal set; }
        /// <summary>Calls that took longer than <see cref="SlowMs"/>.</summary>
        public int SlowCalls { get; internal set; }
    }

    /// <summary>A call slower than this counts as one of its site's slow calls.</summary>
    public const double SlowMs = 4.0;

    public readonly record struct Mark(long Bytes, long Ticks);

    public bool Enabled { get; set; }

    /// <summary>A call slower than this is kept in the frame's own list (<see cref="LastFrame"/>).</summary>
    public const double FrameSiteMs = 0.5;

    /// <summary>One of a frame's slower calls, in the order they finished (an engine step's parts come before it).</summary>
    public readonly record struct FrameSite(string Phase, Type Type, double Ms);

    private List<FrameSite> _frame = new(64);
    private List<FrameSite> _lastFrame = new(64);
    private TimeSpan _jitAtFrameStart;
    private long _jittedAtFrameStart;

    /// <summary>The last traced frame's calls over <see cref="FrameSiteMs"/>: what a slow frame spent its time on.</summary>
    public IReadOnlyList<FrameSite> LastFrame => _lastFrame;

    /// <summary>Milliseconds the last traced frame's thread spent compiling code, and how many methods it compiled.</summary>
    public double LastFrameJitMs { get; private set; }
    public long LastFrameJitMethods { get; private set; }

    /// <summary>Called by the engine as a frame starts: the frame's own list starts empty.</summary>
    public void StartFrame()
    {
        _frame.Clear();
        if (!Enabled)
            return;
        _jitAtFrameStart = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        _jittedAtFrameStart = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
    }

    /// <summary>Called by the engine as a frame ends: its list becomes <see cref="LastFrame"/>.</summary>
    public void EndFrame()
    {
        (_frame, _lastFrame) = (_lastFrame, _frame);
        _frame.Clear();
        if (!Enabled || _jittedAtFrameStart == 0 && _jitAtFrameStart == TimeSpan.Zero)
        {
            LastFrameJitMs = 0;
            LastFrameJitMethods = 0;
            return;
        }
        LastFrameJitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _jitAtFrameStart).TotalMilliseconds;
        LastFrameJitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _jittedAtFrameStart;
        _jitAtFrameStart = TimeSpan.Zero;
        _jittedAtFrameStart = 0;
    }

    /// <summary>The counters now, or zeros when the trace is off.</summary>
    public Mark Begin() => Enabled ? new Mark(GC.GetAllocatedBytesForCurrentThread(), Stopwatch.GetTimestamp()) : default;

    /// <summary>Charges what was allocated and the time spent since <paramref name="mark"/> to the phase of that type.</summary>
    public void Charge(string phase, Type type, Mark mark)
    {
        // A mark taken while off is zero: the trace was switched on inside the call, and there is nothing to charge.
        if (!Enabled || mark.Ticks == 0)
            return;
        // Read before the bookkeeping, which allocates the first time a site is seen.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - mark.Bytes;
        var ms = Stopwatch.GetElapsedTime(mark.Ticks).TotalMilliseconds;
        if (ms >= FrameSiteMs && _frame.Count < 256)
            _frame.Add(new FrameSite(phase, type, ms));
        if (bytes <= 0 && ms < SlowMs)
            return;
        if (!_sites.TryGetValue((phase, type), out var site))
            _sites[(phase, type)] = site = new Site(phase, type);
        if (bytes > 0)
        {
            site.Bytes += bytes;
            site.AllocatingCalls++;
        }
        site.SlowestMs = Math.Max(site.SlowestMs, ms);
        if (ms >= SlowMs)
            site.SlowCalls++;
    }

    /// <summary>The sites that allocated, most bytes first.</summary>
    public List<Site> Allocating() => _sites.Values.Where(static s => s.Bytes > 0).OrderByDescending(static s => s.Bytes).ToList();

    /// <summary>The sites with a call slower than <see cref="SlowMs"/>, slowest first.</summary>
    public List<Site> Slow() => _sites.Values.Where(static s => s.SlowCalls > 0).OrderByDescending(static s => s.SlowestMs).ToList();

    public void Clear() => _sites.Clear();
}

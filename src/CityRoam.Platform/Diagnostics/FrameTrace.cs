using System.Diagnostics;

namespace CityRoam.Platform;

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

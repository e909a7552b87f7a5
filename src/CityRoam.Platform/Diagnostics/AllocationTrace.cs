namespace CityRoam.Platform;

/// <summary>
/// Who allocates during a frame: while switched on, every component's Update / FixedUpdate / LateUpdate, every
/// engine system's turn, delayed calls, coroutines and the engine's own steps are bracketed by the thread's allocation
/// counter and the bytes charged to that site. Off (the default) it costs one test per call.
/// </summary>
public sealed class AllocationTrace
{
    private readonly Dictionary<(string Phase, Type Type), Site> _sites = new();

    /// <summary>One site: the bytes it allocated and the number of its calls that allocated anything.</summary>
    public sealed class Site(string phase, Type type)
    {
        public string Phase { get; } = phase;
        public Type Type { get; } = type;
        public long Bytes { get; internal set; }
        public int Calls { get; internal set; }
    }

    public bool Enabled { get; set; }

    /// <summary>The allocation counter now, or 0 when the trace is off.</summary>
    public long Mark() => Enabled ? GC.GetAllocatedBytesForCurrentThread() : 0;

    /// <summary>Charges what was allocated since <paramref name="mark"/> to the phase of that type.</summary>
    public void Charge(string phase, Type type, long mark)
    {
        // A mark taken while off is 0: the trace was switched on inside the call, and there is nothing to charge.
        if (!Enabled || mark == 0)
            return;
        // Read before the bookkeeping, which allocates the first time a site is seen.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - mark;
        if (bytes <= 0)
            return;
        if (!_sites.TryGetValue((phase, type), out var site))
            _sites[(phase, type)] = site = new Site(phase, type);
        site.Bytes += bytes;
        site.Calls++;
    }

    /// <summary>The sites that allocated, most bytes first.</summary>
    public List<Site> Sites() => _sites.Values.OrderByDescending(static s => s.Bytes).ToList();

    public void Clear() => _sites.Clear();
}

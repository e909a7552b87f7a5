namespace CityRoam.world.challenges;

/// <summary>A bus stop; its bay does the work, and a completed stop is reported here.</summary>
public sealed class BusStopScript : Component
{
    public BusStopAreaScript? area;

    /// <summary>How many times a vehicle was held at rest in the bay (a stop standing still reports on every step).</summary>
    public int StopsDetected { get; private set; }

    protected override void Awake()
    {
        area ??= GetComponentInChildren<BusStopAreaScript>(true);
        area?.Close();
    }

    public void StopDetected(BusStopAreaScript stopArea)
    {
        if (!Enabled)
            return;
        StopsDetected++;
    }
}

/*
 * Each LateUpdate compares the parent car's braking state with the last one shown and swaps lamp
 * materials only on a change.
 */
namespace CityRoam.Packages.Traffic;

/// <summary>Lights a traffic car's tail lamps while it slows down or stands held.</summary>
public sealed class BrakeLights : Component
{
    public MeshRenderer[] lamps = [];

    public Material? off;

    public Material? on;

    private TrafficCar? _car;
    /// <summary>
    /// Starts false, so lamps keep their initial material until the first braking.
    /// </summary>
    private bool _lit;

    protected override void Start() => _car = GetComponentInParent<TrafficCar>();

    protected override void LateUpdate()
    {
        // IsBraking changes only in Drive, so a disabled car could keep a stale true.
        var lit = _car is not null && !_car.IsDestroyed && _car.Enabled && _car.IsBraking;
        if (lit == _lit)
            return;
        _lit = lit;
        var mat = lit ? on : off;
        if (mat is null)
            return;
        foreach (var lamp in lamps)
            if (lamp is not null && !lamp.IsDestroyed)
                lamp.Material = mat;
    }
}

namespace CityRoam.Packages.Vehicles;

/// <summary>
/// A car's fuel: burns while the engine runs, faster the harder the engine spins; at empty the engine stops.
/// <see cref="SuspendBurning"/> lets the game pause the burn (and the gauge) altogether.
/// </summary>
public sealed class FuelTank : Component
{
    public CarController car = null!;
    public float startingFuel = 60f;
    public float fuel = 60f;

    /// <summary>Units per second at the limiter; idling burns a tenth of it.</summary>
    public float burnRate = 0.12f;

    public float fillFraction = 1f;

    public Func<bool>? SuspendBurning;

    public bool IsEmpty => fuel <= 0f;

    public event Action<FuelTank>? RanDry;

    protected override void Awake() => car ??= GetComponent<CarController>()!;

    protected override void Update()
    {
        if (SuspendBurning is { } suspend && suspend())
            return;
        if (car is not null && !car.IsDestroyed && car.engineRunning && fuel > 0f)
        {
            var load = 0.1f + 0.9f * car.EngineLoad;
            fuel = Math.Max(0f, fuel - burnRate * load * Time.DeltaTime);
            if (fuel <= 0f)
            {
                car.KillEngine();
                RanDry?.Invoke(this);
            }
        }
        fillFraction = startingFuel > 0f ? Math.Clamp(fuel / startingFuel, 0f, 1f) : 0f;
    }

    public void Refill(float amount)
    {
        fuel = Math.Max(0f, amount);
        fillFraction = startingFuel > 0f ? Math.Clamp(fuel / startingFuel, 0f, 1f) : 0f;
    }
}

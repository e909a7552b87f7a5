namespace CityRoam.world.hazards;

/// <summary>
/// What the city's water does to vehicles that enter it: the player's car or bike is wasted (or fails the mission),
/// a parked car that rolls in is taken away.
/// </summary>
public sealed class WaterSurfaceRule : Component
{
    public WaterVolume? water;

    protected override void OnEnable()
    {
        water ??= GetComponent<WaterVolume>();
        if (water != null)
            water.ColliderEntered += OnColliderEntered;
    }

    protected override void OnDisable()
    {
        if (water != null)
            water.ColliderEntered -= OnColliderEntered;
    }

    private void OnColliderEntered(WaterVolume volume, Collider other) => Entered(other);

    public void Entered(Collider other)
    {
        var gc = GameController.instance;
        var car = other.GetComponent<CarController>() ?? other.GetComponentInParent<CarController>();
        if (car != null)
        {
            if (car.Enabled)
            {
                if (gc is { inCar: true })
                {
                    if (gc.PlayingMission)
                        gc.waterfail();
                    else
                        WastedEffect.instance?.WastedThroughCar();
                    if (car.Rigid != null)
                        car.Rigid.IsKinematic = true;
                }
            }
            else
                car.GameObject.SetActive(false);
        }
        if (other.CompareTag("Bike"))
        {
            if (gc is { PlayingMission: true })
                gc.waterfail();
            else
                WastedEffect.instance?.WastedThroughCar();
        }
    }

    public void WaterCarExit() => GameController.instance?.ExitAfterAd();
}

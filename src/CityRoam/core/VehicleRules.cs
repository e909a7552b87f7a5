namespace CityRoam.core;

/// <summary>
/// The game's rules inside the vehicle package: airborne detection on every axle, the upside-down flag, hits on the
/// player's car and the wider view while NOS is held.
/// </summary>
public sealed class VehicleRules : Component
{
    public const float NosFieldOfView = 70f;

    public GameController? controller;
    public CarCamera? carCamera;
    public NosButton? nosButton;
    public GameObject? NosEffect;

    /// <summary>Called for every hit on a car faster than nothing; the health rule decides what counts.</summary>
    public Action<CarController, Collision>? CarHit;

    private readonly List<CarController> _hooked = new();

    protected override void Start()
    {
        controller ??= GameController.instance;
        GameObject.Engine.Services.Get<CarController.Events>().AxleUpdated += OnAxle;
        if (carCamera != null)
            carCamera.AfterUpdate += OnCamera;
        if (controller != null)
            controller.vehicleRules ??= this;
        foreach (var car in FindObjectsOfType<CarController>(true))
        {
            Hook(car);
            controller?.MakeDrivable(car);
        }
    }

    /// <summary>The rules for one car; cars added after the scene started join through <see cref="GameController.MakeDrivable"/>.</summary>
    public void Hook(CarController car)
    {
        if (_hooked.Contains(car))
            return;
        _hooked.Add(car);
        car.Collided += OnCollided;
        var check = car.GetComponent<UpsideDownCheck>();
        if (check != null)
            check.Rule = UpsideDown;
    }

    protected override void OnDestroy()
    {
        GameObject.Engine.Services.Get<CarController.Events>().AxleUpdated -= OnAxle;
        if (carCamera != null)
            carCamera.AfterUpdate -= OnCamera;
        foreach (var car in _hooked)
            if (car)
                car.Collided -= OnCollided;
        _hooked.Clear();
    }

    private void OnAxle(CarController car, CarAxle axle)
    {
        if (IsDestroyed)
            return;
        controller?.OnAxleUpdated(car, axle);
    }

    private bool UpsideDown(CarController car) =>
        controller != null ? controller.UpsideDownRule(car) : UpsideDownCheck.DefaultRule(car);

    private void OnCollided(CarController car, Collision collision) => CarHit?.Invoke(car, collision);

    private void OnCamera(CarCamera cam, float dt)
    {
        if (cam.Cam == null)
            return;
        var fov = cam.Cam.FieldOfView;
        if (nosButton is { isPressing: true })
        {
            cam.Cam.FieldOfView = fov + (NosFieldOfView - fov) * MathF.Min(dt, 1f);
            nosButton.FovNos = true;
            NosEffect?.SetActive(true);
        }
        else
        {
            cam.Cam.FieldOfView = fov + (cam.normalFieldOfView - fov) * MathF.Min(2.5f * dt, 1f);
            if (nosButton != null)
                nosButton.FovNos = false;
            NosEffect?.SetActive(false);
        }
    }
}

using System.Numerics;

namespace CityRoam.Packages.Vehicles;

/// <summary>
/// Notices a car lying on its roof or side and, once it has lain there at rest for <see cref="resetTime"/> seconds,
/// puts it back on its wheels. The game can decide what counts as upside down through <see cref="Rule"/>.
/// </summary>
public sealed class UpsideDownCheck : Component
{
    public CarController car = null!;
    public float timer;
    public float resetTime = 3f;

    /// <summary>Below this speed (km/h) the car counts as at rest.</summary>
    public float restSpeed = 5f;

    /// <summary>The game's own test, asked every frame; when unset the car's up axis pointing below 60° from vertical counts.</summary>
    public Func<CarController, bool>? Rule;

    public bool IsUpsideDown { get; private set; }

    /// <summary>Raised after the check put the car back on its wheels.</summary>
    public event Action<CarController>? WasReset;

    protected override void Awake() => car ??= GetComponent<CarController>()!;

    /// <summary>Rotation about the car's forward axis, 0..360 degrees.</summary>
    public static float Roll(Transform t) => t.EulerAngles.Z;

    public static bool DefaultRule(CarController c) => Vector3.Dot(c.Transform.Up, Vector3.UnitY) < 0.5f;

    protected override void Update()
    {
        if (car is null || car.IsDestroyed)
            return;
        var rule = Rule;
        IsUpsideDown = rule is null ? DefaultRule(car) : rule(car);
        var atRest = MathF.Abs(car.speed) < restSpeed && car.Rigid is { IsKinematic: false };
        if (!IsUpsideDown || !atRest)
        {
            timer = 0f;
            return;
        }
        timer += Time.DeltaTime;
        if (timer < resetTime)
            return;
        timer = 0f;
        car.ResetOnWheels();
        WasReset?.Invoke(car);
    }
}

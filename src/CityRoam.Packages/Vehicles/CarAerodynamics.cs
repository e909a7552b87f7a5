using System.Numerics;

namespace CityRoam.Packages.Vehicles;

/// <summary>
/// Air drag and downforce on a car every fixed step, then a report of whether any wheel touches the ground so the
/// game can add its own rules (drag while grounded, a probe while flying).
/// </summary>
public sealed class CarAerodynamics : Component
{
    public CarController car = null!;

    /// <summary>Any wheel touches the ground, as of this step.</summary>
    public bool isGrounded;

    /// <summary>Left for the game: whether its own probe under the car found ground.</summary>
    public bool groundHit;

    /// <summary>Seconds since all wheels left the ground (0 while grounded).</summary>
    public float AirTime { get; private set; }

    /// <summary>After the package's own forces, with the grounded flag.</summary>
    public event Action<CarAerodynamics, bool>? AfterForces;

    protected override void Awake() => car ??= GetComponent<CarController>()!;

    protected override void FixedUpdate()
    {
        if (car is null || car.Rigid is not { } rb || car.IsDestroyed)
            return;
        isGrounded = car.IsGrounded;
        AirTime = isGrounded ? 0f : AirTime + Time.DeltaTime;
        if (!rb.IsKinematic && !rb.IsSleeping)
        {
            var v = rb.Velocity;
            var speedSq = v.LengthSquared();
            if (speedSq > 0.01f)
            {
                var t = car.Tuning;
                var drag = -v * (MathF.Sqrt(speedSq) * t.AirDragCoefficient);
                rb.AddForce(drag);
                if (isGrounded)
                    rb.AddForce(-car.Transform.Up * (t.DownforcePerSpeedSquared * speedSq));
            }
        }
        AfterForces?.Invoke(this, isGrounded);
    }
}

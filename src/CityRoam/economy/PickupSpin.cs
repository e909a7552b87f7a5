namespace CityRoam.economy;

/// <summary>Turns a pickup's body so it catches the eye from the road.</summary>
public sealed class PickupSpin : Component
{
    public float degreesPerSecond = 90f;
    private float _yaw;

    protected override void Update()
    {
        _yaw = (_yaw + degreesPerSecond * Time.DeltaTime) % 360f;
        Transform.Rotation = MathUtil.FromEuler(0f, _yaw, 0f);
    }
}

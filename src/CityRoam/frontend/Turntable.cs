namespace CityRoam.frontend;

/// <summary>Turns a model slowly on its stage so the player sees it from every side.</summary>
public sealed class Turntable : Component
{
    public float degreesPerSecond = 25f;

    protected override void Update() =>
        Transform.Rotation = MathUtil.FromEuler(0f, degreesPerSecond * Time.DeltaTime, 0f) * Transform.Rotation;
}

/// <summary>Circles a camera slowly around a point, looking at it: the city behind the main menu.</summary>
public sealed class BackdropOrbit : Component
{
    public System.Numerics.Vector3 centre;
    public float radius = 160f;
    public float height = 70f;
    public float degreesPerSecond = 4f;
    public float angle;

    protected override void Update()
    {
        angle += degreesPerSecond * Time.DeltaTime;
        var a = angle * MathF.PI / 180f;
        Transform.Position = centre + new System.Numerics.Vector3(MathF.Cos(a) * radius, height, MathF.Sin(a) * radius);
        Transform.LookAt(centre);
    }
}

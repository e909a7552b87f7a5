/*
 * Gives the car tests a started headless engine, ground to stand on and cars with running engines,
 * and turns seconds into frames. A test constructs the fixture first, creates its objects, then
 * advances time through Step or Seconds; disposing it disposes the host.
 */
using System.Numerics;

namespace CityRoam.Platform.Tests.Packages;

/// <summary>A headless engine stepping one fixed step per frame, with flat ground and cars from the factory.</summary>
internal sealed class CarFixture : IDisposable
{
    public CarFixture()
    {
        Host = new HeadlessHost(dt: 0.02f).Start();
    }

    public HeadlessHost Host { get; }

    public static GameObject Ground(Vector3 centre, Vector3 size)
    {
        var go = new GameObject("ground");
        // The box is lowered by half its height so that its top lies at centre.Y: a 1 m thick slab
        // at height 0 is placed at -0.5.
        go.Transform.Position = centre - new Vector3(0, size.Y / 2, 0);
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    public static CarController Car(CarTuning tuning, Vector3 at, float headingDegrees = 0f)
    {
        var car = VehicleFactory.CreateCar(tuning, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * MathUtil.Deg2Rad), Color.red);
        car.StartEngine();
        return car;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// Rounding guards against float division landing just under a whole number, where a plain cast
    /// would lose a frame; 1.5 s gives 75 frames.
    /// </summary>
    public void Seconds(float s) => Host.Step((int)MathF.Round(s / 0.02f));

    public void Dispose()
    {
        Host.Dispose();
    }
}

using System.Numerics;

namespace CityRoam.Platform.Packages;

/// <summary>The built-in traffic car: a blocky body on a root that drives, with its wreck hidden beside it.</summary>
public static class TrafficCarBuilder
{
    public static readonly Vector3[] Palette =
    [
        new(0.80f, 0.15f, 0.12f), new(0.15f, 0.35f, 0.75f), new(0.92f, 0.92f, 0.90f), new(0.12f, 0.12f, 0.14f),
        new(0.95f, 0.75f, 0.10f), new(0.20f, 0.55f, 0.30f), new(0.55f, 0.58f, 0.62f), new(0.45f, 0.20f, 0.55f),
    ];

    /// <summary>Root (tag "TrafficCars", the driving component) with child 0 lights, child 1 the intact body, child 2 the wreck (hidden).</summary>
    public static GameObject Build(string name, Vector3 colour)
    {
        var root = new GameObject(name) { Tag = "TrafficCars" };
        var lights = new GameObject("Lights", root.Transform);
        var body = new GameObject("Body", root.Transform);
        var wreck = new GameObject("Wreck", root.Transform);
        wreck.SetActive(false);
        _ = lights;
        _ = body;
        _ = colour;
        root.AddComponent<TrafficCar>();
        return root;
    }
}

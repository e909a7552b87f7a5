using System.Collections.Immutable;
using System.Numerics;

namespace CityRoam.Packages.Traffic;

/// <summary>The built-in traffic car: a blocky body on a kinematic root that drives, with its wreck hidden beside it.</summary>
public static class TrafficCarBuilder
{
    public static readonly ImmutableArray<Color> Palette =
    [
        new(0.80f, 0.15f, 0.12f), new(0.15f, 0.35f, 0.75f), new(0.92f, 0.92f, 0.90f), new(0.12f, 0.12f, 0.14f),
        new(0.95f, 0.75f, 0.10f), new(0.20f, 0.55f, 0.30f), new(0.55f, 0.58f, 0.62f), new(0.45f, 0.20f, 0.55f),
    ];

    /// <summary>
    /// One engine's traffic car parts, shared by all its cars: a mesh carries the GPU copy of one window and a lamp
    /// material is one scene's to recolour, so another engine in the process builds its own.
    /// </summary>
    public sealed class Parts
    {
        internal readonly Mesh LowerBody = Mesh.Box(new Vector3(1.9f, 0.7f, 4.4f));
        internal readonly Mesh Cabin = Mesh.Box(new Vector3(1.7f, 0.62f, 2.3f));
        internal readonly Mesh Wheel = Mesh.Box(new Vector3(0.3f, 0.64f, 0.64f));
        internal readonly Mesh Lamp = Mesh.Box(new Vector3(0.4f, 0.18f, 0.06f));
        internal readonly Mesh WreckBody = Mesh.Box(new Vector3(1.95f, 0.55f, 4.3f));
        internal readonly Mesh WreckCabin = Mesh.Box(new Vector3(1.6f, 0.35f, 2.0f));
        internal readonly Material Glass = new(new Color(0.18f, 0.22f, 0.28f), "traffic glass");
        internal readonly Material Tyre = new(new Color(0.06f, 0.06f, 0.06f), "traffic tyre");
        internal readonly Material Head = new(new Color(1f, 0.97f, 0.85f), "traffic headlight") { EmissionColor = new Color(0.9f, 0.9f, 0.8f) };
        internal readonly Material Tail = new(new Color(0.5f, 0.04f, 0.04f), "traffic taillight") { EmissionColor = new Color(0.3f, 0.01f, 0.01f) };
        internal readonly Material Brake = new(new Color(1f, 0.1f, 0.08f), "traffic brake light") { EmissionColor = new Color(1f, 0.1f, 0.05f), Unlit = true };
        internal readonly Material Charred = new(new Color(0.09f, 0.08f, 0.07f), "traffic wreck");
        internal readonly Material Rust = new(new Color(0.25f, 0.12f, 0.06f), "traffic wreck rust");
    }

    /// <summary>One engine's traffic paints, one material per colour.</summary>
    public sealed class Paints
    {
        internal readonly Dictionary<Color, Material> ByColour = new();
    }

    /// <summary>
    /// Root (tag "TrafficCars", the driving component, a kinematic body and a box collider) with child 0 the lights,
    /// child 1 the intact body and child 2 the wreck (hidden).
    /// </summary>
    public static GameObject Build(string name, Color paint)
    {
        var root = new GameObject(name) { Tag = "TrafficCars" };
        var lights = new GameObject("Lights", root.Transform);
        var body = new GameObject("Body", root.Transform);
        var wreck = new GameObject("Wreck", root.Transform);
        var p = Engine.Service<Parts>();

        Part(lights, "HeadL", p.Lamp, p.Head, new Vector3(-0.6f, 0.65f, 2.2f));
        Part(lights, "HeadR", p.Lamp, p.Head, new Vector3(0.6f, 0.65f, 2.2f));
        var tailL = Part(lights, "TailL", p.Lamp, p.Tail, new Vector3(-0.6f, 0.7f, -2.2f));
        var tailR = Part(lights, "TailR", p.Lamp, p.Tail, new Vector3(0.6f, 0.7f, -2.2f));
        var brakes = lights.AddComponent<BrakeLights>();
        brakes.lamps = [tailL, tailR];
        brakes.off = p.Tail;
        brakes.on = p.Brake;

        var paintMat = PaintOf(paint);
        Part(body, "Lower", p.LowerBody, paintMat, new Vector3(0, 0.62f, 0));
        Part(body, "Cabin", p.Cabin, p.Glass, new Vector3(0, 1.28f, -0.25f));
        foreach (var (x, z) in new[] { (-0.85f, 1.35f), (0.85f, 1.35f), (-0.85f, -1.35f), (0.85f, -1.35f) })
            Part(body, "Wheel", p.Wheel, p.Tyre, new Vector3(x, 0.32f, z));

        Part(wreck, "Hull", p.WreckBody, p.Charred, new Vector3(0, 0.45f, 0), MathUtil.FromEuler(0, 0, 4));
        Part(wreck, "Roof", p.WreckCabin, p.Rust, new Vector3(0.1f, 0.9f, -0.3f), MathUtil.FromEuler(-5, 8, -6));
        wreck.SetActive(false);

        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Mass = 1200f;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.9f, 1.5f, 4.4f);
        box.Center = new Vector3(0, 0.8f, 0);
        root.AddComponent<TrafficCar>();
        return root;
    }

    private static Material PaintOf(Color c)
    {
        var paints = Engine.Service<Paints>().ByColour;
        if (!paints.TryGetValue(c, out var m))
        {
            m = new Material(c, "traffic paint");
            paints[c] = m;
        }
        return m;
    }

    private static MeshRenderer Part(GameObject parent, string name, Mesh mesh, Material mat, Vector3 pos, Quaternion? rot = null)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalRotation = rot ?? Quaternion.Identity;
        return MeshRenderer.Attach(go, mesh, mat);
    }
}

/*
 * Assembles a motorbike in code: a physics root with a box collider and the controller, and under
 * it a "Lean" child that holds the visible parts. The controller turns the root for heading and
 * slope but tilts only that child in turns, so what should lean goes under it, while the exit and
 * phone points stay on the root. The bike is returned parked, with the rider hidden, the stand
 * shown and control off.
 */
using System.Numerics;

namespace CityRoam.Packages.Motorbike;

/// <summary>Builds a rideable motorbike with a blocky look: frame, tank, seat, two wheels, a rider and a side stand.</summary>
public static class BikeFactory
{
    public static BikeController CreateBike(Vector3 position, Quaternion rotation, Color paint, string name = "Bike", Transform? parent = null)
    {
        var root = new GameObject(name, parent);
        root.Transform.SetPositionAndRotation(position, rotation);
        // Added before the controller, whose Awake looks for a Rigidbody and only freezes its
        // rotation if it finds one.
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 220f;
        rb.Drag = 0.05f;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.75f, 1.9f);
        // The box's underside is at 0.35 - 0.375 = -0.025, well above the wheels' lowest point at
        // -0.45, so on level ground the controller's wheel rays carry the bike, not this box.
        box.Center = new Vector3(0f, 0.35f, 0f);
        box.Friction = 0.4f;

        var bike = root.AddComponent<BikeController>();
        bike.Rigid = rb;

        var cube = Mesh.Cube();
        var wheelMesh = Mesh.Cylinder(0.5f, 1f, 18);
        var paintMat = new Material(paint, name + " paint");
        var dark = new Material(new Color(0.09f, 0.09f, 0.1f), "bike dark");
        var chrome = new Material(new Color(0.75f, 0.76f, 0.8f), "bike chrome");
        var suit = new Material(new Color(0.15f, 0.2f, 0.35f), "rider suit");
        var helmet = new Material(new Color(0.95f, 0.95f, 0.95f), "rider helmet");

        var lean = new GameObject("Lean", root.Transform);
        // Puts the tyres on the ground at rest. The two springs carry the weight at 0.4 * 0.2 =
        // 0.08 compression, which leaves the root 0.33 + 0.2 - 0.08 = 0.45 above the ground.
        // Changing the controller's wheelRadius or suspensionDistance calls for a new offset here.
        lean.Transform.LocalPosition = new Vector3(0f, -0.45f, 0f);
        bike.leanVisual = lean.Transform;
        Part(lean.Transform, "Frame", new Vector3(0, 0.55f, 0), new Vector3(0.22f, 0.35f, 1.1f), cube, dark);
        Part(lean.Transform, "Tank", new Vector3(0, 0.82f, 0.2f), new Vector3(0.34f, 0.22f, 0.5f), cube, paintMat);
        Part(lean.Transform, "Seat", new Vector3(0, 0.85f, -0.3f), new Vector3(0.3f, 0.1f, 0.6f), cube, dark);
        Part(lean.Transform, "Fairing", new Vector3(0, 0.9f, 0.62f), new Vector3(0.36f, 0.3f, 0.2f), cube, paintMat);
        Part(lean.Transform, "Bars", new Vector3(0, 1.02f, 0.5f), new Vector3(0.7f, 0.04f, 0.04f), cube, chrome);
        Part(lean.Transform, "Fork", new Vector3(0, 0.6f, 0.66f), new Vector3(0.08f, 0.6f, 0.06f), cube, chrome);
        foreach (var (wn, z) in new[] { ("FrontWheel", 0.72f), ("RearWheel", -0.72f) })
        {
            // Scaling the 0.5 radius by 0.66 gives 0.33, the controller's wheelRadius, and the
            // wheels stand 1.44 apart, close to its wheelBase of 1.45.
            var w = Part(lean.Transform, wn, new Vector3(0, 0.33f, z), new Vector3(0.66f, 0.14f, 0.66f), wheelMesh, dark);
            // The cylinder's axis is its local Y, so a quarter turn about Z lays it across the
            // bike.
            w.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        }

        var rider = new GameObject("Rider", lean.Transform);
        Part(rider.Transform, "Torso", new Vector3(0, 1.2f, -0.15f), new Vector3(0.4f, 0.55f, 0.28f), cube, suit).Transform.LocalRotation =
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.45f);
        Part(rider.Transform, "Head", new Vector3(0, 1.58f, 0.02f), new Vector3(0.28f, 0.28f, 0.3f), cube, helmet);
        Part(rider.Transform, "Legs", new Vector3(0, 0.85f, -0.1f), new Vector3(0.42f, 0.2f, 0.55f), cube, suit);
        rider.SetActive(false);
        bike.rider = rider;

        var stand = new GameObject("Stand", lean.Transform);
        Part(stand.Transform, "SideStand", new Vector3(-0.2f, 0.2f, -0.1f), new Vector3(0.04f, 0.4f, 0.04f), cube, chrome);
        bike.parkedBike = stand;

        var exit = new GameObject("ExitPoint", root.Transform);
        // On the stand's side and clear of the collider, which reaches only 0.25 from the middle.
        exit.Transform.LocalPosition = new Vector3(-1.2f, 0f, 0f);
        bike.exitPoint = exit.Transform;
        var phone = new GameObject("PhoneSpawnPoint", root.Transform);
        phone.Transform.LocalPosition = new Vector3(3f, 0.5f, 0f);
        bike.phoneSpawnPoint = phone.Transform;
        return bike;
    }

    /// <summary>
    /// The scale sits on the part itself, so its position stays in the parent's unscaled units.
    /// </summary>
    private static GameObject Part(Transform parent, string name, Vector3 pos, Vector3 size, Mesh mesh, Material mat)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = size;
        MeshRenderer.Attach(go, mesh, mat);
        return go;
    }
}

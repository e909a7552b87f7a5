/*
 * Assembles a car in code: one root object with a rigid body and a single box collider, and child
 * objects for the drawn parts and the four wheels. CreateCar derives its heights from the tuning,
 * then adds physics, look, wheels and axles, and last the systems that refer back to the
 * controller. Meshes, fixed-colour materials and the crash sound come from a set shared through
 * the engine, while paint and lamp materials are made per car. CarBody holds those per-car
 * materials and switches the rear lamps when the controller's braking state changes.
 */
using System.Numerics;

namespace CityRoam.Packages.Vehicles;

/// <summary>The drawn parts of a car built by <see cref="VehicleFactory"/>, for the game to recolour or light.</summary>
public sealed class CarBody : Component
{
    public MeshRenderer? body;
    public MeshRenderer? cabin;
    public Material? paint;

    /// <summary>Shared by the two rear lamps; its "_EmissionColor" lights them.</summary>
    public Material? brakeLights;
    public Material? headLights;

    /// <summary>Lights the brake lamps while the car brakes; the game turns this off when it drives the lamps itself.</summary>
    public bool autoBrakeLights = true;
    public CarController? car;

    /// <summary>
    /// The state last written to the lamp material. It starts false, so a car that has not braked
    /// yet leaves the material's own emission untouched.
    /// </summary>
    private bool _lit;

    protected override void LateUpdate()
    {
        if (!autoBrakeLights || car is null || brakeLights is null)
            return;
        var lit = car.IsBraking;
        if (lit == _lit)
            return;
        _lit = lit;
        brakeLights.EmissionColor = lit ? new Color(1f, 0.1f, 0.05f) : Color.black;
    }
}

/// <summary>
/// Builds a complete drivable car from a tuning: body, collider, four wheels on two axles, aerodynamics, fuel, NOS
/// and upside-down check, with a simple blocky look (body, cabin, lamps, wheels with a visible hub).
/// </summary>
public static class VehicleFactory
{
    /// <summary>
    /// Cars of one engine draw with these same objects, so changing a colour here at run time
    /// changes it on all of them. Anything that must differ between cars needs its own material, as
    /// the paint does.
    /// </summary>
    internal sealed class SharedMeshes
    {
        public readonly Mesh Cube = Mesh.Cube();
        /// <summary>
        /// Half a unit in radius and one unit long, so a scale of (diameter, width, diameter) gives
        /// the tyre its real size.
        /// </summary>
        public readonly Mesh Wheel = Mesh.Cylinder(0.5f, 1f, 20);
        public readonly Material Tyre = new(new Color(0.08f, 0.08f, 0.09f), "tyre");
        public readonly Material Rim = new(new Color(0.75f, 0.76f, 0.8f), "rim");
        public readonly Material Glass = new(new Color(0.12f, 0.16f, 0.22f), "glass");
        public readonly Material Trim = new(new Color(0.1f, 0.1f, 0.11f), "trim");
        public readonly AudioClip Crash = CrashClip();
    }

    // A short burst of decaying noise with a low thump under it.
    private static AudioClip CrashClip()
    {
        const int rate = 22050;
        // Whole-number arithmetic, multiplied before dividing: 22050 * 35 / 100 gives 7717
        // samples, about 0.35 seconds.
        var samples = new float[rate * 35 / 100];
        // The fixed seed gives the same noise each time the clip is built.
        var rng = new Random(11);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)rate;
            // The noise dies faster than the thump: after 0.1 s about 25% of the noise is left but
            // 41% of the 70 Hz tone, and at the end under 1% and about 4%.
            var decay = MathF.Exp(-t * 14f);
            samples[i] = ((float)rng.NextDouble() * 2f - 1f) * 0.6f * decay + MathF.Sin(t * 2f * MathF.PI * 70f) * 0.5f * MathF.Exp(-t * 9f);
        }
        return AudioClip.Create("crash", samples, rate);
    }

    internal static SharedMeshes Shared(Engine engine) => engine.Services.Get<SharedMeshes>();

    /// <summary>
    /// The position is that of the root, which lies at wheel-mount height and not on the road. To
    /// start with the springs at their resting length, place it (1 - SuspensionSag) *
    /// SuspensionDistance + WheelRadius above the ground. A null tuning throws before any object is
    /// made.
    /// </summary>
    public static CarController CreateCar(CarTuning tuning, Vector3 position, Quaternion rotation, Color paint, string name = "Car", Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        // The car keeps the clone, so its tuning object is not the one the caller holds.
        var t = tuning.Clone();
        var engine = Engine.Current;
        var shared = Shared(engine);

        var root = new GameObject(name, parent);
        root.Transform.SetPositionAndRotation(position, rotation);

        // Height of the root above the road once the springs have sagged. With sag 0.4, travel
        // 0.25 and radius 0.34 it is 0.6 * 0.25 + 0.34 = 0.49.
        var rest = (1f - t.SuspensionSag) * t.SuspensionDistance + t.WheelRadius;
        // Underside of the body relative to the root, three quarters of a wheel radius above the
        // road at rest: -0.49 + 0.255 = -0.235 for the same numbers.
        var floor = -rest + t.WheelRadius * 0.75f;
        // The minimums here and for the cabin keep very low cars solid: a Height of 0.6 gives 0.4
        // of body and 0.3 of cabin, slightly taller than asked.
        var bodyHeight = Math.Max(t.Height * 0.45f, 0.4f);
        var bodyCentre = floor + bodyHeight * 0.5f;

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = t.Mass;
        rb.Drag = 0.01f;
        rb.AngularDrag = 0.05f;
        var cabinHeight = Math.Max(t.Height - bodyHeight, 0.3f);
        // Above 1.8 tall the car gets a van-like cabin, 78% of the length and set further back. At
        // length 5 it runs from -2.45 to 1.45, just inside the body's rear end at -2.5.
        var cabinLength = t.Length * (t.Height > 1.8f ? 0.78f : 0.5f);
        var cabinZ = t.Height > 1.8f ? -t.Length * 0.1f : -t.Length * 0.06f;
        var cabinCentre = new Vector3(0f, floor + bodyHeight + cabinHeight * 0.5f, cabinZ);
        var cabinSize = new Vector3(t.Width * 0.86f, cabinHeight, cabinLength);
        // one box from floor to roof: a second shape for the cabin doubled the world's work per car
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(t.Width, bodyHeight + cabinHeight * 0.9f, t.Length);
        box.Center = new Vector3(0f, floor + box.Size.Y * 0.5f, 0f);
        box.Friction = 0.3f;
        // Measured from the root, so zero is the height of the wheel mounts, not the road.
        rb.CenterOfMass = new Vector3(0f, t.CenterOfMassHeight, 0f);

        var car = root.AddComponent<CarController>();
        car.Tuning = t;
        car.Rigid = rb;

        var paintMat = new Material(paint, name + " paint");
        var lookGo = new GameObject("Body", root.Transform);
        lookGo.Transform.LocalPosition = new Vector3(0f, bodyCentre, 0f);
        // The scale sits on this child and not on the root, because a scaled root would stretch
        // the wheels and all other parts with it.
        lookGo.Transform.LocalScale = new Vector3(t.Width, bodyHeight, t.Length);
        var look = root.AddComponent<CarBody>();
        look.paint = paintMat;
        look.car = car;
        look.body = MeshRenderer.Attach(lookGo, shared.Cube, paintMat);
        var cabinLook = new GameObject("Cabin", root.Transform);
        cabinLook.Transform.LocalPosition = cabinCentre;
        cabinLook.Transform.LocalScale = cabinSize;
        look.cabin = MeshRenderer.Attach(cabinLook, shared.Cube, paintMat);
        // The pane's centre is 0.01 outside the cabin face and it is 0.04 thick, so it stands 0.03
        // proud and does not flicker against the paint. The other windows use the same offset.
        Part(root.Transform, "Windscreen", new Vector3(0f, cabinCentre.Y, cabinZ + cabinLength * 0.5f + 0.01f),
            new Vector3(t.Width * 0.8f, cabinHeight * 0.8f, 0.04f), shared.Cube, shared.Glass);
        Part(root.Transform, "RearWindow", new Vector3(0f, cabinCentre.Y, cabinZ - cabinLength * 0.5f - 0.01f),
            new Vector3(t.Width * 0.78f, cabinHeight * 0.7f, 0.04f), shared.Cube, shared.Glass);
        foreach (var side in new[] { -1f, 1f })
            Part(root.Transform, side < 0 ? "WindowL" : "WindowR", new Vector3(side * (t.Width * 0.43f + 0.01f), cabinCentre.Y, cabinZ),
                new Vector3(0.04f, cabinHeight * 0.65f, cabinLength * 0.85f), shared.Cube, shared.Glass);
        Part(root.Transform, "Bumper", new Vector3(0f, floor + 0.12f, t.Length * 0.5f + 0.03f), new Vector3(t.Width * 0.96f, 0.18f, 0.08f), shared.Cube, shared.Trim);
        Part(root.Transform, "RearBumper", new Vector3(0f, floor + 0.12f, -t.Length * 0.5f - 0.03f), new Vector3(t.Width * 0.96f, 0.18f, 0.08f), shared.Cube, shared.Trim);

        look.headLights = new Material(new Color(1f, 0.97f, 0.85f), name + " headlights") { EmissionColor = new Color(0.6f, 0.6f, 0.5f) };
        look.brakeLights = new Material(new Color(0.55f, 0.05f, 0.05f), name + " brake lights");
        var lampY = floor + bodyHeight * 0.7f;
        foreach (var side in new[] { -1f, 1f })
        {
            Part(root.Transform, "HeadLamp", new Vector3(side * t.Width * 0.33f, lampY, t.Length * 0.5f + 0.02f), new Vector3(t.Width * 0.2f, 0.12f, 0.04f), shared.Cube, look.headLights);
            Part(root.Transform, "BrakeLamp", new Vector3(side * t.Width * 0.35f, lampY, -t.Length * 0.5f - 0.02f), new Vector3(t.Width * 0.18f, 0.12f, 0.04f), shared.Cube, look.brakeLights);
        }

        // Each axle is ruled out by one drive value only, so any setting other than front or rear
        // drive powers both.
        var front = new CarAxle { isSteering = true, isPowered = t.Drive != DrivenWheels.RearWheel };
        var back = new CarAxle { isPowered = t.Drive != DrivenWheels.FrontWheel, isHandbraked = true };
        // Left is -X and front is +Z. The mounts have height zero because the wheel hangs down
        // from the top of its travel.
        front.leftWheel = Wheel(root.Transform, "WheelFL", new Vector3(-t.Track / 2, 0f, t.WheelBase / 2), t, shared, true);
        front.rightWheel = Wheel(root.Transform, "WheelFR", new Vector3(t.Track / 2, 0f, t.WheelBase / 2), t, shared, false);
        back.leftWheel = Wheel(root.Transform, "WheelRL", new Vector3(-t.Track / 2, 0f, -t.WheelBase / 2), t, shared, true);
        back.rightWheel = Wheel(root.Transform, "WheelRR", new Vector3(t.Track / 2, 0f, -t.WheelBase / 2), t, shared, false);
        car.Axles.Add(front);
        car.Axles.Add(back);

        car.crashSound = root.AddComponent<AudioSource>();
        car.crashClip = shared.Crash;

        var aero = root.AddComponent<CarAerodynamics>();
        aero.car = car;
        var fuel = root.AddComponent<FuelTank>();
        fuel.car = car;
        // Both amounts are set to the capacity, so the car is built with a full tank.
        fuel.startingFuel = t.FuelCapacity;
        fuel.fuel = t.FuelCapacity;
        car.Fuel = fuel;
        var nos = root.AddComponent<NosSystem>();
        nos.car = car;
        // Force is mass times acceleration, so the tuning's figure holds whatever the car weighs:
        // 5 m/s² at 1200 kg needs 6000 N.
        nos.boostForce = t.NosAcceleration * t.Mass;
        car.Nos = nos;
        var flip = root.AddComponent<UpsideDownCheck>();
        flip.car = car;
        return car;
    }

    /// <summary>
    /// Adds something to look at and no collider, so these parts do not change how the car
    /// collides. Position and size are in the parent's local space.
    /// </summary>
    private static void Part(Transform parent, string name, Vector3 pos, Vector3 size, Mesh mesh, Material mat)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = size;
        MeshRenderer.Attach(go, mesh, mat);
    }

    private static WheelCollider Wheel(Transform parent, string name, Vector3 mount, CarTuning t, SharedMeshes shared, bool left)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = mount;
        // The wheel component overwrites this pivot's position and rotation every frame. The
        // tyre's own quarter turn therefore has to sit on a child, or it would be lost.
        var pivot = new GameObject("Visual", go.Transform);
        var tyre = new GameObject("Tyre", pivot.Transform);
        // The cylinder's axis is Y; a quarter turn about Z lays it along X, the axle.
        tyre.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        tyre.Transform.LocalScale = new Vector3(t.WheelRadius * 2f, t.WheelWidth, t.WheelRadius * 2f);
        MeshRenderer.Attach(tyre, shared.Wheel, shared.Tyre);
        var side = left ? -1f : 1f;
        // the hub bar is what shows the wheel turning
        var hub = new GameObject("Hub", pivot.Transform);
        // Pushed just past the tyre's outer face, towards -X on the left and +X on the right, so
        // the bar is not buried in the tyre.
        hub.Transform.LocalPosition = new Vector3(side * (t.WheelWidth * 0.5f + 0.01f), 0f, 0f);
        hub.Transform.LocalScale = new Vector3(0.03f, t.WheelRadius * 1.3f, t.WheelRadius * 0.35f);
        MeshRenderer.Attach(hub, shared.Cube, shared.Rim);
        var w = go.AddComponent<WheelCollider>();
        w.radius = t.WheelRadius;
        w.suspensionDistance = t.SuspensionDistance;
        w.visual = pivot.Transform;
        w.isLeft = left;
        return w;
    }
}

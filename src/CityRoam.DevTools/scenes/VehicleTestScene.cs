/*
 * Builds a drivable scene out of primitives in one call and then runs it from a per-frame HUD
 * component. Build goes from light and fog to the static world, the vehicles and the cameras, and
 * ends with the HUD, because each later step takes references to objects made before it. One
 * camera object carries both the car's and the bike's follow component, and they share a single
 * Camera. After that VehicleTestHud polls the keys, writes the readouts and moves control between
 * car and bike, keeping the VehicleRegistry entry, the enabled camera and the control flags in
 * step.
 */
using System.Globalization;
using System.Numerics;

namespace CityRoam.DevTools.scenes;

/// <summary>
/// A driving ground for the vehicle package: a long straight with a ramp, a city block with a ring road, a sports car
/// to drive and a van parked by the road. W/S or the arrows drive, A/D steer, Space is the handbrake, Shift the NOS;
/// a gamepad works through its triggers and stick. Tab switches the on-screen scheme, C the camera, R resets the car.
/// </summary>
public static class VehicleTestScene
{
    public const string Name = "VehicleTest";

    /// <summary>Layer drawn only by the overview map (the player's marker).</summary>
    public const int MapLayer = 8;

    /// <summary>
    /// The ground's top face lies at y = 0, so the car is placed 0.6 above it rather than inside
    /// it.
    /// </summary>
    public static readonly Vector3 Start = new(0f, 0.6f, 0f);

    public static void Build(SceneInstance scene)
    {
        VehicleRegistry.mobileControllerEnabled = true;
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.FromEuler(55, -35, 0);
        RenderSettings.Fog = true;
        RenderSettings.FogStartDistance = 120;
        RenderSettings.FogEndDistance = 480;

        BuildWorld();

        var car = VehicleFactory.CreateCar(CarTuning.Sports(), Start, Quaternion.Identity, new Color(0.85f, 0.1f, 0.08f), "PlayerCar");
        car.GameObject.Tag = "Player";
        var markerMat = new Material(new Color(1f, 0.9f, 0.1f), "map marker") { Unlit = true };
        // Parented to the car, so it follows without any code. It floats 8 above the car, between
        // it and the overhead camera, and its layer keeps it out of the driving view.
        var marker = new GameObject("MapMarker", car.Transform) { Layer = MapLayer };
        marker.Transform.LocalPosition = new Vector3(0, 8, 0);
        marker.Transform.LocalScale = new Vector3(9, 0.2f, 12);
        MeshRenderer.Attach(marker, Mesh.Cube(), markerMat);
        VehicleRegistry.RegisterPlayerVehicle(car);
        car.canControl = true;
        car.StartEngine();

        var van = VehicleFactory.CreateCar(CarTuning.Van(), new Vector3(12f, 0.8f, 30f), Quaternion.Identity, new Color(0.9f, 0.9f, 0.92f), "Van");
        // Switches off only the controller component; the van's object stays in the scene beside
        // the road, whose edge is at x = 7.
        van.Enabled = false;

        var bike = BikeFactory.CreateBike(new Vector3(-7f, 0.6f, 10f), Quaternion.Identity, new Color(0.1f, 0.35f, 0.9f), "Bike");
        bike.Enabled = false;

        var camGo = new GameObject("CarCamera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FarClipPlane = 600f;
        // All layers except the marker's: 1 << 8 sets bit 8 and the complement clears just that
        // one. The overview camera below keeps its default mask.
        cam.CullingMask = ~(1 << MapLayer);
        var follow = camGo.AddComponent<CarCamera>();
        follow.playerCar = car;
        follow.Cam = cam;
        // Must sit on the same object as CarCamera, because SwapRide finds the car camera by
        // asking this component's object for it. It starts disabled so that only one of the two
        // steers the shared Camera.
        var bikeCam = camGo.AddComponent<BikeCamera>();
        bikeCam.target = bike;
        bikeCam.Cam = cam;
        bikeCam.Enabled = false;
        bike.bikeCamera = bikeCam;

        var mapTexture = new RenderTexture(256, 256);
        var mapGo = new GameObject("OverviewCamera");
        var map = mapGo.AddComponent<Camera>();
        map.TargetTexture = mapTexture;
        map.Orthographic = true;
        map.OrthographicSize = 160;
        map.FarClipPlane = 400f;
        map.ClearColor = new Color(0.1f, 0.12f, 0.1f);
        // Looks straight down from y = 200, with the far plane at 400, so the ground is well
        // inside its range. The centre (40, 130) lies between the straight and the ring road,
        // which keeps both near the middle of the picture.
        mapGo.Transform.SetPositionAndRotation(new Vector3(40, 200, 130), MathUtil.FromEuler(90, 0, 0));

        BuildHud(car, bike, mapTexture);
    }

    private static void BuildWorld()
    {
        var grass = new Material(new Color(0.36f, 0.52f, 0.3f), "grass");
        var asphalt = new Material(new Color(0.2f, 0.21f, 0.23f), "asphalt");
        var paint = new Material(new Color(0.92f, 0.92f, 0.85f), "lines");
        var concrete = new Material(new Color(0.62f, 0.6f, 0.56f), "concrete");
        var rampMat = new Material(new Color(0.95f, 0.55f, 0.1f), "ramp");
        var cube = Mesh.Cube();

        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 250);
        // One box carries all the flat roads, since the road slabs get no colliders. Centred at y
        // = -0.5 and 1 thick, its top is at 0; it spans x from -600 to 600 and z from -450 to 950,
        // which is where the walls stand.
        ground.AddComponent<BoxCollider>().Size = new Vector3(1200, 1, 1400);
        var groundLook = new GameObject("GroundLook", ground.Transform);
        groundLook.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        MeshRenderer.Attach(groundLook, Mesh.Plane(1200, 1400), grass);

        // a wall round the ground: a car or bike held at full throttle would otherwise drive off its edge and fall
        // for good; the wall shows low, its collider stands tall enough to catch a jump
        foreach (var (name, centre, size) in new[]
        {
            ("WallSouth", new Vector3(0, 0, -450), new Vector3(1200, 1, 1)),
            ("WallNorth", new Vector3(0, 0, 950), new Vector3(1200, 1, 1)),
            ("WallWest", new Vector3(-600, 0, 250), new Vector3(1, 1, 1400)),
            ("WallEast", new Vector3(600, 0, 250), new Vector3(1, 1, 1400)),
        })
        {
            Slab(name, centre + new Vector3(0, 0.75f, 0), size with { Y = 1.5f }, cube, concrete);
            // A separate, unscaled object, so the collider's Size is given directly in world
            // units. Centred at y = 5 and 10 tall, it reaches from the ground to 10, while the
            // visible wall ends at 1.5.
            var fence = new GameObject(name + "Fence");
            fence.Transform.Position = centre + new Vector3(0, 5f, 0);
            fence.AddComponent<BoxCollider>().Size = size with { Y = 10f };
        }

        // the straight: long enough to top out the sports car
        Slab("Straight", new Vector3(0, 0.01f, 300), new Vector3(14, 0.02f, 1000), cube, asphalt);
        // Each dash is 4 long with a gap of 8. The last lands at z = 794 and ends at 796, inside
        // the asphalt, which runs from -200 to 800. Paint tops out at 0.035 against 0.02 for
        // asphalt, so the two surfaces don't flicker through each other.
        for (var z = -190; z < 800; z += 12)
            Slab("Dash", new Vector3(0, 0.025f, z), new Vector3(0.25f, 0.02f, 4), cube, paint);
        Slab("StartLine", new Vector3(0, 0.03f, 4), new Vector3(14, 0.02f, 0.6f), cube, paint);

        // a block with a ring road beside the straight
        Slab("RingSouth", new Vector3(70, 0.01f, 60), new Vector3(126, 0.02f, 12), cube, asphalt);
        Slab("RingNorth", new Vector3(70, 0.01f, 180), new Vector3(126, 0.02f, 12), cube, asphalt);
        // Spans z from 54 to 186, the outer edges of the south and north roads, so the corners are
        // filled. The straight itself closes the ring on the west, as those roads begin at its
        // edge, x = 7.
        Slab("RingEast", new Vector3(127, 0.01f, 120), new Vector3(12, 0.02f, 132), cube, asphalt);
        // A fixed seed gives the same skyline at each run, so drives can be compared.
        var rng = new Random(5);
        for (var i = 0; i < 12; i++)
        {
            // Four columns by three rows: i = 7 gives column 3, row 1, so x = 102 and z = 114.
            // With footprints of 16 by 22 the block covers x 22 to 110 and z 71 to 157, clear of
            // the roads around it.
            var x = 30 + (i % 4) * 24;
            var z = 82 + (i / 4) * 32;
            var h = 6 + (float)rng.NextDouble() * 20;
            var b = Slab("Building", new Vector3(x, h / 2, z), new Vector3(16, h, 22), cube, concrete);
            b.AddComponent<BoxCollider>();
        }

        // the ramp: a kicker on the straight with a runout beyond it
        var ramp = new GameObject("Ramp");
        // A negative turn about X lifts the +Z end, so the ramp climbs in the direction of the
        // straight. Half the length, 8, times sin 15° is about 2.07: the centre line runs from
        // about 0.03 at the near end to 4.17 at the far end. Changing the angle or length means
        // changing the height 2.1 as well.
        ramp.Transform.SetPositionAndRotation(new Vector3(0, 2.1f, 300), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -15f * MathUtil.Deg2Rad));
        ramp.AddComponent<BoxCollider>().Size = new Vector3(10, 0.6f, 16);
        var rampLook = new GameObject("RampLook", ramp.Transform);
        rampLook.Transform.LocalScale = new Vector3(10, 0.6f, 16);
        MeshRenderer.Attach(rampLook, cube, rampMat);
        // Closes the open space under the high end. Its top at 4.0 ends inside the ramp's
        // thickness, below the driving surface, so it doesn't stick out in a car's path.
        var wall = Slab("RampSupport", new Vector3(0, 2.0f, 307.6f), new Vector3(10, 4.0f, 0.6f), cube, concrete);
        wall.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Makes a visible box only, with centre and full size in world units. Callers that need
    /// something solid add a collider to the returned object.
    /// </summary>
    private static GameObject Slab(string name, Vector3 centre, Vector3 size, Mesh mesh, Material mat)
    {
        var go = new GameObject(name);
        go.Transform.Position = centre;
        go.Transform.LocalScale = size;
        MeshRenderer.Attach(go, mesh, mat);
        return go;
    }

    private static void BuildHud(CarController car, BikeController bike, RenderTexture mapTexture)
    {
        var canvasGo = new GameObject("VehicleHud");
        canvasGo.AddComponent<UIRect>();
        // the driving keys must not walk the focus round the buttons
        canvasGo.AddComponent<Canvas>().KeyboardNavigation = false;

        var speedRect = new GameObject("Speedo", canvasGo.Transform).AddComponent<UIRect>().Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(360, 90));
        speedRect.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.5f);
        var speed = new GameObject("SpeedText", speedRect.Transform).AddComponent<UIRect>().Stretch().GameObject.AddComponent<Text>();
        speed.FontSize = 30;

        var fuel = Bar(canvasGo.Transform, "FuelBar", new Vector2(20, -20), new Color(0.95f, 0.75f, 0.15f));
        var nos = Bar(canvasGo.Transform, "NosBar", new Vector2(20, -50), new Color(0.25f, 0.6f, 1f));

        var help = new GameObject("Help", canvasGo.Transform).AddComponent<UIRect>().Place(new Vector2(0, 1), new Vector2(20, -80), new Vector2(520, 90));
        var helpText = help.GameObject.AddComponent<Text>();
        helpText.Content = "W/S drive  A/D steer  Space handbrake  Shift NOS\nTab controls  C camera  R reset  1-4 handling  B car/bike";
        helpText.FontSize = 18;
        helpText.Alignment = TextAnchor.UpperLeft;

        var view = new GameObject("Overview", canvasGo.Transform).AddComponent<UIRect>().Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(220, 220)).GameObject.AddComponent<Image>();
        view.Sprite = mapTexture.Texture;
        view.RaycastTarget = false;

        CarControlsUi.Build(canvasGo.Transform);

        // The fields are filled after the component is added; only Update reads them.
        var hud = canvasGo.AddComponent<VehicleTestHud>();
        hud.car = car;
        hud.bike = bike;
        hud.speedText = speed;
        hud.fuelFill = fuel;
        hud.nosFill = nos;
    }

    /// <summary>
    /// Returns the inner image, whose FillAmount the HUD sets each frame; the dark backing stays at
    /// full width to show the empty part.
    /// </summary>
    private static Image Bar(Transform parent, string name, Vector2 pos, Color color)
    {
        var back = new GameObject(name, parent).AddComponent<UIRect>().Place(new Vector2(0, 1), pos, new Vector2(240, 20));
        back.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.5f);
        var fill = new GameObject("Fill", back.Transform).AddComponent<UIRect>().Stretch(2).GameObject.AddComponent<Image>();
        fill.Color = color;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        return fill;
    }
}

/// <summary>The test ground's speedometer, gauges and hot keys.</summary>
public sealed class VehicleTestHud : Component
{
    public CarController? car;
    public BikeController? bike;
    public Text? speedText;
    public Image? fuelFill;
    public Image? nosFill;

    /// <summary>
    /// No real speed rounds to this value, so the first Update writes the text even for a car
    /// standing still.
    /// </summary>
    private int _shownSpeed = int.MinValue;
    private int _shownGear;

    protected override void Update()
    {
        if (car is null || car.IsDestroyed)
            return;
        // Comes before riding is read, so the rest of this frame already works with the new ride.
        if (Input.GetKeyDown(KeyCode.B) && bike is not null)
            SwapRide(car, bike);
        var riding = bike is { controlActive: true };
        var kmh = (int)MathF.Round(riding ? bike!.speed : car.speed);
        // Text is rebuilt only when the rounded speed or the car's gear changes, which saves a new
        // string each frame.
        if (speedText is not null && (kmh != _shownSpeed || car.Gear != _shownGear))
        {
            _shownSpeed = kmh;
            _shownGear = car.Gear;
            var gear = car.Gear < 0 ? "R" : car.Gear.ToString(CultureInfo.InvariantCulture);
            speedText.Content = riding ? $"{kmh} km/h   bike" : $"{kmh} km/h   gear {gear}";
        }
        if (fuelFill is not null && car.Fuel is { } tank)
            fuelFill.FillAmount = tank.fillFraction;
        if (nosFill is not null && car.Nos is { } nos)
            nosFill.FillAmount = nos.gauge;

        // Steps through the values 0, 1, 2 and back to 0; a scheme added to the enum needs a
        // larger modulus here. The camera modes below wrap the same way after 3.
        if (Input.GetKeyDown(KeyCode.Tab))
            VehicleRegistry.mobileController = (MobileControllerType)(((int)VehicleRegistry.mobileController + 1) % 3);
        if (Input.GetKeyDown(KeyCode.C) && CarCamera.Current is { } cam)
            cam.cameraMode = (CameraMode)(((int)cam.cameraMode + 1) % 4);
        if (Input.GetKeyDown(KeyCode.R))
        {
            if (riding)
                bike!.bikeCamera?.ResetBike();
            else
                car.ResetOnWheels();
        }
        for (var i = 1; i <= 4; i++)
            if (Input.GetKeyDown(KeyCode.Alpha0 + i))
                VehicleRegistry.SetBehavior(i);
        // An empty tank is refilled and the engine started again at once, so a long drive is not
        // cut short. A car without a tank skips this.
        if (car.Fuel is { IsEmpty: true } empty)
        {
            empty.Refill(empty.startingFuel);
            car.StartEngine();
        }
    }

    // Hands the controls from the car to the bike and back, the way the game does when the player changes ride.
    private static void SwapRide(CarController car, BikeController bike)
    {
        // Read once up front, because controlActive is overwritten below and everything after
        // depends on the direction of the swap.
        var toBike = !bike.controlActive;
        // Null when the bike has no camera; the controls then still change hands, but no camera is
        // switched.
        var carCam = bike.bikeCamera?.GetComponent<CarCamera>();
        bike.Enabled = toBike;
        bike.controlActive = toBike;
        bike.rider?.SetActive(toBike);
        bike.parkedBike?.SetActive(!toBike);
        car.canControl = !toBike;
        if (toBike)
            VehicleRegistry.DeRegisterPlayerVehicle();
        else
            VehicleRegistry.RegisterPlayerVehicle(car);
        if (bike.bikeCamera is { } bc)
            bc.Enabled = toBike;
        if (carCam is not null)
        {
            carCam.Enabled = !toBike;
            carCam.Snap();
        }
    }
}

/*
 * Places the speed cameras, bus stops, pond, beach edge and sea rule in the city and ties them to
 * the game controller. Build reads the spots from GameData and turns each into trigger boxes with
 * scripts and visible parts, working out positions from the CityLayout grid. It needs
 * gc.SpeedCheck set and the HUD built beforehand, because it passes on the defeat panel and the
 * health manager. Detail is a separate entry point that gathers cameras, cars, traffic and prop
 * groups into one GraphsControl, so those objects must exist before it is called.
 */
using System.Numerics;

namespace CityRoam.scenes;

/// <summary>
/// The city's hazards and checks: speed cameras with their markers, bus stops, the sea that wastes a car, the park
/// pond, the detail level and the game's rules inside the vehicle package.
/// </summary>
internal static class HazardsBuilder
{
    public static void Build(CityLayout city, Look look, Transform world, Transform systems, GameController gc, HazardsHud.Parts hud)
    {
        var data = GameData.Current.Hazards;
        // The cameras hang under gc.SpeedCheck, so switching that object off hides the posts and
        // triggers together; it must not be null by now.
        foreach (var spot in data.cameras)
            SpeedCamera(spot, city, look, gc.SpeedCheck!.Transform);
        var stops = new GameObject("BusStops", world).Transform;
        foreach (var spot in data.busStops)
            BusStop(spot, city, look, stops);

        // The sea is looked up by object name, so the city has to be built first. If the object or
        // its WaterVolume is missing, only a warning is logged and the build goes on.
        if (GameObject.Find("Sea")?.GetComponent<WaterVolume>() is { } sea)
            sea.GameObject.AddComponent<WaterSurfaceRule>().water = sea;
        else
            Log.Warning("no sea in the city: cars driven off the beach float instead of being wasted");
        Pond(city, look, world, hud.DefeatPanel);

        var beach = new GameObject("BeachEdge", world);
        // The point lies in the middle of the fourth block along x (3.5 pitches) and 25 units
        // inland of z = -beachDepth, and the 180 degree yaw makes it face -z.
        beach.Transform.SetPositionAndRotation(new Vector3(3.5f * city.blockPitch, 0.1f, -city.beachDepth + 25f), MathUtil.FromEuler(0f, 180f, 0f));
        // An existing ScriptShortcuts is reused, so its other settings survive and no second one
        // appears beside it.
        var shortcuts = EngineObject.FindObjectOfType<ScriptShortcuts>() ?? new GameObject("ScriptShortcuts", systems).AddComponent<ScriptShortcuts>();
        shortcuts.BeachEdge = beach.Transform;

        var rules = new GameObject("VehicleRules", systems).AddComponent<VehicleRules>();
        rules.controller = gc;
        rules.carCamera = gc.Camera;
        rules.nosButton = gc.nos?.GetComponent<NosButton>();
        // Hits go straight to the health manager of the HUD passed in, so hud must be the one that
        // belongs to this gc.
        rules.CarHit = hud.Health.OnCarCollided;
        gc.vehicleRules = rules;
    }

    /// <summary>
    /// Fills one GraphsControl with whatever the scene has. The cameras and the bike are optional
    /// and are skipped when null, while the sun, the cars root and the traffic spawner are added
    /// unchecked.
    /// </summary>
    public static void Detail(GameController gc, Transform systems, Light sun, GameObject carsRoot, GameObject? bike, TrafficSpawner traffic, Transform world, CityLayout city, Look look)
    {
        var detail = new GameObject("GraphsControl", systems).AddComponent<GraphsControl>();
        if (gc.CharCam != null)
            detail.cam.Add(gc.CharCam);
        if (gc.CarCam != null)
            detail.cam.Add(gc.CarCam);
        if (gc.BikeCam?.Cam != null)
            detail.cam.Add(gc.BikeCam.Cam);
        detail.Light.Add(sun);
        detail.Cars.Add(carsRoot);
        if (bike != null)
            detail.Bikes.Add(bike);
        detail.TrafficVehicles = traffic;
        // The CivilianManager must already sit somewhere under systems; passing true lets the
        // search reach inactive children too.
        detail.human = systems.GetComponentInChildren<CivilianManager>(true);
        // The two sets differ in where they stand within a block: 0.5 puts a box half-way along
        // it, 0.25 a quarter, so with a pitch of 60 they stand 15 units apart and do not overlap.
        detail.Probs = Props("Probs", world, look, city, 0.5f, new Color(0.45f, 0.3f, 0.2f));
        detail.Medprobs = Props("Medprobs", world, look, city, 0.25f, new Color(0.25f, 0.45f, 0.3f));
        var beach = new GameObject("BeachProbs", world);
        // The towels run from x = 40 to x = 508 in steps of 52, alternate between two colours and
        // turn 17 degrees further each time so that the row looks less regular.
        for (var i = 0; i < 10; i++)
            look.Box("Towel", beach.Transform, new Vector3(40f + i * 52f, 0.1f, -city.beachDepth * 0.4f), new Vector3(1.1f, 0.03f, 2f), look.Plain(i % 2 == 0 ? new Color(0.95f, 0.85f, 0.2f) : new Color(0.9f, 0.3f, 0.6f)), yaw: i * 17f);
        beach.SetActive(false);
        detail.BeachProbs = beach;
        CityLayers.Assign(detail.Probs, CityLayers.Props);
        CityLayers.Assign(detail.Medprobs, CityLayers.Props);
        CityLayers.Assign(beach, CityLayers.Props);
    }

    // Benches and bins along the pavements, more of them for the richer set.
    private static GameObject Props(string name, Transform world, Look look, CityLayout c, float along, Color color)
    {
        var group = new GameObject(name, world);
        var m = look.Plain(color);
        for (var line = 1; line < c.blocks; line++)
            for (var seg = 0; seg < c.blocks; seg++)
            {
                // Half the road width plus 1.2 puts the box beside the road on its +z side, and y
                // = 0.4 is half its height, so it stands on the ground.
                var at = new Vector3((seg + along) * c.blockPitch, 0.4f, line * c.blockPitch + c.roadWidth / 2f + 1.2f);
                look.Box("Bench", group.Transform, at, new Vector3(1.8f, 0.8f, 0.5f), m);
            }
        group.SetActive(false);
        return group;
    }

    /// <summary>
    /// An axis of "x" means the road runs along x at z = index * pitch, and any other text, even an
    /// empty one, is taken as a road along z. With a pitch of 60, axis "x", index 2 and along 30
    /// give (30, 0, 120).
    /// </summary>
    private static Vector3 OnRoad(CityLayout c, string axis, int index, float along) =>
        axis == "x" ? new Vector3(along, 0f, index * c.blockPitch) : new Vector3(index * c.blockPitch, 0f, along);

    private static void SpeedCamera(SpeedCameraSpot spot, CityLayout c, Look look, Transform parent)
    {
        var centre = OnRoad(c, spot.axis, spot.index, spot.along);
        var alongX = spot.axis == "x";
        var go = new GameObject($"SpeedCamera{spot.req}", parent);
        // Raised by half the trigger's height of 4, so the box reaches from the ground up to 4.
        go.Transform.Position = centre + new Vector3(0f, 2f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // The trigger is a thin gate: 2 units along the direction of travel and the full road
        // width across it, so a car in either lane passes through.
        box.Size = alongX ? new Vector3(2f, 4f, c.roadWidth) : new Vector3(c.roadWidth, 4f, 2f);
        var cam = go.AddComponent<CheckSpeed>();
        cam.ReqSpeed = spot.req;
        cam.Reward = spot.reward;

        // The post stands 1 unit outside the road edge, on the +z side of an x road or the +x side
        // of a z road.
        var side = alongX ? new Vector3(0f, 0f, c.roadWidth / 2f + 1f) : new Vector3(c.roadWidth / 2f + 1f, 0f, 0f);
        var grey = look.Plain(new Color(0.25f, 0.27f, 0.3f));
        look.Pole("Post", go.Transform, centre + side, 0.12f, 5f, grey);
        // Positions handed to the look helpers are world ones, although the parent already stands
        // at the camera spot. The box is longest along z, so on an x road it is turned 90 degrees
        // to point along the road.
        look.Box("Camera", go.Transform, centre + side + new Vector3(0f, 5.1f, 0f), new Vector3(0.6f, 0.5f, 0.9f), grey, yaw: alongX ? 90f : 0f);
        look.Box("Lens", go.Transform, centre + side + new Vector3(0f, 5.1f, 0f) - (alongX ? new Vector3(0.5f, 0f, 0f) : new Vector3(0f, 0f, 0.5f)), new Vector3(0.3f, 0.3f, 0.3f), look.Plain(new Color(1f, 0.1f, 0.1f), unlit: true));

        var marker = new GameObject("Marker", go.Transform);
        marker.Transform.Position = centre + new Vector3(0f, 4f, 0f);
        look.Box("Diamond", marker.Transform, marker.Transform.Position, new Vector3(1.2f, 1.2f, 1.2f), look.Plain(new Color(1f, 0.8f, 0.1f), unlit: true), yaw: 45f);
        var label = new GameObject("Speed", marker.Transform);
        label.Transform.Position = marker.Transform.Position + new Vector3(0f, 1.4f, 0f);
        var text = label.AddComponent<TextMesh>();
        text.Text = $"{spot.req} km/h";
        text.CharacterSize = 0.6f;
        text.Color = new Color(1f, 0.9f, 0.3f);
        label.AddComponent<FaceCamera>();
        var scaler = marker.AddComponent<CheckpointScaler>();
        scaler.minDistance = 8f;
        scaler.maxDistance = 120f;
        scaler.minScale = 1f;
        scaler.maxScale = 4f;
        // The lower height limit equals the marker's starting height of 4, so keep the two in
        // step.
        scaler.minYPosition = 4f;
        scaler.maxYPosition = 12f;
    }

    /// <summary>
    /// Builds one stop around its kerb point. The offsets multiplied by spot.side mirror the
    /// layout, which is why side should be 1 or -1: 0 would put the cube and the guides on the kerb
    /// line itself.
    /// </summary>
    private static void BusStop(BusStopSpot spot, CityLayout c, Look look, Transform parent)
    {
        var kerb = c.KerbPoint(spot.axis, spot.index, spot.along, spot.side);
        var alongX = spot.axis == "x";
        var roadYaw = alongX ? 90f : 0f;
        var stopGo = new GameObject("BusStop", parent);
        stopGo.Transform.SetPositionAndRotation(kerb, MathUtil.FromEuler(0f, roadYaw + 90f, 0f));

        // Children first: the stop and its bay find them when they wake.
        var areaGo = new GameObject("BusStopArea", stopGo.Transform);
        areaGo.Transform.SetPositionAndRotation(kerb + new Vector3(0f, 1f, 0f), MathUtil.FromEuler(0f, roadYaw + 90f, 0f));
        var size = alongX ? new Vector3(9f, 2f, 4f) : new Vector3(4f, 2f, 9f);
        var box = areaGo.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        var areaLook = look.Flat("AreaLook", areaGo.Transform, kerb + new Vector3(0f, 0.03f, 0f), new Vector2(size.X, size.Z), look.Plain(new Color(0.2f, 0.6f, 1f, 0.35f), unlit: true));
        var cube = look.Box("Cube", areaGo.Transform, kerb + (alongX ? new Vector3(0f, 1.5f, spot.side * 3f) : new Vector3(spot.side * 3f, 1.5f, 0f)), new Vector3(0.6f, 3f, 0.6f), new Material(new Color(0.95f, 0.75f, 0.1f, 0.9f)));
        var marker = look.Box("BusStopMarker", areaGo.Transform, kerb + new Vector3(0f, 3.5f, 0f), new Vector3(0.8f, 0.8f, 0.8f), look.Plain(new Color(0.2f, 0.9f, 0.4f), unlit: true), yaw: 45f);
        var sign = new GameObject("Sign", marker.Transform);
        sign.Transform.Position = kerb + new Vector3(0f, 4.6f, 0f);
        var text = sign.AddComponent<TextMesh>();
        text.Text = "BUS STOP";
        text.CharacterSize = 0.5f;
        sign.AddComponent<FaceCamera>();

        var area = areaGo.AddComponent<BusStopAreaScript>();
        area.mr = areaLook.GetComponent<MeshRenderer>();
        area.tolarance = alongX ? new Vector2(3f, 1.5f) : new Vector2(1.5f, 3f);
        area.maxSpeed = 2f;
        area.areaFriction = 0.01f;
        area.tolaranceAreaFriction = 0.15f;
        area.angleDifferenceTolarance = 15f;
        area.markerEffectHeight = 0.8f;
        area.markerEffectSpeed = 1.2f;
        var paint = look.Plain(new Color(1f, 1f, 1f, 0.85f), unlit: true);
        // Three guide strokes at -6, 0 and 6 along the road, on the opposite side of the kerb from
        // the cube. They lie 0.005 above the area's flat so that the two surfaces do not coincide.
        for (var i = -1; i <= 1; i++)
        {
            var at = kerb + (alongX ? new Vector3(i * 6f, 0.035f, -spot.side * 3.2f) : new Vector3(-spot.side * 3.2f, 0.035f, i * 6f));
            area.Guides.Add(look.Flat("Guide", stopGo.Transform, at, new Vector2(0.3f, 2.5f), paint, yaw: roadYaw + 35f * spot.side));
        }
        stopGo.AddComponent<BusStopScript>().area = area;

        var near = new GameObject("BusStopTrigger", stopGo.Transform);
        near.Transform.Position = kerb + new Vector3(0f, 1.5f, 0f);
        var zone = near.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        // A wide zone around the stop that shares its area script with the small one. It is
        // square, so the stop's quarter-turn yaw does not change the ground it covers.
        zone.Size = new Vector3(60f, 4f, 60f);
        near.AddComponent<BusStopTrigger>().area = area;
    }

    private static void Pond(CityLayout c, Look look, Transform world, GameObject defeatPanel)
    {
        // The pond is tied to block (5, 4), so the layout must have that block and nothing else
        // should be built in its middle.
        var min = c.BlockMin(5, 4);
        var centre = min + new Vector3(c.BlockSize / 2f, 0f, c.BlockSize / 2f);
        look.Flat("Pond", world, centre + new Vector3(0f, 0.04f, 0f), new Vector2(22f, 14f), look.Plain(new Color(0.12f, 0.42f, 0.62f, 0.9f)));
        var go = new GameObject("PondWater", world);
        go.Transform.Position = centre + new Vector3(0f, 1f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Same 22 by 14 footprint as the visible surface, so change both together; the box reaches
        // from the ground to a height of 2.
        box.Size = new Vector3(22f, 2f, 14f);
        var fail = go.AddComponent<waterFail>();
        fail.Defeat_panel = defeatPanel;
        var spawn = new GameObject("PondSpawnPoint", world);
        // The respawn point is level with the pond in x but on the road line z = 4 * pitch,
        // shifted by one Lane towards -z and facing +x, so the car returns to the road and not to
        // the water.
        spawn.Transform.SetPositionAndRotation(new Vector3(centre.X, 0.6f, 4f * c.blockPitch - c.Lane), MathUtil.FromEuler(0f, 90f, 0f));
        fail.spawnPoint = spawn.Transform;
    }
}

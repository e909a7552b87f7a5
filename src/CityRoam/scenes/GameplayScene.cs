using System.Numerics;

namespace CityRoam.scenes;

/// <summary>
/// The city: streets, buildings, the beach, the player's house, parked cars and the bike, traffic, the player and
/// the cameras, the HUDs, and the controller and state holder wired to all of it, the way an editor would hold them.
/// </summary>
public static class GameplayScene
{
    public static void Build(SceneInstance scene)
    {
        var data = GameData.Current;
        var city = data.City;
        var parked = data.ParkedCars;
        var look = new Look();

        var env = new GameObject("Env");
        var world = env.Transform;
        var sun = new GameObject("Sun", world);
        sun.AddComponent<Light>().Intensity = 1.05f;
        sun.Transform.Rotation = MathUtil.FromEuler(52f, 35f, 0f);
        RenderSettings.AmbientLight = new Color(0.42f, 0.45f, 0.5f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.72f, 0.8f, 0.9f);
        RenderSettings.FogStartDistance = 140f;
        RenderSettings.FogEndDistance = 520f;

        CityBuilder.Build(city, look, world);
        var house = HouseBuilder.Build(city, look, world);

        var systems = new GameObject("Systems").Transform;
        var gcGo = new GameObject("GameController", systems);
        var gc = gcGo.AddComponent<GameController>();
        gc.Env = env;
        gc.PlayerHouseDoor = house.Gate;
        var handlerGo = new GameObject("ControlHandler", systems);
        var handler = handlerGo.AddComponent<ControlHandler>();
        handler.Env = env;

        // On foot: the character starts at the gate, facing the street where the first car is parked.
        var start = house.GateFront;
        // The character chosen on the selection stage is the one who walks the city.
        var chosen = GameData.Current.Characters.At(SaveData.Instance.finalPlayer);
        var walker = ThirdPersonCharacter.Create("CharPlayer", start + new Vector3(0f, 0.05f, 0f), chosen.Look());
        var player = walker.GameObject;
        walker.SwimStarted += handler.StartSwimming;
        walker.UnderWater += handler.SwimEnter;
        walker.AboveWater += handler.SwimExit;
        walker.GenericActionCheck += handler.EndSwimming;
        var ch = player.AddComponent<CharStats>();
        gc.CharPlayer = player;

        var tpsGo = new GameObject("TpsCam") { Tag = "MainCamera" };
        var tpsCam = tpsGo.AddComponent<Camera>();
        tpsCam.FarClipPlane = 700f;
        tpsGo.AddComponent<CameraCulling>();
        var orbit = tpsGo.AddComponent<OrbitCamera>();
        orbit.target = player.Transform;
        orbit.yaw = 81f;
        orbit.lookLeftKey = KeyMap.Key(GameAction.LookLeft);
        orbit.lookRightKey = KeyMap.Key(GameAction.LookRight);
        orbit.lookUpKey = KeyMap.Key(GameAction.LookUp);
        orbit.lookDownKey = KeyMap.Key(GameAction.LookDown);
        walker.cameraTransform = tpsGo.Transform;
        gc.TpsCam = tpsGo;
        gc.CharCam = tpsCam;
        handler.TpsCamera = tpsCam;

        var carCamGo = new GameObject("Rcc_cam") { Tag = "MainCamera" };
        var carCam = carCamGo.AddComponent<Camera>();
        carCam.FarClipPlane = 800f;
        carCamGo.AddComponent<CameraCulling>();
        var shake = carCamGo.AddComponent<ShakeReceiver>();
        var carCamera = carCamGo.AddComponent<CarCamera>();
        carCamera.Cam = carCam;
        carCamera.Shake = shake;
        carCamGo.SetActive(false);
        gc.Rcc_cam = carCamGo;
        gc.CarCam = carCam;
        gc.Camera = carCamera;
        ch.Camera = carCamera;
        // Lives beside the camera object, which is inactive on foot, so the key does nothing there.
        carCamGo.AddComponent<CarCameraKeys>().carCamera = carCamera;

        var bikeCamGo = new GameObject("BikeCam") { Tag = "MainCamera" };
        var bikeCam = bikeCamGo.AddComponent<Camera>();
        bikeCam.FarClipPlane = 800f;
        bikeCamGo.AddComponent<CameraCulling>();
        var bikeCamera = bikeCamGo.AddComponent<BikeCamera>();
        bikeCamera.Cam = bikeCam;
        bikeCamGo.SetActive(false);
        gc.BikeCam = bikeCamera;

        BuildCutSceneCameras(gc, house);

        var respawn = new GameObject("CharTransAfterWasted", world);
        respawn.Transform.SetPositionAndRotation(house.YardCentre + new Vector3(0f, 0.1f, 0f), Quaternion.Identity);
        gc.CharTransAfterWasted = respawn.Transform;

        var carsRoot = new GameObject("PlayerCars", world).Transform;
        foreach (var def in parked.cars)
        {
            var car = ParkedCarBuilder.Build(def, city, look, carCamera, shake, carsRoot);
            gc.LevelCar ??= car.Player;
            MapBlips.Mark(car.GameObject);
        }
        CityLayers.Assign(carsRoot.GameObject, CityLayers.Vehicles);
        var bike = BuildBike(parked.bike, city, world);

        var traffic = new GameObject("Traffic", systems).AddComponent<TrafficSpawner>();
        traffic.Lanes = BuildLanes(city);
        traffic.mainCamera = tpsGo.Transform;
        traffic.maxActive = 14;
        traffic.radius = 160f;
        gc.TrafficTarget = traffic;
        handler.Spawner = traffic;

        var cityImage = BuildCityImage(city.Size, systems);
        BuildMinimap(gc, player.Transform, bike, cityImage);
        var fullMap = BuildFullMap(gc, city.Size, cityImage);
        BuildEffects(gc, tpsGo, systems);

        var markers = new GameObject("HudMarkers", systems).AddComponent<HudMarkerSystem>();
        markers.playerCamera = tpsCam;
        markers.playerTransform = player.Transform;
        gc.Shyshtem_HUd = markers;

        gc.StarterTriggers = new GameObject("StarterTriggers", world);
        gc.Collectable = new GameObject("Collectable", world);
        gc.SpeedCheck = new GameObject("SpeedCheck", world);
        gc.ParkingPoint = new GameObject("ParkingPoints", world);
        gc.EnvironmentMissions = new GameObject("EnvironmentMissions", world);
        foreach (var group in new[] { gc.StarterTriggers, gc.Collectable, gc.SpeedCheck, gc.ParkingPoint, gc.EnvironmentMissions })
            group.SetActive(false);

        var missions = data.Missions;
        LevelContentBuilder.Build(gc, missions, parked, city, house, look, carCamera, shake, world);
        GameplayHud.Build(gc, handler, ch, systems);
        LevelHudBuilder.Build(gc, missions, systems);
        gc.EnterBtn = ch.EnterBtn;
        EconomyPanels.BuildGameplay(gc, city, systems);
        CityLifeBuilder.Build(gc, handler, ch, walker, traffic, city, look, world, systems, carCamera, shake, house);
        gc.ThingsFalseDuringCutScene.Add(gc.TpsCanvas!);
        var hazards = HazardsHud.Build(gc, systems);
        HazardsBuilder.Build(city, look, world, systems, gc, hazards);
        HazardsBuilder.Detail(gc, systems, sun.GetComponent<Light>()!, carsRoot.GameObject, GameObject.Find("Motorbike"), traffic, world, city, look);
        WireHudKey(systems, gc.MiniMap!.GameObject, fullMap);
    }

    // The hide-HUD key takes every canvas of play out of sight but the cut scene's, the wasted screen and the pause
    // menu's (their dialogs stay either way).
    private static void WireHudKey(Transform systems, params GameObject[] more)
    {
        var layer = systems.Find("PcPlayLayer")!.GameObject.GetComponent<PcPlayLayer>()!;
        for (var i = 0; i < systems.ChildCount; i++)
        {
            var go = systems.GetChild(i).GameObject;
            if (go.Name is not ("CutSceneCanvas" or "WastedCanvas" or "MenuCanvas") && (go.GetComponent<Canvas>() is not null || go.GetComponent<HudMarkerSystem>() is not null))
                layer.hideable.Add(go);
        }
        layer.hideable.AddRange(more);
    }

    private static void BuildCutSceneCameras(GameController gc, HouseBuilder.House house)
    {
        // Six shots around the house, ending on the gate; the first stays on under the others.
        var h = house.Centre;
        var shots = new (Vector3 Eye, Vector3 At)[]
        {
            (h + new Vector3(0f, 60f, 90f), h),
            (h + new Vector3(-38f, 14f, 34f), h + new Vector3(0f, 4f, 0f)),
            (h + new Vector3(36f, 9f, 20f), h + new Vector3(0f, 3f, 0f)),
            (h + new Vector3(30f, 22f, -34f), h),
            (h + new Vector3(-4f, 3.5f, 24f), h + new Vector3(0f, 4f, 0f)),
            (house.GateFront + new Vector3(6f, 3f, 12f), house.GateFront + new Vector3(0f, 1.2f, -3f)),
        };
        for (var i = 0; i < shots.Length; i++)
        {
            var go = new GameObject("CutSceneCam" + i);
            go.Transform.Position = shots[i].Eye;
            go.Transform.LookAt(shots[i].At);
            var cam = go.AddComponent<Camera>();
            // Below the player cameras: a shot camera left on by a skip stays out of sight.
            cam.Depth = i == 0 ? -2f : -1f;
            cam.FarClipPlane = 700f;
            go.SetActive(false);
            gc.CutSceneCameras.Add(go);
        }
    }

    private static Transform BuildBike(ParkedSpot spot, CityLayout city, Transform world)
    {
        var at = city.KerbPoint(spot.axis, spot.index, spot.along, spot.side);
        var bike = BikeFactory.CreateBike(at + new Vector3(0f, 0.5f, 0f), MathUtil.FromEuler(0f, spot.heading, 0f), new Color(0.85f, 0.1f, 0.1f), "Motorbike", world);
        var bikeGo = bike.GameObject;
        bikeGo.Tag = "Bike";
        bike.Enabled = false;
        bike.cameraDistance = 4.5f;
        // It moves, so the kept city picture must not hold it where it was parked; the maps draw it live.
        CityLayers.Assign(bikeGo, CityLayers.Vehicles);
        MapBlips.MarkBike(bikeGo, new Color(0.85f, 0.1f, 0.1f));
        var zone = new GameObject("BikeZone", bikeGo.Transform) { Tag = "Bike" };
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4.6f, 2.4f, 3.6f);
        box.Center = new Vector3(0f, 0.5f, 0f);
        return bikeGo.Transform;
    }

    /// <summary>
    /// The city from above, drawn once when the city has been built: both maps cut their view from it. Vehicles and
    /// people are left out of it (they are drawn live), and so are the specks the map cameras never drew.
    /// </summary>
    private static MinimapImage BuildCityImage(float citySize, Transform systems)
    {
        var image = new GameObject("CityImage", systems).AddComponent<MinimapImage>();
        image.centre = new Vector3(citySize / 2f, 0f, citySize / 2f);
        // As far as the full map reaches, so its edges (the beach, the sea) are in the picture too.
        image.halfSize = citySize * 0.56f;
        // About 1.6 pixels a metre: the walking map shows it near one to one, the wider maps shrink it, and
        // unmipmapped shrinking beyond two to one would sparkle as the map turns.
        image.resolution = 1024;
        image.cullingMask = MapMask & ~(1 << CityLayers.Vehicles);
        return image;
    }

    private static void BuildMinimap(GameController gc, Transform player, Transform bike, MinimapImage cityImage)
    {
        var anchor = new GameObject("CarMapAnchor");
        anchor.AddComponent<FollowPlayerVehicle>();
        gc.TpsMinimap = MapCamera("TpsMinimap", player, 60f);
        gc.CarMiniMap = MapCamera("CarMiniMap", anchor.Transform, 110f);
        gc.BikeMiniMap = MapCamera("BikeMiniMap", bike, 100f);
        var map = new GameObject("MiniMap").AddComponent<MinimapRenderer>();
        map.corner = MinimapCorner.TopRight;
        map.size = new Vector2(200, 200);
        map.shownCamera = gc.TpsMinimap;
        map.cityImage = cityImage;
        gc.MiniMap = map;
    }

    /// <summary>The map on M: one camera over the middle of the city, north up, drawing only while the map is open.</summary>
    private static GameObject BuildFullMap(GameController gc, float citySize, MinimapImage cityImage)
    {
        var centre = new GameObject("FullMapCentre");
        centre.Transform.Position = new Vector3(citySize / 2f, 0f, citySize / 2f);
        var cam = MapCamera("FullMapCamera", centre.Transform, citySize * 0.56f);
        var follow = cam.GetComponent<MinimapCamera>()!;
        follow.rotateWithTarget = false;
        // Low enough that the fog, which starts well past the minimaps' height, leaves the picture clear.
        follow.height = 120f;

        var canvas = UiKit.Canvas("FullMapCanvas", null, 45);
        var t = canvas.Transform;
        var fullMap = canvas.AddComponent<FullMap>();
        var panel = UiKit.Modal(UiKit.FullScreen("FullMapPanel", t, new Color(0f, 0f, 0f, 0.7f), active: false));
        panel.AddComponent<TimmerPanelOnOff>();
        var mapGo = new GameObject("FullMapView", panel.Transform);
        mapGo.AddComponent<UIRect>().Stretch();
        var map = mapGo.AddComponent<MinimapRenderer>();
        map.corner = MinimapCorner.Centre;
        map.size = new Vector2(640, 640);
        map.resolution = 640;
        map.refreshEveryFrames = 1;
        map.shownCamera = cam;
        map.cityImage = cityImage;
        map.markerSize = 26f;
        // Below the strip where the banners stand.
        UiKit.Label("FullMapTitle", panel.Transform, UiKit.TopLeft, new Vector2(40, -76), new Vector2(260, 50), "<color=yellow>CITY MAP</color>", 34);
        panel.GetComponent<ModalPanel>()!.BackButton = UiKit.Button("CloseMap", panel.Transform, UiKit.TopRight, new Vector2(-40, -40), new Vector2(180, 56), $"CLOSE [{KeyMap.Label(GameAction.Map)}]", UiKit.ButtonGrey, fullMap.Close, KeyMap.Key(GameAction.Map), fontSize: 20);
        fullMap.panel = panel;
        fullMap.map = map;
        var mapBtn = UiKit.Button("MapBtn", t, new Vector2(0, 0.5f), new Vector2(20, -115), new Vector2(150, 50), $"MAP [{KeyMap.Label(GameAction.Map)}]", UiKit.ButtonBlue, fullMap.Open, KeyMap.Key(GameAction.Map), fontSize: 18);
        gc.ThingsFalseDuringCutScene.Add(mapBtn.GameObject);
        return canvas;
    }

    // Seen from above, façade windows, street props and people are specks; leaving them out halves the map's cost.
    private static int MapMask => ~((1 << CityLayers.Props) | (1 << CityLayers.Detail) | (1 << CityLayers.People));

    private static Camera MapCamera(string name, Transform target, float viewSize)
    {
        var go = new GameObject(name);
        var cam = go.AddComponent<Camera>();
        cam.CullingMask = MapMask;
        var follow = go.AddComponent<MinimapCamera>();
        follow.target = target;
        follow.viewSize = viewSize;
        return cam;
    }

    private static void BuildEffects(GameController gc, GameObject tpsCam, Transform systems)
    {
        // The under-water look; the state holder turns the four filters on below the surface.
        foreach (var filter in new ScreenEffect[] { tpsCam.AddComponent<ColorLevelsFilter>(), tpsCam.AddComponent<RgbColorFilter>(), tpsCam.AddComponent<WaterLightFilter>(), tpsCam.AddComponent<WaterLight2Filter>() })
            filter.Enabled = false;
        var boom = new GameObject("TrafficExplosion", systems).AddComponent<ParticleEffect>();
        boom.kind = ParticleKind.Explosion;
        gc.trafficExplosion = boom;
    }

    private static LaneNetwork BuildLanes(CityLayout c)
    {
        var net = new LaneNetwork { LaneWidth = 2.6f };
        for (var line = 0; line <= c.blocks; line++)
        {
            var at = line * c.blockPitch;
            for (var seg = 0; seg < c.blocks; seg++)
            {
                var a = seg * c.blockPitch;
                var b = a + c.blockPitch;
                net.AddRoad(new Vector3(a, 0f, at), new Vector3(b, 0f, at));
                net.AddRoad(new Vector3(at, 0f, a), new Vector3(at, 0f, b));
            }
        }
        return net;
    }
}

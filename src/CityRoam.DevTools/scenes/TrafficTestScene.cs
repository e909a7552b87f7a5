/*
 * Builds a small drivable town and the keys to try its effects. Build lays out the lane network
 * first, because the road meshes, the player's car and the traffic spawner all read from it. The
 * camera comes next, as the spawner, the marker system and the controls refer to it. Hud adds the
 * wallet and the hidden reward panel and hands the panel to TrafficTestControls, whose Update
 * turns key presses into calls of its public methods. SlowTurn moves the camera after the frame's
 * updates, on scaled time, so the controls that slow or freeze the game slow or freeze the view
 * too.
 */
using System.Numerics;

namespace CityRoam.DevTools.scenes;

/// <summary>
/// A loop of roads around a slowly turning camera, with traffic, a car to follow on the minimap, a pond and an
/// objective marker: the place to look at the traffic, minimap and marker packages together.
/// </summary>
public static class TrafficTestScene
{
    public const string Name = "TrafficTest";

    /// <summary>
    /// Half the side of the square loop, so the loop measures 140 by 140. The roads, the pond and
    /// the objective follow this value, but Buildings has fixed positions that reach 58 from the
    /// middle and must be changed along with it.
    /// </summary>
    private const float Half = 70f;

    public static void Build(SceneInstance scene)
    {
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(50, -30, 0);
        sun.AddComponent<Light>();

        var ground = new GameObject("Ground");
        MeshRenderer.Attach(ground, Mesh.Box(new Vector3(600, 1, 600)), new Material(new Color(0.33f, 0.45f, 0.3f), "grass"));
        // The box is 1 high, so lowering it by half puts its top at y 0, the level the heights of
        // the roads, pond and buildings are counted from.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(600, 1, 600);

        var net = new LaneNetwork();
        // Besides the four corners the loop has a point in the middle of its west and east sides.
        // The cross road added next begins and ends exactly there, so the roads share those
        // points.
        net.AddLoop([new(-Half, 0, -Half), new(-Half, 0, 0), new(-Half, 0, Half), new(Half, 0, Half), new(Half, 0, 0), new(Half, 0, -Half)], 2);
        net.AddRoad(new(-Half, 0, 0), new(Half, 0, 0), 1);
        // A spur that leaves the loop at its north-east corner and ends in the open at (190, 0,
        // 110).
        net.AddRoad(new(Half, 0, Half), new(Half + 120, 0, Half + 40), 1);
        // Comes after the last road is added and before the lanes are read for the player's car.
        net.Build();
        DrawRoads(net);
        Buildings();

        var pond = new GameObject("Pond");
        // The pond's middle is at x -130 and it is 50 wide, so it ends at x -105, clear of the
        // loop's west side at -70. Its top lies at 0.055, just above the grass.
        pond.Transform.Position = new Vector3(-Half - 60, 0.03f, 10);
        MeshRenderer.Attach(pond, Mesh.Box(new Vector3(50, 0.05f, 90)), new Material(new Color(0.15f, 0.4f, 0.75f), "water"));

        var playerCar = TrafficCarBuilder.Build("PlayerCar", new Color(1f, 0.2f, 0.7f));
        playerCar.Tag = "Player";
        CityLayers.Assign(playerCar, CityLayers.Vehicles);
        MapBlips.Mark(playerCar);
        var drive = playerCar.GetComponent<TrafficCar>()!;
        // Takes the first lane of road 0 that isn't a connector, so the car starts on a proper
        // stretch of road. First throws if there is no such lane.
        var start = net.Lanes.First(l => !l.IsConnector && l.Road == 0);
        drive.Place(net, start, 5, 8);

        var camGo = new GameObject("CityCamera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60;
        cam.FarClipPlane = 600;
        camGo.AddComponent<SlowTurn>();
        // All four filters start switched off. ToggleFilters flips each one by itself, so they
        // stay in step only if they begin in the same state.
        foreach (var filter in new ScreenEffect[] { camGo.AddComponent<ColorLevelsFilter>(), camGo.AddComponent<RgbColorFilter>(), camGo.AddComponent<WaterLightFilter>(), camGo.AddComponent<WaterLight2Filter>() })
            filter.Enabled = false;
        var post = camGo.AddComponent<PostProcessing>();

        var traffic = new GameObject("Traffic").AddComponent<TrafficSpawner>();
        traffic.mainCamera = camGo.Transform;
        traffic.Lanes = net;
        traffic.radius = 170;
        traffic.maxActive = 40;
        traffic.minSpawnDistance = 25;
        traffic.spacing = 12;
        // The map shows a picture of the ground drawn once; the cars move, so they stay out of it and are drawn live.
        traffic.CarSpawned += car =>
        {
            // The player's car gets the same two calls by hand above; a car left on another layer
            // would be drawn into the still picture of the ground.
            CityLayers.Assign(car.GameObject, CityLayers.Vehicles);
            MapBlips.Mark(car.GameObject);
        };
        var picture = new GameObject("GroundImage").AddComponent<MinimapImage>();
        // Half of the ground's 600, so the picture takes in all of it. At 1,024 pixels one pixel
        // covers about 0.59 units.
        picture.halfSize = 300;
        picture.resolution = 1024;
        // Sets every layer's bit except the one for vehicles. For a layer numbered 3, 1 << 3 is 8,
        // and the inversion leaves just that bit clear.
        picture.cullingMask = ~(1 << CityLayers.Vehicles);

        var mapCamGo = new GameObject("MinimapCamera");
        var mapView = mapCamGo.AddComponent<Camera>();
        var mapCam = mapCamGo.AddComponent<MinimapCamera>();
        mapCam.target = playerCar.Transform;
        mapCam.viewSize = 90;

        var minimap = new GameObject("MiniMap").AddComponent<MinimapRenderer>();
        minimap.shownCamera = mapView;
        minimap.player = playerCar.Transform;
        minimap.cityImage = picture;

        var objective = new GameObject("Objective");
        // At (82, 0, -82), 12 outside the loop's south-east corner on both axes, so it stands
        // beside the road.
        objective.Transform.Position = new Vector3(Half + 12, 0, -Half - 12);
        MeshRenderer.Attach(objective, Mesh.Cylinder(1.2f, 8f), new Material(new Color(1f, 0.8f, 0.1f), "objective") { EmissionColor = new Color(0.5f, 0.4f, 0f) });
        var marker = objective.AddComponent<HudMarker>();
        marker.label = "Objective";
        marker.heightOffset = 5f;

        var hud = new GameObject("HUD").AddComponent<HudMarkerSystem>();
        hud.playerCamera = cam;
        hud.playerTransform = playerCar.Transform;

        var fx = new GameObject("Explosion").AddComponent<ParticleEffect>();
        var controls = new GameObject("Controls").AddComponent<TrafficTestControls>();
        controls.Camera = camGo;
        controls.Traffic = traffic;
        controls.Explosion = fx;
        controls.Post = post;
        controls.Minimap = minimap;
        // Fills in the last field of the controls, the reward panel, so it needs the controls to
        // exist already.
        Hud(controls);
    }

    private static void Hud(TrafficTestControls controls)
    {
        var root = new GameObject("Canvas");
        root.AddComponent<Canvas>().SortOrder = 3;
        root.AddComponent<UIRect>().Stretch();

        var wallet = new GameObject("Wallet", root.Transform);
        wallet.AddComponent<UIRect>().Place(new Vector2(0, 1), new Vector2(20, -20), new Vector2(170, 44));
        wallet.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f);
        var label = new GameObject("Coins", wallet.Transform);
        label.AddComponent<UIRect>().Stretch(6);
        var text = label.AddComponent<Text>();
        text.Content = "<color=#ffd24a>1250</color> coins";
        text.FontSize = 22;

        var panel = new GameObject("RewardPanel", root.Transform);
        panel.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(320, 120));
        panel.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.16f, 0.9f);
        var caption = new GameObject("Caption", panel.Transform);
        caption.AddComponent<UIRect>().Stretch(10);
        var t = caption.AddComponent<Text>();
        t.Content = "REWARD  +500";
        t.FontSize = 30;
        var burst = panel.AddComponent<UIParticleBurst>();
        // The coins fly to the wallet, which is why the wallet is built before the panel.
        burst.target = wallet.GetComponent<UIRect>();
        burst.count = 14;
        panel.AddComponent<UIOutroAnimation>();
        // Stays hidden until Coins switches it on.
        panel.SetActive(false);
        controls.Reward = panel;
    }

    private static void DrawRoads(LaneNetwork net)
    {
        var asphalt = new Material(new Color(0.2f, 0.2f, 0.22f), "asphalt");
        var paint = new Material(new Color(0.95f, 0.85f, 0.3f), "road paint");
        foreach (var (a, b, lanes, _) in net.Roads)
        {
            // The lane count is for one direction, hence the 2, and the extra 1 leaves half a unit
            // of verge on each side. With lanes 3 wide, a road of 2 lanes each way comes to 13.
            var width = lanes * 2 * net.LaneWidth + 1f;
            var len = Vector3.Distance(a, b);
            var road = new GameObject("Road");
            // Turns the box so that its length, along z, runs from a to b. The two ends must
            // differ, as a zero vector can't be normalized.
            road.Transform.SetPositionAndRotation((a + b) / 2 + new Vector3(0, 0.02f, 0), MathUtil.LookRotation(Vector3.Normalize(b - a), Vector3.UnitY));
            // The asphalt runs half a width past each end, so roads that meet at a corner overlap
            // and leave no notch. A stretch of 70 with width 13 becomes 83 long.
            MeshRenderer.Attach(road, Mesh.Box(new Vector3(width, 0.04f, len + width)), asphalt);
            var line = new GameObject("CentreLine", road.Transform);
            // The asphalt's top is 0.02 above the road's centre, and the paint is 0.01 thick, so
            // at 0.025 it rests right on top without the two surfaces fighting.
            line.Transform.LocalPosition = new Vector3(0, 0.025f, 0);
            // Stops half a width short of each end, which keeps the paint out of the junctions: 57
            // for the same stretch of 70.
            MeshRenderer.Attach(line, Mesh.Box(new Vector3(0.25f, 0.01f, len - width)), paint);
        }
    }

    private static void Buildings()
    {
        // A fixed seed gives the same town each time. A plot left empty uses one random number and
        // a building three, so a change to one plot alters those after it.
        var rng = new Random(11);
        var mats = new[]
        {
            new Material(new Color(0.75f, 0.72f, 0.66f), "concrete"),
            new Material(new Color(0.55f, 0.6f, 0.68f), "glass block"),
            new Material(new Color(0.7f, 0.5f, 0.4f), "brick"),
        };
        var box = Mesh.Cube();
        for (var x = -50; x <= 50; x += 25)
        {
            // Rows at -22 and 22 with buildings 14 deep leave 15 free on either side of the cross
            // road at z 0.
            foreach (var z in new[] { -45, -22, 22, 45 })
            {
                if (rng.NextDouble() < 0.2)
                    continue;
                // From 6 up to 36, which stays below the camera that circles overhead.
                var h = 6 + (float)rng.NextDouble() * 30;
                var b = new GameObject("Building");
                b.Transform.Position = new Vector3(x, h / 2, z);
                b.Transform.LocalScale = new Vector3(16, h, 14);
                MeshRenderer.Attach(b, box, mats[rng.Next(mats.Length)]);
                // The object itself is scaled, so a collider of size 1 already grows to the
                // building's 16 by h by 14. Giving it the full size would apply the scale twice.
                b.AddComponent<BoxCollider>().Size = Vector3.One;
            }
        }
    }

    /// <summary>Keys for trying the effects: F the under-water filters, E blows up a car in view, W the grey-out,
    /// R reloads behind the loading screen, P switches the post-processing, M the minimap, C bursts coins.</summary>
    public sealed class TrafficTestControls : Component
    {
        /// <summary>
        /// Build and Hud set these fields before the first Update; the methods below rely on that.
        /// </summary>
        public GameObject Camera = null!;
        public TrafficSpawner Traffic = null!;
        public ParticleEffect Explosion = null!;
        public PostProcessing Post = null!;
        public MinimapRenderer Minimap = null!;
        public GameObject Reward = null!;

        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.F))
                ToggleFilters();
            if (Input.GetKeyDown(KeyCode.E))
                Explode();
            if (Input.GetKeyDown(KeyCode.W))
                GreyOut();
            if (Input.GetKeyDown(KeyCode.R))
                Reload();
            if (Input.GetKeyDown(KeyCode.P))
                TogglePost();
            if (Input.GetKeyDown(KeyCode.M))
                ToggleMinimap();
            if (Input.GetKeyDown(KeyCode.C))
                Coins();
        }

        /// <summary>Shows a reward panel, bursts coins from it to the wallet and closes it, all while the game is frozen.</summary>
        public void Coins()
        {
            // The panel is switched on first, so that its burst component is active when Play is
            // called.
            Reward.SetActive(true);
            Time.TimeScale = 0f;
            var burst = Reward.GetComponent<UIParticleBurst>()!;
            burst.Play();
            Tween.Delay(1.4f, () =>
            {
                // The delay counts real time and outlives a reload of the scene; the game must not stay frozen then.
                if (Reward == null || Reward.GetComponent<UIOutroAnimation>() is not { } outro)
                {
                    Time.TimeScale = 1f;
                    return;
                }
                // Time starts again only when the outro has finished, so the game stands still
                // until the panel has closed.
                outro.PlayOutro(() => Time.TimeScale = 1f);
            });
        }

        public void TogglePost() => Post.Enabled = !Post.Enabled;

        public void ToggleMinimap() => Minimap.GameObject.SetActive(!Minimap.GameObject.ActiveSelf);

        public void Reload() => LoadingScreen.LoadScene(TrafficTestScene.Name);

        public void ToggleFilters()
        {
            foreach (var c in Camera.Components)
                if (c is ScreenEffect and not PostProcessing)
                    c.Enabled = !c.Enabled;
        }

        public void Explode()
        {
            // Blows up the first car in the list that is in view, which need not be the nearest.
            // With none in view nothing happens.
            foreach (var car in Traffic.ActiveCars)
            {
                if (!car.Enabled || !Traffic.IsInView(car.Transform.Position, 0f))
                    continue;
                // Swaps the second child for the third, so this relies on the order in which the
                // car's children were built.
                car.Transform.GetChild(1).GameObject.SetActive(false);
                car.Transform.GetChild(2).GameObject.SetActive(true);
                // A disabled car is passed over by the test above, so the next press picks another
                // one while this wreck waits out its 5 seconds.
                car.Enabled = false;
                Explosion.Play(car.Transform.Position + new Vector3(0, 1, 0));
                Destroy(car.GameObject, 5f);
                return;
            }
        }

        public void GreyOut()
        {
            // Time drops to a quarter at once. The tint runs first, and its end starts the loss of
            // colour, the vignette and the return to normal speed together.
            Time.TimeScale = 0.25f;
            Tween.Color(Color.white, new Color(1f, 0.55f, 0.5f), 1f, c => Post.tint = c, () =>
            {
                // Starts from the value held when the tint has ended, so a second press doesn't
                // make the colours jump back first.
                Tween.Float(Post.saturation, -1f, 1.5f, v => Post.saturation = v);
                Tween.Float(Post.vignetteSoftness, 1f, 1.5f, v => Post.vignetteSoftness = v);
                Tween.TimeScale(1f, 1f);
            });
        }
    }

    /// <summary>Turns the camera slowly above the middle of the loop, looking down at the roads.</summary>
    private sealed class SlowTurn : Component
    {
        private float _yaw;

        protected override void LateUpdate()
        {
            // 8 degrees a second, a full turn in 45 seconds. It drops to 2 degrees at GreyOut's
            // quarter speed and stops while Coins holds time at 0.
            _yaw += 8f * Time.DeltaTime;
            var rot = MathUtil.FromEuler(28, _yaw, 0);
            // Steps back 20 along the view direction from a point 42 above the middle, so the line
            // of sight passes through that point. At yaw 0 the camera is at about (0, 51.4,
            // -17.7).
            Transform.SetPositionAndRotation(new Vector3(0, 42, 0) - Vector3.Transform(Vector3.UnitZ, rot) * 20f, rot);
        }
    }
}

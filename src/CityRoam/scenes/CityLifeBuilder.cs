/*
 * Fills an already laid-out city with what moves or can be used: path-finding ground, pedestrians,
 * pets, phone, emote wheel, route line, hazards, and the drives' offers and opening shots. Build
 * is the entry point: it makes the shared holders, runs the private builders in turn and hands
 * back the phone, crowd, wheel and pets. The builders connect to the game by filling fields and
 * lists on the GameController and CharStats passed in, so the canvas and drive lists they read
 * must be ready beforehand. Things copied during play are made as a template that carries, in
 * BuiltTemplate.Build, the function that made it.
 */
using System.Collections.Immutable;
using System.Numerics;
using static CityRoam.scenes.UiKit;

namespace CityRoam.scenes;

/// <summary>
/// The life of the city: walkable ground, pedestrians, the phone and its deliveries, pets, the emote wheel, route
/// guidance, street hazards, vehicle zones, environment missions and the small moving props.
/// </summary>
internal static class CityLifeBuilder
{
    /// <summary>
    /// The position in this list is the pet's number throughout: BuildPets uses it to pick colours
    /// and size, PetBody takes number 1 as the upright shape, and the phone's pet page passes it to
    /// ChangePetMobile. Reordering the names alone would put a name on the wrong body.
    /// </summary>
    public static readonly ImmutableArray<string> PetNames = ["Biscuit", "Waddles", "Ghost"];
    /// <summary>
    /// Icons take their colour from IconColours by remainder, and that table has eight entries, so
    /// a ninth emote would repeat the first colour.
    /// </summary>
    public const int EmoteCount = 8;
    /// <summary>
    /// Caps how many of the fixed spots by the house gate are filled. There are four spots, so a
    /// larger number still places four; the crowd count is taken from those really placed, not from
    /// this constant.
    /// </summary>
    public const int PlacedPedestrians = 4;

    /// <summary>
    /// What the caller of Build needs to hold on to. The members are required, so leaving one out
    /// of the initialiser in Build does not compile.
    /// </summary>
    public sealed class Parts
    {
        public required PhoneManager Phone;
        public required CivilianManager Civilians;
        public required EmotesWheel Wheel;
        /// <summary>
        /// In PetNames order, one controller per pet, including the ones that start switched off.
        /// </summary>
        public required List<dogController> Pets;
    }

    /// <summary>
    /// Needs gc.TpsCanvas and gc.EnvironmentMissions to be set, and gc.LevelsDrive, LevelDriveSp
    /// and DriveDestinations to be filled, before it is called: the builders dereference the first
    /// two without a check, and drives added to the lists afterwards would get no opening shots.
    /// </summary>
    public static Parts Build(GameController gc, ControlHandler handler, CharStats ch, ThirdPersonCharacter walker, TrafficSpawner traffic,
        CityLayout city, Look look, Transform world, Transform systems, CarCamera carCamera, ShakeReceiver shake, HouseBuilder.House house)
    {
        // Prototypes of cars, pedestrians and the ball hang under this switched-off holder, which
        // keeps them out of the live scene while they remain available for copying.
        var templates = new GameObject("Templates", systems);
        templates.SetActive(false);

        BuildWalkableGround(city, world);
        // Stands in for the player as a position: the pedestrian spawner hangs under it and the
        // route line starts from it. It is put at the walker at once, so both begin from the right
        // place.
        var follower = new GameObject("PlayerFollower", systems);
        follower.Transform.Position = walker.Transform.Position;
        follower.AddComponent<FollowPlayer>();

        gc.trafficExplosion = new GameObject("TrafficExplosion", world).AddComponent<ParticleEffect>();
        gc.trafficExplosion.collisionRadius = 0f;
        // Runs for each car the traffic spawner announces, so cars that appear long after Build
        // has returned are fitted out in the same way as the first ones.
        traffic.CarSpawned += car =>
        {
            // The same car may be announced again, and this check keeps it from collecting a
            // second trafficDestroy.
            if (car.GetComponent<trafficDestroy>() == null)
                car.GameObject.AddComponent<trafficDestroy>().VehicleParent = car.Transform;
            CityLayers.Assign(car.GameObject, CityLayers.Vehicles);
            MapBlips.Mark(car.GameObject);
            // Set only when the car has no probe yet, so one given elsewhere is kept.
            car.ObstacleProbe ??= gc.HeldCarGap;
        };

        var phone = BuildPhone(gc, ch, walker, city, look, carCamera, shake, templates.Transform, systems);
        var civilians = BuildPedestrians(gc, city, house, follower.Transform, templates.Transform, world, systems);
        var pets = BuildPets(gc, ch, walker, look, house, templates.Transform, world);
        var wheel = BuildEmoteWheel(gc, handler, ch, walker, systems);
        BuildRoute(gc, follower.Transform, look, world);
        BuildHazards(city, look, world);
        BuildVehicleZone(city, look, carCamera, shake, world);
        BuildEnvironmentMissions(gc, city, look, systems);
        BuildMissionCutScenes(gc, look, systems);
        BuildProps(city, look, house, world);
        return new Parts { Phone = phone, Civilians = civilians, Wheel = wheel, Pets = pets };
    }

    /// <summary>
    /// Lays flat surfaces for path-finding, apart from the visible ground: a road strip on each
    /// grid line in both directions and four pavement strips round each block. A grid of 2 by 2
    /// blocks gives 3 lines each way, so 6 road strips, and 16 pavement strips.
    /// </summary>
    private static void BuildWalkableGround(CityLayout c, Transform world)
    {
        // Two-metre cells keep the 3 m pavements walkable, and a route across the city takes about a sixth of the
        // time the half-metre default needs (10 ms against 63 ms on the test machine).
        NavMesh.CellSize = 2f;
        var ground = new GameObject("NavGround", world).Transform;
        var size = c.Size;
        // Runs to blocks inclusive because n blocks in a row are bounded by n + 1 roads.
        for (var line = 0; line <= c.blocks; line++)
        {
            var at = line * c.blockPitch;
            // The extra road width in the length carries the strip half a road past the outer
            // lines, so the corner crossings are covered. With a size of 200 and roads 12 wide,
            // the strip is 212 long and runs from -6 to 206.
            Surface(ground, "Road", new Vector3(size / 2f, 0f, at), new Vector3(size + c.roadWidth, 0.1f, c.roadWidth));
            Surface(ground, "Road", new Vector3(at, 0f, size / 2f), new Vector3(c.roadWidth, 0.1f, size + c.roadWidth));
        }
        var s = c.BlockSize;
        var w = c.pavementWidth;
        for (var bx = 0; bx < c.blocks; bx++)
            for (var bz = 0; bz < c.blocks; bz++)
            {
                // The block's low corner, already half a road width in from the grid lines, so the
                // strips below start where the road ends.
                var min = c.BlockMin(bx, bz);
                // Pavement surfaces are centred 0.12 up and road surfaces at 0, so the two kinds
                // lie at different heights.
                var y = 0.12f;
                // The strips lie just inside the block's four edges and run its full length, so
                // they overlap in the corners and leave no gap for a walker turning one. With s =
                // 88 and w = 3, this strip is centred at z = 1.5 and the opposite one at 86.5.
                Surface(ground, "Walkable", min + new Vector3(s / 2f, y, w / 2f), new Vector3(s, 0.1f, w));
                Surface(ground, "Walkable", min + new Vector3(s / 2f, y, s - w / 2f), new Vector3(s, 0.1f, w));
                Surface(ground, "Walkable", min + new Vector3(w / 2f, y, s / 2f), new Vector3(w, 0.1f, s));
                Surface(ground, "Walkable", min + new Vector3(s - w / 2f, y, s / 2f), new Vector3(w, 0.1f, s));
            }
    }

    /// <summary>
    /// The area name does two jobs: it names the object and sets the path-finding area.
    /// NavMeshProbe looks up "Walkable" by that same word, so the two must change together.
    /// </summary>
    private static void Surface(Transform parent, string area, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(area + "Surface", parent);
        go.Transform.Position = centre;
        var surface = go.AddComponent<NavMeshSurface>();
        surface.Area = area;
        surface.Size = size;
    }

    /// <summary>
    /// Builds the delivery cars and the phone's screens around one shared order: catalogue entry,
    /// product template and car button all have the same index. CarClicked receives that index, so
    /// entries must not be skipped or sorted in just one of the loops.
    /// </summary>
    private static PhoneManager BuildPhone(GameController gc, CharStats ch, ThirdPersonCharacter walker, CityLayout city, Look look,
        CarCamera carCamera, ShakeReceiver shake, Transform templates, Transform systems)
    {
        gc.TpsForSpawn = walker.Transform;
        // A child of the walker, so the spot moves and turns with the player and needs no
        // updating.
        var sp = new GameObject("TpsSp", walker.Transform);
        sp.Transform.LocalPosition = new Vector3(-3.5f, 0.3f, 2f);
        gc.TpsSp = sp.Transform;

        // Reaches the vehicles that exist at this moment. Those built later, the delivered cars
        // below and the ones in BuildVehicleZone, are given their spot where they are made.
        foreach (var stats in Engine.Current.FindObjectsOfType<PlayerStats>())
            GiveDeliverySpot(stats);

        var phone = new GameObject("PhoneManager", systems).AddComponent<PhoneManager>();
        var catalogue = GameData.Current.PhoneCars.cars;
        var names = catalogue.Select(static c => c.name).ToArray();
        foreach (var entry in catalogue)
        {
            // Kind and colour come from the catalogue, but the parking place is a filler: Make
            // moves the car to the asked position straight after building it. The record and the
            // id are declared inside the loop, so each template's function keeps its own car.
            var def = new ParkedCar { name = "Delivered" + entry.name, kind = entry.kind, color = entry.color, axis = "x", index = 0, along = 0, side = 1, heading = 0 };
            var id = entry.id;
            // Used twice: right below to make the template, and through BuiltTemplate.Build for
            // the copies. Whatever a delivered car needs must therefore be done in here, because
            // changes made to the template afterwards are not part of this function.
            GameObject Make(Vector3 at, Quaternion rot, Transform? parent)
            {
                // The car's parking zone belongs to parked cars; a delivered one is driven away at once.
                var stats = ParkedCarBuilder.Build(def, city, look, carCamera, shake, templates);
                // The car is built under the templates holder and then moved to its real parent.
                // The pose is set after the move, so it holds as a world position whatever the
                // parent's own place is.
                stats.Transform.SetParent(parent);
                stats.Transform.SetPositionAndRotation(at, rot);
                stats.Car_Id = id;
                GiveDeliverySpot(stats);
                CityLayers.Assign(stats.GameObject, CityLayers.Vehicles);
                MapBlips.Mark(stats.GameObject);
                return stats.GameObject;
            }
            var template = Make(Vector3.Zero, Quaternion.Identity, templates);
            template.AddComponent<BuiltTemplate>().Build = Make;
            phone.products.Add(template);
        }

        var canvas = Canvas("PhoneCanvas", systems, 25);
        var t = canvas.Transform;
        var phoneBtn = Button("PhoneBtn", t, TopLeft, new Vector2(20, -60), new Vector2(130, 50), $"PHONE [{KeyMap.Label(GameAction.Phone)}]", ButtonBlue, phone.OpenPhone, KeyMap.Key(GameAction.Phone), fontSize: 18);
        gc.ThingsFalseDuringCutScene.Add(phoneBtn.GameObject);
        // Starts hidden. The home, car and pet pages are all children of this one screen, so
        // closing it hides whichever page is showing.
        var screen = Modal(Box("PhoneScreen", t, new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(380, 600), new Color(0.08f, 0.09f, 0.12f, 0.95f), active: false));
        phone.mainScreen = screen;
        screen.AddComponent<TimmerPanelOnOff>();
        // The X button and Escape both go through Outro, not a plain SetActive(false), so that the
        // attached animation has a part in the closing.
        var closing = screen.AddComponent<outro>();
        closing.anim = screen.AddComponent<UIOutroAnimation>();
        var st = screen.Transform;
        Label("Title", st, Top, new Vector2(0, -12), new Vector2(360, 40), "<color=yellow>PHONE</color>", 28);
        Button("ClosePhone", st, TopRight, new Vector2(-8, -8), new Vector2(44, 44), "X", ButtonRed, closing.Outro, KeyCode.Escape);

        // Home is created showing and the two other pages hidden. The Back buttons keep to one
        // page at a time by hiding their own page and showing this one.
        var home = Rect("MainMenuPhone", st, Centre, new Vector2(0, -20), new Vector2(360, 500)).GameObject;
        Button("CarsApp", home.Transform, Top, new Vector2(0, -60), new Vector2(260, 80), "CARS", ButtonGreen, phone.ShowCarPage, fontSize: 26);
        Button("PetsApp", home.Transform, Top, new Vector2(0, -170), new Vector2(260, 80), "PETS", ButtonOrange, phone.ShowPetPage, fontSize: 26);
        Label("Hint", home.Transform, Top, new Vector2(0, -280), new Vector2(340, 80), "A short video brings the\nvehicle or pet to you.", 18);
        phone.MainMenuPhone = home;

        var cars = Rect("CarPanel", st, Centre, new Vector2(0, -20), new Vector2(360, 520), active: false).GameObject;
        for (var i = 0; i < names.Length; i++)
        {
            // A copy for the lambda: the loop variable is shared by all the buttons, so capturing
            // i itself would make every car button pass names.Length once the loop is done.
            var index = i;
            var col = i % 3;
            var row = i / 3;
            // Three to a row, filled from the left. Index 4 gives column 1 and row 1, so the
            // button sits at x = 0, y = -90.
            Button("Car" + (i + 1), cars.Transform, Top, new Vector2(-120 + col * 120, -10 - row * 80), new Vector2(110, 70), names[i], ButtonBlue, () => phone.CarClicked(index), fontSize: 16);
        }
        Button("CarsBack", cars.Transform, Bottom, new Vector2(0, 0), new Vector2(160, 44), "BACK", ButtonGrey, () => { cars.SetActive(false); home.SetActive(true); });
        phone.CarPanel = cars;

        var petsPage = Rect("PetPanel", st, Centre, new Vector2(0, -20), new Vector2(360, 520), active: false).GameObject;
        for (var i = 0; i < PetNames.Length; i++)
        {
            // Copied for the same reason as on the car page; captured directly, i would be 3 for
            // all the pet buttons.
            var k = i;
            // The species words are a second list in PetNames order. A name added there without a
            // word here would run past the end of this array and throw while the phone is being
            // built.
            Button("Pet" + i, petsPage.Transform, Top, new Vector2(0, -20 - i * 100), new Vector2(260, 84), PetNames[i] + "\n" + new[] { "dog", "penguin", "wolf" }[i], ButtonOrange, () => ch.ChangePetMobile(k), fontSize: 20);
        }
        Button("PetsBack", petsPage.Transform, Bottom, new Vector2(0, 0), new Vector2(160, 44), "BACK", ButtonGrey, () => { petsPage.SetActive(false); home.SetActive(true); });
        phone.PetPanel = petsPage;
        ch.pHONE = screen;

        var move = Box("ChangePostion", t, Centre, new Vector2(0, 200), new Vector2(520, 64), new Color(0.7f, 0.1f, 0.1f, 0.9f), active: false);
        Label("Text", move.Transform, Centre, Vector2.Zero, new Vector2(510, 60), "No room here - move to a freer spot", 24);
        move.AddComponent<AutoOff>();
        phone.ChangePostion = move;
        gc.phone = phone;
        return phone;
    }

    /// <summary>
    /// Gives a car the point beside it that deliveries use. It may be called on any car, more than
    /// once: a spot that is already set is kept, and no second one is made.
    /// </summary>
    private static void GiveDeliverySpot(PlayerStats stats)
    {
        if (stats.sp != null)
            return;
        // Made a child of the car, so the spot follows when the car is driven off.
        var spot = new GameObject("DeliverySpot", stats.Transform);
        spot.Transform.LocalPosition = new Vector3(4.5f, 0f, 1f);
        stats.sp = spot.Transform;
    }

    /// <summary>
    /// Makes four pedestrian templates, stands the first people by the house gate and prepares the
    /// rest of the crowd switched off. On preset 0 the crowd is 6, so with 4 placed 2 are prepared;
    /// on preset 1 it is 10, leaving 6.
    /// </summary>
    private static CivilianManager BuildPedestrians(GameController gc, CityLayout city, HouseBuilder.House house, Transform follower,
        Transform templates, Transform world, Transform systems)
    {
        var manager = new GameObject("CivilianManager", systems).AddComponent<CivilianManager>();
        // Any preset other than 0 and 1, higher or unexpected, gets the largest crowd.
        manager.AmountOfNPC = GraphicsChoice.Preset switch { 0 => 6, 1 => 10, _ => 14 };
        manager.player = follower;
        for (var i = 0; i < 4; i++)
        {
            // Each call to Make adds a fresh multiple of 7, so copies of one template can differ
            // in looks. Variant 2 with a draw of 5 gives 1002 + 35 = 1037. The four bases lie less
            // than 7 apart, so two variants can't arrive at the same seed.
            var seed = 1000 + i;
            var name = "Pedestrian" + i;
            GameObject Make(Vector3 at, Quaternion rot, Transform? parent)
            {
                var npc = AICharacter.Create(name, at, HumanoidLook.Random(seed + Rng.Range(0, 50) * 7), parent);
                npc.GameObject.AddComponent<AiMovemet>();
                CityLayers.Assign(npc.GameObject, CityLayers.People);
                return npc.GameObject;
            }
            var template = Make(Vector3.Zero, Quaternion.Identity, templates);
            template.AddComponent<BuiltTemplate>().Build = Make;
            manager.NPCPrefab.Add(template);
        }
        var crowd = new GameObject("Pedestrians", world).Transform;
        var placed = 0;
        var spots = new[] { new Vector3(-8f, 0f, 0f), new Vector3(8f, 0f, 0f), new Vector3(-16f, 0f, 0f), new Vector3(16f, 0f, 0f) };
        foreach (var offset in spots.Take(PlacedPedestrians))
        {
            // Spots are measured from the house gate, 8 and 16 m to either side, and then pulled
            // onto the pavement by the probe.
            var at = house.GateFront + offset;
            // With no pavement within reach, the pedestrian stands at the plain offset, so the
            // number placed does not depend on the probe.
            if (!NavMeshProbe(at, out var onPavement))
                onPavement = at;
            // The remainder walks through the templates in turn, so the first four people come
            // from four different ones.
            var npc = BuiltTemplate.Create(manager.NPCPrefab[placed % manager.NPCPrefab.Count], onPavement, Quaternion.Identity, crowd);
            npc.SetActive(true);
            placed++;
        }
        // Every departure subtracts one, so the count starts at the pedestrians placed here; the spawner fills up the rest.
        manager.HumansActive = placed;
        // The rest are built now, switched off, so a spawn during play only places one.
        var built = 0;
        // The counter lives in the closure, not in the call, so the templates keep taking turns
        // even if the manager asks for people a few at a time. They wait switched off at the
        // origin, so whoever brings one into play must both place it and switch it on.
        manager.Prepare(manager.AmountOfNPC - placed, () =>
        {
            var npc = BuiltTemplate.Create(manager.NPCPrefab[built++ % manager.NPCPrefab.Count], Vector3.Zero, Quaternion.Identity, crowd);
            npc.SetActive(false);
            return npc;
        });

        // Hangs under the follower, so the place new pedestrians are spawned from travels with the
        // player, while the people themselves go under the fixed crowd parent.
        var spawner = new GameObject("PedestrianSpawner", follower).AddComponent<SpawnPedistrian>();
        spawner.AICScript = manager;
        spawner.spawnParent = crowd;
        spawner.humanTimer = 1f;
        _ = gc;
        _ = city;
        return manager;
    }

    /// <summary>
    /// Finds the pavement point nearest to a position, within 20 m. Roads are left out by asking
    /// for the "Walkable" area alone. When it fails, point is the position given, so the out value
    /// can be used either way.
    /// </summary>
    private static bool NavMeshProbe(Vector3 at, out Vector3 point)
    {
        var area = NavMesh.GetAreaFromName("Walkable");
        // The lookup gives an area number, but the search wants a bit mask, hence the shift: area
        // 3 becomes mask 8. A negative number means the name is unknown and must be ruled out
        // before shifting.
        if (area >= 0 && NavMesh.SamplePosition(at, out var hit, 20f, 1 << area))
        {
            point = hit.position;
            return true;
        }
        point = at;
        return false;
    }

    /// <summary>
    /// Makes two bodies for each pet: a companion that goes with the walker and a demo that waits
    /// by the house. Exactly one of the two starts switched on, the companion for pet 0 and the
    /// demo for the others. The lists filled on ch (Pets, PetsNames, DemoPets and Pets_btn) all
    /// share the pet's index, so add to them together.
    /// </summary>
    private static List<dogController> BuildPets(GameController gc, CharStats ch, ThirdPersonCharacter walker, Look look, HouseBuilder.House house,
        Transform templates, Transform world)
    {
        // Mesh and material are made once and shared by all balls, so a throw builds no new
        // geometry. The collider's radius below must match the 0.15 here, or the ball would float
        // or sink.
        var ballMesh = Mesh.Sphere(0.15f, 12, 8);
        var ballMat = look.Plain(new Color(0.95f, 0.85f, 0.1f));
        GameObject MakeBall(Vector3 at, Quaternion rot, Transform? parent)
        {
            var b = new GameObject("Ball", parent);
            b.Transform.SetPositionAndRotation(at, rot);
            MeshRenderer.Attach(b, ballMesh, ballMat);
            // The throw is an impulse of 10: a 1 kg ball leaves at 10 m/s, which the pet can catch up with.
            b.AddComponent<Rigidbody>().Mass = 1f;
            b.AddComponent<SphereCollider>().Radius = 0.15f;
            return b;
        }
        var ball = MakeBall(Vector3.Zero, Quaternion.Identity, templates);
        ball.AddComponent<BuiltTemplate>().Build = MakeBall;

        var tps = gc.TpsCanvas!.Transform;
        // In PetNames order. The loop runs over this list and indexes the names by it, so there
        // must be at least as many names as entries here.
        var kinds = new (Color Body, Color Belly, float Scale)[]
        {
            (new Color(0.55f, 0.35f, 0.18f), new Color(0.85f, 0.7f, 0.5f), 1f),
            (new Color(0.08f, 0.08f, 0.1f), new Color(0.95f, 0.95f, 0.95f), 0.85f),
            (new Color(0.45f, 0.46f, 0.5f), new Color(0.75f, 0.75f, 0.78f), 1.2f),
        };
        var pets = new List<dogController>();
        var petsRoot = new GameObject("Pets", world).Transform;
        for (var i = 0; i < kinds.Length; i++)
        {
            var pet = new GameObject(PetNames[i], petsRoot);
            pet.Transform.Position = walker.Transform.Position + new Vector3(2f, 0f, 2f);
            PetBody(look, pet.Transform, i, kinds[i].Body, kinds[i].Belly, kinds[i].Scale);
            // Comes after PetBody because Assign walks the children present at the time of the
            // call; parts added later would stay on their old layer.
            CityLayers.Assign(pet, CityLayers.People);
            var dog = pet.AddComponent<dogController>();
            dog.player = walker.Transform;
            dog.playerAnim = walker.Anim;
            dog.dogAnimator = pet.AddComponent<Animator>();
            dog.ballPrefab = ball;
            dog.upwardDistance = 0f;
            pet.SetActive(i == 0);
            pets.Add(dog);
            ch.Pets.Add(pet);
            ch.PetsNames.Add(PetNames[i]);

            var demo = new GameObject("DemoPet" + i, world) { Tag = "Pet" };
            // The three demos stand 6 m apart, at -6, 0 and 6 along the front of the gate, raised
            // to about pavement height.
            demo.Transform.Position = house.GateFront + new Vector3(-6f + i * 6f, 0.12f, -6f);
            PetBody(look, demo.Transform, i, kinds[i].Body, kinds[i].Belly, kinds[i].Scale);
            CityLayers.Assign(demo, CityLayers.People);
            demo.AddComponent<DogId>().ID = i;
            // A trigger, so the player walks through it instead of bumping into it. At 1.6 m the
            // zones are 3.2 m across and the demos 6 m apart, so the player's position can't be
            // inside two at once.
            var zone = demo.AddComponent<SphereCollider>();
            zone.IsTrigger = true;
            zone.Radius = 1.6f;
            var label = new GameObject("Label", demo.Transform);
            label.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
            var text = label.AddComponent<TextMesh>();
            text.Text = PetNames[i];
            text.CharacterSize = 0.35f;
            label.AddComponent<FaceCamera>();
            // Pet 0 is already with the player, so its demo is hidden; otherwise the same pet
            // would be seen twice.
            demo.SetActive(i != 0);
            ch.DemoPets.Add(demo);

            // One button per pet, all in the same place and on the same key, each tied to its own
            // pet's throw. They must therefore be switched together with the pets, with one
            // showing at a time.
            var throwBtn = Button("ThrowBall" + i, tps, new Vector2(1, 0.5f), new Vector2(-40, -190), new Vector2(220, 56), $"THROW BALL [{KeyMap.Label(GameAction.ThrowBall)}]", ButtonOrange, dog.ballThrowing, KeyMap.Key(GameAction.ThrowBall), active: i == 0, fontSize: 18);
            ch.Pets_btn.Add(throwBtn.GameObject);
        }
        ch.ChangePetBtn = Button("ChangePetBtn", tps, new Vector2(1, 0.5f), new Vector2(-40, -120), new Vector2(220, 60), $"TAKE THIS PET [{KeyMap.Label(GameAction.TakePet)}]", ButtonGreen, ch.ChangePet, KeyMap.Key(GameAction.TakePet), active: false, fontSize: 18).GameObject;
        // Both fields point at the same button, so hiding it through one hides it for the other as
        // well.
        ch.PetBtn = ch.ChangePetBtn;
        var banner = Box("PetName", tps, Top, new Vector2(0, -80), new Vector2(360, 56), Panel, active: false);
        ch.Name = Label("Name", banner.Transform, Centre, Vector2.Zero, new Vector2(350, 50), "", 28);
        ch.PetName = banner;
        return pets;
    }

    /// <summary>
    /// Builds a pet out of boxes. Parts are given world positions, the parent's position plus an
    /// offset along the world axes, so the parent should still be unrotated here. Scaling offsets
    /// and sizes alike keeps the feet on the ground: at 1.2 a leg is centred at 0.18 and is 0.36
    /// high, so it still ends at 0.
    /// </summary>
    private static void PetBody(Look look, Transform parent, int kind, Color body, Color belly, float scale)
    {
        var at = parent.Position;
        var b = look.Plain(body);
        var w = look.Plain(belly);
        // The penguin stands upright with no legs, ears or tail, so it returns before the
        // four-legged parts are added.
        if (kind == 1)
        {
            look.Box("Body", parent, at + new Vector3(0f, 0.4f, 0f) * scale, new Vector3(0.45f, 0.8f, 0.4f) * scale, b);
            // Before scaling, the belly's front is at 0.13 + 0.09 = 0.22 and the body's at 0.2, so
            // the light patch shows 2 cm in front of the dark box.
            look.Box("Belly", parent, at + new Vector3(0f, 0.38f, 0.13f) * scale, new Vector3(0.32f, 0.6f, 0.18f) * scale, w);
            look.Box("Beak", parent, at + new Vector3(0f, 0.68f, 0.25f) * scale, new Vector3(0.1f, 0.06f, 0.14f) * scale, look.Plain(new Color(1f, 0.6f, 0.1f)));
            return;
        }
        look.Box("Body", parent, at + new Vector3(0f, 0.45f, 0f) * scale, new Vector3(0.35f, 0.35f, 0.8f) * scale, b);
        look.Box("Head", parent, at + new Vector3(0f, 0.7f, 0.45f) * scale, new Vector3(0.3f, 0.3f, 0.32f) * scale, b);
        look.Box("Snout", parent, at + new Vector3(0f, 0.64f, 0.65f) * scale, new Vector3(0.16f, 0.14f, 0.16f) * scale, w);
        look.Box("EarL", parent, at + new Vector3(-0.1f, 0.9f, 0.42f) * scale, new Vector3(0.07f, 0.12f, 0.05f) * scale, b);
        look.Box("EarR", parent, at + new Vector3(0.1f, 0.9f, 0.42f) * scale, new Vector3(0.07f, 0.12f, 0.05f) * scale, b);
        look.Box("Tail", parent, at + new Vector3(0f, 0.6f, -0.48f) * scale, new Vector3(0.07f, 0.07f, 0.3f) * scale, b);
        foreach (var (x, z) in new[] { (-0.12f, 0.3f), (0.12f, 0.3f), (-0.12f, -0.3f), (0.12f, -0.3f) })
            look.Box("Leg", parent, at + new Vector3(x, 0.15f, z) * scale, new Vector3(0.08f, 0.3f, 0.08f) * scale, w);
    }

    /// <summary>
    /// Builds the wheel's panel, the templates for its slices and the two buttons that open and
    /// close it. The wheel takes over references owned by others, such as the walker's animator and
    /// the control panels of the handler, so those must be built first.
    /// </summary>
    private static EmotesWheel BuildEmoteWheel(GameController gc, ControlHandler handler, CharStats ch, ThirdPersonCharacter walker, Transform systems)
    {
        var canvas = Canvas("EmoteCanvas", systems, 15);
        var t = canvas.Transform;
        var content = Rect("InventoryContent", t, Centre, Vector2.Zero, new Vector2(460, 520)).GameObject;
        // The closed wheel is hidden through this group, transparent and deaf to input, while its
        // object stays active. Showing it takes all three settings, not alpha alone: a visible
        // wheel with the other two off would not react to clicks.
        var group = content.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        var modal = content.AddComponent<ModalPanel>();
        modal.Enabled = false;
        var wheelGo = new GameObject("EmotesWheel", content.Transform);
        wheelGo.AddComponent<UIRect>().Stretch();
        var wheel = wheelGo.AddComponent<EmotesWheel>();
        wheelGo.AddComponent<AudioSource>();
        wheel.InventoryContent = group;
        var bg = Box("Background", content.Transform, Centre, new Vector2(0, 20), new Vector2(420, 420), new Color(0.1f, 0.12f, 0.2f, 0.6f));
        wheel.Background = bg.GetComponent<Image>();
        wheel.BackgroundColor = new Color(0.1f, 0.12f, 0.2f, 0.6f);
        var holder = Rect("ItemHolder", content.Transform, Centre, new Vector2(0, 20), new Vector2(400, 400));
        wheel.ItemHolder = holder;
        wheel.SeparatorHolder = Rect("SeparatorHolder", content.Transform, Centre, new Vector2(0, 20), new Vector2(400, 400)).Transform;
        var indicator = Box("Indicator", holder.Transform, Centre, Vector2.Zero, new Vector2(16, 120), Color.white);
        // The pointer is drawn over the emotes; without this it would catch the clicks meant for
        // them. The other decorative images below are set the same way.
        indicator.GetComponent<Image>()!.RaycastTarget = false;
        wheel.Indicator = indicator.GetComponent<Image>();
        wheel.IndicatorColor = new Color(0.2f, 0.5f, 1f, 0.7f);
        wheel.EmoteName = Label("EmoteName", content.Transform, Bottom, new Vector2(0, 6), new Vector2(300, 34), "Emote 1", 24);
        var pic = Box("EmoteImage", content.Transform, Centre, new Vector2(0, 20), new Vector2(70, 70), Color.white);
        pic.GetComponent<Image>()!.RaycastTarget = false;
        wheel.EmoteImage = pic.GetComponent<Image>();

        // A holder of its own inside the canvas, since these are UI parts; being switched off, it
        // keeps the prototypes from showing on screen.
        var templates = new GameObject("WheelTemplates", t);
        templates.SetActive(false);
        wheel.EmotePrefab = UiTemplate(templates.Transform, static parent =>
        {
            var item = Box("EmoteItem", parent, Centre, Vector2.Zero, new Vector2(85, 85), Color.white);
            item.AddComponent<Button>();
            var lockImg = Box("LockImage", item.Transform, Centre, new Vector2(0, -24), new Vector2(60, 24), new Color(0f, 0f, 0f, 0.7f));
            lockImg.GetComponent<Image>()!.RaycastTarget = false;
            Label("Ad", lockImg.Transform, Centre, Vector2.Zero, new Vector2(60, 24), "AD", 16);
            return item;
        });
        wheel.SeparatorPrefab = UiTemplate(templates.Transform, static parent =>
        {
            var sep = Box("Separator", parent, Centre, Vector2.Zero, new Vector2(3, 400), new Color(1, 1, 1, 0.25f));
            sep.GetComponent<Image>()!.RaycastTarget = false;
            return sep;
        });
        wheel.IndicatorArrowPrefab = UiTemplate(templates.Transform, static parent =>
        {
            var arrow = Box("IndicatorArrow", parent, Centre, Vector2.Zero, new Vector2(20, 20), new Color(1f, 0.85f, 0.2f));
            arrow.GetComponent<Image>()!.RaycastTarget = false;
            return arrow;
        });
        for (var i = 0; i < EmoteCount; i++)
            wheel.Emotes.Add(EmoteIcon(i));

        wheel.PlayerAnimator = walker.Anim;
        wheel.Shooting = handler.Shooting_Controls;
        wheel.JoyStick = handler.TPS_MainPanel;
        wheel.GunEquipArea = handler.GunEqiupArea;
        var btn = Button("EmoteBtn", gc.TpsCanvas!.Transform, TopRight, new Vector2(-100, -236), new Vector2(130, 64), $"EMOTES [{KeyMap.Label(GameAction.Emotes)}]", ButtonBlue, ch.EmojiWheelEvent, KeyMap.Key(GameAction.Emotes), fontSize: 18);
        wheel.WheelBtn = btn;
        wheel.Panel = modal;
        // Open, the wheel takes the keys: its own key and Esc close it from inside.
        modal.BackButton = Button("CloseEmotes", content.Transform, TopRight, new Vector2(0, 0), new Vector2(150, 50), $"CLOSE [{KeyMap.Label(GameAction.Emotes)}]", ButtonGrey, wheel.CloseEmoteWheel, KeyMap.Key(GameAction.Emotes), fontSize: 18);
        return wheel;
    }

    /// <summary>
    /// Makes a template and stores the same function for its copies. Position and rotation are
    /// ignored because make lays the part out by its own anchors. A copy asked for without a parent
    /// goes into the switched-off holder and so stays unseen.
    /// </summary>
    private static GameObject UiTemplate(Transform templates, Func<Transform, GameObject> make)
    {
        var template = make(templates);
        template.AddComponent<BuiltTemplate>().Build = (_, _, parent) => make(parent ?? templates);
        return template;
    }

    private static readonly Color[] IconColours =
    [
        new(1f, 0.8f, 0.2f), new(0.4f, 0.85f, 0.4f), new(0.4f, 0.7f, 1f), new(1f, 0.5f, 0.3f),
        new(0.85f, 0.45f, 1f), new(0.3f, 0.9f, 0.9f), new(1f, 0.45f, 0.6f), new(0.75f, 0.75f, 0.75f),
    ];

    /// <summary>
    /// Draws a round face, pixel by pixel, in the emote's colour. The eyes have the larger y, so
    /// the face is upright when row 0 is the bottom one.
    /// </summary>
    private static Texture2D EmoteIcon(int index)
    {
        var tex = new Texture2D(32, 32) { Name = "emote " + index };
        var main = IconColours[index % IconColours.Length];
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
            {
                // Pixels run from 0 to 31, so the middle lies between two of them, at 15.5; using
                // 16 would make the face lopsided.
                var dx = x - 15.5f;
                var dy = y - 15.5f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                // Works out to two squares of 4 by 4 pixels: columns 9 to 12 and 19 to 22, in rows
                // 19 to 22.
                var eye = MathF.Abs(dy - 5f) < 2.5f && (MathF.Abs(dx - 5f) < 2f || MathF.Abs(dx + 5f) < 2f);
                // A ring of radius 8, cut off above dy = -2, which leaves the lower arc as a
                // smile.
                var mouth = MathF.Abs(r - 8f) < 1.4f && dy < -2f;
                // The radius test comes first, so pixels outside the disc are transparent; eyes
                // and mouth then win over the face colour.
                tex.SetPixel(x, y, r > 15f ? Color.clear : eye || mouth ? Color.black : main);
            }
        // The pixels set above reach the drawn texture with this call.
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Sets up the line from the player along the route and six arrows for the guide to use. The
    /// arrows are made once, switched off and without a real place, and are reached through
    /// guide.arrows.
    /// </summary>
    private static void BuildRoute(GameController gc, Transform follower, Look look, Transform world)
    {
        var lineGo = new GameObject("MapLine", world);
        var lr = lineGo.AddComponent<LineRenderer>();
        lr.Width = 1.2f;
        lr.Material = new Material(new Color(0.2f, 0.75f, 1f), "route") { Unlit = true, MainTexture = Stripes() };
        var line = lineGo.AddComponent<MapLine>();
        line.lineRenderer = lr;
        line.startPoint = follower;
        line.position = new Vector3(0f, 0.25f, 0f);
        var guide = lineGo.AddComponent<RouteGuide>();
        guide.line = line;
        var sign = look.Plain(new Color(1f, 0.8f, 0.1f), unlit: true);
        // The same stripes, moved by half a period. Flipping between the two frames swaps light
        // and dark, which reads as movement.
        var frames = new List<Texture2D> { Stripes(), Stripes(0.5f) };
        for (var i = 0; i < 6; i++)
        {
            // Each arrow gets its own copy of the material, so that an arrow changing its texture
            // does not change the other five.
            var arrow = look.Box("RouteArrow" + i, world, Vector3.Zero, new Vector3(0.2f, 1.2f, 1.6f), new Material(sign));
            var a = arrow.AddComponent<Arrow>();
            a.mat = arrow.GetComponentInChildren<MeshRenderer>()?.Material;
            a.ArrowTextures.AddRange(frames);
            a.TextureChangeSpeed = 0.5f;
            arrow.SetActive(false);
            guide.arrows.Add(arrow);
        }
        _ = gc;
    }

    /// <summary>
    /// Draws one light and one darker band, each half the width. With no shift, columns 0 to 7 are
    /// white; with 0.5 it is columns 8 to 15. Keep the shift at zero or above: the remainder of a
    /// negative number is negative in C# and would count as white, making the bands uneven.
    /// </summary>
    private static Texture2D Stripes(float shift = 0f)
    {
        var tex = new Texture2D(16, 4) { Name = "route stripes" };
        for (var x = 0; x < 16; x++)
            for (var y = 0; y < 4; y++)
                tex.SetPixel(x, y, ((x / 16f + shift) % 1f) < 0.5f ? Color.white : new Color(0.6f, 0.85f, 1f));
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Places ten poles, six barrels and two turning bars at spots fixed in code. They use road
    /// lines up to 6 and block (5, 4), so the layout needs at least six blocks each way for all of
    /// them to stand inside the city.
    /// </summary>
    private static void BuildHazards(CityLayout c, Look look, Transform world)
    {
        var root = new GameObject("StreetHazards", world).Transform;
        var metal = look.Plain(new Color(0.7f, 0.72f, 0.75f));
        var red = look.Plain(new Color(0.85f, 0.15f, 0.1f));
        for (var i = 0; i < 10; i++)
        {
            var at = c.KerbPoint("z", 2 + i % 4, 60f + i * 45f, i % 2 == 0 ? 1 : -1) + new Vector3(i % 2 == 0 ? 1.6f : -1.6f, 0f, 0f);
            var pole = new GameObject("BreakablePole", root);
            // The object sits at half height because its 3 m collider is centred on it and so
            // reaches from the ground to the top. The visible pole is drawn from its foot instead,
            // as a child.
            pole.Transform.Position = at + new Vector3(0f, 1.5f, 0f);
            look.Pole("Look", pole.Transform, at, 0.09f, 3f, metal);
            look.Box("Sign", pole.Transform, at + new Vector3(0f, 2.7f, 0f), new Vector3(0.05f, 0.5f, 0.5f), red);
            var body = pole.AddComponent<Rigidbody>();
            body.Mass = 40f;
            pole.AddComponent<BoxCollider>().Size = new Vector3(0.25f, 3f, 0.25f);
            var burst = new GameObject("Burst", pole.Transform);
            burst.AddComponent<ParticleEffect>().kind = ParticleKind.Sparks;
            burst.SetActive(false);
            var destroy = pole.AddComponent<PoleDestroy>();
            destroy.body = body;
            destroy.particleEffect = burst;
        }
        for (var i = 0; i < 6; i++)
        {
            // Same idea as the poles: 1.8 m out from the parking line is 0.5 m past the road's
            // edge.
            var at = c.KerbPoint("x", 1 + i, 100f + i * 60f, 1) + new Vector3(0f, 0f, 1.8f);
            var barrel = new GameObject("ExplosiveBarrel", root);
            barrel.Transform.Position = at + new Vector3(0f, 0.55f, 0f);
            look.Pole("Look", barrel.Transform, at, 0.35f, 1.1f, red);
            barrel.AddComponent<BoxCollider>().Size = new Vector3(0.7f, 1.1f, 0.7f);
            // Kinematic, so a knock does not push the barrel away from the spot where its
            // explosion is placed.
            barrel.AddComponent<Rigidbody>().IsKinematic = true;
            // Put beside the barrel, not under it, so the explosion can still play when the barrel
            // is switched off or removed.
            var fxGo = new GameObject("BarrelExplosion", root) { Tag = "ExplosionFX" };
            fxGo.Transform.Position = barrel.Transform.Position;
            var fx = fxGo.AddComponent<ParticleEffect>();
            fx.collisionRadius = 9f;
            barrel.AddComponent<BarrelBlast>().blast = fx;
        }
        // The middle of the block, picked by number, so changing parkBlocks in the city data does
        // not move the bars along.
        var park = c.BlockMin(5, 4) + new Vector3(c.BlockSize / 2f, 0.14f, c.BlockSize / 2f);
        for (var i = 0; i < 2; i++)
        {
            var bar = look.Box("RotatingBar", root, park + new Vector3(i == 0 ? -12f : 12f, 0.9f, 0f), new Vector3(9f, 0.35f, 0.35f), look.Plain(new Color(1f, 0.55f, 0.05f)), solid: true);
            bar.AddComponent<moveObstacle>().speed = i == 0 ? 45f : -60f;
        }
        // Done last, when all the parts exist. Poles and barrels have their collider on the outer
        // object and their look in a child, so the look changes layer while the body that collides
        // keeps its own.
        CityLayers.Assign(root.GameObject, CityLayers.Props);
    }

    /// <summary>
    /// Sets a wide trigger over one stretch of road and gives it two parked cars that start
    /// switched off. The cars stand 15 m to either side of its centre and the box reaches 45 m each
    /// way, so the player is inside it well before reaching them.
    /// </summary>
    private static void BuildVehicleZone(CityLayout c, Look look, CarCamera carCamera, ShakeReceiver shake, Transform world)
    {
        var zoneGo = new GameObject("VehicleZone", world);
        var centre = c.KerbPoint("x", 5, 250f, 1);
        zoneGo.Transform.Position = centre;
        var box = zoneGo.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(90f, 8f, 40f);
        var zone = zoneGo.AddComponent<TriggerForVehicles>();
        var defs = new[]
        {
            new ParkedCar { name = "ZoneCoupe", kind = "sports", color = [0.9f, 0.9f, 0.95f], axis = "x", index = 5, along = 235f, side = 1, heading = 90f },
            new ParkedCar { name = "ZoneSuv", kind = "suv", color = [0.6f, 0.1f, 0.1f], axis = "x", index = 5, along = 265f, side = 1, heading = 90f },
        };
        foreach (var def in defs)
        {
            // Built after the sweep in BuildPhone, so the delivery spot, layer and map mark are
            // set by hand here, as for delivered cars.
            var stats = ParkedCarBuilder.Build(def, c, look, carCamera, shake, world);
            GiveDeliverySpot(stats);
            CityLayers.Assign(stats.GameObject, CityLayers.Vehicles);
            MapBlips.Mark(stats.GameObject);
            stats.GameObject.SetActive(false);
            zone.Vehicles.Add(stats.GameObject);
        }
    }

    /// <summary>
    /// Creates, for each offer, a hidden panel and a trigger on the street that refers to it. The
    /// triggers hang under the game's mission group, so switching that group off takes them all out
    /// of play.
    /// </summary>
    private static void BuildEnvironmentMissions(GameController gc, CityLayout c, Look look, Transform systems)
    {
        var canvas = Canvas("EnvironmentMissionCanvas", systems, 35);
        var group = gc.EnvironmentMissions!.Transform;
        var zoneMat = look.Plain(new Color(1f, 0.85f, 0.1f, 0.35f), unlit: true);
        // Each street trigger offers one of the guided drives; its buttons are that drive's accept and decline.
        var offers = new (Vector3 Spot, string Text, Action Accept, Action Decline)[]
        {
            (c.KerbPoint("z", 4, 380f, 1), "A driver needs the car down at the harbour road.", gc.AcceptMissionDriveThree, gc.DeclineMissionPlayNowDriveThree),
            (c.KerbPoint("x", 3, 470f, -1), "A driver needs the car brought back south.", gc.AcceptMissionDriveFour, gc.DeclineMissionPlayNowDriveFour),
        };
        for (var i = 0; i < offers.Length; i++)
        {
            // Fresh variables on each pass, so the button handlers below keep the accept, decline
            // and panel of their own offer.
            var (spot, text, accept, decline) = offers[i];
            var offer = Modal(Box("EnvironmentMissionOffer" + i, canvas.Transform, Centre, Vector2.Zero, new Vector2(520, 240), Panel, active: false));
            offer.AddComponent<TimmerPanelOnOff>();
            Label("Title", offer.Transform, Top, new Vector2(0, -16), new Vector2(500, 90), "<color=yellow>Street mission</color>\n" + text, 24);
            var go = new GameObject("EnvironmentMission" + i, group);
            // Raised by half the collider's height, so the 3 m box stands on the street. The
            // painted marker has the same 6 by 6 m footprint and shows exactly where the offer is
            // triggered.
            go.Transform.Position = spot + new Vector3(0f, 1.5f, 0f);
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(6f, 3f, 6f);
            look.Flat("Marker", go.Transform, spot + new Vector3(0f, 0.05f, 0f), new Vector2(6f, 6f), zoneMat);
            go.AddComponent<EnvironmentMissions>().Mission = offer;
            // The drive starts before the panel closes, so the panel's close finds a mission playing and leaves the
            // countdown stopped for the drive.
            Button("Accept", offer.Transform, Bottom, new Vector2(-110, 20), new Vector2(190, 56), "ACCEPT", ButtonGreen, () =>
            {
                accept();
                offer.SetActive(false);
            });
            // The order is the reverse of Accept: the panel closes first, as no drive is being
            // started that its close should find. Escape counts as declining.
            Button("Decline", offer.Transform, Bottom, new Vector2(110, 20), new Vector2(190, 56), "NO THANKS", ButtonGrey, () =>
            {
                offer.SetActive(false);
                decline();
            }, KeyCode.Escape);
        }
    }

    /// <summary>
    /// Each guided drive's opening shots, among the drive's own objects so showing the drive plays them: the car at
    /// its start, then the destination. One second on the car, two on the destination and the two fades end the
    /// shots before the start countdown comes up at 5.5 s.
    /// </summary>
    private static void BuildMissionCutScenes(GameController gc, Look look, Transform systems)
    {
        var sounds = new GameObject("MissionSounds", systems);
        gc.FollowRoute = Source(sounds, SoundBank.Hint);
        gc.DrivingSkill = Source(sounds, AudioClip.Tone("driving skill", 660f, 0.35f, volume: 0.3f));
        gc.CarParksound = Source(sounds, AudioClip.Tone("car park", 520f, 0.25f, volume: 0.3f));
        var marker = look.Plain(new Color(0.2f, 1f, 0.4f, 0.45f), unlit: true);
        var arrow = look.Plain(new Color(1f, 0.85f, 0.15f), unlit: true);
        // The three lists are read with one index, so the shortest decides. With 4 drives, 4
        // starts and 3 destinations, the fourth drive gets no opening shots, and nothing runs past
        // the end.
        var count = Math.Min(gc.LevelsDrive.Count, Math.Min(gc.LevelDriveSp.Count, gc.DriveDestinations.Count));
        for (var i = 0; i < count; i++)
        {
            var start = gc.LevelDriveSp[i];
            var dest = gc.DriveDestinations[i].Position;
            var cut = new GameObject("MissionCutScene", gc.LevelsDrive[i].Transform);
            var scene = cut.AddComponent<MissionCutScene>();
            scene.wait = 1;
            scene.waitParking = 2f;
            var carAt = start.Position + new Vector3(0f, 1f, 0f);
            // Looks over the car from behind: 9 m back, 5 m to the right and 4.5 m above the start
            // point, aimed 4 m ahead of the car so the road is in view.
            scene.CameraCutScene = ShotCamera("CameraCutScene", cut.Transform, carAt - start.Forward * 9f + start.Right * 5f + new Vector3(0f, 3.5f, 0f), carAt + start.Forward * 4f);
            var away = dest - start.Position;
            // Height is dropped, so the step back from the destination stays level and the camera
            // is 20 m up even on sloping drives.
            away.Y = 0f;
            // A destination right at the start has no direction, and normalising a zero vector
            // would give NaN, so a fixed direction is used instead. From (0, 0, 0) to (300, 0,
            // 400) the direction is (0.6, 0, 0.8), which puts the camera at (280.8, 20, 374.4).
            away = away.LengthSquared() > 1f ? Vector3.Normalize(away) : Vector3.UnitZ;
            scene.CamerAtPark = ShotCamera("CamerAtPark", cut.Transform, dest - away * 32f + new Vector3(0f, 20f, 0f), dest);
            // Bay and arrow share one parent, so the scene shows or hides both through
            // ParkingPoint; they start hidden.
            var point = new GameObject("ParkingPoint", cut.Transform);
            look.Flat("Bay", point.Transform, dest + new Vector3(0f, 0.06f, 0f), new Vector2(12f, 12f), marker);
            look.Box("Arrow", point.Transform, dest + new Vector3(0f, 6f, 0f), new Vector3(1.2f, 3f, 1.2f), arrow);
            point.SetActive(false);
            scene.ParkingPoint = point;
        }
    }

    /// <summary>
    /// Adds a silent source to the host: with PlayOnAwake off, the sound waits until game code
    /// plays it. One host may carry several, as MissionSounds does.
    /// </summary>
    private static AudioSource Source(GameObject host, AudioClip clip)
    {
        var source = host.AddComponent<AudioSource>();
        source.Clip = clip;
        source.PlayOnAwake = false;
        return source;
    }

    /// <summary>
    /// Makes a camera for an opening shot and returns it switched off, so it draws nothing until
    /// the scene turns it on.
    /// </summary>
    private static GameObject ShotCamera(string name, Transform parent, Vector3 eye, Vector3 at)
    {
        var go = new GameObject(name, parent);
        // The position must come first, because LookAt works out the turn from where the camera
        // stands at that moment.
        go.Transform.Position = eye;
        go.Transform.LookAt(at);
        var cam = go.AddComponent<Camera>();
        // Above the car and on-foot cameras, which the shots hide anyway, so nothing else draws over them.
        cam.Depth = 2f;
        cam.FarClipPlane = 700f;
        go.AddComponent<CameraCulling>();
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Adds scenery with simple movement of its own. Nothing here is put on a short-range layer,
    /// which matters for the clouds: they hang at 90 m or more, so a 100 m limit would drop one
    /// from a ground-level view once it was some 44 m to the side.
    /// </summary>
    private static void BuildProps(CityLayout c, Look look, HouseBuilder.House house, Transform world)
    {
        var root = new GameObject("Props", world).Transform;
        var coin = look.Box("SpinningSign", root, house.GateFront + new Vector3(0f, 4.5f, 0f), new Vector3(1.4f, 1.4f, 0.2f), look.Plain(new Color(1f, 0.8f, 0.1f)));
        coin.AddComponent<Rotate>();

        var cloudMat = look.Plain(new Color(1f, 1f, 1f, 0.85f), unlit: true);
        // Clouds are spread along a diagonal and rise as they go, from (-100, 90, 120) to (440,
        // 108, 390).
        for (var i = 0; i < 4; i++)
        {
            var cloud = look.Box("Cloud", root, new Vector3(-100f + i * 180f, 90f + i * 6f, 120f + i * 90f), new Vector3(40f, 6f, 22f), cloudMat);
            cloud.AddComponent<Movement>().movementVector = new Vector3(1.5f, 0f, 0.3f);
        }

        // Has a material of its own, so when Offset works on it no other striped surface is
        // affected.
        var board = look.Box("Billboard", root, c.KerbPoint("x", 2, 220f, 1) + new Vector3(0f, 6f, 4f), new Vector3(8f, 3f, 0.2f), new Material(Color.white, "billboard") { MainTexture = Stripes(), Unlit = true });
        var offset = board.AddComponent<Offset>();
        // Takes the material from the drawn part, and leaves the list empty if there is none.
        if (board.GetComponentInChildren<MeshRenderer>()?.Material is { } m)
            offset.materials.Add(m);

        var kiosk = look.Box("FacingSign", root, house.GateFront + new Vector3(12f, 2f, -4f), new Vector3(2.4f, 1.4f, 0.15f), look.Plain(new Color(0.2f, 0.6f, 1f)));
        kiosk.AddComponent<RotateItself>();
    }
}

/*
 * Turns the mission data into scene objects and files them in the lists of the game controller.
 * Build first makes the shared materials, which the steps after it read through M, and then runs
 * one builder per kind of mission. Entries of one mission share an index across several lists, so
 * each builder must add to all of its lists in the same pass. Mission objects are left inactive
 * until other code starts them, while their start points often hang outside them. Toy-car missions
 * also need the finished house and the parked-car data; parking, the ramp jump and special cars
 * are skipped when their parent object on gc is null.
 */
using System.Numerics;
using CityRoam.core;
using CityRoam.Platform;
using CityRoam.Platform.Packages;
using CityRoam.world;

namespace CityRoam.scenes;

/// <summary>
/// The level and mission content of the city from data/missions.json: level records with their props and goals,
/// guided-drive routes, toy cars, parking bays, the race, the ramp jump and the special-car triggers.
/// </summary>
internal static class LevelContentBuilder
{
    /// <summary>The materials one engine's level content shares, made afresh by each build.</summary>
    public sealed class Materials
    {
        public Material? Goal;
        public Material? Route;
        public Material? Ramp;
        public Material? Wood;
    }

    /// <summary>
    /// Looked up from the engine on each use and not kept in a static field, so two engines do not
    /// share materials. The service must be registered before Build runs.
    /// </summary>
    private static Materials M => Engine.Service<Materials>();

    public static void Build(GameController gc, MissionsData data, ParkedCarsData parked, CityLayout city, HouseBuilder.House house, Look look,
        CarCamera carCamera, ShakeReceiver shake, Transform world)
    {
        M.Goal = new Material(new Color(0.2f, 1f, 0.35f, 0.45f), "goal") { Unlit = true };
        M.Route = new Material(new Color(1f, 0.85f, 0.1f, 0.8f), "route") { Unlit = true };
        M.Ramp = look.Plain(new Color(0.55f, 0.58f, 0.62f));
        M.Wood = look.Plain(new Color(0.6f, 0.42f, 0.22f));
        var root = new GameObject("Levels", world).Transform;

        BuildMainLevels(gc, data, look, root);
        gc.MegaRams_Levels = BuildRamps(data.megaRamps, look, root, mega: true);
        gc.WoodRamp_Levels = BuildRamps(data.woodRamps, look, root, mega: false);
        // The counts are copied after the lists are filled; taken earlier they would be too low.
        // The race count is set in BuildRaces.
        gc.playableLevels = gc.levels.Count;
        gc.playableDriftLevels = gc.MegaRams_Levels.Count;
        gc.playableWOODRAMPLevels = gc.WoodRamp_Levels.Count;
        BuildDrives(gc, data, look, root);
        BuildToyCars(gc, data, parked, city, house, look, carCamera, shake, root);
        BuildParking(gc, data, look);
        BuildRaces(gc, data, look, root);
        BuildRampJump(gc, data, look);
        BuildSpecialCars(gc, data, look);
    }

    /// <summary>
    /// Data positions are [x, z] pairs and the height comes from the caller: [120, 45] with y = 0.8
    /// gives (120, 0.8, 45). A null or short array falls back to the origin at that height.
    /// </summary>
    private static Vector3 P(float[]? xz, float y = 0f) => xz is { Length: >= 2 } ? new Vector3(xz[0], y, xz[1]) : new Vector3(0f, y, 0f);

    /// <summary>
    /// Start points float 0.8 above the ground so that a vehicle is not placed inside the road.
    /// Heading is in degrees: 0 faces +z and 90 faces +x.
    /// </summary>
    private static Transform Point(string name, Transform parent, float[]? xz, float heading)
    {
        var go = new GameObject(name, parent);
        go.Transform.SetPositionAndRotation(P(xz, 0.8f), MathUtil.FromEuler(0f, heading, 0f));
        return go.Transform;
    }

    /// <summary>
    /// Makes a trigger box that stands on the given point, with a script of type T. A null material
    /// means that no ground marker is drawn.
    /// </summary>
    private static GameObject Zone<T>(string name, Transform parent, Vector3 at, Vector3 size, Look look, Material? mat) where T : Component, new()
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        // The centre is lifted by half the height, so at is the middle of the floor and not of the
        // box.
        box.Center = new Vector3(0f, size.Y / 2f, 0f);
        // The script comes after the collider, so it finds a finished trigger on its object when
        // it starts.
        go.AddComponent<T>();
        if (mat != null)
            look.Flat(name + "Marker", go.Transform, at + new Vector3(0f, 0.07f, 0f), new Vector2(size.X, size.Z), mat);
        return go;
    }

    /// <summary>
    /// Copies the goals, time and reward of a definition into the record the controller uses; spawn
    /// may be null for a level without a start point.
    /// </summary>
    private static Level_Data Record(LevelDef d, GameObject obj, Transform? spawn) => new()
    {
        LevelObject = obj,
        SpawnPoint = spawn,
        Objectives = d.objective,
        isTimeBased = d.timeBased,
        Minutes = d.minutes,
        Seconds = d.seconds,
        isRewardBase = d.rewardBased,
        coinReward = d.coinReward,
    };

    /// <summary>
    /// Builds each main level with an optional start and goal, and from the second level on an
    /// offer zone on the road before the start.
    /// </summary>
    private static void BuildMainLevels(GameController gc, MissionsData data, Look look, Transform root)
    {
        foreach (var d in data.mainLevels)
        {
            var obj = new GameObject(d.name, root);
            Transform? spawn = d.spawn != null ? Point("SpawnPoint", obj.Transform, d.spawn, d.heading) : null;
            if (d.goal != null)
            {
                var goal = Zone<RampCheck>("Goal", obj.Transform, P(d.goal), new Vector3(10f, 4f, 10f), look, M.Goal);
                goal.GetComponent<RampCheck>()!.TimeToComplete = 0.5f;
                look.Pole("GatePostL", goal.Transform, P(d.goal) + new Vector3(-5f, 0f, 0f), 0.3f, 5f, M.Goal!);
                look.Pole("GatePostR", goal.Transform, P(d.goal) + new Vector3(5f, 0f, 0f), 0.3f, 5f, M.Goal!);
            }
            obj.SetActive(false);
            // Taken before the record is added, so it is the slot the level is about to get and
            // the number the offer zone refers to.
            var index = gc.levels.Count;
            gc.levels.Add(Record(d, obj, spawn));
            if (index > 0 && d.spawn != null && gc.StarterTriggers != null)
            {
                // The offer sits a block short of the start, on the same road, so the player drives into it.
                var offerAt = P(d.spawn) - new Vector3(MathF.Sin(d.heading * MathUtil.Deg2Rad), 0f, MathF.Cos(d.heading * MathUtil.Deg2Rad)) * 20f;
                // The offer hangs under StarterTriggers and not under the level, which is inactive
                // until played. With a spawn at x = 100 and heading 90 the offset is 20 units
                // along +x, so the zone lies at x = 80.
                var zone = Zone<Level_Play>(d.name + "Offer", gc.StarterTriggers.Transform, offerAt, new Vector3(9f, 4f, 9f), look, M.Route);
                var offer = zone.AddComponent<LevelOfferZone>();
                offer.Level = index;
                offer.Zone = zone.GetComponent<Level_Play>();
            }
        }
    }

    /// <summary>
    /// Serves both ramp kinds; mega picks the material, the platform height and the goal script.
    /// The ramp and platform run along +z whatever the heading, which turns only the spawn point.
    /// </summary>
    private static List<Level_Data> BuildRamps(List<RampDef> defs, Look look, Transform root, bool mega)
    {
        var list = new List<Level_Data>();
        foreach (var d in defs)
        {
            var obj = new GameObject(d.name, root);
            var spawn = Point("SpawnPoint", obj.Transform, d.spawn, d.heading);
            var at = P(d.rampAt);
            var mat = mega ? M.Ramp! : M.Wood!;
            // A slope rising along +z, then a gap, then a platform at the ramp's height with the goal on top.
            var slope = MathF.Atan2(d.rampHeight, d.rampLength) * MathUtil.Rad2Deg;
            // The board is the hypotenuse, so that once tilted it still covers rampLength on the
            // ground: a length of 12 and a height of 5 need a board of 13.
            var len = MathF.Sqrt(d.rampLength * d.rampLength + d.rampHeight * d.rampHeight);
            var ramp = look.Box("Ramp", obj.Transform, at + new Vector3(0f, d.rampHeight / 2f, 0f), new Vector3(8f, 0.5f, len), mat, solid: true);
            // A negative pitch lifts the +z end, the side on which the platform stands.
            ramp.Transform.Rotation = MathUtil.FromEuler(-slope, 0f, 0f);
            // Counted from the ramp's centre: half the ramp, the gap, then half the platform. With
            // z = 100, length 12, gap 8 and platform 10 that is 100 + 6 + 8 + 5 = 119.
            var padZ = at.Z + d.rampLength / 2f + d.gap + d.platformSize / 2f;
            // The platform top lies below the ramp's lip, so the car comes down on it: a ramp 5
            // high gives 4 for mega and 2.5 for wood.
            var top = d.rampHeight * (mega ? 0.8f : 0.5f);
            look.Box("Platform", obj.Transform, new Vector3(at.X, top / 2f, padZ), new Vector3(d.platformSize, top, d.platformSize), mat, solid: true);
            var goalAt = new Vector3(at.X, top, padZ);
            if (mega)
                Zone<MegaRampLevelComp>("Goal", obj.Transform, goalAt, new Vector3(d.platformSize * 0.8f, 3f, d.platformSize * 0.8f), look, M.Goal);
            else
                Zone<RampCheck>("Goal", obj.Transform, goalAt, new Vector3(d.platformSize * 0.8f, 3f, d.platformSize * 0.8f), look, M.Goal)
                    .GetComponent<RampCheck>()!.TimeToComplete = d.timeToComplete;
            // Hidden only after ramp, platform and goal are attached, so the whole level appears
            // in one switch.
            obj.SetActive(false);
            list.Add(Record(d, obj, spawn));
        }
        return list;
    }

    private static void BuildDrives(GameController gc, MissionsData data, Look look, Transform root)
    {
        foreach (var d in data.drives)
        {
            var obj = new GameObject(d.name, root);
            foreach (var p in d.route)
                look.Box("RouteMark", obj.Transform, P(p, 0.15f), new Vector3(1.2f, 0.3f, 1.2f), M.Route!);
            var dest = Zone<DriveLevelComplete>("Destination", obj.Transform, P(d.destination), new Vector3(12f, 4f, 12f), look, M.Goal);
            look.Pole("Beacon", dest.Transform, P(d.destination), 0.5f, 14f, M.Goal!);
            obj.SetActive(false);
            // These three lists are read by the same index. The start point hangs under root and
            // not under obj, so it stays active while the route is hidden.
            gc.LevelsDrive.Add(obj);
            gc.DriveDestinations.Add(dest.Transform);
            gc.LevelDriveSp.Add(Point(d.name + "Start", root, d.start, d.heading));
        }
    }

    /// <summary>
    /// Builds for each toy-car mission the car if it has its own, the arrows there and back, the
    /// HUD picture and the parked copy shown at home, then one delivery zone shared by all
    /// missions.
    /// </summary>
    private static void BuildToyCars(GameController gc, MissionsData data, ParkedCarsData parked, CityLayout city, HouseBuilder.House house, Look look,
        CarCamera carCamera, ShakeReceiver shake, Transform root)
    {
        // The drop point is 24 units to the -x side of the gate, on the kerb of x road 2. That
        // index is fixed while the gate follows the house block, so check it when the house moves.
        var drop = new Vector3(house.GateFront.X - 24f, 0f, city.KerbPoint("x", 2, 0f, -1).Z);
        var going = look.Plain(new Color(1f, 0.6f, 0.1f), unlit: true);
        var coming = look.Plain(new Color(0.25f, 1f, 0.4f), unlit: true);
        for (var g = 0; g < data.toyCars.Count; g++)
        {
            var d = data.toyCars[g];
            var obj = new GameObject("ToyCarMission" + g, root);
            var def = d.car;
            if (def != null)
            {
                // The mission's id overrides the one in its car definition, so the built car and
                // the mission agree. This writes to the loaded data itself.
                def.carId = d.carId;
                var stats = ParkedCarBuilder.Build(def, city, look, carCamera, shake, root);
                // Passing true keeps the car where it was built; being a child of the mission, it
                // now shows and hides with it.
                stats.Transform.SetParent(obj.Transform, true);
            }
            var spot = ToyCarSpot(d, parked, city);
            // Parented to root, so it can be used while the mission's own objects are still
            // inactive.
            var startPoint = Point("ToyCarStart" + g, root, d.start, d.heading);
            // The arrows live with the mission's objects: shown with them on accept, gone with them on delivery.
            var toward = RouteArrows("GoingArrow" + g, obj.Transform, city, startPoint.Position, spot, going, look);
            // The beacon marks where the toy car waits, so it goes with the going arrows once the player drives it away.
            look.Pole("ToyBeacon", toward.Transform, spot, 0.35f, 10f, M.Route!);
            gc.GoingArrow.Add(toward);
            var back = RouteArrows("ComingArrow" + g, obj.Transform, city, spot, drop, coming, look);
            // Only the arrows towards the car are on when the mission opens; these wait until the
            // car is picked up.
            back.SetActive(false);
            gc.ComingArrow.Add(back);
            obj.SetActive(false);
            gc.LevelsDriveSaveCars.Add(obj);
            gc.LevelCarSaveSp.Add(startPoint);
            var colour = ToyColour(d, parked);
            gc.ToyCarSprites.Add(ToyCarSprite(colour, g));

            // The home copies stand 4 apart across the front yard: missions 0 to 3 get x offsets
            // of -6, -2, 2 and 6. They are hidden until delivery.
            var home = look.Box("DeliveredToyCar" + g, root, house.YardCentre + new Vector3(-6f + g * 4f, 0.6f, 0f), new Vector3(1.6f, 1.2f, 3f),
                look.Plain(colour));
            home.SetActive(false);
            gc.MissionCars.Add(home);
        }
        // Stays under root and active, as it belongs to no single mission.
        var delivery = Zone<SpecialCarComplete>("ToyCarDelivery", root, drop, new Vector3(8f, 4f, 8f), look, M.Goal);
        look.Pole("HomeBeacon", delivery.Transform, drop, 0.4f, 12f, M.Goal!);
        gc.ToyCarHome = delivery.Transform;
    }

    /// <summary>
    /// Chevrons on the road every few tens of metres from one point to another along the street grid,
    /// each pointing the way to go.
    /// </summary>
    private static GameObject RouteArrows(string name, Transform parent, CityLayout city, Vector3 from, Vector3 to, Material mat, Look look)
    {
        const float spacing = 25f;
        // Painted on the road: a chevron hanging at the chase camera's eye height sits on the horizon, behind the HUD strips.
        const float height = 0.12f;
        var group = new GameObject(name, parent);
        var path = GridRoute(city, from, to);
        // The first chevron comes half a spacing in, 12.5 units from the start, and not right on
        // top of it.
        var carried = spacing * 0.5f;
        for (var i = 0; i + 1 < path.Count; i++)
        {
            var a = path[i];
            var seg = path[i + 1] - a;
            // The start point is 0.8 above the ground and the corners are at 0, so the height is
            // dropped to keep distance and direction level.
            seg.Y = 0f;
            // Legs shorter than 0.5 are left out, which also avoids dividing by a zero length when
            // two points coincide.
            var len = seg.Length();
            if (len < 0.5f)
                continue;
            var dir = seg / len;
            // Arguments are x then z, so that +z gives 0 degrees and +x gives 90, matching the
            // headings elsewhere.
            var yaw = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;
            // At least one chevron on every leg, so a short leg still shows its turn.
            var t = MathF.Min(carried, len * 0.5f);
            for (; t < len; t += spacing)
                Chevron(group.Transform, new Vector3(a.X, height, a.Z) + dir * t, yaw, mat, look);
            // What overshoots the leg starts the next one, so the spacing holds round corners. On
            // a leg of 60 starting at 12.5, chevrons stand at 12.5 and 37.5; t ends at 62.5 and
            // 2.5 is carried on.
            carried = t - len;
        }
        return group;
    }

    /// <summary>
    /// Draws an arrowhead from two crossed boards whose front ends meet near (0, 0, 0.8), so that
    /// it points along +z before it is turned.
    /// </summary>
    private static void Chevron(Transform parent, Vector3 at, float yaw, Material mat, Look look)
    {
        var go = new GameObject("Chevron", parent);
        look.Box("Left", go.Transform, new Vector3(-0.64f, 0f, 0.16f), new Vector3(0.8f, 0.04f, 1.8f), mat, yaw: 45f);
        look.Box("Right", go.Transform, new Vector3(0.64f, 0f, 0.16f), new Vector3(0.8f, 0.04f, 1.8f), mat, yaw: -45f);
        // The arms are built around the origin and the parent is moved afterwards, so both follow
        // its position, yaw and scale as one shape.
        go.Transform.SetPositionAndRotation(at, MathUtil.FromEuler(0f, yaw, 0f));
        go.Transform.LocalScale = new Vector3(2.2f, 1f, 2.2f);
    }

    /// <summary>
    /// The way from one kerb point to another along the road lines of the grid: along the first point's road, over
    /// at most one crossing road half-way, then along the second point's road.
    /// </summary>
    public static List<Vector3> GridRoute(CityLayout city, Vector3 from, Vector3 to)
    {
        var pitch = city.blockPitch;
        // Gives the nearest road line, held within the grid. With a pitch of 60 and 6 blocks, 130
        // becomes 120 and 500 becomes 360. MathF.Round takes exact halves to the even line.
        float Snap(float v) => Math.Clamp(MathF.Round(v / pitch), 0, city.blocks) * pitch;
        // True when the point lies on a road running along x (east-west).
        bool AlongX(Vector3 v) => MathF.Abs(v.Z - Snap(v.Z)) <= MathF.Abs(v.X - Snap(v.X));
        var path = new List<Vector3> { from };
        // A point equally far from both kinds of line, such as a crossing, counts as lying on an x
        // road.
        var fx = AlongX(from);
        var tx = AlongX(to);
        if (fx && tx)
        {
            var za = Snap(from.Z);
            var zb = Snap(to.Z);
            // Both values are a whole number times the same pitch, so comparing them exactly is
            // sound. On the same road no corner is needed and the route is a straight line.
            if (za != zb)
            {
                // The crossing road is the one nearest half-way. With a pitch of 60, going from
                // (20, 0, 2) to (200, 0, 118) gives za = 0, zb = 120 and a middle of 110, so the
                // route turns at (120, 0, 0) and (120, 0, 120).
                var col = Snap((from.X + to.X) / 2f);
                path.Add(new Vector3(col, 0f, za));
                path.Add(new Vector3(col, 0f, zb));
            }
        }
        else if (!fx && !tx)
        {
            var xa = Snap(from.X);
            var xb = Snap(to.X);
            if (xa != xb)
            {
                // The same with the axes swapped: two roads along z are joined by the x road
                // nearest half-way.
                var row = Snap((from.Z + to.Z) / 2f);
                path.Add(new Vector3(xa, 0f, row));
                path.Add(new Vector3(xb, 0f, row));
            }
        }
        else if (fx)
        {
            // Roads in different directions meet at one crossing, so a single corner is enough:
            // the first point's z line with the second point's x line.
            path.Add(new Vector3(Snap(to.X), 0f, Snap(from.Z)));
        }
        else
        {
            path.Add(new Vector3(Snap(from.X), 0f, Snap(to.Z)));
        }
        // The ends are kept as given and not snapped, so the first and last legs slant slightly
        // between kerb and road line.
        path.Add(to);
        return path;
    }

    // A toy car seen from above in its own colour, for the mission's HUD.
    private static Texture2D ToyCarSprite(Color body, int g) => Texture2D.Generate(48, 28, (x, y) =>
    {
        var inBody = x >= 3 && x < 45 && y >= 5 && y < 23;
        var wheel = (x is >= 8 and < 16 or >= 32 and < 40) && (y < 5 || y >= 23);
        var glass = x >= 28 && x < 36 && y >= 8 && y < 20;
        // The order decides what is drawn on top: wheels, then glass, then body, and clear
        // elsewhere. The wheels fill only rows outside the body, so they show as strips along both
        // sides.
        return wheel ? new Color(0.08f, 0.08f, 0.1f) : glass ? new Color(0.55f, 0.8f, 1f) : inBody ? body : Color.clear;
    }, "toy-car-" + g);

    private static Vector3 ToyCarSpot(ToyCarDef d, ParkedCarsData parked, CityLayout city)
    {
        // The mission's own car comes first, then a parked car with the same id; if neither
        // exists, the mission's start point is used.
        var def = d.car ?? parked.cars.Find(c => c.carId == d.carId);
        return def != null ? city.KerbPoint(def.axis, def.index, def.along, def.side) : P(d.start);
    }

    private static Color ToyColour(ToyCarDef d, ParkedCarsData parked)
    {
        var def = d.car ?? parked.cars.Find(c => c.carId == d.carId);
        // Fewer than three colour numbers, or no matching car at all, gives the pink default, so
        // the HUD picture and the home copy always have a colour.
        return def is { color.Length: >= 3 } ? new Color(def.color[0], def.color[1], def.color[2]) : new Color(1f, 0.4f, 0.7f);
    }

    private static void BuildParking(GameController gc, MissionsData data, Look look)
    {
        if (gc.ParkingPoint == null || data.parkingBays.Count == 0)
            return;
        var bays = new GameObject("ParkingBays", gc.ParkingPoint.Transform).Transform;
        var textures = new List<Texture2D>();
        // One texture per bay is made in advance, and the whole list is then given to each spot.
        for (var i = 0; i < data.parkingBays.Count; i++)
            textures.Add(BayTexture(i));
        foreach (var b in data.parkingBays)
        {
            var at = P(b.at);
            // No material is passed, so Zone draws no marker; the bay paints its own one below,
            // which ParkingSpot can retexture.
            var bay = Zone<ParkingComplete>("ParkingBay", bays, at, new Vector3(3.2f, 3f, 5.6f), look, null);
            bay.Transform.Rotation = MathUtil.FromEuler(0f, b.heading, 0f);
            var marker = new GameObject("ParkingPoint", bay.Transform);
            marker.Transform.Position = at + new Vector3(0f, 0.07f, 0f);
            marker.Transform.LocalScale = new Vector3(2.8f, 1f, 5f);
            MeshRenderer.Attach(marker, look.Plane, new Material(Color.white, "bay") { Unlit = true });
            var spot = marker.AddComponent<ParkingSpot>();
            spot.textures = textures;
            var park = bay.GetComponent<ParkingComplete>()!;
            park.ParkingPoint = marker;
            var fx = look.Pole("WinFx", bay.Transform, at, 0.2f, 6f, M.Goal!);
            // The pole is built ready but hidden, and handed to ParkingComplete as its win effect.
            fx.SetActive(false);
            park.winFx = fx;
            gc.ParkingGauges.Add(park);
        }
    }

    // Each bay marker gets its own number painted in, so bays side by side read 1, 2, 3, 4.
    private static Texture2D BayTexture(int i)
    {
        const int w = 16, h = 28;
        return Texture2D.Generate(w, h, (x, y) =>
        {
            var border = x < 1 || x >= w - 1 || y < 1 || y >= h - 1;
            // Paints i + 1 stripes, each 2 rows high and 4 rows apart from row 6. Bay 0 fills rows
            // 6 and 7, and bay 3 also has stripes at 10, 14 and 18. A fifth still fits inside the
            // border.
            var bar = y >= 6 && y < 6 + (i + 1) * 4 && (y - 6) % 4 < 2 && x > 4 && x < w - 5;
            return border || bar ? new Color(1f, 1f, 1f, 0.95f) : new Color(0.15f, 0.45f, 1f, 0.35f);
        }, "bay" + (i + 1));
    }

    private static void BuildRaces(GameController gc, MissionsData data, Look look, Transform root)
    {
        for (var i = 0; i < data.races.Count; i++)
            BuildRace(gc, data.races[i], i, look, root);
        gc.playableRaceLevels = gc.RaceTracks.Count;
        // Comes last, as the tracks and their matching lists must be complete before one is
        // chosen.
        gc.SelectRace(0);
    }

    /// <summary>
    /// Assembles one track with its marks, rival, finish, spawn and start zone, and adds one entry
    /// to each race list.
    /// </summary>
    private static void BuildRace(GameController gc, RaceDef r, int index, Look look, Transform root)
    {
        var track = new GameObject("RaceTrack" + index, root);
        foreach (var p in r.line)
            look.Box("TrackMark", track.Transform, P(p, 0.15f), new Vector3(1f, 0.3f, 1f), M.Route!);
        var rivalAt = P(r.rivalStart, 0.9f);
        var colour = r.rivalColor is { Length: >= 3 } c ? new Color(c[0], c[1], c[2]) : new Color(0.1f, 0.1f, 0.12f);
        var rival = VehicleFactory.CreateCar(CarTuning.Sedan(), rivalAt, MathUtil.FromEuler(0f, r.heading, 0f), colour, "RivalCar" + index, track.Transform);
        rival.GameObject.Tag = "AI";
        // The rival is switched off and its body made kinematic, so physics does not move it off
        // its mark before the race.
        rival.Enabled = false;
        if (rival.Rigid != null)
            rival.Rigid.IsKinematic = true;
        var driver = rival.GameObject.AddComponent<RivalDriver>();
        foreach (var p in r.line)
            driver.Line.Add(P(p));
        driver.Line.Add(P(r.finish));
        // On past the line, so the rival does not park in the finish.
        var last = r.line.Count > 0 ? P(r.line[^1]) : rivalAt;
        // The direction of the last stretch, measured from the rival's start if the line is empty;
        // that point is 0.9 high, so the height is removed below.
        var on = P(r.finish) - last;
        on.Y = 0f;
        // The extra point lies 30 past the finish: from (0, 0) to (40, 0) it is at (70, 0). If the
        // two points coincide, +x is used, since normalising a zero vector gives no valid
        // direction.
        driver.Line.Add(P(r.finish) + (on.LengthSquared() > 1e-4f ? Vector3.Normalize(on) : Vector3.UnitX) * 30f);
        driver.SpeedKmh = r.rivalSpeedKmh;
        var finish = Zone<RaceLevelComp>("Finish", track.Transform, P(r.finish), new Vector3(16f, 4f, 16f), look, M.Goal);
        finish.GetComponent<RaceLevelComp>()!.RacingTrack = track;
        look.Pole("FinishPostL", finish.Transform, P(r.finish) + new Vector3(-7f, 0f, -7f), 0.3f, 6f, M.Goal!);
        look.Pole("FinishPostR", finish.Transform, P(r.finish) + new Vector3(7f, 0f, 7f), 0.3f, 6f, M.Goal!);
        var spawn = Point("RaceSpawn", track.Transform, r.spawn, r.heading);
        // Holds the forward direction of the heading, and subtracting it below gives the place
        // behind the spawn: at heading 0 and z = 50 the start zone lies at z = 35.
        var back = new Vector3(MathF.Sin(r.heading * MathUtil.Deg2Rad), 0f, MathF.Cos(r.heading * MathUtil.Deg2Rad));
        var start = Zone<Level_Play_Race>("RaceStart", track.Transform, P(r.spawn) - back * 15f, new Vector3(9f, 4f, 9f), look, M.Route);
        look.Pole("RaceStartBeacon", start.Transform, P(r.spawn) - back * 15f, 0.4f, 12f, M.Route!);
        var offer = start.AddComponent<LevelOfferZone>();
        offer.Race = true;
        offer.RaceObjective = r.objective;
        // Asks for Level_Play although the zone was made with Level_Play_Race, so it relies on the
        // second deriving from the first.
        offer.Zone = start.GetComponent<Level_Play>();
        // The start zone and the rival are children as well, so a race can neither be entered nor
        // seen until its track is switched on.
        track.SetActive(false);
        // All five lists must grow together, because a race index picks the matching entry in
        // each.
        gc.RaceTracks.Add(track);
        gc.RaceSpawns.Add(spawn);
        gc.Rivals.Add(driver);
        gc.RaceStarts.Add(start.Transform);
        gc.RaceFinishes.Add(finish.Transform);
    }

    private static void BuildRampJump(GameController gc, MissionsData data, Look look)
    {
        // The jump needs both its data and the starter triggers, since the ramp and landing zone
        // hang under that object.
        if (data.rampJump is not { } j || gc.StarterTriggers == null)
            return;
        var parent = gc.StarterTriggers.Transform;
        var at = P(j.rampAt);
        var slope = MathF.Atan2(j.rampHeight, j.rampLength) * MathUtil.Rad2Deg;
        var len = MathF.Sqrt(j.rampLength * j.rampLength + j.rampHeight * j.rampHeight);
        var ramp = look.Box("JumpRamp", parent, at + new Vector3(0f, j.rampHeight / 2f, 0f), new Vector3(7f, 0.4f, len), M.Ramp!, solid: true);
        // Here the heading does turn the ramp, so the landing point in the data must lie in that
        // direction.
        ramp.Transform.Rotation = MathUtil.FromEuler(-slope, j.heading, 0f);
        Zone<RampComplete>("JumpLanding", parent, P(j.landing), new Vector3(10f, 4f, 12f), look, M.Goal);
    }

    private static void BuildSpecialCars(GameController gc, MissionsData data, Look look)
    {
        if (gc.StarterTriggers == null)
            return;
        // No more than five special cars are set up; further entries in the data are ignored.
        for (var i = 0; i < data.specialCars.Count && i < 5; i++)
        {
            var d = data.specialCars[i];
            // The goal goes beside StarterTriggers and not inside it, so it can be shown while the
            // triggers are hidden. If there is no parent, it goes inside after all.
            var goal = Zone<SpecialCarGoal>(d.name + "Goal", gc.StarterTriggers.Transform.Parent ?? gc.StarterTriggers.Transform, P(d.destination),
                new Vector3(12f, 4f, 12f), look, M.Goal);
            look.Pole("Beacon", goal.Transform, P(d.destination), 0.5f, 14f, M.Goal!);
            goal.SetActive(false);
            gc.SecificCarDestinations.Add(goal);
            var start = Zone<SpecialCarTrigger>(d.name, gc.StarterTriggers.Transform, P(d.trigger), new Vector3(12f, 4f, 12f), look, M.Route);
            look.Pole("SpecialCarSign", start.Transform, P(d.trigger), 0.4f, 9f, M.Route!);
            // The index links the trigger to the destination at the same place in the list, so
            // both lists must be filled in one order.
            start.GetComponent<SpecialCarTrigger>()!.Index = i;
            gc.SecificCarZones.Add(start.Transform);
        }
    }
}

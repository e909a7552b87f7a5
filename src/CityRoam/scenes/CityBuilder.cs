using System.Numerics;

namespace CityRoam.scenes;

/// <summary>
/// Lays out the city: asphalt streets with dashed centre lines and zebra crossings, raised pavements, street lights,
/// buildings of varied height and colour, two parks, the beach and the sea. Buildings and the ground are solid.
/// </summary>
internal static class CityBuilder
{
    private static readonly Color[] Facades =
    [
        new(0.82f, 0.78f, 0.7f), new(0.7f, 0.45f, 0.35f), new(0.55f, 0.6f, 0.68f), new(0.9f, 0.86f, 0.76f),
        new(0.45f, 0.5f, 0.55f), new(0.78f, 0.62f, 0.45f), new(0.62f, 0.7f, 0.62f), new(0.86f, 0.72f, 0.68f),
        new(0.35f, 0.38f, 0.45f), new(0.95f, 0.93f, 0.88f),
    ];

    public static void Build(CityLayout c, Look look, Transform root)
    {
        var size = c.Size;
        var asphalt = look.Plain(new Color(0.22f, 0.23f, 0.25f));
        var grass = look.Plain(new Color(0.36f, 0.55f, 0.3f));

        // Grass around the city on three sides; the south is beach and sea.
        var north = size + FieldsMargin;
        var ground = new GameObject("Ground", root);
        // Solid wherever the fields show, and the sea starts where the beach ends, so the ground does not reach under it.
        ground.Transform.Position = new Vector3(size / 2f, -1f, (north - c.beachDepth) / 2f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(size + 2f * FieldsMargin, 2f, north + c.beachDepth);
        look.Flat("Asphalt", root, new Vector3(size / 2f, 0f, size / 2f), new Vector2(size + c.roadWidth, size + c.roadWidth), asphalt);
        look.Flat("Fields", root, new Vector3(size / 2f, -0.03f, (north - c.beachDepth) / 2f), new Vector2(size + 2f * FieldsMargin, north + c.beachDepth), grass);
        BuildWorldEdge(c, root);
        BuildEdgeScenery(c, look, root);

        var marks = BuildRoadMarks(c, look, root);
        var rng = new Random(c.seed);
        var blocks = new List<Transform>();
        for (var bx = 0; bx < c.blocks; bx++)
            for (var bz = 0; bz < c.blocks; bz++)
                blocks.Add(BuildBlock(c, look, root, bx, bz, rng));
        BuildBeach(c, look, root);

        // Blocks and road paint never move: one mesh per block for its plain colours (and one per other material)
        // is drawn and culled instead of thousands of boxes. Hazards, props and people are built elsewhere and stay separate.
        foreach (var block in blocks)
            StaticBatching.Combine(block, c.blockPitch, paint: true);
        // The paint is a few hundred flat quads in two materials: two draws for the whole city cost less than
        // culling it a block at a time.
        StaticBatching.Combine(marks, c.Size + c.blockPitch);
    }

    /// <summary>How far the fields reach beyond the outer roads on the east, west and north.</summary>
    public const float FieldsMargin = 300f;

    /// <summary>How far out the sea reaches from the beach.</summary>
    public const float SeaReach = 800f;

    // Tall, unseen walls where the fields and the sea end: past them there is nothing to stand on, and a player
    // who walks, swims or drives that far would fall for good.
    private static void BuildWorldEdge(CityLayout c, Transform root)
    {
        var size = c.Size;
        var west = -FieldsMargin;
        var east = size + FieldsMargin;
        var north = size + FieldsMargin;
        var south = -c.beachDepth - SeaReach;
        const float height = 60f;
        void Wall(string name, Vector3 centre, Vector3 extent)
        {
            var wall = new GameObject(name, root);
            wall.Transform.Position = centre;
            wall.AddComponent<BoxCollider>().Size = extent;
        }
        var midX = (west + east) / 2f;
        var midZ = (south + north) / 2f;
        Wall("EdgeNorth", new Vector3(midX, height / 2f - 10f, north + 1f), new Vector3(east - west + 4f, height, 2f));
        Wall("EdgeSouth", new Vector3(midX, height / 2f - 10f, south - 1f), new Vector3(east - west + 4f, height, 2f));
        Wall("EdgeWest", new Vector3(west - 1f, height / 2f - 10f, midZ), new Vector3(2f, height, north - south + 4f));
        Wall("EdgeEast", new Vector3(east + 1f, height / 2f - 10f, midZ), new Vector3(2f, height, north - south + 4f));
    }

    /// <summary>How far inside the unseen walls the visible barrier stands.</summary>
    public const float EdgeInset = 8f;

    // What a player reads as the end of the land: a concrete barrier like a motorway's, solid, with green hills
    // rising behind it. The sea is the edge to the south. The unseen walls stay behind, for anything that jumps it.
    private static void BuildEdgeScenery(CityLayout c, Look look, Transform root)
    {
        var size = c.Size;
        var west = -FieldsMargin + EdgeInset;
        var east = size + FieldsMargin - EdgeInset;
        var north = size + FieldsMargin - EdgeInset;
        var south = -c.beachDepth + 2f;
        var concrete = look.Plain(new Color(0.72f, 0.71f, 0.68f));
        var stripe = look.Plain(new Color(0.95f, 0.78f, 0.15f));
        var hillLow = look.Plain(new Color(0.3f, 0.48f, 0.26f));
        var hillHigh = look.Plain(new Color(0.26f, 0.42f, 0.24f));
        var edge = new GameObject("WorldEdge", root).Transform;
        const float wallHeight = 3.2f;
        void Barrier(string name, Vector3 centre, Vector3 extent)
        {
            look.Box(name, edge, centre, extent, concrete, solid: true);
            var band = new Vector3(extent.X > extent.Z ? extent.X : extent.X + 0.04f, 0.3f, extent.Z > extent.X ? extent.Z : extent.Z + 0.04f);
            look.Box(name + "Stripe", edge, centre + new Vector3(0f, wallHeight / 2f - 0.5f, 0f), band, stripe);
        }
        var midX = (west + east) / 2f;
        var midZ = (south + north) / 2f;
        Barrier("EdgeBarrierNorth", new Vector3(midX, wallHeight / 2f, north), new Vector3(east - west, wallHeight, 1f));
        Barrier("EdgeBarrierWest", new Vector3(west, wallHeight / 2f, midZ), new Vector3(1f, wallHeight, north - south));
        Barrier("EdgeBarrierEast", new Vector3(east, wallHeight / 2f, midZ), new Vector3(1f, wallHeight, north - south));

        // Stepped hills just outside, two tiers each, close enough together to read as one ridge through the fog.
        var rng = new Random(c.seed + 7);
        void Hills(Vector3 from, Vector3 to, Vector3 outward)
        {
            var length = Vector3.Distance(from, to);
            var along = Vector3.Normalize(to - from);
            for (var d = 30f; d < length; d += 70f)
            {
                var h = 14f + (float)rng.NextDouble() * 16f;
                var w = 70f + (float)rng.NextDouble() * 30f;
                var at = from + along * d + outward * (w / 2f + 4f);
                look.Box("Hill", edge, at + new Vector3(0f, h / 4f, 0f), new Vector3(w, h / 2f, w), hillLow, yaw: (float)rng.NextDouble() * 20f);
                look.Box("HillTop", edge, at + new Vector3(0f, h * 0.75f, 0f), new Vector3(w * 0.6f, h / 2f, w * 0.6f), hillHigh, yaw: (float)rng.NextDouble() * 30f);
            }
        }
        Hills(new Vector3(west, 0f, north), new Vector3(east, 0f, north), Vector3.UnitZ);
        Hills(new Vector3(west, 0f, south), new Vector3(west, 0f, north), -Vector3.UnitX);
        Hills(new Vector3(east, 0f, south), new Vector3(east, 0f, north), Vector3.UnitX);
    }

    private static Transform BuildRoadMarks(CityLayout c, Look look, Transform root)
    {
        var dash = new Material(Color.white, "centre line")
        {
            MainTexture = Texture2D.Generate(4, 32, static (_, y) => y < 18 ? new Color(0.95f, 0.95f, 0.9f) : new Color(0.22f, 0.23f, 0.25f), "dash"),
        };
        var segment = c.blockPitch - c.roadWidth;
        dash.MainTextureScale = new Vector2(1f, segment / 6f);
        var zebra = new Material(Color.white, "zebra")
        {
            MainTexture = Texture2D.Generate(32, 4, static (x, _) => x % 8 < 4 ? new Color(0.95f, 0.95f, 0.92f) : new Color(0.22f, 0.23f, 0.25f), "zebra"),
            MainTextureScale = new Vector2(2.5f, 1f),
        };
        var marks = new GameObject("RoadMarks", root).Transform;
        for (var line = 0; line <= c.blocks; line++)
        {
            var at = line * c.blockPitch;
            for (var seg = 0; seg < c.blocks; seg++)
            {
                var mid = seg * c.blockPitch + c.blockPitch / 2f;
                look.Flat("CentreX", marks, new Vector3(mid, 0.02f, at), new Vector2(0.25f, segment), dash, 90f);
                look.Flat("CentreZ", marks, new Vector3(at, 0.02f, mid), new Vector2(0.25f, segment), dash);
            }
            for (var cross = 0; cross <= c.blocks; cross++)
            {
                var other = cross * c.blockPitch;
                var gap = c.roadWidth / 2f + 2.2f;
                if (cross > 0)
                    look.Flat("Zebra", marks, new Vector3(other - gap, 0.025f, at), new Vector2(3.5f, c.roadWidth), zebra, 90f);
                if (cross < c.blocks)
                    look.Flat("Zebra", marks, new Vector3(other + gap, 0.025f, at), new Vector2(3.5f, c.roadWidth), zebra, 90f);
            }
        }
        CityLayers.Assign(marks.GameObject, CityLayers.Props);
        return marks;
    }

    private static Transform BuildBlock(CityLayout c, Look look, Transform root, int bx, int bz, Random rng)
    {
        var block = new GameObject($"Block_{bx}_{bz}", root).Transform;
        var min = c.BlockMin(bx, bz);
        var s = c.BlockSize;
        var centre = min + new Vector3(s / 2f, 0f, s / 2f);
        look.Box("Pavement", block, centre + new Vector3(0f, 0.06f, 0f), new Vector3(s, 0.12f, s), look.Plain(new Color(0.62f, 0.62f, 0.6f)));
        BuildStreetLights(c, look, block, min, s);

        var isHouse = c.houseBlock.Length == 2 && c.houseBlock[0] == bx && c.houseBlock[1] == bz;
        if (isHouse)
            return block;
        var inner = s - 2f * c.pavementWidth;
        if (c.IsPark(bx, bz))
        {
            look.Box("Lawn", block, centre + new Vector3(0f, 0.07f, 0f), new Vector3(inner, 0.14f, inner), look.Plain(new Color(0.3f, 0.6f, 0.28f)));
            for (var i = 0; i < 9; i++)
            {
                var p = centre + new Vector3((i % 3 - 1) * inner / 3.2f, 0f, (i / 3 - 1) * inner / 3.2f);
                CityLayers.Assign(look.Pole("Trunk", block, p, 0.25f, 3f, look.Plain(new Color(0.4f, 0.28f, 0.16f))), CityLayers.Detail);
                CityLayers.Assign(look.Box("Crown", block, p + new Vector3(0f, 4.2f, 0f), new Vector3(3.2f, 2.8f, 3.2f), look.Plain(new Color(0.2f, 0.45f, 0.18f)), yaw: i * 17f), CityLayers.Detail);
            }
            return block;
        }

        var lot = inner / 2f;
        for (var lx = 0; lx < 2; lx++)
            for (var lz = 0; lz < 2; lz++)
            {
                var w = lot - 2f - (float)rng.NextDouble() * 5f;
                var d = lot - 2f - (float)rng.NextDouble() * 5f;
                var tall = bx is >= 3 and <= 5 && bz is >= 3 and <= 5;
                var h = c.minBuildingHeight + (float)rng.NextDouble() * (tall ? c.maxBuildingHeight : c.maxBuildingHeight * 0.45f);
                var facade = look.Plain(Facades[rng.Next(Facades.Length)]);
                var at = min + new Vector3(c.pavementWidth + lot * (lx + 0.5f), h / 2f, c.pavementWidth + lot * (lz + 0.5f));
                var building = look.Box("Building", block, at, new Vector3(w, h, d), facade, solid: true);
                AddWindowBands(look, building.Transform, w, h, d);
            }
        return block;
    }

    private static void AddWindowBands(Look look, Transform building, float w, float h, float d)
    {
        var glass = look.Plain(new Color(0.2f, 0.27f, 0.36f));
        for (var y = 3f; y < h - 1.5f; y += 3.5f)
        {
            var band = new GameObject("Windows", building);
            band.Transform.LocalPosition = new Vector3(0f, y - h / 2f, 0f);
            var visual = new GameObject("Look", band.Transform) { Layer = CityLayers.Detail };
            visual.Transform.LocalScale = new Vector3(w + 0.06f, 1.2f, d + 0.06f);
            MeshRenderer.Attach(visual, look.Cube, glass);
        }
    }

    private static void BuildStreetLights(CityLayout c, Look look, Transform block, Vector3 min, float s)
    {
        var pole = look.Plain(new Color(0.25f, 0.26f, 0.28f));
        var lamp = new Material(new Color(1f, 0.95f, 0.75f), "street lamp") { EmissionColor = new Color(0.9f, 0.8f, 0.5f) };
        var inset = 0.8f;
        foreach (var (x, z, yaw) in new[] { (inset, inset, 225f), (s - inset, inset, 135f), (inset, s - inset, 315f), (s - inset, s - inset, 45f) })
        {
            var foot = min + new Vector3(x, 0.12f, z);
            CityLayers.Assign(look.Pole("StreetLight", block, foot, 0.12f, 6.5f, pole), CityLayers.Detail);
            var dir = new Vector3(MathF.Sin(yaw * MathUtil.Deg2Rad), 0f, MathF.Cos(yaw * MathUtil.Deg2Rad));
            CityLayers.Assign(look.Box("Lamp", block, foot + new Vector3(0f, 6.4f, 0f) + dir * 0.9f, new Vector3(0.5f, 0.2f, 0.9f), lamp, yaw: yaw), CityLayers.Detail);
        }
    }

    private static void BuildBeach(CityLayout c, Look look, Transform root)
    {
        var size = c.Size;
        var sandDepth = c.beachDepth - c.roadWidth / 2f;
        look.Box("Beach", root, new Vector3(size / 2f, 0.04f, -c.roadWidth / 2f - sandDepth / 2f), new Vector3(size + 300f, 0.08f, sandDepth), look.Plain(new Color(0.87f, 0.8f, 0.6f)));
        var sea = WaterVolume.Create("Sea", new Vector3(size / 2f, -0.3f, -c.beachDepth - SeaReach / 2f), new Vector2(size + 1200f, SeaReach), 3.7f);
        sea.Transform.SetParent(root);
        var seabed = new GameObject("Seabed", root);
        seabed.Transform.Position = new Vector3(size / 2f, -5f, -c.beachDepth - SeaReach / 2f);
        seabed.AddComponent<BoxCollider>().Size = new Vector3(size + 1200f, 2f, SeaReach);
        for (var i = 0; i < 12; i++)
        {
            var x = 30f + i * (size - 60f) / 11f;
            CityLayers.Assign(look.Pole("Parasol", root, new Vector3(x, 0.08f, -c.beachDepth * 0.55f), 0.05f, 2.2f, look.Plain(Color.white)), CityLayers.Props);
            var shade = look.Box("Shade", root, new Vector3(x, 2.3f, -c.beachDepth * 0.55f), new Vector3(2.4f, 0.15f, 2.4f), look.Plain(i % 2 == 0 ? new Color(0.9f, 0.25f, 0.2f) : new Color(0.2f, 0.5f, 0.9f)), yaw: 45f);
            CityLayers.Assign(shade, CityLayers.Props);
        }
    }
}

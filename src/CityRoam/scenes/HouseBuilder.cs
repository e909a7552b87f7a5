/*
 * Lays out the player's plot on the block named by city.houseBlock and returns the spots other
 * builders need. The yard is the block less a pavement on each side, with (x0, z0) as its low
 * corner and north towards +z. Walls, gate and house are all measured from that square, so
 * changing the block or pavement size moves them together. LevelContentBuilder places the toy-car
 * delivery by GateFront and the delivered cars by YardCentre, so the house must be built first.
 */
using System.Numerics;

namespace CityRoam.scenes;

/// <summary>The player's house: a two-storey house in a walled yard whose two-leaf gate faces the street to the north.</summary>
internal static class HouseBuilder
{
    /// <summary>
    /// The three points lie at ground level: the middle of the house, a spot 2.5 outside the gate,
    /// and the middle of the front yard between the house and the gate.
    /// </summary>
    public sealed class House
    {
        public required MainGateController Gate;
        public required Vector3 Centre;
        public required Vector3 GateFront;
        public required Vector3 YardCentre;
    }

    public static House Build(CityLayout c, Look look, Transform root)
    {
        var bx = c.houseBlock[0];
        var bz = c.houseBlock[1];
        var min = c.BlockMin(bx, bz);
        var s = c.BlockSize;
        var house = new GameObject("PlayerHouse", root).Transform;
        // A pavement is taken off at both ends, so a block of 50 with pavements of 3 leaves an
        // inner side of 44.
        var inner = s - 2f * c.pavementWidth;
        var x0 = min.X + c.pavementWidth;
        var z0 = min.Z + c.pavementWidth;
        var centreX = x0 + inner / 2f;
        var northZ = z0 + inner;

        look.Box("Yard", house, new Vector3(centreX, 0.07f, z0 + inner / 2f), new Vector3(inner, 0.14f, inner), look.Plain(new Color(0.42f, 0.62f, 0.35f)));
        var wall = look.Plain(new Color(0.85f, 0.82f, 0.75f));
        const float wallH = 2.2f;
        const float t = 0.4f;
        const float gateWidth = 6f;
        look.Box("WallSouth", house, new Vector3(centreX, wallH / 2f, z0), new Vector3(inner, wallH, t), wall, solid: true);
        look.Box("WallWest", house, new Vector3(x0, wallH / 2f, z0 + inner / 2f), new Vector3(t, wallH, inner), wall, solid: true);
        look.Box("WallEast", house, new Vector3(x0 + inner, wallH / 2f, z0 + inner / 2f), new Vector3(t, wallH, inner), wall, solid: true);
        // Each northern wall piece takes half of what the gate leaves: with 44 inside, (44 - 6) /
        // 2 = 19, and 19 + 6 + 19 fills the side again.
        var side = (inner - gateWidth) / 2f;
        look.Box("WallNorthW", house, new Vector3(x0 + side / 2f, wallH / 2f, northZ), new Vector3(side, wallH, t), wall, solid: true);
        look.Box("WallNorthE", house, new Vector3(x0 + inner - side / 2f, wallH / 2f, northZ), new Vector3(side, wallH, t), wall, solid: true);
        var post = look.Plain(new Color(0.5f, 0.45f, 0.4f));
        look.Box("PostW", house, new Vector3(centreX - gateWidth / 2f, 1.4f, northZ), new Vector3(0.6f, 2.8f, 0.6f), post, solid: true);
        look.Box("PostE", house, new Vector3(centreX + gateWidth / 2f, 1.4f, northZ), new Vector3(0.6f, 2.8f, 0.6f), post, solid: true);

        var gateGo = new GameObject("PlayerHouseDoor", house);
        gateGo.Transform.Position = new Vector3(centreX, 0f, northZ);
        var gate = gateGo.AddComponent<MainGateController>();
        var iron = look.Plain(new Color(0.15f, 0.16f, 0.18f));
        // The hinges sit at the outer edges of the opening and the sign points each panel to the
        // middle, so two leaves of half the width close the gap exactly.
        gate.LeftLeaf = Leaf("LeftLeaf", gateGo.Transform, new Vector3(-gateWidth / 2f, 0f, 0f), gateWidth / 2f, +1f, look, iron);
        gate.RightLeaf = Leaf("RightLeaf", gateGo.Transform, new Vector3(gateWidth / 2f, 0f, 0f), gateWidth / 2f, -1f, look, iron);
        var zone = gateGo.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        // The zone is centred on the wall line and reaches 4.5 to either side, so it is entered
        // from the street as well as from the yard.
        zone.Size = new Vector3(gateWidth + 2f, 3f, 9f);
        zone.Center = new Vector3(0f, 1.5f, 0f);
        gate.DoorSound = gateGo.AddComponent<AudioSource>();
        gate.DoorSound.Clip = AudioClip.Tone("gate", 180f, 0.4f, volume: 0.2f);

        var hx = centreX;
        // At 0.38 of the depth the house stands south of the middle, leaving the larger part of
        // the yard in front of it.
        var hz = z0 + inner * 0.38f;
        look.Box("House", house, new Vector3(hx, 3.5f, hz), new Vector3(18f, 7f, 13f), look.Plain(new Color(0.96f, 0.9f, 0.78f)), solid: true);
        look.Box("Roof", house, new Vector3(hx, 7.6f, hz), new Vector3(19.5f, 1.2f, 14.5f), look.Plain(new Color(0.62f, 0.22f, 0.16f)));
        // The front wall is at hz + 6.5, half the house depth of 13. The extra 0.05 makes the door
        // and windows stand out of the wall and not vanish in it.
        look.Box("Door", house, new Vector3(hx, 1.2f, hz + 6.55f), new Vector3(1.6f, 2.4f, 0.12f), look.Plain(new Color(0.4f, 0.25f, 0.12f)));
        var glass = look.Plain(new Color(0.35f, 0.55f, 0.75f));
        foreach (var wx in new[] { -6f, -3f, 3f, 6f })
        {
            look.Box("Window", house, new Vector3(hx + wx, 1.8f, hz + 6.55f), new Vector3(1.6f, 1.3f, 0.1f), glass);
            look.Box("Window", house, new Vector3(hx + wx, 5.2f, hz + 6.55f), new Vector3(1.6f, 1.3f, 0.1f), glass);
        }
        // Runs from the front wall to the gate line: its centre is their midpoint and its length
        // their distance. Its underside at 0.14 rests on top of the yard slab.
        look.Box("Path", house, new Vector3(hx, 0.16f, (hz + 6.5f + northZ) / 2f), new Vector3(2.4f, 0.04f, northZ - hz - 6.5f), look.Plain(new Color(0.7f, 0.68f, 0.62f)));

        return new House
        {
            Gate = gate,
            Centre = new Vector3(hx, 0f, hz),
            GateFront = new Vector3(centreX, 0f, northZ + 2.5f),
            YardCentre = new Vector3(centreX, 0f, (hz + 6.5f + northZ) / 2f),
        };
    }

    /// <summary>
    /// The empty pivot stands at the hinge and the panel hangs half its width to one side, so
    /// turning the pivot swings the leaf about its edge.
    /// </summary>
    private static Transform Leaf(string name, Transform gate, Vector3 hinge, float width, float outward, Look look, Material iron)
    {
        var pivot = new GameObject(name, gate);
        pivot.Transform.LocalPosition = hinge;
        var panel = look.Box("Panel", pivot.Transform, Vector3.Zero, new Vector3(width, 2f, 0.12f), iron, solid: true);
        // Set locally after the box is made, because the panel has to sit relative to the pivot
        // and not at the zero point given above.
        panel.Transform.LocalPosition = new Vector3(outward * width / 2f, 1f, 0f);
        return pivot.Transform;
    }
}

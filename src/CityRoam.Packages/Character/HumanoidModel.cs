using System.Numerics;
using B = CityRoam.Platform.Animation.HumanBodyBones;

namespace CityRoam.Packages.Character;

/// <summary>Colours of a blocky body.</summary>
public sealed class HumanoidLook
{
    public Color skin = new(0.93f, 0.76f, 0.62f);
    public Color shirt = new(0.2f, 0.45f, 0.85f);
    public Color trousers = new(0.22f, 0.24f, 0.32f);
    public Color shoes = new(0.12f, 0.1f, 0.1f);
    public Color hair = new(0.25f, 0.16f, 0.08f);

    /// <summary>A varied look from a seed, for crowds.</summary>
    public static HumanoidLook Random(int seed)
    {
        var rng = new System.Random(seed);
        float R() => (float)rng.NextDouble();
        var skinTone = 0.35f + 0.6f * R();
        return new HumanoidLook
        {
            skin = new Color(0.45f + 0.5f * skinTone, 0.3f + 0.45f * skinTone, 0.2f + 0.42f * skinTone),
            shirt = new Color(0.15f + 0.8f * R(), 0.15f + 0.8f * R(), 0.15f + 0.8f * R()),
            trousers = new Color(0.1f + 0.4f * R(), 0.1f + 0.4f * R(), 0.15f + 0.45f * R()),
            shoes = new Color(0.08f + 0.3f * R(), 0.08f + 0.2f * R(), 0.08f + 0.2f * R()),
            hair = new Color(0.1f + 0.6f * R(), 0.07f + 0.4f * R(), 0.05f + 0.2f * R()),
        };
    }
}

/// <summary>
/// A humanoid of boxes, about 1.8 m tall with its feet at the parent's origin and facing +Z: hips, spine, head, two
/// three-part arms and legs. Each bone is an empty joint object; the box it shows hangs from it on a child object, so
/// the animator turns joints and never the boxes' sizes.
/// </summary>
public sealed class HumanoidModel : Component
{
    public const float HipsHeight = 0.9f;
    public const float EyeHeight = 1.62f;

    internal sealed class Shared
    {
        public readonly Mesh Cube = Mesh.Cube();
        public readonly Dictionary<Color, Material> Materials = new();
    }

    // Per engine, so a new window never draws with meshes uploaded for an old one.
    public HumanRig Rig { get; } = new();

    public HumanoidLook Look { get; private set; } = new();

    /// <summary>Every box of the body, for colour changes.</summary>
    public List<MeshRenderer> Parts { get; } = new();

    internal static Shared Cache => Engine.Service<Shared>();

    /// <summary>Materials are shared per colour, so a crowd draws in a few instanced batches.</summary>
    public static Material MaterialFor(Color c)
    {
        var materials = Cache.Materials;
        if (!materials.TryGetValue(c, out var m))
        {
            m = new Material(c, "humanoid");
            materials[c] = m;
        }
        return m;
    }

    /// <summary>Builds the body under parent and binds it to the parent's animator, if it has one.</summary>
    public static HumanoidModel Build(Transform parent, HumanoidLook? look = null)
    {
        look ??= new HumanoidLook();
        var root = new GameObject("Model", parent);
        var model = root.AddComponent<HumanoidModel>();
        model.Look = look;
        var rig = model.Rig;

        var hips = model.Joint(B.Hips, root.Transform, new Vector3(0, HipsHeight, 0));
        model.Box(hips, new Vector3(0, 0.02f, 0), new Vector3(0.36f, 0.2f, 0.22f), look.trousers);
        var spine = model.Joint(B.Spine, hips, new Vector3(0, 0.08f, 0));
        model.Box(spine, new Vector3(0, 0.27f, 0), new Vector3(0.42f, 0.54f, 0.24f), look.shirt);
        var head = model.Joint(B.Head, spine, new Vector3(0, 0.6f, 0));
        model.Box(head, new Vector3(0, 0.05f, 0), new Vector3(0.1f, 0.1f, 0.1f), look.skin);
        model.Box(head, new Vector3(0, 0.2f, 0), new Vector3(0.26f, 0.26f, 0.26f), look.skin);
        model.Box(head, new Vector3(0, 0.34f, -0.02f), new Vector3(0.28f, 0.06f, 0.28f), look.hair);
        model.Box(head, new Vector3(-0.06f, 0.22f, 0.13f), new Vector3(0.05f, 0.04f, 0.02f), new Color(0.1f, 0.1f, 0.12f));
        model.Box(head, new Vector3(0.06f, 0.22f, 0.13f), new Vector3(0.05f, 0.04f, 0.02f), new Color(0.1f, 0.1f, 0.12f));

        for (var side = -1; side <= 1; side += 2)
        {
            var left = side < 0;
            var upperArm = model.Joint(left ? B.LeftUpperArm : B.RightUpperArm, spine, new Vector3(0.27f * side, 0.5f, 0));
            model.Box(upperArm, new Vector3(0, -0.14f, 0), new Vector3(0.12f, 0.3f, 0.13f), look.shirt);
            var lowerArm = model.Joint(left ? B.LeftLowerArm : B.RightLowerArm, upperArm, new Vector3(0, -0.29f, 0));
            model.Box(lowerArm, new Vector3(0, -0.13f, 0), new Vector3(0.1f, 0.27f, 0.11f), look.skin);
            var hand = model.Joint(left ? B.LeftHand : B.RightHand, lowerArm, new Vector3(0, -0.27f, 0));
            model.Box(hand, new Vector3(0, -0.05f, 0), new Vector3(0.09f, 0.1f, 0.11f), look.skin);

            var upperLeg = model.Joint(left ? B.LeftUpperLeg : B.RightUpperLeg, hips, new Vector3(0.1f * side, -0.04f, 0));
            model.Box(upperLeg, new Vector3(0, -0.2f, 0), new Vector3(0.16f, 0.42f, 0.17f), look.trousers);
            var lowerLeg = model.Joint(left ? B.LeftLowerLeg : B.RightLowerLeg, upperLeg, new Vector3(0, -0.41f, 0));
            model.Box(lowerLeg, new Vector3(0, -0.2f, 0), new Vector3(0.14f, 0.4f, 0.15f), look.trousers);
            var foot = model.Joint(left ? B.LeftFoot : B.RightFoot, lowerLeg, new Vector3(0, -0.39f, 0));
            model.Box(foot, new Vector3(0, -0.03f, 0.05f), new Vector3(0.13f, 0.07f, 0.26f), look.shoes);
        }

        if (parent.GameObject.GetComponent<Animator>() is { } animator)
            animator.Rig = rig;
        return model;
    }

    private Transform Joint(B bone, Transform parent, Vector3 local)
    {
        var go = new GameObject(bone.ToString(), parent);
        go.Transform.LocalPosition = local;
        Rig.Bind(bone, go.Transform);
        return go.Transform;
    }

    private void Box(Transform joint, Vector3 center, Vector3 size, Color color)
    {
        var go = new GameObject("Box", joint);
        go.Transform.LocalPosition = center;
        go.Transform.LocalScale = size;
        Parts.Add(MeshRenderer.Attach(go, Cache.Cube, MaterialFor(color)));
    }
}

using System.Numerics;

namespace CityRoam.DevTools.scenes;

/// <summary>
/// The on-foot character's proving ground: a deck with a pool straight ahead of the start (W walks into it, the far
/// side's edge is low enough to climb out), and a plaza on the left where pedestrians wander.
/// </summary>
public static class CharacterTestScene
{
    public const string Name = "CharacterTest";

    public static readonly Vector3 Start = new(0, 0.02f, -6);
    public const float PoolSurface = -0.3f;

    public static void Build(SceneInstance scene)
    {
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.FromEuler(55, -30, 0);

        var deck = new Material(new Color(0.62f, 0.6f, 0.55f), "deck");
        var grass = new Material(new Color(0.36f, 0.55f, 0.3f), "grass");
        var tiles = new Material(new Color(0.75f, 0.88f, 0.92f), "tiles");
        var plaza = new Material(new Color(0.55f, 0.5f, 0.47f), "plaza");

        // The ground is four slabs around the pool's hole, with the pool's floor 2.8 m down.
        Slab("GroundSouth", new Vector3(0, -1.5f, -14), new Vector3(60, 3, 32), grass);
        Slab("GroundNorth", new Vector3(0, -1.5f, 20), new Vector3(60, 3, 20), grass);
        Slab("GroundWest", new Vector3(-17, -1.5f, 6), new Vector3(26, 3, 8), grass);
        Slab("GroundEast", new Vector3(17, -1.5f, 6), new Vector3(26, 3, 8), grass);
        // A rim round the ground: a player who runs to the edge would otherwise fall out of the world for good.
        // The low wall is what shows; the collider above it stops a jump over it too.
        var rim = new Material(new Color(0.45f, 0.42f, 0.38f), "rim");
        foreach (var (name, center, size) in new[]
        {
            ("RimSouth", new Vector3(0, 0, -30.5f), new Vector3(62, 1.2f, 1)),
            ("RimNorth", new Vector3(0, 0, 30.5f), new Vector3(62, 1.2f, 1)),
            ("RimWest", new Vector3(-30.5f, 0, 0), new Vector3(1, 1.2f, 60)),
            ("RimEast", new Vector3(30.5f, 0, 0), new Vector3(1, 1.2f, 60)),
        })
        {
            Slab(name, center + new Vector3(0, 0.6f, 0), size, rim);
            var fence = new GameObject(name + "Fence");
            fence.Transform.Position = center + new Vector3(0, 4f, 0);
            fence.AddComponent<BoxCollider>().Size = new Vector3(size.X, 6f, size.Z);
        }
        Slab("PoolFloor", new Vector3(0, -3.3f, 6), new Vector3(8, 1, 8), tiles);
        Slab("PoolWallWest", new Vector3(-4.05f, -1.5f, 6), new Vector3(0.1f, 3f, 8), tiles);
        Slab("PoolWallEast", new Vector3(4.05f, -1.5f, 6), new Vector3(0.1f, 3f, 8), tiles);
        Slab("DeckSouth", new Vector3(0, 0.01f, 1), new Vector3(10, 0.02f, 2), deck, solid: false);
        Slab("DeckNorth", new Vector3(0, 0.01f, 11), new Vector3(10, 0.02f, 2), deck, solid: false);
        WaterVolume.Create("Pool", new Vector3(0, PoolSurface, 6), new Vector2(8, 8), 2.5f);

        var walk = new GameObject("Plaza");
        walk.Transform.Position = new Vector3(-16, 0, -8);
        var surface = walk.AddComponent<NavMeshSurface>();
        surface.Size = new Vector3(20, 0.2f, 24);
        surface.Center = new Vector3(0, -0.1f, 0);
        Slab("PlazaPaving", new Vector3(-16, 0.01f, -8), new Vector3(20, 0.02f, 24), plaza, solid: false);
        var fountain = Slab("Fountain", new Vector3(-16, 0.5f, -8), new Vector3(3, 1, 3), tiles);
        fountain.AddComponent<NavMeshObstacle>().Size = new Vector3(3, 1, 3);

        var crowd = new GameObject("Pedestrians");
        var wander = crowd.AddComponent<PlazaWander>();
        for (var i = 0; i < 8; i++)
        {
            var at = new Vector3(-24 + (i % 4) * 5, 0, -16 + (i / 4) * 14);
            var ped = AICharacter.Create("Pedestrian" + i, at, HumanoidLook.Random(100 + i), crowd.Transform);
            var point = new GameObject("Point" + i, crowd.Transform);
            point.Transform.Position = at;
            ped.target = point.Transform;
            wander.walkers.Add(ped);
        }

        var player = ThirdPersonCharacter.Create("Player", Start);
        wander.player = player.Transform;
        var camGo = new GameObject("CharacterCamera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FarClipPlane = 300f;
        var orbit = camGo.AddComponent<OrbitCamera>();
        orbit.target = player.Transform;
        orbit.pitch = 18f;
        player.cameraTransform = camGo.Transform;
        orbit.Place();

        var view = camGo.AddComponent<SwimView>();
        view.character = player;
        view.cam = cam;
    }

    private static GameObject Slab(string name, Vector3 center, Vector3 size, Material material, bool solid = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        if (solid)
            go.AddComponent<BoxCollider>().Size = size;
        var shown = new GameObject(name + "Mesh", go.Transform);
        shown.Transform.LocalScale = size;
        MeshRenderer.Attach(shown, Mesh.Cube(), material);
        return go;
    }
}

/// <summary>Sends each pedestrian of the plaza to a new walkable spot once it has arrived; those near the player turn their heads to them.</summary>
public sealed class PlazaWander : Component
{
    public readonly List<AICharacter> walkers = new();
    public Transform? player;
    public float lookRange = 8f;
    private System.Random? _rng;

    protected override void Start()
    {
        foreach (var w in walkers)
            w.Anim.OnAnimatorIK += Look;
    }

    private void Look(CityRoam.Platform.Animation.Animator anim)
    {
        if (player is null)
            return;
        var head = player.Position + new Vector3(0, HumanoidModel.EyeHeight, 0);
        var near = Vector3.Distance(anim.Transform.Position, player.Position) < lookRange;
        anim.SetLookAtPosition(head);
        anim.SetLookAtWeight(near ? 1f : 0f, 0.2f);
    }

    protected override void Update()
    {
        _rng ??= new System.Random(17);
        foreach (var w in walkers)
        {
            if (w == null || w.target is null || w.remainingDistance > 0.1f)
                continue;
            var from = w.Transform.Position;
            var pick = from + new Vector3((float)_rng.NextDouble() * 16f - 8f, 0, (float)_rng.NextDouble() * 16f - 8f);
            if (NavMesh.SamplePosition(pick, out var hit, 6f, NavMesh.AllAreas) && Vector3.Distance(hit.position, from) > 1f)
                w.target.Position = hit.position;
        }
    }
}

/// <summary>
/// What the view does under water: the camera filters switch with the character's head going under and coming up.
/// Until the filter package is in, the sky and fog turn murky blue.
/// </summary>
public sealed class SwimView : Component
{
    public ThirdPersonCharacter? character;
    public Camera? cam;
    public readonly List<Component> filters = new();
    private Color _sky;
    private bool _under;

    protected override void Start()
    {
        if (cam is not null)
            _sky = cam.ClearColor;
        if (character is null)
            return;
        character.UnderWater += () => Show(true);
        character.AboveWater += () => Show(false);
    }

    private void Show(bool under)
    {
        if (_under == under)
            return;
        _under = under;
        foreach (var f in filters)
            f.Enabled = under;
        if (cam is not null)
            cam.ClearColor = under ? new Color(0.08f, 0.3f, 0.42f) : _sky;
        RenderSettings.Fog = under;
        RenderSettings.FogColor = new Color(0.1f, 0.35f, 0.45f);
        RenderSettings.FogStartDistance = 0.5f;
        RenderSettings.FogEndDistance = 12f;
    }
}

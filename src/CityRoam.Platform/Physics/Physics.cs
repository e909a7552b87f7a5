using System.Numerics;

namespace CityRoam.Platform;

/// <summary>Questions to the current engine's physics world, and the settings its worlds share.</summary>
public static class Physics
{
    public const int AllLayers = -1;

    /// <summary>One engine's physics settings: the gravity new worlds start with and which layers pass through each other.</summary>
    public sealed class Rules
    {
        public static readonly Vector3 StandardGravity = new(0f, -9.81f, 0f);

        public Vector3 Gravity = StandardGravity;

        internal readonly uint[] IgnoreMatrix = new uint[32];

        internal readonly List<Collider> EffectScratch = new();

        internal bool LayersIgnore(int a, int b) => (uint)a < 32 && (uint)b < 32 && (IgnoreMatrix[a] & (1u << b)) != 0;
    }

    private static Rules R => Engine.Service<Rules>();

    internal static Vector3 DefaultGravity => Engine.TryCurrent?.Services.Get<Rules>().Gravity ?? Rules.StandardGravity;

    /// <summary>Gravity of the current world; new worlds start with the last value set.</summary>
    public static Vector3 Gravity
    {
        get => PhysicsWorld.TryCurrent?.Gravity ?? DefaultGravity;
        set
        {
            R.Gravity = value;
            if (PhysicsWorld.TryCurrent is { } w)
                w.Gravity = value;
        }
    }

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report trigger colliders.</summary>
    public static bool QueriesHitTriggers { get => Engine.Service<QueryRules>().HitTriggers; set => Engine.Service<QueryRules>().HitTriggers = value; }

    /// <summary>One engine's query defaults.</summary>
    public sealed class QueryRules
    {
        public bool HitTriggers = true;
    }

    private static PhysicsWorld World => PhysicsWorld.Of(Engine.Current);

    /// <summary>Queries see hand-made moves only after the next fixed step unless this is called first.</summary>
    public static void SyncTransforms() => World.SyncTransforms();

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31)
            throw new ArgumentOutOfRangeException(nameof(layer1), "Layers run from 0 to 31.");
        var matrix = R.IgnoreMatrix;
        lock (matrix)
        {
            if (ignore)
            {
                matrix[layer1] |= 1u << layer2;
                matrix[layer2] |= 1u << layer1;
            }
            else
            {
                matrix[layer1] &= ~(1u << layer2);
                matrix[layer2] &= ~(1u << layer1);
            }
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => R.LayersIgnore(layer1, layer2);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RaycastHit>();
        World.RaycastAll(origin, direction, list, maxDistance, layerMask, queryTriggerInteraction);
        return list.ToArray();
    }

    /// <summary>Fills the array with the nearest hits along the ray and returns how many.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = World;
        var list = w.RayScratch;
        w.RaycastAll(origin, direction, list, maxDistance, layerMask, queryTriggerInteraction);
        var n = Math.Min(list.Count, results.Length);
        for (var i = 0; i < n; i++)
            results[i] = list[i];
        return n;
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = World;
        var list = w.OverlapScratch;
        w.OverlapSphere(position, radius, list, layerMask, queryTriggerInteraction);
        return list.ToArray();
    }

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = World;
        var list = w.OverlapScratch;
        w.OverlapSphere(position, radius, list, layerMask, queryTriggerInteraction);
        var n = Math.Min(list.Count, results.Length);
        for (var i = 0; i < n; i++)
            results[i] = list[i];
        return n;
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = World;
        return w.OverlapSphere(position, radius, w.OverlapScratch, layerMask, queryTriggerInteraction) > 0;
    }

    /// <summary>
    /// An effect (an explosion) touching everything within its reach: OnParticleCollision(source) runs once on the
    /// components of each object whose collider is inside the sphere. Returns how many objects were reached.
    /// </summary>
    public static int EmitParticleCollisions(GameObject source, Vector3 center, float radius, int layerMask = AllLayers)
    {
        var w = World;
        var effectScratch = R.EffectScratch;
        w.OverlapSphere(center, radius, effectScratch, layerMask, QueryTriggerInteraction.Collide);
        // A callback may set off another effect (a chain of explosions): work from a copy of the targets.
        var targets = System.Buffers.ArrayPool<GameObject>.Shared.Rent(Math.Max(1, effectScratch.Count));
        var n = 0;
        foreach (var c in effectScratch)
            if (Array.IndexOf(targets, c.GameObject, 0, n) < 0)
                targets[n++] = c.GameObject;
        effectScratch.Clear();
        try
        {
            for (var i = 0; i < n; i++)
                PhysicsWorld.SendParticleCollision(targets[i], source);
        }
        finally
        {
            Array.Clear(targets, 0, n);
            System.Buffers.ArrayPool<GameObject>.Shared.Return(targets);
        }
        return n;
    }
}

using System.Numerics;

namespace CityRoam.Packages.Vehicles;

/// <summary>
/// A small pool of glowing chips thrown out where a car hits something hard; they fall, shrink and go out within
/// half a second. One pool serves every car of the scene.
/// </summary>
public sealed class CrashSparks : Component
{
    private const int PoolSize = 48;
    private const float Life = 0.5f;

    private readonly Transform[] _chips = new Transform[PoolSize];
    private readonly Vector3[] _velocity = new Vector3[PoolSize];
    private readonly float[] _age = new float[PoolSize];
    private int _next;
    private System.Random _rng = new(17);

    /// <summary>Chips in flight right now.</summary>
    public int Active { get; private set; }

    /// <summary>The scene's pool, made on first use.</summary>
    public static CrashSparks Current => Engine.Single<CrashSparks>() ?? Engine.SetSingle(new GameObject("CrashSparks").AddComponent<CrashSparks>())!;

    protected override void Awake()
    {
        var mesh = Mesh.Cube();
        var glow = new Material(new Color(1f, 0.75f, 0.3f), "sparks") { Unlit = true, EmissionColor = new Color(1f, 0.6f, 0.2f) };
        for (var i = 0; i < PoolSize; i++)
        {
            var go = new GameObject("Spark", Transform);
            MeshRenderer.Attach(go, mesh, glow).CastShadows = false;
            go.SetActive(false);
            _chips[i] = go.Transform;
            _age[i] = Life;
        }
    }

    /// <summary>Throws out chips at a world point; more for a harder hit.</summary>
    public void Burst(Vector3 point, Vector3 normal, float impactSpeed)
    {
        var count = Math.Clamp((int)(impactSpeed * 0.6f), 4, 16);
        for (var k = 0; k < count; k++)
        {
            var i = _next;
            _next = (_next + 1) % PoolSize;
            var dir = new Vector3((float)_rng.NextDouble() * 2f - 1f, (float)_rng.NextDouble(), (float)_rng.NextDouble() * 2f - 1f);
            _velocity[i] = (Vector3.Normalize(dir + normal) * (2f + (float)_rng.NextDouble() * 4f)) + Vector3.UnitY * 2f;
            _age[i] = 0f;
            _chips[i].Position = point;
            _chips[i].LocalScale = new Vector3(0.07f);
            if (!_chips[i].GameObject.ActiveSelf)
                _chips[i].GameObject.SetActive(true);
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var active = 0;
        for (var i = 0; i < PoolSize; i++)
        {
            if (_age[i] >= Life)
                continue;
            _age[i] += dt;
            if (_age[i] >= Life)
            {
                _chips[i].GameObject.SetActive(false);
                continue;
            }
            active++;
            _velocity[i] += new Vector3(0f, -9.81f * dt, 0f);
            _chips[i].Position += _velocity[i] * dt;
            _chips[i].LocalScale = new Vector3(0.07f * (1f - _age[i] / Life) + 0.01f);
        }
        Active = active;
    }
}

/*
 * Simulates a fixed pool of block particles in plain arrays and mirrors them onto child objects,
 * one per slot. Play sizes the pool, clears it and starts emission: explosions and sparks fill
 * every slot at once, while smoke is fed in by Update. Each Update with game time emits, then runs
 * Simulate, then Sync, which shows, hides, places and colours the child objects and recounts the
 * live ones. That count and the clock decide when the effect loops or ends and raises Stopped. The
 * slot index ties _particles, _views and _renderers together, so the three arrays must keep equal
 * lengths.
 */
using System.Numerics;

namespace CityRoam.Platform.Animation;

public enum ParticleKind
{
    Explosion,
    Sparks,
    Smoke,
}

/// <summary>
/// A burst of small blocks played at the object's position: a fireball with debris, a spray of sparks, or rising
/// smoke. It runs in game time (slow motion slows it). An explosion also reaches the colliders around it, which
/// get OnParticleCollision with this object, the way a particle system with collision messages would.
/// </summary>
public sealed class ParticleEffect : Component
{
    /// <summary>
    /// Kept as a mutable struct in an array; code that changes one takes it by ref, since a plain
    /// local would be a copy and lose the writes.
    /// </summary>
    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public float Spin;
        public bool Alive;
    }

    private static Mesh Block => Engine.Made<Mesh>("ParticleEffect.Block", static () => Mesh.Cube());

    public ParticleKind kind = ParticleKind.Explosion;

    /// <summary>Overall size; 1 is a car-sized explosion.</summary>
    public float scale = 1f;

    public bool playOnEnable;

    public bool loop;

    /// <summary>Explosions reach colliders within this many metres (times scale); 0 sends nothing.</summary>
    public float collisionRadius = 5f;

    /// <summary>
    /// The default of -1 has every bit set. Only explosions use it, in Play.
    /// </summary>
    public int collisionMask = -1;

    /// <summary>
    /// Raised when a non-looping run dies out or Stop cuts one short; a loop restart does not raise
    /// it.
    /// </summary>
    public event Action<ParticleEffect>? Stopped;

    private Particle[] _particles = [];
    private GameObject[] _views = [];
    private MeshRenderer[] _renderers = [];
    private float _clock;
    /// <summary>
    /// Fraction of a smoke particle still owed from earlier frames.
    /// </summary>
    private float _emitAccumulator;
    private int _emitted;
    /// <summary>
    /// Play does not reset it, so repeated bursts differ, but each new component begins with the
    /// same sequence. It must not be zero, because the shifts in NextSeed would then return zero
    /// forever.
    /// </summary>
    private uint _seed = 0x9E3779B9u;

    public bool isPlaying { get; private set; }

    /// <summary>
    /// Refreshed only by Sync, so it lags behind the particle array until Sync has run.
    /// </summary>
    public int AliveCount { get; private set; }

    /// <summary>Seconds of emission (smoke emits over this time; bursts emit at once).</summary>
    public float Duration => kind == ParticleKind.Smoke ? 2.5f : 0.1f;

    /// <summary>
    /// The three sizes differ, which lets EnsurePool notice a change of kind by length alone; two
    /// kinds with equal sizes would share a pool unnoticed.
    /// </summary>
    private int Capacity => kind switch
    {
        ParticleKind.Explosion => 44,
        ParticleKind.Sparks => 28,
        _ => 30,
    };

    public void Play(Vector3 position)
    {
        // The move comes first because Burst and the collision message both take their origin from
        // the transform.
        Transform.Position = position;
        Play();
    }

    public void Play()
    {
        EnsurePool();
        for (var i = 0; i < _particles.Length; i++)
            _particles[i].Alive = false;
        _clock = 0f;
        _emitted = 0;
        _emitAccumulator = 0f;
        isPlaying = true;
        if (kind == ParticleKind.Explosion)
        {
            Burst(_particles.Length);
            if (collisionRadius > 0f)
                Physics.EmitParticleCollisions(GameObject, Transform.Position, collisionRadius * Math.Max(scale, 0.01f), collisionMask);
        }
        else if (kind == ParticleKind.Sparks)
            Burst(_particles.Length);
        // Also needed for smoke, which has emitted nothing yet: it hides blocks left over from an
        // interrupted run.
        Sync();
    }

    public void Stop()
    {
        // An idle effect returns here, so a second Stop does not raise Stopped again.
        if (!isPlaying && AliveCount == 0)
            return;
        for (var i = 0; i < _particles.Length; i++)
            _particles[i].Alive = false;
        isPlaying = false;
        Sync();
        RaiseStopped();
    }

    protected internal override void OnEnable()
    {
        if (playOnEnable)
            Play();
    }

    protected internal override void Update()
    {
        if (!isPlaying)
            return;
        var dt = Time.DeltaTime;
        if (dt <= 0f)
            return;
        _clock += dt;
        if (kind == ParticleKind.Smoke && _clock <= Duration)
        {
            // Smoke spreads its 30 slots over 2.5 seconds, 12 per second. At 0.02 seconds a frame
            // that adds 0.24, so the first particle appears on the fifth frame, when the sum
            // reaches 1.2, and 0.2 carries over.
            _emitAccumulator += dt * _particles.Length / Duration;
            var n = (int)_emitAccumulator;
            _emitAccumulator -= n;
            Burst(n);
        }
        Simulate(dt);
        Sync();
        // The clock test keeps smoke going through its first frames, when nothing has been emitted
        // and the count is still zero.
        if (AliveCount == 0 && _clock > Duration)
        {
            if (loop)
            {
                Play();
                return;
            }
            // Cleared before the event, so a handler may call Play again and the new run is not
            // switched off afterwards.
            isPlaying = false;
            RaiseStopped();
        }
    }

    private void RaiseStopped()
    {
        // A throwing handler is logged instead of breaking Update or Stop, though handlers
        // subscribed after it are skipped for that call.
        try
        {
            Stopped?.Invoke(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "ParticleEffect.Stopped");
        }
    }

    private void EnsurePool()
    {
        var cap = Capacity;
        if (_particles.Length == cap)
            return;
        foreach (var v in _views)
            if (v is not null && !v.IsDestroyed)
                Destroy(v);
        _particles = new Particle[cap];
        _views = new GameObject[cap];
        _renderers = new MeshRenderer[cap];
        for (var i = 0; i < cap; i++)
        {
            var go = new GameObject("particle", Transform);
            _renderers[i] = MeshRenderer.Attach(go, Block, Palette[0]);
            _renderers[i].CastShadows = false;
            // Blocks stay hidden until Sync finds their slot alive; it also replaces the starting
            // material.
            go.SetActive(false);
            _views[i] = go;
        }
    }

    private Material[] Palette => kind switch
    {
        ParticleKind.Sparks => Engine.Made<Material[]>("ParticleEffect.Spark", static () => Ramp("spark", new Color(1f, 1f, 0.7f), new Color(1f, 0.8f, 0.2f), new Color(1f, 0.45f, 0.05f), new Color(0.5f, 0.15f, 0.02f), true)),
        ParticleKind.Smoke => Engine.Made<Material[]>("ParticleEffect.Smoke", static () => Ramp("smoke", new Color(0.55f, 0.55f, 0.55f), new Color(0.45f, 0.45f, 0.46f), new Color(0.35f, 0.35f, 0.37f), new Color(0.25f, 0.25f, 0.27f), false)),
        _ => Engine.Made<Material[]>("ParticleEffect.Fire", static () => Ramp("fire", new Color(1f, 0.95f, 0.6f), new Color(1f, 0.6f, 0.1f), new Color(0.8f, 0.25f, 0.05f), new Color(0.2f, 0.18f, 0.17f), true)),
    };

    /// <summary>
    /// Builds four materials from young to old. With glow, the first three emit light and the first
    /// two are also unlit, so fire ends as dull soot.
    /// </summary>
    private static Material[] Ramp(string name, Color a, Color b, Color c, Color d, bool glow)
    {
        var cols = new[] { a, b, c, d };
        var mats = new Material[cols.Length];
        for (var i = 0; i < cols.Length; i++)
            mats[i] = new Material(cols[i], name + " " + i) { EmissionColor = glow && i < 3 ? cols[i] * 0.8f : Color.black, Unlit = glow && i < 2 };
        return mats;
    }

    /// <summary>
    /// Keeps the low 24 bits and divides by 2^24, which a float holds exactly, so the result is at
    /// least 0 and below 1.
    /// </summary>
    private float Rand() => (NextSeed() & 0xFFFFFF) / (float)0x1000000;

    private uint NextSeed()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return _seed;
    }

    /// <summary>
    /// A uniform height plus a uniform angle spreads directions evenly over the sphere. Max guards
    /// the root against a slightly negative value from rounding.
    /// </summary>
    private Vector3 RandomDirection()
    {
        var z = Rand() * 2f - 1f;
        var a = Rand() * MathF.Tau;
        var r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    /// <summary>
    /// Revives up to count dead slots, lowest index first; when too few are free, the remainder is
    /// dropped.
    /// </summary>
    private void Burst(int count)
    {
        var origin = Transform.Position;
        var s = Math.Max(scale, 0.01f);
        for (var i = 0; i < _particles.Length && count > 0; i++)
        {
            if (_particles[i].Alive)
                continue;
            count--;
            _emitted++;
            ref var p = ref _particles[i];
            p.Alive = true;
            p.Age = 0f;
            p.Spin = Rand() * 360f;
            var dir = RandomDirection();
            switch (kind)
            {
                case ParticleKind.Explosion:
                    // Most of it is a fireball that billows up; every fourth block is debris thrown far.
                    var debris = i % 4 == 0;
                    // Folding Y upward sends nothing below the origin. The direction is no longer
                    // unit length, so debris going straight up can approach 1.5 × 16 = 24 units
                    // per second at scale 1.
                    dir.Y = MathF.Abs(dir.Y) * (debris ? 1.5f : 0.8f);
                    p.Position = origin + dir * 0.6f * s;
                    p.Velocity = dir * (debris ? 9f + Rand() * 7f : 2f + Rand() * 4f) * s;
                    p.Life = debris ? 1.2f + Rand() * 0.8f : 0.6f + Rand() * 0.7f;
                    p.Size = (debris ? 0.25f : 0.9f + Rand() * 0.9f) * s;
                    break;
                case ParticleKind.Sparks:
                    dir.Y = MathF.Abs(dir.Y) * 0.7f + 0.2f;
                    p.Position = origin;
                    p.Velocity = dir * (4f + Rand() * 6f) * s;
                    p.Life = 0.3f + Rand() * 0.5f;
                    p.Size = 0.08f * s;
                    break;
                default:
                    p.Position = origin + new Vector3(dir.X, 0f, dir.Z) * 0.5f * s;
                    p.Velocity = new Vector3(dir.X * 0.4f, 1.2f + Rand() * 0.8f, dir.Z * 0.4f) * s;
                    p.Life = 1.8f + Rand() * 1.2f;
                    p.Size = (0.4f + Rand() * 0.4f) * s;
                    break;
            }
        }
    }

    private void Simulate(float dt)
    {
        var gravity = Physics.Gravity;
        for (var i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            if (!p.Alive)
                continue;
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                p.Alive = false;
                continue;
            }
            switch (kind)
            {
                case ParticleKind.Explosion:
                    // Debris is known only by its slot index, so this test must match the ones in
                    // Burst and Sync.
                    var debris = i % 4 == 0;
                    p.Velocity += (debris ? gravity : new Vector3(0, 2.5f, 0)) * dt;
                    // Drag against the upward push settles the fireball near 1 unit per second of
                    // rise. The clamp stops a step longer than 0.4 seconds from reversing the
                    // velocity.
                    p.Velocity *= debris ? 1f : MathF.Max(0f, 1f - 2.5f * dt);
                    break;
                case ParticleKind.Sparks:
                    p.Velocity += gravity * dt;
                    break;
                default:
                    p.Velocity *= MathF.Max(0f, 1f - 0.3f * dt);
                    break;
            }
            p.Position += p.Velocity * dt;
            // An imaginary floor half a unit below the object, with no physics query. A block
            // landing at -6 rebounds at 1.8 and loses half its sideways speed.
            if (p.Position.Y < Transform.Position.Y - 0.5f && kind != ParticleKind.Smoke)
            {
                p.Position.Y = Transform.Position.Y - 0.5f;
                p.Velocity *= new Vector3(0.5f, -0.3f, 0.5f);
            }
            p.Spin += dt * 90f;
        }
    }

    private void Sync()
    {
        var palette = Palette;
        var alive = 0;
        for (var i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            var view = _views[i];
            if (!p.Alive)
            {
                if (view.ActiveSelf)
                    view.SetActive(false);
                continue;
            }
            alive++;
            if (!view.ActiveSelf)
                view.SetActive(true);
            var t = p.Age / p.Life;
            // Fireball blocks swell from 0.5 to full size over the first fifth of their life, then
            // shrink to 0.28; the two formulas meet at 1. Smoke grows to 3.5 times its size, while
            // debris and sparks shrink to 0.4.
            var grow = kind switch
            {
                ParticleKind.Smoke => 1f + t * 2.5f,
                ParticleKind.Explosion when i % 4 != 0 => t < 0.2f ? 0.5f + t * 2.5f : 1f - (t - 0.2f) * 0.9f,
                _ => 1f - t * 0.6f,
            };
            var size = p.Size * grow;
            // Sparks are stretched along local Z, which the rotation below turns toward their
            // velocity, making streaks; a nearly still spark has no usable direction and tumbles
            // instead.
            var stretch = kind == ParticleKind.Sparks ? new Vector3(size, size, size * 4f) : new Vector3(size);
            var rot = kind == ParticleKind.Sparks && p.Velocity.LengthSquared() > 1e-4f
                ? MathUtil.LookRotation(Vector3.Normalize(p.Velocity), Vector3.UnitY)
                : MathUtil.FromEuler(p.Spin, p.Spin * 0.7f, 0f);
            view.Transform.SetPositionAndRotation(p.Position, rot);
            // Dividing by the parent's scale cancels it, so block size depends on the scale field
            // and not on the object's transform.
            view.Transform.LocalScale = stretch / MathUtil.NonZero(Transform.LossyScale);
            // Age picks the colour in equal quarters: t = 0.6 gives (int)2.4, the third material.
            _renderers[i].Material = palette[Math.Min(palette.Length - 1, (int)(t * palette.Length))];
        }
        AliveCount = alive;
    }
}

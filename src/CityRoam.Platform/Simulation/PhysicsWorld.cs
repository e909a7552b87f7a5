/*
 * Keeps a Jitter2 world in line with the engine's colliders and rigidbodies, and answers ray,
 * sweep and overlap queries against it. Registering or unregistering just marks objects dirty;
 * ApplyBindings later turns the marks into bodies and shapes, before a step or a query. FixedStep
 * then pushes state in, steps the world, pulls poses out, finds trigger pairs and sends callbacks,
 * in that order. The shape-to-collider table ties the two sides together: contacts, triggers and
 * queries look up their collider in it. Query settings live in fields that the tree filters read,
 * so one query has to finish before the next starts on the same world.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityRoam.Platform.Simulation;

/// <summary>
/// The simulation of one engine. It is created on the engine the first time a collider or rigid body is enabled,
/// and steps after the components' FixedUpdate of each fixed step: bodies are pushed, the world advances
/// single-threaded (so a seeded run repeats), poses are written back, and trigger and collision callbacks follow.
/// </summary>
public sealed class PhysicsWorld : EngineSystem, IDisposable
{
    /// <summary>
    /// Once set, stepping, binding and syncing return quietly, while a query that reaches
    /// BeginQuery throws.
    /// </summary>
    private bool _disposed;

    // Compiled code is the process's, so the warm-up that compiles the contact paths runs once per process.
    private static readonly Lazy<bool> WarmedUp = new(static () =>
    {
        // Reading WarmedUp.Value in the constructor runs this. Lazy's default mode lets one thread
        // run it while others wait, and the returned true carries no meaning.
        WarmUp();
        KnowEveryListener();
        return true;
    });

    // Which contact callbacks each component type of the loaded code takes, found with the first world (at a
    // load): a type met first in play would otherwise pay its reflection in the frame it comes in.
    private static void KnowEveryListener()
    {
        // The assembly that declares Component is scanned too, although it does not reference
        // itself.
        var platform = typeof(Component).Assembly;
        var platformName = platform.GetName().Name;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            // Code that derives from Component has to reference the platform assembly, so
            // assemblies without that reference are skipped before their types are loaded.
            if (assembly != platform && !assembly.GetReferencedAssemblies().Any(a => a.Name == platformName))
                continue;
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (System.Reflection.ReflectionTypeLoadException ex)
            {
                // Types that could not be loaded appear as null in ex.Types; dropping them keeps
                // the rest of the assembly usable.
                types = ex.Types.Where(static t => t is not null).ToArray()!;
            }
            foreach (var t in types)
                if (!t.IsAbstract && !t.ContainsGenericParameters && t.IsSubclassOf(typeof(Component)))
                    ListenerMask(t);
        }
    }

    /// <summary>
    /// Filled only once the owning engine is known, so a lookup made before that cannot fix the
    /// wrong engine's rules in place.
    /// </summary>
    private Physics.Rules? _rules;

    /// <summary>The owning engine's layer rules (the engine of the flow that made the world until it is added).</summary>
    internal Physics.Rules LayerRules
    {
        get
        {
            if (_rules is not null)
                return _rules;
            CityRoam.Platform.Runtime.Engine? owner = Engine;
            if (owner is not null)
                return _rules = owner.Services.Get<Physics.Rules>();
            // Not cached: the world has no owner yet, and the current engine need not be the one
            // it ends up in. With no engine at all, fresh default rules answer.
            return CityRoam.Platform.Runtime.Engine.TryCurrent?.Services.Get<Physics.Rules>() ?? new Physics.Rules();
        }
    }

    private readonly World _world;
    /// <summary>
    /// The registered colliders, changed at once by Register and Unregister, ahead of the
    /// simulation itself.
    /// </summary>
    private readonly List<Collider> _colliders = new();
    /// <summary>
    /// The registered triggers that have shapes, rebuilt at the end of ApplyBindings and walked by
    /// FindTriggerPairs.
    /// </summary>
    private readonly List<Collider> _triggers = new();
    private readonly List<Rigidbody> _bodies = new();
    /// <summary>
    /// Sets, so a collider or body marked several times between two passes is handled once.
    /// </summary>
    private readonly HashSet<Collider> _dirtyColliders = new();
    private readonly HashSet<Rigidbody> _dirtyBodies = new();
    private readonly List<Collider> _dirtyScratch = new();
    /// <summary>
    /// Bodies whose shapes must be rebuilt in the current ApplyBindings pass; filled from dirty
    /// bodies, detached colliders and newly bound ones.
    /// </summary>
    private readonly List<Rigidbody> _rebuildScratch = new();
    private readonly List<Collider> _registerScratch = new();

    /// <summary>
    /// Bodies of disabled rigidbodies, kept in the world without shapes, asleep: traffic turns its cars off and on
    /// again as they leave and re-enter the player's surroundings, and a body taken from here costs nothing on the
    /// heap where a new one costs its lists and the engine's bookkeeping.
    /// </summary>
    private readonly Stack<JBody> _spareBodies = new();
    /// <summary>
    /// Kept apart from _spareBodies because CreateStatic does not reset gravity, damping or motion
    /// limits, and CreateBody does not expect a static body.
    /// </summary>
    private readonly Stack<JBody> _spareStatics = new();
    /// <summary>
    /// Jitter's own starting friction and restitution, read off a freshly made body so that a
    /// reused one can be given the same.
    /// </summary>
    private float _newFriction;
    private float _newRestitution;

    /// <summary>The most bodies kept spare; more than a city's traffic pool would only hold memory.</summary>
    public const int MaxSpareBodies = 128;

    /// <summary>Bodies waiting to be reused.</summary>
    public int SpareBodyCount => _spareBodies.Count;
    /// <summary>
    /// Maps a Jitter shape id to the collider that built it. An entry is added when the shape goes
    /// onto a body and removed by ForgetShapes; a shape without an entry is ignored by contacts,
    /// triggers and queries.
    /// </summary>
    private readonly Dictionary<ulong, Collider> _shapeOwner = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();

    /// <summary>
    /// The trigger pairs of the latest step. The two tables swap roles in every search, and their
    /// difference decides between enter, stay and exit.
    /// </summary>
    private Dictionary<long, TriggerPair> _pairs = new(256);
    private Dictionary<long, TriggerPair> _previousPairs = new(256);
    private readonly List<IDynamicTreeProxy> _treeHits = new();

    // Sized for a busy street so contacts coming and going do not grow them during play.
    private readonly Dictionary<long, CollisionState> _collisions = new(1024);
    /// <summary>
    /// Maps the two shape ids of a live Jitter arbiter to the key of its collider pair. Colliders
    /// with several shapes can have several arbiters that share one pair.
    /// </summary>
    private readonly Dictionary<(ulong, ulong), long> _liveArbiters = new(2048);
    /// <summary>
    /// States of ended collisions, reused together with their contact lists.
    /// </summary>
    private readonly Stack<CollisionState> _statePool = new();
    private readonly List<long> _removeScratch = new();
    private readonly List<(ulong, ulong)> _arbiterScratch = new();
    /// <summary>
    /// One delegate for all bodies, so hooking and unhooking a body does not create a new one.
    /// </summary>
    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;

    private readonly Stopwatch _watch = new();
    /// <summary>
    /// True while callbacks run. ApplyBindings then does nothing, so objects switched on or off
    /// inside a callback change the simulation at the next step or query after it.
    /// </summary>
    private bool _dispatching;
    private int _nextId;
    /// <summary>
    /// Colliders that hold a static body now; spare statics are not counted.
    /// </summary>
    private int _staticCount;
    /// <summary>
    /// Lets ApplyBindings return at once when nothing changed, which matters because each query
    /// calls it.
    /// </summary>
    private bool _bindingsDirty;

    // Query state lives in fields so the filters are created once.
    private int _queryMask;
    private bool _queryTriggers;
    private Vector3 _queryOrigin;
    private Vector3 _queryDirection;
    /// <summary>
    /// Length limit of the current ray. Triangles are tested in RayPre, outside the tree's own
    /// limit, and need it there.
    /// </summary>
    private float _queryMax;
    /// <summary>
    /// Tells RayPre whether to gather every triangle hit in _rayHits or keep the nearest one in
    /// _triangleHit.
    /// </summary>
    private bool _collectAll;
    /// <summary>
    /// True while RayPre runs on behalf of a sweep, where triangles must go on to the tree's own
    /// test.
    /// </summary>
    private bool _sweeping;
    /// <summary>
    /// The nearest triangle found by the current Raycast, compared at the end with the tree's
    /// nearest other shape.
    /// </summary>
    private RaycastHit _triangleHit;
    private readonly List<RaycastHit> _rayHits = new();
    private readonly List<Collider> _overlapHits = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPostNearest;
    private readonly DynamicTree.RayCastFilterPost _rayPostAll;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;

    /// <summary>
    /// A is the trigger whose search found the pair and B is the other collider, which may be a
    /// trigger as well.
    /// </summary>
    private readonly record struct TriggerPair(Collider A, Collider B);

    /// <summary>
    /// What is known of one pair of touching, or nearly touching, colliders, from its first arbiter
    /// until its exit has been sent.
    /// </summary>
    private sealed class CollisionState
    {
        public Collider A = null!;
        public Collider B = null!;
        /// <summary>
        /// Live arbiters between the two colliders; contact has ended when it reaches zero.
        /// </summary>
        public int Count;
        /// <summary>
        /// True once CollisionEnter has been sent. It decides between enter and stay, and whether
        /// an exit is owed.
        /// </summary>
        public bool Entered;
        /// <summary>
        /// Steps in a row without an arbiter since contact was reported; see ExitDelaySteps.
        /// </summary>
        public int Grace;
        /// <summary>
        /// Shape ids of the arbiter that began last, the one RefreshContacts reads contact points
        /// from.
        /// </summary>
        public ulong K1, K2;
        /// <summary>
        /// Velocity of A's contact point minus that of B's, as it was before the step. It is fixed
        /// once the pair has entered.
        /// </summary>
        public Vector3 RelativeVelocityAB;
        /// <summary>
        /// The same collision as seen by A and by B. Both objects are refilled in place and later
        /// pooled, so a callback that keeps one will see its contents change.
        /// </summary>
        public readonly Collision SideA = new();
        public readonly Collision SideB = new();
    }

    private sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Returning true lets the pair go on to collision detection, so proxies this world
            // does not know are not filtered out.
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
                return true;
            if (!owner._shapeOwner.TryGetValue(a.ShapeId, out var ca) || !owner._shapeOwner.TryGetValue(b.ShapeId, out var cb))
                return true;
            // Triggers are kept out of the solver altogether, so nothing bounces off them;
            // FindTriggerPairs finds their overlaps after the step.
            if (ca.IsTrigger || cb.IsTrigger)
                return false;
            return !owner.LayerRules.LayersIgnore(ca.GameObject.Layer, cb.GameObject.Layer);
        }
    }

    public PhysicsWorld()
    {
        // Has to come before the first world is stepped, or the compile cost would fall into play.
        _ = WarmedUp.Value;
        _world = new World { SolveMode = SolveMode.Regular, SubstepCount = 1, AllowDeactivation = true };
        _world.Gravity = J.V(Physics.DefaultGravity);
        _world.BroadPhaseFilter = new LayerFilter(this);
        // Sweeping matters only where a step moves a body further than a thin wall is thick (0.3 m in 1/50 s).
        _world.CcdVelocityThreshold = 8f;
        // Filled up front so that the first 256 pairs in contact at once create no state objects
        // during play.
        for (var i = 0; i < 256; i++)
            _statePool.Push(new CollisionState());
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
        _rayPre = RayPre;
        _rayPostNearest = RayPostNearest;
        _rayPostAll = RayPostAll;
        _sweepPre = SweepPre;
        _sweepPost = static _ => true;
    }

    /// <summary>The engine's physics world, made on first use.</summary>
    public static PhysicsWorld Of(Engine engine) => engine.GetSystem<PhysicsWorld>() ?? engine.AddSystem(new PhysicsWorld());

    /// <summary>The current engine's world, or null when nothing physical was ever enabled.</summary>
    public static PhysicsWorld? TryCurrent => Engine.TryCurrent?.GetSystem<PhysicsWorld>();

    public override int Order => -100;

    /// <summary>Rigid bodies and static colliders in the simulation.</summary>
    public int BodyCount => _bodies.Count + _staticCount;

    public int ColliderCount => _colliders.Count;

    public int TriggerPairCount => _pairs.Count;

    /// <summary>
    /// Also counts pairs whose contact has not been reported yet and pairs waiting out the exit
    /// delay, so it can exceed the number touching right now.
    /// </summary>
    public int CollisionPairCount => _collisions.Count;

    /// <summary>Cost of the last fixed step of physics, everything included (milliseconds).</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>Cost of the simulation alone in the last step (milliseconds).</summary>
    public double LastSimulationMilliseconds { get; private set; }

    /// <summary>
    /// Raised after the callbacks, so a callback sees the number of steps finished before its own.
    /// </summary>
    public long StepCount { get; private set; }

    public Vector3 Gravity
    {
        get => J.V(_world.Gravity);
        set => _world.Gravity = J.V(value);
    }

    /// <summary>Substeps per fixed step; more is stiffer and costlier.</summary>
    public int Substeps
    {
        get => _world.SubstepCount;
        // Kept within 1 to 16: 0 becomes 1 and 40 becomes 16.
        set => _world.SubstepCount = Math.Clamp(value, 1, 16);
    }

    // ---------------------------------------------------------------- registration

    internal void Register(Collider c)
    {
        // Set even when the collider is already registered; the rest is done once per
        // registration.
        c.World = this;
        if (c.Registered)
            return;
        c.Registered = true;
        // Which callbacks its object's components take is looked up by reflection once per type: done as the
        // collider comes in, mostly at load, rather than in the step of its first contact.
        for (var t = c.Transform; t is not null; t = t.Parent)
            KnowListeners(t.GameObject);
        // Held in a field because SyncPoses reads it for each collider in each step.
        c.OwnTransform = c.Transform;
        // Each registration takes a new number, starting at 1. Pair keys are built from it, so
        // pairs from before a collider was switched off do not match those after.
        c.Id = ++_nextId;
        _colliders.Add(c);
        MarkDirty(c);
    }

    /// <summary>
    /// Takes the collider off the list at once, while its shapes and body stay in the world until
    /// ApplyBindings detaches them.
    /// </summary>
    internal void Unregister(Collider c)
    {
        if (!c.Registered)
            return;
        c.Registered = false;
        _colliders.Remove(c);
        MarkDirty(c);
    }

    internal void Register(Rigidbody rb)
    {
        rb.World = this;
        if (rb.Registered)
            return;
        rb.Registered = true;
        _bodies.Add(rb);
        MarkDirty(rb);
        // Traffic turns pooled cars on again all through a drive; the list is kept, not made for each.
        rb.GameObject.GetComponentsInChildren(_registerScratch, true);
        // Colliders below the new rigidbody may so far be static or belong to a body further up;
        // marking them makes ApplyBindings look for their owner again. Unregistered ones are bound
        // when they register.
        foreach (var c in _registerScratch)
            if (c.Registered)
                MarkDirty(c);
        _registerScratch.Clear();
    }

    internal void Unregister(Rigidbody rb)
    {
        if (!rb.Registered)
            return;
        rb.Registered = false;
        _bodies.Remove(rb);
        MarkDirty(rb);
        // These lose their body and need a new home: the next registered rigidbody above them, or
        // a static body of their own.
        foreach (var c in rb.Colliders)
            MarkDirty(c);
    }

    internal void MarkDirty(Collider c)
    {
        _dirtyColliders.Add(c);
        _bindingsDirty = true;
    }

    internal void MarkDirty(Rigidbody rb)
    {
        _dirtyBodies.Add(rb);
        _bindingsDirty = true;
    }

    private static Rigidbody? FindLiveRigidbody(Collider c)
    {
        // Mesh colliders are kept static even under a rigidbody, so the search ends here and
        // ApplyBindings makes a static body for them.
        if (c is MeshCollider)
            return null;
        // Goes from the object itself upwards, so the nearest registered rigidbody wins; a
        // disabled one is passed over.
        for (var t = c.Transform; t is not null; t = t.Parent)
            foreach (var comp in t.GameObject.ComponentList)
                if (comp is Rigidbody { Registered: true } rb)
                    return rb;
        return null;
    }

    /// <summary>Brings the simulation in line with enabled colliders and bodies (before a step and before queries).</summary>
    internal void ApplyBindings()
    {
        // When it returns because of dispatching, the flag stays set and the work is done by a
        // later call.
        if (!_bindingsDirty || _dispatching || _disposed)
            return;
        _bindingsDirty = false;

        _rebuildScratch.Clear();
        // Bodies come before colliders for two reasons: a collider bound below needs its target's
        // body to exist, and RemoveBody queues the colliders it leaves behind for the loop that
        // follows.
        foreach (var rb in _dirtyBodies)
        {
            // A rigidbody switched off and on again between two passes matches neither case: it
            // keeps its Jitter body and just has its shapes rebuilt.
            if (rb.Registered && rb.Body is null)
                CreateBody(rb);
            else if (!rb.Registered && rb.Body is not null)
                RemoveBody(rb);
            if (rb.Body is not null)
                _rebuildScratch.Add(rb);
        }
        _dirtyBodies.Clear();

        _dirtyScratch.Clear();
        // Copied after the body loop so that colliders queued by RemoveBody are included in this
        // pass.
        _dirtyScratch.AddRange(_dirtyColliders);
        _dirtyColliders.Clear();
        foreach (var c in _dirtyScratch)
        {
            // A dirty collider is first taken out completely and then placed again by its present
            // state, so a move from one body to another needs no case of its own. An unregistered
            // or destroyed one stays out.
            Detach(c);
            if (!c.Registered || c.IsDestroyed)
                continue;
            if (c is MeshCollider && c.AttachedRigidbody is { } mover)
                Log.Warning($"MeshCollider on {c.GameObject.Name} stays static; it does not move with {mover.GameObject.Name}");
            var target = FindLiveRigidbody(c);
            if (target is not null)
            {
                c.BoundTo = target;
                target.Colliders.Add(c);
                if (!_rebuildScratch.Contains(target))
                    _rebuildScratch.Add(target);
            }
            else
            {
                CreateStatic(c);
            }
        }

        // Done after all colliders are bound, so a body is rebuilt once even if ten of its
        // colliders changed.
        foreach (var rb in _rebuildScratch)
            if (rb.Body is not null)
                RebuildShapes(rb);

        // Must follow the rebuild, because it leaves out triggers that ended up with no shapes and
        // so cannot overlap anything.
        _triggers.Clear();
        foreach (var c in _colliders)
            if (c.IsTrigger && c.Shapes.Count > 0)
                _triggers.Add(c);
    }

    /// <summary>
    /// Undoes whichever binding the collider has, to a rigidbody or to a static body of its own. A
    /// collider with neither passes through unchanged.
    /// </summary>
    private void Detach(Collider c)
    {
        if (c.BoundTo is { } rb)
        {
            rb.Colliders.Remove(c);
            ForgetShapes(c);
            // The Jitter body still holds the collider's shapes at this point. Queuing it makes
            // RebuildShapes clear them; without that they would go on colliding with no known
            // owner.
            if (rb.Body is not null && !_rebuildScratch.Contains(rb))
                _rebuildScratch.Add(rb);
            c.BoundTo = null;
        }
        if (c.StaticBody is { } sb)
        {
            ForgetShapes(c);
            c.StaticBody = null;
            _staticCount--;
            // Pickups and bays switch their colliders off and on all through play: the body waits for the next
            // static collider, kept apart from the moving bodies' spares.
            if (_spareStatics.Count >= MaxSpareBodies || sb.Constraints.Count > 0)
            {
                _world.Remove(sb);
                return;
            }
            // CreateStatic hooks the handlers again on reuse, so leaving them on would make them
            // run twice for each contact.
            sb.BeginCollide -= _onBegin;
            sb.EndCollide -= _onEnd;
            for (var i = sb.Shapes.Count - 1; i >= 0; i--)
                sb.RemoveShape(sb.Shapes[i], MassInertiaUpdateMode.Preserve);
            sb.Tag = null;
            _spareStatics.Push(sb);
        }
    }

    /// <summary>
    /// Removes the collider's shapes from the lookup and ends its collisions. The Jitter body keeps
    /// the shapes until the caller takes them off, so a caller has to do that as well.
    /// </summary>
    private void ForgetShapes(Collider c)
    {
        foreach (var s in c.Shapes)
            _shapeOwner.Remove(s.ShapeId);
        c.Shapes.Clear();
        EndCollisionsOf(c);
    }

    private void CreateBody(Rigidbody rb)
    {
        var t = rb.Transform;
        JBody b;
        if (_spareBodies.Count > 0)
        {
            b = _spareBodies.Pop();
            // A spare body keeps what its last owner left; what a new one starts with and is not set below is set here.
            b.Force = JVector.Zero;
            b.Torque = JVector.Zero;
            b.Friction = _newFriction;
            b.Restitution = _newRestitution;
        }
        else
        {
            b = _world.CreateRigidBody();
            // A spare can exist only after a body was made here, so both values are set before the
            // branch above reads them.
            _newFriction = b.Friction;
            _newRestitution = b.Restitution;
        }
        b.Tag = rb;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        // The object's origin for now. RebuildShapes runs later in the same pass and moves the
        // body to its centre of mass.
        b.Position = J.V(t.Position);
        b.Orientation = J.Q(t.Rotation);
        // Jitter's damping is off because PushState applies Drag and AngularDrag itself.
        b.Damping = (0f, 0f);
        b.AffectedByGravity = rb.UseGravity;
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        b.DeactivationThreshold = (rb.SleepThreshold, rb.SleepThreshold);
        // Sweeping is for bodies the solver moves; a kinematic body is driven to its target and
        // goes without.
        b.EnableCcd = !rb.IsKinematic && rb.ContinuousCollision;
        // A dynamic body takes up the velocities held on the rigidbody, while a kinematic one
        // starts at rest.
        if (!rb.IsKinematic)
        {
            b.Velocity = J.V(rb.StoredVelocity);
            b.AngularVelocity = J.V(rb.StoredAngularVelocity);
        }
        b.BeginCollide += _onBegin;
        b.EndCollide += _onEnd;
        rb.Body = b;
        // Notes which version of the transform the body matches, so SyncPoses does not take this
        // pose for a move by hand.
        rb.PoseVersion = t.Version;
    }

    private void RemoveBody(Rigidbody rb)
    {
        foreach (var c in rb.Colliders)
        {
            ForgetShapes(c);
            c.BoundTo = null;
            // Added straight to the set, without the dirty flag, because the running pass reads
            // the set after its body loop.
            if (c.Registered)
                _dirtyColliders.Add(c);
        }
        rb.Colliders.Clear();
        // Has to come before Spare, which zeroes the body's velocities.
        rb.KeepVelocities();
        var b = rb.Body!;
        b.BeginCollide -= _onBegin;
        b.EndCollide -= _onEnd;
        Spare(b);
        rb.Body = null;
        // The colliders left behind were queued above: they become static, or join a body further up, in this pass.
    }

    private void Spare(JBody b)
    {
        // A body that still has constraints is removed instead of kept, since a joint would
        // otherwise pull on its next owner. One beyond the limit is removed too.
        if (_spareBodies.Count >= MaxSpareBodies || b.Constraints.Count > 0)
        {
            _world.Remove(b);
            return;
        }
        // Without shapes the body meets nothing and no query finds it. It is left awake: one put to sleep here did
        // not wake again for its next owner.
        // One at a time from the end: clearing them all at once copies the list first.
        for (var i = b.Shapes.Count - 1; i >= 0; i--)
            b.RemoveShape(b.Shapes[i], MassInertiaUpdateMode.Preserve);
        b.Tag = null;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        // Gravity is off so that a waiting body does not keep falling and gathering speed;
        // CreateBody sets it again from the next owner.
        b.AffectedByGravity = false;
        _spareBodies.Push(b);
    }

    private void CreateStatic(Collider c)
    {
        var t = c.Transform;
        var b = _spareStatics.Count > 0 ? _spareStatics.Pop() : _world.CreateRigidBody();
        b.Tag = c;
        b.MotionType = MotionType.Static;
        // The body sits at the collider's centre, which is why the shapes below are built with no
        // offset and no rotation of their own.
        b.Position = J.V(c.WorldCenter);
        b.Orientation = J.Q(t.Rotation);
        b.Friction = c.Friction;
        b.Restitution = c.Bounciness;
        c.BuildShapes(c.Shapes, Vector3.Zero, Quaternion.Identity);
        foreach (var s in c.Shapes)
        {
            // Preserve leaves mass and inertia alone, which a static body has no use for.
            b.AddShape(s, MassInertiaUpdateMode.Preserve);
            // Without this entry the layer filter, contacts, triggers and queries could not tell
            // whose shape it is.
            _shapeOwner[s.ShapeId] = c;
        }
        b.BeginCollide += _onBegin;
        b.EndCollide += _onEnd;
        c.StaticBody = b;
        c.StaticVersion = t.Version;
        _staticCount++;
    }

    /// <summary>
    /// Builds a body's shapes anew from its colliders, around a fresh centre of mass. A Jitter
    /// body's position is its centre of mass and not the object's origin, so every conversion
    /// between the two goes through ComLocal turned by the rotation.
    /// </summary>
    private void RebuildShapes(Rigidbody rb)
    {
        var body = rb.Body!;
        // Empties each collider's shape list first, because BuildShapes below adds to the same
        // lists.
        foreach (var c in rb.Colliders)
            ForgetShapes(c);
        if (body.Shapes.Count > 0)
            body.ClearShapes(MassInertiaUpdateMode.Preserve);

        var t = rb.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        // Turns world offsets into the frame of the object; shapes and the centre of mass are
        // expressed in that frame.
        var inv = Quaternion.Inverse(rot);

        Vector3 com;
        if (rb.ExplicitCenterOfMass is { } explicitCom)
        {
            // Goes out to world space through the transform and back by position and rotation
            // alone, so the result is in the same frame as the shape offsets.
            com = Vector3.Transform(t.TransformPoint(explicitCom) - pos, inv);
        }
        else
        {
            // Volume-weighted centre of the solid shapes, placed about the object's origin.
            var sum = Vector3.Zero;
            var total = 0f;
            foreach (var c in rb.Colliders)
            {
                // Triggers have no weight and must not pull the centre of mass towards them.
                if (c.IsTrigger)
                    continue;
                _shapeScratch.Clear();
                // These shapes are built just to be weighed and are then dropped, because the real
                // ones need the centre of mass that is being worked out here.
                c.BuildShapes(_shapeScratch, Vector3.Transform(c.WorldCenter - pos, inv), inv * c.Transform.Rotation);
                foreach (var s in _shapeScratch)
                {
                    s.CalculateMassInertia(out _, out var sc, out var m);
                    // The weights come from the shapes alone, not from rb.Mass. A shape of 1 at x
                    // = 0 and one of 3 at x = 2 give a sum of 6 and a total of 4, so the centre
                    // lies at x = 1.5.
                    sum += J.V(sc) * m;
                    total += m;
                }
            }
            // With no solid shapes the total is 0, and the object's origin is used instead of
            // dividing by it.
            com = total > 0f ? sum / total : Vector3.Zero;
        }
        rb.ComLocal = com;

        Collider? first = null;
        // Solid shapes go on first and triggers second. Mass and inertia are set between the two,
        // so they come from the solid shapes, and the triggers added with Preserve do not change
        // them.
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var c in rb.Colliders)
            {
                if (c.IsTrigger != (pass == 1))
                    continue;
                // A body has one friction and one restitution, so the first solid collider in the
                // list decides both.
                first ??= c.IsTrigger ? null : c;
                var start = c.Shapes.Count;
                // The offset is taken from the centre of mass, since that is where the body's own
                // origin lies.
                c.BuildShapes(c.Shapes, Vector3.Transform(c.WorldCenter - pos, inv) - com, inv * c.Transform.Rotation);
                for (var i = start; i < c.Shapes.Count; i++)
                {
                    body.AddShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
                    _shapeOwner[c.Shapes[i].ShapeId] = c;
                }
            }
            if (pass == 0)
                body.SetMassInertia(rb.Mass);
        }
        if (rb.IsKinematic)
            body.MotionType = MotionType.Kinematic;
        if (first is not null)
        {
            body.Friction = first.Friction;
            body.Restitution = first.Bounciness;
        }
        // For example, an unrotated object at height 2 with a centre of mass 0.5 above its origin
        // puts the body at height 2.5.
        body.Position = J.V(pos + Vector3.Transform(com, rot));
        body.Orientation = J.Q(rot);
        rb.PoseVersion = t.Version;
        // A sleeping body would not react to its new shape, for instance when it no longer rests
        // on anything.
        body.SetActivationState(true);
    }

    // ---------------------------------------------------------------- stepping

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _world.Dispose();
    }

    /// <summary>
    /// One fixed step of physics. The order matters: bodies must exist before state is pushed, and
    /// poses must be back on the transforms before callbacks read them.
    /// </summary>
    protected internal override void FixedStep(float dt)
    {
        if (_disposed)
            return;
        var start = Stopwatch.GetTimestamp();
        var trace = Engine.Trace;
        var mark = trace.Begin();
        ApplyBindings();
        trace.Charge("physics: bodies and shapes", typeof(PhysicsWorld), mark);
        // Skips rigidbodies that have no Jitter body, so the bindings have to be applied before
        // this.
        PushState(dt);

        mark = trace.Begin();
        _watch.Restart();
        _world.Step(dt, false);
        _watch.Stop();
        LastSimulationMilliseconds = _watch.Elapsed.TotalMilliseconds;
        trace.Charge("physics: step", typeof(PhysicsWorld), mark);

        // Comes before the callbacks, so that they see where the objects are after this step.
        PullState();
        mark = trace.Begin();
        FindTriggerPairs();
        trace.Charge("physics: trigger pairs", typeof(PhysicsWorld), mark);
        // Holds the bindings still while the pair tables are walked, because detaching a collider
        // changes the collision tables. The finally below clears it even when something throws;
        // otherwise later bindings would be blocked for good.
        _dispatching = true;
        try
        {
            mark = trace.Begin();
            DispatchTriggers();
            trace.Charge("physics: trigger callbacks", typeof(PhysicsWorld), mark);
            mark = trace.Begin();
            DispatchCollisions();
            trace.Charge("physics: collision callbacks", typeof(PhysicsWorld), mark);
        }
        finally
        {
            _dispatching = false;
        }
        StepCount++;
        LastStepMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Hand-made moves of static colliders and bodies reach the simulation; with updateTree the query tree follows at once.</summary>
    private void SyncPoses(bool updateTree)
    {
        foreach (var c in _colliders)
        {
            // The version differs only if the transform changed since the last sync, so colliders
            // at rest cost a single comparison.
            if (c.StaticBody is not { } sb || c.OwnTransform.Version == c.StaticVersion)
                continue;
            var t = c.OwnTransform;
            c.StaticVersion = t.Version;
            sb.Position = J.V(c.WorldCenter);
            sb.Orientation = J.Q(t.Rotation);
            // SyncTransforms asks for this because a query may follow with no step in between.
            if (updateTree)
                foreach (var s in c.Shapes)
                    _world.DynamicTree.Update(s);
        }

        foreach (var rb in _bodies)
        {
            if (rb.Body is not { } b)
                continue;
            var t = rb.Transform;
            // PullState and AfterUpdate record the version of their own writes, so a difference
            // here means the transform was changed from elsewhere.
            if (t.Version == rb.PoseVersion)
                continue;
            rb.PoseVersion = t.Version;
            var r = t.Rotation;
            // The transform gives the object's origin; the body wants its centre of mass, so the
            // offset is turned by the new rotation and added.
            b.Position = J.V(t.Position + Vector3.Transform(rb.ComLocal, r));
            b.Orientation = J.Q(r);
            b.SetActivationState(true);
            if (updateTree)
                foreach (var c in rb.Colliders)
                    foreach (var s in c.Shapes)
                        _world.DynamicTree.Update(s);
        }
    }

    /// <summary>Makes queries see transforms moved by hand since the last step (they otherwise catch up at the next step).</summary>
    public void SyncTransforms()
    {
        if (_disposed)
            return;
        // Bindings first: a collider registered just now has no body whose pose could be synced.
        ApplyBindings();
        SyncPoses(true);
    }

    /// <summary>
    /// Carries the forces, targets and poses gathered since the last step into the Jitter bodies,
    /// then clears the requests. It also records the velocities and poses from before the step, for
    /// contacts and interpolation.
    /// </summary>
    private void PushState(float dt)
    {
        SyncPoses(false);

        foreach (var rb in _bodies)
        {
            if (rb.Body is not { } b)
                continue;

            if (rb.IsKinematic)
            {
                // A kinematic body is moved by a velocity that brings it to the target within the
                // step, so that it pushes what it meets instead of jumping through it.
                if (rb.HasMoveTarget || rb.HasRotateTarget)
                {
                    var rot = J.Q(b.Orientation);
                    if (rb.HasMoveTarget)
                    {
                        // The target is given for the object's origin, so the centre of mass is
                        // offset by the rotation the body will have on arrival.
                        var targetRot = rb.HasRotateTarget ? rb.RotateTarget : rot;
                        var target = rb.MoveTarget + Vector3.Transform(rb.ComLocal, targetRot);
                        // Covering 0.1 m in a step of 0.02 s takes 5 m/s.
                        b.Velocity = J.V((target - J.V(b.Position)) / dt);
                    }
                    if (rb.HasRotateTarget)
                        b.AngularVelocity = J.V(AngularVelocityBetween(rot, rb.RotateTarget, dt));
                    // Makes PullState stop the body after the step; otherwise it would drift on in
                    // steps that have no target.
                    rb.ClearKinematicVelocity = true;
                    b.SetActivationState(true);
                }
            }
            else
            {
                // A dynamic body is placed directly. Rotation goes first because the position
                // below uses the new orientation to offset the centre of mass.
                if (rb.HasRotateTarget)
                    b.Orientation = J.Q(rb.RotateTarget);
                if (rb.HasMoveTarget)
                    b.Position = J.V(rb.MoveTarget + Vector3.Transform(rb.ComLocal, J.Q(b.Orientation)));
                // Tells whether anything was requested; a body at rest is left alone otherwise.
                var pushed = rb.PendingForce != Vector3.Zero || rb.PendingTorque != Vector3.Zero
                    || rb.PendingAcceleration != Vector3.Zero || rb.PendingAngularAcceleration != Vector3.Zero;
                ref var data = ref b.Data;
                var v = J.V(data.Velocity);
                var w = J.V(data.AngularVelocity);
                // Writing a velocity restarts the sleep timer: leave a body at rest alone.
                if (pushed || (b.IsActive && (v.LengthSquared() > 1e-4f || w.LengthSquared() > 1e-4f)))
                {
                    if (pushed)
                    {
                        // Force is divided by mass and acceleration is not: 10 N on 2 kg over 0.02
                        // s adds 0.1 m/s, and an acceleration of 5 m/s² adds the same.
                        v += (rb.PendingForce / rb.Mass + rb.PendingAcceleration) * dt;
                        if (!rb.FreezeRotation)
                            w += (rb.ApplyInverseInertia(rb.PendingTorque) + rb.PendingAngularAcceleration) * dt;
                        // A sleeping body would not be moved by the step, whatever velocity it was
                        // given.
                        rb.Wake();
                    }
                    // Dividing instead of subtracting means strong drag cannot turn the velocity
                    // around. With Drag 5 and a step of 0.02 s, the body keeps 1 / 1.1, about 91 %
                    // of its speed.
                    if (rb.Drag > 0f)
                        v *= 1f / (1f + rb.Drag * dt);
                    if (rb.AngularDrag > 0f)
                        w *= 1f / (1f + rb.AngularDrag * dt);
                    var max = rb.MaxAngularVelocity;
                    // Limits the speed of spin and keeps its axis.
                    if (w.LengthSquared() > max * max)
                        w = Vector3.Normalize(w) * max;
                    // Straight into the body's data: the property setters also run activation checks we make ourselves.
                    data.Velocity = J.V(v);
                    data.AngularVelocity = J.V(rb.FreezeRotation ? Vector3.Zero : w);
                }
            }
            if (rb.Interpolate)
            {
                // The pose before the step, turned back from centre of mass to object origin;
                // AfterUpdate blends from it.
                rb.PreviousPosition = J.V(b.Position) - Vector3.Transform(rb.ComLocal, J.Q(b.Orientation));
                rb.PreviousRotation = J.Q(b.Orientation);
            }
            ref var after = ref b.Data;
            // Kept for ClosingVelocity, because by the time a contact is reported the solver may
            // have slowed the body.
            rb.PreStepVelocity = J.V(after.Velocity);
            rb.PreStepAngularVelocity = J.V(after.AngularVelocity);
            // Requests hold for one step; a lasting push has to be asked for again before each
            // step.
            rb.PendingForce = rb.PendingTorque = rb.PendingAcceleration = rb.PendingAngularAcceleration = Vector3.Zero;
            rb.HasMoveTarget = rb.HasRotateTarget = false;
        }
    }

    /// <summary>
    /// The constant spin that turns one orientation into another within dt, along the shorter way
    /// round.
    /// </summary>
    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        // A quaternion and its negative are the same rotation. Making W non-negative picks the one
        // of at most half a turn, so 270 degrees one way becomes 90 the other.
        if (d.W < 0f)
            d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var sinHalf = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        // With almost no rotation there is no axis to divide by.
        if (sinHalf < 1e-7f)
            return Vector3.Zero;
        // A quarter turn has an angle of 1.571 and, over 0.02 s, gives about 78.5 rad/s.
        var angle = 2f * MathF.Atan2(sinHalf, d.W);
        return new Vector3(d.X, d.Y, d.Z) / sinHalf * (angle / dt);
    }

    /// <summary>
    /// Writes the simulated poses back to the transforms and settles what was left for after the
    /// step: pending wake requests and the borrowed velocity of kinematic bodies.
    /// </summary>
    private void PullState()
    {
        foreach (var rb in _bodies)
        {
            if (rb.Body is not { } b)
                continue;
            // A sleeping body has not moved, so its transform is left alone. A kinematic body that
            // was given a target is written in any case.
            if (b.IsActive || rb.ClearKinematicVelocity)
            {
                var rot = J.Q(b.Orientation);
                var t = rb.Transform;
                // Goes back from centre of mass to object origin, the reverse of what SyncPoses
                // does.
                t.SetWorldPoseFromSimulation(J.V(b.Position) - Vector3.Transform(rb.ComLocal, rot), rot);
                // Without this, the next SyncPoses would take the simulation's own write for a
                // move by hand and wake the body each step.
                rb.PoseVersion = t.Version;
            }
            // The request is dropped once the body is seen awake after a step. If it still sleeps,
            // it is woken again and the flag stays on for a check after the next step.
            if (rb.WakeRequested)
            {
                rb.WakeRequested = false;
                if (!b.IsActive)
                {
                    b.SetActivationState(true);
                    rb.WakeRequested = true;
                }
            }
            if (rb.ClearKinematicVelocity)
            {
                rb.ClearKinematicVelocity = false;
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
            }
        }
    }

    // ---------------------------------------------------------------- triggers

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    // Its loop runs long every step: compiled quickly first, it would be compiled again in the middle of a step
    // (20 ms once the loop has run enough), so it is compiled optimised at once, by the code warm-up.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void FindTriggerPairs()
    {
        (_previousPairs, _pairs) = (_pairs, _previousPairs);
        // After the swap this table holds the pairs of two searches ago, which nobody needs any
        // more; last step's pairs are now in _previousPairs.
        _pairs.Clear();
        var tree = _world.DynamicTree;
        foreach (var trigger in _triggers)
        {
            foreach (var shape in trigger.Shapes)
            {
                // The tree query only narrows the candidates by bounding box; the exact test comes
                // last because it costs the most.
                var box = shape.WorldBoundingBox;
                _treeHits.Clear();
                tree.Query(_treeHits, in box);
                foreach (var proxy in _treeHits)
                {
                    if (proxy is not RigidBodyShape other || ReferenceEquals(other, shape))
                        continue;
                    // Skips shapes without an owner and other shapes of the same collider.
                    if (!_shapeOwner.TryGetValue(other.ShapeId, out var oc) || ReferenceEquals(oc, trigger))
                        continue;
                    // Two colliders without a rigidbody do not form a pair: a static trigger does
                    // not notice static scenery.
                    if (oc.BoundTo is null && trigger.BoundTo is null)
                        continue;
                    // Colliders on the same rigidbody do not trigger each other.
                    if (oc.BoundTo is not null && ReferenceEquals(oc.BoundTo, trigger.BoundTo))
                        continue;
                    if (LayerRules.LayersIgnore(trigger.GameObject.Layer, oc.GameObject.Layer))
                        continue;
                    // The smaller id goes in the upper half, so both orders give one key: ids 3
                    // and 7 make 12884901895 either way round.
                    var key = PairKey(trigger.Id, oc.Id);
                    // Two triggers find each other from both sides, and colliders with several
                    // shapes match more than once; the first match is enough.
                    if (_pairs.ContainsKey(key))
                        continue;
                    if (!Overlaps(shape, other))
                        continue;
                    _pairs[key] = new TriggerPair(trigger, oc);
                }
            }
        }
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        // Both shapes come by way of the owner table or a trigger's shape list, which hold shapes
        // that sit on a body, so neither body is null here.
        var ba = a.RigidBody!;
        var bb = b.RigidBody!;
        var qa = ba.Orientation;
        var qb = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
    }

    /// <summary>
    /// Compares the two tables: a pair in both gets stay, one that is new gets enter, and one that
    /// is gone gets exit. Both colliders are told, each with the other as argument.
    /// </summary>
    private void DispatchTriggers()
    {
        foreach (var (key, pair) in _pairs)
        {
            var kind = _previousPairs.ContainsKey(key) ? Callback.TriggerStay : Callback.TriggerEnter;
            Send(pair.A, kind, pair.B, null);
            Send(pair.B, kind, pair.A, null);
        }
        // A collider that was switched off is no longer found by the search, so its pairs turn up
        // here and the other side still gets its exit.
        foreach (var (key, pair) in _previousPairs)
        {
            if (_pairs.ContainsKey(key))
                continue;
            Send(pair.A, Callback.TriggerExit, pair.B, null);
            Send(pair.B, Callback.TriggerExit, pair.A, null);
        }
    }

    // ---------------------------------------------------------------- collisions

    private bool TryColliders(Arbiter arbiter, out Collider a, out Collider b, out ulong k1, out ulong k2)
    {
        // An arbiter's key is made of the ids of its two shapes, the same ids _shapeOwner uses.
        // The result is false if either shape has been forgotten.
        ref var cd = ref arbiter.Handle.Data;
        k1 = cd.Key.Key1;
        k2 = cd.Key.Key2;
        a = null!;
        b = null!;
        return _shapeOwner.TryGetValue(k1, out a!) && _shapeOwner.TryGetValue(k2, out b!);
    }

    /// <summary>
    /// Called by Jitter during World.Step. That step runs on one thread, so the tables are changed
    /// without a lock.
    /// </summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        if (!TryColliders(arbiter, out var ca, out var cb, out var k1, out var k2))
            return;
        // Both bodies carry this handler, so one arbiter can be reported twice; counting it twice
        // would keep the pair from ending.
        if (_liveArbiters.ContainsKey((k1, k2)))
            return;
        var key = PairKey(ca.Id, cb.Id);
        _liveArbiters[(k1, k2)] = key;
        // A pair that lost contact a few steps ago is still in the table and is continued, so it
        // goes on with stay and gets no second enter.
        if (!_collisions.TryGetValue(key, out var st))
        {
            st = _statePool.Count > 0 ? _statePool.Pop() : new CollisionState();
            st.A = ca;
            st.B = cb;
            st.Count = 0;
            st.Entered = false;
            st.Grace = 0;
            st.RelativeVelocityAB = ClosingVelocity(arbiter, ca);
            _collisions[key] = st;
        }
        else if (!st.Entered)
        {
            // Predicted contacts come and go before the bodies touch; the fastest approach seen is the impact.
            var v = ClosingVelocity(arbiter, st.A);
            // Measured from st.A, as the stored velocity is, because a later arbiter may name the
            // two colliders in the other order.
            if (v.LengthSquared() > st.RelativeVelocityAB.LengthSquared())
                st.RelativeVelocityAB = v;
        }
        // One more arbiter for the pair; its shape ids replace the earlier ones as the place to
        // read contacts from.
        st.Count++;
        st.Grace = 0;
        st.K1 = k1;
        st.K2 = k2;
    }

    /// <summary>
    /// Looks the pair up by the arbiter's own key and not by collider, because the shapes may
    /// already be forgotten. The second report, from the other body, finds no entry and ends at
    /// once.
    /// </summary>
    private void OnEndCollide(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        if (!_liveArbiters.Remove((cd.Key.Key1, cd.Key.Key2), out var key))
            return;
        // The state stays in the table at zero; DispatchCollisions decides when to send the exit
        // and remove it.
        if (_collisions.TryGetValue(key, out var st) && st.Count > 0)
            st.Count--;
    }

    /// <summary>
    /// The Jitter body that carries a collider's shapes: that of its rigidbody, or its own static
    /// one. Null when it is bound to neither.
    /// </summary>
    private static JBody? BodyOf(Collider c) => c.BoundTo?.Body ?? c.StaticBody;

    /// <summary>Velocity of collider a's contact point relative to the other body's, before the solver reacts.</summary>
    private static Vector3 ClosingVelocity(Arbiter arbiter, Collider a)
    {
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        ref var cd = ref arbiter.Handle.Data;
        // Without a first contact point the offsets stay zero, and the velocities of the two
        // centres are compared.
        Vector3 r1 = Vector3.Zero, r2 = Vector3.Zero;
        if ((cd.UsageMask & ContactData.MaskContact0) != 0)
        {
            r1 = J.V(cd.Contact0.RelativePosition1);
            r2 = J.V(cd.Contact0.RelativePosition2);
        }
        // The Tag of a static body is its collider and not a Rigidbody, so scenery counts as
        // standing still.
        var v1 = PreStepPointVelocity(b1, r1);
        var v2 = PreStepPointVelocity(b2, r2);
        var rel = v1 - v2;
        // Jitter chooses which body comes first, so the sign is set to mean a minus the other. If
        // a moves at 5 towards a static first body, rel is -5 and the result is 5.
        return ReferenceEquals(BodyOf(a), b1) ? rel : -rel;
    }

    // Contacts begin mid-step, after predicted contacts may already have slowed the bodies: use the velocities they entered the step with.
    private static Vector3 PreStepPointVelocity(JBody b, Vector3 r) =>
        b.Tag is Rigidbody rb ? rb.PreStepVelocity + Vector3.Cross(rb.PreStepAngularVelocity, r) : Vector3.Zero;

    /// <summary>
    /// Ends the collisions of a collider whose shapes are going away. The states stay with a count
    /// of zero, so the exit follows after the usual delay, and a contact that begins again before
    /// then continues as stay if the collider kept its id.
    /// </summary>
    private void EndCollisionsOf(Collider c)
    {
        if (_collisions.Count == 0)
            return;
        // The keys are gathered first and removed afterwards, so the table is not changed while it
        // is walked.
        _arbiterScratch.Clear();
        foreach (var (akey, pkey) in _liveArbiters)
            if (_collisions.TryGetValue(pkey, out var st) && (ReferenceEquals(st.A, c) || ReferenceEquals(st.B, c)))
            {
                _arbiterScratch.Add(akey);
                st.Count = 0;
            }
        foreach (var k in _arbiterScratch)
            _liveArbiters.Remove(k);
        foreach (var st in _collisions.Values)
            if (ReferenceEquals(st.A, c) || ReferenceEquals(st.B, c))
                st.Count = 0;
    }

    /// <summary>
    /// Fills both sides of the collision from the arbiter that began last, and returns the number
    /// of contact points. With no arbiter, or no usable contact, it returns 0 and the averaged
    /// normal and point stay as they were.
    /// </summary>
    private int RefreshContacts(CollisionState st)
    {
        var a = st.SideA;
        var b = st.SideB;
        a.Collider = st.B;
        a.ThisCollider = st.A;
        b.Collider = st.A;
        b.ThisCollider = st.B;
        a.RelativeVelocity = st.RelativeVelocityAB;
        b.RelativeVelocity = -st.RelativeVelocityAB;
        if (!_world.GetArbiter(st.K1, st.K2, out var arbiter))
            return 0;
        ref var cd = ref arbiter.Handle.Data;
        // Tells which way round Jitter has the pair, since its normal and offsets are given in
        // terms of its first body.
        var aIsBody1 = ReferenceEquals(BodyOf(st.A), arbiter.Body1);
        var p1 = J.V(arbiter.Body1.Position);
        a.ContactList.Clear();
        b.ContactList.Clear();
        var normalSum = Vector3.Zero;
        var pointSum = Vector3.Zero;
        var n = 0;
        // The low four bits mark contacts intact now and the next four those intact while the
        // solver ran. Folding them together also reports a contact that broke within the step:
        // 0010 0001 gives 0011, so contacts 0 and 1.
        var mask = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
        for (var i = 0; i < 4; i++)
        {
            if ((mask & (1u << i)) == 0)
                continue;
            var contact = i switch { 0 => cd.Contact0, 1 => cd.Contact1, 2 => cd.Contact2, _ => cd.Contact3 };
            // Contact offsets are measured from the first body's centre, so adding its position
            // gives the world point.
            var point = p1 + J.V(contact.RelativePosition1);
            // The solver's normal pushes the second body away from the first.
            var normal1 = J.V(contact.Normal);
            // Each side gets the normal that points away from the other collider, towards itself.
            var normalA = aIsBody1 ? -normal1 : normal1;
            a.ContactList.Add(new ContactPoint { Point = point, Normal = normalA, ThisCollider = st.A, OtherCollider = st.B });
            b.ContactList.Add(new ContactPoint { Point = point, Normal = -normalA, ThisCollider = st.B, OtherCollider = st.A });
            normalSum += normalA;
            pointSum += point;
            n++;
        }
        if (n == 0)
            return 0;
        // Opposite normals, as in a body squeezed between two walls of one collider, can cancel
        // out. Up is used then, because a zero vector cannot be normalised.
        var avg = normalSum.LengthSquared() > 1e-12f ? Vector3.Normalize(normalSum) : Vector3.UnitY;
        a.Normal = avg;
        b.Normal = -avg;
        a.Point = b.Point = pointSum / n;
        return n;
    }

    /// <summary>
    /// Steps in a row without contact before the exit is sent. At 50 steps per second, 5 steps are
    /// 0.1 s.
    /// </summary>
    private const int ExitDelaySteps = 5;

    /// <summary>
    /// Sends enter, stay or exit for each known pair and returns finished states to the pool. Enter
    /// comes in the step the contact begins, while exit waits for the delay to run out.
    /// </summary>
    private void DispatchCollisions()
    {
        _removeScratch.Clear();
        foreach (var (key, st) in _collisions)
        {
            if (st.Count > 0)
            {
                // Contact is back, so the delay starts from the beginning the next time it is
                // lost.
                st.Grace = 0;
                var kind = st.Entered ? Callback.CollisionStay : Callback.CollisionEnter;
                // Reading contacts back costs more than the call: skip it for a resting pair nobody listens to.
                if (kind == Callback.CollisionEnter || Listens(st.A, kind) || Listens(st.B, kind))
                    RefreshContacts(st);
                else
                    continue;
                // From here on an exit is owed, whether or not a component listens for the enter.
                st.Entered = true;
                Send(st.A, kind, st.B, st.SideA);
                Send(st.B, kind, st.A, st.SideB);
            }
            else if (!st.Entered)
            {
                // The contact began and ended without being reported, so the state goes with no
                // callback at all.
                _removeScratch.Add(key);
            }
            else if (++st.Grace >= ExitDelaySteps)
            {
                // A predicted contact stops a body just short of the surface and ends before the real one
                // begins; waiting a few steps keeps that from reading as leave-and-hit-again.
                Send(st.A, Callback.CollisionExit, st.B, st.SideA);
                // The exit carries what was last read into the two sides, since there is no
                // contact left to read.
                Send(st.B, Callback.CollisionExit, st.A, st.SideB);
                _removeScratch.Add(key);
            }
        }
        foreach (var key in _removeScratch)
        {
            if (_collisions.Remove(key, out var st))
            {
                // Lets go of the colliders here, so that a pooled state does not hold on to them
                // through these two fields.
                st.A = st.B = null!;
                st.SideA.ContactList.Clear();
                st.SideB.ContactList.Clear();
                _statePool.Push(st);
            }
        }
    }

    // ---------------------------------------------------------------- callbacks

    private enum Callback
    {
        /// <summary>
        /// The order is relied on elsewhere: each value is a bit number in ListenerMask and an
        /// index into CallbackNames, and the first three are the ones that take a Collider.
        /// </summary>
        TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit,
    }

    /// <summary>Raises a callback on the components of the collider's object and of its body's object.</summary>
    private static void Send(Collider self, Callback kind, Collider other, Collision? collision)
    {
        // The check covers the receiver alone, so a live object can still be handed a destroyed
        // collider as other, for instance in an exit.
        if (self.IsDestroyed)
            return;
        var go = self.GameObject;
        SendTo(go, kind, other, collision);
        // The body's object is told as well when the collider sits on a child. When both are the
        // same object, it is told once.
        if (self.BoundTo is { } rb && !ReferenceEquals(rb.GameObject, go))
            SendTo(rb.GameObject, kind, other, collision);
    }

    /// <summary>
    /// Shared by all worlds of the process, hence the lock around each use.
    /// </summary>
    private static readonly Dictionary<Type, int> ListenerMasks = new();

    /// <summary>Which contact callbacks a component type overrides (bit per <see cref="Callback"/>), found once per type.</summary>
    private static int ListenerMask(Type t)
    {
        lock (ListenerMasks)
        {
            if (ListenerMasks.TryGetValue(t, out var mask))
                return mask;
            mask = 0;
            string[] names = ["OnTriggerEnter", "OnTriggerStay", "OnTriggerExit", "OnCollisionEnter", "OnCollisionStay", "OnCollisionExit"];
            for (var i = 0; i < names.Length; i++)
            {
                // The parameter type picks the right overload: a Collider for the three trigger
                // callbacks, a Collision for the others.
                var param = i < 3 ? typeof(Collider) : typeof(Collision);
                var m = t.GetMethod(names[i], System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, [param]);
                // A method still declared by Component itself is the base version and does not
                // count; an override inherited from a class in between does. A type with
                // OnTriggerEnter and OnCollisionEnter gets bits 0 and 3, so 9.
                if (m is not null && m.DeclaringType != typeof(Component))
                    mask |= 1 << i;
            }
            ListenerMasks[t] = mask;
            return mask;
        }
    }

    /// <summary>
    /// Called for the sake of the cache; the masks themselves are not used here. Transforms,
    /// colliders and rigidbodies are left out because they do not receive callbacks.
    /// </summary>
    private static void KnowListeners(GameObject go)
    {
        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is not (Transform or Collider or Rigidbody))
                ListenerMask(list[i].GetType());
    }

    /// <summary>
    /// Looks at the same two objects that Send would reach, so a pair is not passed over while one
    /// of them listens.
    /// </summary>
    private static bool Listens(Collider self, Callback kind) =>
        Listens(self.GameObject, kind) || (self.BoundTo is { } rb && !ReferenceEquals(rb.GameObject, self.GameObject) && Listens(rb.GameObject, kind));

    private static bool Listens(GameObject go, Callback kind)
    {
        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is not (Transform or Collider or Rigidbody) && (ListenerMask(list[i].GetType()) & (1 << (int)kind)) != 0)
                return true;
        return false;
    }

    /// <summary>
    /// Calls one callback on the enabled components of an object whose type overrides it. Inactive
    /// or destroyed objects get nothing, not even an exit.
    /// </summary>
    private static void SendTo(GameObject go, Callback kind, Collider other, Collision? collision)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy)
            return;
        var list = go.ComponentList;
        // Goes by index and reads the count each time, because a callback may add or remove
        // components, which would break an enumerator over the list.
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Enabled || c.IsDestroyed || c is Transform or Collider or Rigidbody)
                continue;
            if ((ListenerMask(c.GetType()) & (1 << (int)kind)) == 0)
                continue;
            var mark = go.Engine.Trace.Begin();
            try
            {
                switch (kind)
                {
                    case Callback.TriggerEnter: c.OnTriggerEnter(other); break;
                    case Callback.TriggerStay: c.OnTriggerStay(other); break;
                    case Callback.TriggerExit: c.OnTriggerExit(other); break;
                    case Callback.CollisionEnter: c.OnCollisionEnter(collision!); break;
                    case Callback.CollisionStay: c.OnCollisionStay(collision!); break;
                    case Callback.CollisionExit: c.OnCollisionExit(collision!); break;
                }
            }
            catch (Exception ex)
            {
                // A component that throws is logged, and the ones after it still get their
                // callback.
                Log.Exception(ex, $"{c.GetType().Name}.{kind} on {go.Name}");
            }
            go.Engine.Trace.Charge(CallbackNames[(int)kind], c.GetType(), mark);
        }
    }

    /// <summary>
    /// Labels for the trace, in the order of Callback.
    /// </summary>
    private static readonly string[] CallbackNames =
        ["OnTriggerEnter", "OnTriggerStay", "OnTriggerExit", "OnCollisionEnter", "OnCollisionStay", "OnCollisionExit"];

    /// <summary>
    /// Like SendTo, but without the listener mask: each enabled component is called, whether or not
    /// it overrides the method.
    /// </summary>
    internal static void SendParticleCollision(GameObject go, GameObject source)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy)
            return;
        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Enabled || c.IsDestroyed || c is Transform or Collider or Rigidbody)
                continue;
            try
            {
                c.OnParticleCollision(source);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{c.GetType().Name}.OnParticleCollision on {go.Name}");
            }
        }
    }

    // ---------------------------------------------------------------- queries

    private bool Accepts(Collider c) =>
        c.Registered && (_queryMask & (1 << c.GameObject.Layer)) != 0 && (_queryTriggers || !c.IsTrigger);

    /// <summary>
    /// Decides whether the tree should test a shape itself. Accepts also asks for Registered,
    /// because a collider switched off inside a callback keeps its shapes in the tree until the
    /// bindings can be applied.
    /// </summary>
    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_shapeOwner.TryGetValue(s.ShapeId, out var c) || !Accepts(c))
            return false;
        // For a ray, a triangle is settled below: its hit is stored in a field and the tree is
        // told to leave it. For a sweep it goes on to the tree's own test.
        if (s is not TriangleShape tri)
            return true;
        // Mesh triangles are tested here, from both sides, and kept out of the engine's own test.
        if (_sweeping || !RayTriangle(tri, out var lambda, out var normal) || lambda >= _queryMax)
            return _sweeping;
        var hit = new RaycastHit { Collider = c, Distance = lambda, Normal = normal, Point = _queryOrigin + _queryDirection * lambda };
        // With _collectAll the hits are gathered in any order and sorted later; otherwise just the
        // closest one is kept.
        if (_collectAll)
            _rayHits.Add(hit);
        else if (lambda < _triangleHit.Distance)
            _triangleHit = hit;
        return false;
    }

    /// <summary>
    /// The same owner, layer and trigger checks as for rays; the flag is on for the length of this
    /// call.
    /// </summary>
    private bool SweepPre(IDynamicTreeProxy proxy)
    {
        _sweeping = true;
        try
        {
            return RayPre(proxy);
        }
        finally
        {
            _sweeping = false;
        }
    }

    /// <summary>
    /// The Möller–Trumbore test. The query direction has unit length, so lambda is the distance
    /// along the ray.
    /// </summary>
    private bool RayTriangle(TriangleShape tri, out float lambda, out Vector3 normal)
    {
        tri.GetWorldVertices(out var ja, out var jb, out var jc);
        var a = J.V(ja);
        var e1 = J.V(jb) - a;
        var e2 = J.V(jc) - a;
        lambda = 0f;
        normal = Vector3.Zero;
        var p = Vector3.Cross(_queryDirection, e2);
        var det = Vector3.Dot(e1, p);
        // The ray runs parallel to the triangle, or the triangle has no area.
        if (MathF.Abs(det) < 1e-12f)
            return false;
        var inv = 1f / det;
        var t = _queryOrigin - a;
        var u = Vector3.Dot(t, p) * inv;
        // u and v are the shares of the two edges at the hit point. The point lies inside when
        // neither is negative and they sum to at most 1.
        if (u < 0f || u > 1f)
            return false;
        var q = Vector3.Cross(t, e1);
        var v = Vector3.Dot(_queryDirection, q) * inv;
        if (v < 0f || u + v > 1f)
            return false;
        lambda = Vector3.Dot(e2, q) * inv;
        // The triangle is behind the origin, or the origin lies on it.
        if (lambda <= 0f)
            return false;
        normal = Vector3.Normalize(Vector3.Cross(e1, e2));
        // The normal is turned against the ray, so a hit from behind looks like one from the
        // front: a ray going down gets a normal that points up.
        if (Vector3.Dot(normal, _queryDirection) > 0f)
            normal = -normal;
        return true;
    }

    // A ray that starts inside a shape reports it at distance 0 with no normal; like the usual engines, skip it.
    private bool RayPostNearest(DynamicTree.RayCastResult r) => r.Normal.LengthSquared() > 0f;

    private bool RayPostAll(DynamicTree.RayCastResult r)
    {
        if (r.Normal.LengthSquared() > 0f && r.Entity is RigidBodyShape s && _shapeOwner.TryGetValue(s.ShapeId, out var c))
            _rayHits.Add(new RaycastHit { Collider = c, Distance = r.Lambda, Normal = J.V(r.Normal), Point = _queryOrigin + _queryDirection * r.Lambda });
        // Refusing each hit keeps the tree from settling on a nearest one, so it goes on to offer
        // the shapes further away.
        return false;
    }

    /// <summary>
    /// Readies the fields that the filters read, and must run before the tree is asked. It applies
    /// pending bindings but not poses; for transforms moved by hand the caller uses SyncTransforms
    /// first.
    /// </summary>
    private void BeginQuery(int layerMask, QueryTriggerInteraction qti)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ApplyBindings();
        _queryMask = layerMask;
        _queryTriggers = qti switch
        {
            QueryTriggerInteraction.Ignore => false,
            QueryTriggerInteraction.Collide => true,
            _ => Physics.QueriesHitTriggers,
        };
    }

    /// <summary>
    /// The default distance is infinite; the tree is given the largest finite number instead.
    /// </summary>
    private static float Limit(float maxDistance) => float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggerInteraction qti = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        var len = direction.Length();
        // Written as negations so that NaN is turned away too, along with a zero direction and a
        // distance of zero or less.
        if (!(len > 1e-12f) || !(maxDistance > 0f))
            return false;
        BeginQuery(layerMask, qti);
        var d = direction / len;
        _queryOrigin = origin;
        _queryDirection = d;
        _queryMax = Limit(maxDistance);
        _collectAll = false;
        // Starts at infinity, so the first triangle within range replaces it.
        _triangleHit = new RaycastHit { Distance = float.PositiveInfinity };
        // The tree returns the nearest shape that is not a mesh triangle, while RayPre collects
        // the nearest triangle on the side. Both have to be compared for the true nearest hit.
        var found = _world.DynamicTree.RayCast(J.V(origin), J.V(d), _queryMax, _rayPre, _rayPostNearest, out var proxy, out var normal, out var lambda)
            && proxy is RigidBodyShape s && _shapeOwner.TryGetValue(s.ShapeId, out var c);
        // At equal distance the tree's shape wins over the triangle.
        if (found && lambda <= _triangleHit.Distance)
        {
            _shapeOwner.TryGetValue(((RigidBodyShape)proxy!).ShapeId, out var hc);
            hit = new RaycastHit { Collider = hc!, Distance = lambda, Normal = J.V(normal), Point = origin + d * lambda };
            return true;
        }
        if (_triangleHit.Collider is null)
            return false;
        hit = _triangleHit;
        // Cleared so that the field does not hold on to the collider between queries.
        _triangleHit = default;
        return true;
    }

    /// <summary>Every hit along the ray, nearest first, into the given list (cleared first).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggerInteraction qti = QueryTriggerInteraction.UseGlobal)
    {
        // Emptied before the arguments are checked, so a refused ray leaves no old hits behind.
        results.Clear();
        var len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f))
            return 0;
        BeginQuery(layerMask, qti);
        _queryOrigin = origin;
        _queryDirection = direction / len;
        _queryMax = Limit(maxDistance);
        _collectAll = true;
        _rayHits.Clear();
        // The result is ignored because RayPostAll refuses every hit; what counts has been
        // gathered in _rayHits.
        _world.DynamicTree.RayCast(J.V(origin), J.V(_queryDirection), _queryMax, _rayPre, _rayPostAll, out _, out _, out _);
        _rayHits.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
        // One hit per collider: a ray along a mesh edge meets two triangles.
        foreach (var h in _rayHits)
        {
            // The hits are sorted by now, so the one kept for a collider is its nearest. A mesh
            // that is crossed twice is therefore reported once.
            var seen = false;
            foreach (var r in results)
                if (ReferenceEquals(r.Collider, h.Collider))
                {
                    seen = true;
                    break;
                }
            if (!seen)
                results.Add(h);
        }
        return results.Count;
    }

    /// <summary>Colliders touching the sphere, each once, into the given list (cleared first).</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = -1,
        QueryTriggerInteraction qti = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        // Turns away a negative radius and NaN. Zero is allowed and is raised to 0.0001 below,
        // which makes it a test of a point.
        if (!(radius >= 0f))
            return 0;
        BeginQuery(layerMask, qti);
        var r = new Vector3(radius);
        var box = new JBoundingBox(J.V(center - r), J.V(center + r));
        _treeHits.Clear();
        _world.DynamicTree.Query(_treeHits, in box);
        var sphere = SupportPrimitives.CreateSphere(Math.Max(radius, 1e-4f));
        var identity = JQuaternion.Identity;
        var c = J.V(center);
        foreach (var proxy in _treeHits)
        {
            if (proxy is not RigidBodyShape s || !_shapeOwner.TryGetValue(s.ShapeId, out var col) || !Accepts(col))
                continue;
            // A collider with several shapes is added once, and its other shapes skip the exact
            // test.
            if (results.Contains(col))
                continue;
            var body = s.RigidBody!;
            var q = body.Orientation;
            var p = body.Position;
            if (NarrowPhase.Overlap(sphere, s, identity, q, c, p))
                results.Add(col);
        }
        return results.Count;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggerInteraction qti = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        var len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f) || !(radius > 0f))
            return false;
        BeginQuery(layerMask, qti);
        var d = direction / len;
        var o = J.V(origin);
        var jd = J.V(d);
        // Mesh triangles take part here like other shapes, unlike in Raycast, so there is no
        // second result to compare.
        if (!_world.DynamicTree.SweepCastSphere(radius, o, jd, Limit(maxDistance), _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        if (proxy is not RigidBodyShape s || !_shapeOwner.TryGetValue(s.ShapeId, out var c))
            return false;
        var n = J.V(normal);
        // The sweep's normal is reversed for the hit. When it has no length, the reverse of the
        // cast direction is used, so the hit still has a direction.
        hit = new RaycastHit { Collider = c, Distance = lambda, Normal = n.LengthSquared() > 0 ? -Vector3.Normalize(n) : -d, Point = J.V(pointB) };
        return true;
    }

    /// <summary>
    /// One list lent out in place of a new one, so its contents last until it is filled again.
    /// </summary>
    internal List<Collider> OverlapScratch => _overlapHits;

    /// <summary>
    /// Separate from _rayHits, which RaycastAll fills while it writes to the caller's list; the two
    /// must not be the same.
    /// </summary>
    internal List<RaycastHit> RayScratch { get; } = new();

    /// <summary>
    /// Takes colliders and bodies that are already unregistered out of the world now, without
    /// waiting for the next step or query.
    /// </summary>
    protected internal override void SceneUnloading(SceneInstance scene) => ApplyBindings();

    /// <summary>
    /// Static colliders a scene builds switched off (the pickups, bays and triggers that come on with the car) take
    /// their bodies, shapes and room in the world's tables here, at the load, by going in once and out again: the
    /// first time the player got into a car, some ninety of them coming on cost the frame 90 KB of new bodies and
    /// table growth. What goes out waits among the spares for their return.
    /// </summary>
    protected internal override void SceneLoaded(SceneInstance scene)
    {
        if (_disposed)
            return;
        // Settles what is pending first, so that the number of spare statics read below is up to
        // date.
        ApplyBindings();
        _prewarm.Clear();
        // Picks colliders that would get a static body once their object is switched on. One under
        // a rigidbody would join that body instead, and mesh colliders are left out.
        foreach (var c in Engine.FindObjectsOfType<Collider>(includeInactive: true))
            if (!c.Registered && c.Enabled && !c.IsDestroyed && c is not MeshCollider && !UnderRigidbody(c))
                _prewarm.Add(c);
        if (_prewarm.Count == 0)
            return;
        // What goes out again has to fit among the spares. With 90 colliders found and 50 spares
        // waiting there is room for 78, and the other 12 are left out.
        var room = Math.Min(_prewarm.Count, Math.Max(0, MaxSpareBodies - _spareStatics.Count));
        if (_prewarm.Count > room)
            _prewarm.RemoveRange(room, _prewarm.Count - room);
        foreach (var c in _prewarm)
            Register(c);
        // Needed between the two loops: without it the colliders would be unregistered before a
        // body was ever made for them.
        ApplyBindings();
        foreach (var c in _prewarm)
            Unregister(c);
        ApplyBindings();
        // Leaves the colliders without a world, since they are not registered in it.
        foreach (var c in _prewarm)
            c.World = null;
        _prewarm.Clear();
    }

    private readonly List<Collider> _prewarm = new();

    private static bool UnderRigidbody(Collider c) => c.GetComponentInParent<Rigidbody>() is not null;

    /// <summary>
    /// Bodies that interpolate show a pose between the last two steps for the rest of the frame, so a camera at a
    /// higher frame rate than the 50 Hz simulation sees smooth motion. The simulation keeps the true pose.
    /// </summary>
    protected internal override void AfterUpdate()
    {
        var time = Engine.Time;
        var fixedDt = time.FixedDeltaTime;
        // Without a step length there is nothing to divide by, and no two steps to blend between.
        if (fixedDt <= 0f)
            return;
        // The share of a step that has passed since the last one: 0.013 s into a step of 0.02 s
        // gives 0.65. It is clamped, so the pose does not run ahead of the simulation.
        var alpha = (float)Math.Clamp((time.GameTime - time.FixedTime) / fixedDt, 0.0, 1.0);
        foreach (var rb in _bodies)
        {
            if (!rb.Interpolate || rb.Body is not { } b || !b.IsActive)
                continue;
            var t = rb.Transform;
            // The transform was changed since the last write. It is left as it is, and SyncPoses
            // passes the change on to the body.
            if (t.Version != rb.PoseVersion)
                continue;
            var rot = J.Q(b.Orientation);
            var current = J.V(b.Position) - Vector3.Transform(rb.ComLocal, rot);
            t.SetWorldPoseFromSimulation(Vector3.Lerp(rb.PreviousPosition, current, alpha), Quaternion.Slerp(rb.PreviousRotation, rot, alpha));
            // Marks the blended pose as the system's own write; otherwise the next SyncPoses would
            // push it into the body and set the simulation back.
            rb.PoseVersion = t.Version;
        }
    }

    // ---------------------------------------------------------------- warm-up

    /// <summary>The first contact of each kind costs milliseconds of JIT; pay it once while loading.</summary>
    private static void WarmUp()
    {
        try
        {
            // A separate world, thrown away at the end, so nothing of the warm-up reaches a real
            // simulation.
            using var w = new World { SolveMode = SolveMode.Regular, SubstepCount = 2 };
            var ground = w.CreateRigidBody();
            ground.AddShape(new BoxShape(50f, 1f, 50f));
            ground.Position = new JVector(0f, -0.5f, 0f);
            ground.MotionType = MotionType.Static;
            var ramp = w.CreateRigidBody();
            ramp.MotionType = MotionType.Static;
            var mesh = new TriangleMesh([new JVector(5, 0, 0), new JVector(9, 0, 0), new JVector(9, 2, 4), new JVector(5, 2, 4)], [0, 2, 1, 0, 3, 2], true);
            // A ramp of single triangles, so that contacts with mesh colliders are compiled as
            // well.
            foreach (var t in TriangleShape.CreateAllShapes(mesh))
                ramp.AddShape(t, MassInertiaUpdateMode.Preserve);
            RigidBodyShape[] shapes = [new BoxShape(1f), new SphereShape(0.5f), new CapsuleShape(0.3f, 1f), new TransformedShape(new BoxShape(0.5f), new JVector(0, 0.2f, 0))];
            for (var i = 0; i < 8; i++)
            {
                var b = w.CreateRigidBody();
                // A shape belongs to one body, so each body gets its own copy. Clone does not
                // cover TransformedShape, which is built here instead.
                b.AddShape(shapes[i % shapes.Length] is TransformedShape ? new TransformedShape(new BoxShape(0.5f), new JVector(0, 0.2f, 0)) : Clone(shapes[i % shapes.Length]));
                // Even bodies, the box and the capsule, fall onto the ramp at x = 7. Odd ones, the
                // sphere and the offset box, land on the ground between x = -2.2 and 2.6.
                b.Position = new JVector(i % 2 == 0 ? 7f : i * 0.8f - 3f, 1f + i * 0.4f, 1.5f);
                b.EnableCcd = true;
                b.Velocity = new JVector(0, -5f, i % 3 == 0 ? 20f : 0f);
                b.BeginCollide += static _ => { };
            }
            // 60 steps are 1.2 s of simulated time for the bodies to fall and make contact.
            for (var i = 0; i < 60; i++)
                w.Step(1f / 50f, false);
            // The query and overlap code is run once too, since the stepping above does not call
            // it from here.
            w.DynamicTree.RayCast(new JVector(0, 5, 0), new JVector(0, -1, 0), 10f, null, null, out _, out _, out _);
            var hits = new List<IDynamicTreeProxy>();
            var box = new JBoundingBox(new JVector(-2, -2, -2), new JVector(2, 2, 2));
            w.DynamicTree.Query(hits, in box);
            var sphere = SupportPrimitives.CreateSphere(1f);
            var id = JQuaternion.Identity;
            var origin = JVector.Zero;
            foreach (var h in hits)
                if (h is RigidBodyShape s && s.RigidBody is { } sb)
                {
                    var q = sb.Orientation;
                    var p = sb.Position;
                    NarrowPhase.Overlap(sphere, s, id, q, origin, p);
                }
        }
        catch (Exception ex)
        {
            // The warm-up saves time and nothing depends on its result, so a failure is logged and
            // the world is still made.
            Log.Warning("Physics warm-up failed (the first contacts may hitch): " + ex.Message);
        }
    }

    /// <summary>
    /// Copies the size of the kinds used by the warm-up; any other kind comes back as a unit box.
    /// </summary>
    private static RigidBodyShape Clone(RigidBodyShape s) => s switch
    {
        BoxShape b => new BoxShape(b.Size),
        SphereShape sp => new SphereShape(sp.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        _ => new BoxShape(1f),
    };
}

/*
 * Pins down the order and number of lifecycle callbacks as objects are activated, disabled,
 * stepped, paused and destroyed. Recorder writes each callback into a list, and the tests compare
 * that list after driving a HeadlessHost frame by frame. Other small components add objects or
 * components in the middle of a callback, or report what they saw while waking. Activation
 * callbacks arrive inside the SetActive or AddComponent call itself, while Start, the updates and
 * destruction need a step. The last test covers lookups by type, name, path and tag.
 */
namespace CityRoam.Platform.Tests.Runtime;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
        /// <summary>
        /// Splits the flag into two names, so a missing or doubled half of a pause shows up in the
        /// list.
        /// </summary>
        protected internal override void OnApplicationPause(bool paused) => Calls.Add(paused ? "Pause" : "Resume");
        protected internal override void OnApplicationQuit() => Calls.Add("Quit");
    }

    /// <summary>Adds a helper component while it wakes, as components that fetch their own audio source do.</summary>
    private sealed class AddsOnWake : Component
    {
        public Recorder? Added;
        protected internal override void Awake() => Added = GameObject.AddComponent<Recorder>();
    }

    private sealed class SpawnsChildOnEnable : Component
    {
        public GameObject? Child;
        /// <summary>
        /// Creates a child while its own object is still being activated. The ??= keeps a later
        /// OnEnable from spawning a second one.
        /// </summary>
        protected internal override void OnEnable() => Child ??= new GameObject("spawned", Transform);
    }

    [Fact]
    public void Start_waits_for_the_first_frame_the_object_is_active_and_OnDisable_follows_a_parent()
    {
        using var host = new HeadlessHost().Start();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        // Must come before AddComponent: on an active object Awake and OnEnable would run at once,
        // and the list would not be empty after the two frames.
        child.SetActive(false);
        var r = child.AddComponent<Recorder>();
        host.Step(2);
        Assert.Empty(r.Calls);

        child.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], r.Calls);
        host.Step();
        // FixedUpdate is filtered out because it follows its own clock, so the number of calls
        // that fall into a single frame is not what this test is about.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], r.Calls.Where(c => c != "FixedUpdate"));

        // The child's own flag stays on. It is disabled only through its parent, and
        // IsActiveAndEnabled has to reflect that too.
        parent.SetActive(false);
        Assert.Equal("OnDisable", r.Calls[^1]);
        Assert.False(r.IsActiveAndEnabled);
        host.Step();
        // OnDisable still being the last entry after another frame shows that no update reached
        // the component.
        Assert.Equal("OnDisable", r.Calls[^1]);

        EngineObject.Destroy(parent);
        Assert.True(r != null); // destruction waits for the end of the frame
        host.Step();
        Assert.Equal("OnDestroy", r.Calls[^1]);
        // The variable still holds the managed object, whose Calls was read just above. The
        // comparison is true because engine equality treats a destroyed object as null, so use ==
        // here and not Assert.Null.
        Assert.True(r == null);
        Assert.True(child == null);
    }

    [Fact]
    public void Awake_and_Start_run_once_while_enable_toggles_pair_OnEnable_with_OnDisable()
    {
        using var host = new HeadlessHost().Start();
        var go = new GameObject("go");
        var r = go.AddComponent<Recorder>();
        host.Step();
        // Drops the first Awake, OnEnable and Start, so any that appear later in the list would be
        // second runs.
        r.Calls.Clear();

        // Four real changes follow: component off, component on, object off, object on. The
        // repeated SetActive(true) and Enabled = true change nothing and must add no callbacks,
        // which leaves two OnDisable and OnEnable pairs.
        r.Enabled = false;
        host.Step(3);
        r.Enabled = true;
        go.SetActive(false);
        go.SetActive(true);
        go.SetActive(true);
        r.Enabled = true;
        host.Step();

        var lifecycle = r.Calls.Where(c => c is not ("Update" or "FixedUpdate" or "LateUpdate")).ToList();
        Assert.Equal(["OnDisable", "OnEnable", "OnDisable", "OnEnable"], lifecycle);
        Assert.DoesNotContain("Awake", r.Calls);
        Assert.DoesNotContain("Start", r.Calls);
        // No Update while disabled: only the last frame updated.
        Assert.Equal(1, r.Calls.Count(c => c == "Update"));
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_only_once_it_is_enabled()
    {
        using var host = new HeadlessHost().Start();
        var go = new GameObject("go");
        var r = go.AddComponent<Recorder>();
        // Awake and OnEnable have already run inside AddComponent, so only Start is still due. It
        // has to be held back over the next two frames and not be lost.
        r.Enabled = false;
        host.Step(2);
        Assert.Equal(["Awake", "OnEnable", "OnDisable"], r.Calls);

        r.Enabled = true;
        host.Step();
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable", "Start"], r.Calls.Take(5));
        Assert.Contains("Update", r.Calls);
    }

    [Fact]
    public void Fixed_steps_follow_the_scaled_clock_at_fifty_per_second()
    {
        using var host = new HeadlessHost().Start();
        var r = new GameObject("go").AddComponent<Recorder>();
        host.StepSeconds(1);
        // One second at fifty steps per second gives 50. The margin of one allows for a step that
        // falls just on either side of the boundary.
        Assert.InRange(r.Calls.Count(c => c == "FixedUpdate"), 49, 51);

        r.Calls.Clear();
        // At scale 0 the scaled clock stands still, so no fixed step comes due, while Update still
        // runs each frame. At 0.5 below, one second holds 25 steps, again give or take one.
        Time.TimeScale = 0f;
        host.StepSeconds(1);
        Assert.DoesNotContain("FixedUpdate", r.Calls);
        Assert.Contains("Update", r.Calls);

        r.Calls.Clear();
        Time.TimeScale = 0.5f;
        host.StepSeconds(1);
        Assert.InRange(r.Calls.Count(c => c == "FixedUpdate"), 24, 26);
    }

    [Fact]
    public void Components_added_or_objects_spawned_during_activation_do_not_break_the_activation()
    {
        using var host = new HeadlessHost().Start();
        var holder = new GameObject("holder");
        // Keeps both components asleep while they are added, so that a single SetActive(true)
        // wakes them together and they change the object while it is being activated.
        holder.SetActive(false);
        var adder = holder.AddComponent<AddsOnWake>();
        var spawner = holder.AddComponent<SpawnsChildOnEnable>();

        holder.SetActive(true);
        host.Step();

        Assert.NotNull(adder.Added);
        // The recorder joined in the middle of the activation, yet it must get each callback once
        // and in the usual order, with no second Awake from the activation still in progress.
        Assert.Equal(["Awake", "OnEnable", "Start"], adder.Added!.Calls.Take(3));
        Assert.NotNull(spawner.Child);
        Assert.Equal(holder.Transform, spawner.Child!.Transform.Parent);
        Assert.Empty(host.Errors);

        // A second round runs OnEnable again with the spawned child and the added recorder already
        // in place.
        holder.SetActive(false);
        holder.SetActive(true);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Scene_objects_wake_after_the_whole_scene_is_wired()
    {
        Recorder? seenByAwake = null;
        var registry = new SceneRegistry().Add("Wired", _ =>
        {
            // Other is assigned only after both components exist. If Awake ran inside AddComponent
            // here, as it does outside a scene builder, the probe would see null.
            var a = new GameObject("a").AddComponent<WiredProbe>();
            var b = new GameObject("b").AddComponent<Recorder>();
            a.Other = b;
        });
        // Has to be set before Start, because that call builds the first scene and wakes its
        // objects.
        WiredProbe.OnAwake = p => seenByAwake = p.Other;
        using var host = new HeadlessHost(registry).Start();
        Assert.NotNull(seenByAwake);
    }

    private sealed class WiredProbe : Component
    {
        /// <summary>
        /// Static because the test has no probe instance to hook into until the builder has run,
        /// and by then Awake is what it wants to observe.
        /// </summary>
        public static Action<WiredProbe>? OnAwake;
        public Recorder? Other;
        protected internal override void Awake() => OnAwake?.Invoke(this);
    }

    [Fact]
    public void Pause_and_quit_reach_active_components_only()
    {
        using var host = new HeadlessHost().Start();
        var active = new GameObject("active").AddComponent<Recorder>();
        var hidden = new GameObject("hidden");
        // The component added below therefore never wakes, and an object that never woke must hear
        // neither pause nor quit.
        hidden.SetActive(false);
        var inactive = hidden.AddComponent<Recorder>();
        host.Step();

        host.Engine.SetPaused(true);
        // Repeating the current state is no change, so the expected list holds a single Pause.
        host.Engine.SetPaused(true);
        host.Engine.SetPaused(false);
        host.Engine.Shutdown();

        Assert.Equal(["Pause", "Resume", "Quit"], active.Calls.Where(c => c is "Pause" or "Resume" or "Quit"));
        Assert.Empty(inactive.Calls);
    }

    [Fact]
    public void Lookups_find_objects_across_the_scene_and_persistent_objects()
    {
        var registry = new SceneRegistry { PersistentBootstrap = () => new GameObject("services").AddComponent<Recorder>() }
            .Add("One", _ =>
            {
                var root = new GameObject("root");
                var child = new GameObject("child", root.Transform);
                child.AddComponent<AddsOnWake>();
                child.Tag = "Player";
            });
        using var host = new HeadlessHost(registry).Start();

        Assert.NotNull(EngineObject.FindObjectOfType<Recorder>());
        Assert.NotNull(EngineObject.FindObjectOfType<AddsOnWake>());
        // One Recorder sits on the persistent services object. The other was added by AddsOnWake
        // when the scene woke, so the count shows that the search spans both groups.
        Assert.Equal(2, EngineObject.FindObjectsOfType<Recorder>().Count);
        Assert.Equal("child", GameObject.Find("root/child")!.Name);
        Assert.Equal("child", GameObject.Find("child")!.Name);
        Assert.Equal("child", GameObject.FindWithTag("Player")!.Name);
        var root = GameObject.Find("root")!;
        Assert.Equal("child", root.Transform.GetChild(0).GameObject.Name);
        Assert.NotNull(root.GetComponentInChildren<AddsOnWake>());
        Assert.NotNull(root.Transform.GetChild(0).GameObject.GetComponentInParent<Transform>());

        // The child's own flag stays on, but an inactive parent is enough to hide it from name and
        // type lookups unless inactive objects are asked for.
        root.SetActive(false);
        Assert.Null(GameObject.Find("child"));
        Assert.Null(EngineObject.FindObjectOfType<AddsOnWake>());
        Assert.NotNull(EngineObject.FindObjectOfType<AddsOnWake>(includeInactive: true));
    }
}

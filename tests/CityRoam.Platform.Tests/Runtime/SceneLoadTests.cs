/*
 * Tests how scenes replace one another, through direct loads, background loads and loads that
 * fail. Most tests share a registry of three scenes plus a persistent object, start a HeadlessHost
 * on the first scene, request a load and step until the switch happens. A direct load takes effect
 * at the end of the frame, and a background load reports progress and can be held before
 * activation. Marker counts destroyed components in a static field, which a test must reset before
 * relying on it.
 */
namespace CityRoam.Platform.Tests.Runtime;

public class SceneLoadTests
{
    private sealed class Marker : Component
    {
        /// <summary>
        /// Shared by all Marker instances and kept between tests, since scene switches in other
        /// tests raise it as well.
        /// </summary>
        public static int Destroyed;
        protected internal override void OnDestroy() => Destroyed++;
    }

    /// <summary>
    /// Build indexes follow the order of the Add calls: Splash is 0, Menu 1 and City 2. Splash
    /// comes first, so it is the scene a plain Start opens. Reordering the calls breaks the tests
    /// that load by index.
    /// </summary>
    private static SceneRegistry Registry() => new SceneRegistry
    {
        PersistentBootstrap = () => new GameObject("services").AddComponent<Marker>(),
    }
        .Add("Splash", _ => new GameObject("splashRoot").AddComponent<Marker>())
        .Add("Menu", _ => new GameObject("menuRoot").AddComponent<Marker>())
        .Add("City", _ => new GameObject("cityRoot").AddComponent<Marker>());

    [Fact]
    public void Held_activation_stops_at_ninety_percent_until_allowed()
    {
        using var host = new HeadlessHost(Registry()).Start();
        var op = host.Engine.Scenes.LoadSceneAsync("City")!;
        // Set before the first step, so the load cannot activate before the hold is in place.
        op.AllowSceneActivation = false;
        var completed = 0;
        op.Completed += _ => completed++;

        host.Step();
        // After one frame the load has begun but is still short of the 0.9 at which a held load
        // waits.
        Assert.InRange(op.Progress, 0.01f, 0.89f);
        host.StepSeconds(3);
        // The last argument is the number of decimals compared. Three seconds is ample time for
        // the load, so what stops it here is the hold, and the old scene must stay active and
        // intact meanwhile.
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Equal("Splash", host.Engine.Scenes.ActiveSceneName);
        Assert.NotNull(GameObject.Find("splashRoot"));

        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        // Completed must fire once, on activation, and not when progress reaches 0.9.
        Assert.Equal(1, completed);
        Assert.Equal("City", host.Engine.Scenes.ActiveSceneName);
        Assert.Null(GameObject.Find("splashRoot"));
        Assert.NotNull(GameObject.Find("cityRoot"));
    }

    [Fact]
    public void Background_loads_advance_in_real_time_while_the_game_is_frozen()
    {
        using var host = new HeadlessHost(Registry()).Start();
        Time.TimeScale = 0f;
        var op = host.Engine.Scenes.LoadSceneAsync(2)!;
        // StepUntil returns whether the condition came true within the limit, so a load driven by
        // scaled time would fail here instead of hanging the test.
        Assert.True(host.StepUntil(() => op.IsDone, maxSeconds: 3));
        Assert.Equal("City", host.Engine.Scenes.ActiveSceneName);
    }

    private sealed class Loader : Component
    {
        public string? SceneAfterWait;
        public bool WaitedInLoad;

        public System.Collections.IEnumerator Load(AsyncOperation op)
        {
            // Resumes only when the operation is done. The scene name is read straight afterwards,
            // to prove that the new scene is already active at that moment.
            yield return op;
            WaitedInLoad = true;
            SceneAfterWait = Engine.Current.Scenes.ActiveSceneName;
        }
    }

    [Fact]
    public void A_coroutine_that_yields_a_background_load_goes_on_only_once_the_scene_is_in()
    {
        using var host = new HeadlessHost(Registry()).Start();
        var keeper = new GameObject("loader");
        // The loader has to outlive Splash, because its coroutine must still be running after the
        // switch.
        EngineObject.DontDestroyOnLoad(keeper);
        var loader = keeper.AddComponent<Loader>();
        host.Step();
        var op = host.Engine.Scenes.LoadSceneAsync("City")!;
        op.AllowSceneActivation = false;
        loader.StartCoroutine(loader.Load(op));
        // Long enough for the load to reach its hold, so a coroutine that resumed at 0.9 would be
        // caught by the next assert.
        host.StepSeconds(2);
        Assert.False(loader.WaitedInLoad);
        op.AllowSceneActivation = true;
        Assert.True(host.StepUntil(() => loader.WaitedInLoad, maxSeconds: 1));
        Assert.Equal("City", loader.SceneAfterWait);
    }

    private sealed class Interrupter : Component
    {
        public AsyncOperation? Op;
        protected internal override void Update()
        {
            // Matches while the background load is ready but not yet finished, and asks for Menu
            // from inside Update, so both loads compete for the same end of frame. A null Op does
            // not match.
            if (Op is { Progress: >= 0.9f, IsDone: false })
                Engine.Current.Scenes.LoadScene("Menu");
        }
    }

    [Fact]
    public void A_direct_load_in_the_frame_a_background_load_activates_does_not_leave_it_hanging()
    {
        using var host = new HeadlessHost(Registry()).Start();
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        var interrupter = keeper.AddComponent<Interrupter>();
        interrupter.Op = host.Engine.Scenes.LoadSceneAsync("City")!;
        // City's operation must still reach done although another load was requested over it,
        // otherwise code waiting on it would never go on. Menu, the direct request, is the scene
        // that remains.
        Assert.True(host.StepUntil(() => interrupter.Op.IsDone, maxSeconds: 3));
        host.Step(2);
        Assert.Equal("Menu", host.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Loads_by_build_index_replace_the_scene_and_keep_persistent_objects()
    {
        using var host = new HeadlessHost(Registry()).Start();
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        // Created after the call on its parent and never marked itself, so it survives only by
        // being part of a persistent tree.
        var keptChild = new GameObject("keptChild", kept.Transform);
        var services = GameObject.Find("services")!;
        var splashRoot = GameObject.Find("splashRoot")!;
        Marker.Destroyed = 0;

        host.Engine.Scenes.LoadScene(1);
        Assert.Equal("Splash", host.Engine.Scenes.ActiveSceneName); // the switch waits for the end of the frame
        host.Step();
        Assert.Equal("Menu", host.Engine.Scenes.ActiveSceneName);
        Assert.Equal(1, host.Engine.Scenes.ActiveScene!.BuildIndex);
        Assert.True(splashRoot == null);
        // Only Splash's Marker has gone. The one on services would make this 2 if persistent
        // objects were torn down too.
        Assert.Equal(1, Marker.Destroyed);
        Assert.True(services != null);
        Assert.True(kept != null);
        Assert.True(keptChild != null);

        host.Engine.Scenes.LoadScene("City");
        host.Step();
        Assert.Equal("City", host.Engine.Scenes.ActiveSceneName);
        Assert.True(services != null && kept != null);
        // The two are services and cityRoot, so Menu's Marker has been removed as well.
        Assert.Equal(2, EngineObject.FindObjectsOfType<Marker>().Count);
    }

    /// <summary>
    /// A null name selects the load by index. With three scenes the valid indexes are 0 to 2, so 7
    /// lies past the end and -1 before the start. The index in the first row is not used.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", -1)]
    [InlineData(null, 7)]
    [InlineData(null, -1)]
    public void An_unknown_scene_logs_an_error_and_the_current_scene_keeps_running(string? name, int index)
    {
        using var host = new HeadlessHost(Registry()).Start();
        var root = GameObject.Find("splashRoot")!;
        if (name is not null)
        {
            host.Engine.Scenes.LoadScene(name);
            Assert.Null(host.Engine.Scenes.LoadSceneAsync(name));
        }
        else
        {
            host.Engine.Scenes.LoadScene(index);
            Assert.Null(host.Engine.Scenes.LoadSceneAsync(index));
        }
        host.Step(3);
        Assert.Equal("Splash", host.Engine.Scenes.ActiveSceneName);
        Assert.True(root != null);
        // One error from the direct load and one from the background load, which also returns null
        // instead of an operation.
        Assert.Equal(2, host.Errors.Count());
    }

    private sealed class LeavesDebris : Component
    {
        /// <summary>
        /// Creates an object while the old scene is being torn down, when it could easily be
        /// counted as part of the next one.
        /// </summary>
        protected internal override void OnDestroy() => new GameObject("debris");
    }

    [Fact]
    public void Objects_spawned_while_a_scene_closes_do_not_leak_into_the_next()
    {
        var registry = new SceneRegistry()
            .Add("Old", _ => new GameObject("wreck").AddComponent<LeavesDebris>())
            .Add("New", _ => { });
        using var host = new HeadlessHost(registry).Start();
        host.Engine.Scenes.LoadScene("New");
        host.Step();
        Assert.Null(GameObject.Find("debris"));
        // New builds nothing and this registry has no persistent bootstrap, so any root left here
        // must come from the closed scene.
        Assert.Empty(host.Engine.Roots);
    }

    [Fact]
    public void The_persistent_bootstrap_runs_once_whichever_scene_comes_first()
    {
        var runs = 0;
        var registry = new SceneRegistry { PersistentBootstrap = () => { runs++; new GameObject("services"); } }
            .Add("A", _ => { }).Add("B", _ => { });
        // Starts on the second scene, so a bootstrap tied to build index 0 would not have run yet.
        // Returning to B later checks that revisiting a scene does not run it again.
        using var host = new HeadlessHost(registry).Start("B");
        host.Engine.Scenes.LoadScene("A");
        host.Step();
        host.Engine.Scenes.LoadScene("B");
        host.Step();
        Assert.Equal(1, runs);
        Assert.NotNull(GameObject.Find("services"));
    }

    [Fact]
    public void A_builder_that_throws_is_logged_and_the_engine_keeps_stepping()
    {
        var registry = new SceneRegistry().Add("Ok", _ => { }).Add("Broken", _ =>
        {
            // Leaves the scene half built when the exception comes. The switch still counts, so
            // Broken is the active scene afterwards and there is no return to Ok.
            new GameObject("half");
            throw new InvalidOperationException("bad scene data");
        });
        using var host = new HeadlessHost(registry).Start();
        host.Engine.Scenes.LoadScene("Broken");
        host.Step(2);
        Assert.Contains(host.Errors, e => e.Contains("bad scene data"));
        Assert.Equal("Broken", host.Engine.Scenes.ActiveSceneName);
    }
}

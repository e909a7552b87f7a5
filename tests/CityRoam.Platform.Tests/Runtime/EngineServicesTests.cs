/*
 * Checks that state reached through static names, such as Cursor.Captured or CarCamera.Current,
 * belongs to the current engine and not to the whole process. The tests start one or two headless
 * hosts, change or create something, then dispose the host, start another or switch with
 * MakeCurrent, and look again. Two theories run one body over tables of delegates, so covering
 * another service means adding a row. A newly started host's engine is the current one in its
 * async flow, so the order of starting decides what the static names read.
 */
using System.Numerics;

namespace CityRoam.Platform.Tests.Runtime;

/// <summary>What one engine sets through the static names stays with that engine; its objects go with it.</summary>
public class EngineServicesTests
{
    /// <summary>
    /// Each row holds a label, a change, and a check that is true once a value differs from its
    /// default. The delegates touch no engine until the theory calls them, so one pair serves
    /// whichever engine is current at that moment. A new row's check must be false on a fresh
    /// engine and true after its change.
    /// </summary>
    public static TheoryData<string, Action, Func<bool>> Settings => new()
    {
        { "car settings", () => { VehicleRegistry.mobileControllerEnabled = true; VehicleRegistry.SetBehavior(4); }, () => VehicleRegistry.mobileControllerEnabled || VehicleRegistry.selectedBehavior != 2 },
        { "quality", () => QualitySettings.Shadows = ShadowQuality.None, () => QualitySettings.Shadows != ShadowQuality.Soft },
        { "fog", () => RenderSettings.Fog = true, () => RenderSettings.Fog },
        { "window", () => CityRoam.Platform.Rendering.Window.Title = "Other", () => CityRoam.Platform.Rendering.Window.Title != "CityRoam" },
        { "loading list", () => LoadingScreen.SceneList = ["A"], () => LoadingScreen.SceneList is not null },
        { "held brake", () => OnScreenControls.Set(VehicleInput.Brake, 1f), () => OnScreenControls.Get(VehicleInput.Brake) > 0f },
        { "look", () => { LookSettings.MouseSensitivity = 3f; LookSettings.InvertMouseY = true; }, () => LookSettings.MouseSensitivity != 1f || LookSettings.InvertMouseY },
        { "cursor", () => Cursor.Captured = true, () => Cursor.Captured },
        { "music volume", () => AudioMixer.SetVolume(AudioGroup.Music, 0.1f), () => AudioMixer.GetVolume(AudioGroup.Music) != 1f },
        { "window mode", () => { CityRoam.Platform.Rendering.Window.PauseWhenUnfocused = false; CityRoam.Platform.Rendering.Window.RequestMode(WindowMode.Borderless, 1920, 1080); }, () => !CityRoam.Platform.Rendering.Window.PauseWhenUnfocused || CityRoam.Platform.Rendering.Window.ModeRequested is not null },
        { "layer collisions", () => CityRoam.Platform.Simulation.Physics.IgnoreLayerCollision(8, 9), () => CityRoam.Platform.Simulation.Physics.GetIgnoreLayerCollision(8, 9) },
        { "gravity", () => CityRoam.Platform.Simulation.Physics.Gravity = new Vector3(0f, -1f, 0f), () => CityRoam.Platform.Simulation.Physics.Gravity.Y != -9.81f },
        { "window backend", () => GameHost.WindowFactory = static () => null!, () => GameHost.WindowFactory is not null },
        { "white texture", () => Texture2D.White.SetPixel(0, 0, Color.red), () => Texture2D.White.GetPixel(0, 0) != Color.white },
        { "traffic headlights", () => TrafficHeadlight().Color = Color.red, () => TrafficHeadlight().Color != new Color(1f, 0.97f, 0.85f) },
    };

    /// <summary>
    /// Builds a new traffic car at every call, so a colour set through one car shows on the next
    /// because the cars of one engine share the headlight material. The lookup depends on the child
    /// path Lights/HeadL.
    /// </summary>
    private static Material TrafficHeadlight() =>
        TrafficCarBuilder.Build("Traffic", Color.white).Transform.Find("Lights/HeadL")!.GameObject.GetComponent<MeshRenderer>()!.Material!;

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_new_engine_starts_from_the_defaults_whatever_the_last_one_set(string what, Action set, Func<bool> changed)
    {
        using (new HeadlessHost().Start())
        {
            set();
            // Proves the change took hold in the first engine; without it, a setter that did
            // nothing would pass the check on the fresh one.
            Assert.True(changed(), what);
        }
        using var fresh = new HeadlessHost().Start();
        Assert.False(changed(), what);
    }

    [Fact]
    public async Task Engines_made_in_two_flows_at_once_are_each_current_only_in_their_own()
    {
        // Holds each flow until the other has made its engine too. Without it one flow could
        // finish before the other starts, and a slot shared by both would go unnoticed.
        using var bothMade = new Barrier(2);
        async Task<bool> Flow()
        {
            await Task.Yield();
            using var host = new HeadlessHost().Start();
            bothMade.SignalAndWait(TimeSpan.FromSeconds(30));
            // The work the flow goes on to (an async load, a continuation on another thread) takes its engine along.
            var seenLater = await Task.Run(static () => Engine.TryCurrent);
            // Both answers must be this flow's engine, the one read here after the await and the
            // one read inside Task.Run. They are compared before the using disposes the host.
            return ReferenceEquals(Engine.TryCurrent, host.Engine) && ReferenceEquals(seenLater, host.Engine);
        }
        var a = Task.Run(Flow);
        var b = Task.Run(Flow);
        Assert.True(await a, "the first flow saw another engine");
        Assert.True(await b, "the second flow saw another engine");
    }

    [Fact]
    public void Two_live_engines_each_see_their_own_camera_sparks_and_car_events()
    {
        using var a = new HeadlessHost(dt: 0.02f).Start();
        var camA = new GameObject("camA").AddComponent<CarCamera>();
        var sparksA = CrashSparks.Current;
        var axlesA = 0;
        // Subscribed while a is current, so the handler belongs to a's events, and the car stepped
        // in b below must not reach it.
        CarController.AxleUpdated += (_, _) => axlesA++;
        using var b = new HeadlessHost(dt: 0.02f).Start();
        // Now b is current and has no camera yet, so null shows that the slot was not carried over
        // from a.
        Assert.Null(CarCamera.Current);
        Assert.NotSame(sparksA, CrashSparks.Current);
        VehicleFactory.CreateCar(CarTuning.Sedan(), new Vector3(0, 1, 0), Quaternion.Identity, Color.red);
        b.Step(3);
        Assert.Equal(0, axlesA);
        a.Engine.MakeCurrent();
        Assert.Same(camA, CarCamera.Current);
        Assert.Same(sparksA, CrashSparks.Current);
    }

    [Fact]
    public void Shutting_an_engine_down_destroys_its_objects_and_empties_its_slots()
    {
        GameObject root;
        Text text;
        CarCamera cam;
        using (var host = new HeadlessHost().Start())
        {
            root = new GameObject("root");
            text = new GameObject("child", root.Transform).AddComponent<Text>();
            cam = new GameObject("cam").AddComponent<CarCamera>();
            // Keeping an object across scene loads must not save it from the end of its engine.
            EngineObject.DontDestroyOnLoad(cam.GameObject);
        }
        Assert.True(root.IsDestroyed);
        Assert.True(text.IsDestroyed);
        Assert.True(text.GameObject.IsDestroyed);
        Assert.True(cam.IsDestroyed);
        // An engine object converts to bool, and a destroyed one reads as false though the
        // reference itself is not null.
        Assert.False(cam);
        using var next = new HeadlessHost().Start();
        Assert.Null(CarCamera.Current);
    }

    /// <summary>
    /// Ways to reach an object that an engine keeps for itself. The humanoid row ignores its
    /// argument and reads a static name, so the theory has to call these while the engine it passes
    /// is also the current one.
    /// </summary>
    public static TheoryData<string, Func<Engine, object>> MadeForItself => new()
    {
        { "HUD markers", e => HudMarker.All(e) },
        { "water", WaterVolume.For },
        { "car meshes and sound", VehicleFactory.Shared },
        { "humanoid meshes", _ => HumanoidModel.Cache },
        { "tweens", TweenSystem.For },
        { "drawn parts", SceneParts.Of },
        { "input, UI and audio", PlatformSystems.Ensure },
        { "screen effects", ScreenEffectPass.Of },
    };

    [Theory]
    [MemberData(nameof(MadeForItself))]
    public void What_an_engine_made_for_itself_goes_with_it_and_the_next_makes_its_own(string what, Func<Engine, object> made)
    {
        Engine gone;
        object first;
        using (var host = new HeadlessHost().Start())
        {
            gone = host.Engine;
            first = made(gone);
            // Asking twice must give the same object; if every request made a new one, the
            // comparison with the next engine would prove nothing.
            Assert.Same(first, made(gone));
            Assert.True(gone.Services.Holds(first), what);
        }
        Assert.False(gone.Services.Holds(first), what);
        using var next = new HeadlessHost().Start();
        Assert.NotSame(first, made(next.Engine));
    }

    [Fact]
    public void A_fake_the_host_registers_is_what_the_static_name_reads()
    {
        using var host = new HeadlessHost();
        // Registered before Start, so start-up already finds this state in place. Register hands
        // the instance back, which lets the last assertion read what SetBehavior wrote through the
        // static name.
        var fake = host.Engine.Services.Register(new VehicleRegistry.State { MobileControllerEnabled = true });
        host.Start();
        Assert.True(VehicleRegistry.mobileControllerEnabled);
        VehicleRegistry.SetBehavior(3);
        Assert.Equal(3, fake.SelectedBehavior);
    }

    /// <summary>
    /// A kind private to this class, so no code elsewhere can name it and fill its slot.
    /// </summary>
    private sealed class Once : Component;

    [Fact]
    public void Asking_for_or_clearing_a_kind_never_set_makes_nothing_and_leaves_no_slot()
    {
        using var host = new HeadlessHost().Start();
        // The first request may allocate while the generic method is made ready, so it is spent
        // before the byte count begins.
        Assert.Null(Engine.Single<Once>());
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Engine.Single<Once>());
        Engine.SetSingle<Once>(null);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Equal(0, bytes);
        // Looks for the holder itself: neither reading nor clearing may have left an empty one
        // behind.
        Assert.Null(host.Engine.Services.Find<Single<Once>>());

        var one = new GameObject("one").AddComponent<Once>();
        Engine.SetSingle(one);
        Assert.Same(one, Engine.Single<Once>());
        Engine.SetSingle<Once>(null);
        Assert.Null(Engine.Single<Once>());
    }
}

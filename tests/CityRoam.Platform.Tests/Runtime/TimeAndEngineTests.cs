namespace CityRoam.Platform.Tests.Runtime;

public class TimeAndEngineTests
{
    private sealed class FixedCounter : Component
    {
        public int Steps;
        public float LastDelta;
        protected internal override void FixedUpdate() => Steps++;
        protected internal override void Update() => LastDelta = Time.DeltaTime;
    }

    [Fact]
    public void A_long_frame_advances_game_time_by_at_most_the_cap()
    {
        using var host = new HeadlessHost().Start();
        var c = new GameObject("c").AddComponent<FixedCounter>();
        host.Step();
        var game = host.Engine.Time.GameTime;
        var steps = c.Steps;

        host.Engine.Frame(2f);
        Assert.Equal(1f / 3f, c.LastDelta, 5);
        Assert.Equal(2f, Time.UnscaledDeltaTime);
        Assert.Equal(1.0 / 3.0, host.Engine.Time.GameTime - game, 4);
        Assert.InRange(c.Steps - steps, 16, 17);
    }

    [Fact]
    public void At_the_top_time_scale_game_time_and_physics_time_advance_together_within_the_cap()
    {
        using var host = new HeadlessHost().Start();
        var c = new GameObject("c").AddComponent<FixedCounter>();
        Time.TimeScale = 100f;
        host.Step(60);
        Assert.Equal(1f / 3f, c.LastDelta, 5);
        Assert.Equal(20.0, host.Engine.Time.GameTime, 2);
        Assert.InRange(host.Engine.Time.GameTime - host.Engine.Time.FixedTime, 0, 0.021);
        Assert.InRange(c.Steps, 995, 1001);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(250f, 100f)]
    [InlineData(float.NaN, 1f)]
    public void Time_scale_stays_between_0_and_100(float set, float expected)
    {
        using var host = new HeadlessHost().Start();
        Time.TimeScale = set;
        Assert.Equal(expected, Time.TimeScale);
    }

    [Fact]
    public void Frames_count_and_game_time_follows_the_scale_while_real_time_does_not()
    {
        using var host = new HeadlessHost(dt: 0.02f).Start();
        Time.TimeScale = 0.5f;
        host.Step(50);
        Assert.Equal(50, Time.FrameCount);
        Assert.Equal(0.5f, Time.GameTime, 3);
        Assert.Equal(1f, Time.UnscaledTime, 3);
        Assert.Equal(1f, Time.RealtimeSinceStartup, 3);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
    }

    [Fact]
    public void Work_from_another_thread_runs_on_the_frame_thread()
    {
        using var host = new HeadlessHost().Start();
        var frameThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        var worker = new Thread(() => host.Engine.RunOnMainThread(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        worker.Join();
        Assert.Equal(-1, ranOn);
        host.Step();
        Assert.Equal(frameThread, ranOn);
    }

    [Fact]
    public void Log_lines_go_to_the_data_folder_with_time_and_frame()
    {
        using var dir = new TempDir();
        using (var host = new HeadlessHost(dataDir: dir.Path).Start())
        {
            host.Step(5);
            Log.Warning("tyres are cold");
        }
        var line = File.ReadAllLines(dir.File("cityroam.log")).Single(l => l.Contains("tyres are cold"));
        Assert.Contains("WARN", line);
        Assert.Contains("f=5", line);
        Assert.Contains("t=0.08", line);
    }

    [Fact]
    public void A_large_log_is_moved_aside_at_start_up()
    {
        using var dir = new TempDir();
        var log = dir.File("cityroam.log");
        File.WriteAllText(log, new string('x', (int)Logger.MaxFileBytes + 10));
        using (new HeadlessHost(dataDir: dir.Path).Start())
            Log.Info("fresh start");
        Assert.Equal(Logger.MaxFileBytes + 10, new FileInfo(log + ".1").Length);
        Assert.Contains("fresh start", File.ReadAllText(log));
        Assert.True(new FileInfo(log).Length < 10_000);
    }

    private sealed class Probe : Component
    {
        public int Destroyed;
        protected internal override void OnDestroy() => Destroyed++;
    }

    [Fact]
    public void A_delayed_destroy_waits_in_game_time_and_a_component_can_go_alone()
    {
        using var host = new HeadlessHost().Start();
        var go = new GameObject("go");
        var a = go.AddComponent<Probe>();
        var b = go.AddComponent<Probe>();
        EngineObject.Destroy(a);
        EngineObject.Destroy(a);
        host.Step();
        Assert.True(a == null);
        Assert.Equal(1, a!.Destroyed);
        Assert.Same(b, go.GetComponent<Probe>());
        Assert.True(go != null);

        Time.TimeScale = 0f;
        EngineObject.Destroy(go, 0.5f);
        host.StepSeconds(2);
        Assert.True(go != null);
        Time.TimeScale = 1f;
        host.StepSeconds(0.6);
        Assert.True(go == null);
        Assert.Equal(1, b.Destroyed);

        var keep = new GameObject("keep");
        EngineObject.Destroy(keep.Transform);
        host.Step();
        Assert.True(keep != null);
        Assert.Single(host.Errors, e => e.Contains("transform"));
    }
}

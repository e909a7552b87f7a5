using CityRoam.Platform;
using CityRoam.Platform.Hosting;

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
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Start_waits_for_the_first_frame_the_object_is_active_and_OnDisable_follows_a_parent()
    {
        using var host = new HeadlessHost().Start();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        child.SetActive(false);
        var r = child.AddComponent<Recorder>();
        host.Step(2);
        Assert.Empty(r.Calls);

        child.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], r.Calls);
        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], r.Calls);

        parent.SetActive(false);
        Assert.Equal("OnDisable", r.Calls[^1]);
        host.Step();
        Assert.Equal("OnDisable", r.Calls[^1]);

        EngineObject.Destroy(parent);
        host.Step();
        Assert.Equal("OnDestroy", r.Calls[^1]);
        Assert.True(r == null);
    }
}

using System.Numerics;
using CityRoam.Platform.Tests.UI;

namespace CityRoam.Platform.Tests.Runtime;

/// <summary>What a scene builds switched off (the car's controls and panels) comes on in play without growing the engine's lists.</summary>
public class SwitchedOffPartsTests
{
    private const int Parts = 400;

    /// <summary>A type no other test switches on, so its first activation is met here.</summary>
    private sealed class Gauge : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
        protected internal override void FixedUpdate() { }
        protected internal override void LateUpdate() { }
    }

    private static SceneRegistry Registry() => new SceneRegistry()
        .Add("Empty", _ => new GameObject("nothing"))
        .Add("City", _ =>
        {
            var hud = new GameObject("hud");
            hud.SetActive(false);
            for (var i = 0; i < Parts; i++)
                new GameObject("gauge" + i, hud.Transform).AddComponent<Gauge>();
            var canvas = UiFixture.CanvasRoot();
            var panel = UiFixture.Element("panel", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
            panel.GameObject.SetActive(false);
            for (var i = 0; i < Parts; i++)
                UiFixture.Element("row" + i, panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, i), new Vector2(100, 10));
            // Two lines, one of them coloured: laid out through the parser, the costly way.
            var label = new GameObject("label", panel.Transform);
            label.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60));
            var text = label.AddComponent<Text>();
            text.RichText = true;
            text.Content = "BRAKE\n<color=#ff0000>[S]</color>";
            // A coin burst that first plays long after the load, as a pickup's reward does.
            var burstAt = UiFixture.Element("burst", panel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
            burstAt.GameObject.AddComponent<UIParticleBurst>().count = 12;
        });

    [Fact]
    public void Components_elements_and_labels_switched_on_after_the_load_are_ready_for_them()
    {
        using var host = new HeadlessHost(Registry()).Start();
        host.Engine.Scenes.LoadScene("City");
        host.Step(2);
        var hud = host.Engine.FindByName("hud", true)!;
        var panel = host.Engine.FindByName("canvas/panel", true) ?? host.Engine.FindByName("panel", true)!;
        var ui = UISystem.Of(host.Engine);

        var bytes = GC.GetAllocatedBytesForCurrentThread();
        hud.SetActive(true);
        var components = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var label = host.Engine.FindByName("label", true)!.GetComponent<Text>()!;
        Assert.True(label.PreferredSize.Y > label.PreferredSize.X * 0.2f, $"the label on the hidden panel is measured at the load, on two lines: {label.PreferredSize}");
        panel.SetActive(true);
        bytes = GC.GetAllocatedBytesForCurrentThread();
        ui.BeginFrame();
        var layout = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var burst = host.Engine.FindByName("burst", true)!.GetComponent<UIParticleBurst>()!;
        bytes = GC.GetAllocatedBytesForCurrentThread();
        burst.Play();
        var played = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Equal((0L, 0L), (components, layout));
        // Its sprites and their picture (17 KB) are made with the scene; a few bytes of code run for the first time remain.
        Assert.InRange(played, 0, 256);
        Assert.True(burst.isPlaying);

        host.Step();
        Assert.All(hud.GetComponentsInChildren<Gauge>(false), g => Assert.Equal(1, g.Updates));
    }
}

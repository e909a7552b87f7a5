/*
 * Exercises LoadScene, the component that runs a loading panel, inside a headless engine with two
 * tiny scenes, "From" and "To". Each test takes a started host and a hidden panel from Fixture,
 * names the target in the static LoadScene.SceneName, shows the panel and steps frames until the
 * scene changes or the expected wait has passed. The checks cover the minimum display time, the
 * progress shown, a frozen clock and a target that does not exist.
 */
using System.Numerics;
using CityRoam.frontend;

namespace CityRoam.Tests.Frontend;

public class LoadingPanelTests
{
    private sealed class Panel
    {
        public GameObject Root = null!;
        public Image Fill = null!;
        public Text Percent = null!;
    }

    /// <summary>
    /// The Panel object is filled in by the "From" builder, so its fields are null until the host
    /// has started. The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, Panel Panel) Fixture()
    {
        var panel = new Panel();
        var registry = new SceneRegistry()
            .Add("From", _ =>
            {
                var canvas = new GameObject("Canvas");
                canvas.AddComponent<UIRect>();
                canvas.AddComponent<Canvas>();
                panel.Root = new GameObject("LoadingScreen", canvas.Transform);
                panel.Root.AddComponent<UIRect>().Stretch();
                panel.Fill = new GameObject("Fill", panel.Root.Transform).AddComponent<Image>();
                panel.Percent = new GameObject("Percent", panel.Root.Transform).AddComponent<Text>();
                var loader = panel.Root.AddComponent<LoadScene>();
                loader.FillImage = panel.Fill;
                loader.ProgressText = panel.Percent;
                // Hidden from the start, so that a test decides when loading begins by activating
                // the root.
                panel.Root.SetActive(false);
            })
            .Add("To", static _ => new GameObject("ToRoot").SetActive(true));
        var host = new HeadlessHost(registry).Start("From");
        host.Step();
        return (host, panel);
    }

    [Fact]
    public void Panel_holds_a_quick_load_for_three_seconds_and_counts_zero_to_hundred_percent()
    {
        var (host, panel) = Fixture();
        using var _ = host;
        LoadScene.SceneName = "To";
        panel.Root.SetActive(true);

        var texts = new List<string>();
        var fills = new List<float>();
        var framesInFrom = 0;
        // The cap of 600 frames, ten seconds at 60 fps, turns a load that hangs into a failed
        // assertion instead of an endless loop.
        while (host.Engine.Scenes.ActiveSceneName == "From" && framesInFrom < 600)
        {
            host.Step();
            framesInFrom++;
            // The scene change can take the panel away during the step, so only frames in which it
            // still exists are sampled and the last entry is its final state.
            if (panel.Root)
            {
                texts.Add(panel.Percent.Content);
                fills.Add(panel.Fill.FillAmount);
            }
        }

        Assert.Equal("To", host.Engine.Scenes.ActiveSceneName);
        // The scene itself is ready after 0.4 s; the panel still runs its full three seconds (180 frames at 60 fps).
        Assert.InRange(framesInFrom, 181, 184);
        Assert.Equal("0%", texts[0]);
        Assert.Contains("50%", texts);
        Assert.Equal("100%", texts[^1]);
        Assert.Equal(1f, fills[^1], 3);
        for (var i = 1; i < fills.Count; i++)
            Assert.True(fills[i] >= fills[i - 1], "the bar never goes back");
    }

    [Fact]
    public void Panel_opened_while_the_game_is_frozen_restores_normal_speed_and_still_loads()
    {
        var (host, panel) = Fixture();
        using var _ = host;
        Time.TimeScale = 0f;
        LoadScene.SceneName = "To";
        panel.Root.SetActive(true);
        Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveSceneName == "To", 10));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Activation_waits_for_the_minimum_even_when_the_load_is_ready()
    {
        var (host, panel) = Fixture();
        using var _ = host;
        LoadScene.SceneName = "To";
        panel.Root.SetActive(true);
        // One second is well inside the three-second minimum, so the operation is caught while it
        // is ready but held back.
        host.StepSeconds(1.0);
        var loader = panel.Root.GetComponent<LoadScene>()!;
        Assert.NotNull(loader.Operation);
        Assert.True(loader.Operation!.Progress >= 0.9f, "the background load is ready");
        Assert.False(loader.Operation.AllowSceneActivation);
        Assert.Equal("From", host.Engine.Scenes.ActiveSceneName);
        Assert.InRange(loader.elapsedTime, 0.9f, 1.1f);
    }

    [Fact]
    public void Unknown_target_closes_the_panel_and_leaves_the_scene_running_with_an_error_line_and_a_later_show_loads()
    {
        var (host, panel) = Fixture();
        using var _ = host;
        LoadScene.SceneName = "Nowhere";
        panel.Root.SetActive(true);
        host.Step();
        Assert.False(panel.Root.ActiveSelf);
        // Four seconds outlast the panel's minimum, so a delayed switch would show up here.
        host.StepSeconds(4);
        Assert.Equal("From", host.Engine.Scenes.ActiveSceneName);
        Assert.Contains(host.Errors, e => e.Contains("Nowhere"));

        // Callers show the panel first and name the scene after it.
        panel.Root.SetActive(true);
        // SceneName still holds "Nowhere" while the panel is being activated, so this passes only
        // if the name is read after SetActive returns.
        LoadScene.SceneName = "To";
        Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveSceneName == "To", 10));
    }
}

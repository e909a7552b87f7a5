using CityRoam.core;
using CityRoam.frontend;
using CityRoam.Platform;
using CityRoam.Platform.Hosting;
using CityRoam.scenes;

namespace CityRoam.Tests;

public class MenuFlowTests
{
    [Fact]
    public void The_logo_leads_to_the_menu_and_play_loads_the_city_behind_a_loading_bar_of_at_least_three_seconds()
    {
        ControlHandler.Instance = null;
        using var host = new HeadlessHost(GameScenes.CreateRegistry()).Start("Splash");
        host.StepSeconds(3.4);
        Assert.Equal("Splash", host.Engine.Scenes.ActiveSceneName);
        Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveSceneName == "MainMenu", 1));

        GameObject.Find("PlayBtn")!.GetComponent<Button>()!.Press();
        var loader = EngineObject.FindObjectOfType<LoadScene>()!;
        Assert.True(loader.GameObject.ActiveInHierarchy);
        host.StepSeconds(1.5);
        Assert.Equal("MainMenu", host.Engine.Scenes.ActiveSceneName);
        Assert.InRange(loader.progress, 0.3f, 0.7f);
        Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveSceneName == "Gameplay", 3));
        host.Step(5);
        Assert.NotNull(GameController.instance);
        Assert.True(GameObject.Find("CharPlayer")!.ActiveInHierarchy);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Leaving_for_the_menu_and_restarting_go_through_the_loading_screen_at_full_speed()
    {
        ControlHandler.Instance = null;
        using var host = new HeadlessHost(GameScenes.CreateRegistry()).Start("Gameplay");
        host.Step(3);
        var first = GameController.instance!;
        first.pause();
        GameController.instance.restart();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveSceneName == "Gameplay" && GameController.instance is { } gc && !ReferenceEquals(gc, first) && gc.IsActiveAndEnabled && !gc.Game_Elements.LoadingScreen!.ActiveSelf, 6));
        Assert.Contains(host.Lines, l => l.Text == "restart Gameplay");

        GameController.instance!.mainMenu();
        Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveSceneName == "MainMenu", 6));
    }
}

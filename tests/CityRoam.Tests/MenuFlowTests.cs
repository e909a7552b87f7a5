/*
 * Checks that a paused game can be restarted and then left for the menu, on one headless host that
 * plays the real scenes with the ad device's reachability set to local.
 */
using CityRoam.core;
using CityRoam.scenes;

namespace CityRoam.Tests;

public class MenuFlowTests
{
    [Fact]
    public void Leaving_for_the_menu_and_restarting_go_through_the_loading_screen_at_full_speed()
    {
        using var host = new HeadlessHost(GameScenes.CreateRegistry());
        var services = new ServiceSettings();
        services.Device.Reachability = "local";
        ServiceHub.Install(host.Engine, services);
        host.Start("Gameplay");
        host.Step(3);
        var first = GameController.instance!;
        first.pause();
        first.restart();
        // The restart's interstitial holds the game behind its loading panel for a moment; then it runs at full speed.
        host.StepSeconds(0.7);
        Assert.Equal(1f, Time.TimeScale);
        // The scene's name is the same before and after a restart, so the proof is a
        // GameController other than the first one, active and with its loading screen gone. Six
        // seconds is the limit.
        Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveSceneName == "Gameplay" && GameController.instance is { } gc && !ReferenceEquals(gc, first) && gc.IsActiveAndEnabled && !gc.Game_Elements.LoadingScreen!.ActiveSelf, 6));
        Assert.Contains(host.Lines, l => l.Text == "restart Gameplay");

        GameController.instance!.mainMenu();
        Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveSceneName == "MainMenu", 6));
    }
}

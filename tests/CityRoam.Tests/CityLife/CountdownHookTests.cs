/*
 * Checks that the timed-offer countdown in AutoAdWithSpin stands still while the phone or a street
 * mission has the player's attention, and that it resumes or restarts afterwards. Both tests run
 * the full city from CityScene and work the panels through their own methods and buttons. The
 * mission test also touches the static analytics event and the time scale, so it restores both in
 * a finally block.
 */
using CityRoam.core;
using CityRoam.economy;
using CityRoam.world;

namespace CityRoam.Tests.CityLife;

/// <summary>The panels and offers of the city that hold, restart or tidy the timed-offer countdown.</summary>
public class CountdownHookTests
{
    [Fact]
    public void The_open_phone_holds_the_countdown_and_a_phone_grant_restarts_it()
    {
        using var host = CityScene.Start();
        var offers = AutoAdWithSpin.instance!;
        var phone = PhoneManager.instance!;
        Assert.True(offers.SpinTimerIsRuning);

        phone.OpenPhone();
        host.Step();
        Assert.False(offers.SpinTimerIsRuning);
        phone.ClosePhone();
        host.Step();
        Assert.True(offers.SpinTimerIsRuning);

        // Twelve seconds differs from RestartSeconds, so the last assertion can tell a restart
        // from a mere resume.
        offers.SpinTimeRemaining = 12f;
        phone.OpenPhone();
        host.Step();
        phone.DisableWannaWatch();
        Assert.True(offers.SpinTimerIsRuning);
        Assert.Equal(AutoAdWithSpin.RestartSeconds, offers.SpinTimeRemaining);
    }

    [Fact]
    public void A_street_mission_hides_the_loading_panel_and_its_accept_starts_a_guided_drive()
    {
        using var host = CityScene.Start();
        var events = new List<string>();
        GameAnalytics.EventLogged += events.Add;
        try
        {
            var gc = GameController.instance!;
            var offers = AutoAdWithSpin.instance!;
            var car = CityScene.Deliver(host, 0);
            // The loading panel is switched on by hand, so that the offer has something to hide.
            offers.AdsLoad!.SetActive(true);
            var trigger = EngineObject.FindObjectsOfType<EnvironmentMissions>().First(m => m.GameObject.Name == "EnvironmentMission0");
            // The delivered car is the active vehicle, and moving it onto the trigger stands in
            // for driving there. The offer must appear within one second.
            VehicleRegistry.Teleport(car, trigger.Transform.Position, car.Transform.Rotation);

            Assert.True(host.StepUntil(() => trigger.Mission!.ActiveSelf, 1), "no offer");
            Assert.False(offers.AdsLoad.ActiveSelf);
            Assert.False(offers.SpinTimerIsRuning);
            Assert.Equal(EnvironmentMissions.OfferTimeScale, Time.TimeScale);

            trigger.Mission!.Transform.Find("Accept")!.GetComponent<Button>()!.Press();
            host.Step();

            Assert.True(gc.DriveThree && gc.PlayingMission);
            Assert.False(trigger.Mission.ActiveSelf);
            Assert.Equal(1f, Time.TimeScale);
            // Accepting restores normal time but not the countdown, which stays held while the
            // guided drive runs.
            Assert.False(offers.SpinTimerIsRuning);
            Assert.Contains("Accept_Mission_Drive_Three", events);
            Assert.DoesNotContain("Accept_Environment_Mission", events);
        }
        finally
        {
            GameAnalytics.EventLogged -= events.Add;
            Time.TimeScale = 1f;
        }
    }
}

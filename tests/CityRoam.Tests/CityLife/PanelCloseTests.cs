/*
 * Closes two panels through their buttons and samples them during and after the fade: a panel must
 * stay active while its CanvasGroup fades, then switch off with its alpha ready for the next
 * opening. The calendar test also counts the interstitial requests that closing it logs.
 */
using CityRoam.ads;
using CityRoam.Tests.Frontend;

namespace CityRoam.Tests.CityLife;

/// <summary>Panels that close with their outro animation: the daily-reward calendar and the phone.</summary>
public class PanelCloseTests
{
    /// <summary>
    /// Counts over the whole log so far, so the second check in the test also catches a repeated
    /// request.
    /// </summary>
    private static int DailyRewardAds(FrontendFixture f) =>
        f.Host.Lines.Count(l => l.Text.StartsWith("ad request: interstitial (daily reward closed)", StringComparison.Ordinal));

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_calendar_fades_out_before_it_hides_and_asks_for_an_ad_only_with_the_menu_switch_on(bool mainMenuAd, int ads)
    {
        using var f = new FrontendFixture("MainMenu");
        f.Host.StepSeconds(2.2);
        Assert.True(f.Active("DailyRewardPanel"));
        f.Find<AdsManager>().MainMenuAd = mainMenuAd;

        f.Press("CalendarCloseBtn");
        f.Host.StepSeconds(0.15);
        var group = f.Object("DailyRewardPanel").GetComponent<CanvasGroup>()!;
        Assert.True(f.Active("DailyRewardPanel"), "still on screen while it fades");
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        Assert.Equal(ads, DailyRewardAds(f));

        // The interstitial takes the game to the background; the fade goes on once the player is back.
        f.Host.StepSeconds(0.3);
        // Which branch runs depends on whether an ad came up; with the menu switch off nothing
        // covers the game and the 0.45 s already stepped must be enough to finish the fade.
        if (f.Hub.FullScreenAd is not null)
        {
            Assert.True(f.Active("DailyRewardPanel"), "the fade waits under the ad");
            f.Hub.CloseFullScreenAd();
            f.Host.StepSeconds(0.3);
        }
        Assert.False(f.Active("DailyRewardPanel"));
        // Alpha is back at 1 on the hidden panel; left at 0, it would be invisible when next
        // switched on.
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(ads, DailyRewardAds(f));
    }

    [Fact]
    public void The_phone_fades_out_on_close_and_opens_whole_again()
    {
        // These must be set before the scene starts.
        using var f = new FrontendFixture("Gameplay", beforeStart: () =>
        {
            PlayerPrefs.SetInt(CityRoam.core.PrefKeys.CutScene1stTime, 1);
            PlayerPrefs.SetInt(CityRoam.core.PrefKeys.RateUs, 1);
        });
        f.Host.StepSeconds(0.5);
        f.Press("PhoneBtn");
        Assert.True(f.Active("PhoneScreen"));
        f.Press("ClosePhone");
        f.Host.StepSeconds(0.1);
        Assert.True(f.Active("PhoneScreen"));
        f.Host.StepSeconds(0.4);
        Assert.False(f.Active("PhoneScreen"));

        f.Press("PhoneBtn");
        Assert.True(f.Active("PhoneScreen") && f.Active("MainMenuPhone"));
        Assert.Equal(1f, f.Object("PhoneScreen").GetComponent<CanvasGroup>()!.Alpha);
    }
}

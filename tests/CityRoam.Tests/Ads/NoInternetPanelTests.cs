/*
 * Checks that the no-internet panel gives back the time scale it found, whether zero, slow or
 * normal.
 */
namespace CityRoam.Tests.Ads;

public class NoInternetPanelTests
{
    [Theory]
    [InlineData(0f, "NoInternetCloseButton")]
    [InlineData(0.1f, "NoInternetSettingsButton")]
    [InlineData(1f, "NoInternetCloseButton")]
    public void Closing_the_panel_leaves_the_game_at_the_speed_the_request_found(float found, string button)
    {
        using var f = new AdsFixture().Warm();
        f.Offline = true;
        f.TimeScale = found;
        f.Ads.ShowRewardedWithLoading(static () => { }, true);
        Assert.True(f.NoInternetPanelUp);
        f.Step(1);
        f.Press(button);
        Assert.False(f.NoInternetPanelUp);
        Assert.Equal(found, f.TimeScale);
        // Looks again a second later, so a delayed reset of the time scale would be noticed too.
        f.Step(1);
        Assert.Equal(found, f.TimeScale);
    }
}

/*
 * Plays random sequences of ad requests, closes, pauses and network changes, then checks that no
 * panel stays up and the time scale is back at its starting value. Each case makes 60 runs with a
 * new fixture, and Do carries out one numbered action at a time. After 30 actions the test goes
 * back online, closes what is still open and compares.
 */
using CityRoam.core;

namespace CityRoam.Tests.Ads;

/// <summary>Whatever a player and the networks do around ad requests, the game must not end up frozen.</summary>
public class TimeScaleRestoreTests
{
    [Theory]
    [InlineData(1f, true, 11)]
    [InlineData(0.5f, false, 23)]
    [InlineData(1f, false, 37)]
    public void After_any_sequence_of_requests_panels_and_closes_the_game_runs_at_its_former_time_scale(float baseScale, bool networkComesAndGoes, int seed)
    {
        // One generator serves all the runs of a case, so adding or removing a single draw changes
        // everything after it, and a failing run can only be repeated with the runs before it.
        var rng = new Random(seed);
        for (var run = 0; run < 60; run++)
        {
            var log = new List<string>();
            using var f = new AdsFixture(s =>
            {
                s.Primary.Interstitial.FillRate = rng.NextDouble();
                s.Mediation.Interstitial.FillRate = rng.NextDouble();
                s.Mediation.Rewarded.FillRate = rng.NextDouble();
                s.Primary.Rewarded.FillRate = rng.NextDouble();
                // Videos last from 1 to just under 4 seconds: a draw of 0.5 gives 1 + 0.5 * 3 =
                // 2.5.
                s.Mediation.Interstitial.DurationSeconds = 1 + (float)rng.NextDouble() * 3;
                s.Mediation.Rewarded.DurationSeconds = 1 + (float)rng.NextDouble() * 3;
            }, scene: a => a.TenSecADTimer = rng.Next(2) == 0, seed: rng.Next(), dt: 1f / 30f);
            f.Step(rng.NextDouble() * 3);
            f.TimeScale = baseScale;

            for (var i = 0; i < 30; i++)
            {
                // The upper bound is exclusive, so 13 leaves out action 13, the only one that
                // switches Offline.
                var action = rng.Next(networkComesAndGoes ? 14 : 13);
                log.Add(action.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Do(f, rng, action);
            }

            f.Offline = false;
            // The cap of 40 rounds ends the loop even when something is stuck, and the asserts
            // below then report it. A pending ad counts too, since it may still appear once the
            // panels are gone.
            for (var settle = 0; settle < 40 && (f.AdOnScreen is not null || f.NoInternetPanelUp || f.LoadingPanelUp || f.Ads.IsAdPending); settle++)
            {
                f.CloseAd();
                if (f.NoInternetPanelUp)
                    f.Press("NoInternetCloseButton");
                f.Step(1);
            }
            // One more second and a last close deal with an ad that comes up just after the loop
            // has ended.
            f.Step(1);
            f.CloseAd();
            var where = $"run {run}, actions {string.Join(' ', log)}";
            Assert.False(f.NoInternetPanelUp || f.LoadingPanelUp, "a panel stayed up: " + where);
            Assert.True(baseScale == f.TimeScale, $"time scale {f.TimeScale}, expected {baseScale}: {where}");
        }
    }

    /// <summary>
    /// Shared case labels weight the draw: an interstitial has two numbers and a plain wait three,
    /// out of 13 or 14.
    /// </summary>
    private static void Do(AdsFixture f, Random rng, int action)
    {
        switch (action)
        {
            case 0:
            case 1:
                f.Ads.ShowInterstitialWithLoading();
                break;
            case 2:
                f.Ads.ShowRewardedWithLoading(static () => { }, rng.Next(2) == 0);
                break;
            case 3:
                f.Ads.ShowAdRewardedInterstitialWithLoading(static () => { });
                break;
            case 4:
                if (rng.Next(2) == 0)
                    f.Ads.ShowAdmobInterstitial2WithLoading();
                else
                    f.Ads.ShowAdmobInterstitial3WithLoading();
                break;
            case 5:
                if (rng.Next(2) == 0)
                    f.Ads.ShowMediumRect();
                else
                    f.Ads.ShowTopBannerWithMediation();
                break;
            case 6:
                f.CloseAd();
                break;
            case 7:
                // Without the panel this action does nothing and takes no further draw, though its
                // number is still logged.
                if (f.NoInternetPanelUp)
                    f.Press(rng.Next(2) == 0 ? "NoInternetCloseButton" : "NoInternetSettingsButton");
                break;
            case 8:
                f.Engine.SetPaused(true);
                f.Step(rng.NextDouble() * 0.5);
                f.Engine.SetPaused(false);
                break;
            case 9:
            case 10:
            case 11:
                f.Step(rng.NextDouble() * 1.5);
                break;
            case 12:
                // One time in eight ads are removed in the middle of a run, and no action here
                // puts them back.
                if (rng.Next(8) == 0)
                    PlayerPrefs.SetInt(PrefKeys.RemoveAds, 1);
                else
                    f.Step(rng.NextDouble() * 0.2);
                break;
            case 13:
                f.Offline = !f.Offline;
                break;
        }
    }
}

/*
 * Checks what an ad impression leaves behind in analytics, in attribution and in the manager's own
 * counters. Some tests compare counts before and after an ad. Others build the fixture with
 * keepFiles and read back the JSON lines the services wrote, through Records and
 * MediationImpressions. An impression belongs to an ad that is on screen, so the tests show and
 * hide the MREC in a set order.
 */
using System.Text.Json;

namespace CityRoam.Tests.Ads;

public class RevenueTests
{
    /// <summary>
    /// The name of the serving network decides. "Google AdMob" counts as the primary network with
    /// or without one trailing space, but with two it is treated as any other network and gives two
    /// analytics events.
    /// </summary>
    [Theory]
    [InlineData("Google AdMob", 0)]
    [InlineData("Google AdMob ", 0)]
    [InlineData("AdMob", 0)]
    [InlineData("Google AdMob  ", 2)]
    [InlineData("Unity Ads", 2)]
    public void A_mediation_interstitial_impression_always_reaches_attribution_and_reaches_analytics_unless_the_primary_network_served_it(string network, int analyticsEvents)
    {
        using var f = new AdsFixture(s => s.Mediation.Interstitial.NetworkName = network).Warm();
        // The MREC behind the loading panel has its own impression the first time it is on screen; have that one first.
        f.Ads.ShowMediumRect();
        f.Step(0.1);
        f.Ads.ShowTopBannerWithMediation();
        // Baselines taken after the MREC has had its impression, so the differences below belong
        // to the interstitial alone.
        var events = f.Hub.Analytics.EventCount;
        var records = f.Hub.Attribution.ImpressionCount;
        var counted = f.Ads.InterstitialImpCount;

        f.Ads.ShowInterstitialWithLoading();
        f.Step(0.35);
        Assert.Equal(AdNetwork.Mediation, f.AdOnScreen!.Network);

        Assert.Equal(analyticsEvents, f.Hub.Analytics.EventCount - events);
        Assert.Equal(1, f.Hub.Attribution.ImpressionCount - records);
        Assert.Equal(counted + 1, f.Ads.InterstitialImpCount);
    }

    [Fact]
    public void A_primary_interstitial_worth_2500_millionths_is_recorded_with_an_eCPM_of_two_and_a_half_and_ad_type_5()
    {
        using var f = new AdsFixture(s =>
        {
            // 0.0025 dollars are 2500 millionths for one impression. The eCPM is the price of a
            // thousand, so 0.0025 times 1000 gives the 2.5 expected below.
            s.Primary.Interstitial.RevenueUsd = 0.0025;
            s.Mediation.Interstitial.FillRate = 0;
        }, keepFiles: true).Warm();
        var counted = f.Ads.BannerImpCount;

        f.Ads.ShowInterstitialWithLoading();
        f.Step(0.35);
        Assert.Equal(AdNetwork.Primary, f.AdOnScreen!.Network);

        // A primary interstitial raises BannerImpCount, despite the name. InterstitialImpCount is
        // the one that goes up for mediation interstitials.
        Assert.Equal(counted + 1, f.Ads.BannerImpCount);
        var record = Records(f, "attribution.jsonl").Last();
        Assert.Equal("AdMob", record.GetProperty("adNetwork").GetString());
        Assert.Equal("Google", record.GetProperty("mediationPlatform").GetString());
        Assert.Equal(f.Hub.Settings.PrimaryTestUnitIds.Interstitial, record.GetProperty("adUnitId").GetString());
        Assert.Equal(5, record.GetProperty("adType").GetInt32());
        Assert.Equal(2.5, record.GetProperty("ecpm").GetDouble(), 9);
        Assert.Equal("USD", record.GetProperty("currency").GetString());
        Assert.True(record.GetProperty("rendered").GetBoolean());
    }

    [Fact]
    public void Without_banner_reporting_a_mediation_MREC_impression_goes_to_analytics_only()
    {
        using var f = new AdsFixture(keepFiles: true).Warm();
        f.Ads.ShowMediumRect();
        f.Step(0.1);
        // Single also requires that there is exactly one MREC impression: none or two would throw.
        var mrec = Records(f, "analytics.jsonl").Where(static r => r.GetProperty("name").GetString() == "ad_impression")
            .Select(static r => r.GetProperty("parameters")).Single(static p => p.GetProperty("ad_format").GetString() == "MREC");
        Assert.Equal("AppLovin", mrec.GetProperty("ad_platform").GetString());
        Assert.Equal("cityroam-max-mrec", mrec.GetProperty("ad_unit_name").GetString());
        Assert.Equal("USD", mrec.GetProperty("currency").GetString());
        Assert.Equal(f.Hub.Settings.Mediation.MRec.RevenueUsd, mrec.GetProperty("value").GetDouble(), 9);
        Assert.DoesNotContain(Records(f, "attribution.jsonl"), static r => r.GetProperty("adType").GetInt32() == 10);
        Assert.Equal(0, f.Ads.MRECImpCount);
    }

    [Fact]
    public void A_mediation_banner_or_MREC_that_loaded_but_stays_hidden_reports_no_impression_until_it_is_on_screen()
    {
        // With ShowBannerDataSolar on, the MREC impression also raises MRECImpCount, which stays
        // at zero in the test above.
        using var f = new AdsFixture(keepFiles: true, scene: static a => a.ShowBannerDataSolar = true).Warm(5);
        f.Ads.ShowTopBannerWithMediation();
        f.Step(1);
        Assert.Empty(MediationImpressions(f));
        Assert.Equal(0, f.Ads.MRECImpCount);

        f.Ads.ShowMediumRect();
        f.Step(0.5);
        // Hides the MREC and shows it again. The list and the counter still hold one impression,
        // so coming back on screen is not counted a second time.
        f.Ads.ShowTopBannerWithMediation();
        f.Ads.ShowMediumRect();
        f.Step(0.5);
        Assert.Equal(["MREC"], MediationImpressions(f));
        Assert.Equal(1, f.Ads.MRECImpCount);
    }

    private static List<string> MediationImpressions(AdsFixture f) =>
        Records(f, "analytics.jsonl").Where(static r => r.GetProperty("name").GetString() == "ad_impression")
            .Select(static r => r.GetProperty("parameters").GetProperty("ad_format").GetString()!).ToList();

    /// <summary>
    /// Reads one JSON object per line and needs a fixture built with keepFiles. A file that does
    /// not exist yet counts as no records, so a test can ask before anything was written.
    /// </summary>
    private static List<JsonElement> Records(AdsFixture f, string file)
    {
        var path = f.DataFile(file)!;
        if (!File.Exists(path))
            return [];
        return File.ReadAllLines(path).Where(static l => l.Length > 0).Select(static l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }
}

/*
 * Checks the records that the analytics and attribution services append to files in the data
 * folder, and the codes that the attribution start-up hands to its callbacks. Each test builds a
 * ServiceFixture, makes static calls on Analytics, Attribution or InterstitialAd, and reads the
 * result back from disk. The fixture has to come first, because the static calls are answered by
 * the services it installs. Loads and start-up callbacks arrive while the host is stepped, so a
 * test steps frames before it looks at them.
 */
using System.Text.Json;

namespace CityRoam.Platform.Tests.Services;

public class RecordsTests
{
    /// <summary>
    /// Parses each non-empty line as a JSON document of its own. The root is cloned because an
    /// element otherwise depends on its JsonDocument, which is not kept here.
    /// </summary>
    private static List<JsonElement> Lines(string path) =>
        File.ReadAllLines(path).Where(static l => l.Length > 0).Select(static l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void Analytics_writes_one_line_per_event_with_time_name_and_typed_parameters_and_nothing_while_collection_is_off()
    {
        using var f = new ServiceFixture();
        Analytics.LogEvent("Gameplay_Started");
        // The event logged between the two switches must leave no line, so three calls end as two
        // lines.
        Analytics.SetAnalyticsCollectionEnabled(false);
        Analytics.LogEvent("dropped");
        Analytics.SetAnalyticsCollectionEnabled(true);
        Analytics.LogEvent("ad_impression", new Parameter("ad_platform", "AppLovin"), new Parameter("value", 0.0125));

        var lines = Lines(f.PathOf(AnalyticsService.FileName));
        Assert.Equal(2, lines.Count);
        Assert.Equal("Gameplay_Started", lines[0].GetProperty("name").GetString());
        Assert.Empty(lines[0].GetProperty("parameters").EnumerateObject());
        Assert.True(DateTime.TryParse(lines[1].GetProperty("time").GetString(), out _));
        var p = lines[1].GetProperty("parameters");
        Assert.Equal("AppLovin", p.GetProperty("ad_platform").GetString());
        // The amount must be a JSON number, not text like the platform name beside it.
        Assert.Equal(JsonValueKind.Number, p.GetProperty("value").ValueKind);
        Assert.Equal(0.0125, p.GetProperty("value").GetDouble());
    }

    [Fact]
    public void Revenue_of_a_primary_ad_reaches_an_attribution_record_with_every_field()
    {
        using var f = new ServiceFixture(s => { s.Primary.Interstitial.LoadLatencySeconds = 0f; s.Primary.Interstitial.RevenueUsd = 0.0025; });
        InterstitialAd? ad = null;
        InterstitialAd.Load("inter-unit", new AdRequest(), (a, _) => ad = a);
        f.Host.Step(2);
        // Subscribed before Show, which raises the event. No frame is stepped between Show and the
        // read below, so the record must be on disk when Show returns.
        ad!.OnAdPaid += v => Attribution.TrackAdImpression(new AdImpressionAttributes
        {
            AdNetworkPlatform = "AdMob",
            MediationPlatform = "Google",
            AdNetworkAdId = ad.AdUnitId,
            AdType = 5,
            Ecpm = v.Value / 1000.0,
            CurrencyType = "USD",
            IsRenderSuccess = true,
        });
        ad.Show();

        var line = Assert.Single(Lines(f.PathOf(AttributionService.FileName)));
        Assert.Equal("AdMob", line.GetProperty("adNetwork").GetString());
        Assert.Equal("Google", line.GetProperty("mediationPlatform").GetString());
        Assert.Equal("", line.GetProperty("appId").GetString());
        Assert.Equal("inter-unit", line.GetProperty("adUnitId").GetString());
        Assert.Equal(5, line.GetProperty("adType").GetInt32());
        // Revenue of 0.0025 USD reaches the handler as a Value of 2500, and 2500 / 1000 gives 2.5.
        Assert.Equal(2.5, line.GetProperty("ecpm").GetDouble());
        Assert.Equal("USD", line.GetProperty("currency").GetString());
        Assert.True(line.GetProperty("rendered").GetBoolean());
        // The handler does not set this one, yet the property is written as a JSON null instead of
        // being left out.
        Assert.Equal(JsonValueKind.Null, line.GetProperty("customProperties").ValueKind);
        Assert.True(line.TryGetProperty("time", out _));
    }

    [Theory]
    [InlineData("key-123", 0, 0, 0)]
    [InlineData("wrong-key", 0, 101, -1)]
    [InlineData("key-123", 5, 0, 5)]
    public void Attribution_initialises_with_the_configured_key_and_never_logs_it(string passed, int attributionError, int expectInit, int expectAttribution)
    {
        using var f = new ServiceFixture(s => { s.Attribution.AppKey = "key-123"; s.Attribution.AttributionErrorCode = attributionError; });
        int? init = null, attribution = null;
        Attribution.PreInitialize(passed);
        Attribution.Initialize(passed, new AttributionConfig { LogEnabled = true, InitCallback = c => init = c, AttributionCallback = (e, _) => attribution = e }, new AttributionRemoteOptions { Enabled = true });
        f.Host.StepSeconds(1.0);

        Assert.Equal(expectInit, init);
        // An expected -1 matches an attribution callback that did not run, as with the wrong key,
        // where start-up ends with code 101.
        Assert.Equal(expectAttribution, attribution ?? -1);
        Assert.DoesNotContain(f.Host.Lines, l => l.Text.Contains("key-123"));
        Assert.DoesNotContain("key-123", File.ReadAllText(f.PathOf("cityroam.log")));
    }
}

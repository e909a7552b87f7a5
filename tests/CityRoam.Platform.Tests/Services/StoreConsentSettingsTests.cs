/*
 * Covers the store, the settings file and the consent service, both in their direct answers and in
 * what they leave in the data folder. Tests that can start from an empty folder use
 * ServiceFixture; those that need a prepared or surviving file make a folder of their own and
 * start a HeadlessHost on it, because the services read their files when they are created.
 * Purchases and consent updates are answered while frames are stepped, so a test starts the
 * operation, steps the host and then checks the events or the status.
 */
using System.Text.Json;

namespace CityRoam.Platform.Tests.Services;

public class StoreConsentSettingsTests
{
    [Theory]
    [InlineData("confirm", "unlockallgame", "completed unlockallgame")]
    [InlineData("confirm", "removeads", "completed removeads")]
    [InlineData("cancel", "removeads", "failed removeads UserCancelled")]
    [InlineData("declined", "removeads", "failed removeads PaymentDeclined")]
    [InlineData("offline", "unlockallgame", "failed unlockallgame PurchasingUnavailable")]
    [InlineData("confirm", "nosuchproduct", "failed nosuchproduct ProductUnavailable")]
    public void A_purchase_completes_only_when_confirmed_and_paid(string action, string productId, string expected)
    {
        // The declined and offline rows differ from a confirmed purchase by these settings alone:
        // if a sheet opens they press confirm too, so the refusal must come from the store.
        using var f = new ServiceFixture(s => { s.Store.FailPurchases = action == "declined"; s.Device.Offline = action == "offline"; });
        var store = f.Hub.Store;
        var events = new List<string>();
        store.PurchaseCompleted += p => events.Add("completed " + p.Definition.Id);
        store.PurchaseFailed += (p, r) => events.Add($"failed {p.Id} {r}");
        var opened = store.InitiatePurchase(productId);
        // When no sheet opens there is nothing to confirm or cancel, and the expected event has to
        // come from the call alone.
        if (opened)
        {
            Assert.Equal(productId, store.Sheet!.Product.Id);
            if (action == "cancel")
                store.CancelPurchase();
            else
                store.ConfirmPurchase();
        }
        f.Host.StepSeconds(1.0);
        // Comparing the whole list also rules out a second event, such as a failure followed by a
        // completion.
        Assert.Equal([expected], events);
        Assert.Null(store.Sheet);
    }

    [Fact]
    public void A_completed_purchase_stays_pending_until_a_processor_takes_it_and_a_refused_one_stays_for_the_next()
    {
        using var f = new ServiceFixture();
        var store = f.Hub.Store;
        store.InitiatePurchase("coins_small");
        store.ConfirmPurchase();
        f.Host.StepSeconds(1.0);
        // No processor has been set yet, so the paid purchase waits in Pending and in the file.
        Assert.Equal(["coins_small"], store.Pending.Select(static p => p.ProductId));
        Assert.True(File.Exists(Path.Combine(f.DataDir, "purchases-pending.json")));

        var taken = new List<string>();
        // Assigning a processor offers it the pending purchases at once, with no frame stepped.
        // Returning false refuses the purchase and leaves it pending.
        store.Processor = p => { taken.Add(p.Id); return false; };
        Assert.Equal(["coins_small"], taken);
        Assert.Single(store.Pending);
        store.Processor = p => { taken.Add(p.Id); return true; };
        // The second entry shows that the new processor was offered the same purchase that the
        // first one refused.
        Assert.Equal(["coins_small", "coins_small"], taken);
        Assert.Empty(store.Pending);
        // The file has to drop the purchase as well as the list in memory, or it would still name
        // a purchase already taken.
        Assert.DoesNotContain("coins_small", File.ReadAllText(Path.Combine(f.DataDir, "purchases-pending.json")));
    }

    [Fact]
    public void The_catalogue_is_written_on_first_run_and_read_back()
    {
        using var f = new ServiceFixture();
        var products = f.Hub.Store.Products;
        Assert.Contains(products, p => p.Id == "unlockallgame" && !p.Consumable);
        Assert.Contains(products, p => p.Id == "removeads" && !p.Consumable);
        Assert.Contains(products, p => p.Consumable);
        var written = JsonSerializer.Deserialize<List<JsonElement>>(File.ReadAllText(f.PathOf("products.json")))!;
        Assert.Equal(products.Count, written.Count);
    }

    [Fact]
    public void A_corrupt_settings_file_is_kept_aside_logged_and_replaced_by_defaults()
    {
        // The fixture makes its own empty folder, so a test that needs a damaged file in place
        // before the start sets up folder and host by hand.
        var dir = Path.Combine(Path.GetTempPath(), "cityroam-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The text breaks off inside the word true, as a write cut short would leave it.
            File.WriteAllText(Path.Combine(dir, ServiceSettings.FileName), "{ \"primary\": { \"offline\": tru");
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the folder it works in.
            using var host = new Platform.Hosting.HeadlessHost(dataDir: dir).Start();
            var hub = ServiceHub.Of(host.Engine);
            Assert.False(hub.Settings.Primary.Offline);
            Assert.Equal(1.0, hub.Settings.Primary.Interstitial.FillRate);
            Assert.Contains(host.Errors, e => e.Contains("services.json cannot be read"));
            var aside = Assert.Single(Directory.GetFiles(dir, "services.json.broken-*"));
            // The copy set aside keeps the text as it was found, so hand-made settings can still
            // be recovered from it.
            Assert.StartsWith("{ \"primary\"", File.ReadAllText(aside));
            Assert.NotNull(JsonSerializer.Deserialize<ServiceSettings>(File.ReadAllText(Path.Combine(dir, ServiceSettings.FileName)), ServiceSettings.Json));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Settings_come_from_the_file_and_out_of_range_values_are_clamped()
    {
        // A fill rate of 7 comes back as 1.0 while the other two values pass through unchanged:
        // clamping one value must not cost the rest of the file.
        using var f = new ServiceFixture(s => { s.Primary.Interstitial.FillRate = 7; s.Mediation.Banner.NetworkName = "Other"; s.Attribution.AppKey = "k"; }, writeSettingsFile: true);
        Assert.Equal(1.0, f.Hub.Settings.Primary.Interstitial.FillRate);
        Assert.Equal("Other", f.Hub.Settings.Mediation.Banner.NetworkName);
        Assert.Equal("k", Attribution.AppKey);
    }

    /// <summary>
    /// Being under age outweighs geography: the same EEA setting gives Required without the tag and
    /// NotRequired with it.
    /// </summary>
    [Theory]
    [InlineData(DebugGeography.EEA, false, ConsentStatus.Required)]
    [InlineData(DebugGeography.NotEEA, false, ConsentStatus.NotRequired)]
    [InlineData(DebugGeography.EEA, true, ConsentStatus.NotRequired)]
    public void Consent_status_follows_geography_and_age_and_the_form_sets_it_obtained(DebugGeography geography, bool underAge, ConsentStatus expected)
    {
        using var f = new ServiceFixture();
        // Starts as an error object, so that a null afterwards proves the callback ran and brought
        // no error.
        FormError? updateError = new(-1, "not called");
        ConsentInformation.Update(new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = underAge,
            ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = geography, TestDeviceHashedIds = [""] },
        }, e => updateError = e);
        f.Host.StepSeconds(0.5);
        Assert.Null(updateError);
        Assert.Equal(expected, ConsentInformation.ConsentStatus);
        Assert.True(ConsentInformation.IsConsentFormAvailable());

        ConsentForm? form = null;
        ConsentForm.Load((fm, _) => form = fm);
        Assert.True(f.Host.StepUntil(() => form is not null, 2));
        var dismissed = 0;
        form!.Show(e => { Assert.Null(e); dismissed++; });
        Assert.NotNull(f.Hub.Consent.Form);
        f.Hub.Consent.AcceptForm();
        // No frame is stepped after AcceptForm, so the dismissal has to be reported within that
        // call, and once only.
        Assert.Equal(1, dismissed);
        Assert.Equal(ConsentStatus.Obtained, ConsentInformation.ConsentStatus);
        Assert.True(MediationAds.HasUserConsent());
    }

    [Fact]
    public void A_failing_consent_update_reports_its_code_and_offers_no_form()
    {
        using var f = new ServiceFixture(s => s.Consent.UpdateErrorCode = 4);
        FormError? error = null;
        ConsentInformation.Update(new ConsentRequestParameters(), e => error = e);
        f.Host.StepSeconds(0.5);
        Assert.Equal(4, error!.ErrorCode);
        Assert.False(ConsentInformation.IsConsentFormAvailable());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_answer_to_the_form_is_remembered_by_the_next_start_and_a_broken_record_asks_again(bool accept)
    {
        // The fixture deletes its folder, so the remembered answer is carried into a folder of the test's own.
        var dataDir = Path.Combine(Path.GetTempPath(), "cityroam-consent-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        using (var first = new ServiceFixture())
        {
            MediationAds.ShowConsentDialog();
            if (accept)
                first.Hub.Consent.AcceptForm();
            else
                first.Hub.Consent.DeclineForm();
            // Copied inside the block, because disposing the fixture deletes the folder that holds
            // the answer.
            File.Copy(first.PathOf("consent.json"), Path.Combine(dataDir, "consent.json"));
        }

        using (var host = new HeadlessHost(dataDir: dataDir).Start())
        {
            var hub = ServiceHub.Of(host.Engine);
            Assert.Equal(ConsentStatus.Obtained, hub.Consent.ConsentStatus);
            // The status is Obtained in both rows; this flag alone tells an acceptance from a
            // refusal.
            Assert.Equal(accept, hub.Consent.HasUserConsent);
        }

        File.WriteAllText(Path.Combine(dataDir, "consent.json"), "{ not json");
        using (var host = new HeadlessHost(dataDir: dataDir).Start())
        {
            var hub = ServiceHub.Of(host.Engine);
            // A broken record must not pass for a refusal. Unknown means the question is open
            // again, and until it is answered there is no consent.
            Assert.Equal(ConsentStatus.Unknown, hub.Consent.ConsentStatus);
            Assert.False(hub.Consent.HasUserConsent);
            Assert.Contains(host.Lines, l => l.Text.Contains("consent answer"));
        }
        Directory.Delete(dataDir, true);
    }
}

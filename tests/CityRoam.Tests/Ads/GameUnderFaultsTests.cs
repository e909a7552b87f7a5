/*
 * Runs the Gameplay scene headless, once per named fault, and plays eight player actions against
 * it. Configure puts the fault into the service settings before the hub is installed and the scene
 * starts, so the first ad loads already meet it. Each step notes the coins and purchases, acts,
 * watches the ad on screen in quarter seconds, answers any offer left open and then balances the
 * coins gained against what was seen. State carries over from step to step, so damage done by one
 * action can surface in a later one.
 */
using CityRoam.ads;
using CityRoam.core;
using CityRoam.economy;
using CityRoam.Platform.Tests;
using CityRoam.scenes;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests.Ads;

/// <summary>
/// The city with the real ad manager, store panel and services, the stand-ins set to misbehave. A player keeps
/// asking for store videos, buying and cancelling, and sitting through or skipping interstitials. After every step
/// the game must run at full speed with no panel left up, and coins may only have come from a reward the ad
/// manager paid (at most once per request, never for an ad skipped, failed or missed offline) or a purchase the
/// store completed.
/// </summary>
public class GameUnderFaultsTests
{
    /// <summary>
    /// Everything is switched on, so when an ad fails to appear the fault is the cause and not a
    /// switch.
    /// </summary>
    private const string AllSwitchesOn = "{\"ad_switch\": true, \"admob_banner\": true, \"admob_mrec\": true, \"admob_interstitial\": true, "
        + "\"admob_app_open\": true, \"max_banner\": true, \"max_mrec\": true, \"max_interstitial\": true, \"max_app_open\": true, "
        + "\"resume_ad\": true, \"main_menu_ad\": true, \"ten_sec_ad_timer\": true}";

    /// <summary>
    /// These names are matched as plain text in Configure and in the test body. A name that matches
    /// nothing there raises no error and simply runs like "none", so a renamed fault has to be
    /// changed in each place.
    /// </summary>
    public static TheoryData<string> Faults => new()
    {
        "none", "no fill", "load errors", "display failures", "loads slower than the cooldown", "network drops mid-request",
        "remote configuration pending", "purchases declined",
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_game_never_stays_frozen_and_pays_only_what_was_earned_or_bought(string fault)
    {
        using var dir = new TempDir();
        // Written before the host is created on this directory, so the preference is there from
        // the start.
        File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), "{\"format\": 1, \"values\": {\"CutScene1stTime\": {\"int\": 1}}}");
        // The probe and the remote configuration are answered, so the switches come from a real fetch.
        using var server = new LoopbackServer { Answer = AllSwitchesOn };
        // The seed is the length of the fault's name, 4 for "none" and 7 for "no fill", so a case
        // gets the same seed on every run.
        using var host = new HeadlessHost(GameScenes.CreateRegistry(), dir.Path, seed: fault.Length);
        host.Engine.MakeCurrent();
        var settings = new ServiceSettings();
        settings.Device.Reachability = "local";
        settings.Connectivity.ProbeUrl = server.Prefix;
        settings.RemoteConfig.Endpoint = server.Prefix + "config";
        Configure(settings, fault);
        var hub = ServiceHub.Install(host.Engine, settings);
        hub.Primary.RaiseAdEventsOnMainThread = true;
        host.Start("Gameplay");
        host.StepSeconds(4);

        var ads = host.Engine.FindObjectOfType<AdsManager>(true)!;
        var store = host.Engine.FindObjectOfType<IAP_StoreManager>(true)!;
        store.GameObject.SetActive(true);
        var purchases = new List<string>();
        // A record of completed purchases that does not depend on the coin balance, so the two can
        // be checked against each other below.
        hub.Store.PurchaseCompleted += p => purchases.Add(p.Id);

        var paidVideos = 0;
        for (var step = 0; step < 8; step++)
        {
            var coinsBefore = SaveData.Instance.Coins;
            var purchasesBefore = purchases.Count;
            // Each kind of step twice: once sat through, once skipped half-way.
            var what = step % 4;
            // These flags describe this step only. They record what the player asked for and saw,
            // and the coin checks at the end of the step judge a payment by them.
            var rewarded = false;
            var sawAd = false; // a rewarded ad, not the interstitial the fallback may show
            var earnedOnScreen = false;
            var closedEarly = false;
            var wentOffline = false;
            // Steps 0 and 4 ask for a video, 1 and 5 buy, 2 and 6 ask for an interstitial, 3 and 7
            // cancel a purchase. The first four sit through their ads, the last four skip them.
            switch (what)
            {
                case 0:
                    store.WatchVideoStoreCoin();
                    rewarded = true;
                    break;
                case 1:
                case 3:
                    store.Buy("coins_small");
                    host.StepSeconds(0.2);
                    if (what == 1)
                        hub.Store.ConfirmPurchase();
                    else
                        hub.Store.CancelPurchase();
                    break;
                default:
                    GameController.instance!.ShowInt();
                    break;
            }
            // Only the steps that ask for an ad lose the network, and a tenth of a second after
            // asking, while the request is still pending.
            if (fault == "network drops mid-request" && what is 0 or 2)
            {
                host.StepSeconds(0.1);
                hub.Settings.Device.Offline = true;
                wentOffline = true;
            }
            // Sit through the ad, or skip it half-way.
            var skip = step >= 4;
            // Forty quarter seconds make ten seconds, enough for a three-second ad to load and run
            // out. With the 14-second load latency a request can pass with no ad at all, which
            // must not freeze the game either.
            for (var t = 0; t < 40; t++)
            {
                host.StepSeconds(0.25);
                // The thirteenth pass, so the network has been away for 3.25 seconds, longer than
                // one round of the three-second connection check.
                if (wentOffline && t == 12)
                    hub.Settings.Device.Offline = false;
                if (hub.FullScreenAd is { } ad)
                {
                    // Or-ed in on each pass, because the ad object is gone once it closes and its
                    // state could not be read afterwards.
                    sawAd |= ad.Rewarded;
                    earnedOnScreen |= ad.RewardGranted;
                    // A three-second ad is skipped on the first pass after half a second. The
                    // margin before the end keeps the skip from coinciding with the moment the
                    // reward is earned.
                    if (skip && ad.Elapsed > 0.5f && ad.Remaining > 0.5f)
                    {
                        closedEarly |= ad.Rewarded;
                        hub.CloseFullScreenAd();
                    }
                    else if (ad.Remaining <= 0f)
                    {
                        earnedOnScreen |= ad.RewardGranted;
                        hub.CloseFullScreenAd();
                    }
                }
            }
            hub.Settings.Device.Offline = false;
            host.StepSeconds(4); // the no-internet check runs every three seconds
            // The timed offers and the rating question hold the game by design until the player answers them; this
            // player says no, and sits through the interstitial a no may bring.
            for (var answer = 0; answer < 10 && (Time.TimeScale != 1f || hub.FullScreenAd is not null); answer++)
            {
                // The four names are tried in turn, and Press does nothing for a button that is
                // not there. Up to ten rounds are played, since one refusal can bring up an ad or
                // leave another panel to answer.
                foreach (var no in new[] { "FreeCashPanelOff", "DeclineMission", "RefillDeclineBtn", "Later" })
                    Press(host, no);
                host.StepSeconds(0.5);
                for (var t = 0; t < 20 && hub.FullScreenAd is not null; t++)
                {
                    if (hub.FullScreenAd.Remaining <= 0f)
                        hub.CloseFullScreenAd();
                    host.StepSeconds(0.5);
                }
                host.StepSeconds(0.5);
            }

            var where = $"{fault}, step {step} ({(what switch { 0 => "store video", 1 => "purchase", 3 => "cancelled purchase", _ => "interstitial" })})";
            Assert.True(Time.TimeScale == 1f, $"time scale {Time.TimeScale} after {where}\n" + string.Join('\n', host.Lines.TakeLast(25).Select(l => l.Text)) + "\nactive panels: " + string.Join(", ", ActivePanels(host)));
            Assert.Null(hub.FullScreenAd);
            Assert.Null(hub.Store.Sheet);
            Assert.False(ads.LoadingAdPanel!.ActiveSelf, "loading panel up after " + where);
            Assert.False(ads.NoInternetPanel!.ActiveSelf, "no-internet panel up after " + where);

            // One completed coins_small accounts for 5000 coins, and whatever is left must be
            // exactly nothing or one video's worth. A reward paid twice leaves twice VideoCoins
            // and fails here.
            var gained = SaveData.Instance.Coins - coinsBefore;
            var bought = purchases.Skip(purchasesBefore).Count(p => p == "coins_small");
            var fromPurchases = bought * 5000;
            var fromVideo = gained - fromPurchases;
            Assert.True(fromVideo is 0 or IAP_StoreManager.VideoCoins, $"{gained} coins after {where} with {bought} purchases");
            if (fromVideo > 0)
            {
                Assert.True(rewarded, "a reward without a rewarded request: " + where);
                // Offline only an ad that was already loaded can pay, and only by running to its end.
                Assert.False(wentOffline && !sawAd, "a reward with the network gone and no ad watched: " + where);
                Assert.False(closedEarly, "a reward for a rewarded ad closed before its end: " + where);
                // Added up over all the steps and read only in the "none" case, to prove that the
                // run can pay at all and does not pass by doing nothing.
                paidVideos++;
            }
            else if (rewarded && earnedOnScreen && !closedEarly)
                Assert.Fail("an ad that ran to its end paid nothing: " + where);
        }
        if (fault == "purchases declined")
            Assert.Empty(purchases);
        if (fault == "none")
            Assert.True(paidVideos > 0 && purchases.Count > 0, $"with nothing wrong, {paidVideos} videos and {purchases.Count} purchases paid");
        // Shows that the fault really took hold: the fetch must still be pending in that one case
        // and have succeeded in the others.
        var remote = RemoteConfig.DefaultInstance.Info;
        if (fault == "remote configuration pending")
            Assert.Equal(LastFetchStatus.Pending, remote.LastFetchStatus);
        else
            Assert.True(remote.LastFetchStatus == LastFetchStatus.Success && remote.FetchTime > DateTime.MinValue, $"remote configuration: {remote}");
        // Error lines that mention DisableButtons are tolerated. One error of any other kind fails
        // the case, even if the coins and panels were right.
        Assert.DoesNotContain(host.Lines, l => l.Level == LogLevel.Error && !l.Text.Contains("DisableButtons", StringComparison.Ordinal));
    }

    private static void Press(HeadlessHost host, string name)
    {
        // Presses the first button of that name that a player could press now, then steps the host
        // once. Without such a button nothing happens and no time passes.
        foreach (var b in host.Engine.FindObjectsOfType<Button>())
            if (b.GameObject.Name == name && b.IsActiveAndEnabled && b.IsInteractableInHierarchy)
            {
                b.Press();
                host.Step();
                return;
            }
    }

    /// <summary>
    /// Feeds the failure message for a stuck time scale. That message is put together on each step,
    /// passing ones too, so the walk has to stay free of side effects.
    /// </summary>
    private static IEnumerable<string> ActivePanels(HeadlessHost host)
    {
        foreach (var root in host.Engine.Roots)
            foreach (var name in Walk(root.Transform))
                yield return name;
    }

    private static IEnumerable<string> Walk(Transform t)
    {
        // An inactive object hides its whole subtree, so nothing below it is reported even if it
        // is marked active itself.
        if (!t.GameObject.ActiveSelf)
            yield break;
        if (t.GameObject.Name.Contains("Panel", StringComparison.OrdinalIgnoreCase) || t.GameObject.Name.Contains("Offer", StringComparison.OrdinalIgnoreCase))
            yield return t.GameObject.Name;
        foreach (var c in t.Children)
            foreach (var n in Walk(c))
                yield return n;
    }

    /// <summary>
    /// Gives both networks and their six formats the same fault, so neither network can stand in
    /// for the other. Faults that are not about ads pass through the switch unchanged and get only
    /// the duration.
    /// </summary>
    private static void Configure(ServiceSettings s, string fault)
    {
        foreach (var network in new[] { s.Primary, s.Mediation })
            foreach (var format in new[] { network.Interstitial, network.Rewarded, network.RewardedInterstitial, network.AppOpen, network.Banner, network.MRec })
            {
                // Three seconds fit inside the ten-second watch loop and leave a window between
                // 0.5 and 2.5 seconds in which an ad can be skipped.
                format.DurationSeconds = 3;
                switch (fault)
                {
                    case "no fill":
                        format.FillRate = 0;
                        break;
                    case "load errors":
                        format.LoadFailureCode = 500;
                        break;
                    case "display failures":
                        format.DisplayFailure = true;
                        break;
                    case "loads slower than the cooldown":
                        format.LoadLatencySeconds = 14;
                        break;
                }
            }
        if (fault == "remote configuration pending")
            s.RemoteConfig.LeavePending = true;
        if (fault == "purchases declined")
            s.Store.FailPurchases = true;
    }
}

/*
 * Drives the overlay that shows ads, the purchase sheet and the consent form, finding its objects
 * and buttons by name. Each test starts something through a service, steps frames so that the
 * overlay follows the service's state, presses a button through Press and then checks both the
 * service and the screen. Looking at an object before a frame has been stepped would show the
 * state from before the change.
 */
namespace CityRoam.Platform.Tests.Services;

public class ServiceOverlayTests
{
    private static void Press(ServiceFixture f, string name)
    {
        UISystem.Of(f.Host.Engine).ScriptPress(name);
        f.Host.Step(2);
    }

    /// <summary>
    /// False both for an object that is not found and for one that is inactive in the hierarchy.
    /// </summary>
    private static bool Shown(ServiceFixture f, string name) => GameObject.Find(name) is { ActiveInHierarchy: true };

    [Fact]
    public void The_close_button_ends_a_rewarded_video_early_without_a_reward()
    {
        using var f = new ServiceFixture(s => { s.Primary.Rewarded.LoadLatencySeconds = 0f; s.Primary.Rewarded.DurationSeconds = 5f; });
        RewardedAd? ad = null;
        RewardedAd.Load("unit", new AdRequest(), (a, _) => ad = a);
        f.Host.Step(2);
        var rewards = 0;
        ad!.Show(_ => rewards++);
        f.Host.StepSeconds(1);
        Assert.True(Shown(f, "AdCard"));
        // One of the 5 seconds has played, which leaves 4.
        Assert.Equal("Reward in 4 s", GameObject.Find("AdCountdown")!.GetComponent<Text>()!.Content);

        Press(f, "AdCloseButton");
        Assert.Null(f.Hub.FullScreenAd);
        Assert.False(Shown(f, "AdCard"));
        // Goes past the full 5 seconds of the video, so a reward that arrives late would be
        // counted as well.
        f.Host.StepSeconds(5);
        Assert.Equal(0, rewards);
        Assert.Empty(f.Host.Errors);
    }

    [Theory]
    [InlineData("PurchaseConfirmButton", "completed")]
    [InlineData("PurchaseCancelButton", "failed UserCancelled")]
    public void The_purchase_sheet_buttons_confirm_or_cancel(string button, string expected)
    {
        using var f = new ServiceFixture();
        var events = new List<string>();
        f.Hub.Store.PurchaseCompleted += _ => events.Add("completed");
        f.Hub.Store.PurchaseFailed += (_, r) => events.Add("failed " + r);
        f.Hub.Store.InitiatePurchase("unlockallgame");
        f.Host.Step();
        Assert.True(Shown(f, "PurchaseSheet"));
        Assert.Equal("Unlock everything", GameObject.Find("PurchaseTitle")!.GetComponent<Text>()!.Content);
        Press(f, button);
        f.Host.StepSeconds(1);
        Assert.Equal([expected], events);
        Assert.False(Shown(f, "PurchaseSheet"));
    }

    [Fact]
    public void Banners_are_drawn_only_while_loaded_and_visible_and_the_consent_form_answers_through_its_button()
    {
        using var f = new ServiceFixture(s => s.Mediation.MRec.LoadLatencySeconds = 0.2f);
        MediationAds.CreateMRec("mrec", AdPosition.BottomRight);
        f.Host.StepSeconds(0.5);
        // The 0.2 s load is over after 0.5 s, so only the missing ShowMRec call keeps the banner
        // hidden.
        Assert.False(Shown(f, "AdMRec"));
        MediationAds.ShowMRec("mrec");
        f.Host.Step();
        Assert.True(Shown(f, "AdMRec"));
        UISystem.Of(f.Host.Engine).Layout();
        var rect = GameObject.Find("AdMRec")!.GetComponent<UIRect>()!.Rect;
        // The left edge is 1280 - 300 = 980, and y = 0 is the bottom of the screen.
        Assert.Equal(new Rect(1280 - 300, 0, 300, 250), rect);

        f.Hub.Consent.OpenForm("Mediation network consent", null);
        f.Host.Step();
        Press(f, "ConsentDeclineButton");
        Assert.Null(f.Hub.Consent.Form);
        Assert.False(MediationAds.HasUserConsent());
        // Obtained means that an answer was given, not that it was yes.
        Assert.Equal(ConsentStatus.Obtained, f.Hub.Consent.ConsentStatus);
    }
}

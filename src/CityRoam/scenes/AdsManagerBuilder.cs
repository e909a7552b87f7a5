/*
 * Builds the ad manager's object tree in code and returns the AdsManager component with its
 * settings and panels filled in. Build creates the root with its canvas, lets Configure set the
 * switches and ad unit ids, then assembles a loading panel and a no-internet panel from the Node,
 * Label and ButtonNode helpers. Both panels are left inactive, and the manager receives references
 * to them at the end. The component has to exist before the panels, because the buttons are bound
 * to its methods.
 */
using System.Numerics;

namespace CityRoam.scenes;

/// <summary>The ad manager's object as the first scene holds it: its settings, ad unit ids and the two panels it covers the game with.</summary>
public static class AdsManagerBuilder
{
    public const string RootName = "AdsManager";

    /// <summary>Above every game canvas, below the ad networks' own overlay so their ads and banners stay on top.</summary>
    public const int PanelSortOrder = 9_000;

    /// <summary>
    /// The fourth number is opacity: the dimmer lets a little of the game show through, the boxes
    /// on top are almost solid.
    /// </summary>
    private static readonly Color Dim = new(0.02f, 0.03f, 0.06f, 0.82f);
    private static readonly Color PanelBack = new(0.12f, 0.14f, 0.2f, 0.98f);
    private static readonly Color ButtonBack = new(0.25f, 0.45f, 0.8f);

    public static AdsManager Build()
    {
        var root = new GameObject(RootName);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = PanelSortOrder;
        var ads = root.AddComponent<AdsManager>();
        Configure(ads);

        var loading = Node("LoadingAdPanel", root.Transform, out var loadingRect);
        loadingRect.Stretch();
        loading.AddComponent<Image>().Color = Dim;
        // Both panels take the same blocking priority, so a change to how one ranks among modal
        // panels probably belongs on the other too.
        loading.AddComponent<ModalPanel>().Priority = ModalPanel.Blocking;
        var box = Node("LoadingAdBox", loading.Transform, out var boxRect);
        boxRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 160));
        box.AddComponent<Image>().Color = PanelBack;
        // Kept in a variable, unlike the other labels, because the manager is given this text
        // below along with the panel.
        var status = Label(box, "AdStatusText", new Vector2(0.5f, 0.5f), new Vector2(500, 80), 44);
        status.Content = "Loading AD";
        // Switched off at the panel, which hides the box and text under it as well; activating
        // this one object brings them all back.
        loading.SetActive(false);

        var offline = Node("NoInternetPanel", root.Transform, out var offlineRect);
        offlineRect.Stretch();
        offline.AddComponent<Image>().Color = Dim;
        offline.AddComponent<ModalPanel>().Priority = ModalPanel.Blocking;
        var card = Node("AdNoInternetBox", offline.Transform, out var cardRect);
        cardRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680, 340));
        card.AddComponent<Image>().Color = PanelBack;
        Label(card, "AdNoInternetTitle", new Vector2(0.5f, 0.8f), new Vector2(640, 60), 40).Content = "No Internet Connection";
        Label(card, "AdNoInternetText", new Vector2(0.5f, 0.58f), new Vector2(640, 40), 24).Content = "Connect to a network to watch ads and earn rewards.";
        // The handler is a method of this very AdsManager instance. With centred pivots, the
        // anchors 0.27 and 0.71 on a card 680 wide put the button centres near 184 and 483; widths
        // of 260 and 300 then leave a gap of about 19, so a wider button needs its anchor moved.
        var close = ButtonNode(card, "NoInternetCloseButton", "Close", new Vector2(0.27f, 0.2f), new Vector2(260, 64), ads.HideNoInternetPanel);
        close.Shortcut = KeyCode.Escape;
        var settings = ButtonNode(card, "NoInternetSettingsButton", "Network Settings", new Vector2(0.71f, 0.2f), new Vector2(300, 64), ads.OpenWiFiSettings);
        // The gamepad component refers to the same two Button objects as the screen, so it can be
        // filled only after both exist.
        var pad = offline.AddComponent<PanelButtonsGamepad>();
        pad.BButton = close;
        pad.XButton = settings;
        offline.SetActive(false);

        // Hands over the objects themselves, so the manager need not look them up by name. A panel
        // added above also needs its assignment here.
        ads.LoadingAdPanel = loading;
        ads.AdStatusText = status;
        ads.NoInternetPanel = offline;
        return ads;
    }

    private static void Configure(AdsManager ads)
    {
        // Runs first, so wherever it touches a field that is also assigned below, the value below
        // wins.
        RemoteSwitchDefaults.ApplyTo(ads);
        ads.TestAd = true;
        ads.ShowBannerDataSolar = false;
        ads.UseADMobBanner1 = true;
        ads.UseADMobBanner2 = true;
        // The city's pause and reset buttons sit in the top-right corner; the second banner keeps clear of them.
        ads.banner2Position = AdPosition.Top;
        ads.admobBannerAdUnitId1 = "cityroam-admob-banner-1";
        ads.admobBannerAdUnitId2 = "cityroam-admob-banner-2";
        ads.admobMediumRectAdUnitId = "cityroam-admob-mrec";
        ads.admobInterstitialAdUnitId = "cityroam-admob-interstitial-1";
        // The second and third interstitial ids that follow are separate from the main one above;
        // keep the three distinct when changing them.
        ads.FetchFallBackInterstitialAdData = true;
        ads.admobInterstitialAdUnitId2 = "cityroam-admob-interstitial-2";
        ads.admobInterstitialAdUnitId3 = "cityroam-admob-interstitial-3";
        ads.UsePreLoadRewarded = true;
        ads.admobRewardedAdUnitId = "cityroam-admob-rewarded";
        ads.admobRewardedInterstitialAdUnitId = "cityroam-admob-rewarded-interstitial";
        ads.admobAppOpenAdUnitId = "cityroam-admob-app-open";
        ads.bannerPosition = AdPosition.Top;
        ads.MediumRectanglePosition = AdPosition.BottomRight;
        ads.Android_Max_ID = new AdUnitId
        {
            bannerAdUnitId = "cityroam-max-banner",
            mrecAdUnitId = "cityroam-max-mrec",
            InterstitialadUnitId = "cityroam-max-interstitial",
            RewardadUnitId = "cityroam-max-rewarded",
            AppOpenAdUnitId = "cityroam-max-app-open",
        };
    }

    /// <summary>
    /// Parents the object on creation and hands its UIRect back unplaced: each caller must follow
    /// with Stretch or Place.
    /// </summary>
    private static GameObject Node(string name, Transform parent, out UIRect rect)
    {
        var go = new GameObject(name, parent);
        rect = go.AddComponent<UIRect>();
        return go;
    }

    /// <summary>
    /// Returns the Text without content, so the caller sets the wording and may keep the component
    /// for later changes.
    /// </summary>
    private static Text Label(GameObject parent, string name, Vector2 anchor, Vector2 size, float fontSize)
    {
        var go = Node(name, parent.Transform, out var rect);
        rect.Place(anchor, Vector2.Zero, size);
        var text = go.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = Color.white;
        return text;
    }

    private static Button ButtonNode(GameObject parent, string name, string label, Vector2 anchor, Vector2 size, Action onClick)
    {
        var go = Node(name, parent.Transform, out var rect);
        rect.Place(anchor, Vector2.Zero, size);
        // Set after Place, so that the anchor marks the middle of the button and not a corner or
        // edge.
        rect.Pivot = new Vector2(0.5f, 0.5f);
        go.AddComponent<Image>().Color = ButtonBack;
        var button = go.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        // The caption is a child with the button's own size, centred on it, so resizing the button
        // resizes the text area too.
        Label(go, "Label", new Vector2(0.5f, 0.5f), size, 26).Content = label;
        return button;
    }
}

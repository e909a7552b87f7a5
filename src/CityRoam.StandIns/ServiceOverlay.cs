/*
 * Builds one UI tree for a hub and then keeps it in step by polling. Create makes the root and
 * canvas, and Build adds the ad card, consent form and purchase sheet once, all hidden. Each
 * LateUpdate first lets the gamepad answer, then runs the Sync methods, which compare the hub's
 * current objects with the last ones shown and touch the UI only where something differs. Banner
 * nodes are the exception to the fixed tree: they are made and destroyed as banners enter and
 * leave the hub's list. Clicks go straight to the hub and its services, and their effect appears
 * through the next sync.
 */
using System.Numerics;

namespace CityRoam.StandIns;

/// <summary>
/// Draws what the service stand-ins show over the game: the full-screen test card with its countdown and close
/// button, banner and MREC placeholders at their positions, the consent form and the purchase sheet. It holds no
/// logic of its own: it mirrors <see cref="ServiceHub"/> each frame and its buttons call the hub back.
/// </summary>
public sealed class ServiceOverlay : Component
{
    public const string RootName = "ServiceOverlay";

    private static readonly Color CardBack = new(0.07f, 0.09f, 0.13f, 0.97f);
    private static readonly Color PanelBack = new(0.13f, 0.15f, 0.2f, 0.98f);
    private static readonly Color BannerBack = new(0.95f, 0.85f, 0.35f, 0.95f);
    private static readonly Color ButtonBack = new(0.25f, 0.45f, 0.8f);

    /// <summary>
    /// Keyed by the banner object itself, so two banners with the same unit id still get a slot
    /// each. _slotList holds the same slots so that the sweep can walk them by index while
    /// removing; add to and remove from both together.
    /// </summary>
    private readonly Dictionary<BannerPlaceholder, BannerSlot> _slots = new();
    private readonly List<BannerSlot> _slotList = new();
    private ServiceHub _hub = null!;
    private GameObject _bannerLayer = null!;
    private GameObject _card = null!;
    private Text _cardTitle = null!;
    private Text _cardCountdown = null!;
    private Text _cardHint = null!;
    private GameObject _consent = null!;
    private Text _consentTitle = null!;
    private GameObject _sheet = null!;
    private Text _sheetTitle = null!;
    private Text _sheetPrice = null!;
    private Button _confirm = null!;
    /// <summary>
    /// The _shown fields remember what the UI displays now. They start out null, matching the
    /// hidden panels, so an overlay rebuilt while an ad or form is open sees a difference on its
    /// first sync and shows it.
    /// </summary>
    private FullScreenAd? _shownAd;
    /// <summary>
    /// -1 means no countdown has been written yet. FullScreenAd.Countdown cannot go below 0, so the
    /// first comparison for an ad always differs.
    /// </summary>
    private int _shownCountdown = -1;
    private ConsentFormView? _shownForm;
    private PurchaseSheet? _shownSheet;
    private int _frame;

    private sealed class BannerSlot
    {
        public required GameObject Go;
        public required UIRect Rect;
        /// <summary>
        /// A value outside the enum, which no named position equals, so the first comparison in
        /// SyncBanners fails and the new slot gets placed.
        /// </summary>
        public AdPosition Position = (AdPosition)(-1);
        public int X = int.MinValue, Y = int.MinValue, Width, Height;
        /// <summary>
        /// The value of _frame when the banner was last found in the hub's list; an older value
        /// marks the slot for removal.
        /// </summary>
        public int SeenFrame;
    }

    /// <summary>Builds the overlay for a hub; it survives scene loads.</summary>
    internal static ServiceOverlay Create(ServiceHub hub)
    {
        var root = new GameObject(RootName);
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 10_000;
        // An open ad pauses the engine, yet its close button has to work during that pause.
        canvas.AnswersWhileSuspended = true;
        // Banners are always on top; arrow-key focus must stay with the game's own panels. The overlay's buttons
        // answer to their shortcuts and the gamepad instead.
        canvas.KeyboardNavigation = false;
        canvas.OverPanels = true;
        var overlay = root.AddComponent<ServiceOverlay>();
        // AddComponent takes no arguments, so the hub arrives here. The null! fields are only
        // filled by Build, which must therefore finish before the first LateUpdate.
        overlay.Build(hub);
        return overlay;
    }

    private void Build(ServiceHub hub)
    {
        _hub = hub;
        _bannerLayer = Node("AdBanners", Transform, out var layerRect);
        layerRect.Stretch();

        _card = Node("AdCard", Transform, out var cardRect);
        cardRect.Stretch();
        _card.AddComponent<Image>().Color = CardBack;
        // The whole card is one button that reports an ad click; closing is left to the separate
        // button in its corner.
        _card.AddComponent<Button>().OnClick.AddListener(hub.ClickFullScreenAd);
        _card.AddComponent<ModalPanel>().Priority = ModalPanel.FullScreenAd;
        _cardTitle = Label(_card, "AdCardTitle", new Vector2(0.5f, 0.62f), new Vector2(1100, 80), 44);
        _cardCountdown = Label(_card, "AdCountdown", new Vector2(0.5f, 0.48f), new Vector2(800, 60), 34);
        _cardHint = Label(_card, "AdHint", new Vector2(0.5f, 0.38f), new Vector2(1000, 40), 22);
        ButtonNode(_card, "AdCloseButton", "Close ✕", new Vector2(1f, 1f), new Vector2(-24, -24), new Vector2(170, 56), hub.CloseFullScreenAd).Shortcut = KeyCode.Escape;
        // Must start hidden: SyncCard toggles the card only when the ad changes, so a card left
        // active with no ad would stay up. The same holds for the consent form and the purchase
        // sheet.
        _card.SetActive(false);

        _consent = Node("ConsentForm", Transform, out var consentRect);
        consentRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 380));
        _consent.AddComponent<Image>().Color = PanelBack;
        _consent.AddComponent<ModalPanel>().Priority = ModalPanel.Service;
        _consentTitle = Label(_consent, "ConsentTitle", new Vector2(0.5f, 0.82f), new Vector2(680, 50), 32);
        Label(_consent, "ConsentText", new Vector2(0.5f, 0.6f), new Vector2(660, 34), 22).Content = "This game and its ad partners would like to use data";
        Label(_consent, "ConsentText2", new Vector2(0.5f, 0.51f), new Vector2(660, 34), 22).Content = "from your device to show personalised ads.";
        ButtonNode(_consent, "ConsentAcceptButton", "Accept", new Vector2(0.27f, 0.15f), Vector2.Zero, new Vector2(220, 60), hub.Consent.AcceptForm).Shortcut = KeyCode.Return;
        ButtonNode(_consent, "ConsentDeclineButton", "Decline", new Vector2(0.73f, 0.15f), Vector2.Zero, new Vector2(220, 60), hub.Consent.DeclineForm).Shortcut = KeyCode.Escape;
        _consent.SetActive(false);

        _sheet = Node("PurchaseSheet", Transform, out var sheetRect);
        sheetRect.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(760, 320));
        _sheet.AddComponent<Image>().Color = PanelBack;
        _sheet.AddComponent<ModalPanel>().Priority = ModalPanel.Service;
        Label(_sheet, "PurchaseHeading", new Vector2(0.5f, 0.86f), new Vector2(700, 40), 24).Content = "Test purchase — no money is charged";
        _sheetTitle = Label(_sheet, "PurchaseTitle", new Vector2(0.5f, 0.64f), new Vector2(700, 50), 34);
        _sheetPrice = Label(_sheet, "PurchasePrice", new Vector2(0.5f, 0.45f), new Vector2(700, 40), 28);
        // Kept in a field, unlike the other buttons, because SyncSheet switches it off once the
        // purchase is confirmed.
        _confirm = ButtonNode(_sheet, "PurchaseConfirmButton", "Buy", new Vector2(0.27f, 0.15f), Vector2.Zero, new Vector2(220, 64), hub.Store.ConfirmPurchase);
        _confirm.Shortcut = KeyCode.Return;
        ButtonNode(_sheet, "PurchaseCancelButton", "Cancel", new Vector2(0.73f, 0.15f), Vector2.Zero, new Vector2(220, 64), hub.Store.CancelPurchase).Shortcut = KeyCode.Escape;
        _sheet.SetActive(false);
    }

    // It draws the ad that suspends the game, so it must keep running while the game stands still.
    protected override bool RunsWhileSuspended => true;

    /// <summary>
    /// The counter advances first because SyncBanners uses it as this frame's stamp. Gamepad input
    /// comes before the syncs, so an ad closed with B is already hidden in the same frame.
    /// </summary>
    protected override void LateUpdate()
    {
        _frame++;
        GamepadAnswers();
        SyncBanners();
        SyncCard();
        SyncConsent();
        SyncSheet();
    }

    // A confirms and B cancels or closes, on whatever the overlay shows on top.
    private void GamepadAnswers()
    {
        // Only for a form of ours that is the panel on top: a game dialog or the ad over it owns the pad otherwise.
        var top = UI.TopPanel;
        if (top is null || !ReferenceEquals(top.Transform.Parent, Transform))
            return;
        var a = Input.GetGamepadButtonDown(GamepadButton.A);
        var b = Input.GetGamepadButtonDown(GamepadButton.B);
        if (!a && !b)
            return;
        // The purchase sheet is asked first, then the consent form, then the ad. If A and B go
        // down in the same frame, A wins on the two forms; the ad reacts to B alone.
        if (_hub.Store.Sheet is not null)
        {
            if (a) _hub.Store.ConfirmPurchase();
            else _hub.Store.CancelPurchase();
        }
        else if (_hub.Consent.Form is not null)
        {
            if (a) _hub.Consent.AcceptForm();
            else _hub.Consent.DeclineForm();
        }
        else if (b)
            _hub.CloseFullScreenAd();
    }

    /// <summary>
    /// Compares ads by reference, so an ad that directly follows another is noticed even if no
    /// frame without an ad came between them.
    /// </summary>
    private void SyncCard()
    {
        var ad = _hub.FullScreenAd;
        if (!ReferenceEquals(ad, _shownAd))
        {
            _shownAd = ad;
            // Forces the countdown text to be rewritten. Without it, a rewarded ad closed at 5 and
            // followed by an interstitial starting at 5 would leave "Reward in 5 s" on the new
            // card.
            _shownCountdown = -1;
            _card.SetActive(ad is not null);
            if (ad is not null)
            {
                _cardTitle.Content = ad.Title;
                _cardHint.Content = ad.Rewarded ? "Watch to the end for the reward; closing now gives nothing." : "This ad closes by itself.";
            }
        }
        // The text changes only when the whole second does. Countdown rounds up, so 4.2 s left
        // reads as 5.
        if (ad is null || ad.Countdown == _shownCountdown)
            return;
        _shownCountdown = ad.Countdown;
        _cardCountdown.Content = (ad.Rewarded ? "Reward in " : "Closes in ") + CountdownText(_shownCountdown);
    }

    /// <summary>
    /// Ready-made texts for 0 to 120 seconds, which spare building a string at each tick;
    /// CountdownText builds one for values outside the table, such as 121.
    /// </summary>
    private static readonly string[] Seconds = Enumerable.Range(0, 121).Select(static s => s + " s").ToArray();

    private static string CountdownText(int s) => s >= 0 && s < Seconds.Length ? Seconds[s] : s + " s";

    /// <summary>
    /// The title is copied once per form object; a change of title on the same form would not show.
    /// </summary>
    private void SyncConsent()
    {
        var form = _hub.Consent.Form;
        if (ReferenceEquals(form, _shownForm))
            return;
        _shownForm = form;
        _consent.SetActive(form is not null);
        if (form is not null)
            _consentTitle.Content = form.Title;
    }

    private void SyncSheet()
    {
        var sheet = _hub.Store.Sheet;
        if (!ReferenceEquals(sheet, _shownSheet))
        {
            _shownSheet = sheet;
            _sheet.SetActive(sheet is not null);
            if (sheet is not null)
            {
                _sheetTitle.Content = sheet.Product.Title;
                _sheetPrice.Content = sheet.Product.PriceText;
            }
        }
        // Read every frame, outside the change check, because Confirmed can flip while the sheet
        // object stays the same.
        if (sheet is not null)
            _confirm.Interactable = !sheet.Confirmed;
    }

    /// <summary>
    /// Works in two passes: the first creates, stamps and updates a slot for each banner in the
    /// hub's list, the second removes the slots that were not stamped in this frame.
    /// </summary>
    private void SyncBanners()
    {
        var banners = _hub.Banners;
        for (var i = 0; i < banners.Count; i++)
        {
            var b = banners[i];
            if (!_slots.TryGetValue(b, out var slot))
            {
                slot = NewSlot(b);
                _slots[b] = slot;
                _slotList.Add(slot);
            }
            slot.SeenFrame = _frame;
            if (slot.Go.ActiveSelf != b.OnScreen)
                slot.Go.SetActive(b.OnScreen);
            if (slot.Position != b.Position || slot.X != b.X || slot.Y != b.Y || slot.Width != b.Width || slot.Height != b.Height)
                Place(slot, b);
        }
        // Runs backwards because RemoveAt shifts the later entries down, which would make a
        // forward walk skip one.
        for (var i = _slotList.Count - 1; i >= 0; i--)
        {
            var slot = _slotList[i];
            if (slot.SeenFrame == _frame)
                continue;
            _slotList.RemoveAt(i);
            // A slot does not know its banner, so the key is found by searching. The loop ends
            // right after the removal and does not go on enumerating a changed dictionary.
            foreach (var (k, v) in _slots)
                if (ReferenceEquals(v, slot))
                {
                    _slots.Remove(k);
                    break;
                }
            Destroy(slot.Go);
        }
    }

    /// <summary>
    /// Colour, font size and label are set once here, which is enough because a banner's format and
    /// network cannot change. The node starts inactive; SyncBanners activates it in the same pass
    /// if the banner is on screen.
    /// </summary>
    private BannerSlot NewSlot(BannerPlaceholder b)
    {
        var go = Node(b.Format == AdFormat.MRec ? "AdMRec" : "AdBanner", _bannerLayer.Transform, out var rect);
        go.AddComponent<Image>().Color = BannerBack;
        go.AddComponent<Button>().OnClick.AddListener(b.Click);
        var label = Node("Label", go.Transform, out var labelRect);
        labelRect.Stretch(4);
        var text = label.AddComponent<Text>();
        text.Content = b.Label;
        text.FontSize = b.Format == AdFormat.MRec ? 14 : 16;
        text.Color = Color.black;
        go.SetActive(false);
        return new BannerSlot { Go = go, Rect = rect };
    }

    /// <summary>
    /// Records the banner's values in the slot first, so that SyncBanners calls this again only
    /// after one of them changes.
    /// </summary>
    private static void Place(BannerSlot slot, BannerPlaceholder b)
    {
        slot.Position = b.Position;
        slot.X = b.X;
        slot.Y = b.Y;
        slot.Width = b.Width;
        slot.Height = b.Height;
        // Anchors are fractions of the parent with y = 1 at the top. Custom shares the top-left
        // corner because its X and Y are measured from there.
        var anchor = b.Position switch
        {
            AdPosition.Top => new Vector2(0.5f, 1f),
            AdPosition.Bottom => new Vector2(0.5f, 0f),
            AdPosition.TopLeft or AdPosition.Custom => new Vector2(0f, 1f),
            AdPosition.TopRight => new Vector2(1f, 1f),
            AdPosition.BottomLeft => new Vector2(0f, 0f),
            AdPosition.BottomRight => new Vector2(1f, 0f),
            _ => new Vector2(0.5f, 0.5f),
        };
        // Y counts downwards on the banner but upwards in the UI, hence the sign: X 10, Y 50
        // becomes (10, -50).
        var offset = b.Position == AdPosition.Custom ? new Vector2(b.X, -b.Y) : Vector2.Zero;
        // A width of zero or less means full width: the anchors span 0 to 1 and SizeDelta adds
        // nothing to that. A Bottom banner with width 0 and height 50 becomes a 50-high strip
        // along the lower edge. A custom X is ignored here, while Y still applies.
        if (b.Width <= 0)
        {
            slot.Rect.AnchorMin = new Vector2(0f, anchor.Y);
            slot.Rect.AnchorMax = new Vector2(1f, anchor.Y);
            slot.Rect.Pivot = new Vector2(0.5f, anchor.Y);
            slot.Rect.AnchoredPosition = new Vector2(0, offset.Y);
            slot.Rect.SizeDelta = new Vector2(0, b.Height);
        }
        else
            slot.Rect.Place(anchor, offset, new Vector2(b.Width, b.Height));
    }

    private static GameObject Node(string name, Transform parent, out UIRect rect)
    {
        var go = new GameObject(name, parent);
        rect = go.AddComponent<UIRect>();
        return go;
    }

    private static Text Label(GameObject parent, string name, Vector2 anchor, Vector2 size, float fontSize)
    {
        var go = Node(name, parent.Transform, out var rect);
        rect.Place(anchor, Vector2.Zero, size);
        var text = go.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = Color.white;
        return text;
    }

    /// <summary>
    /// The caption is a child node stretched over the button. The button is returned so that the
    /// caller can give it a shortcut.
    /// </summary>
    private static Button ButtonNode(GameObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        var go = Node(name, parent.Transform, out var rect);
        rect.Place(anchor, position, size);
        go.AddComponent<Image>().Color = ButtonBack;
        var button = go.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        var text = Node("Label", go.Transform, out var textRect);
        textRect.Stretch();
        var t = text.AddComponent<Text>();
        t.Content = label;
        t.FontSize = 26;
        t.Color = Color.white;
        return button;
    }
}

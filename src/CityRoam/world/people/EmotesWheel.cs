/*
 * Builds a ring of emote buttons, remembers which are unlocked, and plays the chosen one on the
 * character. Start loads the unlocks and then creates the items, whose colours and lock pictures
 * depend on them. ToggleWheel opens and closes the wheel together with the game speed, the HUD and
 * the modal panel. While it is open, Update turns the touch or mouse position into a highlighted
 * item, and a button press goes through OnEmoteSelected, which either plays the emote or unlocks
 * it. The index into Emotes ties together the item, its stored unlock and its animation.
 */
using System.Numerics;

namespace CityRoam.world.people;

/// <summary>The radial emote wheel on the on-foot HUD: free and ad-unlocked emotes played on the character.</summary>
public sealed class EmotesWheel : Component
{
    public const string UnlockDataKey = "EmotesUnlockData";
    public static readonly Vector2 DefaultItemSize = new(85, 85);

    public Color BackgroundColor = new(1, 1, 1, 1);
    public Color IndicatorColor = new(0, 0, 1, 1);
    public Color DisabledIndicatorColor = new(0.5f, 0.5f, 0.5f, 1);
    public Color SelectedItemColor = new(1, 1, 1, 1);
    public Color DefaultItemColor = new(1, 1, 1, 1);
    public Color LockedItemColor = new(1, 0, 0, 1);
    public bool UseIndicatorArrow = true;
    public GameObject? IndicatorArrowPrefab;
    public bool UseSeparators = true;
    public GameObject? SeparatorPrefab;
    /// <summary>
    /// Sizes by emote index; an emote beyond the end of this list gets DefaultItemSize.
    /// </summary>
    public List<Vector2> WheelItemSize = new();
    /// <summary>
    /// The order matters beyond the layout: stored unlocks and animation state names both use the
    /// index, so reordering this list moves existing unlocks to other emotes.
    /// </summary>
    public List<Texture2D?> Emotes = new();
    public GameObject? EmotePrefab;
    /// <summary>
    /// Emotes with an index below this count start unlocked, so with 3 the free ones are 0, 1 and
    /// 2.
    /// </summary>
    public int PredefinedEmotesCount = 3;

    public CanvasGroup? InventoryContent;
    public Image? Background;
    public Image? Indicator;
    public UIRect? ItemHolder;
    public Transform? SeparatorHolder;
    public Button? WheelBtn;
    public Animator? WheelAnimator;
    public Animator? PlayerAnimator;
    public Text? EmoteName;
    public Image? EmoteImage;
    public GameObject? Spellpanel;
    public GameObject? Shooting;
    public GameObject? JoyStick;
    public GameObject? TaskBtn;
    public GameObject? GunEquipArea;
    public AudioClip? OpenInventorySound;
    public AudioClip? CloseInventorySound;

    public bool IsWheelOpen;
    public List<GameObject> EmoteInstances = new();
    public List<bool> EmotesUnlocked = new();
    public UIRect? wheelRect;
    public UIRect? indicatorArrowRect;
    public AudioSource? audioSource;
    public IAdManager? AdsManager;

    /// <summary>Makes the open wheel the one dialog that takes input; enabled only while the wheel is open.</summary>
    public ModalPanel? Panel;

    /// <summary>The emote played last, for scripted checks (-1 before any).</summary>
    public int lastPlayed = -1;

    private Image? _wheelBtnImage;

    protected override void Start()
    {
        _wheelBtnImage = WheelBtn?.GetComponent<Image>();
        audioSource ??= GetComponent<AudioSource>();
        AdsManager ??= FindObjectOfType<IAdManager>();
        if (Background != null)
            Background.Color = BackgroundColor;
        if (Indicator != null)
            Indicator.Color = IndicatorColor;
        // The pointer is measured against the same rectangle that holds the items, so both share
        // one centre.
        wheelRect = ItemHolder;
        if (UseIndicatorArrow && IndicatorArrowPrefab != null && ItemHolder != null)
        {
            var arrow = BuiltTemplate.Create(IndicatorArrowPrefab, ItemHolder.Transform);
            arrow.SetActive(true);
            arrow.Transform.LocalPosition = Vector3.Zero;
            indicatorArrowRect = arrow.GetComponent<UIRect>();
        }
        // Unlocks must be loaded before the items are created, because each item takes its colour
        // and lock picture from them once, when it is built.
        LoadEmoteUnlocks();
        CreateEmotes();
        CreateSeparators();
        WheelBtn?.OnClick.AddListener(ToggleWheel);
    }

    /// <summary>
    /// Fills EmotesUnlocked from the saved text, or from the free count when nothing is saved. A
    /// first run with 5 emotes and 3 free ones stores "True,True,True,False,False".
    /// </summary>
    public void LoadEmoteUnlocks()
    {
        EmotesUnlocked.Clear();
        if (!PlayerPrefs.HasKey(UnlockDataKey))
        {
            for (var i = 0; i < Emotes.Count; i++)
                EmotesUnlocked.Add(i < PredefinedEmotesCount);
            SaveEmoteUnlocks();
            return;
        }
        var text = PlayerPrefs.GetString(UnlockDataKey);
        var odd = false;
        foreach (var piece in text.Split(','))
        {
            // The match is exact, including case: "true" counts as odd and reads as locked.
            odd |= piece != "True" && piece != "False";
            EmotesUnlocked.Add(piece == "True");
        }
        // The next unlock writes the list anew, so a text that was not ours is left in the log.
        if (odd || EmotesUnlocked.Count > Emotes.Count)
            Log.Warning($"emotes: stored unlocks '{text}' are not {Emotes.Count} True/False entries; unreadable ones read locked");
        // Emotes added after the text was stored: the free ones read unlocked, the rest locked.
        for (var i = EmotesUnlocked.Count; i < Emotes.Count; i++)
            EmotesUnlocked.Add(i < PredefinedEmotesCount);
    }

    /// <summary>
    /// Writes one entry per emote in index order, in the same two words that the loading code
    /// compares against.
    /// </summary>
    public void SaveEmoteUnlocks()
    {
        PlayerPrefs.SetString(UnlockDataKey, string.Join(",", EmotesUnlocked.Select(static b => b ? "True" : "False")));
        PlayerPrefs.Save();
    }

    /// <summary>
    /// An index past the end of the loaded list falls back to the free count, so a question asked
    /// before loading still gets an answer.
    /// </summary>
    public bool IsUnlocked(int i) => i >= 0 && i < EmotesUnlocked.Count ? EmotesUnlocked[i] : i < PredefinedEmotesCount;

    /// <summary>
    /// Rebuilds the ring from nothing, so it can be called again after an unlock; the old items are
    /// destroyed first, otherwise they would stay underneath the new ones.
    /// </summary>
    public void CreateEmotes()
    {
        foreach (var old in EmoteInstances)
            if (old)
                Destroy(old);
        EmoteInstances.Clear();
        if (EmotePrefab == null || ItemHolder == null)
            return;
        var n = Emotes.Count;
        // Item centres sit at three quarters of the holder's half width: a holder 400 wide gives a
        // radius of 150.
        var r = 0.75f * (ItemHolder.SizeDelta.X / 2f);
        for (var i = 0; i < n; i++)
        {
            var sprite = Emotes[i];
            // An emote without a picture leaves its place in the ring empty; the others keep the
            // angle of their own index because the spacing uses the full count.
            if (sprite == null)
                continue;
            var item = BuiltTemplate.Create(EmotePrefab, ItemHolder.Transform);
            item.SetActive(true);
            var unlocked = IsUnlocked(i);
            var image = item.GetComponent<Image>();
            if (image != null)
            {
                image.Sprite = sprite;
                image.Color = unlocked ? DefaultItemColor : LockedItemColor;
            }
            item.Transform.Find("LockImage")?.GameObject.SetActive(!unlocked);
            var rect = item.GetComponent<UIRect>();
            if (rect != null)
            {
                rect.SizeDelta = i < WheelItemSize.Count ? WheelItemSize[i] : DefaultItemSize;
                // With anchors and pivot in the middle, the position below is an offset from the
                // holder's centre to the item's centre.
                rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
                // Sine for x and cosine for y start the ring at the top and run clockwise. With 8
                // emotes, index 2 is at 90 degrees, so it lands at (r, 0) on the right and is
                // turned by -90.
                var theta = 360f / n * i * MathUtil.Deg2Rad;
                rect.AnchoredPosition = new Vector2(r * MathF.Sin(theta), r * MathF.Cos(theta));
                rect.Rotation = -360f / n * i;
            }
            // The click handler needs its own copy, since a for loop shares one variable among its
            // closures and every button would otherwise pass the final value of i.
            var index = i;
            item.GetComponent<Button>()?.OnClick.AddListener(() => OnEmoteSelected(index));
            EmoteInstances.Add(item);
        }
    }

    public void CreateSeparators()
    {
        if (!UseSeparators || SeparatorPrefab == null || SeparatorHolder == null)
            return;
        // Going backwards keeps the remaining child indices valid even if a child leaves the list
        // as it is destroyed.
        for (var i = SeparatorHolder.ChildCount - 1; i >= 0; i--)
            Destroy(SeparatorHolder.GetChild(i).GameObject);
        var n = Emotes.Count;
        if (n < 2)
        {
            Log.Warning("Not enough emotes to create separators.");
            return;
        }
        for (var i = 0; i < n; i++)
        {
            var sep = BuiltTemplate.Create(SeparatorPrefab, SeparatorHolder);
            sep.SetActive(true);
            // Separators use the same angular step as the items: with 4 emotes they are turned by
            // 0, -90, -180 and -270 degrees.
            if (sep.GetComponent<UIRect>() is { } rect)
                rect.Rotation = -360f / n * i;
        }
    }

    /// <summary>
    /// Serves the HUD button and the end of an emote alike. Opening can be refused, and both
    /// refusals return before any state changes, so speed, HUD and panel stay as they were; closing
    /// is never refused.
    /// </summary>
    public void ToggleWheel()
    {
        if (!IsWheelOpen)
        {
            if (Spellpanel != null && Spellpanel.ActiveInHierarchy)
                return;
            // The wheel slows the game rather than stopping it, so it never waits hidden behind a dialog.
            if (Panel != null && UI.TopPanel is { } other && !ReferenceEquals(other, Panel))
            {
                Log.Info($"emotes: wheel refused while {other.GameObject.Name} is open");
                return;
            }
            IsWheelOpen = true;
            if (Panel != null)
                Panel.Enabled = true;
            WheelAnimator?.SetBool("IsWheelOpen", true);
            PlayClip(OpenInventorySound);
            Time.TimeScale = 0.5f;
            SetContent(true);
            SetHud(false);
        }
        else
        {
            CloseEmoteWheel();
        }
    }

    /// <summary>
    /// Undoes each step of opening. The game speed is set to 1 outright, not to a value remembered
    /// from before the wheel opened.
    /// </summary>
    public void CloseEmoteWheel()
    {
        IsWheelOpen = false;
        if (Panel != null)
            Panel.Enabled = false;
        WheelAnimator?.SetBool("IsWheelOpen", false);
        PlayClip(CloseInventorySound);
        Time.TimeScale = 1f;
        SetContent(false);
        SetHud(true);
    }

    /// <summary>
    /// The content stays active and is only made transparent, so the two input flags must change
    /// along with the alpha or invisible buttons could still take presses.
    /// </summary>
    private void SetContent(bool on)
    {
        if (InventoryContent == null)
            return;
        InventoryContent.Alpha = on ? 1f : 0f;
        InventoryContent.Interactable = on;
        InventoryContent.BlocksRaycasts = on;
    }

    private void SetHud(bool on)
    {
        Shooting?.SetActive(on);
        JoyStick?.SetActive(on);
        TaskBtn?.SetActive(on);
        GunEquipArea?.SetActive(on);
    }

    private void PlayClip(AudioClip? clip)
    {
        if (audioSource != null && clip != null)
            audioSource.PlayOneShot(clip);
    }

    protected override void Update()
    {
        // The arrow is required for the whole live highlight: without one, dragging updates
        // neither the item colours nor the name, though the buttons still respond.
        if (!IsWheelOpen || indicatorArrowRect == null || Indicator == null || EmoteInstances.Count == 0 || wheelRect == null)
            return;
        Vector2 screen;
        // A touch takes precedence over the mouse, and with neither pressed the last highlight
        // stays in place.
        if (Input.TouchCount > 0)
            screen = Input.GetTouch(0).Position;
        else if (Input.GetMouseButton(0))
            screen = Input.MousePosition;
        else
            return;
        var canvas = wheelRect.GetComponentInParent<Canvas>();
        var canvasPoint = canvas != null ? canvas.ScreenToCanvas(screen) : screen;
        // Subtracting the rectangle's centre gives a direction from the middle of the wheel,
        // wherever its pivot is.
        var local = wheelRect.CanvasToLocal(canvasPoint) - wheelRect.Rect.Center;
        var m = EmoteInstances.Count;
        var k = HighlightIndex(local, m);
        var theta = 360f / m * k;
        // The arrow barely leaves the centre, at one hundredth of the half width, or 2 units for a
        // wheel 400 wide; its rotation does the pointing.
        var r = 0.01f * (wheelRect.SizeDelta.X / 2f);
        var t = theta * MathUtil.Deg2Rad;
        indicatorArrowRect.AnchoredPosition = new Vector2(r * MathF.Sin(t), r * MathF.Cos(t));
        indicatorArrowRect.Rotation = -theta;
        if (Indicator.GetComponent<UIRect>() is { } ind)
        {
            ind.AnchoredPosition = indicatorArrowRect.AnchoredPosition;
            ind.Rotation = indicatorArrowRect.Rotation + 11f;
        }
        UpdateEmoteUI(k);
        HighlightSelectedEmote(k);
    }

    /// <summary>
    /// The item a point over the wheel highlights: the angle of the point counter-clockwise from the right, mirrored
    /// against the clockwise item layout, first item winning ties.
    /// </summary>
    public static int HighlightIndex(Vector2 local, int m)
    {
        if (m <= 0)
            return 0;
        var phi = MathF.Atan2(local.Y, local.X) * MathUtil.Rad2Deg;
        // Atan2 returns -180 to 180 degrees; lifting the negative half gives 0 to 360, so -90
        // becomes 270.
        if (phi < 0f)
            phi += 360f;
        var want = 360f - phi;
        var best = 0;
        var bestDiff = float.MaxValue;
        for (var k = 0; k < m; k++)
        {
            var d = MathF.Abs(Wrap(360f / m * k - want));
            if (d < bestDiff)
            {
                bestDiff = d;
                best = k;
            }
        }
        return best;
    }

    /// <summary>
    /// Brings an angle difference into -180 to 180 so that neighbours across the zero mark count as
    /// close. Item 0 against a wanted 350 gives -350, which becomes 10. The remainder keeps its
    /// sign in C#, hence the two branches.
    /// </summary>
    private static float Wrap(float a)
    {
        a %= 360f;
        if (a > 180f)
            a -= 360f;
        else if (a < -180f)
            a += 360f;
        return a;
    }

    /// <summary>
    /// Repaints all items on each call, which clears the previous highlight without having to
    /// remember it. The selected colour wins over the locked one.
    /// </summary>
    public void HighlightSelectedEmote(int selectedIndex)
    {
        for (var i = 0; i < EmoteInstances.Count; i++)
        {
            var image = EmoteInstances[i].GetComponent<Image>();
            if (image == null)
                continue;
            image.Color = i == selectedIndex ? SelectedItemColor : IsUnlocked(i) ? DefaultItemColor : LockedItemColor;
        }
    }

    public void UpdateEmoteUI(int emoteIndex)
    {
        // The label counts from one, so index 0 reads "Emote 1".
        if (EmoteName != null)
            EmoteName.Content = string.Format("Emote {0}", emoteIndex + 1);
        if (EmoteImage != null && emoteIndex >= 0 && emoteIndex < Emotes.Count)
            EmoteImage.Sprite = Emotes[emoteIndex];
    }

    /// <summary>
    /// Pressing a locked emote only tries to unlock it and leaves the wheel open; playing it takes
    /// another press.
    /// </summary>
    public void OnEmoteSelected(int emoteIndex)
    {
        if (!IsUnlocked(emoteIndex))
        {
            ShowAdToUnlock(emoteIndex);
            return;
        }
        HighlightSelectedEmote(emoteIndex);
        UpdateEmoteUI(emoteIndex);
        TriggerKeyAction(emoteIndex);
    }

    public void TriggerKeyAction(int emoteIndex)
    {
        // The animator needs a state for each playable index, such as "EmoteAction_2" for the
        // third emote.
        PlayerAnimator?.Play("EmoteAction_" + emoteIndex);
        lastPlayed = emoteIndex;
        // This closes the wheel because a press comes from an open one; called while the wheel is
        // closed, it would try to open it.
        ToggleWheel();
    }

    public void ShowAdToUnlock(int emoteIndex)
    {
        // Without an ad manager the emote stays locked and nothing is saved.
        if (AdsManager is null)
            return;
        AdRequests.Interstitial(AdsManager, "emote unlock");
        // Extends a short list up to the index with the usual defaults. With 3 entries, 3 free
        // emotes and index 5, it adds three locked entries, and the last of them is then unlocked.
        while (EmotesUnlocked.Count <= emoteIndex)
            EmotesUnlocked.Add(EmotesUnlocked.Count < PredefinedEmotesCount);
        EmotesUnlocked[emoteIndex] = true;
        SaveEmoteUnlocks();
        // Building the ring again is what removes the lock picture and the locked colour from the
        // new emote.
        CreateEmotes();
    }
}

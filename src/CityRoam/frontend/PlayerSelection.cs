/*
 * Runs the character stage around one index, current, into Players. GetPlayerInfo is the redraw:
 * it re-reads the locks from PlayerPrefs and then sets the models, price and buttons, so the
 * stepping and unlocking methods call it after their change. Update eases the stat bars and camera
 * and listens for Back. PlayLevel records the choice and names the scene but leaves the load to
 * the loading panel, whose operation Update copies into async; BackBtn starts its load directly.
 */
using System.Globalization;

namespace CityRoam.frontend;

/// <summary>The character stage: one character at a time with its stats, price and the buttons its unlock kind needs.</summary>
public sealed class PlayerSelection : Component
{
    public const string Purchased = "Purchased";

    public static PlayerSelection? instance { get => Engine.Single<PlayerSelection>(); set => Engine.SetSingle(value); }

    public Scenes PreviousScene = Scenes.MainMenu;
    public Scenes NextScene = Scenes.LevelSelection;
    public Selection_Elements Selection_UI = new();
    public List<PlayerAttributes> Players = new();
    public AsyncOperation? async;
    public int current;
    public GameObject? mainCamera;
    public Transform? cameraDefaultPosition;
    public bool defaultPosition;
    public bool ifCustomization;
    public Action? onCustomization;
    public Action? backtoPlayerSelection;
    public ISoundManager? soundManager;

    private LoadScene? _loader;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        // Update moves the bars and the camera by a share of the time scale, so a scale of 0 left
        // by a paused game would hold them still.
        Time.TimeScale = 1f;
        AudioListener.Pause = false;
        soundManager ??= FindObjectOfType<ISoundManager>();
        GetPlayerInfo();
    }

    protected override void Update()
    {
        if (Players.Count > 0)
        {
            var p = Players[Math.Clamp(current, 0, Players.Count - 1)];
            // The share of the remaining gap closed per frame, 0.3 at normal time scale; it does
            // not depend on the frame's length.
            var t = Math.Clamp(Time.TimeScale * 0.3f, 0f, 1f);
            MoveBar(Selection_UI.Speed_Bar, p.Speed, t);
            MoveBar(Selection_UI.Handling_Bar, p.Health, t);
            MoveBar(Selection_UI.Acceleration_Bar, p.Acceleration, t);
        }
        if (defaultPosition && mainCamera && cameraDefaultPosition)
        {
            var t = Math.Clamp(Time.TimeScale * 0.5f, 0f, 1f);
            var cam = mainCamera!.Transform;
            cam.Position = System.Numerics.Vector3.Lerp(cam.Position, cameraDefaultPosition!.Position, t);
            cam.Rotation = System.Numerics.Quaternion.Slerp(cam.Rotation, cameraDefaultPosition.Rotation, t);
        }
        // The panel's own load is the one this screen waits on; a second load of its own would cut the panel short.
        if (async is null && _loader && _loader!.Operation is not null)
            async = _loader.Operation;
        // Back is ignored once the loading panel is up, so it cannot start another load over one
        // under way.
        if (Input.GetButtonDown(InputAction.Back) && !(Selection_UI.LoadingScreen && Selection_UI.LoadingScreen!.ActiveSelf))
            BackBtn();
    }

    private static void MoveBar(Image? bar, int value, float t)
    {
        // A stat of 100 fills the bar. With t at 0.3, a bar at 0.5 heading for a stat of 80 moves
        // to 0.59, then closes in on 0.8 in ever smaller steps.
        if (bar)
            bar!.FillAmount += (value / 100f - bar.FillAmount) * t;
    }

    public void GetPlayerInfo()
    {
        if (Players.Count == 0)
            return;
        current = Math.Clamp(current, 0, Players.Count - 1);
        var ui = Selection_UI;
        for (var i = 0; i < Players.Count; i++)
            if (Players[i].PlayerObject)
                Players[i].PlayerObject!.SetActive(i == current);
        var p = Players[current];
        // Sets the buy buttons as if the character were locked; the unlocked branch further down
        // hides them again. Coins are tested before gems, so a character flagged for both sells
        // for coins, and buyPlayer must keep the same order or the button shown would charge the
        // other currency.
        if (p.UnlockThroughCoins)
        {
            SetActive(ui.BuyButton, true);
            SetActive(ui.buywithGems, false);
            SetActive(ui.buywithWatchVideo, false);
        }
        else if (p.UnlockThroughGems)
        {
            SetActive(ui.buywithGems, true);
            SetActive(ui.BuyButton, false);
            SetActive(ui.buywithWatchVideo, false);
        }
        else
        {
            SetActive(ui.BuyButton, false);
            SetActive(ui.buywithGems, false);
            SetActive(ui.buywithWatchVideo, p.UnlockThroughWatchVideo);
        }
        if (ui.playerPrice)
            ui.playerPrice!.Content = p.CoinsPrice.ToString(CultureInfo.InvariantCulture);
        // Must run before Locked is read below; p is the same object as the list's entry, so it
        // sees the refreshed lock.
        checkPlayerPurchasing();
        if (p.Locked)
        {
            SetActive(ui.PlayBtn, false);
            SetUnlockAll(true);
            SetActive(ui.priceObject, true);
            if (ifCustomization)
                SetActive(ui.customizedButton, false);
        }
        else
        {
            SetActive(ui.PlayBtn, true);
            SetActive(ui.BuyButton, false);
            SetActive(ui.buywithGems, false);
            SetActive(ui.buywithWatchVideo, false);
            SetUnlockAll(false);
            SetActive(ui.priceObject, false);
            if (ifCustomization)
                SetActive(ui.customizedButton, true);
        }
        // The stage does not wrap round, so each arrow disappears at its own end.
        SetActive(ui.PrevBtn, current > 0);
        SetActive(ui.NextBtn, current < Players.Count - 1);
    }

    private void SetUnlockAll(bool on)
    {
        var img = Selection_UI.unlockAllPlayersBtn;
        if (!img)
            return;
        // The image and its button are disabled while their object stays active, so the first
        // child has to be switched separately.
        img!.Enabled = on;
        var button = img.GetComponent<Button>();
        if (button)
            button!.Enabled = on;
        if (img.Transform.ChildCount > 0)
            img.Transform.GetChild(0).GameObject.SetActive(on);
    }

    /// <summary>
    /// Starts at 1, so the first character keeps the Locked value it was set up with. The others
    /// are unlocked only by an entry that reads exactly Purchased, whatever their field held
    /// before.
    /// </summary>
    public void checkPlayerPurchasing()
    {
        for (var i = 1; i < Players.Count; i++)
            Players[i].Locked = PlayerPrefs.GetString(PrefKeys.UnlockedPlayer(Players[i].playerID), "") != Purchased;
    }

    /// <summary>
    /// Takes the price from the currency of the unlock kind as a negative grant; a balance equal to
    /// the price is enough, and a smaller one changes nothing. Characters of neither kind return
    /// without a purchase and are unlocked through buyWithWatchVideo.
    /// </summary>
    public void buyPlayer()
    {
        if (Players.Count == 0)
            return;
        var p = Players[current];
        var save = SaveData.Instance;
        if (p.UnlockThroughCoins)
        {
            if (save.Coins < p.CoinsPrice)
                return;
            Grants.Coins(-p.CoinsPrice, "character bought");
        }
        else if (p.UnlockThroughGems)
        {
            if (save.Gems < p.CoinsPrice)
                return;
            Grants.Gems(-p.CoinsPrice, "character bought");
        }
        else
            return;
        Unlock(p);
    }

    public void buyWithWatchVideo()
    {
        if (Players.Count > 0)
            Unlock(Players[current]);
    }

    /// <summary>
    /// The preference is written before the redraw, because GetPlayerInfo takes the locks from
    /// there and would lock the character again. The first character is skipped by that pass, so
    /// for it the Locked assignment is what counts.
    /// </summary>
    private void Unlock(PlayerAttributes p)
    {
        PlayerPrefs.SetString(PrefKeys.UnlockedPlayer(p.playerID), Purchased);
        p.Locked = false;
        GetPlayerInfo();
        playBtnSound();
    }

    /// <summary>
    /// Writes only the preferences; the redraw then carries them into the Locked fields.
    /// </summary>
    public void unlockAllPlayers()
    {
        foreach (var p in Players)
            PlayerPrefs.SetString(PrefKeys.UnlockedPlayer(p.playerID), Purchased);
        GetPlayerInfo();
    }

    /// <summary>
    /// At the last character the index stays put, though the redraw and the click still happen.
    /// </summary>
    public void Next()
    {
        if (current < Players.Count - 1)
            current++;
        GetPlayerInfo();
        playBtnSound();
    }

    public void Previous()
    {
        if (current > 0)
            current--;
        GetPlayerInfo();
        playBtnSound();
    }

    /// <summary>
    /// finalPlayer hands the chosen index on. Without a loading panel, or a LoadScene on it,
    /// _loader is null and Update has no operation to pick up.
    /// </summary>
    public void PlayLevel()
    {
        playBtnSound();
        SaveData.Instance.finalPlayer = current;
        SetActive(Selection_UI.LoadingScreen, true);
        LoadScene.SceneName = NextScene.ToString();
        _loader = Selection_UI.LoadingScreen ? Selection_UI.LoadingScreen!.GetComponent<LoadScene>() : null;
    }

    public void BackBtn()
    {
        playBtnSound();
        SetActive(Selection_UI.LoadingScreen, true);
        LoadScene.SceneName = PreviousScene.ToString();
        Engine.Current.Scenes.LoadScene(PreviousScene.ToString());
    }

    public void cutmizationActive()
    {
        playBtnSound();
        onCustomization?.Invoke();
    }

    public void playBtnSound() => ButtonSound.Play(soundManager);

    /// <summary>
    /// Switches the component's whole object, not just the component; an unset reference is
    /// skipped, so a screen may leave elements out.
    /// </summary>
    private static void SetActive(Component? c, bool on)
    {
        if (c)
            c!.GameObject.SetActive(on);
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go)
            go!.SetActive(on);
    }
}

/*
 * Runs the mode choice and the level grid, and hands the result on through SaveData, PlayerPrefs
 * and LoadScene.SceneName. Start collects the buttons before SetUpLevels, which locks or opens
 * them by their position in the list. Mode 1 opens the grid, while the other modes go through
 * StartDirect; both ways end in PlayLevel. The loading panel reads the scene name when it begins
 * its load, so the name has to be set in the same call that shows the panel.
 */
using System.Globalization;

namespace CityRoam.frontend;

/// <summary>The mode choice, then the level grid of the first mode; a choice stores mode and level and loads the game.</summary>
public sealed class LevelSelection : Component
{
    public static LevelSelection? instance { get => Engine.Single<LevelSelection>(); set => Engine.SetSingle(value); }

    public Scenes PreviousScene = Scenes.PlayerSelection;
    public Scenes NextScene = Scenes.Gameplay;
    public bool Locked = true;
    public int PlayableLevels = 6;
    public GameObject? LoadingScreen;
    public GameObject? LevelsPanel;
    public GameObject? ModeSelection;
    public GameObject? LevelSelections;
    public GameObject? mode3Locked;
    public GameObject? mode4locked;
    public List<Button> LevelButtons = new();
    public AsyncOperation? async;
    public ISoundManager? soundManager;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        // Both are global state, so a pause still in force on arrival would otherwise carry over
        // into this screen.
        Time.TimeScale = 1f;
        AudioListener.Pause = false;
        soundManager ??= FindObjectOfType<ISoundManager>();
        Hide(LoadingScreen);
        CollectButtons();
        SetUpLevels();
        checkMode();
    }

    protected override void Update()
    {
        // Back is ignored once the loading screen is up, so it cannot swap the target scene of a
        // load under way. With the grid open it goes back one step to the mode choice; otherwise
        // it leaves for PreviousScene.
        if (!Input.GetButtonDown(InputAction.Back) || (LoadingScreen && LoadingScreen!.ActiveSelf))
            return;
        if (LevelSelections && LevelSelections!.ActiveSelf)
        {
            Hide(LevelSelections);
            Show(ModeSelection);
            return;
        }
        BackBtn();
    }

    private void CollectButtons()
    {
        LevelButtons.Clear();
        if (!LevelsPanel)
            return;
        var found = LevelsPanel!.GetComponentsInChildren<Button>(true);
        foreach (var b in found)
        {
            // A level button is known by an object name that is a whole number. Filtering here is
            // what lets LevelNumber parse without a check during the sort.
            if (b.GameObject == LevelsPanel || !int.TryParse(b.GameObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            {
                Log.Warning($"level selection: button '{b.GameObject.Name}' has no level number for a name and is left out");
                continue;
            }
            LevelButtons.Add(b);
        }
        // Sorting by number puts 10 after 9, where text order would put it after 1. From here on a
        // level is a position in this list, not the name: buttons named 1, 2 and 5 start levels 0,
        // 1 and 2.
        LevelButtons.Sort(static (a, b) => LevelNumber(a).CompareTo(LevelNumber(b)));
        for (var k = 0; k < LevelButtons.Count; k++)
        {
            // The copy gives each listener its own number. Capturing k itself would share one
            // variable, and a click would pass the value k has after the loop.
            var level = k;
            LevelButtons[k].OnClick.AddListener(() =>
            {
                ButtonSound.Play(soundManager);
                PlayLevel(level);
            });
        }
    }

    private static int LevelNumber(Button b) => int.Parse(b.GameObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private void SetUpLevels()
    {
        Show(ModeSelection);
        Hide(LevelSelections);
        if (Locked)
        {
            foreach (var b in LevelButtons)
            {
                b.Interactable = false;
                SetChild(b, 1, true);
            }
            // The buttons were all locked above, so only the first few are opened again. With
            // PlayableLevels 6, a saved Level of 3 opens positions 0 to 2, a Level of 9 stops at
            // six, and 0 opens none.
            var reached = Math.Min(SaveData.Instance.Level, PlayableLevels);
            for (var k = 0; k < reached && k < LevelButtons.Count; k++)
            {
                LevelButtons[k].Interactable = true;
                SetChild(LevelButtons[k], 1, false);
            }
            return;
        }
        for (var k = 0; k < LevelButtons.Count; k++)
        {
            // Without locking, saved progress plays no part: PlayableLevels 6 opens positions 0 to
            // 5 and later buttons cannot be clicked.
            var open = k < PlayableLevels;
            LevelButtons[k].Interactable = open;
            if (open)
                SetChild(LevelButtons[k], 0, true);
        }
    }

    /// <summary>
    /// An index the button has no child for is skipped, so buttons with fewer children are
    /// accepted.
    /// </summary>
    private static void SetChild(Button b, int index, bool active)
    {
        var t = b.Transform;
        if (index < t.ChildCount)
            t.GetChild(index).GameObject.SetActive(active);
    }

    public void checkMode()
    {
        // Only the value 2 counts as unlocked; a missing pref reads as 0 and shows the lock.
        // unlockMode writes the same 2 and playMode tests for it, so the three must change
        // together.
        SetActive(mode3Locked, PlayerPrefs.GetInt(PrefKeys.UnlockMode3, 0) != 2);
        SetActive(mode4locked, PlayerPrefs.GetInt(PrefKeys.UnlockMode4, 0) != 2);
    }

    public void unlockMode(int modeNumber)
    {
        switch (modeNumber)
        {
            case 4:
                Hide(mode4locked);
                PlayerPrefs.SetInt(PrefKeys.UnlockMode4, 2);
                break;
            case 3:
                Hide(mode3Locked);
                PlayerPrefs.SetInt(PrefKeys.UnlockMode3, 2);
                break;
        }
    }

    public void playMode(int modeID)
    {
        SaveData.Instance.ModeID = modeID;
        switch (modeID)
        {
            case 1:
                Hide(ModeSelection);
                Show(LevelSelections);
                PlayerPrefs.SetInt(PrefKeys.Mode, 1);
                break;
            case 2:
                StartDirect(2);
                break;
            // While the mode is locked the guard fails and no case matches, so no panel changes
            // and no load starts.
            case 3 when PlayerPrefs.GetInt(PrefKeys.UnlockMode3, 0) == 2:
                StartDirect(2);
                break;
            case 4 when PlayerPrefs.GetInt(PrefKeys.UnlockMode4, 0) == 2:
                StartDirect(4);
                break;
        }
        ButtonSound.Play(soundManager);
    }

    private void StartDirect(int mode)
    {
        Hide(ModeSelection);
        Show(LoadingScreen);
        PlayLevel(0);
        // PlayLevel only shows the panel and names the scene, so this pref is still written before
        // the game scene becomes active.
        PlayerPrefs.SetInt(PrefKeys.Mode, mode);
    }

    public void PlayLevel(int level)
    {
        SaveData.Instance.CurrentLevel = level;
        Show(LoadingScreen);
        // The enum member's name is the scene name, so renaming a member of Scenes changes which
        // scene is asked for.
        LoadScene.SceneName = NextScene.ToString();
    }

    public void BackBtn()
    {
        Show(LoadingScreen);
        LoadScene.SceneName = PreviousScene.ToString();
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go)
            go!.SetActive(active);
    }

    private static void Show(GameObject? go) => SetActive(go, true);

    private static void Hide(GameObject? go) => SetActive(go, false);
}

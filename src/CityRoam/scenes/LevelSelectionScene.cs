/*
 * Builds the level selection screen: a camera, a canvas with backdrop and wallet strip, a panel of
 * mode cards, a hidden panel with the level grid, and a loading panel on top. Build creates one
 * LevelSelection component and fills its fields with the panels, lock layers and level data as
 * they are made. The buttons then call back into that component, or swap the two panels directly.
 * The lock layers on the third and fourth card send their clicks through VideoUnlock, which hands
 * the unlocking to a rewarded ad as a callback.
 */
using System.Globalization;
using System.Numerics;
using CityRoam.core;
using CityRoam.frontend;
using CityRoam.Platform;
using CityRoam.gamedata;
using static CityRoam.scenes.FrontendKit;
using static CityRoam.scenes.UiKit;

namespace CityRoam.scenes;

/// <summary>The four modes (the last two locked until unlocked with a video), then the level grid of data/levels.json.</summary>
public static class LevelSelectionScene
{
    public static void Build(SceneInstance scene)
    {
        var data = GameData.Current.Levels;
        var camGo = new GameObject("LevelCamera") { Tag = "MainCamera" };
        camGo.AddComponent<Camera>().ClearColor = Night;
        var canvas = Canvas("LevelSelectionCanvas", null, 10);
        var t = canvas.Transform;
        var back = FullScreen("LevelBack", t, new Color(0.08f, 0.1f, 0.16f));
        back.GetComponent<Image>()!.Sprite = Backdrop();
        WalletStrip(t);

        var go = new GameObject("LevelSelection");
        var sel = go.AddComponent<LevelSelection>();
        sel.PreviousScene = Scenes.PlayerSelection;
        sel.NextScene = Scenes.Gameplay;
        sel.Locked = data.locked;
        sel.PlayableLevels = data.playableLevels;

        var modes = Rect("ModeSelection", t, Centre, Vector2.Zero, new Vector2(1200, 600));
        sel.ModeSelection = modes.GameObject;
        Label("ModeTitle", modes.Transform, Top, new Vector2(0, -30), new Vector2(700, 60), "SELECT MODE", 42);
        for (var i = 0; i < 4; i++)
        {
            // A fresh variable for each pass, because the click handler keeps it. Capturing i
            // instead would leave the cards sharing one variable that reads 4 once the loop has
            // ended.
            var id = i + 1;
            // The screen shows four cards even if the data lists fewer modes: with two entries,
            // the third card falls back to the title "MODE 3".
            var entry = i < data.modes.Count ? data.modes[i] : new ModeEntry { id = id, title = "MODE " + id };
            // Cards are 250 wide and 280 apart, so their centres fall at -420, -140, 140 and 420
            // with gaps of 30. The lock layer below repeats this position and size and must change
            // with it.
            var card = Button("Mode" + id + "Btn", modes.Transform, Centre, new Vector2(-420 + i * 280, -20), new Vector2(250, 340), "",
                ModeColor(i), () => sel.playMode(id), fontSize: 20);
            Label("Mode" + id + "Title", card.Transform, Top, new Vector2(0, -50), new Vector2(240, 50), entry.title, 30);
            var sub = Label("Mode" + id + "Sub", card.Transform, Centre, new Vector2(0, -10), new Vector2(220, 100), entry.subtitle, 20);
            sub.WordWrap = true;
            if (id >= 3)
            {
                // Laid over the card rather than inside it: the layer then catches the clicks the locked card must not
                // take, and its unlock button is not a button within a button.
                var lockLayer = Box("mode" + id + "Locked", modes.Transform, Centre, new Vector2(-420 + i * 280, -20), new Vector2(250, 340), new Color(0f, 0f, 0f, 0.7f));
                Label("Mode" + id + "LockText", lockLayer.Transform, Centre, new Vector2(0, 40), new Vector2(240, 40), "LOCKED", 30);
                var unlockId = id;
                Button("UnlockMode" + id + "Btn", lockLayer.Transform, Bottom, new Vector2(0, 50), new Vector2(200, 56), "UNLOCK (VIDEO)", ButtonRed,
                    () => VideoUnlock(sel, unlockId), fontSize: 18);
                // Only 3 and 4 reach this point, so the else branch means mode 4.
                if (id == 3)
                    sel.mode3Locked = lockLayer;
                else
                    sel.mode4locked = lockLayer;
            }
        }
        Button("BackBtn", modes.Transform, BottomLeft, new Vector2(90, 30), new Vector2(150, 56), "BACK", ButtonGrey, sel.BackBtn, fontSize: 24);

        // Starts hidden so that only the mode cards show at first.
        var grid = Rect("LevelSelections", t, Centre, Vector2.Zero, new Vector2(1200, 600), active: false);
        sel.LevelSelections = grid.GameObject;
        Label("LevelTitle", grid.Transform, Top, new Vector2(0, -30), new Vector2(700, 60), "SELECT LEVEL", 42);
        var panel = Rect("LevelsPanel", grid.Transform, Centre, new Vector2(0, -20), new Vector2(1000, 400));
        sel.LevelsPanel = panel.GameObject;
        const int columns = 4;
        // The data sets the number of buttons. Two rows of four fit the 400-high panel, so a ninth
        // button would start at -415, below its edge. For example, k = 5 gives number "6", column
        // 1, row 1, at (275, -215).
        for (var k = 0; k < data.buttons; k++)
        {
            // Numbers start at 1, while k starts at 0. The same digits become the object's name
            // and its label, and the invariant culture keeps them independent of the player's
            // locale.
            var number = (k + 1).ToString(CultureInfo.InvariantCulture);
            var col = k % columns;
            var row = k / columns;
            var rect = Rect(number, panel.Transform, TopLeft, new Vector2(25 + col * 250, -15 - row * 200), new Vector2(200, 170));
            rect.GameObject.AddComponent<Image>().Color = ButtonBlue;
            var b = rect.GameObject.AddComponent<Button>();
            // Child 0 marks an open level, child 1 is the lock: the level selection switches them.
            var open = Box("Open", b.Transform, Top, new Vector2(0, -18), new Vector2(120, 10), Gold, active: false);
            // The bar and the lock shade ignore the pointer, so clicks land on the button's own
            // image beneath them.
            open.GetComponent<Image>()!.RaycastTarget = false;
            var lockIcon = Box("Lock", b.Transform, Centre, Vector2.Zero, new Vector2(200, 170), new Color(0f, 0f, 0f, 0.65f));
            lockIcon.GetComponent<Image>()!.RaycastTarget = false;
            Label("LockText", lockIcon.Transform, Bottom, new Vector2(0, 24), new Vector2(180, 30), "LOCKED", 20);
            // Added last so that the mark and the lock keep child indexes 0 and 1, and so the
            // number draws over the lock shade.
            Label("Number", b.Transform, Centre, Vector2.Zero, new Vector2(180, 90), number, 64);
        }
        // This BACK only returns to the mode cards, while the one on the mode panel calls
        // sel.BackBtn. Both fields are filled by the time a click can come.
        Button("GridBackBtn", grid.Transform, BottomLeft, new Vector2(90, 30), new Vector2(150, 56), "BACK", ButtonGrey, () =>
        {
            sel.LevelSelections!.SetActive(false);
            sel.ModeSelection!.SetActive(true);
        }, fontSize: 24);

        // Built last so that it draws over both panels.
        sel.LoadingScreen = LoadingPanel(t, 2);
    }

    /// <summary>
    /// Looks for the ad manager at the moment of the click. With none in the scene it logs and
    /// returns, and the mode stays locked. Otherwise unlockMode goes along as the reward callback,
    /// so this method unlocks nothing by itself.
    /// </summary>
    private static void VideoUnlock(LevelSelection sel, int mode)
    {
        var ads = EngineObject.FindObjectOfType<IAdManager>();
        if (ads is null)
        {
            Log.Info("level selection: no ad manager, so no video to unlock the mode with");
            return;
        }
        AdRequests.Rewarded(ads, "mode unlock", () => sel.unlockMode(mode), false);
    }

    /// <summary>
    /// Takes the zero-based card index, so mode 3 gets the colour of case 2. Index 3 falls to the
    /// default.
    /// </summary>
    private static Color ModeColor(int i) => i switch
    {
        0 => new Color(0.15f, 0.5f, 0.3f, 0.95f),
        1 => new Color(0.75f, 0.35f, 0.15f, 0.95f),
        2 => new Color(0.5f, 0.35f, 0.2f, 0.95f),
        _ => new Color(0.2f, 0.35f, 0.7f, 0.95f),
    };

    /// <summary>A dusk gradient with a faint street grid.</summary>
    private static Texture2D Backdrop() => Engine.Made<Texture2D>("LevelSelectionScene.Backdrop", static () => Texture2D.Generate(128, 72, static (x, y) =>
    {
        // Rows run from 0 to 71, so dividing by 71 makes the blend reach exactly 1 on the last
        // row.
        var c = Color.Lerp(new Color(0.2f, 0.12f, 0.3f), new Color(0.05f, 0.07f, 0.12f), y / 71f);
        // Every 16th column and 12th row is tinted 35 percent towards a lighter blue, which cuts
        // the 128 by 72 picture into 8 by 6 blocks.
        if (x % 16 == 0 || y % 12 == 0)
            c = Color.Lerp(c, new Color(0.3f, 0.35f, 0.5f), 0.35f);
        return c;
    }, "level-backdrop"));
}

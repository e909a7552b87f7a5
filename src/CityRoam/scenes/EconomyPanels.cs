/*
 * Holds the shared colours and generated pictures of the reward screens, builds the task panel,
 * and assembles the screens for the gameplay scene. BuildGameplay is the entry point there: it
 * makes one canvas for HUD buttons and one for panels, then passes both with the same economy data
 * to the task, wheel and store builders. BuildTaskPanel creates the manager first, since buttons
 * bind to its methods, then adds one row per task through TaskRowUi and a hidden popup through
 * Toast. The builders only create and connect objects; the components they attach run the screens
 * afterwards.
 */
using CityRoam.core;
using System.Numerics;
using CityRoam.economy;
using CityRoam.Platform;
using CityRoam.Platform.Animation;
using CityRoam.gamedata;
using static CityRoam.scenes.UiKit;

namespace CityRoam.scenes;

/// <summary>
/// Builders of the reward screens: the task panel, the fortune wheel, the store, the pickups with the fuel gauge,
/// and the seven-day calendar. Scene builders call them with the canvas the screen belongs on.
/// </summary>
public static partial class EconomyPanels
{
    public static readonly Color Gold = new(1f, 0.8f, 0.15f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.65f);

    /// <summary>A filled white disc, tinted by the image colour.</summary>
    public static Texture2D Circle => Engine.Made<Texture2D>("EconomyPanels.Circle", static () => Texture2D.Generate(128, 128, static (x, y) =>
    {
        // Pixels run from 0 to 127, so the centre is 63.5. Alpha falls from 1 to 0 between
        // distances 63 and 64, which smooths the edge: at 63.5 it is 0.5.
        var d = MathF.Sqrt((x - 63.5f) * (x - 63.5f) + (y - 63.5f) * (y - 63.5f));
        return new Color(1f, 1f, 1f, Math.Clamp(64f - d, 0f, 1f));
    }, "disc"));

    /// <summary>
    /// Draws a 32 pixel disc in the given colour with a darker rim. It generates a new texture on
    /// each call, unlike Circle, so callers should keep the result rather than ask again.
    /// </summary>
    private static Texture2D Icon(Color c) => Texture2D.Generate(32, 32, (x, y) =>
    {
        var d = MathF.Sqrt((x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f));
        // Opaque up to distance 14.5, then fading to clear at 15.5. Colour drops to 75 percent
        // beyond 11, so a pixel at distance 13 is solid but darker.
        var edge = Math.Clamp(15.5f - d, 0f, 1f);
        var rim = d > 11f ? 0.75f : 1f;
        return new Color(c.r * rim, c.g * rim, c.b * rim, edge);
    }, "icon");

    /// <summary>
    /// Uses the first three numbers as red, green and blue and ignores the rest; an array with
    /// fewer than three gives white instead of an index error.
    /// </summary>
    private static Color Rgb(float[] c) => c.Length >= 3 ? new Color(c[0], c[1], c[2]) : Color.white;

    /// <summary>A canvas for the reward panels, above the HUDs.</summary>
    public static Transform PanelCanvas(Transform? parent) => Canvas("EconomyCanvas", parent, 30).Transform;

    /// <summary>
    /// The task panel with its manager, the toast and the marker; returns the manager. The open button goes on
    /// <paramref name="hud"/>.
    /// </summary>
    public static DailyTaskManager BuildTaskPanel(Transform panels, Transform hud, EconomyData? data = null)
    {
        data ??= GameData.Current.Economy;
        // The manager sits beside the task panel, not inside it, so hiding the panel leaves the
        // manager and the popups under it active.
        var managerGo = new GameObject("DailyTaskManager", panels);
        managerGo.AddComponent<UIRect>().Stretch();
        var manager = managerGo.AddComponent<DailyTaskManager>();
        manager.popupParent = managerGo.Transform;

        var open = Button("DailyTaskBtn", hud, new Vector2(0, 0.5f), new Vector2(20, 150), new Vector2(150, 56), "TASKS", ButtonBlue, manager.DailyTaskOpen, KeyMap.Key(GameAction.Tasks), fontSize: 22);
        var notify = Rect("Notify", open.Transform, TopRight, new Vector2(8, 8), new Vector2(24, 24), active: false).GameObject;
        var dot = notify.AddComponent<Image>();
        dot.Sprite = Circle;
        dot.Color = new Color(0.95f, 0.15f, 0.15f);
        manager.Notify = notify;

        var panel = Modal(FullScreen("DailyTaskPanel", panels, Dim, active: false));
        manager.DailyTaskPanel = panel;
        var box = Box("TaskBox", panel.Transform, Centre, Vector2.Zero, new Vector2(1060, 660), Panel).Transform;
        Label("Title", box, Top, new Vector2(0, -10), new Vector2(600, 44), "<color=yellow>DAILY TASKS</color>", 32);
        Button("CloseTasks", box, TopRight, new Vector2(-12, -10), new Vector2(120, 44), "CLOSE", ButtonGrey, manager.DailyTaskPanelOff, KeyCode.Escape, fontSize: 20);
        Button("TaskAdBtn", box, TopLeft, new Vector2(12, -10), new Vector2(160, 44), "BONUS AD", ButtonOrange, manager.AdAcall, fontSize: 18);

        // Rows are added in data order, and the same index sets a row's place on screen and its
        // object name.
        for (var i = 0; i < data.tasks.Count; i++)
            manager.tasks.Add(TaskRowUi(box, i, data.tasks[i]));

        manager.taskCompletePopupTemplate = Toast(managerGo.Transform);
        // Finds the heading by the object name given above; renaming that label would leave title
        // null, and both bursts would be built without it.
        var title = box.Find("Title")?.GameObject.GetComponent<UIRect>();
        manager.CoinAddEffect = Burst(box, "CoinAddEffect", UIParticleBurst.CoinSprite, title);
        manager.GemsEffect = Burst(box, "GemsEffect", UIParticleBurst.GemSprite, title);
        return manager;
    }

    /// <summary>
    /// Builds one row and returns the DailyTask that ties its data to its widgets. Progress and
    /// reward texts start empty, so they must be filled in before the row says anything useful.
    /// </summary>
    private static DailyTask TaskRowUi(Transform box, int i, TaskRow row)
    {
        // Rows are 66 high and 72 apart, leaving gaps of 6. Row 0 starts at -66 and row 7 at -570,
        // ending at -636, so eight rows fit in the 660 high box; a ninth would run past its
        // bottom.
        var y = -66f - i * 72f;
        var r = Box("Task_" + i, box, Top, new Vector2(0, y), new Vector2(1020, 66), new Color(1f, 1f, 1f, 0.08f)).Transform;
        var task = new DailyTask { taskName = row.name, taskIcon = Icon(Rgb(row.color)) };
        // Makes new TaskStage objects, so changing a stage on the task does not alter the row in
        // the economy data.
        task.stages.AddRange(row.stages.Select(static s => new TaskStage { target = s.target, rewardMoney = s.rewardMoney, rewardGems = s.rewardGems }));
        task.Glow = Box("Glow", r, Centre, Vector2.Zero, new Vector2(1020, 66), new Color(1f, 0.85f, 0.2f, 0.25f), active: false);
        task.taskImage = Rect("Icon", r, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(48, 48)).GameObject.AddComponent<Image>();
        task.taskNameText = Label("Name", r, new Vector2(0, 0.5f), new Vector2(70, 12), new Vector2(300, 30), row.name, 22, TextAnchor.MiddleLeft);
        Box("BarBack", r, new Vector2(0, 0.5f), new Vector2(70, -16), new Vector2(300, 14), new Color(0f, 0f, 0f, 0.5f));
        // Covers BarBack with the same place and size; the horizontal fill lets the dark back show
        // where the bar is not filled.
        task.fillBar = Box("Bar", r, new Vector2(0, 0.5f), new Vector2(70, -16), new Vector2(300, 14), new Color(0.2f, 0.8f, 0.35f)).GetComponent<Image>();
        task.fillBar!.FillMethod = FillMethod.Horizontal;
        task.progressText = Label("Progress", r, new Vector2(0, 0.5f), new Vector2(390, 0), new Vector2(180, 40), "", 22);
        task.rewardMoneyText = Label("RewardCoins", r, new Vector2(0, 0.5f), new Vector2(580, 0), new Vector2(130, 40), "", 22);
        task.rewardMoneyText.Color = Gold;
        task.rewardGemsText = Label("RewardGems", r, new Vector2(0, 0.5f), new Vector2(710, 0), new Vector2(100, 40), "", 22);
        task.rewardGemsText.Color = new Color(0.45f, 0.85f, 1f);
        // CLAIM and GO share one place, start active and have empty handlers. The task keeps both,
        // and the code that drives the row has to leave only one visible.
        task.claimButton = Button("Claim_" + i, r, new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(170, 50), "CLAIM", ButtonGreen, static () => { }, fontSize: 22);
        task.goToButton = Button("GoTo_" + i, r, new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(170, 50), "GO", ButtonBlue, static () => { }, fontSize: 22);
        return task;
    }

    /// <summary>
    /// Builds the completion popup hidden, with its references set before it is shown. The
    /// CanvasGroup on the root lets one alpha value fade the whole box, icon and texts included.
    /// </summary>
    private static GameObject Toast(Transform parent)
    {
        var go = Box("TaskCompletePopup", parent, Top, new Vector2(0, -90), new Vector2(520, 110), new Color(0.08f, 0.1f, 0.16f, 0.92f), active: false);
        var popup = go.AddComponent<TaskCompletePopup>();
        popup.canvasGroup = go.AddComponent<CanvasGroup>();
        popup.rectTransform = go.GetComponent<UIRect>();
        popup.missionIcon = Rect("Icon", go.Transform, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(64, 64)).GameObject.AddComponent<Image>();
        popup.missionNameText = Label("Headline", go.Transform, TopLeft, new Vector2(90, -8), new Vector2(420, 36), "", 24, TextAnchor.MiddleLeft);
        popup.missionNameText.Color = Gold;
        popup.missionProgressText = Label("ProgressLine", go.Transform, TopLeft, new Vector2(90, -42), new Vector2(420, 28), "", 20, TextAnchor.MiddleLeft);
        popup.rewardText = Label("RewardLine", go.Transform, TopLeft, new Vector2(90, -72), new Vector2(420, 28), "", 20, TextAnchor.MiddleLeft);
        return go;
    }

    /// <summary>
    /// Everything of the reward screens the gameplay scene holds: HUD buttons for tasks, wheel and store, the panels,
    /// the pickups under the controller's free-roam group, and the offers and fuel gauge on the car HUD.
    /// </summary>
    public static void BuildGameplay(CityRoam.core.GameController gc, CityLayout city, Transform root)
    {
        var data = GameData.Current.Economy;
        var hud = Canvas("EconomyHud", root, 12);
        // The HUD canvas goes on the controller's cutscene list, but the panel canvas does not, so
        // hiding the list's objects leaves an open panel alone.
        gc.ThingsFalseDuringCutScene.Add(hud);
        var panels = PanelCanvas(root);
        BuildTaskPanel(panels, hud.Transform, data);
        BuildWheelPanel(panels, hud.Transform, data);
        BuildStorePanel(panels, hud.Transform, data);
        // The car HUD and the pickup group are both optional: if the controller has none, that
        // part is skipped and the other screens are still built.
        if (gc.RccCanvas is { } carHud)
            BuildCollectables(carHud.Transform, panels);
        if (gc.Collectable is { } group)
            BuildPickups(city, group.Transform, data);
    }
}

namespace CityRoam.scenes;

/// <summary>The game's scenes in build order. Build index 1 is the main menu and 2 leads back into the city, as the flow expects.</summary>
public static class GameScenes
{
    public const string First = "Splash";

    public static SceneRegistry CreateRegistry()
    {
        var registry = new SceneRegistry { PersistentBootstrap = BuildPersistent };
        registry.Add("Splash", SplashScene.Build)
            .Add("MainMenu", MainMenuScene.Build)
            .Add("Gameplay", GameplayScene.Build)
            .Add("PlayerSelection", PlayerSelectionScene.Build)
            .Add("LevelSelection", LevelSelectionScene.Build);
        return registry;
    }

    /// <summary>What the first scene holds for the whole run, whichever scene the run starts in.</summary>
    public static void BuildPersistent()
    {
        // The claim timer and the task counters change every step or second; none is a grant, so a crash may cost
        // a few seconds of them, while every grant, purchase and unlock still reaches the disk within a second.
        var prefs = Engine.Current.Prefs;
        prefs.CoalesceWrites(core.PrefKeys.Timepassed);
        prefs.CoalesceWrites("Task_", "_Progress");
        AdsManagerBuilder.Build();
        ServicesBuilder.Build();
        SoundManagerBuilder.Build();
        EconomyPanels.BuildShopService();
        EngineObject.DontDestroyOnLoad(new GameObject("ScriptShortcuts").AddComponent<ScriptShortcuts>().GameObject);
        SaveMark();
        CityRoam.frontend.ControlsFile.Load();
        CityRoam.frontend.PcSettings.Load();
    }

    // Over the game's screens but under the ad overlay; it never takes a click.
    private static void SaveMark()
    {
        var canvas = UiKit.Canvas("SaveIndicatorCanvas", null, 9_400);
        EngineObject.DontDestroyOnLoad(canvas);
        canvas.GetComponent<Canvas>()!.KeyboardNavigation = false;
        // Up right of the top banners, clear of the consent note, the menus' buttons and the car controls at the bottom.
        var mark = UiKit.Box("SaveIndicator", canvas.Transform, new System.Numerics.Vector2(1f, 1f), new System.Numerics.Vector2(-240, -8), new System.Numerics.Vector2(120, 34), new Color(0f, 0f, 0f, 0.55f), active: false);
        mark.GetComponent<Image>()!.RaycastTarget = false;
        var label = UiKit.Label("SaveIndicatorText", mark.Transform, new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(116, 30), "<color=#7f7>✓</color> Saved", 18);
        label.RaycastTarget = false;
        canvas.AddComponent<CityRoam.frontend.SaveIndicator>().mark = mark;
    }
}

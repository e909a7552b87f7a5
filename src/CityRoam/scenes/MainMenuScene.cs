using System.Numerics;
using CityRoam.core;
using CityRoam.frontend;
using CityRoam.Platform;
using static CityRoam.scenes.UiKit;

namespace CityRoam.scenes;

/// <summary>A first main menu: the title and a Play button that loads the city behind the loading panel.</summary>
public static class MainMenuScene
{
    public static void Build(SceneInstance scene)
    {
        var camGo = new GameObject("MenuCamera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearColor = new Color(0.08f, 0.1f, 0.16f);
        var canvas = Canvas("MainMenuCanvas", null, 10);
        var t = canvas.Transform;
        FullScreen("Backdrop", t, new Color(0.08f, 0.1f, 0.16f));
        Label("Title", t, Centre, new Vector2(0, 160), new Vector2(800, 100), "<color=yellow>City</color>Roam", 72);
        Label("Tagline", t, Centre, new Vector2(0, 90), new Vector2(800, 40), "walk, drive and ride through the city", 24);
        var loading = GameplayHud.LoadingPanel(t);
        var play = Button("PlayBtn", t, Centre, new Vector2(0, -40), new Vector2(280, 80), "PLAY", ButtonGreen, () =>
        {
            LoadScene.SceneName = nameof(Scenes.Gameplay);
            loading.SetActive(true);
        }, KeyCode.Return, fontSize: 34);
        Button("QuitBtn", t, Centre, new Vector2(0, -140), new Vector2(200, 56), "QUIT", ButtonGrey, Application.Quit, KeyCode.Escape);
        _ = play;
        if (!PlayerPrefs.HasKey(PrefKeys.MusicVolume))
            PlayerPrefs.SetFloat(PrefKeys.MusicVolume, 1f);
        AudioListener.Volume = PlayerPrefs.GetFloat(PrefKeys.MusicVolume, 1f);
    }
}

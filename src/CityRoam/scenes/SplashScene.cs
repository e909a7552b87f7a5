/*
 * Builds the start screen: a camera, a canvas with the logo, a hidden loading group and the
 * privacy panel. A SplashLoader receives these objects and drives what follows; the panel's
 * buttons call back into it. It is therefore created before the panel and given the panel last.
 */
using System.Numerics;
using static CityRoam.scenes.FrontendKit;
using static CityRoam.scenes.UiKit;

namespace CityRoam.scenes;

/// <summary>The logo and the privacy note, then the main menu.</summary>
public static class SplashScene
{
    public const string PrivacyUrl = "https://cityroam.example/privacy";
    public const string TermsUrl = "https://cityroam.example/terms";

    public static void Build(SceneInstance scene)
    {
        var camGo = new GameObject("SplashCamera") { Tag = "MainCamera" };
        camGo.AddComponent<Camera>().ClearColor = Night;
        var canvas = Canvas("SplashCanvas", null, 10);
        var t = canvas.Transform;
        FullScreen("SplashBack", t, Night);

        var logo = Rect("Logo", t, Centre, new Vector2(0, 110), new Vector2(512, 256));
        logo.GameObject.AddComponent<Image>().Sprite = Logo();
        // A child of the logo rect, so hiding the logo through the loader hides the title with it.
        Label("LogoTitle", logo.Transform, Bottom, new Vector2(0, -90), new Vector2(600, 80), "<color=#ffc726>City</color>Roam", 64);

        // Has its own smaller logo because it is a separate group from the one above. Both occupy
        // the middle of the screen, so they are meant to be shown in turn.
        var loading = Rect("Loading", t, Centre, new Vector2(0, -40), new Vector2(400, 200), active: false);
        var small = Rect("LoadingLogo", loading.Transform, Centre, new Vector2(0, 60), new Vector2(256, 128));
        small.GameObject.AddComponent<Image>().Sprite = Logo();
        Label("LoadingText", loading.Transform, Centre, new Vector2(0, -40), new Vector2(400, 40), "LOADING...", 28);

        var loaderGo = new GameObject("SplashLoader");
        var loader = loaderGo.AddComponent<SplashLoader>();
        var panel = loaderGo.AddComponent<SplashPanel>();
        panel.NextScene = Scenes.MainMenu;
        // Derived from the panel's NextScene so the two cannot name different scenes; the
        // assignment above must come first.
        loader.sceneName = panel.NextScene.ToString();
        loader.Logo = logo.GameObject;
        loader.Loading = loading.GameObject;

        // Visible from the start, unlike the loading group.
        var pp = Box("Pp", t, Bottom, new Vector2(0, 40), new Vector2(900, 150), new Color(0.1f, 0.12f, 0.18f, 0.95f));
        var note = Label("PpText", pp.Transform, Top, new Vector2(0, -12), new Vector2(860, 70),
            "CityRoam stores your progress on this computer and sends anonymous play statistics. By playing you accept the privacy policy and the terms.", 20);
        note.WordWrap = true;
        // The address goes through loader.TC when clicked, wrapped by LeavesTheGame.Link as for
        // the terms button; ACCEPT stays in the game and calls the loader directly.
        Button("PpPrivacyBtn", pp.Transform, BottomLeft, new Vector2(30, 16), new Vector2(210, 46), "Privacy policy", ButtonGrey, LeavesTheGame.Link(() => loader.TC(PrivacyUrl)), fontSize: 20);
        Button("PpTermsBtn", pp.Transform, BottomLeft, new Vector2(260, 16), new Vector2(210, 46), "Terms", ButtonGrey, LeavesTheGame.Link(() => loader.TC(TermsUrl)), fontSize: 20);
        Button("PpAcceptBtn", pp.Transform, BottomRight, new Vector2(-30, 14), new Vector2(220, 50), "ACCEPT", ButtonGreen, loader.Accept, KeyCode.Return, fontSize: 24);
        loader.Pp = pp;
    }

}

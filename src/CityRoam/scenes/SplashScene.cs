using System.Numerics;
using CityRoam.Platform;
using static CityRoam.scenes.UiKit;

namespace CityRoam.scenes;

/// <summary>The logo, then the main menu.</summary>
public static class SplashScene
{
    public const float Seconds = 3.5f;

    public static void Build(SceneInstance scene)
    {
        var camGo = new GameObject("SplashCamera") { Tag = "MainCamera" };
        camGo.AddComponent<Camera>().ClearColor = Color.black;
        var canvas = Canvas("SplashCanvas", null, 10);
        FullScreen("Black", canvas.Transform, Color.black);
        Label("Logo", canvas.Transform, Centre, Vector2.Zero, new Vector2(800, 120), "<color=yellow>City</color>Roam", 80);
        canvas.AddComponent<SplashTimer>();
    }
}

/// <summary>Moves on to the main menu once the logo has been shown.</summary>
public sealed class SplashTimer : Component
{
    protected override void Start() => Invoke(nameof(Next), SplashScene.Seconds);

    public void Next() => Engine.Current.Scenes.LoadScene("MainMenu");
}

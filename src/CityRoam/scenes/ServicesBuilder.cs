using System.Numerics;
using static CityRoam.scenes.UiKit;

namespace CityRoam.scenes;

/// <summary>The first scene's service objects that live for the whole run: remote configuration, analytics, attribution and the connectivity check.</summary>
public static class ServicesBuilder
{
    /// <summary>Over every game canvas and the ad manager's panels; the ad networks' own overlay stays on top.</summary>
    public const int NoInternetSortOrder = 9_500;

    public static void Build()
    {
        var remote = new GameObject("MyFirebase");
        remote.AddComponent<MyFirebase>();

        var analytics = new GameObject("FireBase_Event");
        analytics.AddComponent<FireBase_Event>();

        var attribution = new GameObject("SolarEngineInit");
        // The key lives in the service settings, not in the code.
        attribution.AddComponent<SolarEngineInit>().AppKey = Attribution.AppKey;

        var checkerGo = Canvas("InternetChecker", null, NoInternetSortOrder);
        var checker = checkerGo.AddComponent<InternetChecker>();
        var panel = Modal(FullScreen("noInternetPanel", checkerGo.Transform, new Color(0.02f, 0.03f, 0.06f, 0.88f), active: false), ModalPanel.Blocking);
        var box = Box("NoInternetBox", panel.Transform, Centre, Vector2.Zero, new Vector2(620, 300), new Color(0.12f, 0.14f, 0.2f, 0.98f));
        Label("NoInternetTitle", box.Transform, Top, new Vector2(0, -50), new Vector2(580, 60), "NO INTERNET CONNECTION", 34);
        var text = Label("NoInternetText", box.Transform, Centre, new Vector2(0, 0), new Vector2(560, 80),
            "The game waits until the network is back. It checks again every few seconds.", 22);
        text.WordWrap = true;
        Button("WifiSettingsBtn", box.Transform, Bottom, new Vector2(0, 50), new Vector2(300, 60), "NETWORK SETTINGS", ButtonBlue, checker.OpenWifiSettings, fontSize: 22);
        checker.noInternetPanel = panel;
    }
}

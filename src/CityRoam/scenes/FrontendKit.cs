using CityRoam.core;
using System.Numerics;
using CityRoam.frontend;
using CityRoam.Platform;
using static CityRoam.scenes.UiKit;

namespace CityRoam.scenes;

/// <summary>Pieces the menu scenes share: the loading panel, modal dialogs, the logo and the wallet strip.</summary>
internal static class FrontendKit
{
    public static readonly Color Night = new(0.05f, 0.06f, 0.1f);
    public static readonly Color Gold = new(1f, 0.78f, 0.15f);
    public static readonly Color Gem = new(0.35f, 0.85f, 1f);
    public static readonly Color DialogBack = new(0.1f, 0.12f, 0.18f, 0.98f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.6f);

    // Built when a loading panel is, so a tip names the keys as the player has them now.
    private static string[] Tips =>
    [
        $"Tip: hold {KeyMap.Label(GameAction.Run)} to run, {KeyMap.Label(GameAction.EnterExit)} to get into a car.",
        "Tip: a car's NOS refills slowly while you drive.",
        "Tip: the phone brings a car or a pet right to you.",
    ];

    /// <summary>Full-screen loading panel, hidden; showing it loads <see cref="LoadScene.SceneName"/>.</summary>
    public static GameObject LoadingPanel(Transform parent, int tip = 0)
    {
        var panel = Modal(FullScreen("LoadingScreen", parent, Night, active: false), ModalPanel.Blocking);
        var logo = Rect("LoadingLogo", panel.Transform, Centre, new Vector2(0, 110), new Vector2(420, 210));
        logo.GameObject.AddComponent<Image>().Sprite = Logo();
        Label("LoadingLabel", panel.Transform, Centre, new Vector2(0, -30), new Vector2(600, 40), "LOADING", 28);
        var back = Box("LoadingBarBack", panel.Transform, Centre, new Vector2(0, -80), new Vector2(640, 26), new Color(0.2f, 0.22f, 0.28f));
        var fill = new GameObject("LoadingBarFill", back.Transform).AddComponent<UIRect>().Stretch(3).GameObject.AddComponent<Image>();
        fill.Color = Gold;
        fill.FillAmount = 0f;
        var percent = Label("LoadingPercent", panel.Transform, Centre, new Vector2(0, -120), new Vector2(200, 36), "0%", 26);
        Label("LoadingTip", panel.Transform, Bottom, new Vector2(0, 60), new Vector2(1000, 36), Tips[Math.Abs(tip) % Tips.Length], 22);
        var loader = panel.AddComponent<LoadScene>();
        loader.FillImage = fill;
        loader.ProgressText = percent;
        return panel;
    }

    /// <summary>A dimmed full-screen layer holding a centred box; hidden until a button opens it.</summary>
    public static (GameObject Dialog, Transform Box) Dialog(string name, Transform parent, Vector2 size, string title)
    {
        var dialog = Modal(FullScreen(name, parent, Dim, active: false));
        var box = Box(name + "Box", dialog.Transform, Centre, Vector2.Zero, size, DialogBack);
        Box(name + "TitleBar", box.Transform, Top, Vector2.Zero, new Vector2(size.X, 64), new Color(0.16f, 0.2f, 0.3f));
        Label(name + "Title", box.Transform, Top, new Vector2(0, -2), new Vector2(size.X - 40, 60), title, 32);
        return (dialog, box.Transform);
    }

    /// <summary>Coins and gems in the top corner; they count up to a new balance.</summary>
    public static void WalletStrip(Transform parent)
    {
        var strip = Box("Wallet", parent, TopRight, new Vector2(-30, -64), new Vector2(360, 52), new Color(0f, 0f, 0f, 0.55f));
        Box("CoinIcon", strip.Transform, new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(26, 26), Gold);
        var coins = Label("CoinsText", strip.Transform, new Vector2(0, 0.5f), new Vector2(58, 0), new Vector2(120, 40), "0", 26, TextAnchor.MiddleLeft);
        Box("GemIcon", strip.Transform, new Vector2(0, 0.5f), new Vector2(196, 0), new Vector2(22, 22), Gem);
        var gems = Label("GemsText", strip.Transform, new Vector2(0, 0.5f), new Vector2(232, 0), new Vector2(120, 40), "0", 26, TextAnchor.MiddleLeft);
        strip.SetActive(false);
        var wallet = strip.AddComponent<CityRoam.economy.CashUpdate>();
        wallet.cash = true;
        wallet.CashText = coins;
        wallet.gems = true;
        wallet.GemsText = gems;
        strip.SetActive(true);
    }

    /// <summary>The game's badge: a skyline at dusk over a road with a car's headlights, drawn once per engine.</summary>
    public static Texture2D Logo() => Engine.Made<Texture2D>("FrontendKit.Logo", static () => Texture2D.Generate(256, 128, LogoPixel, "cityroam-logo"));

    private static Color LogoPixel(int x, int y)
    {
        // y counts from the top of the picture.
        var fy = y / 127f;
        var sky = Color.Lerp(new Color(0.98f, 0.55f, 0.2f), new Color(0.18f, 0.1f, 0.35f), fy < 0.7f ? 1f - fy / 0.7f : 0f);
        var c = sky;
        var sunDx = x - 190;
        var sunDy = y - 62;
        if (sunDx * sunDx + sunDy * sunDy < 26 * 26)
            c = new Color(1f, 0.85f, 0.35f);
        var height = SkylineHeight(x);
        if (y > 90 - height && y < 96)
        {
            c = new Color(0.1f, 0.08f, 0.16f);
            // Lit windows in a grid, some dark, chosen by position so the picture is the same every run.
            if (x % 6 is 2 or 3 && y % 7 is 2 or 3 && ((x / 6) * 7 + (y / 7) * 3) % 5 != 0)
                c = new Color(1f, 0.86f, 0.45f);
        }
        if (y >= 96)
        {
            c = new Color(0.16f, 0.16f, 0.19f);
            if (y is >= 110 and <= 112 && x % 24 < 13)
                c = new Color(0.95f, 0.9f, 0.7f);
            var lx = x - 60;
            if (y is >= 100 and <= 106 && (lx is >= 0 and <= 8 || lx is >= 22 and <= 30))
                c = new Color(1f, 1f, 0.85f);
        }
        // Round the badge's corners.
        if (Corner(x, y, 256, 128, 18))
            c = new Color(0f, 0f, 0f, 0f);
        return c;
    }

    private static int SkylineHeight(int x)
    {
        var block = x / 16;
        var h = 20 + (block * 37 % 11) * 5;
        if (block % 4 == 1)
            h += 18;
        return h;
    }

    private static bool Corner(int x, int y, int w, int h, int r)
    {
        var cx = x < r ? r : x >= w - r ? w - r - 1 : x;
        var cy = y < r ? r : y >= h - r ? h - r - 1 : y;
        var dx = x - cx;
        var dy = y - cy;
        return dx * dx + dy * dy > r * r;
    }
}

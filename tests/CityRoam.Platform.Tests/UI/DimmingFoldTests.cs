/*
 * Builds one overlay per case over a small HUD element, runs a frame and compares what FoldDimming
 * returns with the share of the picture the overlay should leave. A result of 1 means nothing was
 * folded, and several folded layers multiply. Each label in Overlays picks a branch of the switch
 * in the test, so the two lists have to agree; a label without a branch, such as "nothing", adds
 * no overlay.
 */
using System.Numerics;

namespace CityRoam.Platform.Tests.UI;

/// <summary>Which full-window overlays the scaled-up view can take as its tint instead of a blended quad, and by how much.</summary>
public class DimmingFoldTests
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private static GameObject FullWindow(string name, Transform parent, Color color)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UIRect>().Stretch();
        go.AddComponent<Image>().Color = color;
        return go;
    }

    // What the picture under an 8-bit alpha blend keeps.
    private static float Left(float alpha) => 1f - MathF.Round(alpha * 255f) / 255f;

    /// <summary>
    /// Each blend is rounded to 8 bits before the layers are multiplied. Alpha 0.55 gives 140.25,
    /// rounded to 140, so 115/255 or about 0.4510 is left; 0.5 and 0.4 leave 127/255 and 153/255,
    /// about 0.2988 together and not 0.3.
    /// </summary>
    public static TheoryData<string, float> Overlays => new()
    {
        { "nothing", 1f },
        { "a black dimming over the whole window", Left(0.55f) },
        { "two black dimmings, one in the other", Left(0.5f) * Left(0.4f) },
        { "a black dimming in a half-faded group", Left(0.3f) },
        { "an opaque black cover", 0f },
        { "a black panel over half the window", 1f },
        { "a grey dimming", 1f },
        { "a turned black dimming", 1f },
        { "a picture over the whole window", 1f },
        { "a black dimming faded out", 1f },
    };

    [Theory]
    [MemberData(nameof(Overlays))]
    public void Only_plain_black_overlays_covering_the_window_fold_into_the_view(string overlay, float left)
    {
        using var host = new HeadlessHost().Start();
        var canvas = UiFixture.CanvasRoot().Transform;
        UiFixture.Element("Hud", canvas, new Vector2(0f, 1f), new Vector2(100, -60), new Vector2(150, 50), new Color(0.2f, 0.4f, 0.8f, 0.95f));
        switch (overlay)
        {
            case "a black dimming over the whole window":
                FullWindow("Dim", canvas, new Color(0f, 0f, 0f, 0.55f));
                break;
            case "two black dimmings, one in the other":
                FullWindow("Inner", FullWindow("Outer", canvas, new Color(0f, 0f, 0f, 0.5f)).Transform, new Color(0f, 0f, 0f, 0.4f));
                break;
            case "a black dimming in a half-faded group":
                // The image's 0.6 times the group's 0.5 gives the 0.3 that the expected value is
                // worked from.
                FullWindow("Dim", canvas, new Color(0f, 0f, 0f, 0.6f)).AddComponent<CanvasGroup>().Alpha = 0.5f;
                break;
            case "an opaque black cover":
                FullWindow("Cover", canvas, Color.black);
                break;
            case "a black panel over half the window":
                UiFixture.Element("Half", canvas, Centre, Vector2.Zero, new Vector2(640, 720), new Color(0f, 0f, 0f, 0.55f));
                break;
            case "a grey dimming":
                FullWindow("Dim", canvas, new Color(0.2f, 0.2f, 0.2f, 0.55f));
                break;
            case "a turned black dimming":
                FullWindow("Dim", canvas, new Color(0f, 0f, 0f, 0.55f)).GetComponent<UIRect>()!.Rotation = 10f;
                break;
            case "a picture over the whole window":
                // Colour and size match the plain dimming that does fold, so the sprite alone
                // makes the difference.
                FullWindow("Picture", canvas, new Color(0f, 0f, 0f, 0.55f)).GetComponent<Image>()!.Sprite = Texture2D.White;
                break;
            case "a black dimming faded out":
                FullWindow("Dim", canvas, new Color(0f, 0f, 0f, 0f));
                break;
        }
        host.Step();
        // Four decimals are fine enough to tell 0.4510 from an unrounded 0.45.
        Assert.Equal(left, UISystem.Of(host.Engine).FoldDimming(), 4);
    }
}

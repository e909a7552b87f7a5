using CityRoam.Platform.Tests.Window;

namespace CityRoam.Tests;

/// <summary>The showcase in a real window: one run checks the view's orientation, the UI draw and a scripted click.</summary>
public class ShowcaseWindowTests
{
    private static string DevToolsDll => Path.Combine(AppContext.BaseDirectory, "CityRoam.DevTools.dll");

    [WindowFact]
    public void Pressing_a_button_by_script_shows_in_the_screenshot()
    {
        // The consent form of a fresh start is a dialog: nothing under it takes a click until it is answered.
        var run = WindowTestRunner.Run(DevToolsDll, "0.5 press ConsentAcceptButton\n1.0 press ShowcaseButtonA\n1.2 press NoSuchButton\n", 2.0, ["--scene", "Showcase"]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("script: press NoSuchButton: not found", run.Output);
        var img = run.Screenshot;
        Assert.Equal(1280, img.Width);
        Assert.Equal(720, img.Height);

        // The swatch sits at the foot of the panel: 20 px in, 20 px down, 360 × 460, swatch 320 × 70 at 20 px from its bottom.
        var swatch = img.Average(60, 400, 280, 40);
        Assert.True(swatch.G > 150 && swatch.R < 90 && swatch.B < 110, $"swatch {swatch} should be green after the press\n{run.Output}");

        // +X is to the right: the red marker stands right of the centre, the blue one left of it.
        var right = img.Average(915, 580, 40, 60);
        var left = img.Average(318, 580, 40, 60);
        Assert.True(right.R > 150 && right.B < 80, $"right side {right}");
        Assert.True(left.B > 150 && left.R < 80, $"left side {left}");
    }
}

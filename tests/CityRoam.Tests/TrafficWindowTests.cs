using CityRoam.Platform.Tests.Window;

namespace CityRoam.Tests;

/// <summary>The traffic test scene in a real window: traffic on the roads, the minimap in its corner, the under-water filters.</summary>
public class TrafficWindowTests
{
    private static string DevToolsDll => Path.Combine(AppContext.BaseDirectory, "CityRoam.DevTools.dll");

    private static int Count(PixelImage img, int x0, int y0, int w, int h, Func<(byte R, byte G, byte B), bool> test)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
                if (test(img.GetPixel(x, y)))
                    n++;
        return n;
    }

    // A fresh data folder means a first start: the ad manager's consent form covers the view until answered.
    private const string AcceptConsent = "0.2 press ConsentAcceptButton\n";

    [WindowFact]
    public void The_minimap_shows_the_roads_and_the_filters_turn_the_view_blue()
    {
        var plain = WindowTestRunner.Run(DevToolsDll, AcceptConsent, 4.0, ["--scene", "TrafficTest"]);
        Assert.True(plain.ExitCode == 0, plain.Output);
        var img = plain.Screenshot;
        // The minimap sits 16 units in from the top-right corner, 230 square: grass with dark roads and the yellow arrow.
        var asphalt = Count(img, 1040, 22, 218, 218, p => p.R < 70 && p.G < 70 && p.B < 80);
        var grass = Count(img, 1040, 22, 218, 218, p => p.G > p.R + 15 && p.G > p.B + 15);
        var arrow = Count(img, 1130, 112, 40, 40, p => p.R > 200 && p.G > 190 && p.B < 120);
        Assert.True(asphalt > 300, $"roads on the minimap: {asphalt} px\n{plain.Output}");
        Assert.True(grass > 5000, $"grass on the minimap: {grass} px");
        Assert.True(arrow > 20, $"player arrow at the minimap centre: {arrow} px");
        var view = img.Average(200, 300, 700, 400);
        var corner = img.Average(0, 0, 30, 30);

        var filtered = WindowTestRunner.Run(DevToolsDll, AcceptConsent + "2 call TrafficTestControls.ToggleFilters\n", 4.0, ["--scene", "TrafficTest"]);
        Assert.True(filtered.ExitCode == 0, filtered.Output);
        var under = filtered.Screenshot.Average(200, 300, 700, 400);
        Assert.True(under.B > under.R + 40 && under.R < view.R - 25, $"under-water view {under} against {view}");

        // The camera's post-processing vignette darkens the corners; switched off, the sky there is brighter.
        var bare = WindowTestRunner.Run(DevToolsDll, AcceptConsent + "1 call TrafficTestControls.TogglePost\n", 4.0, ["--scene", "TrafficTest"]);
        Assert.True(bare.ExitCode == 0, bare.Output);
        var bareCorner = bare.Screenshot.Average(0, 0, 30, 30);
        Assert.True(bareCorner.B > corner.B + 15, $"corner without vignette {bareCorner}, with {corner}");
    }
}

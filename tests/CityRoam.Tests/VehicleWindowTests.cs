using CityRoam.Platform.Tests.Window;

namespace CityRoam.Tests;

/// <summary>The vehicle test ground in a real window: the car is driven by script and the overview map shows where it went.</summary>
public class VehicleWindowTests
{
    private static string DevToolsDll => Path.Combine(AppContext.BaseDirectory, "CityRoam.DevTools.dll");

    // The overview map sits in the top-right corner: 220 × 220 pixels, 20 from the edges.
    private const int MapLeft = 1040, MapTop = 20, MapSize = 220;

    private static (double X, double Y, int Count) MarkerCentre(PixelImage img)
    {
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = MapTop; y < MapTop + MapSize; y++)
            for (var x = MapLeft; x < MapLeft + MapSize; x++)
            {
                var (r, g, b) = img.GetPixel(x, y);
                if (r > 200 && g > 170 && b < 90)
                {
                    sx += x;
                    sy += y;
                    n++;
                }
            }
        return n == 0 ? (double.NaN, double.NaN, 0) : (sx / n, sy / n, n);
    }

    [WindowFact]
    public void Holding_W_drives_the_car_up_the_straight_away_from_its_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cityroam-vehicle-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var start = Path.Combine(dir, "start.png");
        var script = $"0.4 screenshot {start}\n0.6 key W down\n";
        var run = WindowTestRunner.Run(DevToolsDll, script, 5.5, ["--scene", "VehicleTest"]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(File.Exists(start), run.Output);

        var before = MarkerCentre(PixelImage.Load(start));
        var after = MarkerCentre(run.Screenshot);
        Assert.True(before.Count > 8, $"no car marker on the map at the start\n{run.Output}");
        Assert.True(after.Count > 8, $"no car marker on the map at the end\n{run.Output}");
        // up the straight is up the map; the straight runs along the map's vertical
        Assert.True(before.Y - after.Y > 12, $"marker went from {before} to {after}");
        Assert.True(Math.Abs(after.X - before.X) < 6, $"marker drifted sideways from {before} to {after}");
    }
}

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

    [WindowFact]
    public void Rectangles_keep_their_colour_and_each_run_of_a_label_is_drawn_in_its_own_inside_the_label()
    {
        // Panels and labels share one texture when they are drawn: a rectangle that sampled anything but white
        // would come out tinted, and a glyph placed off its box would leave its run's colour missing from the
        // label or show up beside it.
        var run = WindowTestRunner.Run(DevToolsDll, "0.5 press ConsentAcceptButton\n1.0 press ShowcaseButtonA\n", 2.0, ["--scene", "Showcase"]);
        Assert.True(run.ExitCode == 0, run.Output);
        var img = run.Screenshot;
        // What, where (x, y, width, height from the top-left), the colour, how near a pixel must be to count, and
        // the share of the region's pixels that may count (at least, at most).
        var cases = new (string What, int X, int Y, int W, int H, (int R, int G, int B) Colour, int Near, double Min, double Max)[]
        {
            ("the pressed swatch", 60, 400, 280, 50, (26, 217, 51), 3, 1.0, 1.0),
            ("the slider's track", 250, 124, 90, 16, (64, 64, 77), 3, 1.0, 1.0),
            ("the title's yellow run", 35, 36, 330, 60, (255, 235, 4), 40, 0.002, 0.3),
            ("the title's light blue run", 35, 36, 330, 60, (102, 204, 255), 40, 0.002, 0.3),
            ("the title's red run", 35, 36, 330, 60, (255, 0, 0), 40, 0.002, 0.3),
            ("the title's white runs", 35, 36, 330, 60, (255, 255, 255), 40, 0.002, 0.3),
            ("white between the title and the slider", 35, 100, 330, 14, (255, 255, 255), 120, 0.0, 0.0),
            ("the button's white caption", 40, 310, 150, 56, (255, 255, 255), 40, 0.002, 0.3),
        };
        foreach (var (what, x0, y0, w, h, colour, near, min, max) in cases)
        {
            var hits = 0;
            for (var y = y0; y < y0 + h; y++)
                for (var x = x0; x < x0 + w; x++)
                {
                    var p = img.GetPixel(x, y);
                    if (Math.Abs(p.R - colour.R) <= near && Math.Abs(p.G - colour.G) <= near && Math.Abs(p.B - colour.B) <= near)
                        hits++;
                }
            var share = hits / (double)(w * h);
            Assert.True(share >= min && share <= max, $"{what}: {share:P1} of its pixels near {colour}, expected {min:P1}..{max:P1}\n{run.Output}");
        }
    }

    [WindowFact]
    public void Shaders_that_fail_to_compile_are_reported_once_and_the_game_draws_on_in_flat_colours()
    {
        var run = WindowTestRunner.Run(DevToolsDll, "0.5 press ConsentAcceptButton\n0.8 call ShowcaseBench.BreakShaders\n1.0 press ShowcaseButtonA\n", 2.0, ["--scene", "Showcase"]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("frame loop", run.Output);
        foreach (var shader in new[] { "lit", "instanced" })
        {
            var said = run.Output.Split('\n').Count(l => l.Contains($"renderer: the {shader} shader did not compile"));
            Assert.True(said == 1, $"the {shader} shader's failure was logged {said} times\n{run.Output}");
        }
        var img = run.Screenshot;
        // The UI draws with raylib's own shader, which the stand-in must leave as it was.
        var swatch = img.Average(60, 400, 280, 40);
        Assert.True(swatch.G > 150 && swatch.R < 90 && swatch.B < 110, $"swatch {swatch} should be green after the press\n{run.Output}");
        // The markers are instances of the boxes' mesh: drawn one by one, each keeps its own colour.
        var right = img.Average(915, 580, 40, 60);
        var left = img.Average(318, 580, 40, 60);
        Assert.True(right.R > 150 && right.G < 80 && right.B < 80, $"right marker {right}\n{run.Output}");
        Assert.True(left.B > 150 && left.R < 80 && left.G < 80, $"left marker {left}\n{run.Output}");
    }

    [WindowFact]
    public void The_view_draws_with_the_program_its_shadows_and_lighting_ask_for_and_the_cheap_light_looks_the_same()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cityroam-program-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var pixelLit = Path.Combine(dir, "pixel.png");
        var vertexLit = Path.Combine(dir, "vertex.png");
        // Each switch is said a few frames after it, once the view has drawn with it.
        var script = string.Join('\n',
            "0.5 press ConsentAcceptButton",
            "0.7 call ShowcaseBench.SayProgram",
            "0.8 call ShowcaseBench.Shadows None",
            "1.0 call ShowcaseBench.SayProgram",
            $"1.05 screenshot {pixelLit}",
            "1.1 call ShowcaseBench.VertexLighting true",
            "1.3 call ShowcaseBench.SayProgram",
            $"1.35 screenshot {vertexLit}",
            "1.4 call ShowcaseBench.Shadows Soft",
            "1.6 call ShowcaseBench.SayProgram",
            "1.7 call ShowcaseBench.BreakShaders",
            "1.9 call ShowcaseBench.SayProgram") + "\n";
        var run = WindowTestRunner.Run(DevToolsDll, script, 2.2, ["--scene", "Showcase"]);
        Assert.True(run.ExitCode == 0, run.Output);
        var said = run.Output.Split('\n').Where(l => l.StartsWith("view program: ")).Select(l => l["view program: ".Length..].Trim()).ToArray();
        Assert.Equal(["Shadowed", "Shadowless", "VertexLit", "Shadowed", "StandIn"], said);
        Assert.DoesNotContain("program did not compile", run.Output);

        // The showcase's boxes and markers are flat faces under a directional light, its ground a textured plane:
        // lit at the vertices they must come out as lit at every pixel. Only the fog differs a little (by depth,
        // not distance: far off to the sides), and the path line's dashes move on between the two pictures.
        var a = PixelImage.Load(pixelLit);
        var b = PixelImage.Load(vertexLit);
        var differing = 0;
        var total = 0;
        foreach (var (x0, y0, w, h) in new[] { (420, 0, 600, 560), (390, 600, 180, 120) })
            for (var y = y0; y < y0 + h; y += 4)
                for (var x = x0; x < x0 + w; x += 4)
                {
                    var p = a.GetPixel(x, y);
                    var q = b.GetPixel(x, y);
                    total++;
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 12)
                        differing++;
                }
        Assert.True(differing < total / 40, $"{differing} of {total} sampled pixels differ between the view lit per pixel and per vertex\n{run.Output}");
    }

    [WindowFact]
    public void A_replayed_draw_list_draws_the_same_view_as_the_game()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cityroam-replay-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var game = Path.Combine(dir, "game.png");
        var replay = Path.Combine(dir, "replay.png");
        // The showcase has soft shadows and a minimap camera, so the replay must carry the shadow map, the map's
        // texture pass and every uniform of the lit shader to match.
        var run = WindowTestRunner.Run(DevToolsDll, $"0.5 press ConsentAcceptButton\n1.0 call ShowcaseBench.ReplayDrawList {game} {replay}\n", 2.0, ["--scene", "Showcase"]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("replay: ", run.Output);
        Assert.True(File.Exists(game) && File.Exists(replay), run.Output);
        var a = PixelImage.Load(game);
        var b = PixelImage.Load(replay);
        // Between the UI's panel, minimap and pad the pictures hold only the 3D view: the city, the ground, the
        // pillars' shadows and the path line. The line's dashes run on between the frames and the replay draws it
        // as it is now, so about one sample in a hundred differs there; missing light or shadow state differs more.
        var differing = 0;
        var total = 0;
        foreach (var (x0, y0, w, h) in new[] { (420, 0, 600, 560), (390, 600, 180, 120) })
        for (var y = y0; y < y0 + h; y += 4)
            for (var x = x0; x < x0 + w; x += 4)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                total++;
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 12)
                    differing++;
            }
        Assert.True(differing < total / 40, $"{differing} of {total} sampled pixels differ between the game and the replay\n{run.Output}");
    }

    [WindowFact]
    public void A_dialogs_dimming_over_the_scaled_view_shows_what_the_blended_backdrop_shows()
    {
        // The fast preset scales the view up, so a black dimming rides on the picture's tint and the colours of the
        // elements under it; at the full render scale the same dimming is blended over the window. Both pictures
        // must match, in the view, in plain panels, in labels and in the map's picture, and the box drawn over the
        // dimming keeps its own colour.
        var dir = Path.Combine(Path.GetTempPath(), "cityroam-dimming-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        string Shot(string name) => Path.Combine(dir, name + ".png");
        var script = $"""
            0.5 press ConsentAcceptButton
            1.0 screenshot {Shot("plain")}
            1.1 call ShowcaseBench.Dim 0.55
            1.3 screenshot {Shot("folded")}
            1.4 call ShowcaseBench.SetRenderScale 1
            1.6 screenshot {Shot("blended")}
            """;
        var run = WindowTestRunner.Run(DevToolsDll, script, 1.8, ["--scene", "Showcase", "--quality", "fast"]);
        Assert.True(run.ExitCode == 0, run.Output);
        var plain = PixelImage.Load(Shot("plain"));
        var folded = PixelImage.Load(Shot("folded"));
        var blended = PixelImage.Load(Shot("blended"));
        // What, where (x, y, width, height from the top-left), and what the dimming leaves of it.
        var regions = new (string What, int X, int Y, int W, int H, double Left)[]
        {
            ("the sky of the 3D view", 800, 70, 100, 30, 0.45),
            ("the slider's track", 200, 115, 140, 10, 0.45),
            ("the swatch", 60, 400, 280, 40, 0.45),
            ("the button's caption", 215, 315, 140, 45, 0.45),
            ("the map's picture", 1060, 40, 180, 60, 0.45),
            ("the box over the dimming", 570, 140, 140, 40, 1.0),
        };
        foreach (var (what, x, y, w, h, left) in regions)
        {
            var f = folded.Average(x, y, w, h);
            var b = blended.Average(x, y, w, h);
            Assert.True(Math.Abs(f.R - b.R) < 2.5 && Math.Abs(f.G - b.G) < 2.5 && Math.Abs(f.B - b.B) < 2.5,
                $"{what}: {f} with the view scaled up, {b} with the dimming blended\n{run.Output}");
            if (left < 1)
            {
                var p = plain.Average(x, y, w, h);
                Assert.True(Math.Abs(f.G - p.G * left) < 3, $"{what}: {f} under the dimming, {p} without it\n{run.Output}");
            }
        }
        var box = folded.Average(570, 140, 140, 40);
        Assert.True(box.R > 220 && box.G < 90, $"the box over the dimming: {box}\n{run.Output}");
    }
}

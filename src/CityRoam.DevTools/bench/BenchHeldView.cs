using System.Globalization;

namespace CityRoam.DevTools.bench;

/// <summary>
/// The drive's last view held still: for the run's preset (and the compared one) the game's own frames, a profile
/// of each phase of the frame, and a bare replay of the same view's recorded draw list, so the table can say how
/// much of the frame is the renderer's drawing and how much everything else the game does.
/// </summary>
public sealed partial class BenchDrive
{
    public const int HeldViewFrames = 240;
    public const int ProfiledFrames = 120;
    public const int ReplayFrames = 480;

    /// <summary>Frames recorded for the replay: a whole cycle of the minimap's slowest refresh, so its share is in.</summary>
    public const int RecordedFrames = 8;

    private const int VariantRounds = 16;
    private const int VariantFrames = 10;

    private readonly List<string> _heldViewLines = new();

    // A player answers the consent question once, early; left open, its dialog would sit over every measured frame.
    private static void AnswerConsent() => CityRoam.StandIns.ServiceHub.Current.Consent.AcceptForm();

    private IEnumerable<Step> HeldView()
    {
        AnswerConsent();
        var graphics = Engine.Graphics;
        // The drive may have ended in a block of the compared preset; the run's own comes first.
        var basePreset = _compare is not null && _compareFrame > 0 ? _base : graphics.Preset ?? GraphicsPreset.High;
        _comparing = false;
        // The run's preset also at the full render scale, so the table shows what its scale buys.
        var presets = new List<(GraphicsPreset Preset, float? Scale)> { (basePreset, null), (basePreset, 1f) };
        if (_compare is { } other && other != basePreset)
            presets.Add((other, null));
        var c = CultureInfo.InvariantCulture;
        var (gc0, gc1, gc2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        _heldViewLines.Add("  held view (the drive's last view, standing still): game / bare replay of its draw list");
        _heldViewLines.Add(string.Create(c, $"  {"preset",-8} {"game ms med/p99",16} {"fps",6} {"replay med/p99",16} {"fps",6} {"ratio",6}   {"profile ms: shadow  minimap  view  ui  present  (culling)",-20}"));
        foreach (var (preset, scale) in presets)
        {
            graphics.Pin(preset);
            if (scale is { } full)
            {
                if (Math.Abs(graphics.RenderScale - full) < 0.001f)
                    continue;
                graphics.RenderScale = full;
            }
            for (var i = 0; i < 30; i++)
                yield return Step.Next;

            var redraws = FrameTools.StillShadowRedraws;
            var game = new double[HeldViewFrames];
            var last = _clock.Elapsed.TotalMilliseconds;
            for (var i = 0; i < HeldViewFrames; i++)
            {
                yield return Step.Next;
                var now = _clock.Elapsed.TotalMilliseconds;
                game[i] = now - last;
                last = now;
            }

            redraws = FrameTools.StillShadowRedraws - redraws;
            FrameTools.Profiling = true;
            yield return Step.Next;
            var profiles = new List<FrameProfile>(ProfiledFrames);
            var ui = new List<UiDrawStats>(ProfiledFrames);
            for (var i = 0; i < ProfiledFrames; i++)
            {
                yield return Step.Next;
                profiles.Add(FrameTools.LastProfile);
                ui.Add(FrameTools.LastUi);
            }
            // The UI again with a dialog's dimming blended as drawn, frames taking turns with the folded one, so
            // the difference comes from the same load on the machine.
            var folded = new List<double>(ProfiledFrames);
            var blended = new List<double>(ProfiledFrames);
            for (var i = 0; i < 2 * ProfiledFrames; i++)
            {
                FrameTools.FoldDimming = i % 2 == 1;
                yield return Step.Next;
                (FrameTools.FoldDimming ? folded : blended).Add(FrameTools.LastProfile.Ui);
            }
            FrameTools.FoldDimming = true;
            FrameTools.Profiling = false;

            var dir = Engine.Options.DataDir ?? DataFolder.Default();
            var name = preset.ToString().ToLowerInvariant() + (scale is { } s ? string.Create(CultureInfo.InvariantCulture, $"@{s:0.##}") : "");
            ScreenCapture.CaptureScreenshot(Path.Combine(dir, $"bench-view-{name}-game.png"));
            yield return Step.Next;
            if (!FrameTools.RecordDrawList(RecordedFrames))
                yield break;
            for (var i = 0; i < RecordedFrames + 2 && !FrameTools.DrawListReady; i++)
                yield return Step.Next;
            var replay = FrameTools.ReplayDrawList(ReplayFrames, Path.Combine(dir, $"bench-view-{name}-replay.png"));
            if (replay.Length == 0)
            {
                _skipped.Add("the held view's draw list was not recorded");
                yield break;
            }
            var summary = FrameTools.DrawList;
            var g = Summary.Of(game);
            var r = Summary.Of(replay);
            var p = Mean(profiles);
            var line = string.Create(c, $"  {name,-8} {g.Median,7:0.00} {g.P99,7:0.00}  {g.Fps,6:0.0} {r.Median,7:0.00} {r.P99,7:0.00}  {r.Fps,6:0.0} {(r.Median > 0 ? r.Median / g.Median : 0),6:0.00}   {p.Shadow,6:0.00} {p.Minimap,7:0.00} {p.MainView,6:0.00} {p.Ui,5:0.00} {p.Present,6:0.00}  ({p.Culling:0.00})");
            _heldViewLines.Add(line);
            _heldViewLines.Add(string.Create(c, $"  {"",-8} draw list per frame: {summary.Passes / (double)summary.Frames:0.0} passes, {summary.Draws / (double)summary.Frames:0.0} draws, {summary.Instances / (double)summary.Frames:0.0} instances, {summary.Vertices / (double)summary.Frames / 1000:0.0}k vertices, {summary.Triangles / (double)summary.Frames / 1000:0.0}k triangles; still shadow map drawn {redraws} times in {HeldViewFrames} frames"));
            _heldViewLines.Add(string.Create(c, $"  {"",-8} UI per frame: {ui.Average(static u => u.Elements):0.0} elements drawn, {ui.Average(static u => u.TextureSwitches):0.0} texture switches, {ui.Average(static u => u.TextsLaidOut):0.0} texts laid out again; ui ms median with a dialog's dimming folded into the view {Summary.Of(folded.ToArray()).Median:0.00}, blended {Summary.Of(blended.ToArray()).Median:0.00}"));
            // The same list drawn other ways, in turn, so their differences come from the same load on the machine.
            var variants = Enum.GetValues<ReplayVariant>();
            var ms = new List<double>[variants.Length];
            for (var v = 0; v < variants.Length; v++)
                ms[v] = new();
            for (var round = 0; round < VariantRounds; round++)
                for (var v = 0; v < variants.Length; v++)
                    ms[v].AddRange(FrameTools.ReplayDrawList(VariantFrames, null, variants[v]));
            var parts = new List<string>();
            for (var v = 0; v < variants.Length; v++)
                if (ms[v].Count > 0)
                    parts.Add(string.Create(c, $"{variants[v]} {Summary.Of(ms[v].ToArray()).Median:0.00}"));
            _heldViewLines.Add($"  {"",-8} replay ms median: {string.Join(", ", parts)}");
            Console.WriteLine(line);
        }
        graphics.Pin(basePreset);
        _heldViewLines.Add(string.Create(c, $"  {"",-8} GCs gen0 / gen1 / gen2 in the held view (its recordings and replays): {GC.CollectionCount(0) - gc0} / {GC.CollectionCount(1) - gc1} / {GC.CollectionCount(2) - gc2}"));
    }

    private static FrameProfile Mean(List<FrameProfile> p) => p.Count == 0
        ? default
        : new FrameProfile(p.Average(static x => x.Shadow), p.Average(static x => x.Minimap), p.Average(static x => x.MainView),
            p.Average(static x => x.Ui), p.Average(static x => x.Present), p.Average(static x => x.Culling));

    private readonly record struct Summary(double Median, double P99, double Fps)
    {
        public static Summary Of(double[] ms)
        {
            var sorted = ms.Order().ToArray();
            double At(double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
            var median = At(0.5);
            return new Summary(median, At(0.99), median > 0 ? 1000 / median : 0);
        }
    }
}

using System.Globalization;

namespace CityRoam.Platform.Hosting;

/// <summary>The command line of the game, parsed.</summary>
public sealed class HostOptions
{
    public string? DataDir { get; set; }
    public bool Headless { get; set; }
    public float Dt { get; set; } = 1f / 60f;

    /// <summary>Set when --dt was given: a window run then steps every frame by <see cref="Dt"/>, whatever the wall
    /// clock did, so a script sees the same frames on a loaded machine as on a quiet one.</summary>
    public bool FixedDt { get; set; }
    public string? Scene { get; set; }
    public double? Seconds { get; set; }
    public string? ScriptFile { get; set; }
    public string? DumpFile { get; set; }
    public string? ScreenshotFile { get; set; }
    public bool Offline { get; set; }
    public int? Seed { get; set; }
    public bool Bench { get; set; }

    /// <summary>A graphics preset for this run only (--quality); the game's own choice is neither applied nor stored over it.</summary>
    public GraphicsPreset? Quality { get; set; }

    /// <summary>With --bench: every other block of the drive runs with this preset, and both are reported side by side.</summary>
    public GraphicsPreset? Compare { get; set; }

    /// <summary>With --bench: charge every allocation of the measured frames to the site that made it, and list them.</summary>
    public bool FrameTrace { get; set; }

    public const string Usage = """
        usage: CityRoam [options]
          --data-dir DIR     preferences, logs and service records go here
          --headless         no window, no audio; fixed frame time (--dt, default 1/60 s)
          --dt SECONDS       fixed frame time; in a window, every frame advances by it (frame-exact scripts)
          --scene NAME       start in that scene
          --seconds S        exit with status 0 after S seconds of loop time
          --script FILE      run the timed actions of FILE
          --dump FILE        at exit, write preferences, scene, time scale and recorded values as JSON
          --screenshot FILE  window mode: save the last frame as PNG
          --offline          the device reports no network
          --seed N           seed every random choice
          --bench            run the benchmark drive (the developer tools' build only)
          --quality NAME     low, medium, high or fast graphics for this run only (not stored)
          --compare NAME     with --bench: alternate the drive between the run's preset and NAME, report both
          --trace            with --bench: list which components and systems allocated or were slow in the drive
        """;

    /// <summary>Parses the arguments; returns null and an error text for anything it does not understand.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var o = new HostOptions();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"option {a} needs a value");
                return args[++i];
            }
            // An empty folder or file name would otherwise surface as an exception deep in the start-up.
            string NextPath()
            {
                var value = Next();
                if (string.IsNullOrWhiteSpace(value))
                    throw new FormatException($"option {a} needs a path, got an empty one");
                if (value.IndexOf('\0') >= 0)
                    throw new FormatException($"option {a}: the path holds a NUL character");
                return value;
            }
            try
            {
                switch (a)
                {
                    case "--data-dir": o.DataDir = NextPath(); break;
                    case "--headless": o.Headless = true; break;
                    case "--dt":
                        o.Dt = ParsePositive(Next(), a);
                        o.FixedDt = true;
                        break;
                    case "--scene": o.Scene = Next(); break;
                    case "--seconds": o.Seconds = ParsePositive(Next(), a); break;
                    case "--script": o.ScriptFile = NextPath(); break;
                    case "--dump": o.DumpFile = NextPath(); break;
                    case "--screenshot": o.ScreenshotFile = NextPath(); break;
                    case "--offline": o.Offline = true; break;
                    case "--seed":
                        if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                            throw new FormatException("--seed needs an integer");
                        o.Seed = seed;
                        break;
                    case "--bench": o.Bench = true; break;
                    case "--quality": o.Quality = ParsePreset(Next(), a); break;
                    case "--compare": o.Compare = ParsePreset(Next(), a); break;
                    case "--trace": o.FrameTrace = true; break;
                    default:
                        throw new FormatException($"unknown option {a}");
                }
            }
            catch (FormatException ex)
            {
                error = ex.Message;
                return null;
            }
        }
        // Both only shape the benchmark's drive; without it they would be accepted and do nothing.
        if (!o.Bench && (o.Compare is not null || o.FrameTrace))
        {
            error = $"option {(o.Compare is not null ? "--compare" : "--trace")} works only with --bench";
            return null;
        }
        return o;
    }

    private static GraphicsPreset ParsePreset(string text, string option) =>
        GraphicsSettings.TryParsePreset(text, out var preset) ? preset : throw new FormatException($"{option} needs low, medium, high or fast, got '{text}'");

    private static float ParsePositive(string text, string option)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v > 0) || float.IsInfinity(v))
            throw new FormatException($"{option} needs a positive number, got '{text}'");
        return v;
    }
}

using System.Collections.Immutable;
using System.Globalization;

namespace CityRoam.Platform.Hosting;

/// <summary>One timed line of a script: at Seconds of unscaled loop time, run Command with Args.</summary>
public sealed record ScriptLine(int LineNumber, double Seconds, string Command, string[] Args);

/// <summary>
/// Runs the timed actions of a script file. The host knows call, get and quit; the input, UI and renderer
/// add key, press, ui and screenshot. A line for a command nobody handles is logged when its time comes.
/// </summary>
public sealed class ScriptRunner
{
    public static readonly ImmutableArray<string> KnownCommands = ["key", "pad", "mouse", "press", "click", "call", "get", "ui", "screenshot", "quit"];

    private readonly List<ScriptLine> _lines;
    private readonly Dictionary<string, Action<ScriptLine>> _handlers = new(StringComparer.Ordinal);
    private int _next;

    public ScriptRunner(IEnumerable<ScriptLine> lines) => _lines = lines.OrderBy(static l => l.Seconds).ThenBy(static l => l.LineNumber).ToList();

    public IReadOnlyList<ScriptLine> Lines => _lines;

    public bool Finished => _next >= _lines.Count;

    public void Handle(string command, Action<ScriptLine> handler) => _handlers[command] = handler;

    /// <summary>
    /// Script words as a log line may show them: a word that is a link keeps its scheme, host and path only, since a
    /// link's user, password and query are where keys travel.
    /// </summary>
    public static string ForLog(string text)
    {
        if (!text.Contains("://", StringComparison.Ordinal))
            return text;
        var words = text.Split(' ');
        for (var i = 0; i < words.Length; i++)
            if (words[i].Contains("://", StringComparison.Ordinal))
                words[i] = Log.Link(words[i]);
        return string.Join(' ', words);
    }

    /// <summary>The arguments of a line joined for a log line, links shortened as <see cref="ForLog(string)"/> does.</summary>
    public static string ForLog(IEnumerable<string> args) => string.Join(' ', args.Select(ForLog));

    public void Tick(double loopSeconds)
    {
        while (_next < _lines.Count && _lines[_next].Seconds <= loopSeconds + 1e-9)
        {
            var line = _lines[_next++];
            if (!_handlers.TryGetValue(line.Command, out var handler))
            {
                Log.Warning($"script: line {line.LineNumber}: '{line.Command}' is not available in this run");
                continue;
            }
            try
            {
                handler(line);
            }
            catch (Exception ex)
            {
                Log.Error($"script: line {line.LineNumber} ({line.Command}): {ex.Message}");
            }
        }
    }

    /// <summary>Parses a script; returns null with an error text naming the first bad line.</summary>
    public static ScriptRunner? Parse(string text, out string error)
    {
        error = "";
        var lines = new List<ScriptLine>();
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var hash = raw.IndexOf('#');
            var content = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (content.Length == 0)
                continue;
            var parts = content.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0 || double.IsNaN(seconds))
            {
                error = $"script line {number}: expected '<seconds> <command> <args...>', got '{ForLog(content)}'";
                return null;
            }
            var command = parts[1];
            if (!KnownCommands.Contains(command))
            {
                error = $"script line {number}: unknown command '{command}' (known: {string.Join(", ", KnownCommands)})";
                return null;
            }
            var args = parts[2..];
            var problem = CheckArgs(command, args);
            if (problem is not null)
            {
                error = $"script line {number}: {problem}";
                return null;
            }
            lines.Add(new ScriptLine(number, seconds, command, args));
        }
        return new ScriptRunner(lines);
    }

    private static string? CheckArgs(string command, string[] args) => command switch
    {
        "key" when args.Length != 2 || args[1] is not ("down" or "up" or "tap") => "key needs NAME down|up|tap",
        "pad" when args.Length != 2 || args[1] is not ("down" or "up" or "tap") => "pad needs BUTTON down|up|tap",
        "mouse" when args.Length != 2 || !float.TryParse(args[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _)
            || !float.TryParse(args[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _) => "mouse needs DX DY (pixels right and down)",
        "press" when args.Length != 1 => "press needs one object name",
        "click" when args.Length != 2 || !float.TryParse(args[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _)
            || !float.TryParse(args[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _) => "click needs X Y (window pixels from the top-left)",
        "call" when args.Length < 1 || !args[0].Contains('.') => "call needs TYPE.METHOD [ARGS...]",
        "get" when args.Length != 1 || !args[0].Contains('.') => "get needs TYPE.MEMBER",
        "ui" when args.Length != 1 => "ui needs one object name",
        "screenshot" when args.Length != 1 => "screenshot needs a file name",
        "quit" when args.Length != 0 => "quit takes no arguments",
        _ => null,
    };
}

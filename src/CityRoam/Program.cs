using System.Globalization;

namespace CityRoam;

public static class Program
{
    public const string GameUsage = """
          --monkey FRAMES    headless: random play of the first scene for that many frames; exit 1 on any fault
          --soak SECONDS     headless: that many seconds of play (benchmark laps and random play); exit 1 on growth
          --game-data DIR    read the game's data files (city.json, economy.json, ...) from DIR instead of the program's data folder
        """;

    public static int Main(string[] args)
    {
        var rest = new List<string>(args);
        if (!TakeFolder(rest, "--game-data", out var gameData, out var error))
            return BadCommandLine(error);
        // Every data file is read and checked once, before anything is built from it.
        var data = GameData.Load(gameData ?? GameData.ShippedFolder, DataStrictness.FromEnvironment());
        if (data.Failed)
            return BadData(data);
        if (!TakeNumber(rest, "--monkey", out var monkeyFrames, out error) || !TakeNumber(rest, "--soak", out var soakSeconds, out error))
            return BadCommandLine(error);
        if (monkeyFrames is not null || soakSeconds is not null)
        {
            var options = HostOptions.Parse(rest, out error);
            if (options is null)
                return BadCommandLine(error);
            if (options.Scene is not null && !GameScenes.CreateRegistry().Contains(options.Scene))
                return BadCommandLine($"unknown scene '{options.Scene}'");
            return monkeyFrames is { } frames ? MonkeyRun.Run(options, (int)frames, data) : SoakRun.Run(options, soakSeconds!.Value, data);
        }

        // The benchmark starts at the main menu: the splash waits for the player's consent, which is no cost of ours.
        var bench = rest.Contains("--bench");
        var first = bench ? core.Scenes.MainMenu.ToString() : GameScenes.First;
        var registry = GameScenes.CreateRegistry();
        if (bench)
            registry.Add(BenchDrive.EmptyScene, BenchDrive.BuildEmpty);
        return GameHost.Main(rest.ToArray(), registry, first, host =>
        {
            GameData.Attach(host.Engine, data);
            BenchDrive.Attach(host);
        });
    }

    private static int BadCommandLine(string error)
    {
        Console.Error.WriteLine($"CityRoam: {error}");
        Console.Error.WriteLine(HostOptions.Usage + GameUsage);
        return 2;
    }

    private static int BadData(DataLoad data)
    {
        foreach (var e in data.Errors)
            Console.Error.WriteLine($"CityRoam: {e}");
        Console.Error.WriteLine($"CityRoam: {data.Errors.Count} error(s) in the game data; the game does not start in a development or test run ({DataStrictness.Variable}=0 plays on with the shipped values)");
        return 2;
    }

    private static bool TakeFolder(List<string> args, string option, out string? value, out string error)
    {
        value = null;
        error = "";
        var i = args.IndexOf(option);
        if (i < 0)
            return true;
        if (i + 1 >= args.Count || !Directory.Exists(args[i + 1]))
        {
            error = $"{option} needs a folder that exists";
            return false;
        }
        value = args[i + 1];
        args.RemoveRange(i, 2);
        return true;
    }

    private static bool TakeNumber(List<string> args, string option, out double? value, out string error)
    {
        value = null;
        error = "";
        var i = args.IndexOf(option);
        if (i < 0)
            return true;
        if (i + 1 >= args.Count || !double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= 1) || double.IsInfinity(v))
        {
            error = $"{option} needs a number of at least 1";
            return false;
        }
        value = v;
        args.RemoveRange(i, 2);
        return true;
    }
}

using System.Globalization;

namespace CityRoam;

public static class Program
{
    public const string GameUsage = """
          --game-data DIR    read the game's data files (city.json, economy.json, ...) from DIR instead of the program's data folder
        """;

    public static int Main(string[] args) => Run(args, null);

    /// <summary>Runs the game, with a developer build's tools when <paramref name="tools"/> is given.</summary>
    public static int Run(string[] args, IDevTools? tools)
    {
        var rest = new List<string>(args);
        if (!TakeFolder(rest, "--game-data", out var gameData, out var error))
            return BadCommandLine(error, tools);
        // Every data file is read and checked once, before anything is built from it.
        var data = GameData.Load(gameData ?? GameData.ShippedFolder, DataStrictness.FromEnvironment());
        if (data.Failed)
            return BadData(data);
        if (tools?.RunInstead(rest, data) is { } status)
            return status;

        // The benchmark starts at the main menu: the splash waits for the player's consent, which is no cost of ours.
        var bench = rest.Contains("--bench");
        var registry = GameScenes.CreateRegistry();
        if (tools is null && DeveloperToolAsked(rest, registry) is { } refused)
            return BadCommandLine(refused, tools);
        var first = bench ? core.Scenes.MainMenu.ToString() : GameScenes.First;
        tools?.AddScenes(registry, bench);
        return GameHost.Main(rest.ToArray(), registry, first, host =>
        {
            GameData.Attach(host.Engine, data);
            // The game's own code is compiled while the first screen is up and the city loads, not on the frame
            // that first needs it; begun once that screen is drawn, so it does not hold the screen back.
            host.Engine.Scheduler.CallRealtime(WarmupAfterSeconds, static () =>
                CodeWarmup.Start(System.Reflection.Assembly.GetEntryAssembly() ?? typeof(Program).Assembly));
            tools?.Attach(host);
        });
    }

    private const float WarmupAfterSeconds = 0.1f;

    private const string DevCommand = "dotnet run --project src/CityRoam.DevTools --";

    // The shipped game has no benchmark, monkey, soak or test scenes; say where they are rather than "unknown".
    internal static string? DeveloperToolAsked(List<string> args, SceneRegistry registry)
    {
        foreach (var option in (string[])["--bench", "--monkey", "--soak"])
            if (args.Contains(option))
                return $"{option} runs from the developer tools: {DevCommand} {option}{(option == "--bench" ? "" : " N")}";
        var i = args.IndexOf("--scene");
        if (i >= 0 && i + 1 < args.Count && !registry.Contains(args[i + 1]))
            return $"unknown scene '{args[i + 1]}' (the game's: {string.Join(", ", registry.BuildOrder)}); "
                + $"the showcase and the test scenes run from the developer tools: {DevCommand} --scene {args[i + 1]}";
        return null;
    }

    internal static int BadCommandLine(string error, IDevTools? tools)
    {
        Console.Error.WriteLine($"CityRoam: {error}");
        Console.Error.WriteLine(HostOptions.Usage + "\n" + GameUsage + (tools is null ? "" : "\n" + tools.Usage));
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

    internal static bool TakeNumber(List<string> args, string option, out double? value, out string error)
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

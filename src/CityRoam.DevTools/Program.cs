/*
 * Starts the game through its own Run method, handing it a DevTools object that supplies the extra
 * scenes, options and bench hook. RunInstead answers the command line with a monkey or soak run,
 * or with null when neither was asked for. AddScenes and CreateRegistry share one list of test
 * scenes, so a scene added there reaches both the game and the name check.
 */
namespace CityRoam.DevTools;

/// <summary>
/// The game with its developer tools: every option and scene of the game, plus <c>--bench</c>, <c>--monkey</c>,
/// <c>--soak</c>, the engine's showcase and the test scenes.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => CityRoam.Program.Run(args, new DevTools());
}

/// <summary>The tools as the game's start sees them.</summary>
public sealed class DevTools : IDevTools
{
    public string Usage => """
          --monkey FRAMES    headless: random play of the first scene for that many frames; exit 1 on any fault
          --soak SECONDS     headless: that many seconds of play (benchmark laps and random play); exit 1 on growth
          scenes of the tools: Showcase, ServicesShowcase, CharacterTest, VehicleTest, TrafficTest
        """;

    /// <summary>The game's scenes followed by the tools' test scenes.</summary>
    public static SceneRegistry CreateRegistry()
    {
        var registry = GameScenes.CreateRegistry();
        AddTestScenes(registry);
        return registry;
    }

    public void AddScenes(SceneRegistry registry, bool bench)
    {
        AddTestScenes(registry);
        // The bench script looks this scene up in the registry and leaves out its empty-scene
        // figures when it is absent.
        if (bench)
            registry.Add(BenchDrive.EmptyScene, BenchDrive.BuildEmpty);
    }

    public int? RunInstead(List<string> args, DataLoad data)
    {
        // The || stops at the first failure, so error still describes the option that failed.
        if (!CityRoam.Program.TakeNumber(args, "--monkey", out var monkeyFrames, out var error)
            || !CityRoam.Program.TakeNumber(args, "--soak", out var soakSeconds, out error))
            return CityRoam.Program.BadCommandLine(error, this);
        if (monkeyFrames is null && soakSeconds is null)
            return null;
        var options = HostOptions.Parse(args, out error);
        if (options is null)
            return CityRoam.Program.BadCommandLine(error, this);
        // This registry is built only to check the name; it lacks the bench's empty scene, which
        // AddScenes registers.
        if (options.Scene is not null && !CreateRegistry().Contains(options.Scene))
            return CityRoam.Program.BadCommandLine($"unknown scene '{options.Scene}'", this);
        // With both options given, monkey wins and soak is ignored. The null check above
        // guarantees soakSeconds has a value in the other branch.
        return monkeyFrames is { } frames ? MonkeyRun.Run(options, (int)frames, data) : SoakRun.Run(options, soakSeconds!.Value, data);
    }

    /// <summary>
    /// Does nothing unless the host's options ask for the bench.
    /// </summary>
    public void Attach(GameHost host) => BenchDrive.Attach(host);

    private static void AddTestScenes(SceneRegistry registry) =>
        registry.Add(ServicesShowcaseScene.Name, ServicesShowcaseScene.Build)
            .Add("Showcase", ShowcaseScene.Build)
            .Add(CharacterTestScene.Name, CharacterTestScene.Build)
            .Add(VehicleTestScene.Name, VehicleTestScene.Build)
            .Add(TrafficTestScene.Name, TrafficTestScene.Build);
}

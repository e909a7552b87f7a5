using CityRoam.bench;
using CityRoam.Platform.Hosting;
using CityRoam.scenes;

namespace CityRoam;

public static class Program
{
    public static int Main(string[] args)
    {
        // The benchmark starts at the main menu: the splash waits for the player's consent, which is no cost of ours.
        var bench = Array.IndexOf(args, "--bench") >= 0;
        var first = bench ? core.Scenes.MainMenu.ToString() : GameScenes.First;
        var registry = GameScenes.CreateRegistry();
        if (bench)
            registry.Add(BenchDrive.EmptyScene, BenchDrive.BuildEmpty);
        return GameHost.Main(args, registry, first, BenchDrive.Attach);
    }
}

using CityRoam.bench;
using CityRoam.Platform.Hosting;
using CityRoam.scenes;

namespace CityRoam;

public static class Program
{
    public static int Main(string[] args)
    {
        // The benchmark starts at the main menu: the splash waits for the player's consent, which is no cost of ours.
        var first = Array.IndexOf(args, "--bench") >= 0 ? core.Scenes.MainMenu.ToString() : GameScenes.First;
        return GameHost.Main(args, GameScenes.CreateRegistry(), first, BenchDrive.Attach);
    }
}

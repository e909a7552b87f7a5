using CityRoam.Platform.Hosting;
using CityRoam.scenes;

namespace CityRoam;

public static class Program
{
    public static int Main(string[] args) => GameHost.Main(args, GameScenes.CreateRegistry(), GameScenes.First);
}

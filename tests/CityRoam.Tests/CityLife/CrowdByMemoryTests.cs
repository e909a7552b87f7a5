using CityRoam.Platform;
using CityRoam.Platform.Hosting;
using CityRoam.Platform.Services;
using CityRoam.world;

namespace CityRoam.Tests.CityLife;

public class CrowdByMemoryTests
{
    [Theory]
    [InlineData(2000, 14, 2)]
    [InlineData(4000, 14, 3)]
    [InlineData(8000, 14, 5)]
    [InlineData(8000, 4, 4)]
    public void The_memory_band_caps_the_crowd_and_a_smaller_crowd_the_player_chose_stays(int memoryMb, int chosen, int expected)
    {
        using var host = new HeadlessHost();
        var settings = new ServiceSettings();
        settings.Device.MemoryMbOverride = memoryMb;
        ServiceHub.Install(host.Engine, settings);
        host.Start();
        var manager = new GameObject("CivilianManager").AddComponent<CivilianManager>();
        manager.AmountOfNPC = chosen;
        new GameObject("GraphsControl").AddComponent<GraphsControl>().human = manager;
        host.StepSeconds(1);
        Assert.Equal(expected, manager.AmountOfNPC);
    }
}

/*
 * Checks that GraphsControl limits the crowd of a CivilianManager by the device's memory. Each
 * test overrides the memory size before installing the services, then adds the manager and hands
 * it to GraphsControl through its human field. One simulated second lets the limit take effect
 * before the counts are read.
 */
using CityRoam.world;

namespace CityRoam.Tests.CityLife;

public class CrowdByMemoryTests
{
    /// <summary>
    /// The result is the smaller of the band's limit and the chosen size: 8000 MB allows 5, so 14
    /// becomes 5 while 4 stays 4.
    /// </summary>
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

    [Theory]
    [InlineData(2000, 4, 2)]
    [InlineData(4000, 4, 3)]
    [InlineData(8000, 4, 4)]
    public void Walkers_the_scene_placed_count_against_the_band_and_the_farthest_go(int memoryMb, int placed, int expected)
    {
        using var host = new HeadlessHost();
        var settings = new ServiceSettings();
        settings.Device.MemoryMbOverride = memoryMb;
        ServiceHub.Install(host.Engine, settings);
        host.Start();
        var player = new GameObject("Player").Transform;
        var manager = new GameObject("CivilianManager").AddComponent<CivilianManager>();
        manager.AmountOfNPC = 14;
        manager.player = player;
        var walkers = new List<GameObject>();
        for (var i = 0; i < placed; i++)
        {
            var w = new GameObject("Pedestrian" + i);
            // Walkers stand 10, 20, 30 and 40 units along X, so list order is also order of
            // distance. With 2000 MB the ones at 10 and 20 remain.
            w.Transform.Position = new System.Numerics.Vector3(10f * (i + 1), 0f, 0f);
            w.AddComponent<AiMovemet>();
            walkers.Add(w);
        }
        // These walkers were not spawned by the manager, so its count is set by hand to match
        // them.
        manager.HumansActive = placed;
        new GameObject("GraphsControl").AddComponent<GraphsControl>().human = manager;
        host.StepSeconds(1);

        // Those taken away are kept switched off for later spawns.
        var left = walkers.Where(w => w && w.ActiveInHierarchy).ToList();
        Assert.Equal(expected, left.Count);
        Assert.Equal(expected, manager.HumansActive);
        Assert.Equal(walkers.Take(expected), left);
    }
}

/*
 * Checks the split between the game's scene registry and the developer tools' one. The scenes in
 * the tools' build order are started headless one after another, while Program is given tool
 * arguments that it must refuse. The last test ties both registries together: the game's build
 * order has to be the beginning of the tools' build order.
 */
using CityRoam.Platform.Tests;
using CityRoam.scenes;

namespace CityRoam.Tests;

public class GameStartTests
{
    [Fact]
    public void Every_registered_scene_builds_without_errors()
    {
        var registry = DevTools.DevTools.CreateRegistry();
        foreach (var name in registry.BuildOrder)
        {
            using var host = new HeadlessHost(registry).Start(name);
            host.Step(10);
            Assert.Equal(name, host.Engine.Scenes.ActiveSceneName);
            Assert.Empty(host.Errors);
        }
    }

    /// <summary>The benchmark, the monkey and the test scenes run from the developer tools only; the game refuses them.</summary>
    [Theory]
    [InlineData("--bench")]
    [InlineData("--monkey", "100")]
    [InlineData("--soak", "5")]
    [InlineData("--scene", "VehicleTest")]
    [InlineData("--scene", "Showcase")]
    public void The_shipped_game_has_none_of_the_developer_tools(params string[] tool)
    {
        using var dir = new TempDir();
        // Exit code 2 is the refusal; the headless one-second options keep the run short if a tool
        // were accepted after all.
        Assert.Equal(2, Program.Main([.. tool, "--headless", "--seconds", "1", "--data-dir", dir.Path]));
    }

    /// <summary>A refusal says where the tool is, not just "unknown"; the game's own scenes and options pass.</summary>
    [Theory]
    [InlineData("--bench", true)]
    [InlineData("--monkey 100", true)]
    [InlineData("--soak 5", true)]
    [InlineData("--scene VehicleTest", true)]
    [InlineData("--scene Gameplay", false)]
    [InlineData("--headless --seconds 1", false)]
    public void A_refused_tool_names_the_developer_tools_command(string args, bool refused)
    {
        // Splitting on spaces turns "--monkey 100" into two arguments, and a null message means
        // nothing was refused.
        var message = Program.DeveloperToolAsked([.. args.Split(' ')], GameScenes.CreateRegistry());
        if (refused)
            Assert.Contains("dotnet run --project src/CityRoam.DevTools --", message);
        else
            Assert.Null(message);
    }

    [Fact]
    public void The_tools_come_after_the_game_s_scenes_so_its_build_indexes_hold()
    {
        var game = GameScenes.CreateRegistry().BuildOrder;
        var dev = DevTools.DevTools.CreateRegistry().BuildOrder;
        // Take cuts the longer list to the game's length, so a tool scene placed before a game
        // scene would shift an index and fail here.
        Assert.Equal(game, dev.Take(game.Count));
        Assert.Contains("VehicleTest", dev);
    }
}

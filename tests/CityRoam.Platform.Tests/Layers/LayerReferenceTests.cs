using System.Reflection;

namespace CityRoam.Platform.Tests.Layers;

/// <summary>
/// References between our assemblies point down the layers only: engine, then packages and service stand-ins side
/// by side, then the game, then the developer tools. Raylib and Jitter2 are the engine's alone.
/// </summary>
public class LayerReferenceTests
{
    private static readonly string[] EngineLibraries = ["Raylib-cs", "Jitter2"];

    /// <summary>Each layer and the assemblies of ours it may reference.</summary>
    public static TheoryData<string, string[]> Layers => new()
    {
        { "CityRoam.Platform", [] },
        { "CityRoam.Packages", ["CityRoam.Platform"] },
        { "CityRoam.StandIns", ["CityRoam.Platform"] },
        { "CityRoam", ["CityRoam.Platform", "CityRoam.Packages", "CityRoam.StandIns"] },
        { "CityRoam.DevTools", ["CityRoam.Platform", "CityRoam.Packages", "CityRoam.StandIns", "CityRoam"] },
    };

    private static Assembly Load(string name)
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == name);
        if (loaded is not null)
            return loaded;
        var path = Path.Combine(AppContext.BaseDirectory, name + ".dll");
        Assert.True(File.Exists(path), $"{name}.dll is not beside the tests; the test project must build it");
        return Assembly.LoadFrom(path);
    }

    private static List<string> References(string layer) =>
        Load(layer).GetReferencedAssemblies().Select(static r => r.Name!).ToList();

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_references_only_the_layers_below_it(string layer, string[] allowed)
    {
        var ours = References(layer).Where(static r => r == "CityRoam" || r.StartsWith("CityRoam.", StringComparison.Ordinal));
        Assert.Empty(ours.Except(allowed));
    }

    [Theory]
    [InlineData("CityRoam.Platform")]
    [InlineData("CityRoam.Packages")]
    [InlineData("CityRoam.StandIns")]
    [InlineData("CityRoam")]
    [InlineData("CityRoam.DevTools")]
    public void Only_the_engine_calls_raylib_or_jitter(string layer)
    {
        var engineLibraries = References(layer).Intersect(EngineLibraries).ToList();
        if (layer == "CityRoam.Platform")
            Assert.Equal(EngineLibraries.Order(), engineLibraries.Order());
        else
            Assert.Empty(engineLibraries);
    }
}

/*
 * Verifies that settings objects are held by the running engine's services, released on shutdown
 * and created anew for the next engine.
 */
using CityRoam.frontend;

namespace CityRoam.Tests.Frontend;

/// <summary>The player's display choices and keys belong to one engine and go when it shuts down.</summary>
public class SettingsPerEngineTests
{
    /// <summary>
    /// Getters are passed instead of objects because Current must be read while a particular engine
    /// is running.
    /// </summary>
    public static TheoryData<string, Func<object>> Kept => new()
    {
        { "display and sound choices", () => PcSettings.Current },
        { "keys and pad buttons", () => ControlsFile.Current },
    };

    [Theory]
    [MemberData(nameof(Kept))]
    public void A_shut_down_engine_lets_go_of_them_and_the_next_reads_its_own(string what, Func<object> kept)
    {
        Engine gone;
        object first;
        using (var host = new HeadlessHost().Start())
        {
            gone = host.Engine;
            first = kept();
            Assert.True(gone.Services.Holds(first), what);
        }
        Assert.False(gone.Services.Holds(first), what);
        using var next = new HeadlessHost().Start();
        // Keeping the first object referenced makes this a true identity check between the two
        // engines.
        Assert.NotSame(first, kept());
    }
}

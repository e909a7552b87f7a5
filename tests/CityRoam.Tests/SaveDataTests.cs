using CityRoam.core;
using CityRoam.Platform;
using CityRoam.Platform.Hosting;

namespace CityRoam.Tests;

public class SaveDataTests
{
    [Fact]
    public void A_fresh_install_reads_the_documented_defaults()
    {
        using var host = new HeadlessHost().Start();
        var s = SaveData.Instance;
        Assert.Equal((0, 0, 1, 1, 1, 1, 0), (s.Coins, s.Gems, s.Level, s.LevelRace, s.LevelDrift, s.LevelWood, s.finalPlayer));
    }

    [Fact]
    public void Storing_a_balance_notifies_after_the_value_is_stored_and_a_direct_write_does_not()
    {
        using var host = new HeadlessHost().Start();
        var s = SaveData.Instance;
        var seen = new List<int>();
        SaveData.allCashUpdate += () => seen.Add(s.Coins);
        s.Coins = 250;
        s.Coins -= 300;
        PlayerPrefs.SetInt("coins", 7);
        Assert.Equal([250, -50], seen);
    }
}

using CityRoam.core;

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

    public static TheoryData<bool, int, int, int> GrantCases => new()
    {
        { false, 0, 500, 500 },
        { false, 300, -450, -150 },
        { true, 40, -20, 20 },
        { true, 0, 1, 1 },
        { false, -1, int.MaxValue, int.MaxValue - 1 },
        { false, int.MaxValue - 5, 10, int.MaxValue },
        { true, int.MaxValue, 1, int.MaxValue },
        { false, int.MinValue + 5, -10, int.MinValue },
        { true, int.MinValue, -1, int.MinValue },
    };

    [Theory]
    [MemberData(nameof(GrantCases))]
    public void Every_grant_moves_the_balance_once_and_leaves_one_line_that_reads_back_its_amount(bool gems, int start, int amount, int expected)
    {
        using var host = new HeadlessHost().Start();
        var s = SaveData.Instance;
        PlayerPrefs.SetInt(gems ? PrefKeys.Gems : PrefKeys.Coins, start);
        var notified = 0;
        SaveData.allCashUpdate += () => notified += gems ? 100 : 1;
        SaveData.allGemsUpdate += () => notified += gems ? 1 : 100;
        var before = host.Lines.Count;

        if (gems)
            Grants.Gems(amount, "test grant");
        else
            Grants.Coins(amount, "test grant");

        Assert.Equal(expected, gems ? s.Gems : s.Coins);
        Assert.Equal(0, gems ? s.Coins : s.Gems);
        Assert.Equal(1, notified);
        var lines = host.Lines.Skip(before).ToList();
        var grant = Assert.Single(lines, static l => l.Text.StartsWith(Grants.LinePrefix, StringComparison.Ordinal));
        Assert.True(Grants.TryParse(grant.Text, out var lineGems, out var lineAmount));
        Assert.Equal((gems, amount), (lineGems, lineAmount));
        Assert.EndsWith(" test grant", grant.Text);
        // A clamp at either end of the range says so, naming the currency and the amount that did not fit, since
        // the grant line alone no longer adds up to the balance; an ordinary grant says nothing more.
        var clamp = lines.Where(static l => l.Level == LogLevel.Warning && l.Text.StartsWith("wallet:", StringComparison.Ordinal)).Select(static l => l.Text).ToList();
        Assert.Equal(expected != start + (long)amount ? 1 : 0, clamp.Count);
        if (clamp.Count == 1)
        {
            Assert.StartsWith($"wallet: {(gems ? "gems" : "coins")} {start} ", clamp[0]);
            Assert.Contains($" {Math.Abs(amount)} ", clamp[0]);
        }
    }

    [Fact]
    public void A_grant_of_nothing_stores_nothing_and_logs_nothing()
    {
        using var host = new HeadlessHost().Start();
        var s = SaveData.Instance;
        var notified = 0;
        SaveData.allCashUpdate += () => notified++;
        SaveData.allGemsUpdate += () => notified++;
        Grants.Coins(0, "nothing");
        Grants.Gems(0, "nothing");
        Assert.Equal(0, notified);
        Assert.DoesNotContain(host.Lines, static l => l.Text.StartsWith(Grants.LinePrefix, StringComparison.Ordinal));
        Assert.False(PlayerPrefs.HasKey(PrefKeys.Coins));
    }
}

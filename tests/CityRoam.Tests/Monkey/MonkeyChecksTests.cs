/*
 * Tests how the monkey judges a run: the wallet ledger, error lines in the log, growing counts,
 * and the command line that starts it. The ledger and log tests share Watch, which attaches a
 * monkey that does not play, so that the test's own steps are what it judges. Grants writes log
 * lines, the monkey adds them up, and a balance that differs from the sum becomes a fault.
 */
using CityRoam.core;

namespace CityRoam.Tests.Monkey;

/// <summary>The monkey's own judgement: it must see a wallet change nobody logged, and tell a leak from a crowd.</summary>
public class MonkeyChecksTests
{
    private static (HeadlessHost Host, MonkeyPlay Monkey) Watch()
    {
        var host = new HeadlessHost();
        host.Start();
        var monkey = MonkeyPlay.Attach(host.Engine, "Test", 5);
        monkey.Playing = false;
        // Lets the monkey run a couple of frames before the test changes anything.
        host.Step(2);
        return (host, monkey);
    }

    [Fact]
    public void Grants_pass_the_ledger_and_an_unlogged_balance_change_does_not()
    {
        var (host, monkey) = Watch();
        using (host)
        {
            Grants.Coins(500, "test");
            Grants.Gems(40, "test");
            Grants.Gems(-20, "test");
            host.Step(3);
            Assert.Empty(monkey.Faults);
            Assert.Equal(3, monkey.GrantLines);
            Assert.Equal(500, monkey.CoinsGranted);
            // The sum is net: 40 given less 20 spent.
            Assert.Equal(20, monkey.GemsGranted);
            Assert.Contains(host.Lines, static l => l.Text == "grant: coins +500 test");

            // Written straight to the save, with no grant line. The ledger still says 500 while
            // the balance says 507, which is the mismatch the monkey has to report.
            SaveData.Instance.Coins += 7;
            host.Step(3);
            var fault = Assert.Single(monkey.Faults);
            Assert.Equal("wallet", fault.Kind);
            Assert.Contains("coins went to 507", fault.Message);
        }
    }

    /// <summary>
    /// The reason after the amount may be missing and the sign is kept, but a currency other than
    /// coins or gems is refused. Where parsing fails, the out values are left unchecked.
    /// </summary>
    [Theory]
    [InlineData("grant: coins +500 wheel prize", true, false, 500)]
    [InlineData("grant: gems -150 character bought", true, true, -150)]
    [InlineData("grant: coins +5", true, false, 5)]
    [InlineData("grant: pounds +5 nothing", false, false, 0)]
    [InlineData("Reward Claimed: 5 Money", false, false, 0)]
    public void Grant_lines_read_back(string line, bool ok, bool gems, int amount)
    {
        Assert.Equal(ok, Grants.TryParse(line, out var g, out var a));
        if (!ok)
            return;
        Assert.Equal(gems, g);
        Assert.Equal(amount, a);
    }

    [Fact]
    public void Error_lines_are_faults_but_the_designed_diagnostics_are_not()
    {
        var (host, monkey) = Watch();
        using (host)
        {
            // These two texts are logged as errors in normal play, so they must not count; an
            // exception must.
            Log.Error("doubleTheReward");
            Log.Error("restart Gameplay");
            Assert.Empty(monkey.Faults);
            Log.Exception(new InvalidOperationException("boom"), "UI listener");
            var fault = Assert.Single(monkey.Faults);
            Assert.Equal("error", fault.Kind);
            Assert.Contains("boom", fault.Message);
        }
    }

    /// <summary>
    /// The first row climbs from 10 to 24 although it dips by one at every other value. The second
    /// swings between about 10 and 31, the third jumps once from 10 to 25 and stays, and the last
    /// rises but has only three values.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 12, 11, 14, 13, 16, 15, 18, 17, 20, 19, 22, 21, 24, 23 }, true)]
    [InlineData(new[] { 10, 30, 12, 31, 11, 29, 10, 30, 12, 31, 11, 29, 10, 30, 12 }, false)]
    [InlineData(new[] { 10, 10, 10, 10, 10, 25, 25, 25, 25, 25, 25, 25, 25, 25, 25 }, false)]
    [InlineData(new[] { 5, 6, 7 }, false)]
    public void A_count_that_keeps_rising_is_growth_a_crowd_or_one_step_is_not(int[] values, bool growing)
    {
        Assert.Equal(growing, MonkeyPlay.IsGrowing(values) is not null);
    }

    [Theory]
    [InlineData("--monkey", "lots")]
    [InlineData("--soak", "0")]
    [InlineData("--monkey", "100", "--scene", "Nowhere")]
    [InlineData("--soak", "60", "--nonsense")]
    public void A_bad_monkey_or_soak_command_line_exits_with_2(params string[] args)
    {
        // The rows give a frame count that is no number, a soak of zero, a scene that does not
        // exist and an unknown option.
        Assert.Equal(2, DevTools.Program.Main(args));
    }
}

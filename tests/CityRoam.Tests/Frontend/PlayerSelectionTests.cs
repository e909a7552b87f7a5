/*
 * Covers the character selection scene: browsing with the arrows, unlocking with coins, gems or
 * all at once, and starting play with the character on show. Most tests seed PlayerPrefs through
 * FrontendFixture, bring a character up with ShowCharacter, press a button and compare the wallet
 * in SaveData, the character's Locked flag and the visible buttons.
 */
using CityRoam.core;
using CityRoam.frontend;

namespace CityRoam.Tests.Frontend;

public class PlayerSelectionTests
{
    /// <summary>
    /// Reaches the character by pressing Next once per position, so it expects a freshly opened
    /// scene that shows index 0. The assertion stops the test if an arrow press was lost.
    /// </summary>
    private static PlayerSelection ShowCharacter(FrontendFixture f, int index)
    {
        var sel = f.Find<PlayerSelection>();
        for (var i = 0; i < index; i++)
            f.Press("NextBtn");
        Assert.Equal(index, sel.current);
        return sel;
    }

    [Theory]
    [InlineData(4999, false, 4999)]
    [InlineData(5000, true, 0)]
    public void Coin_character_priced_5000_unlocks_only_when_paid_in_full(int coins, bool unlocked, int coinsAfter)
    {
        using var f = new FrontendFixture("PlayerSelection", () => PlayerPrefs.SetInt(PrefKeys.Coins, coins));
        var sel = ShowCharacter(f, 2);
        var jay = sel.Players[2];
        Assert.True(jay.UnlockThroughCoins);
        Assert.Equal(5000, jay.CoinsPrice);
        Assert.True(f.Active("BuyButton"));
        Assert.Equal("5000", sel.Selection_UI.playerPrice!.Content);

        f.Press("BuyButton");

        Assert.Equal(coinsAfter, SaveData.Instance.Coins);
        Assert.Equal(!unlocked, jay.Locked);
        // The stored unlock is keyed by the character's playerID, not by its position in the list.
        Assert.Equal(unlocked ? "Purchased" : "", PlayerPrefs.GetString(PrefKeys.UnlockedPlayer(jay.playerID), ""));
        Assert.Equal(unlocked, f.Active("PlayBtn"));
        Assert.Equal(!unlocked, f.Active("BuyButton"));
        Assert.Equal(!unlocked, f.Active("priceObject"));
    }

    [Fact]
    public void Gem_character_takes_its_price_in_gems()
    {
        using var f = new FrontendFixture("PlayerSelection", () =>
        {
            PlayerPrefs.SetInt(PrefKeys.Coins, 100000);
            PlayerPrefs.SetInt(PrefKeys.Gems, 60);
        });
        var sel = ShowCharacter(f, 3);
        Assert.True(f.Active("buywithGems"));
        Assert.False(f.Active("BuyButton"));
        f.Press("buywithGems");
        // The price is 50 gems: 60 - 50 = 10. The large coin balance would reveal a charge to the
        // wrong currency.
        Assert.Equal(10, SaveData.Instance.Gems);
        Assert.Equal(100000, SaveData.Instance.Coins);
        Assert.False(sel.Players[3].Locked);
    }

    [Fact]
    public void Unlock_all_opens_every_character_and_the_arrows_stop_at_the_ends()
    {
        using var f = new FrontendFixture("PlayerSelection");
        var sel = f.Find<PlayerSelection>();
        Assert.False(f.Active("PrevBtn"));
        Assert.True(f.Active("NextBtn"));
        sel.unlockAllPlayers();
        for (var i = 0; i < sel.Players.Count; i++)
        {
            Assert.False(sel.Players[i].Locked);
            Assert.True(f.Active("PlayBtn"));
            // Next is hidden on the last character, so it is pressed only while another one
            // follows.
            if (i < sel.Players.Count - 1)
                f.Press("NextBtn");
        }
        Assert.False(f.Active("NextBtn"));
        Assert.True(f.Active("PrevBtn"));
    }

    [Fact]
    public void First_character_keeps_its_own_lock_whatever_the_store_says()
    {
        using var f = new FrontendFixture("PlayerSelection", () => PlayerPrefs.SetString(PrefKeys.UnlockedPlayer(1), "Purchased"));
        var sel = f.Find<PlayerSelection>();
        Assert.False(sel.Players[0].Locked);
        Assert.False(sel.Players[1].Locked);
        // Locking the first character by hand shows that unlocking all skips index 0.
        sel.Players[0].Locked = true;
        sel.unlockAllPlayers();
        Assert.True(sel.Players[0].Locked);
        Assert.False(f.Active("PlayBtn"));
    }

    [Fact]
    public void Play_stores_the_shown_character_and_loads_the_levels_behind_the_panel()
    {
        using var f = new FrontendFixture("PlayerSelection", () => PlayerPrefs.SetString(PrefKeys.UnlockedPlayer(1), "Purchased"));
        ShowCharacter(f, 1);
        f.Press("PlayBtn");
        Assert.Equal(1, SaveData.Instance.finalPlayer);
        Assert.True(f.Active("LoadingScreen"));
        // Two seconds is less than the loading panel's minimum time, so the old scene must still
        // be active.
        f.Host.StepSeconds(2);
        Assert.Equal(nameof(Scenes.PlayerSelection), f.Scene);
        Assert.True(f.WaitFor(() => f.Scene == nameof(Scenes.LevelSelection)));
    }

    [Fact]
    public void Stat_bars_close_thirty_percent_of_the_gap_each_frame()
    {
        using var f = new FrontendFixture("PlayerSelection");
        var sel = f.Find<PlayerSelection>();
        var bar = sel.Selection_UI.Speed_Bar!;
        var target = sel.Players[0].Speed / 100f;
        var before = bar.FillAmount;
        f.Host.Step();
        // From 0 towards 0.8 the bar would go to 0.24, then 0.408.
        Assert.Equal(before + (target - before) * 0.3f, bar.FillAmount, 4);
        // After 60 more frames the gap is multiplied by 0.7 to the 60th, far below the three
        // decimals compared.
        f.Host.Step(60);
        Assert.Equal(target, bar.FillAmount, 3);
    }
}

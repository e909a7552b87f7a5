/*
 * Calls the reward methods of a free-video ladder directly and checks the balance and the buttons
 * after each. Ladder() builds the panel by hand, and LevelFixture supplies the game with or
 * without the ad manager that the payments depend on. The host must step after building, so that
 * the ladder can open its first button.
 */
using CityRoam.core;
using CityRoam.economy;

namespace CityRoam.Tests.Levels;

/// <summary>The free-video ladder: each video pays once and opens the next button.</summary>
public class FreeVideoTests
{
    /// <summary>
    /// Buttons start closed with their four children hidden, so whatever is on later was turned on
    /// by the ladder. The child order matters: index 0 shows on a spent button, index 3 on an open
    /// one.
    /// </summary>
    private static GE_VideoAd Ladder(out List<Button> buttons)
    {
        var panel = new GameObject("FreeVideoPanel");
        var ladder = panel.AddComponent<GE_VideoAd>();
        buttons = new List<Button>();
        for (var i = 0; i < 5; i++)
        {
            var b = new GameObject("Video" + i, panel.Transform);
            var button = b.AddComponent<Button>();
            button.Interactable = false;
            for (var c = 0; c < 4; c++)
                new GameObject("Child" + c, b.Transform).SetActive(false);
            buttons.Add(button);
            ladder.VideoAdBtns.Add(b);
        }
        return ladder;
    }

    [Fact]
    public void Five_videos_pay_the_ladder_in_order_and_leave_every_button_spent()
    {
        using var f = new LevelFixture();
        var ladder = Ladder(out var buttons);
        f.P.Host.Step(2);
        Assert.True(buttons[0].Interactable);
        Assert.True(buttons[0].Transform.GetChild(3).GameObject.ActiveSelf);
        Assert.False(buttons[1].Interactable);

        // These are running totals, not payments: the third video takes the coins from 500 to
        // 1500, so it pays 1000, and the fifth adds 200 gems.
        var expected = new (int Coins, int Gems)[] { (0, 100), (500, 100), (1500, 100), (3000, 100), (3000, 300) };
        Action[] rewards = [ladder.RewardVideo1, ladder.RewardVideo2, ladder.RewardVideo3, ladder.RewardVideo4, ladder.RewardVideo5];
        for (var i = 0; i < 5; i++)
        {
            rewards[i]();
            Assert.Equal(expected[i], (SaveData.Instance.Coins, SaveData.Instance.Gems));
            Assert.False(buttons[i].Interactable);
            Assert.True(buttons[i].Transform.GetChild(0).GameObject.ActiveSelf);
            Assert.False(buttons[i].Transform.GetChild(3).GameObject.ActiveSelf);
            if (i < 4)
                Assert.True(buttons[i + 1].Interactable);
        }
        Assert.Contains(f.P.Host.Lines, l => l.Text == "last");
        Assert.All(buttons, b => Assert.False(b.Interactable));
    }

    [Fact]
    public void Without_an_ad_manager_the_videos_pay_nothing()
    {
        using var f = new LevelFixture(withAds: false);
        var ladder = Ladder(out _);
        f.P.Host.Step(2);
        // The second video is the one to try, since it would pay 500 coins; the first pays gems
        // alone and would leave the coins at 0 anyway.
        ladder.RewardVideo2();
        Assert.Equal(0, SaveData.Instance.Coins);
    }
}

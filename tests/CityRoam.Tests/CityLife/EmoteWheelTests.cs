/*
 * Checks the emote wheel against a small hand-built scene: how unlocks are stored and read, which
 * item the finger highlights, and what selecting an item does. WheelScene assembles the canvas,
 * item template, animator and optional ad manager, and disposing it disposes the host. Unlocks
 * live in PlayerPrefs as a comma-separated list of True and False, one entry per emote, so the
 * tests read that string to see what was saved.
 */
using System.Numerics;
using CityRoam.Tests.Fixtures;
using CityRoam.world;

namespace CityRoam.Tests.CityLife;

/// <summary>The emote wheel: stored unlocks, the highlight under the finger, playing and unlocking.</summary>
public class EmoteWheelTests
{
    /// <summary>
    /// Holds one wheel and everything it refers to. The host is created by a field initialiser, so
    /// it exists before the constructor body touches preferences or creates objects.
    /// </summary>
    private sealed class WheelScene : IDisposable
    {
        public readonly WorldHost W = new();
        public readonly EmotesWheel Wheel;
        public readonly FakeAdManager? Ads;
        public readonly Animator Player;
        public readonly GameObject Spell;

        public WheelScene(int emotes, string? stored = null, bool withAds = true)
        {
            // The stored list has to be in place before the first step, when the wheel reads it.
            // Null leaves the key unset, which is the first-run case.
            if (stored is not null)
                PlayerPrefs.SetString(EmotesWheel.UnlockDataKey, stored);
            if (withAds)
                Ads = new GameObject("Ads").AddComponent<FakeAdManager>();
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<UIRect>();
            canvas.AddComponent<Canvas>();
            var holder = new GameObject("ItemHolder", canvas.Transform).AddComponent<UIRect>();
            holder.SizeDelta = new Vector2(400, 400);
            var template = new GameObject("Item", canvas.Transform);
            template.AddComponent<UIRect>();
            template.AddComponent<Image>();
            template.AddComponent<Button>();
            new GameObject("LockImage", template.Transform).AddComponent<UIRect>();
            // The template stays inactive, so only the copies made from it appear as items.
            template.SetActive(false);
            var playerGo = new GameObject("Player");
            Player = playerGo.AddComponent<Animator>();
            Player.runtimeAnimatorController = HumanoidController.Create(emotes);
            Spell = new GameObject("Spell");
            Spell.SetActive(false);
            Wheel = new GameObject("Wheel", canvas.Transform).AddComponent<EmotesWheel>();
            Wheel.ItemHolder = holder;
            Wheel.EmotePrefab = template;
            Wheel.PlayerAnimator = Player;
            Wheel.Spellpanel = Spell;
            Wheel.InventoryContent = canvas.AddComponent<CanvasGroup>();
            Wheel.Shooting = new GameObject("Shooting");
            for (var i = 0; i < emotes; i++)
                Wheel.Emotes.Add(new Texture2D(2, 2));
            // The wheel's references and emotes are all assigned before this point, since these
            // steps let it start and build its items from them.
            W.Step(2);
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void The_first_run_stores_the_three_free_emotes_unlocked_and_the_rest_locked()
    {
        using var s = new WheelScene(5);
        Assert.Equal("True,True,True,False,False", PlayerPrefs.GetString(EmotesWheel.UnlockDataKey));
        Assert.Equal(5, s.Wheel.EmoteInstances.Count);
        Assert.Equal([false, false, false, true, true], s.Wheel.EmoteInstances.Select(i => i.Transform.Find("LockImage")!.GameObject.ActiveSelf));
        Assert.Equal(s.Wheel.LockedItemColor, s.Wheel.EmoteInstances[4].GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// With "True,False" the first two entries are used, index 2 is missing but free and so
    /// unlocked, and 3 and 4 are locked. The second row has six entries for five items: the sixth
    /// is ignored, and a stored False keeps even a free emote locked.
    /// </summary>
    [Theory]
    [InlineData("True,False", new[] { true, false, true, false, false })]
    [InlineData("False,False,False,True,True,True", new[] { false, false, false, true, true })]
    public void A_stored_list_shorter_than_the_wheel_reads_the_free_ones_unlocked(string stored, bool[] expected)
    {
        using var s = new WheelScene(5, stored);
        Assert.Equal(expected, Enumerable.Range(0, 5).Select(s.Wheel.IsUnlocked));
    }

    // Items run clockwise from the top; the finger highlights the item a quarter turn counter-clockwise from it.
    [Theory]
    [InlineData(0f, 1f, 4, 3)]
    [InlineData(1f, 0f, 4, 0)]
    [InlineData(0f, -1f, 4, 1)]
    [InlineData(-1f, 0f, 4, 2)]
    [InlineData(1f, 1f, 8, 7)]
    [InlineData(-1f, 1f, 8, 5)]
    [InlineData(1f, 0.0001f, 2, 0)]
    [InlineData(1f, -1f, 4, 0)]
    public void The_highlight_picks_the_item_mirrored_against_the_finger_first_item_winning_ties(float x, float y, int items, int expected)
    {
        // For example, (1, 1) with eight items points to the upper right, and a quarter turn back
        // gives the upper left, item 7. With four items (1, -1) lands midway between items 0 and
        // 1, and the lower index wins.
        Assert.Equal(expected, EmotesWheel.HighlightIndex(new Vector2(x, y), items));
    }

    [Fact]
    public void Playing_a_free_emote_closes_the_wheel_and_a_locked_one_unlocks_after_an_ad()
    {
        using var s = new WheelScene(8);
        // Opening slows time to half and hides the Shooting object; playing an emote must undo
        // both.
        s.Wheel.ToggleWheel();
        Assert.True(s.Wheel.IsWheelOpen);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.False(s.Wheel.Shooting!.ActiveSelf);

        s.Wheel.OnEmoteSelected(2);
        s.W.Step(2);
        Assert.Equal("EmoteAction_2", s.Player.CurrentStateName);
        Assert.False(s.Wheel.IsWheelOpen);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(s.Wheel.Shooting.ActiveSelf);

        s.Wheel.ToggleWheel();
        // Selecting a locked item shows one interstitial and stores the unlock, but plays nothing
        // and leaves the wheel open. It takes the second selection to play the emote.
        s.Wheel.OnEmoteSelected(5);
        Assert.Equal(["interstitial"], s.Ads!.Calls);
        Assert.True(s.Wheel.IsWheelOpen);
        Assert.Equal("True,True,True,False,False,True,False,False", PlayerPrefs.GetString(EmotesWheel.UnlockDataKey));
        s.Wheel.OnEmoteSelected(5);
        s.W.Step(2);
        Assert.Equal("EmoteAction_5", s.Player.CurrentStateName);
    }

    [Fact]
    public void The_wheel_stays_shut_while_the_super_power_panel_is_open()
    {
        using var s = new WheelScene(3);
        // The panel must be open before the toggle, which then has to change neither the wheel nor
        // the time scale.
        s.Spell.SetActive(true);
        s.Wheel.ToggleWheel();
        Assert.False(s.Wheel.IsWheelOpen);
        Assert.Equal(1f, Time.TimeScale);
    }
}

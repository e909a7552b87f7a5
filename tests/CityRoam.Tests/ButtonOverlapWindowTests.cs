using CityRoam.Platform.Tests.Window;

namespace CityRoam.Tests;

/// <summary>On no screen do two buttons that take a click lie over each other, so a click reaches what the player aimed at.</summary>
public class ButtonOverlapWindowTests
{
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1920, 1080 } };

    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void No_two_clickable_buttons_overlap_on_any_screen_the_player_reaches(int width, int height)
    {
        var screens = ScreenWalk.Run(new ScreenWalk.Size(width, height));
        Assert.Equal(
            ["menu", "character stage", "mode cards", "level grid", "city on foot", "phone", "prize wheel", "store", "emote wheel", "pause menu", "in a car", "on the bike"],
            screens.Select(static s => s.Name));
        Assert.All(screens, s => Assert.True(s.Buttons.Contains(s.Marker), $"{s.Name}: {s.Marker} is not among the clickable buttons: {string.Join(' ', s.Buttons)}"));
        Assert.All(screens, s => Assert.True(s.Overlaps.Length == 0, $"{s.Name} ({s.Shot}): {s.Overlaps}"));
    }
}

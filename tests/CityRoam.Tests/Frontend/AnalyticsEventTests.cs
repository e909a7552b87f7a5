/*
 * Drives the frontend's menu buttons and the event logger's own methods, then reads the analytics
 * file back through the fixture to see what was written. The table-driven test pairs an expected
 * event name with an action text, and the switch turns that text into presses or calls. The other
 * two tests cover the log lines of a failed attribution and a second logger in the same scene.
 */
using CityRoam.services;

namespace CityRoam.Tests.Frontend;

/// <summary>Each event of the game's table reaches the analytics file when the action behind it happens.</summary>
public class AnalyticsEventTests
{
    /// <summary>
    /// The second value must match a case label in the test exactly. A text with no case does
    /// nothing, and the row then fails at the final count with 0 events.
    /// </summary>
    public static TheoryData<string, string> Menu => new()
    {
        { "MM_Play_Click", "press PlayBtn with ads removed" },
        { "MM_Play_Click", "play on with ads from the offer" },
        { "LevelStarted_Race_Level_3", "level started binding" },
        { "LevelFail_Drift_Level_-2", "level failed binding" },
        { "LevelComplete_Main_Level_12", "level completed binding" },
        { "LevelPaused_Wood_Level_1", "level paused binding" },
        { "Shop_Opened", "button with a fixed name" },
    };

    [Theory]
    [MemberData(nameof(Menu))]
    public void Menu_and_binding_events_reach_the_analytics_file(string expected, string action)
    {
        // The action text also sets up the scene: only a text containing "removed" starts with ads
        // removed, and it has to be stored before the menu starts.
        using var f = new FrontendFixture("MainMenu", () =>
            PlayerPrefs.SetInt(CityRoam.core.PrefKeys.RemoveAds, action.Contains("removed") ? 1 : 0));
        var events = FireBase_Event.instance!;
        switch (action)
        {
            case "press PlayBtn with ads removed":
                f.Press("PlayBtn");
                break;
            case "play on with ads from the offer":
                f.Press("PlayBtn");
                // With ads still on, the first press must not log the event yet; it is due only
                // once the offer is answered.
                Assert.DoesNotContain(expected, f.AnalyticsEvents());
                f.Press("PlayWithAdsBtn");
                break;
            case "level started binding":
                events.MissionOrLevelStartedEventLog("Race", 3);
                break;
            case "level failed binding":
                // A negative level keeps its sign in the name: "Drift" and -2 give
                // LevelFail_Drift_Level_-2.
                events.MissionOrLevelFailEventLog("Drift", -2);
                break;
            case "level completed binding":
                events.MissionOrLevelCompletedEventLog("Main", 12);
                break;
            case "level paused binding":
                events.MissionOrLevelPauseEventLog("Wood", 1);
                break;
            case "button with a fixed name":
                events.Log_FB_Event("Shop_Opened");
                Assert.Contains(f.Host.Lines, l => l.Text.Contains("Design event logged: Shop_Opened"));
                break;
        }
        // Compares whole names and demands exactly one, so an event logged twice fails just like a
        // missing one.
        Assert.Equal(1, f.AnalyticsEvents().Count(e => e == expected));
    }

    [Fact]
    public void Attribution_error_writes_one_line_with_its_code()
    {
        using var f = new FrontendFixture("Splash", configure: s => s.Attribution.AttributionErrorCode = 5);
        // The callbacks arrive while the host runs, so time has to pass before the log is read.
        f.Host.StepSeconds(1.5);
        Assert.Single(f.Host.Lines, l => l.Text.EndsWith("errorCode = 5", StringComparison.Ordinal));
        Assert.DoesNotContain(f.Host.Lines, l => l.Text.Contains("attSuccessCallback"));
        Assert.Contains(f.Host.Lines, l => l.Text.EndsWith("initialization Success: 0", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_event_logger_leaves_the_first_as_the_instance()
    {
        using var f = new FrontendFixture("MainMenu");
        var first = FireBase_Event.instance;
        var second = new GameObject("SecondLogger").AddComponent<FireBase_Event>();
        // Gives the second logger a frame to run its start-up code, which is where it could have
        // replaced the instance.
        f.Host.Step();
        Assert.Same(first, FireBase_Event.instance);
        // The second logger is not the instance, yet what it logs must still reach the same file.
        second.Log_FB_Event("From_Second");
        Assert.Contains("From_Second", f.AnalyticsEvents());
    }
}

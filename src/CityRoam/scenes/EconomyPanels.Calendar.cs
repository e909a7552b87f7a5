/*
 * Builds the daily reward screens and wires them to one RewardTimer, which sits on its own object
 * beside the panels, so hiding a panel does not deactivate the timer. The builder only creates
 * objects and fills the timer's fields; claiming, doubling and closing run later through the
 * button callbacks. The timer's three lists are filled in day order, so index 0 to 6 means the
 * same day in each of them and in ClaimReward.
 */
using System.Numerics;
using static CityRoam.scenes.UiKit;

namespace CityRoam.scenes;

public static partial class EconomyPanels
{
    /// <summary>
    /// Captions only, indexed by day from 0: ClaimReward receives just the day index, so changing a
    /// text here does not change what is passed on. Both loops below need seven entries.
    /// </summary>
    private static readonly string[] DayRewards = ["2000\nCASH", "3000\nCASH", "100\nGEMS", "20\nNOS", "6000\nCASH", "1000\nGEMS", "CAR\n10000 CASH"];

    /// <summary>
    /// The seven-day calendar (hidden; it opens by itself when a reward is ready), its result panel and countdown.
    /// Returns the calendar; its <see cref="RewardTimer.Panel"/> is what the main menu knows as its daily reward.
    /// </summary>
    public static RewardTimer BuildCalendarPanel(Transform parent, EconomyData? data = null)
    {
        // Only null selects the loaded data; a caller can pass its own instance to set another
        // start time.
        data ??= GameData.Current.Economy;
        var go = new GameObject("RewardTimer", parent);
        var timer = go.AddComponent<RewardTimer>();
        timer.timeRemaining = data.calendarStartSeconds;

        var panel = Modal(FullScreen("DailyRewardPanel", parent, Dim, active: false));
        timer.Panel = panel;
        var close = panel.AddComponent<outroGeneric>();
        close.anim = panel.AddComponent<UIOutroAnimation>();
        var box = Box("CalendarBox", panel.Transform, Centre, Vector2.Zero, new Vector2(1120, 460), Panel).Transform;
        Label("CalendarTitle", box, Top, new Vector2(0, -12), new Vector2(600, 50), "<color=yellow>DAILY REWARDS</color>", 36);
        Button("CalendarCloseBtn", box, TopRight, new Vector2(-12, -12), new Vector2(120, 44), "CLOSE", ButtonGrey, close.OutroDailyReward, KeyCode.Escape, fontSize: 20);
        timer.timeText = Label("NextRewardIn", box, Bottom, new Vector2(0, 20), new Vector2(500, 40), "", 26);
        timer.PARTICLE = Box("ReadyGlow", box, Top, new Vector2(0, -62), new Vector2(1080, 6), Gold, active: false);

        for (var k = 0; k < 7; k++)
        {
            // The lambda below needs its own copy: a for loop has a single k, so without this
            // every claim button would pass 7, the value left after the loop.
            var day = k;
            // Centres the row: day index 0 is at -465, 3 at 0 and 6 at 465. The step of 155 leaves
            // 10 between cards 145 wide.
            var x = -465f + k * 155f;
            var card = Box("DayCard" + k, box, Centre, new Vector2(x, 0), new Vector2(145, 250), new Color(1f, 1f, 1f, 0.1f)).Transform;
            Label("DayName", card, Top, new Vector2(0, -8), new Vector2(140, 34), "DAY " + (k + 1), 24);
            Label("DayReward", card, Centre, new Vector2(0, 10), new Vector2(140, 80), DayRewards[k], 24).Color = Gold;
            var ready = Box("Ready" + k, card, Centre, Vector2.Zero, new Vector2(145, 250), new Color(1f, 0.85f, 0.2f, 0.2f), active: false);
            // Child of the highlight, so the claim button shows only while that day's highlight is
            // active.
            Button("ClaimDay" + k, ready.Transform, Bottom, new Vector2(0, 10), new Vector2(125, 50), "CLAIM", ButtonGreen, () => timer.ClaimReward(day), KeyCode.Return, fontSize: 22);
            timer.aCTIVATEDrEWARDiMG.Add(ready);
            var mark = Box("Claimed" + k, card, Centre, Vector2.Zero, new Vector2(145, 250), new Color(0f, 0f, 0f, 0.55f), active: false);
            Label("Tick", mark.Transform, Centre, Vector2.Zero, new Vector2(140, 60), "<color=#5f5>CLAIMED</color>", 24);
            timer.Claimed.Add(mark);
        }

        var result = Modal(FullScreen("DoubleRewardPanle", parent, new Color(0f, 0f, 0f, 0.6f), active: false), opensOver: panel);
        timer.DoubleRewardPanle = result;
        var rbox = Box("ResultBox", result.Transform, Centre, Vector2.Zero, new Vector2(560, 360), new Color(0.1f, 0.12f, 0.2f, 0.97f)).Transform;
        for (var k = 0; k < 7; k++)
        {
            // All seven pictures occupy the same place and start hidden, so only the one for the
            // claimed day should be switched on.
            var pic = Box("RewardPicture" + k, rbox, Top, new Vector2(0, -20), new Vector2(220, 90), new Color(1f, 0.8f, 0.2f, 0.25f), active: false);
            // The card captions break over two lines; here "2000\nCASH" becomes "2000 CASH" on
            // one.
            Label("PictureText", pic.Transform, Centre, Vector2.Zero, new Vector2(220, 90), DayRewards[k].Replace('\n', ' '), 30);
            timer.RewardImageChange.Add(pic);
        }
        timer.DailyRewardText = Label("DailyRewardText", rbox, Centre, new Vector2(0, 0), new Vector2(520, 60), "", 32);
        timer.DoubleRewardBtn = Button("DoubleRewardBtn", rbox, Bottom, new Vector2(-130, 30), new Vector2(230, 64), $"2X (AD) [{KeyMap.Label(GameAction.DoubleReward)}]", ButtonOrange, timer.Reward2x, KeyMap.Key(GameAction.DoubleReward), fontSize: 24).GameObject;
        timer.BackBtn = Button("CalendarBackBtn", rbox, Bottom, new Vector2(130, 30), new Vector2(230, 64), "CLOSE", ButtonGrey, timer.CloseCalendar, KeyCode.Escape, fontSize: 24).GameObject;
        timer.Confi = Burst(rbox, "Confetti", Circle, null, new Color(1f, 0.85f, 0.25f));
        // Replaces the count of 10 that Burst sets, so this must come after the call.
        timer.Confi.count = 40;
        timer.Confi.spread = 260f;
        return timer;
    }
}

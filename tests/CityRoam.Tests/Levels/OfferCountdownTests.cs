/*
 * Drives the countdown that brings timed offers and mission calls, then the zone that slows time
 * round a mission offer. Each fact or theory but the text-format one builds its own LevelFixture,
 * which is disposed at the end. The countdown tests set SpinTimeRemaining by hand, let the fixture
 * play a number of seconds, and read which panels are active and what Time.TimeScale has become.
 * IsMission carries the state from one expiry to the next: an offer leaves it true, and a mission
 * call made while driving sets it back to false. Prefs that shape a case are written through
 * beforeStart, so they are in place before the level starts.
 */
using CityRoam.core;
using CityRoam.economy;
using CityRoam.gamedata;
using CityRoam.scenes;
using CityRoam.world;

namespace CityRoam.Tests.Levels;

/// <summary>The timed offers and mission calls, their draws, and the mission offer zones.</summary>
public class OfferCountdownTests
{
    [Fact]
    public void A_new_player_driving_for_two_minutes_gets_an_offer_and_then_a_mission_call()
    {
        var data = GameData.Load(GameData.ShippedFolder, strict: true).Data.Missions;
        // The waits below are worked out from this value, so shipped data outside the range should
        // fail here and not as a puzzling panel state later.
        Assert.InRange(data.offerCountdownStart, 1f, 45f);
        Assert.Equal(9, data.offers.Count);
        Assert.Equal(8, data.missionCalls.Count);

        using var f = new LevelFixture();
        f.Offers.SpinTimeRemaining = data.offerCountdownStart;
        f.P.Drive(f.P.CarA);
        // Stops with 11 s left, when AdsLoad must still be off; two more seconds leave 9 s, when
        // it must be on. The 9.5 s after that carry the countdown half a second past zero, so the
        // offer is up.
        f.Seconds(data.offerCountdownStart - 11f);
        Assert.False(f.Offers.AdsLoad!.ActiveSelf);
        f.Seconds(2f);
        Assert.True(f.Offers.AdsLoad.ActiveSelf);
        f.Seconds(9.5f);
        Assert.True(f.Offers.FreeCashPanel!.ActiveSelf);
        Assert.Single(f.Offers.MyOffers, o => o.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.Offers.IsMission);

        f.Offers.FreeCashPanelOff();
        Assert.False(f.Offers.FreeCashPanel.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        // Closing the panel starts a fresh 45 s, whatever the first countdown was. IsMission is
        // still true from the offer, so the next expiry, half a second inside the wait below, is a
        // mission call.
        Assert.Equal(45f, f.Offers.SpinTimeRemaining);
        f.Seconds(45.5f);
        Assert.Single(f.Offers.ToyCarMission, c => c.ActiveSelf);
        Assert.True(f.Offers.ToyCarMission[0].ActiveSelf);
        Assert.Equal(0.1f, Time.TimeScale, 3);
        Assert.False(f.Offers.IsMission);
        Assert.False(f.Offers.SpinTimerIsRuning);
        Assert.Contains(f.P.Host.Lines, l => l.Text == "0ToyCarMissionActiveU");
    }

    /// <summary>
    /// The delivered count doubles as the index of the next toy car: with 2 home, ToyCarMission[2]
    /// is called. With 4 home no toy car is called, and the single active mission is the one
    /// RandomMissionNum points at.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(4, false)]
    public void An_armed_expiry_while_driving_calls_the_next_toy_car_until_four_are_home(int delivered, bool toyCall)
    {
        using var f = new LevelFixture(beforeStart: () => PlayerPrefs.SetInt(PrefKeys.ToyCar, delivered));
        f.P.Drive(f.P.CarA);
        // Armed by hand, this skips the offer that would otherwise have to come first.
        f.Offers.IsMission = true;
        f.Offers.SpinTimeRemaining = 0.05f;
        f.Seconds(0.1f);
        Assert.Equal(toyCall, f.Offers.ToyCarMission[2].ActiveSelf);
        Assert.Equal(toyCall ? 0 : 1, f.Offers.Missions.Count(m => m.ActiveSelf));
        if (!toyCall)
            Assert.True(f.Offers.Missions[f.Offers.RandomMissionNum].ActiveSelf);
    }

    [Fact]
    public void On_foot_an_expiry_always_brings_an_offer()
    {
        using var f = new LevelFixture();
        // The same arming as in the driving case, but with nobody in a car; the offer must win,
        // and neither kind of mission call may show.
        f.Offers.IsMission = true;
        f.Offers.SpinTimeRemaining = 0.05f;
        f.Seconds(0.1f);
        Assert.True(f.Offers.FreeCashPanel!.ActiveSelf);
        Assert.Equal(0, f.Offers.Missions.Count(m => m.ActiveSelf) + f.Offers.ToyCarMission.Count(m => m.ActiveSelf));
    }

    [Theory]
    [InlineData(0, 8)]
    [InlineData(1, 7)]
    public void Offer_draws_never_repeat_and_index_8_is_withheld_once_ads_are_removed(int removeAds, int top)
    {
        using var f = new LevelFixture(beforeStart: () => PlayerPrefs.SetInt(PrefKeys.RemoveAds, removeAds));
        var drawn = new List<int>();
        for (var i = 0; i < 300; i++)
        {
            f.Offers.RandomNumberRange();
            drawn.Add(f.Offers.newRandomNumber);
            Assert.Equal(f.Offers.newRandomNumber, PlayerPrefs.GetInt(PrefKeys.PanelRandomValue));
        }
        // The pairs below compare draws only with one another, so the first draw needs a check of
        // its own.
        Assert.NotEqual(0, drawn[0]);
        // Zipping the list with itself shifted by one gives neighbours: 3, 5, 5 becomes (3, 5) and
        // (5, 5), and the second pair would fail.
        Assert.All(drawn.Zip(drawn.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        Assert.Equal(top, drawn.Max());
        // A highest draw of 8 with 9 different values means that the whole range 0 to 8 came up;
        // with ads removed it is 8 values up to 7. The 300 draws make a missed index very
        // unlikely.
        Assert.Equal(top + 1, drawn.Distinct().Count());

        var calls = new List<int>();
        for (var i = 0; i < 200; i++)
        {
            f.Offers.MissionRandomNumberRange();
            calls.Add(f.Offers.RandomMissionNum);
        }
        Assert.All(calls.Zip(calls.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        Assert.InRange(calls.Max(), 0, 7);
    }

    [Theory]
    [InlineData(false, 500, 0)]
    [InlineData(true, 0, 500)]
    public void A_watched_offer_pays_500_and_restarts_the_countdown(bool gems, int coins, int gemsPaid)
    {
        using var f = new LevelFixture();
        f.Offers.SpinTimeRemaining = 0.05f;
        f.Seconds(0.1f);
        Assert.True(f.Offers.FreeCashPanel!.ActiveSelf);
        if (gems)
            f.Offers.FreeGoldOnAd();
        else
            f.Offers.FreeCashOnAd();
        f.Seconds(0.3f);
        // Compared as a pair, so that paying the wrong currency, or both, fails too.
        Assert.Equal((coins, gemsPaid), (SaveData.Instance.Coins, SaveData.Instance.Gems));
        Assert.False(f.Offers.FreeCashPanel.ActiveSelf);
        Assert.All(f.Offers.MyOffers, o => Assert.False(o.ActiveSelf));
        Assert.True(f.Offers.SpinTimerIsRuning);
        // The 0.3 s wait has already run off part of the new 45 s, which leaves about 44.7.
        Assert.InRange(f.Offers.SpinTimeRemaining, 44f, 45f);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// The expected text is the whole seconds of the time left plus one: 44.3 gives 45, and 59.5
    /// gives 60, which must roll over to 01:00.
    /// </summary>
    [Theory]
    [InlineData(44.3f, "00:45")]
    [InlineData(59.5f, "01:00")]
    [InlineData(0.2f, "00:01")]
    public void The_countdown_text_reads_one_second_ahead(float left, string text) =>
        Assert.Equal(text, AutoAdWithSpin.Format(left));

    [Fact]
    public void The_offer_zone_slows_time_and_loops_its_five_second_countdown_until_the_car_leaves()
    {
        using var f = new LevelFixture();
        var zone = f.Zone<Level_Play>(new System.Numerics.Vector3(0, 1, 120));
        zone.Timer = new GameObject("ZoneTimer").AddComponent<Text>();
        var probe = f.Probe("Player");
        f.MoveTo(probe, zone.Transform.Position);
        Assert.Equal(0.1f, Time.TimeScale, 3);
        Assert.True(zone.TimerReset);
        Assert.True(f.E.objectivePanel!.ActiveSelf);

        // 7 × game time: 0.7 per real second at a tenth of the speed; from 5 it wraps after a little over 7 s.
        f.Seconds(3f);
        // Three seconds at 0.7 take off 2.1, so about 2.9 is left, and the text drops the
        // fraction.
        Assert.InRange(zone.TimeRem, 2.7f, 3.0f);
        Assert.Equal("2", zone.Timer.Content);
        f.Seconds(4.5f);
        // After 7.5 s in all, 5.25 has been counted: the timer has passed zero, gone back to 5 and
        // begun to fall again.
        Assert.InRange(zone.TimeRem, 4.5f, 5f);

        // Physics steps in game time, so at a tenth of the speed the exit shows a few frames later.
        f.MoveTo(probe, new System.Numerics.Vector3(0, 1, -150));
        f.Seconds(0.3f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(zone.TimerReset);
        Assert.Equal(5f, zone.TimeRem);
        Assert.False(f.E.objectivePanel.ActiveSelf);
    }
}

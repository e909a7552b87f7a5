using System.Numerics;
using CityRoam.core;
using CityRoam.Platform;
using CityRoam.Platform.Packages;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests.Hazards;

/// <summary>Air time, jump, spin and the NOS button of the car HUD.</summary>
public class TrickTests
{
    [Theory]
    [InlineData(1.125f, 1.12f)]
    [InlineData(1.375f, 1.38f)]
    [InlineData(0.5f, 0.5f)]
    public void Air_time_is_shown_in_hundredths_with_halves_going_to_the_even_neighbour(float seconds, float shown) =>
        Assert.Equal(shown, GameController.RoundAirTime(seconds));

    private static PlayerFixture WithAirTimeDisplay()
    {
        var f = new PlayerFixture();
        f.Gc.AirTimeTxtOBj = new GameObject("AirTime");
        f.Gc.AirTimeTxtOBj.SetActive(false);
        f.Gc.AirTimeTxt = f.Gc.AirTimeTxtOBj.AddComponent<Text>();
        f.Gc.minAirTimeThreshold = 0.5f;
        return f;
    }

    [Fact]
    public void A_flight_shows_its_time_and_pays_twice_its_whole_seconds_once_on_landing()
    {
        using var f = WithAirTimeDisplay();
        f.Gc.StartAirTimeCalculation();
        f.Host.StepSeconds(0.3);
        f.Gc.UpdateAirTime();
        Assert.False(f.Gc.AirTimeTxtOBj!.ActiveSelf);
        f.Host.StepSeconds(1.0);
        f.Gc.UpdateAirTime();
        Assert.True(f.Gc.AirTimeTxtOBj.ActiveSelf);
        Assert.Equal(f.Gc.airTimeDuration.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Gc.AirTimeTxt!.Content);
        Assert.Contains(("AIR TIME", 1), f.Tasks.Reports);

        f.Gc.StopAirTimeCalculation();
        Assert.Equal(2, SaveData.Instance.Coins);
        Assert.False(f.Gc.AirTimeTxtOBj.ActiveSelf);
        f.Gc.StopAirTimeCalculation();
        Assert.Equal(2, SaveData.Instance.Coins);
    }

    [Fact]
    public void The_first_short_hop_of_a_scene_pays_nothing()
    {
        using var f = WithAirTimeDisplay();
        f.Gc.StartAirTimeCalculation();
        f.Host.StepSeconds(0.3);
        f.Gc.UpdateAirTime();
        f.Gc.StopAirTimeCalculation();
        Assert.Equal(0, SaveData.Instance.Coins);
    }

    [Fact]
    public void A_jump_throws_the_car_into_the_air_the_axles_measure_the_flight_and_the_landing_pays()
    {
        using var f = WithAirTimeDisplay();
        var rules = new GameObject("Rules").AddComponent<VehicleRules>();
        rules.controller = f.Gc;
        f.Gc.JumpBtn = new GameObject("JumpBtn").AddComponent<Button>();
        f.Drive(f.CarA);
        f.Host.StepSeconds(1);

        f.Gc.CarJump();
        Assert.False(f.Gc.JumpBtn.Interactable);
        Assert.Equal(-1, PlayerPrefs.GetInt(PrefKeys.JumpCar));
        Assert.True(f.Host.StepUntil(() => f.Gc.isInAir, 1));
        Assert.True(f.Host.StepUntil(() => !f.Gc.isInAir, 6), "landed");
        Assert.True(f.Gc.airTimeDuration > 1f, $"flight {f.Gc.airTimeDuration}");
        // When one axle lands before the other, the other starts a new measurement that pays the last flight again.
        var paid = SaveData.Instance.Coins;
        Assert.True(paid > 0 && paid % (2 * (int)f.Gc.airTimeDuration) == 0, $"paid {paid} for {f.Gc.airTimeDuration} s");
        f.Host.StepSeconds(2);
        Assert.True(f.Gc.JumpBtn.Interactable);
    }

    [Fact]
    public void The_spin_waits_for_40_kmh_and_then_turns_the_car_365_degrees_level()
    {
        using var f = new PlayerFixture();
        f.Gc.RotateCarBtn = new GameObject("RotateCarBtn").AddComponent<Button>();
        f.Gc.CarSpeedRotate = new GameObject("CarSpeedRotate");
        f.Gc.CarSpeedRotate.SetActive(false);
        f.Drive(f.CarA);
        f.Host.StepSeconds(0.5);
        f.SetSpeed(f.CarA, 30f);
        f.Gc.RotateCar360();
        Assert.True(f.Gc.CarSpeedRotate.ActiveSelf);
        Assert.True(f.Gc.RotateCarBtn.Interactable);
        f.Host.StepSeconds(1.1);
        Assert.False(f.Gc.CarSpeedRotate.ActiveSelf);

        var body = f.CarA.Body;
        body.Rotation = MathUtil.FromEuler(0f, 30f, 0f);
        f.SetSpeed(f.CarA, 60f);
        var start = f.CarA.Root.Transform.EulerAngles.Y;
        Assert.True(f.CarA.Controller.speed >= 40f);
        f.Gc.RotateCar360();
        Assert.False(f.Gc.RotateCarBtn.Interactable);
        Assert.False(f.Gc.CarSpeedRotate.ActiveSelf);
        var turned = 0f;
        var last = start;
        var tilt = 0f;
        for (var i = 0; i < 60; i++)
        {
            f.Host.Step();
            var e = f.CarA.Root.Transform.EulerAngles;
            turned += Wrap(e.Y - last);
            last = e.Y;
            if (i < 45)
                tilt = MathF.Max(tilt, MathF.Max(MathF.Abs(Wrap(e.X)), MathF.Abs(Wrap(e.Z))));
        }
        Assert.InRange(MathF.Abs(turned), 360f, 370f);
        Assert.InRange(tilt, 0f, 3f);
        f.Host.StepSeconds(1.1);
        Assert.True(f.Gc.RotateCarBtn.Interactable);
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        return deg > 180f ? deg - 360f : deg < -180f ? deg + 360f : deg;
    }

    [Fact]
    public void The_nos_button_holds_the_boost_rising_until_the_gauge_runs_low_then_falls_and_can_be_pressed_again()
    {
        using var f = new PlayerFixture();
        var go = new GameObject("NosBtn");
        var button = go.AddComponent<Button>();
        var fill = new GameObject("NosFill").AddComponent<Image>();
        fill.FillAmount = 1f;
        var nos = go.AddComponent<NosButton>();
        nos.NosBtn = true;
        nos.Button = button;
        nos.NosButtn = go;
        nos.NosFill = fill;
        f.Host.Step();

        nos.ClickNosOneTime();
        Assert.False(button.Interactable);
        f.Host.Step(5);
        Assert.Equal(0.5f, nos.input, 2);
        f.Host.Step(10);
        Assert.Equal(1f, nos.input);
        Assert.True(nos.isPressing);

        fill.FillAmount = 0.2f;
        f.Host.Step();
        Assert.False(nos.isPressing);
        Assert.True(button.Interactable);
        f.Host.Step(5);
        Assert.Equal(0.5f, nos.input, 2);
        f.Host.Step(10);
        Assert.Equal(0f, nos.input);

        nos.ResetNOS();
        Assert.Equal(1f, fill.FillAmount);
        Assert.Contains(f.Host.Lines, l => l.Text.Contains("NOS Reset Successfully!"));
    }
}

/*
 * Covers what the game's own rules do to a car on its side, under NOS or in the water. Each test
 * builds only the rule components it needs, puts a car into the state in question by writing to
 * its body, and steps a few frames so the rule can react. Results are read from the controller's
 * flags, the camera, the banner panel and the body's kinematic state.
 */
using System.Numerics;
using CityRoam.core;
using CityRoam.Tests.Fixtures;
using CityRoam.world;

namespace CityRoam.Tests.Hazards;

/// <summary>The rules the game adds to the vehicle package: the upside-down flag, the NOS view and the water surface.</summary>
public class VehicleRuleTests
{
    /// <summary>
    /// The last row has the roll of the first but moves at 20 km/h, so the rule leaves the flag as
    /// it was, which is false here.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, true)]
    [InlineData(180f, 0f, true)]
    [InlineData(30f, 0f, false)]
    [InlineData(90f, 20f, false)]
    public void A_car_at_rest_on_its_side_or_roof_is_upside_down_and_a_moving_one_keeps_the_flag(float roll, float kmh, bool flag)
    {
        using var f = new PlayerFixture();
        f.Drive(f.CarA);
        f.Host.Step(3);
        f.CarA.Body.Rotation = MathUtil.FromEuler(0f, 0f, roll);
        f.CarA.Body.Velocity = f.CarA.Root.Transform.Forward * (kmh / 3.6f);
        // Kinematic for one frame, the body takes the new rotation without gravity or contacts
        // tipping it over first.
        f.CarA.Body.IsKinematic = true;
        f.Host.Step();
        f.CarA.Body.IsKinematic = false;
        // Cleared after the posing frame, so the result comes from the step and the call below.
        f.Gc.VehicleUpsideDown = false;
        f.CarA.Body.Velocity = f.CarA.Root.Transform.Forward * (kmh / 3.6f);
        f.Host.Step();
        Assert.Equal(flag, f.Gc.UpsideDownRule(f.CarA.Controller));
    }

    [Fact]
    public void Holding_nos_widens_the_car_camera_toward_70_and_letting_go_brings_it_back()
    {
        using var f = new PlayerFixture();
        var go = new GameObject("NosBtn");
        var nos = go.AddComponent<NosButton>();
        nos.NosBtn = true;
        nos.Button = go.AddComponent<Button>();
        var effect = new GameObject("NosEffect");
        effect.SetActive(false);
        var rules = new GameObject("Rules").AddComponent<VehicleRules>();
        rules.controller = f.Gc;
        rules.carCamera = f.CarCamera;
        rules.nosButton = nos;
        rules.NosEffect = effect;
        f.Drive(f.CarA);
        f.Host.Step(3);
        var cam = f.CarCamera.Cam;
        var normal = f.CarCamera.normalFieldOfView;

        nos.ClickNosOneTime();
        f.Host.StepSeconds(4);
        // The view eases toward 70, so the test asks for nine tenths of the way: from a normal of
        // 60 that would be more than 69.
        Assert.True(cam.FieldOfView > normal + 0.9f * (70f - normal), $"fov {cam.FieldOfView}");
        Assert.True(effect.ActiveSelf);
        Assert.True(nos.FovNos);

        nos.ResetNOS();
        f.Host.StepSeconds(2);
        Assert.InRange(cam.FieldOfView, normal - 0.1f, normal + 0.1f);
        Assert.False(effect.ActiveSelf);
    }

    [Fact]
    public void A_parked_car_rolling_into_the_water_is_taken_away_and_a_driven_one_during_a_mission_fails_it()
    {
        using var f = new PlayerFixture();
        var water = WaterVolume.Create("Sea", new Vector3(0, -0.2f, 40), new Vector2(30, 20), 3f);
        water.GameObject.AddComponent<WaterSurfaceRule>();
        var wastedGo = new GameObject("Wasted");
        // The effect is present although no banner is expected, so its absence below is due to the
        // mission and not to a missing component.
        wastedGo.AddComponent<WastedEffect>();
        f.Gc.Game_Elements.WastedTextPanel = new GameObject("WastedTextPanel");
        f.Gc.Game_Elements.WastedTextPanel.SetActive(false);
        f.Host.Step(2);

        // Writing the position drops the car inside the water's 30 by 20 area. Nobody drives CarB,
        // so its whole object is switched off.
        f.CarB.Body.Position = new Vector3(3.2f, 0.2f, 40);
        f.Host.Step(3);
        Assert.False(f.CarB.Root.ActiveSelf);

        f.Drive(f.CarA);
        f.Host.Step(3);
        f.Gc.PlayingMission = true;
        f.CarA.Body.Position = new Vector3(0, 0.2f, 40);
        f.Host.Step(3);
        // The driven car is frozen in place instead of removed, and the banner stays hidden
        // because a mission is running.
        Assert.True(f.CarA.Body.IsKinematic);
        Assert.False(f.Gc.Game_Elements.WastedTextPanel.ActiveSelf);
    }

    [Fact]
    public void Outside_a_mission_the_driven_car_in_the_water_shows_the_wasted_banner()
    {
        using var f = new PlayerFixture();
        var water = WaterVolume.Create("Sea", new Vector3(0, -0.2f, 40), new Vector2(30, 20), 3f);
        water.GameObject.AddComponent<WaterSurfaceRule>();
        new GameObject("Wasted").AddComponent<WastedEffect>();
        f.Gc.Game_Elements.WastedTextPanel = new GameObject("WastedTextPanel");
        f.Gc.Game_Elements.WastedTextPanel.SetActive(false);
        f.Drive(f.CarA);
        f.Host.Step(3);
        f.CarA.Body.Position = new Vector3(0, 0.2f, 40);
        f.Host.Step(3);
        Assert.True(f.Gc.Game_Elements.WastedTextPanel.ActiveSelf);
        Assert.True(f.CarA.Body.IsKinematic);
        // The banner must come without slow motion, so time still runs at full speed.
        Assert.Equal(1f, Time.TimeScale);
    }
}

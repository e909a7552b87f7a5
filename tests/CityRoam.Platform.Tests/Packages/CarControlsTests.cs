/*
 * Exercises the on-screen driving controls: pedal buttons, the panel that picks a steering scheme,
 * tilt steering and the numbered handling presets. Input is simulated through keys and mouse
 * clicks, the fixture steps frames, and the results are read from the controls, the car or
 * VehicleRegistry. That registry is static and links the parts: it names the player car, the
 * chosen scheme and the current preset.
 */
using System.Numerics;

namespace CityRoam.Platform.Tests.Packages;

public class CarControlsTests
{
    /// <summary>
    /// Button and Role are assigned before any frame is stepped, so the controller's first update
    /// already sees its role, its key and the Button that decides whether it may be pressed.
    /// </summary>
    private static UIButtonController Button(VehicleInput role, KeyCode key)
    {
        var go = new GameObject(role + "Button");
        go.AddComponent<UIRect>();
        var button = go.AddComponent<Button>();
        var c = go.AddComponent<UIButtonController>();
        c.Button = button;
        c.Role = role;
        c.Key = key;
        return c;
    }

    [Fact]
    public void On_screen_gas_drives_the_player_car_and_a_button_that_cannot_be_pressed_reads_released()
    {
        using var f = new CarFixture();
        CarFixture.Ground(new Vector3(0, 0, 100), new Vector3(100, 1, 400));
        var car = CarFixture.Car(CarTuning.Sedan(), new Vector3(0, 0.6f, 0));
        VehicleRegistry.RegisterPlayerVehicle(car);
        car.canControl = true;
        var gas = Button(VehicleInput.Gas, KeyCode.G);
        f.Seconds(0.5f);

        Input.Simulate(KeyCode.G, KeyEvent.Down);
        // Five frames are 0.1 s, so the range accepts a rise of 3 to 6 per second and rules out a
        // jump straight to 1.
        f.Step(5);
        Assert.True(gas.isPressing);
        Assert.InRange(gas.input, 0.3f, 0.6f);
        f.Seconds(1f);
        Assert.Equal(1f, gas.input);
        Assert.Equal(1f, car.throttleInput);
        Assert.True(car.speed > 5f);

        gas.Button!.Interactable = false;
        f.Step();
        Assert.False(gas.isPressing);
        Assert.Equal(0f, gas.input);
        // The car gets one more frame to read the released pedal, so the check does not depend on
        // whether button or car updates first.
        f.Step();
        Assert.Equal(0f, car.throttleInput);
    }

    [Fact]
    public void Brake_button_raises_one_press_and_one_release_per_hold()
    {
        using var f = new CarFixture();
        var brake = Button(VehicleInput.Brake, KeyCode.B);
        var events = new List<string>();
        void Down() => events.Add("down");
        void Up() => events.Add("up");
        // These events are static, so the handlers are removed in the finally block; otherwise a
        // failed assertion would leave them listening during other tests.
        UIButtonController.BrakePressed += Down;
        UIButtonController.BrakeReleased += Up;
        try
        {
            f.Step();
            Input.Simulate(KeyCode.B, KeyEvent.Down);
            // Holding for ten frames shows that the press is raised on the change and not per
            // frame, which would add ten "down" entries.
            f.Step(10);
            Input.Simulate(KeyCode.B, KeyEvent.Up);
            f.Step(10);
            Assert.Equal(["down", "up"], events);
            Assert.Equal(0f, brake.input);
        }
        finally
        {
            UIButtonController.BrakePressed -= Down;
            UIButtonController.BrakeReleased -= Up;
        }
    }

    [Theory]
    [InlineData(MobileControllerType.TouchScreen, "SteerButtons")]
    [InlineData(MobileControllerType.SteeringWheel, "SteeringWheel")]
    [InlineData(MobileControllerType.Gyro, "Tilt")]
    public void The_panel_shows_only_the_chosen_scheme_and_nothing_while_switched_off(MobileControllerType scheme, string shown)
    {
        using var f = new CarFixture();
        var canvas = new GameObject("canvas");
        canvas.AddComponent<UIRect>();
        canvas.AddComponent<Canvas>();
        var panel = CarControlsUi.Build(canvas.Transform);
        VehicleRegistry.mobileController = scheme;
        f.Step();
        // The scheme is already chosen here, yet the pedals stay hidden, because
        // mobileControllerEnabled has not been set and is relied on to start false.
        Assert.False(panel.pedals!.ActiveSelf);
        VehicleRegistry.mobileControllerEnabled = true;
        f.Step();
        Assert.True(panel.pedals.ActiveSelf);
        // Comparing each group's name with the expected one checks both directions at once: for
        // Gyro, Tilt must be active and the other two inactive.
        foreach (var g in new[] { panel.touchButtons!, panel.steeringWheel!, panel.tilt! })
            Assert.Equal(g.Name == shown, g.ActiveSelf);
    }

    [Fact]
    public void Tilt_follows_the_mouse_across_the_window()
    {
        using var f = new CarFixture();
        var tilt = new GameObject("tilt").AddComponent<TiltControl>();
        Input.SimulateClick(new Vector2(Screen.Width * 0.95f, 300));
        f.Step(2);
        Assert.True(tilt.Steer > 0.8f, $"right edge gave {tilt.Steer}");
        Input.SimulateClick(new Vector2(Screen.Width * 0.5f, 300));
        f.Step(2);
        Assert.Equal(0f, tilt.Steer);
        Input.SimulateClick(new Vector2(Screen.Width * 0.25f, 300));
        f.Step(2);
        // A quarter of the width is halfway from the centre to the left edge, where a
        // straight-line mapping gives -0.5; the range also accepts a steeper response, but not
        // full lock.
        Assert.InRange(tilt.Steer, -0.9f, -0.5f);
    }

    [Fact]
    public void Handling_presets_one_and_four_differ_and_an_unknown_number_changes_nothing()
    {
        using var f = new CarFixture();
        VehicleRegistry.SetBehavior(1);
        // The first preset is kept before switching, so the two can be compared afterwards; the
        // strict comparisons would fail if both references led to one overwritten object.
        var stable = VehicleRegistry.Behavior;
        VehicleRegistry.SetBehavior(4);
        var drift = VehicleRegistry.Behavior;
        Assert.Equal(4, VehicleRegistry.selectedBehavior);
        Assert.True(stable.TractionControl > drift.TractionControl);
        Assert.True(stable.RearGripScale > drift.RearGripScale);
        VehicleRegistry.SetBehavior(9);
        Assert.Equal(4, VehicleRegistry.selectedBehavior);
        // Same compares references, so the refused number must leave the very same preset object
        // in place, not an equal copy.
        Assert.Same(drift, VehicleRegistry.Behavior);
        Assert.Contains(f.Host.Lines, l => l.Text.Contains("no handling preset 9"));
    }
}

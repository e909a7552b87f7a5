/*
 * Exercises the car physics and the parts attached to a car by simulated driving: handling,
 * flight, fuel, rollover recovery, crashes, parking, player keys and boost. Nearly all tests
 * create a CarFixture, lay ground, place cars and let them settle for a second before acting. They
 * then set inputs on the controller or install a hook, advance the fixture in steps of 0.02 s and
 * compare speeds, angles or events with ranges. Settings such as the behaviour preset, the
 * registered player vehicle and the AxleUpdated event are reached through static members, not
 * through a car, so their order relative to creating and stepping cars matters.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace CityRoam.Platform.Tests.Packages;

public class CarBehaviourTests(ITestOutputHelper output)
{
    /// <summary>
    /// Holds full throttle until the car reaches the given speed in km/h, then lets go. Fifty steps
    /// make one second, so the default limit is 1000 steps. Reaching the limit is not reported: a
    /// caller that depends on the speed has to check it.
    /// </summary>
    private static void DriveTo(CarFixture f, CarController car, float kmh, float maxSeconds = 20f)
    {
        car.throttleInput = 1f;
        for (var i = 0; i < maxSeconds * 50 && car.speed < kmh; i++)
            f.Step();
        car.throttleInput = 0f;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Handbrake_at_80_with_the_wheel_turned_breaks_the_tail_loose(int preset)
    {
        using var f = new CarFixture();
        VehicleRegistry.SetBehavior(preset);
        CarFixture.Ground(new Vector3(0, 0, 300), new Vector3(600, 1, 900));
        var car = CarFixture.Car(CarTuning.Sedan(), new Vector3(0, 0.6f, 0));
        f.Seconds(1f);
        DriveTo(f, car, 80f);
        // This also catches a run that hit the time limit without reaching 80.
        Assert.InRange(car.speed, 79f, 85f);

        car.steerInput = 1f;
        car.handbrakeInput = 1f;
        float maxSlip = 0f, maxRear = 0f, minUp = 1f;
        for (var i = 0; i < 100; i++)
        {
            f.Step();
            maxSlip = Math.Max(maxSlip, car.SlipAngle);
            // Wheel slip is taken as a magnitude, so a slide to either side counts. Axles[1] is
            // the rear axle.
            maxRear = Math.Max(maxRear, MathF.Abs(car.Axles[1].leftWheel!.slipAngle));
            minUp = Math.Min(minUp, Vector3.Dot(car.Transform.Up, Vector3.UnitY));
        }
        output.WriteLine($"preset {preset}: body slip {maxSlip}°, rear wheel slip {maxRear}°, min up {minUp}");
        Assert.True(maxSlip > 30f, $"body slip only {maxSlip}°");
        Assert.True(maxRear > 30f, $"rear tyre slip only {maxRear}°");
        // A cosine of 0.8 allows about 37° of tilt, enough for body roll in a slide but not for a
        // rollover.
        Assert.True(minUp > 0.8f, "the car rolled over");
    }

    [Fact]
    public void Same_turn_without_the_handbrake_keeps_the_car_gripping()
    {
        using var f = new CarFixture();
        VehicleRegistry.SetBehavior(1);
        CarFixture.Ground(new Vector3(0, 0, 300), new Vector3(600, 1, 900));
        var car = CarFixture.Car(CarTuning.Sedan(), new Vector3(0, 0.6f, 0));
        f.Seconds(1f);
        DriveTo(f, car, 80f);
        // Half lock from the same 80 km/h, with the handbrake left alone.
        car.steerInput = 0.5f;
        var maxSlip = 0f;
        for (var i = 0; i < 100; i++)
        {
            f.Step();
            maxSlip = Math.Max(maxSlip, car.SlipAngle);
        }
        output.WriteLine($"body slip {maxSlip}°, heading {car.Transform.EulerAngles.Y}");
        Assert.True(maxSlip < 12f, $"slid {maxSlip}° without the handbrake");
        // The heading must really change, or a car that ignored the steering would pass the slip
        // check.
        Assert.InRange(car.Transform.EulerAngles.Y, 20f, 200f);
    }

    [Fact]
    public void Ramp_launch_reports_airborne_axles_for_seconds_and_lands_on_its_wheels()
    {
        using var f = new CarFixture();
        CarFixture.Ground(new Vector3(0, 0, 500), new Vector3(80, 1, 1400));
        var ramp = new GameObject("ramp");
        // Turning by -16° about X lifts the far, +Z end. Half the 16 m length times sin 16° is
        // about 2.2 m, so with its centre at that height the ramp's near end meets the ground
        // level.
        ramp.Transform.SetPositionAndRotation(new Vector3(0, 2.2f, 300), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -16f * MathUtil.Deg2Rad));
        ramp.AddComponent<BoxCollider>().Size = new Vector3(8, 0.5f, 16);
        var car = CarFixture.Car(CarTuning.Sports(), new Vector3(0, 0.6f, 0));
        f.Seconds(1f);

        var airborneFrames = new Dictionary<CarAxle, int>();
        var longest = 0;
        var run = 0;
        // The event is static and fires for any car, so other cars are filtered out. Each report
        // of an axle in the air counts as one step of 0.02 s.
        void OnAxle(CarController c, CarAxle axle)
        {
            if (c != car || !axle.IsAirborne)
                return;
            airborneFrames[axle] = airborneFrames.GetValueOrDefault(axle) + 1;
        }
        // A static event outlives the test, so the handler has to come off in the finally block
        // even if a step throws. Otherwise it would go on running during later tests and keep this
        // car alive.
        CarController.AxleUpdated += OnAxle;
        try
        {
            car.throttleInput = 1f;
            for (var i = 0; i < 25 * 50; i++)
            {
                f.Step();
                if (car.Transform.Position.Z > 290f)
                    car.throttleInput = 0f;
                // Only an unbroken stretch with both axles up counts as flight. One touching axle
                // sets the run back to zero, while the per-axle totals add up over the whole
                // drive.
                run = car.Axles[0].IsAirborne && car.Axles[1].IsAirborne ? run + 1 : 0;
                longest = Math.Max(longest, run);
            }
        }
        finally
        {
            CarController.AxleUpdated -= OnAxle;
        }
        output.WriteLine($"longest flight {longest * 0.02f} s, reports {string.Join(",", airborneFrames.Values)}, end {car.Transform.Position} up {car.Transform.Up}");
        Assert.True(longest * 0.02f > 2f, $"flight of {longest * 0.02f} s");
        // Both axles must have reported, and each for more than 100 steps, which is over two
        // seconds.
        Assert.Equal(2, airborneFrames.Count);
        Assert.All(airborneFrames.Values, n => Assert.True(n * 0.02f > 2f));
        Assert.True(car.IsGrounded);
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.9f, "landed on its roof or side");
    }

    [Fact]
    public void Fuel_runs_out_stops_the_engine_and_the_hook_suspends_the_burn()
    {
        using var f = new CarFixture();
        CarFixture.Ground(Vector3.Zero, new Vector3(200, 1, 200));
        var car = CarFixture.Car(CarTuning.Sedan(), new Vector3(0, 0.6f, 0));
        var tank = car.Fuel!;
        tank.startingFuel = 1f;
        tank.Refill(1f);
        tank.burnRate = 0.5f;
        var suspended = true;
        // The hook is asked again as the simulation runs and reads the captured variable, so
        // changing suspended switches the burn on and off without a new delegate.
        tank.SuspendBurning = () => suspended;
        f.Seconds(10f);
        // Exact equality is meant: ten seconds at a rate of 0.5 would empty the tank if any of it
        // were burnt.
        Assert.Equal(1f, tank.fuel);
        Assert.True(car.engineRunning);

        suspended = false;
        f.Seconds(1f);
        Assert.InRange(tank.fuel, 0.01f, 0.99f);
        Assert.InRange(tank.fillFraction, 0.01f, 0.99f);
        var stopped = 0;
        car.EngineStopped += _ => stopped++;
        f.Seconds(30f);
        Assert.Equal(0f, tank.fuel);
        Assert.Equal(0f, tank.fillFraction);
        Assert.False(car.engineRunning);
        // The tank stays empty for much of the 30 s, yet the stop is announced once and not at
        // every step.
        Assert.Equal(1, stopped);

        // with the burn suspended the gauge keeps what it showed, even over a bigger refill
        suspended = true;
        tank.fuel = 100f;
        f.Step();
        Assert.Equal(0f, tank.fillFraction);
        suspended = false;
        f.Step();
        // The tank holds 100 after starting with 1, but the gauge reads exactly 1: the fraction is
        // capped at full.
        Assert.Equal(1f, tank.fillFraction);
    }

    [Fact]
    public void Upside_down_car_at_rest_raises_the_rule_once_roll_passes_60_and_is_put_back_after_the_reset_time()
    {
        using var f = new CarFixture();
        CarFixture.Ground(Vector3.Zero, new Vector3(200, 1, 200));
        var car = CarFixture.Car(CarTuning.Sedan(), new Vector3(0, 0.6f, 0));
        var check = car.GetComponent<UpsideDownCheck>()!;
        var flag = false;
        // The rule judges only a slow, non-kinematic car. Otherwise it returns the last flag, so a
        // brief burst of speed or a frozen body does not change the verdict. Roll runs from 0 to
        // 360, which makes 60 to 300 the overturned range: 180 is on the roof, while 330 is a 30°
        // tilt the other way.
        check.Rule = c =>
        {
            var roll = UpsideDownCheck.Roll(c.Transform);
            if (MathF.Abs(c.speed) < 5f && !c.Rigid.IsKinematic)
                flag = roll > 60f && roll < 300f;
            return flag;
        };
        f.Seconds(1f);
        Assert.False(flag);

        // A kinematic body keeps the rotation it is given, and the rule holds its previous answer
        // for as long as this is set.
        car.Rigid.IsKinematic = true;
        foreach (var roll in new[] { 30f, 55f, 59f })
        {
            car.Transform.Rotation = MathUtil.FromEuler(0, 0, roll);
            f.Step();
            Assert.False(flag, $"flag at roll {roll}");
        }
        car.Transform.Rotation = MathUtil.FromEuler(0, 0, 61f);
        f.Step();
        Assert.False(flag, "a kinematic car keeps the flag as it was");
        car.Rigid.IsKinematic = false;

        car.Transform.SetPositionAndRotation(new Vector3(0, 2f, 0), MathUtil.FromEuler(0, 40f, 180f));
        // Time for the car to drop from 2 m onto its roof and slow to below 5 km/h, since the rule
        // does not look at it before.
        f.Seconds(1.5f);
        Assert.True(flag);
        Assert.True(check.timer > 0f);
        var reset = 0;
        check.WasReset += _ => reset++;
        // Waiting a full reset time plus a second covers what is left on the timer, and the count
        // must show a single reset.
        f.Seconds(check.resetTime + 1f);
        Assert.Equal(1, reset);
        f.Seconds(1.5f);
        Assert.False(flag);
        Assert.True(car.IsGrounded);
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.98f);
        // The car had a yaw of 40° when it lay on its roof; the reset rights it but keeps that
        // heading.
        Assert.Equal(40f, car.Transform.EulerAngles.Y, 0);
    }

    [Fact]
    public void Crash_into_a_wall_reacts_first_then_hands_the_closing_velocity_to_the_hook()
    {
        using var f = new CarFixture();
        CarFixture.Ground(new Vector3(0, 0, 50), new Vector3(60, 1, 200));
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0, 2, 60);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 4, 1);
        var car = CarFixture.Car(CarTuning.Sedan(), new Vector3(0, 0.6f, 0));
        f.Seconds(1f);
        DriveTo(f, car, 60f);
        var impacts = new List<(float Speed, float DentAtCall)>();
        // The dent is copied at the moment of the callback. Read after the test it would be above
        // zero in either order, so only this copy proves that the car's own reaction came first.
        car.Collided += (c, col) => impacts.Add((col.RelativeVelocity.Length(), c.dent));
        car.throttleInput = 0f;
        Assert.True(f.Host.StepUntil(() => impacts.Count > 0, 4));
        f.Step();
        Assert.True(CrashSparks.Current.Active > 0, "no sparks at the crash");
        f.Seconds(2f);
        output.WriteLine(string.Join("; ", impacts));
        Assert.NotEmpty(impacts);
        // 60 km/h is 16.7 m/s. The car coasts to the wall, so the first contact may be somewhat
        // slower but not much faster.
        Assert.InRange(impacts[0].Speed, 12f, 18f);
        Assert.True(impacts[0].DentAtCall > 0f, "the hook ran before the package's own reaction");
        Assert.Equal(0, CrashSparks.Current.Active);
        Assert.Equal(impacts[0].Speed, car.LastImpactSpeed);
    }

    [Fact]
    public void Teleport_places_the_car_at_rest_and_parked_cars_fall_asleep_on_their_wheels()
    {
        using var f = new CarFixture();
        CarFixture.Ground(new Vector3(0, 0, 50), new Vector3(400, 1, 400));
        var car = CarFixture.Car(CarTuning.Sedan(), new Vector3(0, 0.6f, 0));
        f.Seconds(1f);
        DriveTo(f, car, 50f);
        VehicleRegistry.Teleport(car, new Vector3(50, 0.6f, 50), MathUtil.FromEuler(0, 90, 0));
        // Both checks come before any step, so the teleport has to set position and velocity at
        // once.
        Assert.Equal(Vector3.Zero, car.Rigid.Velocity);
        Assert.Equal(new Vector3(50, 0.6f, 50), car.Transform.Position);
        // Disabling the controller is what parks the car. Its body must still settle on the
        // wheels, at a height of 0.4 to 0.6 m, and then fall asleep.
        car.Enabled = false;
        f.Seconds(4f);
        Assert.True(car.IsGrounded);
        Assert.True(car.Rigid.IsSleeping);
        Assert.InRange(car.Transform.Position.Y, 0.4f, 0.6f);
        Assert.Equal(90f, car.Transform.EulerAngles.Y, 0);
    }
}

public class ParkedCarTests
{
    [Fact]
    public void A_parked_car_that_was_never_driven_can_be_pushed_along_without_a_fault()
    {
        using var f = new CarFixture();
        CarFixture.Ground(new Vector3(0, 0, 50), new Vector3(400, 1, 400));
        var car = CarFixture.Car(CarTuning.Sedan(), new Vector3(0, 0.6f, 0));
        // Got into and out of again before a physics step ran (a frozen frame, as behind an ad's loading panel):
        // the controller started but never stepped.
        f.Host.Engine.Time.TimeScale = 0f;
        f.Step();
        car.Enabled = false;
        f.Host.Engine.Time.TimeScale = 1f;
        // Knocked by traffic: moving, so not resting, with a gearbox nobody ever started.
        car.Rigid.Velocity = new Vector3(0, 0, 8f);
        f.Seconds(1f);
        Assert.Empty(f.Host.Errors);
        // At 8 m/s for a second the car should get well past 1 m, so this fails if the idle
        // drivetrain holds it in place.
        Assert.True(car.Transform.Position.Z > 1f);
    }

    [Fact]
    public void A_gearbox_in_a_gear_its_tuning_no_longer_has_starts_again_from_first()
    {
        var t = CarTuning.Sedan();
        // Two past the last ratio, so using this gear as an index without a check would run out of
        // the array.
        var d = new Drivetrain { Gear = t.GearRatios.Length + 2 };
        d.Step(t, 5f, 1f, false, true, 0.02f);
        Assert.InRange(d.Gear, 1, t.GearRatios.Length);
        // The default value of a struct runs no constructor, which leaves the fields zeroed. The
        // first step has to bring the gear to 1 by itself.
        var never = default(Drivetrain);
        never.Step(t, 0f, 0f, false, true, 0.02f);
        Assert.Equal(1, never.Gear);
    }
}

public class PlayerInputTests(ITestOutputHelper output)
{
    [Fact]
    public void Keys_drive_only_the_registered_car_and_only_while_it_may_be_controlled()
    {
        using var f = new CarFixture();
        CarFixture.Ground(new Vector3(0, 0, 100), new Vector3(200, 1, 400));
        var mine = CarFixture.Car(CarTuning.Sedan(), new Vector3(0, 0.6f, 0));
        var other = CarFixture.Car(CarTuning.Sedan(), new Vector3(-40, 0.6f, 0));
        VehicleRegistry.RegisterPlayerVehicle(mine);
        f.Seconds(1f);
        // Being registered is not enough: W is held for two seconds, but until canControl is set
        // the key must not reach the throttle.
        Input.Simulate(KeyCode.W, KeyEvent.Down);
        f.Seconds(2f);
        Assert.Equal(0f, mine.throttleInput);
        Assert.InRange(mine.speed, -1f, 1f);

        mine.canControl = true;
        // W is still down from before, so this adds steering to a throttle that takes effect only
        // now.
        Input.Simulate(KeyCode.D, KeyEvent.Down);
        f.Seconds(3f);
        output.WriteLine($"mine {mine.speed} km/h steer {mine.steerInput} thr {mine.throttleInput} brake {mine.brakeInput} hb {mine.handbrakeInput}, other {other.speed}");
        Assert.True(mine.speed > 20f, $"{mine.speed} km/h");
        Assert.Equal(1f, mine.steerInput);
        Assert.True(mine.Transform.Position.X > 1f, "D turns right");
        // The second car has the same tuning but is not registered, so it must stay put under the
        // same keys.
        Assert.InRange(other.speed, -1f, 1f);

        Input.Simulate(KeyCode.W, KeyEvent.Up);
        Input.Simulate(KeyCode.D, KeyEvent.Up);
        Input.Simulate(KeyCode.S, KeyEvent.Down);
        f.Seconds(6f);
        // One key does two jobs in turn: it brakes the car to a stop, then selects a negative gear
        // and drives it backwards.
        Assert.True(mine.speed < -5f, $"holding S stops and then reverses: {mine.speed}");
        Assert.True(mine.Gear < 0);

        VehicleRegistry.DeRegisterPlayerVehicle();
        Assert.Null(VehicleRegistry.activePlayerVehicle);
        f.Step();
        // S is still held here, so a zero brake shows that the keys no longer reach a car once it
        // is deregistered.
        Assert.Equal(0f, mine.brakeInput);
    }
}

public class NosTests
{
    [Fact]
    public void Boost_drains_the_gauge_pushes_the_car_harder_and_refills_slowly_once_released()
    {
        using var f = new CarFixture();
        CarFixture.Ground(new Vector3(0, 0, 400), new Vector3(80, 1, 1000));
        var plain = CarFixture.Car(CarTuning.Sedan(), new Vector3(-15, 0.6f, 0));
        var boosted = CarFixture.Car(CarTuning.Sedan(), new Vector3(15, 0.6f, 0));
        var held = false;
        // Both cars share tuning and throttle and stand 30 m apart, so the boost is the only
        // difference between them. The delegate reads held afresh, which lets the test press and
        // release by assignment.
        boosted.Nos!.BoostHeld = () => held;
        f.Seconds(1f);
        plain.throttleInput = boosted.throttleInput = 1f;
        held = true;
        f.Seconds(2f);
        Assert.True(boosted.Nos.IsBoosting);
        // Two seconds take 0.3 to 0.7 from a full gauge of 1, so a further three are enough to
        // empty it.
        Assert.InRange(boosted.Nos.gauge, 0.3f, 0.7f);
        Assert.True(boosted.speed > plain.speed + 15f, $"boosted {boosted.speed} vs {plain.speed} km/h");
        Assert.Equal(1f, plain.Nos!.gauge);

        f.Seconds(3f);
        Assert.Equal(0f, boosted.Nos.gauge);
        // The button is still held, so an empty gauge must end the boost by itself.
        Assert.False(boosted.Nos.IsBoosting);
        held = false;
        f.Seconds(5f);
        // Refilling is much slower than draining: five seconds give back only 0.1 to 0.3, where
        // five seconds of boost used up the whole gauge.
        Assert.InRange(boosted.Nos.gauge, 0.1f, 0.3f);
    }
}

/*
 * Runs the Gameplay scene on a headless host and checks what a guided drive's opening shots put on
 * screen and do to the car. City owns the host: its constructor starts the scene, TakeCar finds
 * and enters a car, and a test then accepts a drive and advances it with Game. View condenses the
 * active cameras and panels into one string, so one comparison covers both what is shown and what
 * is hidden. Car is null until TakeCar has run, so Drag can't be read before it.
 */
using CityRoam.core;
using CityRoam.scenes;
using CityRoam.world;

namespace CityRoam.Tests.CityLife;

/// <summary>The guided drives' opening shots as the city builds them: on the car, on the destination, and back.</summary>
public class MissionCutSceneTests
{
    private sealed class City : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly GameController Gc;
        public CarController Car = null!;

        /// <summary>
        /// The preferences are written before the scene starts, so its start-up code finds them in
        /// place. With firstVisit true, CutScene1stTime is 0 and the opening film runs with its
        /// skip button showing.
        /// </summary>
        public City(bool firstVisit = false)
        {
            Host = new HeadlessHost(GameScenes.CreateRegistry(), dt: 0.02f);
            Host.Engine.MakeCurrent();
            PlayerPrefs.SetInt(PrefKeys.CutScene1stTime, firstVisit ? 0 : 1);
            PlayerPrefs.SetInt(PrefKeys.RateUs, 1);
            PlayerPrefs.SetInt(PrefKeys.PanelRandomValue, 3);
            Host.Start("Gameplay");
            Host.Step(10);
            Gc = GameController.instance!;
        }

        public void TakeCar()
        {
            var from = Gc.CharPlayer!.Transform.Position;
            // The pattern also drops cars without PlayerStats, and First throws when no free car
            // is left.
            Car = EngineObject.FindObjectsOfType<CarController>().Where(c => c.GetComponent<PlayerStats>() is { MissionCar: false })
                .OrderBy(c => System.Numerics.Vector3.Distance(c.Transform.Position, from)).First();
            VehicleRegistry.activePlayerVehicle = Car;
            Gc.EnterAfterAd();
            Host.Step();
        }

        public MissionCutScene Scene(int drive) => Gc.LevelsDrive[drive].GetComponentInChildren<MissionCutScene>(true)!;

        /// <summary>Steps until this many game seconds have passed (an ad's loading panel stops game time for a while).</summary>
        public void Game(double seconds)
        {
            // The 1e-6 slack keeps a rounding shortfall from costing one more step. The 5000-step
            // cap, 100 s at 0.02 s each, ends the loop if game time stays stopped, so a stuck
            // pause shows up as a failed assertion and not as a hang.
            var until = Host.Engine.Time.GameTime + seconds;
            for (var i = 0; i < 5000 && Host.Engine.Time.GameTime < until - 1e-6; i++)
                Host.Step();
        }

        /// <summary>
        /// Parts are joined in a fixed order, so the car shot under the fade reads "car shotfade"
        /// and a screen with none of them reads as an empty string. ActiveInHierarchy makes a shot
        /// object under a switched-off parent count as hidden.
        /// </summary>
        public string View(int drive)
        {
            var s = Scene(drive);
            return (s.CameraCutScene!.ActiveInHierarchy ? "car shot" : "")
                + (s.CamerAtPark!.ActiveInHierarchy ? "destination" : "")
                + (s.ParkingPoint!.ActiveInHierarchy ? "+marker" : "")
                + (Gc.Rcc_cam!.ActiveSelf ? "car camera" : "")
                + (Gc.RccCanvas!.ActiveSelf ? "+hud" : "")
                + (Gc.Game_Elements.TransitionPanel!.ActiveSelf ? "fade" : "")
                + (Gc.StartTimer!.ActiveSelf ? " countdown" : "");
        }

        public float Drag => Car.GetComponent<PlayerStats>()!.currentDrag;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Each_drive_shows_the_car_then_the_destination_and_gives_the_car_back_before_the_countdown()
    {
        using var c = new City();
        Assert.Equal(4, c.Gc.LevelsDrive.Count);
        Assert.All(Enumerable.Range(0, 4), i => Assert.NotNull(c.Scene(i)));
        c.TakeCar();
        Assert.Equal("car camera+hud", c.View(0));

        c.Gc.AcceptMissionDriveOne();
        c.Host.Step();
        Assert.True(c.Scene(0).playing);
        Assert.Equal("car shot", c.View(0));
        Assert.Equal(MissionCutScene.CutSceneDrag, c.Drag);
        Assert.True(c.Gc.FollowRoute!.IsPlaying);

        var timeline = new List<(double At, string View)>();
        foreach (var at in new[] { 1.5, 2.5, 4.5, 5.2, 5.7, 10.7 })
        {
            // The times count from accepting the drive, whose first 0.02 s step has already run:
            // the first wait is 1.48 s, and the later ones are differences, such as 2.5 - 1.5 = 1
            // s.
            c.Game(at - (timeline.Count == 0 ? 0.02 : timeline[^1].At));
            timeline.Add((at, c.View(0)));
        }
        Assert.Equal(
        [
            (1.5, "car shotfade"),
            (2.5, "destination+marker"),
            (4.5, "destination+markerfade"),
            (5.2, "car camera+hud"),
            (5.7, "car camera+hud countdown"),
            (10.7, "car camera+hud"),
        ], timeline);
        Assert.Equal(GameController.DrivenDrag, c.Drag);
        Assert.False(c.Car.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(c.Scene(0).playing);
        Assert.Empty(c.Host.Errors);
    }

    [Fact]
    public void A_drive_finished_mid_shot_gives_the_view_and_the_brakes_back_at_once()
    {
        using var c = new City();
        c.TakeCar();
        c.Gc.AcceptMissionDriveTwo();
        // At 2.5 s the destination shot is up between the two fades, so the car camera and HUD are
        // still off when the drive ends.
        c.Game(2.5);
        Assert.Equal("destination+marker", c.View(1));

        c.Gc.WaitCompDriveTwo();
        c.Host.Step();
        Assert.False(c.Gc.LevelsDrive[1].ActiveSelf);
        Assert.Equal("car camera+hud", c.View(1));
        Assert.NotEqual(MissionCutScene.CutSceneDrag, c.Drag);
        Assert.False(c.Scene(1).playing);
    }

    [Fact]
    public void During_the_first_visit_film_the_shots_wait_for_it_to_end()
    {
        using var c = new City(firstVisit: true);
        c.Host.Step(5);
        Assert.True(c.Gc.SkipCutSceneBtn!.ActiveSelf);
        c.TakeCar();
        c.Gc.MissionDriveThreeAfterAd();
        c.Game(1.5);
        // No shot on screen while playing is true means the sequence has begun and is waiting, not
        // that it failed to start.
        Assert.DoesNotContain("shot", c.View(2));
        Assert.True(c.Scene(2).playing);

        c.Gc.SkipCutSceneAfterAd();
        c.Host.Step(2);
        Assert.StartsWith("car shot", c.View(2));
        Assert.All(c.Gc.CutSceneCameras, cam => Assert.False(cam.ActiveSelf));
    }
}

/*
 * Plays the built game in a real window by timed scripts and judges the outcome from a JSON dump,
 * screenshots and the log output. A test makes a data folder, hands the runner a script of
 * presses, keys and `get` lines, and reads the recorded values back in script order, so the
 * indexes used in the checks depend on the order of the `get` lines. Adding or moving a `get`
 * means renumbering those checks. The nested classes hold the cases for driving, panels and mouse
 * look.
 */
using System.Globalization;
using System.Text.Json;
using CityRoam.Platform.Tests.Window;
using CityRoam.Tests.Fixtures;

namespace CityRoam.Tests;

/// <summary>
/// Steering with a held key, the edge of the world and the full map, in a real window. A collection's tests run one
/// after another, so the cases sit in a few classes that play side by side.
/// </summary>
public static class PcPlayerWindowTests
{
    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "CityRoam.dll");

    /// <summary>
    /// Each script line is a time in seconds, a command and its arguments. These lines clear the
    /// opening dialogs, run ahead with W and Shift for 1.8 s and enter the car at 5.0, so lines
    /// added to them should start later than that. The text ends without a line break, which is why
    /// the script joined to it opens with an empty line.
    /// </summary>
    private const string IntoTheFirstCar = """
        0.2 press ConsentAcceptButton
        0.5 call GameController.SkipCutSceneAfterAd
        0.6 call ControlsHint.Close
        1.0 key LeftShift down
        1.0 key W down
        2.8 key W up
        2.8 key LeftShift up
        5.0 press EnterBtn
        """;

    /// <summary>
    /// Takes off the quotes a JSON string keeps in its raw text, and reads a point as the decimal
    /// mark whatever the machine's language.
    /// </summary>
    private static float Number(string value) => float.Parse(value.Trim('"'), CultureInfo.InvariantCulture);

    /// <summary>Driving by keys: a held key's gradual turn and the barrier, and a rebound key after a restart.</summary>
    public sealed class Driving
    {
        [WindowFact]
        public void A_held_key_turns_the_car_gradually_and_the_barrier_at_the_edge_of_the_fields_stops_it()
        {
            // The car entry asks for an interstitial; the game stands still under it, so gas held then would count
            // for nothing and the turn would be timed at a crawl.
            var (dir, data) = WindowRunFiles.Create("pc-drive", WindowRunFiles.NoFullScreenAds);
            var dump = Path.Combine(dir, "dump.json");
            var shot = Path.Combine(dir, "edge.png");
            // About 30 km/h after a second and a half of gas, then D held for a second; then the car is put in the
            // east fields facing the edge and driven at it for six seconds.
            var run = WindowTestRunner.Run(GameDll, IntoTheFirstCar + $"""

                5.5 key W down
                7.0 key W up
                7.0 get ScriptShortcuts.playerHeading
                7.0 key D down
                7.25 get ScriptShortcuts.playerHeading
                8.0 get ScriptShortcuts.playerHeading
                8.0 key D up
                8.5 call ScriptShortcuts.MoveCarTo 790 300 90
                9.0 key W down
                10.0 screenshot {shot}
                15.0 get ScriptShortcuts.playerPosition
                15.1 quit
                """, 25, ["--scene", "Gameplay", "--dump", dump, "--data-dir", data], timeoutSeconds: 150);
            Assert.True(run.ExitCode == 0, run.Output);
            // Four values come back: the headings at 7.0, 7.25 and 8.0 s, then the position at
            // 15.0 s.
            var rec = WindowRunFiles.Recorded(dump).Select(static r => r.Value.Trim('"')).ToList();
            var (h0, h25, h100) = (Number(rec[0]), Number(rec[1]), Number(rec[2]));
            // The shortest angle between two headings, so that passing north does no harm: from
            // 350 to 10 the difference is -340, which becomes 200 after adding 540 and then 20
            // after taking off 180.
            float Turned(float h) => MathF.Abs(((h - h0) % 360f + 540f) % 360f - 180f);
            Assert.True(Turned(h100) > 10f, $"turned {Turned(h100)}° in a second\n{run.Output}");
            // At a steady rate a quarter of the turn would be done after a quarter of the second.
            // Anything from 35% up means that the wheel snapped over: with 20° in all, the first
            // part must stay under 7°.
            Assert.True(Turned(h25) < 0.35f * Turned(h100), $"turned {Turned(h25)}° after 0.25 s and {Turned(h100)}° after 1 s");
            // The position is recorded as x and z with a space between. The car was put down at x
            // 790, so the range asks both that it drove at least 30 m and that something held it
            // before 852.
            var x = Number(rec[3].Split(' ')[0]);
            Assert.True(x is > 820f and < 852f, $"stopped at x {x}");
            // Grey barrier and green hills fill the view ahead: no empty plain to the horizon.
            var img = PixelImage.Load(shot);
            var hills = img.Average(560, 90, 160, 60);
            // Green must be the strongest channel and still fairly dark, which tells the hills
            // from sky or pale ground.
            Assert.True(hills.G > hills.R && hills.G > hills.B && hills.G < 150, $"hills {hills}");
        }

        [WindowFact]
        public void A_key_rebound_on_the_controls_page_drives_the_car_after_a_restart()
        {
            // Fill rates of 0 keep full-screen ads from covering the game. Both runs below use
            // this one data folder, and that is how the new key gets from the first to the second.
            var (dir, data) = WindowRunFiles.Create("pc-rebind", """
                { "primary": { "interstitial": { "fillRate": 0 }, "appOpen": { "fillRate": 0 }, "rewardedInterstitial": { "fillRate": 0 } },
                  "mediation": { "interstitial": { "fillRate": 0 }, "appOpen": { "fillRate": 0 } } }
                """);
            var shot = Path.Combine(dir, "controls.png");
            var first = WindowTestRunner.Run(GameDll, $"""
                0.3 press ConsentAcceptButton
                2.6 key Escape tap
                4.0 press SettingsBtn
                4.5 press ControlsBtn
                5.0 press Key_Gas
                5.4 key I tap
                5.8 screenshot {shot}
                6.0 quit
                """, 15, ["--scene", "MainMenu", "--data-dir", data, .. WindowRunFiles.NoPictureArgs], timeoutSeconds: 120);
            Assert.True(first.ExitCode == 0, first.Output);
            Assert.Contains("controls: Gas on I", first.Output);
            // The binding has to be on disk, because the second run is a new process and can only
            // learn it from there.
            Assert.True(File.Exists(Path.Combine(data, "controls.json")));

            // After the restart W looks up and I is the gas (and, since walking shares the key, walks forward).
            var dump = Path.Combine(dir, "dump.json");
            var second = WindowTestRunner.Run(GameDll, """
                0.5 call GameController.SkipCutSceneAfterAd
                0.6 call ControlsHint.Close
                1.0 key LeftShift down
                1.0 key I down
                2.8 key I up
                2.8 key LeftShift up
                5.0 press EnterBtn
                5.5 get ScriptShortcuts.playerPosition
                5.5 key W down
                7.0 key W up
                7.5 get ScriptShortcuts.playerPosition
                7.5 key I down
                9.5 key I up
                9.5 get ScriptShortcuts.playerPosition
                9.6 quit
                """, 20, ["--scene", "Gameplay", "--dump", dump, "--data-dir", data, .. WindowRunFiles.NoPictureArgs], timeoutSeconds: 150);
            Assert.True(second.ExitCode == 0, second.Output);
            Assert.Contains("controls: read controls.json", second.Output);
            // Turns each recorded position into its numbers, so that Moved can take the straight
            // distance from the first two.
            var at = WindowRunFiles.Recorded(dump).Select(static r => r.Value.Trim('"').Split(' ').Select(Number).ToArray()).ToList();
            float Moved(float[] a, float[] b) => MathF.Sqrt((a[0] - b[0]) * (a[0] - b[0]) + (a[1] - b[1]) * (a[1] - b[1]));
            Assert.True(Moved(at[0], at[1]) < 1.5f, $"W moved the car {Moved(at[0], at[1])} m\n{second.Output}");
            Assert.True(Moved(at[1], at[2]) > 5f, $"I moved the car {Moved(at[1], at[2])} m\n{second.Output}");
        }
    }

    /// <summary>The panels by pad and key: the HUD panels, the city map, the hidden HUD.</summary>
    public sealed class Panels
    {
        [WindowFact]
        public void The_pad_opens_the_hud_panels_from_the_key_map_and_none_while_a_panel_is_up()
        {
            var (dir, data) = WindowRunFiles.Create("pc-pad", WindowRunFiles.NoFullScreenAds);
            var dump = Path.Combine(dir, "dump.json");
            // Read from the key map, so the script follows if the default pad buttons change.
            var phone = CityRoam.core.KeyMap.Get(CityRoam.core.GameAction.Phone).Pad;
            var store = CityRoam.core.KeyMap.Get(CityRoam.core.GameAction.Store).Pad;
            // The store button is tapped twice: at 2.3 s under the open phone, where it must do
            // nothing, and at 3.5 s after the phone is closed, where it must work. The second tap
            // shows that the first was held back and that the button itself is not dead.
            var run = WindowTestRunner.Run(GameDll, $"""
                0.2 press ConsentAcceptButton
                0.5 call GameController.SkipCutSceneAfterAd
                0.6 call ControlsHint.Close
                1.5 pad {phone} tap
                2.2 get ScriptShortcuts.topPanel
                2.3 pad {store} tap
                2.8 get ScriptShortcuts.openPanels
                2.9 press ClosePhone
                3.5 pad {store} tap
                4.2 get ScriptShortcuts.topPanel
                4.3 quit
                """, 10, ["--scene", "Gameplay", "--data-dir", data, "--dump", dump, .. WindowRunFiles.NoPictureArgs], timeoutSeconds: 120);
            Assert.True(run.ExitCode == 0, run.Output);
            var got = WindowRunFiles.Recorded(dump).Select(static r => r.Value.Trim('"')).ToList();
            // A missing record would shift the indexes below, so the count is checked first.
            Assert.Equal(3, got.Count);
            Assert.True(got[0].Length > 0 && got[0].Contains("Phone", StringComparison.OrdinalIgnoreCase), $"the phone's pad button opened {got[0]}");
            // Looks through the open panels and not just the top one, since a store opened beneath
            // the phone would not be on top.
            Assert.DoesNotContain("Store", got[1], StringComparison.OrdinalIgnoreCase);
            Assert.Contains("Store", got[2], StringComparison.OrdinalIgnoreCase);
        }

        [WindowFact]
        public void M_opens_the_city_map_which_stops_the_game_and_M_or_Esc_closes_it()
        {
            var (dir, data) = WindowRunFiles.Create("pc-map");
            var dump = Path.Combine(dir, "dump.json");
            var shot = Path.Combine(dir, "map.png");
            // W goes down after the map is open and stays down past the second position reading.
            // The map is closed once with M and once with Escape, and the top panel is read after
            // each.
            var run = WindowTestRunner.Run(GameDll, $"""
                0.2 press ConsentAcceptButton
                0.5 call GameController.SkipCutSceneAfterAd
                0.6 call ControlsHint.Close
                2.0 key M tap
                2.4 key W down
                2.5 get ScriptShortcuts.topPanel
                2.5 get ScriptShortcuts.playerPosition
                2.6 key T tap
                3.0 screenshot {shot}
                3.5 get ScriptShortcuts.playerPosition
                3.5 get ScriptShortcuts.openPanels
                3.5 key W up
                3.6 key M tap
                4.0 get ScriptShortcuts.topPanel
                4.1 key M tap
                4.5 key Escape tap
                5.0 get ScriptShortcuts.topPanel
                5.1 quit
                """, 15, ["--scene", "Gameplay", "--dump", dump, "--data-dir", data], timeoutSeconds: 120);
            Assert.True(run.ExitCode == 0, run.Output);
            var rec = WindowRunFiles.Recorded(dump).Select(static r => r.Value.Trim('"')).ToList();
            Assert.Equal("FullMapPanel", rec[0]);
            // The game stands still behind the map (W held moves no one), and T (the tasks under it) does nothing.
            Assert.Equal(rec[1], rec[2]);
            // The full list of open panels holds the map and nothing else, so the tap on T opened
            // nothing underneath.
            Assert.Equal("FullMapPanel", rec[3]);
            // The last two readings, after M and after Escape: no panel is left on top.
            Assert.Equal(["", ""], rec.Skip(4));
            using var doc = JsonDocument.Parse(File.ReadAllText(dump));
            // The dump is written after the last reading, so this shows that closing the map set
            // time going again.
            Assert.Equal(1.0, doc.RootElement.GetProperty("timeScale").GetDouble(), 3);
            var img = PixelImage.Load(shot);
            var map = img.Average(560, 300, 160, 120);
            // All three channels have to be fairly bright, which a dark or empty panel would not
            // give.
            Assert.True(map.R > 90 && map.G > 90 && map.B > 90, $"map {map}");
        }

        [WindowFact]
        public void The_hide_HUD_key_takes_the_HUD_out_of_sight_but_not_a_dialog_and_brings_it_back()
        {
            var (dir, data) = WindowRunFiles.Create("pc-hud");
            var dump = Path.Combine(dir, "dump.json");
            string[] hud = ["PhoneBtn", "MapBtn", "DailyTaskBtn", "EmoteBtn", "TPS_MainPanel", "MiniMap/Minimap/Frame"];
            // Writes one `ui` line for each HUD element at the given time, such as `2.0 ui
            // PhoneBtn`. The script uses it before hiding, while hidden and after bringing the HUD
            // back.
            string Look(string at) => string.Concat(hud.Select(n => $"{at} ui {n}\n"));
            // The phone's key still opens it while the HUD is hidden, and the phone shows over the hidden HUD.
            var run = WindowTestRunner.Run(GameDll, $"""
                0.3 press ConsentAcceptButton
                0.5 call GameController.SkipCutSceneAfterAd
                0.6 call ControlsHint.Close
                {Look("2.0")}
                2.1 key F1 tap
                {Look("2.5")}
                2.5 get PcPlayLayer.HudHidden
                2.6 key P tap
                3.2 ui PhoneScreen
                3.3 press ClosePhone
                3.8 key F1 tap
                {Look("4.2")}
                4.2 get PcPlayLayer.HudHidden
                4.3 quit
                """, 12, ["--scene", "Gameplay", "--dump", dump, "--data-dir", data, .. WindowRunFiles.NoPictureArgs], timeoutSeconds: 120);
            Assert.True(run.ExitCode == 0, run.Output);
            var seen = WindowRunFiles.Elements(dump);
            foreach (var name in hud)
            {
                // Three looks must have left three records, in script order; the count guards the
                // indexes used next.
                Assert.True(seen[name].Count == 3, $"{name}: {seen[name].Count} records");
                Assert.True(seen[name][0].Visible, $"before: {seen[name][0]}");
                Assert.False(seen[name][1].Shown, $"hidden: {seen[name][1]}");
                Assert.True(seen[name][2].Visible, $"back: {seen[name][2]}");
            }
            Assert.True(seen["PhoneScreen"][0].Visible, seen["PhoneScreen"][0].ToString());
            // Read at 2.5 s, after the first F1, and at 4.2 s, after the second. Lower case makes
            // the check independent of how a bool is written.
            Assert.Equal(["true", "false"], WindowRunFiles.RecordedValues(dump).Select(static r => r.Value.ToLowerInvariant()));
        }
    }

    /// <summary>The captured mouse with mouse look on and off.</summary>
    public sealed class MouseLook
    {
        [WindowTheory]
        [InlineData(true)]
        [InlineData(false)]
        public void With_mouse_look_on_the_captured_mouse_turns_the_camera_and_a_panel_lets_it_go(bool mouseLook)
        {
            var (dir, data) = WindowRunFiles.Create("pc-look-" + mouseLook);
            // Written before the game starts, so the setting is there when the game loads. With
            // two dollar signs only doubled braces are filled in, and the single ones stay as
            // JSON.
            File.WriteAllText(Path.Combine(data, "pcsettings.json"), $$"""{ "MouseLook": {{(mouseLook ? "true" : "false")}} }""");
            var dump = Path.Combine(dir, "dump.json");
            // The mouse moves 300 pixels right with the game in front, then again under the phone; closing the phone
            // captures the cursor anew, which moves it to the middle of the window: no look either.
            var run = WindowTestRunner.Run(GameDll, """
                0.3 press ConsentAcceptButton
                0.5 call GameController.SkipCutSceneAfterAd
                0.6 call ControlsHint.Close
                2.0 get ScriptShortcuts.cursorCaptured
                2.0 get ScriptShortcuts.cameraYaw
                2.1 mouse 150 0
                2.2 mouse 150 0
                2.5 get ScriptShortcuts.cameraYaw
                2.6 key P tap
                3.0 get ScriptShortcuts.cursorCaptured
                3.1 mouse 150 0
                3.4 get ScriptShortcuts.cameraYaw
                3.5 press ClosePhone
                4.0 get ScriptShortcuts.cursorCaptured
                4.0 get ScriptShortcuts.cameraYaw
                4.1 quit
                """, 12, ["--scene", "Gameplay", "--dump", dump, "--data-dir", data, .. WindowRunFiles.NoPictureArgs], timeoutSeconds: 120);
            Assert.True(run.ExitCode == 0, run.Output);
            // In script order: captured, yaw, yaw, captured, yaw, captured, yaw. The odd-looking
            // indexes below pick the four yaws out of these seven.
            var rec = WindowRunFiles.Recorded(dump).Select(static r => r.Value.Trim('"').ToLowerInvariant()).ToList();
            var (before, moved, underPhone, after) = (Number(rec[1]), Number(rec[2]), Number(rec[4]), Number(rec[6]));
            // The same wrap-round as for the car's heading: from 355 to 5 counts as 10° and not as
            // 350.
            float Turn(float a, float b) => MathF.Abs(((b - a) % 360f + 540f) % 360f - 180f);
            // With mouse look the cursor is held, freed while the phone is up and held again;
            // without it the cursor is free at all three readings.
            Assert.Equal(mouseLook ? ["true", "false", "true"] : ["false", "false", "false"], new[] { rec[0], rec[3], rec[5] });
            if (mouseLook)
                Assert.True(Turn(before, moved) > 20f, $"the mouse turned the camera {Turn(before, moved)}°");
            else
                Assert.True(Turn(before, moved) < 0.01f, $"without mouse look the mouse turned the camera {Turn(before, moved)}°");
            Assert.True(Turn(moved, underPhone) < 0.01f, $"under the phone the mouse turned the camera {Turn(moved, underPhone)}°");
            // Compares the yaw under the phone with the yaw after closing it, so a jump caused by
            // moving the cursor to the middle would show here.
            Assert.True(Turn(underPhone, after) < 0.01f, $"capturing the cursor again swung the camera {Turn(underPhone, after)}°");
        }
    }
}

/*
 * Covers the wallet label's counting, the music tracks, and the quality settings chosen by hand or
 * by memory size. Scene wraps a headless host around a build callback; Start runs that callback
 * and one frame, after which the test's captured variables are filled in. Tests then change
 * SaveData or call a component, step frames where the effect takes time, and read labels, active
 * flags, stored preferences or log lines. MakeSound supplies the sound manager for the tests that
 * need one.
 */
using CityRoam.core;
using CityRoam.economy;
using CityRoam.frontend;
using CityRoam.world;

namespace CityRoam.Tests.Hazards;

/// <summary>The wallet label's count-up, the sound manager's tracks and the detail level chosen from memory.</summary>
public class WalletAndSettingsTests
{
    private sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host;

        /// <summary>
        /// Only registers the callback: nothing is built until Start. The engine is made current
        /// here because the tests go on to use statics such as SaveData.Instance without naming a
        /// host.
        /// </summary>
        public Scene(Action build)
        {
            Host = new HeadlessHost(new SceneRegistry().Add("Test", _ => build()), dt: 0.02f);
            Host.Engine.MakeCurrent();
        }

        public Scene Start()
        {
            Host.Start("Test");
            // One frame lets the new components run their start-up code before the first assert.
            Host.Step();
            return this;
        }

        public void Dispose() => Host.Dispose();
    }

    private static SoundManager MakeSound()
    {
        var go = new GameObject("SoundManager");
        var sm = go.AddComponent<SoundManager>();
        sm.soundSource = go.AddComponent<AudioSource>();
        sm.buttonMainSound = SoundBank.Click;
        foreach (var name in new[] { "menu", "foot", "car" })
        {
            var track = new GameObject(name, go.Transform);
            // Inactive while its source and clip are set, so a track is complete before the sound
            // manager switches it on.
            track.SetActive(false);
            var src = track.AddComponent<AudioSource>();
            src.Clip = SoundBank.Click;
            src.Loop = true;
            track.AddComponent<MusicTrack>().source = src;
        }
        // The indexes follow the order of the names above. The coin sound is added as a child only
        // afterwards, so it cannot shift them.
        sm.mainMenuSound = go.Transform.GetChild(0).GameObject;
        sm.gamePlaySound = go.Transform.GetChild(1).GameObject;
        sm.GamePlayCarSound = go.Transform.GetChild(2).GameObject;
        var coins = new GameObject("CoinsCounting", go.Transform);
        coins.SetActive(false);
        sm.CoinsCounting = coins.AddComponent<AudioSource>();
        sm.CoinsCounting.Clip = SoundBank.CoinLoop;
        sm.CoinsCounting.Loop = true;
        return sm;
    }

    [Fact]
    public void A_grant_of_2000_coins_counts_up_in_100_frames_with_the_coin_sound_and_ends_on_the_balance()
    {
        CashUpdate wallet = null!;
        SoundManager sound = null!;
        using var s = new Scene(() =>
        {
            sound = MakeSound();
            var go = new GameObject("Wallet");
            // The wallet stays inactive until its label is assigned, so it first wakes up with its
            // fields in place.
            go.SetActive(false);
            wallet = go.AddComponent<CashUpdate>();
            wallet.cash = true;
            wallet.CashText = go.AddComponent<Text>();
            go.SetActive(true);
        }).Start();
        Assert.Equal("0", wallet.CashText!.Content);

        SaveData.Instance.Coins += 2000;
        // Taken before any frame is stepped: the grant itself already shows the first 20 and
        // starts the sound.
        var shown = new List<string> { wallet.CashText.Content };
        Assert.True(sound.CoinsCounting!.IsPlaying);
        // Only changed texts are kept. At 2000 / 100 = 20 coins a frame, 99 more frames reach
        // 2000, and the 120 steps leave room to see the count stop.
        for (var i = 0; i < 120; i++)
        {
            s.Host.Step();
            if (shown[^1] != wallet.CashText.Content)
                shown.Add(wallet.CashText.Content);
        }
        Assert.Equal(100, shown.Count);
        Assert.Equal("20", shown[0]);
        Assert.Equal("2000", shown[^1]);
        Assert.Equal(2000, wallet.displayedCoins);
        Assert.False(sound.CoinsCounting.GameObject.ActiveSelf);
        Assert.Null(wallet.coinRoutine);

        // A spend shows at once, with no counting down.
        SaveData.Instance.Coins -= 500;
        Assert.Equal("1500", wallet.CashText.Content);
        Assert.Equal(1500, SaveData.Instance.Coins);
    }

    [Fact]
    public void Two_grants_in_one_run_end_on_the_second_balance()
    {
        CashUpdate wallet = null!;
        using var s = new Scene(() =>
        {
            var go = new GameObject("Wallet");
            go.SetActive(false);
            wallet = go.AddComponent<CashUpdate>();
            wallet.cash = true;
            wallet.CashText = go.AddComponent<Text>();
            go.SetActive(true);
        }).Start();
        SaveData.Instance.Coins += 100;
        s.Host.Step(2);
        // Arrives while the first count is running. The label must reach 200 within 20 frames, so
        // a small grant is not stretched over the 100 frames that 2,000 coins take.
        SaveData.Instance.Coins += 100;
        s.Host.Step(20);
        Assert.Equal("200", wallet.CashText!.Content);
        Assert.Null(wallet.coinRoutine);
    }

    [Fact]
    public void Gems_count_one_a_frame_and_their_end_silences_a_coin_count_running_beside_them()
    {
        CashUpdate wallet = null!;
        SoundManager sound = null!;
        using var s = new Scene(() =>
        {
            sound = MakeSound();
            var go = new GameObject("Wallet");
            go.SetActive(false);
            wallet = go.AddComponent<CashUpdate>();
            wallet.cash = true;
            wallet.CashText = go.AddComponent<Text>();
            wallet.gems = true;
            wallet.GemsText = new GameObject("Gems", go.Transform).AddComponent<Text>();
            go.SetActive(true);
        }).Start();
        SaveData.Instance.Coins += 2000;
        SaveData.Instance.Gems += 30;
        s.Host.Step(10);
        // The grant shows 1 at once and ten frames add one each, giving 11.
        Assert.Equal("11", wallet.GemsText!.Content);
        s.Host.Step(20);
        Assert.Equal("30", wallet.GemsText.Content);
        // The gems finish first and switch off the coin sound, although the coins have only
        // reached about 31 × 20 = 620 of 2000. The coin label must still count on to its end
        // without it.
        Assert.False(sound.CoinsCounting!.GameObject.ActiveSelf);
        Assert.NotEqual("2000", wallet.CashText!.Content);
        s.Host.Step(80);
        Assert.Equal("2000", wallet.CashText.Content);
        Assert.Equal(30, PlayerPrefs.GetInt(PrefKeys.Gems));
    }

    [Fact]
    public void Only_one_music_track_plays_and_leaving_a_car_for_the_menu_leaves_the_menu_music()
    {
        SoundManager sound = null!;
        using var s = new Scene(() => sound = MakeSound()).Start();
        Assert.True(sound.mainMenuSound!.ActiveSelf);
        sound.playGamePlayCarSound();
        s.Host.Step();
        // The order is menu, on foot, car: exactly one is true after a switch.
        Assert.Equal((false, false, true), (sound.mainMenuSound.ActiveSelf, sound.gamePlaySound!.ActiveSelf, sound.GamePlayCarSound!.ActiveSelf));
        Assert.True(sound.GamePlayCarSound.GetComponent<AudioSource>()!.IsPlaying);
        sound.playMainMenuSound();
        s.Host.Step();
        Assert.Equal((true, false, false), (sound.mainMenuSound.ActiveSelf, sound.gamePlaySound.ActiveSelf, sound.GamePlayCarSound.ActiveSelf));
        Assert.True(sound.mainMenuSound.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void A_panel_with_player_sound_quietens_the_engine_and_the_driving_music()
    {
        SoundManager sound = null!;
        GameObject panel = null!;
        GameObject engine = null!;
        using var s = new Scene(() =>
        {
            sound = MakeSound();
            var car = VehicleFactory.CreateCar(CarTuning.Sedan(), new System.Numerics.Vector3(0, 1, 0), System.Numerics.Quaternion.Identity, Color.red, "Car");
            var stats = car.GameObject.AddComponent<PlayerStats>();
            engine = new GameObject("Engine", car.Transform);
            stats.CarSoundPrefab = engine;
            // Registers the car as the one being driven, which lets the panel find the engine
            // object through the car's stats.
            VehicleRegistry.activePlayerVehicle = car;
            panel = new GameObject("Panel");
            panel.SetActive(false);
            panel.AddComponent<PlayerSound>();
        }).Start();
        var music = sound.GamePlayCarSound!.GetComponent<AudioSource>()!;
        // 0.55 is neither of the two volumes expected below, so both asserts prove a write.
        // Closing the panel sets 0.8 and does not bring 0.55 back.
        music.Volume = 0.55f;
        panel.SetActive(true);
        Assert.False(engine.ActiveSelf);
        Assert.Equal(0.3f, music.Volume, 3);
        panel.SetActive(false);
        Assert.True(engine.ActiveSelf);
        Assert.Equal(0.8f, music.Volume, 3);
    }

    [Fact]
    public void The_quality_choice_is_recorded_and_an_unknown_one_changes_nothing()
    {
        GraphicSetting setting = null!;
        using var s = new Scene(() =>
        {
            setting = new GameObject("Settings").AddComponent<GraphicSetting>();
            for (var i = 0; i < 3; i++)
                setting.GLOW.Add(new GameObject("Glow" + i));
        }).Start();
        // With nothing chosen yet, start-up itself records Low and 0.
        Assert.Equal("Low", PlayerPrefs.GetString(PrefKeys.QualityLevel));
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.Graph));
        setting.controlSet(2);
        Assert.Equal(("High", 2), (PlayerPrefs.GetString(PrefKeys.QualityLevel), PlayerPrefs.GetInt(PrefKeys.Graph)));
        Assert.Equal([false, false, true], setting.GLOW.Select(g => g.ActiveSelf));
        // Valid choices are 0 to 2. With 3, the stored name, the stored number and the glow
        // objects all keep the values of choice 2.
        setting.controlSet(3);
        Assert.Equal(("High", 2), (PlayerPrefs.GetString(PrefKeys.QualityLevel), PlayerPrefs.GetInt(PrefKeys.Graph)));
        Assert.Equal([false, false, true], setting.GLOW.Select(g => g.ActiveSelf));
    }

    /// <summary>
    /// The pairs 2200/2201 and 6200/6201 sit on either side of a limit. View distance has five
    /// steps but detail only three levels, and the beach objects and soft shadows already come with
    /// 6200 MB, at level 1.
    /// </summary>
    [Theory]
    [InlineData(2200, 100f, ShadowQuality.None, 0, false)]
    [InlineData(2201, 200f, ShadowQuality.None, 0, false)]
    [InlineData(4000, 300f, ShadowQuality.None, 1, false)]
    [InlineData(6200, 400f, ShadowQuality.Soft, 1, true)]
    [InlineData(6201, 500f, ShadowQuality.Soft, 2, true)]
    public void The_memory_size_picks_the_view_distance_shadows_and_detail(int mb, float far, ShadowQuality shadows, int level, bool beach)
    {
        GraphsControl detail = null!;
        Camera cam = null!;
        TrafficSpawner traffic = null!;
        GameObject bikes = null!;
        using var s = new Scene(() =>
        {
            // Set before the control is activated at the end of the callback, so its start-up code
            // sees this memory size.
            ServiceHub.Current.Settings.Device.MemoryMbOverride = mb;
            var go = new GameObject("GraphsControl");
            go.SetActive(false);
            detail = go.AddComponent<GraphsControl>();
            detail.Cam_Far = [100f, 200f, 300f, 400f, 500f];
            cam = new GameObject("Cam").AddComponent<Camera>();
            detail.cam.Add(cam);
            detail.Light.Add(new GameObject("Sun").AddComponent<Light>());
            traffic = new GameObject("Traffic").AddComponent<TrafficSpawner>();
            detail.TrafficVehicles = traffic;
            bikes = new GameObject("Bikes");
            detail.Bikes.Add(bikes);
            detail.BeachProbs = new GameObject("BeachProbs");
            detail.Probs = new GameObject("Probs");
            go.SetActive(true);
        }).Start();
        // The settings are applied with a delay, so the asserts wait 0.6 s.
        s.Host.StepSeconds(0.6);
        Assert.Contains(s.Host.Lines, l => l.Text == "Culling");
        Assert.Equal(far, cam.FarClipPlane);
        Assert.Equal(shadows, QualitySettings.Shadows);
        Assert.Equal(level, detail.DetailLevel);
        // Detail levels 0, 1 and 2 allow 2, 3 and 5 traffic vehicles at once.
        Assert.Equal(new[] { 2, 3, 5 }[level], traffic.maxActive);
        Assert.Equal(level > 0, bikes.ActiveSelf);
        Assert.Equal(beach, detail.BeachProbs!.ActiveSelf);
        Assert.Equal(level == 2, detail.Probs!.ActiveSelf);
        Assert.Equal(level == 2, s.Host.Lines.Any(l => l.Text == "EndMemory"));
    }

    [Theory]
    [InlineData(0, GraphicsPreset.Low)]
    [InlineData(1, GraphicsPreset.Medium)]
    [InlineData(2, GraphicsPreset.High)]
    public void The_settings_panel_applies_its_preset_unless_the_command_line_pinned_one(int choice, GraphicsPreset preset)
    {
        GraphicsChoice panel = null!;
        using var s = new Scene(() => panel = new GameObject("Quality").AddComponent<GraphicsChoice>()).Start();
        var graphics = s.Host.Engine.Graphics;
        panel.Choose(choice);
        Assert.Equal(preset, graphics.Preset);
        Assert.Equal(choice == 0 ? ShadowQuality.None : ShadowQuality.Soft, graphics.Shadows);

        // Once a preset is pinned, choosing another is still saved for later but leaves the
        // running one alone.
        graphics.Pin(GraphicsPreset.Fast);
        panel.Choose(choice);
        // The fallback of -1 keeps a missing entry from passing as choice 0.
        Assert.Equal(choice, PlayerPrefs.GetInt(PrefKeys.GraphicsPreset, -1));
        Assert.Equal(GraphicsPreset.Fast, graphics.Preset);
        Assert.Equal(0.5f, graphics.RenderScale);
    }
}

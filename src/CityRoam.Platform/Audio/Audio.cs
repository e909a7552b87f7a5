using RL = Raylib_cs.Raylib;

namespace CityRoam.Platform.Audio;

/// <summary>Sound samples (−1..1, interleaved by channel) from a WAV or OGG file or made in code.</summary>
public sealed class AudioClip
{
    internal Raylib_cs.Sound Sound;
    internal bool SoundLoaded;

    private AudioClip(string name, float[] samples, int frequency, int channels)
    {
        Name = name;
        Samples = samples;
        Frequency = Math.Max(1, frequency);
        Channels = Math.Max(1, channels);
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int Frequency { get; }

    public int Channels { get; }

    public int SampleFrames => Samples.Length / Channels;

    public float Length => (float)SampleFrames / Frequency;

    public static AudioClip Create(string name, float[] samples, int sampleRate, int channels = 1) => new(name, samples, sampleRate, channels);

    /// <summary>A sine tone, handy for beeps and tests.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, int sampleRate = 22050, float volume = 0.5f)
    {
        var n = Math.Max(1, (int)(seconds * sampleRate));
        var s = new float[n];
        for (var i = 0; i < n; i++)
            s[i] = MathF.Sin(MathF.Tau * frequency * i / sampleRate) * volume;
        return new AudioClip(name, s, sampleRate, 1);
    }

    /// <summary>Reads WAV or OGG; a missing or unreadable file logs a line and gives a short silent clip.</summary>
    public static unsafe AudioClip Load(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        if (!File.Exists(path))
        {
            Log.Error($"audio: {path} not found; using silence");
            return Silent(name);
        }
        try
        {
            var wave = RL.LoadWave(path);
            if (wave.SampleCount == 0 || wave.Data == null)
            {
                Log.Error($"audio: {path} could not be decoded; using silence");
                return Silent(name);
            }
            var data = RL.LoadWaveSamples(wave);
            var count = (int)(wave.SampleCount * wave.Channels);
            var samples = new float[count];
            for (var i = 0; i < count; i++)
                samples[i] = data[i];
            RL.UnloadWaveSamples(data);
            var clip = new AudioClip(name, samples, (int)wave.SampleRate, (int)wave.Channels);
            RL.UnloadWave(wave);
            return clip;
        }
        catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException)
        {
            Log.Error($"audio: {path} could not be decoded ({ex.Message}); using silence");
            return Silent(name);
        }
    }

    private static AudioClip Silent(string name) => new(name, new float[2205], 22050, 1);

    internal unsafe bool EnsureSound()
    {
        if (SoundLoaded)
            return true;
        if (!AudioDevice.Ready || Samples.Length == 0)
            return false;
        fixed (float* p = Samples)
        {
            var wave = new Raylib_cs.Wave { SampleCount = (uint)SampleFrames, SampleRate = (uint)Frequency, SampleSize = 32, Channels = (uint)Channels, Data = p };
            Sound = RL.LoadSoundFromWave(wave);
        }
        SoundLoaded = Sound.FrameCount > 0;
        return SoundLoaded;
    }
}

/// <summary>What a source is heard as, so the player can turn music, effects and engines up or down apart.</summary>
public enum AudioGroup
{
    Effects,
    Music,
    Engine,
}

/// <summary>One volume per <see cref="AudioGroup"/>, multiplied into every source of the group as it plays.</summary>
public static class AudioMixer
{
    /// <summary>One engine's group volumes.</summary>
    public sealed class State
    {
        public readonly float[] Volumes = [1f, 1f, 1f];
    }

    public static float GetVolume(AudioGroup group) => Engine.Service<State>().Volumes[(int)group];

    public static void SetVolume(AudioGroup group, float volume) =>
        Engine.Service<State>().Volumes[(int)group] = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
}

/// <summary>The master volume of everything heard.</summary>
public static class AudioListener
{
    /// <summary>One engine's master volume and pause.</summary>
    public sealed class State
    {
        public float Volume = 1f;
        public bool Pause;
    }

    public static float Volume
    {
        get => Engine.Service<State>().Volume;
        set
        {
            var v = Engine.Service<State>().Volume = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
            if (AudioDevice.Ready)
                RL.SetMasterVolume(v);
        }
    }

    /// <summary>Pauses every source (the pause menu); sources keep their place.</summary>
    public static bool Pause { get => Engine.Service<State>().Pause; set => Engine.Service<State>().Pause = value; }
}

/// <summary>The sound card, when there is one; otherwise sources keep time silently, so game logic sees the same thing.</summary>
public static class AudioDevice
{
    // The sound library opens one device per process, whichever engine asked first, so this stays process-wide.
    public static bool Ready { get; private set; }

    internal static void Open()
    {
        if (Ready)
            return;
        // With no sound card at all the audio library only fills the log with driver errors before giving up.
        if (OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd"))
        {
            Log.Info("audio: no sound device; playing silently");
            return;
        }
        RL.InitAudioDevice();
        Ready = RL.IsAudioDeviceReady();
        if (Ready)
            RL.SetMasterVolume(AudioListener.Volume);
        else
            Log.Info("audio: no sound device; playing silently");
    }

    internal static void Close()
    {
        if (!Ready)
            return;
        RL.CloseAudioDevice();
        Ready = false;
    }
}

/// <summary>Plays a clip: play, stop, pause, loop, volume, pitch, mute and one-shots over it.</summary>
public sealed class AudioSource : Component
{
    // Room for a few at once from the start: a car's first crash sound would otherwise grow the list.
    private readonly List<(AudioClip Clip, Raylib_cs.Sound Sound, bool Alias, double End)> _oneShots = new(4);
    private Raylib_cs.Sound _sound;
    private bool _hasSound;
    private AudioClip? _soundClip;
    private bool _paused;
    private bool _heldByEngine;
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    public bool Mute { get; set; }

    /// <summary>Which of the player's volume sliders this source answers to.</summary>
    public AudioGroup Group { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public float Pitch
    {
        get => _pitch;
        set => _pitch = Math.Clamp(float.IsNaN(value) ? 1f : value, 0.05f, 3f);
    }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>True while the clip (or a one-shot) would be heard, sound card or not; false while paused.</summary>
    public bool IsPlaying => (PlayingClip && !_paused) || _oneShots.Count > 0;

    private bool PlayingClip { get; set; }

    protected internal override void Awake()
    {
        PlatformSystems.Ensure(GameObject.Engine);
        if (PlayOnAwake && Clip is not null)
            Play();
    }

    protected internal override void OnEnable() => SceneParts.Add(SceneParts.Of(GameObject.Engine).AudioSources, this);

    protected internal override void OnDisable()
    {
        Stop();
        SceneParts.Of(GameObject.Engine).AudioSources.Remove(this);
    }

    protected internal override void OnDestroy()
    {
        Stop();
        ReleaseSound();
    }

    public void Play()
    {
        if (Clip is null)
            return;
        PlayingClip = true;
        _paused = false;
        Time = 0;
        if (EnsureSound())
        {
            ApplyLevels(_sound, 1f);
            RL.PlaySound(_sound);
            if (_heldByEngine)
                RL.PauseSound(_sound);
        }
    }

    public void Stop()
    {
        _heldByEngine = false;
        if (_hasSound)
            RL.StopSound(_sound);
        PlayingClip = false;
        _paused = false;
        Time = 0;
        foreach (var s in _oneShots)
            StopShot(s.Sound, s.Alias);
        _oneShots.Clear();
    }

    public void Pause()
    {
        if (!PlayingClip || _paused)
            return;
        _paused = true;
        if (_hasSound)
            RL.PauseSound(_sound);
    }

    public void UnPause()
    {
        if (!PlayingClip || !_paused)
            return;
        _paused = false;
        if (_hasSound)
            RL.ResumeSound(_sound);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
            return;
        var now = Engine.Current.Time.UnscaledTime;
        var end = now + clip.Length / _pitch;
        if (clip.EnsureSound())
        {
            var alias = RL.LoadSoundAlias(clip.Sound);
            ApplyLevels(alias, volumeScale);
            RL.PlaySound(alias);
            if (_heldByEngine)
                RL.PauseSound(alias);
            _oneShots.Add((clip, alias, true, end));
        }
        else
            _oneShots.Add((clip, default, false, end));
    }

    private void ApplyLevels(Raylib_cs.Sound s, float scale)
    {
        RL.SetSoundVolume(s, Mute ? 0f : _volume * scale * AudioMixer.GetVolume(Group));
        RL.SetSoundPitch(s, _pitch);
    }

    private bool EnsureSound()
    {
        if (Clip is null || !Clip.EnsureSound())
            return false;
        if (_hasSound && ReferenceEquals(_soundClip, Clip))
            return true;
        ReleaseSound();
        _sound = RL.LoadSoundAlias(Clip.Sound);
        _soundClip = Clip;
        _hasSound = true;
        return true;
    }

    private void ReleaseSound()
    {
        if (!_hasSound)
            return;
        if (AudioDevice.Ready)
            RL.UnloadSoundAlias(_sound);
        _hasSound = false;
        _soundClip = null;
    }

    private static void StopShot(Raylib_cs.Sound s, bool alias)
    {
        if (!alias || !AudioDevice.Ready)
            return;
        RL.StopSound(s);
        RL.UnloadSoundAlias(s);
    }

    /// <summary>The game went to the background: everything this source plays waits where it is.</summary>
    internal void HoldForSuspend()
    {
        if (_heldByEngine)
            return;
        _heldByEngine = true;
        if (!AudioDevice.Ready)
            return;
        if (_hasSound && PlayingClip && !_paused)
            RL.PauseSound(_sound);
        foreach (var s in _oneShots)
            if (s.Alias)
                RL.PauseSound(s.Sound);
    }

    /// <summary>The game is back after <paramref name="away"/> real seconds: sounds go on from where they waited.</summary>
    internal void ReleaseAfterSuspend(double away)
    {
        if (!_heldByEngine)
            return;
        _heldByEngine = false;
        for (var i = 0; i < _oneShots.Count; i++)
        {
            var s = _oneShots[i];
            _oneShots[i] = (s.Clip, s.Sound, s.Alias, s.End + away);
            if (s.Alias && AudioDevice.Ready)
                RL.ResumeSound(s.Sound);
        }
        if (AudioDevice.Ready && _hasSound && PlayingClip && !_paused)
            RL.ResumeSound(_sound);
    }

    /// <summary>Advances the source's own clock by real seconds; the sound card, if any, is kept in step.</summary>
    internal void Advance(float dt, double now)
    {
        for (var i = _oneShots.Count - 1; i >= 0; i--)
            if (_oneShots[i].End <= now)
            {
                StopShot(_oneShots[i].Sound, _oneShots[i].Alias);
                _oneShots.RemoveAt(i);
            }
        if (!PlayingClip || _paused || Clip is null || AudioListener.Pause)
            return;
        Time += dt * _pitch;
        if (_hasSound)
            ApplyLevels(_sound, 1f);
        if (Time < Clip.Length)
            return;
        if (!Loop)
        {
            PlayingClip = false;
            Time = 0;
            return;
        }
        Time %= Math.Max(Clip.Length, 1e-3f);
        if (_hasSound)
            RL.PlaySound(_sound);
    }
}

internal sealed class AudioSystem : EngineSystem
{
    private double _suspendedSince = -1;

    public override int Order => 900;

    protected internal override void EndFrame()
    {
        var dt = Engine.Time.UnscaledDeltaTime;
        var now = Engine.Time.UnscaledTime;
        var sources = SceneParts.Of(Engine).AudioSources;
        // The game's sound stops with the game while it is in the background and goes on where it was when it returns.
        if (Engine.IsPaused)
        {
            if (_suspendedSince < 0)
                _suspendedSince = now;
            for (var i = sources.Count - 1; i >= 0; i--)
                sources[i].HoldForSuspend();
            return;
        }
        if (_suspendedSince >= 0)
        {
            var away = now - _suspendedSince;
            _suspendedSince = -1;
            for (var i = sources.Count - 1; i >= 0; i--)
                sources[i].ReleaseAfterSuspend(away);
        }
        for (var i = sources.Count - 1; i >= 0; i--)
            sources[i].Advance(dt, now);
    }
}

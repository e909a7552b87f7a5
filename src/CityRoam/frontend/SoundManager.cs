namespace CityRoam.frontend;

/// <summary>
/// The sound of the whole run: the three music tracks (only one on at a time), the phone's ringtone, one-shot
/// effects and the four currency bursts. Lives from the first scene to the end of the process.
/// </summary>
public sealed class SoundManager : Component, ISoundManager, IMenuSounds, ICurrencyBursts, IMissionSounds, IRewardSounds, IPetSounds, ICarSoundSwitch
{
    public static SoundManager? instance { get => Engine.Single<SoundManager>(); set => Engine.SetSingle(value); }

    public AudioSource? soundSource;
    public AudioClip? buttonMainSound;
    public AudioClip? Dog;
    public AudioClip? Wolf;
    public AudioClip? Penguin;
    public AudioClip? TrafficCarExplosion;
    public AudioClip? CollectRew;
    public AudioClip? DoorSound;
    public AudioClip? HintSound;
    public GameObject? mainMenuSound;
    public GameObject? gamePlaySound;
    public GameObject? GamePlayCarSound;
    public GameObject? callertune;
    public AudioSource? CoinsCounting;
    public UIParticleBurst? cashparticle;
    public UIParticleBurst? gemsParticle;
    public UIParticleBurst? cashparticle1;
    public UIParticleBurst? gemsParticle1;

    protected override void Awake()
    {
        // One per run: a second copy (the first scene loaded again) goes.
        if (instance != null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        if (PlayerPrefs.HasKey(PrefKeys.MusicVolume))
            AudioListener.Volume = PlayerPrefs.GetFloat(PrefKeys.MusicVolume);
        playMainMenuSound();
    }

    public void onButtonClickSound(AudioClip? Sound)
    {
        if (soundSource != null && Sound != null)
            soundSource.PlayOneShot(Sound);
    }

    public void onButtonClickSound() => onButtonClickSound(buttonMainSound);

    public void playTrafficCarExplosion() => onButtonClickSound(TrafficCarExplosion);

    public void playMainMenuSound() => Music(mainMenuSound);

    public void playGamePlaySound() => Music(gamePlaySound);

    public void playGamePlayCarSound() => Music(GamePlayCarSound);

    private void Music(GameObject? on)
    {
        foreach (var track in new[] { mainMenuSound, gamePlaySound, GamePlayCarSound })
            if (track != null && track != on)
                track.SetActive(false);
        on?.SetActive(true);
    }

    public void callOn() => callertune?.SetActive(true);

    public void callOff() => callertune?.SetActive(false);

    public void PlayCashParticle() => Burst(cashparticle);

    public void PlayGemsParticle() => Burst(gemsParticle);

    public void PlayCashParticle1() => Burst(cashparticle1);

    public void PlayGemsParticle1() => Burst(gemsParticle1);

    public static void Burst(UIParticleBurst? burst)
    {
        if (burst == null)
            return;
        burst.GameObject.SetActive(true);
        burst.Play();
    }

    AudioClip? IPetSounds.Dog => Dog;

    AudioClip? IPetSounds.Penguin => Penguin;

    AudioClip? IPetSounds.Wolf => Wolf;

    GameObject? ICurrencyBursts.cashparticle => cashparticle != null ? cashparticle.GameObject : null;

    GameObject? ICurrencyBursts.gemsParticle => gemsParticle != null ? gemsParticle.GameObject : null;

    public bool GamePlayCarSoundOn => GamePlayCarSound is { ActiveSelf: true };

    /// <summary>Mutes or brings back the in-vehicle music alone, leaving the other tracks as they are.</summary>
    public void SetGamePlayCarSound(bool on) => GamePlayCarSound?.SetActive(on);

    /// <summary>The in-vehicle music's source, whose volume panels lower.</summary>
    public AudioSource? CarMusicSource => GamePlayCarSound != null ? GamePlayCarSound.GetComponent<AudioSource>() : null;
}

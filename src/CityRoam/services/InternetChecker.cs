using System.Collections;

namespace CityRoam.services;

/// <summary>
/// Watches the device's network every 3 s of real time and, while there is none, freezes the game behind the
/// no-internet panel. Also makes the first-run grants the car jump, NOS and the fortune wheel rely on.
/// </summary>
public sealed class InternetChecker : Component
{
    public const float CheckSeconds = 3f;

    public GameObject? noInternetPanel;

    public readonly WaitForSecondsRealtime checkInterval = new(CheckSeconds);

    private bool _frozeGame;
    private float _scaleBeforeFreeze = 1f;

    /// <summary>True while the game is frozen because the device has no network.</summary>
    public bool FrozeGame => _frozeGame;

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        Device.KeepScreenAwake = true;
        StartCoroutine(CheckLoop());
        GrantFirstRun();
    }

    /// <summary>Written once per installation; "OnceOne" marks that it happened.</summary>
    public static void GrantFirstRun()
    {
        if (PlayerPrefs.HasKey(PrefKeys.OnceOne))
            return;
        PlayerPrefs.SetInt(PrefKeys.NOS, 2);
        PlayerPrefs.SetInt(PrefKeys.JumpCar, 2);
        PlayerPrefs.SetInt(PrefKeys.SpinAvail, 1);
        PlayerPrefs.SetInt(PrefKeys.OnceOne, 1);
    }

    private IEnumerator CheckLoop()
    {
        while (true)
        {
            yield return checkInterval;
            Check();
        }
    }

    private void Check()
    {
        if (Device.InternetReachability != NetworkReachability.NotReachable)
        {
            // Only lift a freeze this checker made: the pause menu and the ad panels freeze the game on their own
            // and must not be released behind their backs.
            if (_frozeGame)
            {
                if (Time.TimeScale == 0f)
                    Time.TimeScale = _scaleBeforeFreeze;
                _frozeGame = false;
            }
            if (noInternetPanel)
                noInternetPanel!.SetActive(false);
            return;
        }
        if (!_frozeGame)
        {
            _scaleBeforeFreeze = Time.TimeScale;
            _frozeGame = true;
        }
        Time.TimeScale = 0f;
        if (noInternetPanel)
            noInternetPanel!.SetActive(true);
    }

    public void OpenWifiSettings() => Device.OpenNetworkSettings();
}

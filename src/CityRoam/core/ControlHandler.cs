/*
 * Tracks the player's state and switches the panels that go with it. Start calls initialize, which
 * puts the player on foot; StartSwimming and EndSwimming then move between foot and water, pausing
 * and resuming the offer countdown. SwimEnter and SwimExit handle only the underwater look,
 * through their own flag, and leave currentPlayerState alone.
 */
namespace CityRoam.core;

/// <summary>Holds which of the four states the player is in and owns the on-foot and swimming panels.</summary>
public sealed class ControlHandler : Component
{
    public enum PlayerStates
    {
        OnFoot = 0,
        OnBike = 1,
        InCar = 2,
        InWater = 3,
    }

    public static ControlHandler? Instance { get => Engine.Single<ControlHandler>(); set => Engine.SetSingle(value); }

    public PlayerStates currentPlayerState;

    public GameObject? TPS_MainPanel;
    public GameObject? RCC_TPSPanel;
    public GameObject? RCC_ControlPanel;
    public GameObject? Bike_ControlPanel;
    public GameObject? Swimming_Controls;
    public GameObject? Shooting_Controls;
    public GameObject? GunEqiupArea;
    public GameObject? WaterBubbles;
    public Camera? TpsCamera;
    public TrafficSpawner? Spawner;
    public GameObject? Env;

    /// <summary>The timed-offer countdown, paused while swimming; none until that feature is in the scene.</summary>
    public ITimedOfferCountdown? countdown;

    /// <summary>
    /// Separate from InWater: it records whether the bubbles and camera filters are on, so repeated
    /// enter or exit calls do nothing.
    /// </summary>
    private bool _underWater;

    protected override void Awake()
    {
        // The first handler to wake keeps the slot; OnDestroy clears it only for its owner, so
        // destroying a second one leaves Instance intact.
        if (Instance == null)
            Instance = this;
        VehicleRegistry.mobileControllerEnabled = true;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void Start()
    {
        initialize();
        Env?.SetActive(true);
        countdown ??= FindObjectOfType<ITimedOfferCountdown>();
    }

    /// <summary>
    /// Forces the on-foot layout whatever the state was, but leaves the gun area, the countdown and
    /// the underwater look as they are.
    /// </summary>
    public void initialize()
    {
        currentPlayerState = PlayerStates.OnFoot;
        TPS_MainPanel?.SetActive(true);
        Shooting_Controls?.SetActive(true);
        RCC_TPSPanel?.SetActive(false);
        RCC_ControlPanel?.SetActive(false);
        Swimming_Controls?.SetActive(false);
        Bike_ControlPanel?.SetActive(false);
        if (Spawner != null && TpsCamera != null)
            Spawner.mainCamera = TpsCamera.Transform;
    }

    public void StartSwimming()
    {
        Swimming_Controls?.SetActive(true);
        Shooting_Controls?.SetActive(false);
        GunEqiupArea?.SetActive(false);
        currentPlayerState = PlayerStates.InWater;
        if (countdown is not null)
            countdown.SpinTimerIsRuning = false;
    }

    public void EndSwimming()
    {
        GunEqiupArea?.SetActive(true);
        Swimming_Controls?.SetActive(false);
        Shooting_Controls?.SetActive(true);
        // The panels above are restored from any state, but only a swimmer goes back to OnFoot.
        // Called while InCar, this returns here and the state stays InCar.
        if (currentPlayerState != PlayerStates.InWater)
            return;
        currentPlayerState = PlayerStates.OnFoot;
        // Only a swim that paused the countdown resumes it; other action checks leave panels' pauses alone.
        if (countdown is not null)
            countdown.SpinTimerIsRuning = true;
    }

    public void SwimEnter()
    {
        if (_underWater)
            return;
        _underWater = true;
        SetUnderWaterLook(true);
    }

    public void SwimExit()
    {
        if (!_underWater)
            return;
        _underWater = false;
        SetUnderWaterLook(false);
    }

    private void SetUnderWaterLook(bool on)
    {
        WaterBubbles?.SetActive(on);
        // The bubbles do not depend on the camera, so they are switched before this check.
        if (TpsCamera == null)
            return;
        SetFilter(TpsCamera.GetComponent<ColorLevelsFilter>(), on);
        SetFilter(TpsCamera.GetComponent<RgbColorFilter>(), on);
        SetFilter(TpsCamera.GetComponent<WaterLightFilter>(), on);
        SetFilter(TpsCamera.GetComponent<WaterLight2Filter>(), on);
    }

    /// <summary>
    /// A filter the camera does not carry is skipped, so any subset of the four works.
    /// </summary>
    private static void SetFilter(Component? filter, bool on)
    {
        if (filter != null)
            filter.Enabled = on;
    }
}

using System.Collections;
using System.Globalization;
using System.Numerics;

namespace CityRoam.core;

/// <summary>Air time, jump, spin, reset and the speed-camera panels of the car HUD.</summary>
public sealed partial class GameController : INosDisplay
{
    public const float JumpImpulse = 12000f;
    public const float SpinMinSpeed = 40f;
    public const float SpinDegrees = 365f;

    public bool isInAir;
    public bool isCalculatingAirTime;
    public bool VehicleUpsideDown;
    public bool GiveAirTimeCash;
    public float airTimeStart;
    public float minAirTimeThreshold = 0.5f;
    public float airTimeDuration;
    public Text? AirTimeTxt;
    public GameObject? AirTimeTxtOBj;

    public Button? JumpBtn;
    public Button? RotateCarBtn;
    public GameObject? CarSpeedRotate;
    public float rotationTime = 1f;

    public GameObject? CaptureSpeedPanel;
    public Text? CapturedSpeed;
    public Text? RequireSpeed;
    public GameObject? SlowSpeedBar;
    public Text? CapSlowSpeed;
    public Text? Req;
    public int CaptureAdCount;

    public GameObject? ScreenShotFlash;
    public GameObject? CoinAnimatnTxt;
    public UIParticleBurst? Cashparticle;

    /// <summary>The speed on the capture panel while it is open, empty otherwise; for scripted checks.</summary>
    public string capturedSpeedShown => CaptureSpeedPanel is { ActiveSelf: true } && CapturedSpeed != null ? CapturedSpeed.Content : "";

    private IDailyTasks? _trickTasks;

    private IDailyTasks? TrickTasks => _trickTasks ??= FindObjectOfType<IDailyTasks>();

    /// <summary>Hundredths of a second, halves to the even neighbour (112.5 → 112, 137.5 → 138).</summary>
    public static float RoundAirTime(float seconds) => (float)(Math.Round(100.0 * seconds, MidpointRounding.ToEven) / 100.0);

    // Whole seconds of the open flight already reported to the daily tasks.
    private int _airSecondsReported;

    /// <summary>Seconds a car must stay on its wheels after a landing before its next take-off is a flight of its own.</summary>
    public const float SettleBeforeFlight = 0.5f;

    // When the driven car last came down from a paid flight; a take-off sooner than the settle time after it is that
    // landing's rebound.
    private float _landedAt = float.NegativeInfinity;

    // The open flight is a rebound of the last one: it is shown but neither pays nor counts towards the tasks.
    private bool _rebound;

    public void StartAirTimeCalculation()
    {
        airTimeStart = Time.GameTime;
        isCalculatingAirTime = false;
        GiveAirTimeCash = true;
        _rebound = false;
        // A flight pays for itself only: a hop too short to be measured must not pay the last flight again.
        airTimeDuration = 0f;
        _airSecondsReported = 0;
    }

    public void UpdateAirTime()
    {
        var d = Time.GameTime - airTimeStart;
        if (!isCalculatingAirTime)
        {
            if (d < minAirTimeThreshold)
                return;
            isCalculatingAirTime = true;
        }
        airTimeDuration = RoundAirTime(d);
        if (AirTimeTxt != null)
            AirTimeTxt.Content = airTimeDuration.ToString(CultureInfo.InvariantCulture);
        AirTimeTxtOBj?.SetActive(true);
        // The task counts the flight's own seconds, each once, however many frames the flight lasts.
        var whole = (int)airTimeDuration;
        if (whole > _airSecondsReported && !_rebound)
        {
            TrickTasks?.AddProgress("AIR TIME", whole - _airSecondsReported);
            _airSecondsReported = whole;
        }
    }

    public void StopAirTimeCalculation()
    {
        if (isCalculatingAirTime && airTimeDuration >= minAirTimeThreshold)
            airTimeDuration = Time.GameTime - airTimeStart;
        isCalculatingAirTime = false;
        if (GiveAirTimeCash && airTimeDuration > 1f)
        {
            Grants.Coins(2 * (int)airTimeDuration, "air time");
            GiveAirTimeCash = false;
        }
        AirTimeTxtOBj?.SetActive(false);
    }

    /// <summary>
    /// The rule the game adds to every updating axle. Only the car the player drives flies: a car left behind by a
    /// swap keeps updating with its wheels on the ground. The car is in the air while every axle is, and one flight
    /// is open from the frame all its wheels leave the ground until the first wheel touches down again.
    /// </summary>
    public void OnAxleUpdated(CarController car, CarAxle axle)
    {
        if (!inCar || !ReferenceEquals(car, VehicleRegistry.activePlayerVehicle))
            return;
        // The car reports each axle in turn; its state is read once, on the last.
        if (car.Axles.Count > 0 && !ReferenceEquals(axle, car.Axles[^1]))
            return;
        if (CarAirborne(car))
        {
            if (!isInAir)
            {
                // A car bouncing off its landing has paid for that jump already.
                var rebound = Time.GameTime - _landedAt < SettleBeforeFlight;
                StartAirTimeCalculation();
                _rebound = rebound;
                if (rebound)
                    GiveAirTimeCash = false;
                isInAir = true;
            }
            UpdateAirTime();
        }
        else if (isInAir)
        {
            var couldPay = GiveAirTimeCash;
            StopAirTimeCalculation();
            // Only a landing that has been paid for (or is itself a rebound) makes the next quick take-off a rebound:
            // a hop too short to pay leaves the bounce it causes free to pay for itself.
            var paid = couldPay && !GiveAirTimeCash;
            _landedAt = paid || _rebound ? Time.GameTime : float.NegativeInfinity;
            _rebound = false;
            isInAir = false;
        }
    }

    // A car the game holds still (a mission start, the water) has wheels that sense nothing, but it is not flying.
    private bool CarAirborne(CarController car)
    {
        if (car.Rigid is not { IsKinematic: false } || VehicleUpsideDown || car.Axles.Count == 0)
            return false;
        foreach (var axle in car.Axles)
            if (axle.leftWheel is not { } l || !l.Enabled || axle.rightWheel is not { } r || !r.Enabled || l.isGrounded || r.isGrounded)
                return false;
        return true;
    }

    /// <summary>The game's upside-down test: below 5 km/h and not kinematic, a roll between 60° and 300° counts; otherwise the flag keeps its value.</summary>
    public bool UpsideDownRule(CarController car)
    {
        if (MathF.Abs(car.speed) < 5f && car.Rigid is { IsKinematic: false })
        {
            var roll = UpsideDownCheck.Roll(car.Transform);
            VehicleUpsideDown = roll > 60f && roll < 300f;
        }
        return VehicleUpsideDown;
    }

    public void CarJump()
    {
        if (JumpBtn != null)
            JumpBtn.Interactable = false;
        if (VehicleRegistry.activePlayerVehicle is { } car && car && car.Rigid != null)
            car.Rigid.AddForce(Vector3.UnitY * JumpImpulse, ForceMode.Impulse);
        PlayerPrefs.SetInt(PrefKeys.JumpCar, PlayerPrefs.GetInt(PrefKeys.JumpCar) - 1);
        Invoke(nameof(JumpInteractable), 2f);
        GameAnalytics.LogEvent("GP_Car_Jump");
    }

    public void JumpInteractable()
    {
        if (JumpBtn != null)
            JumpBtn.Interactable = true;
    }

    public void RotateCar360()
    {
        var car = VehicleRegistry.activePlayerVehicle;
        if (car != null && car.speed >= SpinMinSpeed)
        {
            if (RotateCarBtn != null)
                RotateCarBtn.Interactable = false;
            StartCoroutine(Spin(car));
            return;
        }
        if (CarSpeedRotate == null || CarSpeedRotate.ActiveSelf)
            return;
        CarSpeedRotate.SetActive(true);
        Invoke(nameof(RotOffMesg), 1f);
    }

    private IEnumerator Spin(CarController car)
    {
        var elapsed = 0f;
        var start = car.Transform.EulerAngles.Y;
        var target = Rng.Value < 0.5f ? start - SpinDegrees : start + SpinDegrees;
        while (elapsed < rotationTime)
        {
            if (!car || car.Rigid == null)
                yield break;
            var k = Math.Clamp(elapsed / rotationTime, 0f, 1f);
            car.Rigid.Rotation = MathUtil.FromEuler(0f, start + (target - start) * k, 0f);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        if (car && car.Rigid != null)
            car.Rigid.Rotation = MathUtil.FromEuler(0f, target, 0f);
        Invoke(nameof(CarRotInteractable), 1f);
    }

    public void RotOffMesg() => CarSpeedRotate?.SetActive(false);

    public void CarRotInteractable()
    {
        if (RotateCarBtn != null)
            RotateCarBtn.Interactable = true;
    }

    public void CarPosReset()
    {
        if (InBike && BikeCam != null)
            BikeCam.ResetBike();
        if (inCar && VehicleRegistry.activePlayerVehicle is { } car && car)
            car.GetComponent<PlayerStats>()?.ResetCar();
    }

    public void NormalDrag()
    {
        if (VehicleRegistry.activePlayerVehicle?.GetComponent<PlayerStats>() is { } stats)
            stats.currentDrag = 0.01f;
    }

    public void ChangeNosValue()
    {
    }

    public void CaptureSpeedShow(int Value, int ReqSpeed)
    {
        CaptureSpeedPanel?.SetActive(true);
        if (CapturedSpeed != null)
            CapturedSpeed.Content = Value.ToString(CultureInfo.InvariantCulture);
        if (RequireSpeed != null)
            RequireSpeed.Content = "/" + ReqSpeed.ToString(CultureInfo.InvariantCulture);
    }

    public void CaptureSlowSpeedShow(int Value, int ReqSpeed)
    {
        SlowSpeedBar?.SetActive(true);
        if (CapSlowSpeed != null)
            CapSlowSpeed.Content = Value.ToString(CultureInfo.InvariantCulture);
        if (Req != null)
            Req.Content = "/" + ReqSpeed.ToString(CultureInfo.InvariantCulture);
    }

    public void CaptureOKAD()
    {
        Time.TimeScale = 1f;
        captureEvery2ndTime();
        CaptureOK();
    }

    public void CaptureOK()
    {
        CaptureSpeedPanel?.SetActive(false);
        TrickTasks?.AddProgress("SPEED CHECKPOINTS", 1);
    }

    public void captureEvery2ndTime()
    {
        CaptureAdCount++;
        if (CaptureAdCount % 2 == 0)
            AdRequests.Interstitial(handler, "speed capture");
    }
}

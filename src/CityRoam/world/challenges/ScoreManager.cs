namespace CityRoam.world.challenges;

/// <summary>
/// Drift scoring while the player drives: sideways frames add to a running score, and three seconds without a drift
/// bank it into the scene's total and pay a third of it in coins.
/// </summary>
public sealed class ScoreManager : Component
{
    public static ScoreManager? instance { get => Engine.Single<ScoreManager>(); set => Engine.SetSingle(value); }

    public float DriftAngleOffset = 30f;
    public float DriftSpeed = 80f;
    public float TimeoutThreshold = 3f;
    public Text? ScoreText;
    public Text? TotalScoreText;
    public Text? ScoreMultiplierText;
    public GameObject? ScoreBG;
    public UIParticleBurst? cash;

    public int ScoreCounter;
    public int ScoreMultiplier = 1;
    public int TotalScoreCounter;
    public float ScoreCounterTimeout;
    public bool StartCounterTimeout;
    public bool isDrifting;

    /// <summary>The span of drifting that scores a tenth of the speed.</summary>
    public const float ScoringFrame = 0.02f;

    private IDailyTasks? _tasks;
    private float _chainScore;

    protected override void Awake()
    {
        if (instance != null && instance != this && instance)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void Update()
    {
        var car = CharStats.instance?.OutPos?.Player;
        if (car == null || !car)
            return;
        var f = car.Transform.Forward;
        var v = car.Rigid != null ? car.Rigid.Velocity : System.Numerics.Vector3.Zero;
        Step(DriftAngle(f.X, f.Z, v.X, v.Z), car.speed, InAir(car), Time.DeltaTime);
    }

    /// <summary>
    /// The gameplay controller's airborne flag, so drifting and air time agree on what a flight is (a car held still
    /// or upside down is not flying); a scene without a controller asks the wheels.
    /// </summary>
    public static bool InAir(CarController car) => GameController.instance is { } gc && gc ? gc.isInAir : !car.IsGrounded;

    public static float DriftAngle(float fx, float fz, float vx, float vz)
    {
        var d = MathF.Sqrt((fx * fx + fz * fz) * (vx * vx + vz * vz));
        if (d < 1e-15f)
            return 0f;
        return MathF.Acos(Math.Clamp((fx * vx + fz * vz) / d, -1f, 1f)) * 57.29578f;
    }

    /// <summary>One frame of scoring with the car's drift angle in degrees and its speed in km/h.</summary>
    public void Step(float angle, float speed, bool inAir, float dt)
    {
        if (angle > DriftAngleOffset && speed >= DriftSpeed && !inAir)
        {
            StartCounterTimeout = false;
            isDrifting = true;
            ScoreCounterTimeout = 0f;
            // A chain scores a tenth of the speed per 1/50 s of drifting, at any frame rate; the fractions are
            // kept so short frames do not lose them. A counter set from outside restarts the sum from there.
            if ((int)_chainScore != ScoreCounter)
                _chainScore = ScoreCounter;
            var reported = ScoreCounter / 10;
            _chainScore += speed / 10f * (dt / ScoringFrame);
            ScoreCounter = (int)_chainScore;
            if (ScoreText != null)
                ScoreText.Content = ScoreCounter + " M";
            ScoreBG?.SetActive(true);
            if (ScoreMultiplierText != null)
                ScoreMultiplierText.Content = ScoreMultiplier >= 2 ? "X" + ScoreMultiplier : "";
            // The task counts the points earned, once each, not the running total on every frame.
            if (ScoreCounter / 10 > reported)
                (_tasks ??= FindObjectOfType<IDailyTasks>())?.AddProgress("DRIFTING POINTS", ScoreCounter / 10 - reported);
            return;
        }
        StartCounterTimeout = true;
        isDrifting = false;
        if (ScoreCounterTimeout >= TimeoutThreshold)
            return;
        ScoreCounterTimeout += dt;
        if (ScoreCounterTimeout >= TimeoutThreshold)
            Bank();
    }

    private void Bank()
    {
        TotalScoreCounter += ScoreCounter * ScoreMultiplier;
        Grants.Coins(ScoreCounter / 3, "drift banked");
        if (ScoreCounter > 100)
            cash?.Play();
        ScoreCounter = 0;
        _chainScore = 0f;
        ScoreMultiplier = 1;
        if (TotalScoreText != null)
            TotalScoreText.Content = TotalScoreCounter.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (ScoreText != null)
            ScoreText.Content = "";
        if (ScoreMultiplierText != null)
            ScoreMultiplierText.Content = "";
        ScoreBG?.SetActive(false);
    }

    public void IncreaseMultiplier() => ScoreMultiplier += 1;

    public void EndCounting()
    {
        ScoreCounterTimeout = TimeoutThreshold + 1f;
        TotalScoreCounter += ScoreCounter * ScoreMultiplier;
        ScoreCounter = 0;
        _chainScore = 0f;
        ScoreMultiplier = 1;
        if (TotalScoreText != null)
            TotalScoreText.Content = TotalScoreCounter.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (ScoreText != null)
            ScoreText.Content = "";
        ScoreBG?.SetActive(false);
    }
}

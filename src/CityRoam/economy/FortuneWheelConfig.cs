using System.Globalization;

namespace CityRoam.economy;

/// <summary>The wheel's prize list and spin tuning; one per scene.</summary>
public sealed class FortuneWheelConfig : Component
{

    public List<int> prizes = new(new int[10]);
    public AudioClip? tingSound;
    public int speedMultiplier = 2;
    public int duration = 5;
    public bool timedTurn;
    public List<Texture2D> illuminatiDots = new();

    /// <summary>Spin progress 0..1 to rotation progress 0..1; eases out by default.</summary>
    public Func<float, float> animationCurve = static t => 1f - (1f - t) * (1f - t) * (1f - t);

    public List<Texture2D?> AllReward = new();

    /// <summary>Scripts and tests may fix the pair the scene start would draw.</summary>
    public bool keepTuning;

    public static FortuneWheelConfig? Instance => Engine.Single<FortuneWheelConfig>() ?? Engine.SetSingle(FindObjectOfType<FortuneWheelConfig>(true));

    protected override void Start()
    {
        if (keepTuning)
            return;
        speedMultiplier = Rng.Range(1, 4);
        duration = Rng.Range(2, 11);
    }

    public static string GetValueFormated(int val) => val.ToString("n0", CultureInfo.InvariantCulture);
}

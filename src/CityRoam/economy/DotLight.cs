/*
 * Flips a phase every blinkSeconds of unscaled time and uses it to pick one of FortuneWheel's two
 * dots sprites.
 */
namespace CityRoam.economy;

/// <summary>A decorative light on the rim; it blinks between the wheel's two light sprites.</summary>
public sealed class DotLight : Component
{
    public Image? spRend;
    public float blinkSeconds = 0.4f;
    private float _clock;
    private int _phase;

    protected override void Awake() => spRend ??= GetComponent<Image>();

    protected override void Update()
    {
        _clock += Time.UnscaledDeltaTime;
        if (_clock < blinkSeconds)
            return;
        _clock = 0f;
        _phase ^= 1;
        var dots = FortuneWheel.Instance?.dots;
        if (spRend && dots is { Length: 2 })
        {
            // Adding the sibling index makes neighbours differ: in phase 0, child 3 shows dots[1]
            // and child 4 shows dots[0].
            var index = (_phase + Transform.GetSiblingIndex()) % 2;
            if (dots[index] != null)
                spRend!.Sprite = dots[index];
        }
    }
}

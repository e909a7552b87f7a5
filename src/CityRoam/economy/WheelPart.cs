namespace CityRoam.economy;

/// <summary>One slot of the wheel; its position among its siblings is its slot index.</summary>
public sealed class WheelPart : Component
{
    public Image? spRend;
    public Text? valueText;
    public int myIndex;

    protected override void Start()
    {
        myIndex = Transform.GetSiblingIndex();
        var prizes = FortuneWheelConfig.Instance?.prizes;
        if (prizes is not null && myIndex < prizes.Count)
            // One word a line: a slot is narrow.
            Effects.SetText(valueText, FortuneWheel.SlotGives(myIndex, prizes).Replace(' ', '\n'));
    }

    /// <summary>The pointer has come onto this slot.</summary>
    public void PointerEnter()
    {
        if (FortuneWheel.Instance is { } wheel)
            wheel.SelectedReward = Transform.GetSiblingIndex();
    }
}

namespace CityRoam.world.missions;

/// <summary>The "3, 2, 1, GO" shown while a mission car waits to be released; starts again each time it is shown.</summary>
public sealed class StartCountdown : Component
{
    public Text? Label;
    public float StepSeconds = 1.2f;
    private float _shown;

    protected override void OnEnable()
    {
        _shown = 0f;
        Show();
    }

    protected override void Update()
    {
        _shown += Time.DeltaTime;
        Show();
    }

    private void Show()
    {
        if (Label == null)
            return;
        var step = (int)(_shown / StepSeconds);
        Label.Content = step switch { 0 => "3", 1 => "2", 2 => "1", _ => "GO" };
    }
}

namespace CityRoam.world.props;

/// <summary>Shows its demo object when it starts.</summary>
public sealed class demoL : Component
{
    public GameObject? DemoObj;

    protected override void Start() => DemoObj?.SetActive(true);
}

namespace CityRoam.world.challenges;

/// <summary>A wide zone around a bus stop: the stop opens as the player's vehicle comes near and closes as it leaves.</summary>
public sealed class BusStopTrigger : Component
{
    public BusStopAreaScript? area;

    private int _inside;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || other.IsTrigger)
            return;
        if (_inside++ == 0)
            area?.Activate();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player") || other.IsTrigger)
            return;
        if (--_inside <= 0)
        {
            _inside = 0;
            area?.Deactivate();
        }
    }
}

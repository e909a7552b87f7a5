namespace CityRoam.world.props;

/// <summary>Keeps its object where the player is, on foot, in a car or on the bike.</summary>
public sealed class FollowPlayer : Component
{
    protected override void LateUpdate()
    {
        if (GameController.instance is { } gc && gc.TryGetPlayerPosition(out var p))
            Transform.Position = p;
    }
}

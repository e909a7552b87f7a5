namespace CityRoam.core;

public sealed partial class GameController
{
    /// <summary>The on-foot marker phone deliveries belong to while the player walks.</summary>
    public Transform? TpsForSpawn;

    /// <summary>Where a phone delivery appears while the player walks.</summary>
    public Transform? TpsSp;

    /// <summary>Where the route line leads: the active guided drive's destination, or nothing.</summary>
    public Transform? RouteTarget;

    public AudioSource? FollowRoute;
    public AudioSource? DrivingSkill;
    public AudioSource? CarParksound;
}

/// <summary>The timed-offer countdown's step after an ad: hide its free-cash panel and let the countdown go on.</summary>
public interface IOfferAfterAd
{
    void AfterAd();
}

/*
 * Decides a race at its finish trigger and runs the ending that follows. OnTriggerEnter records
 * who has crossed, and the player's entry picks LevelWin or LevelFail. A win passes through Com,
 * CompletePanel and AfterAd; a loss goes through Failed and AfetrAdFailed. Delayed calls link the
 * early steps by method name. Both endings finish by resetting the level on the game controller.
 */
namespace CityRoam.world.missions;

/// <summary>The finish of a race: whoever of the player and the rival crosses first decides it, once.</summary>
public sealed class RaceLevelComp : Component
{
    public const int RaceReward = 400;

    public bool playerEntered;
    public bool aiEntered;
    public bool levelEnded;
    public GameObject? RacingTrack;
    public IAdManager? handler;

    protected override void Awake() => handler ??= FindObjectOfType<IAdManager>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (ObjectiveTrigger.IsVehicle(other, "Player"))
        {
            playerEntered = true;
            // Only the player's entry ends the race; a rival crossing first merely sets aiEntered,
            // which turns the later player entry into a loss.
            if (!aiEntered)
            {
                Log.Info("Player entered first. Level won.");
                // levelEnded is set at once by either ending, so driving through again during the
                // delays cannot pay or fail twice.
                if (!levelEnded)
                    LevelWin();
            }
            else
            {
                Log.Info("Player entered after AI. Level failed.");
                if (!levelEnded)
                    LevelFail();
            }
        }
        else if (ObjectiveTrigger.IsVehicle(other, "AI"))
        {
            aiEntered = true;
            Log.Info(playerEntered ? "AI entered after Player. Level failed." : "AI entered first. Waiting for player.");
        }
    }

    public void LevelWin()
    {
        levelEnded = true;
        ClearRoute();
        Log.Info("Level won!");
        Invoke(nameof(Com), 1.5f);
    }

    public void LevelFail()
    {
        levelEnded = true;
        ClearRoute();
        Log.Info("Level failed!");
        Invoke(nameof(Failed), 1.5f);
    }

    // The route line led to this finish while the race ran.
    private void ClearRoute()
    {
        // A route that has since been pointed at another target is left alone.
        if (GameController.instance is { } gc && gc.RouteTarget == Transform)
            gc.RouteTarget = null;
    }

    public void Com()
    {
        GameController.instance?.Game_Elements.levelCompleteText?.SetActive(false);
        Grants.Coins(RaceReward, "race won");
        // The reward comes 1.5 s after the win and the panel 3 s later, 4.5 s in total.
        Invoke(nameof(CompletePanel), 3f);
    }

    public void CompletePanel()
    {
        if (handler != null)
            AdRequests.Interstitial(handler, "race won");
        AfterAd();
    }

    public void AfterAd()
    {
        var gc = GameController.instance;
        gc?.Game_Elements.levelCompleteText?.SetActive(false);
        gc?.Game_Elements.ParkComple?.SetActive(true);
        RacingTrack?.SetActive(false);
        gc?.ResetLevel();
    }

    public void Failed()
    {
        if (handler != null)
            AdRequests.Interstitial(handler, "race lost");
        AfetrAdFailed();
    }

    public void AfetrAdFailed()
    {
        GameController.instance?.waterfail();
        GameController.instance?.ResetLevel();
    }
}

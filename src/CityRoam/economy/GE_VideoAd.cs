/*
 * Walks through a row of video buttons with videoAds as the shared position: it counts the videos
 * paid so far and is also the index of the open button. A RewardVideo method hands its Video
 * method to AdRequests as the callback; that calls Grant, which advances the position, pays, and
 * lets VideoWatched move the open state along.
 */
namespace CityRoam.economy;

/// <summary>The free-video ladder: five buttons, each paying once for a watched video and unlocking the next.</summary>
public sealed class GE_VideoAd : Component
{
    public List<GameObject> VideoAdBtns = new();
    public int videoAds;
    public int watchedVideos;
    public static GE_VideoAd? instance { get => Engine.Single<GE_VideoAd>(); set => Engine.SetSingle(value); }
    public IAdManager? Handler;

    private ISoundManager? _sound;

    protected override void Start()
    {
        Handler ??= FindObjectOfType<IAdManager>();
        _sound ??= FindObjectOfType<ISoundManager>();
        // Opens only the button at the current position; the others keep the state the scene gave
        // them.
        SetClickable(videoAds, true);
        SetChild(videoAds, 3, true);
    }

    public void RewardVideo1() => Reward(Video1);
    public void RewardVideo2() => Reward(Video2);
    public void RewardVideo3() => Reward(Video3);
    public void RewardVideo4() => Reward(Video4);
    public void RewardVideo5() => Reward(Video5);

    private void Reward(Action grant)
    {
        if (Handler == null)
            return;
        AdRequests.Rewarded(Handler, "free video", grant, true);
    }

    public void Video1() => Grant(gems: 100);
    public void Video2() => Grant(coins: 500);
    public void Video3() => Grant(coins: 1000);
    public void Video4() => Grant(coins: 1500);
    public void Video5() => Grant(gems: 200);

    private void Grant(int coins = 0, int gems = 0)
    {
        // Must come before VideoWatched, which takes videoAds as the next button and videoAds - 1
        // as the one just paid. After the first video, button 1 opens and button 0 closes.
        videoAds++;
        if (coins > 0)
            Grants.Coins(coins, "free video");
        if (gems > 0)
            Grants.Gems(gems, "free video");
        VideoWatched();
        var fx = _sound as IRewardSounds;
        if (gems > 0)
            fx?.PlayGemsParticle();
        else
            fx?.PlayCashParticle();
    }

    public void VideoWatched()
    {
        Log.Info(videoAds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Past the last button there is nothing to open, but the one just watched is still closed
        // below.
        if (videoAds == VideoAdBtns.Count || videoAds == 5)
        {
            Log.Info("last");
        }
        else
        {
            SetClickable(videoAds, true);
            SetChild(videoAds, 0, true);
            SetChild(videoAds, 3, true);
        }
        SetClickable(videoAds - 1, false);
        SetChild(videoAds - 1, 0, true);
        SetChild(videoAds - 1, 3, false);
    }

    /// <summary>
    /// An index outside the list or an object without a Button is skipped.
    /// </summary>
    private void SetClickable(int i, bool on)
    {
        if (i >= 0 && i < VideoAdBtns.Count && VideoAdBtns[i].GetComponent<Button>() is { } b)
            b.Interactable = on;
    }

    private void SetChild(int i, int child, bool on)
    {
        if (i < 0 || i >= VideoAdBtns.Count)
            return;
        var t = VideoAdBtns[i].Transform;
        if (child < t.ChildCount)
            t.GetChild(child).GameObject.SetActive(on);
    }
}

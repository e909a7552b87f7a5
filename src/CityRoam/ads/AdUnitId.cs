namespace CityRoam.ads;

/// <summary>The mediation network's ad unit ids, one per format it serves.</summary>
[Serializable]
public sealed class AdUnitId
{
    public string bannerAdUnitId = "";
    public string mrecAdUnitId = "";
    public string InterstitialadUnitId = "";
    public string RewardadUnitId = "";
    public string AppOpenAdUnitId = "";

    public AdUnitId Copy() => (AdUnitId)MemberwiseClone();
}

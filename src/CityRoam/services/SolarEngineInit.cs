/*
 * Starts the attribution service with the scene's key, first pre-initialising and then
 * initialising it with two callbacks that only write what they receive to the log.
 */
using System.Text;

namespace CityRoam.services;

/// <summary>Starts install attribution; its answers only go to the log.</summary>
public sealed class SolarEngineInit : Component
{
    /// <summary>The key the attribution service issued for this game; the scene fills it from the service settings.</summary>
    public string AppKey = "";

    protected override void Start()
    {
        Attribution.PreInitialize(AppKey);
        var config = new AttributionConfig
        {
            LogEnabled = true,
            AttributionCallback = attributionCallback,
            InitCallback = onInitCallback,
        };
        // The callbacks are handed over inside config, so they must be set before this call.
        Attribution.Initialize(AppKey, config, new AttributionRemoteOptions { Enabled = true });
    }

    /// <summary>
    /// The code is logged as it comes, with the same wording for every value.
    /// </summary>
    public void onInitCallback(int code) => Log.Info("initialization Success: " + code);

    public void attributionCallback(int errorCode, Dictionary<string, object> attribution)
    {
        // Zero is the success code; with any other value the dictionary is not looked at.
        if (errorCode != 0)
        {
            Log.Info("errorCode = " + errorCode);
            return;
        }
        Log.Info("attSuccessCallback =" + Describe(attribution));
    }

    /// <summary>
    /// Entries a=1 and b=2 give "{a: 1, b: 2}"; an empty dictionary gives "{}" and null gives an
    /// empty string.
    /// </summary>
    private static string Describe(Dictionary<string, object>? attribution)
    {
        if (attribution is null)
            return "";
        var sb = new StringBuilder("{");
        foreach (var (k, v) in attribution)
        {
            // The opening brace makes the length 1, so a greater length means an entry is already
            // written and needs a separator.
            if (sb.Length > 1)
                sb.Append(", ");
            sb.Append(k).Append(": ").Append(v);
        }
        return sb.Append('}').ToString();
    }
}

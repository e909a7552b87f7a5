using System.Collections;
using CityRoam.Platform;

namespace CityRoam.frontend;

/// <summary>
/// The loading panel: once shown, loads the scene named in <see cref="SceneName"/> in the background, fills its bar,
/// and switches no sooner than <see cref="MinimumSeconds"/> so the panel can be read.
/// </summary>
public sealed class LoadScene : Component
{
    public const float MinimumSeconds = 3f;

    public static string SceneName = "";

    /// <summary>The bar's fill, 0 to 1; the panel's image reads it.</summary>
    public float progress;

    public Action<float>? ProgressChanged;

    protected override void OnEnable() => StartCoroutine(Load());

    private IEnumerator Load()
    {
        progress = 0f;
        ProgressChanged?.Invoke(0f);
        var name = SceneName;
        var op = Engine.Current.Scenes.LoadSceneAsync(name);
        if (op is null)
        {
            Log.Error($"loading panel: no scene named '{name}'");
            yield break;
        }
        op.AllowSceneActivation = false;
        var started = Time.UnscaledTime;
        while (true)
        {
            var shown = Math.Min(op.Progress / 0.9f, (Time.UnscaledTime - started) / MinimumSeconds);
            progress = Math.Clamp(shown, 0f, 1f);
            ProgressChanged?.Invoke(progress);
            if (op.Progress >= 0.9f && Time.UnscaledTime - started >= MinimumSeconds)
                break;
            yield return null;
        }
        op.AllowSceneActivation = true;
    }
}

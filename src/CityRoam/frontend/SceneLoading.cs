namespace CityRoam.frontend;

/// <summary>Loads behind the loading-screen package's own screen.</summary>
public static class SceneLoading
{
    /// <summary>A repeated request for the scene already showing is dropped, so the splash's two starts (accept and timer) do not reload the menu.</summary>
    public static void ByName(string name)
    {
        var scenes = Engine.Current.Scenes;
        if (scenes.ActiveSceneName == name)
        {
            Log.Info($"loading: '{name}' is already showing; request dropped");
            return;
        }
        scenes.LoadScene(name);
    }

    public static void ByListNumber(int number)
    {
        var order = Engine.Current.Scenes.Registry.BuildOrder;
        if (number >= 0 && number < order.Count)
            ByName(order[number]);
        else
            Log.Error($"loading: no scene number {number} in the scene list");
    }
}

using CityRoam.Platform;

namespace CityRoam.frontend;

/// <summary>Loads behind the loading-screen package's own screen.</summary>
public static class SceneLoading
{
    public static void ByName(string name) => Engine.Current.Scenes.LoadScene(name);

    public static void ByListNumber(int number) => Engine.Current.Scenes.LoadScene(number);
}

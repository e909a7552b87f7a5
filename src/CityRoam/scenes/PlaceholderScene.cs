using CityRoam.Platform;

namespace CityRoam.scenes;

/// <summary>An empty scene with a named root, until the screen it stands for is built.</summary>
public static class PlaceholderScene
{
    public static void Build(SceneInstance scene)
    {
        _ = new GameObject(scene.Name + "Root");
    }
}

namespace CityRoam.frontend;

/// <summary>A plain start-up: waits ten seconds, then loads the scene with the given build index.</summary>
public sealed class GameInitializer : Component
{
    public int NextSceneIndex = 1;

    protected override void Start() => Invoke(nameof(LoadScene), 10f);

    public void LoadScene() => Engine.Current.Scenes.LoadSceneAsync(NextSceneIndex);
}

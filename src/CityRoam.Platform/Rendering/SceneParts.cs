namespace CityRoam.Platform.Rendering;

/// <summary>The enabled components each platform system walks, kept per engine so tests with fresh engines start clean.</summary>
internal sealed class SceneParts
{
    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    public readonly List<LineRenderer> Lines = new();
    public readonly List<TextMesh> Texts = new();
    public readonly List<Canvas> Canvases = new();
    public readonly List<AudioSource> AudioSources = new();

    public static SceneParts Of(Engine engine) => engine.Services.Get<SceneParts>();

    public static void Add<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item))
            list.Add(item);
    }
}

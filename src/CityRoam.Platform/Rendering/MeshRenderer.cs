namespace CityRoam.Platform.Rendering;

/// <summary>Holds the mesh a renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with its material. Renderers sharing a mesh and
/// material are drawn together in one instanced call; those outside the view are skipped.
/// </summary>
public sealed class MeshRenderer : Component
{
    private MeshFilter? _filter;

    public Material? Material { get; set; }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Set on the merged meshes of the still city: their shadows are drawn once and reused until the map moves.</summary>
    internal bool StaticBatch { get; set; }

    /// <summary>The mesh drawn: the filter's, or one set here directly.</summary>
    public Mesh? Mesh
    {
        get => _filter?.Mesh ?? OwnMesh;
        set
        {
            _filter ??= GetComponent<MeshFilter>();
            if (_filter is not null)
                _filter.Mesh = value;
            else
                OwnMesh = value;
        }
    }

    private Mesh? OwnMesh { get; set; }

    protected internal override void OnEnable()
    {
        _filter ??= GetComponent<MeshFilter>();
        SceneParts.Add(SceneParts.Of(GameObject.Engine).Renderers, this);
    }

    protected internal override void OnDisable() => SceneParts.Of(GameObject.Engine).Renderers.Remove(this);

    protected internal override void OnDestroy() => SceneParts.Of(GameObject.Engine).Renderers.Remove(this);

    /// <summary>Adds a filter and renderer for a mesh and material to an object in one go.</summary>
    public static MeshRenderer Attach(GameObject go, Mesh mesh, Material material)
    {
        var filter = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
        filter.Mesh = mesh;
        var r = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        r._filter = filter;
        r.Material = material;
        return r;
    }
}

using System.Numerics;

namespace CityRoam.Platform.Rendering;

/// <summary>How a surface looks: colour, main texture with offset and scale, emission colour and map, drawn by the lit shader.</summary>
public sealed class Material
{
    // Ids only tell materials apart in the draw batches; handed out atomically, they stay unique across every engine
    // in the process without any engine owning the counter.
    private static int _nextId;
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(Color? color = null, string name = "material")
    {
        Color = color ?? Color.white;
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>A copy with its own settings (what giving one renderer its own material does).</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
        EmissionColor = source.EmissionColor;
        EmissionMap = source.EmissionMap;
        Unlit = source.Unlit;
        _keywords.UnionWith(source._keywords);
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; set; }

    internal int Id { get; }

    public Color Color { get; set; }

    public Texture2D? MainTexture { get; set; }

    public Vector2 MainTextureOffset { get; set; }

    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    public Color EmissionColor { get; set; } = Color.black;

    public Texture2D? EmissionMap { get; set; }

    /// <summary>Ignores the light and fog: markers, lines and signs that must read at any time of day.</summary>
    public bool Unlit { get; set; }

    /// <summary>The mesh's vertices carry the colour (a merged still mesh); the material's colour tints it.</summary>
    internal bool VertexColours { get; init; }

    /// <summary>Drawn after opaque surfaces with blending when the colour's alpha is below one.</summary>
    public bool IsTransparent => Color.a < 0.999f;

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case "_Color": Color = value; break;
            case "_EmissionColor": EmissionColor = value; break;
            default: Log.Warning($"material {Name}: no colour property {property}"); break;
        }
    }

    public Color GetColor(string property) => property switch
    {
        "_Color" => Color,
        "_EmissionColor" => EmissionColor,
        _ => Color.black,
    };

    public bool HasProperty(string property) => property is "_Color" or "_EmissionColor" or "_MainTex" or "_EmissionMap";

    public void SetTexture(string property, Texture2D? texture)
    {
        switch (property)
        {
            case "_MainTex": MainTexture = texture; break;
            case "_EmissionMap": EmissionMap = texture; break;
            default: Log.Warning($"material {Name}: no texture property {property}"); break;
        }
    }

    public Texture2D? GetTexture(string property) => property switch
    {
        "_MainTex" => MainTexture,
        "_EmissionMap" => EmissionMap,
        _ => null,
    };

    public void SetTextureOffset(string property, Vector2 offset)
    {
        if (property == "_MainTex")
            MainTextureOffset = offset;
        else
            Log.Warning($"material {Name}: no texture offset for {property}");
    }

    public Vector2 GetTextureOffset(string property) => property == "_MainTex" ? MainTextureOffset : Vector2.Zero;

    public void SetTextureScale(string property, Vector2 scale)
    {
        if (property == "_MainTex")
            MainTextureScale = scale;
    }

    /// <summary>Keywords are recorded for the game to read back; emission is always on in this shader.</summary>
    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
}

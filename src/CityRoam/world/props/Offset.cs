using System.Numerics;

namespace CityRoam.world.props;

/// <summary>Scrolls the textures of two of its renderer's materials with game time.</summary>
public sealed class Offset : Component
{
    public float scrollSpeed = 0.5f;
    public List<int> Material = new() { 0, 1 };

    /// <summary>The renderer's materials in order; a single renderer has one.</summary>
    public List<Material> materials = new();

    protected override void Start()
    {
        if (materials.Count == 0 && GetComponent<MeshRenderer>()?.Material is { } m)
            materials.Add(m);
    }

    protected override void Update()
    {
        var offset = new Vector2(Time.GameTime * scrollSpeed, 0f);
        for (var i = 0; i < Material.Count && i < 2; i++)
        {
            var index = Material[i];
            if (index >= 0 && index < materials.Count)
                materials[index].MainTextureOffset = offset;
        }
    }
}

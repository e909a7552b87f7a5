namespace CityRoam.world.challenges;

/// <summary>The look of a parking bay: bays side by side under one parent show consecutive textures.</summary>
public sealed class ParkingSpot : Component
{
    public List<Texture2D> textures = new();
    public float speed = 1f;

    protected override void Start()
    {
        if (GetComponent<Animator>() is { } anim)
            anim.speed = speed;
        var i = Transform.GetSiblingIndex();
        if (GetComponent<MeshRenderer>()?.Material is { } mat && i < textures.Count)
        {
            mat.MainTexture = textures[i];
            mat.EmissionMap = textures[i];
        }
    }
}

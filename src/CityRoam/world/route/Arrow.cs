/*
 * Finds a material once and then steps through the texture list on a repeating timer, wrapping at
 * the end.
 */
namespace CityRoam.world.route;

/// <summary>An arrow sign that flips through its textures at a fixed rate.</summary>
public sealed class Arrow : Component
{
    public List<Texture2D> ArrowTextures = new();
    public float TextureChangeSpeed = 1f;
    public int currentNumber;
    public Material? mat;

    /// <summary>
    /// An assigned material wins, then this object's renderer, then one found among its children.
    /// </summary>
    protected override void Awake() => mat ??= GetComponent<MeshRenderer>()?.Material ?? GetComponentInChildren<MeshRenderer>()?.Material;

    protected override void Start() => InvokeRepeating(nameof(ChangeTexture), 0.5f, TextureChangeSpeed);

    public void ChangeTexture()
    {
        if (ArrowTextures.Count == 0)
            return;
        // Advances before drawing: with three textures and a start of 0, the order shown is 1, 2,
        // 0.
        currentNumber++;
        if (currentNumber >= ArrowTextures.Count)
            currentNumber = 0;
        // Both maps get the same texture so the glow matches the visible picture.
        mat?.SetTexture("_MainTex", ArrowTextures[currentNumber]);
        mat?.SetTexture("_EmissionMap", ArrowTextures[currentNumber]);
    }
}

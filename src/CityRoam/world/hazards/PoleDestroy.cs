/*
 * Puts the prop's body to sleep at load, then answers a hit from the player with an optional
 * particle burst and a delayed removal, both run through Invoke.
 */
namespace CityRoam.world.hazards;

/// <summary>A breakable street prop: knocked over by the player's vehicle with a burst, gone 5 s after the first hit.</summary>
public sealed class PoleDestroy : Component
{
    public Rigidbody? body;
    public GameObject? particleEffect;
    public float particleDuration = 2f;

    protected override void Awake()
    {
        if (body == null)
        {
            Log.Error("Rigidbody component is not assigned!");
            return;
        }
        body.Sleep();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // The struck collider may be an untagged part of the vehicle, so its root's tag is
        // accepted too.
        if (!collision.GameObject.CompareTag("Player") && collision.Transform.Root.GameObject.Tag != "Player")
            return;
        if (particleEffect != null)
        {
            particleEffect.SetActive(true);
            Invoke(nameof(DisableParticleEffect), particleDuration);
        }
        Invoke(nameof(DestroyObject), 5f);
    }

    public void DisableParticleEffect() => particleEffect?.SetActive(false);

    public void DestroyObject() => Destroy(GameObject);
}

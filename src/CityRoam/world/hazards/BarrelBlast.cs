namespace CityRoam.world.hazards;

/// <summary>An explosive barrel by the road: the player's vehicle setting it off blows up the traffic around it.</summary>
public sealed class BarrelBlast : Component
{
    public ParticleEffect? blast;
    public bool spent;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (spent || collision.Transform.Root.GameObject.Tag != "Player")
            return;
        spent = true;
        blast?.Play(Transform.Position);
        Destroy(GameObject, 0.2f);
    }
}

namespace CityRoam.economy;

/// <summary>A pickup by the road: driving into it offers its kind's reward; it hides and comes back 10 s later.</summary>
public sealed class Collectables : Component, IPreparedAtLoad
{
    public const float ReturnSeconds = 10f;

    public bool fuel;
    public bool coin;
    public bool Nos;
    public bool Gold;

    public bool Available { get; private set; } = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Available || !other.CompareTag("Player"))
            return;
        var controller = Coll_Controller.Instance;
        if (controller)
        {
            if (fuel)
                controller!.FuelPanel();
            if (coin)
                controller!.CoinPanel();
            if (Nos)
                controller!.NosPanel();
            if (Gold)
                controller!.GoldPanel();
        }
        Hide();
    }

    // A delayed call rather than a coroutine: the pickups' group is hidden while the player is on foot, and a
    // coroutine would end there and leave the pickup gone for the rest of the scene.
    private void Hide()
    {
        Available = false;
        var box = GetComponent<BoxCollider>();
        if (box)
            box!.Enabled = false;
        SetChildren(false);
        CancelInvoke(nameof(ComeBack));
        Invoke(nameof(ComeBack), ReturnSeconds);
    }

    // The first pickup taken would otherwise look its return call up then.
    public void PrepareAtLoad() => PrepareInvoke(nameof(ComeBack));

    public void ComeBack()
    {
        SetChildren(true);
        var box = GetComponent<BoxCollider>();
        if (box)
            box!.Enabled = true;
        Available = true;
    }

    private void SetChildren(bool on)
    {
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.SetActive(on);
    }
}

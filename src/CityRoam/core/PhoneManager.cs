namespace CityRoam.core;

/// <summary>The HUD phone: delivers one of thirteen vehicles next to the player after a rewarded ad and puts the player in it.</summary>
public sealed class PhoneManager : Component, IPhoneManager, CityRoam.economy.IPhoneWatchOffer
{
    public const float RoomCheckLength = 9f;
    public const int ProductCount = 13;

    public static PhoneManager? instance { get => Engine.Single<PhoneManager>(); set => Engine.SetSingle(value); }

    public GameObject? mainScreen;
    public GameObject? MainMenuPhone;
    public GameObject? CarPanel;
    public GameObject? PetPanel;
    public GameObject? ChangePostion;
    public List<GameObject> products = new();
    public Transform? transformToInstantiateProduct;
    public Transform? realPlayer;
    public int tempInt;
    public IAdManager? handler;

    /// <summary>The vehicle delivered last, for scripted checks.</summary>
    public GameObject? lastDelivered;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        instance = this;
        handler ??= FindObjectOfType<IAdManager>();
        PlayerSet();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public void PlayerSet()
    {
        var gc = GameController.instance;
        if (gc == null)
            return;
        Transform? owner;
        Transform? spot;
        if (gc.inCar && VehicleRegistry.activePlayerVehicle is { } car && car)
        {
            owner = car.Transform;
            spot = car.GetComponent<PlayerStats>()?.sp;
        }
        else if (gc.InBike && CharStats.instance?.TempBike is { } bike && bike)
        {
            owner = bike.Transform;
            spot = bike.phoneSpawnPoint;
        }
        else
        {
            owner = gc.TpsForSpawn;
            spot = gc.TpsSp;
        }
        realPlayer = owner;
        // A vehicle without its own delivery spot keeps the last one rather than losing deliveries altogether.
        if (spot != null)
            transformToInstantiateProduct = spot;
        else
            Log.Warning("PhoneManager: the current vehicle has no delivery spot; keeping the last one");
    }

    public void CarClicked(int num)
    {
        Time.TimeScale = 1f;
        tempInt = num;
        CallSingleCarOrBike();
    }

    public void CallSingleCarOrBike()
    {
        if (!CanSpawnHere())
        {
            ChangePostion?.SetActive(true);
            return;
        }
        if (handler is null)
            return;
        AdRequests.Rewarded(handler, "phone delivery", cALL, true);
    }

    public bool CanSpawnHere()
    {
        var sp = transformToInstantiateProduct;
        if (sp == null)
            return false;
        var origin = sp.Position + System.Numerics.Vector3.UnitY * 0.5f;
        var dir = System.Numerics.Vector3.Normalize(sp.Forward + sp.Right);
        // Trigger zones (enter zones, missions) are not in the way of a car.
        if (Physics.Raycast(origin, dir, out _, RoomCheckLength, Physics.AllLayers, QueryTriggerInteraction.Ignore))
            return false;
        return !CarOnFootprint(sp);
    }

    /// <summary>How far apart along its length the spheres that sweep a delivered car's place lie, and their radius (half a car's width).</summary>
    public const float FootprintHalfLength = 1.4f;
    public const float FootprintRadius = 0.9f;

    // A ray that starts inside a car does not see it: after a swap the car left behind can stand right on the spot.
    // Only another car counts here (the ray sees walls and posts); the car being driven is replaced by the delivery.
    private static bool CarOnFootprint(Transform sp)
    {
        var gc = GameController.instance;
        var driven = gc is { inCar: true } ? VehicleRegistry.activePlayerVehicle : null;
        var centre = sp.Position + System.Numerics.Vector3.UnitY * FootprintRadius;
        var forward = sp.Forward;
        for (var i = -1; i <= 1; i++)
            foreach (var c in Physics.OverlapSphere(centre + forward * (i * FootprintHalfLength), FootprintRadius, Physics.AllLayers, QueryTriggerInteraction.Ignore))
                if (c.GetComponentInParent<CarController>() is { } car && car && !ReferenceEquals(car, driven))
                    return true;
        return false;
    }

    public void cALL() => Invoke(nameof(CreateHeli), 1f);

    public void CreateHeli()
    {
        Invoke(nameof(CreateNow), 0.1f);
        Invoke(nameof(DisableWannaWatch), 0.15f);
    }

    public void CreateNow()
    {
        var gc = GameController.instance;
        gc?.Hidemb();
        var sp = transformToInstantiateProduct;
        if (tempInt >= 0 && tempInt < ProductCount && tempInt < products.Count && sp != null && gc != null)
        {
            // On foot the registry holds the car the player stands next to; only a driven car is left behind.
            if (gc.inCar && VehicleRegistry.activePlayerVehicle != null)
                gc.ExitAfterAd();
            var rotation = tempInt == 4 ? sp.LocalRotation : sp.Rotation;
            var copy = BuiltTemplate.Create(products[tempInt], sp.Position, rotation);
            copy.SetActive(true);
            lastDelivered = copy;
            var stats = copy.GetComponent<PlayerStats>();
            var controller = copy.GetComponent<CarController>();
            if (controller != null)
                gc.MakeDrivable(controller);
            if (CharStats.instance != null)
                CharStats.instance.OutPos = stats;
            VehicleRegistry.activePlayerVehicle = controller;
            if (gc.InBike && CharStats.instance?.TempBike is { } bike && bike)
                ParkBikeForDelivery(bike);
            gc.EnterAfterAd();
            GameAnalytics.LogEvent("Car" + (tempInt + 1));
        }
        if (CharStats.instance?.TempBike is { } b && b)
            b.rider?.SetActive(false);
        gc?.Hidemb();
    }

    // The bike stays where it is, but must stop answering the controls the car now takes.
    private static void ParkBikeForDelivery(BikeController bike)
    {
        bike.controlActive = false;
        bike.Enabled = false;
        bike.parkedBike?.SetActive(true);
    }

    public void DisableWannaWatch()
    {
        mainScreen?.SetActive(false);
        MainMenuPhone?.SetActive(true);
        CarPanel?.SetActive(false);
        PetPanel?.SetActive(false);
        if (transformToInstantiateProduct != null && realPlayer != null && transformToInstantiateProduct != realPlayer)
            transformToInstantiateProduct.SetParent(realPlayer);
        if (GameController.instance?.countdown is IOfferAfterAd offer)
            offer.AfterAd();
    }

    public void OpenPhone()
    {
        mainScreen?.SetActive(true);
        MainMenuPhone?.SetActive(true);
        CarPanel?.SetActive(false);
        PetPanel?.SetActive(false);
        ChangePostion?.SetActive(false);
    }

    public void ClosePhone() => mainScreen?.SetActive(false);

    public void ShowCarPage()
    {
        MainMenuPhone?.SetActive(false);
        CarPanel?.SetActive(true);
        PetPanel?.SetActive(false);
    }

    public void ShowPetPage()
    {
        MainMenuPhone?.SetActive(false);
        CarPanel?.SetActive(false);
        PetPanel?.SetActive(true);
    }
}

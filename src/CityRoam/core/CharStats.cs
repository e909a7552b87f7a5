namespace CityRoam.core;

/// <summary>On the on-foot character: notices the car or bike it walks up to and offers the matching button.</summary>
public sealed partial class CharStats : Component
{
    public static CharStats? instance { get => Engine.Single<CharStats>(); set => Engine.SetSingle(value); }

    public GameObject? EnterBtn;
    public GameObject? BikeEnter;
    public GameObject? UnlockPanel;
    public GameObject? BikeAdTxt;
    public GameObject? PetBtn;
    public PlayerStats? OutPos;
    public BikeController? TempBike;
    public IAdManager? handler;
    public CarCamera? Camera;

    protected override void Start()
    {
        instance = this;
        handler ??= FindObjectOfType<IAdManager>();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            var stats = other.GetComponentInParent<PlayerStats>();
            if (stats == null)
                return;
            OutPos = stats;
            VehicleRegistry.activePlayerVehicle = stats.Player ?? stats.GetComponent<CarController>();
            if (stats.Lock)
                UnlockPanel?.SetActive(true);
            else
                EnterBtn?.SetActive(true);
        }
        else if (other.CompareTag("Bike"))
        {
            var bike = other.GetComponentInParent<BikeController>();
            if (bike == null)
                return;
            BikeEnter?.SetActive(true);
            TempBike = bike;
        }
        else if (other.CompareTag("Pet"))
        {
            NoticePet(other);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Hiding the character while it drives must not forget the car it drives.
        if (!GameObject.ActiveInHierarchy)
            return;
        // Only leaving a vehicle's or a pet's zone withdraws the offer; a pedestrian or a traffic car brushing
        // past would otherwise take the enter button away from a player still standing at the car.
        // Each zone withdraws only its own offer: stepping from a car's zone straight into the bike's (or past a pet)
        // enters the new zone and leaves the old one in the same step.
        if (other.CompareTag("Player"))
        {
            var stats = other.GetComponentInParent<PlayerStats>();
            if (stats != null && OutPos != null && stats != OutPos)
                return;
            EnterBtn?.SetActive(false);
            UnlockPanel?.SetActive(false);
            VehicleRegistry.activePlayerVehicle = null;
            OutPos = null;
        }
        else if (other.CompareTag("Bike"))
        {
            BikeEnter?.SetActive(false);
            BikeAdTxt?.SetActive(false);
            TempBike = null;
        }
        else if (other.CompareTag("Pet"))
        {
            PetBtn?.SetActive(false);
            ChangePetBtn?.SetActive(false);
        }
    }

    public void UnlockThroughAD()
    {
        AdRequests.Interstitial(handler, "car unlock");
        UnlockAD();
    }

    public void UnlockAD()
    {
        if (OutPos == null)
            return;
        OutPos.Lock = false;
        OutPos.CarUnlockObj?.SetActive(false);
        UnlockPanel?.SetActive(false);
        GameController.instance?.EnterAfterAd();
        GameAnalytics.LogEvent("Car_Unlock_Through_Ad");
    }
}

namespace CityRoam.core;

/// <summary>
/// The car HUD's NOS button: one press holds the boost until the gauge is down to a fifth, then the button can be
/// pressed again. Other buttons of this type behave like the package's own held buttons.
/// </summary>
public sealed class NosButton : UIButtonController
{
    public const float ReleaseAt = 0.2f;

    /// <summary>One engine's boost flag.</summary>
    public sealed class State
    {
        public bool NOSEffect;
    }

    public static bool NOSEffect { get => Engine.Service<State>().NOSEffect; set => Engine.Service<State>().NOSEffect = value; }

    public bool NosBtn;
    public GameObject? NosButtn;
    public Image? NosFill;
    public bool NosRuning;
    public bool FovNos;
    public UIButtonController? RaceButton;

    /// <summary>The gauge the fill shows; the active car's own when this is left empty.</summary>
    public NosSystem? Gauge;

    private Button? NosButton_ => NosButtn != null ? NosButtn.GetComponent<Button>() : Button;

    protected override void Awake()
    {
        base.Awake();
        if (NosBtn && Role != VehicleInput.Nos)
            Role = VehicleInput.Nos;
    }

    public void ClickNosOneTime()
    {
        isPressing = true;
        if (NosButton_ is { } b)
            b.Interactable = false;
        GameAnalytics.LogEvent("Nos_Pressed");
    }

    public void ResetNOS()
    {
        isPressing = false;
        input = 0f;
        if (NosFill != null)
            NosFill.FillAmount = 1f;
        if (Gauge != null)
            Gauge.gauge = 1f;
        if (NosButton_ is { } b)
            b.Interactable = true;
        if (RaceButton != null)
            RaceButton.input = 0f;
        NosRuning = false;
        NOSEffect = false;
        FovNos = false;
        Log.Error("NOS Reset Successfully!");
    }

    protected override void Update()
    {
        if (!NosBtn)
        {
            base.Update();
            return;
        }
        var gauge = Gauge ?? VehicleRegistry.activePlayerVehicle?.Nos;
        if (NosFill != null && gauge != null)
            NosFill.FillAmount = gauge.gauge;
        RampInput(Time.DeltaTime);
        if (NosFill != null && NosFill.FillAmount <= ReleaseAt && isPressing)
        {
            isPressing = false;
            if (NosButton_ is { } b)
                b.Interactable = true;
        }
        NosRuning = isPressing;
        NOSEffect = isPressing;
        Publish();
    }
}

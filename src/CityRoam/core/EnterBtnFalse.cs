namespace CityRoam.core;

/// <summary>On objects that must block getting into a vehicle while they are shown (panels, cut-scene props).</summary>
public sealed class EnterBtnFalse : Component
{
    protected override void OnEnable() => HideButtons();

    protected override void Update() => HideButtons();

    // Only a button that was actually shown is worth a diagnostic line.
    private static void HideButtons()
    {
        var cs = CharStats.instance;
        if (cs == null)
            return;
        if ((cs.BikeEnter == null || !cs.BikeEnter.ActiveSelf) && (cs.EnterBtn == null || !cs.EnterBtn.ActiveSelf))
            return;
        cs.BikeEnter?.SetActive(false);
        cs.EnterBtn?.SetActive(false);
        Log.Error("DisableButtons");
    }
}

/*
 * Polls the bound PlayerSelection every frame but rewrites the label and price icon only when the
 * index or the lock state differs from what was last shown; until Bind is called it does nothing.
 * SelectionPurchases works apart from it, passing a completed unlock-all purchase from the store
 * to its selection while enabled.
 */
namespace CityRoam.frontend;

/// <summary>Shows the name of the character on the stage, whether it is still locked, and which currency its price is in.</summary>
public sealed class PlayerNameLabel : Component
{
    public Image? priceIcon;
    public Color coinColor = new(1f, 0.78f, 0.15f);
    public Color gemColor = new(0.35f, 0.85f, 1f);

    private PlayerSelection? _selection;
    private Text? _label;
    private List<string> _names = new();
    /// <summary>
    /// No clamped index is ever -1, so the first Update with players bound writes the label.
    /// </summary>
    private int _shown = -1;
    private bool _shownLocked;

    public void Bind(PlayerSelection selection, Text label, List<string> names)
    {
        _selection = selection;
        _label = label;
        _names = names;
    }

    protected override void Update()
    {
        if (!_selection || !_label || _selection!.Players.Count == 0)
            return;
        var i = Math.Clamp(_selection.current, 0, _selection.Players.Count - 1);
        var locked = _selection.Players[i].Locked;
        if (i == _shown && locked == _shownLocked)
            return;
        _shown = i;
        _shownLocked = locked;
        if (priceIcon)
            priceIcon!.Color = _selection.Players[i].UnlockThroughGems ? gemColor : coinColor;
        // A character beyond the end of the name list gets an empty name, leaving just the lock
        // mark if it is locked.
        var name = i < _names.Count ? _names[i] : "";
        _label!.Content = locked ? name + "  <color=#ff6655>LOCKED</color>" : name;
    }
}

/// <summary>The unlock-all button's purchase, confirmed through the store.</summary>
public sealed class SelectionPurchases : Component
{
    public PlayerSelection? selection;

    protected override void OnEnable() => ServiceHub.Current.Store.PurchaseCompleted += Completed;

    protected override void OnDisable() => ServiceHub.Current.Store.PurchaseCompleted -= Completed;

    private void Completed(Product product)
    {
        if (product.Id == MenuPurchases.UnlockAllProduct && selection)
            selection!.unlockAllPlayers();
    }
}

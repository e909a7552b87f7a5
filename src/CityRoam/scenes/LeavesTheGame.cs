namespace CityRoam.scenes;

/// <summary>
/// Bindings for buttons that take the player out of the game for a moment: a link opens the browser, a purchase the
/// store's sheet. They hold app-open ads first, so coming back from there does not bring one up.
/// </summary>
internal static class LeavesTheGame
{
    public static Action Link(Action open) => () =>
    {
        AdsManager.Instance?.StopShowingAppOpenAtInApp();
        open();
    };

    public static Action Purchase(Action buy) => () =>
    {
        AdsManager.Instance?.ForceStopAppOpen();
        buy();
    };
}

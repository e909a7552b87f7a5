namespace CityRoam.world.panels;

/// <summary>On a panel: the timed-offer countdown waits while the panel is open.</summary>
public sealed class TimmerPanelOnOff : Component
{
    protected override void OnEnable() => (GameController.instance?.countdown as IPanelCountdownPause)?.AutoMissionTimmerOnPanels();

    protected override void OnDisable() => (GameController.instance?.countdown as IPanelCountdownPause)?.AutoMissionTimmerOffPanels();
}

/// <summary>The timed-offer countdown's pause and resume for open panels; both do nothing during a mission.</summary>
public interface IPanelCountdownPause
{
    void AutoMissionTimmerOnPanels();

    void AutoMissionTimmerOffPanels();
}

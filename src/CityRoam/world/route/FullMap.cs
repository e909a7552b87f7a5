namespace CityRoam.world.route;

/// <summary>
/// The whole city from above on M, north up, with the player's arrow, the missions' markers and the route line.
/// Open, it stops the game as the pause menu does and gives the old time scale back on closing.
/// </summary>
public sealed class FullMap : Component
{
    public GameObject? panel;
    public MinimapRenderer? map;

    private float _timeScale = 1f;

    public bool IsOpen => panel != null && panel.ActiveSelf;

    public void Open()
    {
        if (panel == null || panel.ActiveSelf)
            return;
        _timeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        panel.SetActive(true);
        Follow();
    }

    public void Close()
    {
        if (panel == null || !panel.ActiveSelf)
            return;
        panel.SetActive(false);
        Time.TimeScale = _timeScale;
    }

    public void Toggle()
    {
        if (IsOpen)
            Close();
        else
            Open();
    }

    protected override void LateUpdate()
    {
        if (IsOpen)
            Follow();
    }

    // The arrow is whoever the player is now: the character, the driven car or the bike.
    private void Follow()
    {
        if (map == null)
            return;
        map.player = PlayerBody.Current();
        // The route the world's line shows, so a guided drive's way reads on the map too.
        map.route.Clear();
        if (MapLine.Instance?.lineRenderer is { } line)
            for (var i = 0; i < line.PositionCount; i++)
                map.route.Add(line.GetPosition(i));
    }
}

using System.Collections;

namespace CityRoam.world.panels;

/// <summary>Hides its object a set number of game seconds after each time it is shown.</summary>
public sealed class DisableAfterTime : Component
{
    public float time;

    protected override void OnEnable() => StartCoroutine(HideLater());

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(time);
        GameObject.SetActive(false);
    }
}

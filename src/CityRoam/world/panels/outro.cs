namespace CityRoam.world.panels;

/// <summary>The close animation of a panel, and the super-power panel's close.</summary>
public sealed class outro : Component
{
    public UIOutroAnimation? anim;
    public GameObject? SpellPanel;
    public GameObject? SpellOn;

    public void Outro() => anim?.PlayOutro();

    public void CloseSpellPanel() => CloseAfterAd();

    public void CloseAfterAd()
    {
        SpellPanel?.SetActive(false);
        SpellOn?.SetActive(true);
    }
}

/*
 * Records the quality choice in two prefs, an index and a name, and lights the GLOW mark at that
 * index. Start fills in a missing name, then sends the stored index through controlSet, which
 * GraphicsChoice.Choose also calls.
 */
namespace CityRoam.frontend;

/// <summary>The settings panel's quality choice: recorded and highlighted; the city picks its own detail.</summary>
public sealed class GraphicSetting : Component
{
    private static readonly string[] Names = ["Low", "Medium", "High"];

    public List<GameObject> GLOW = new();

    protected override void Start()
    {
        loadGraphic();
        // With nothing stored the index is 0, so a first start ends with "Low", written over the
        // "Medium" from loadGraphic.
        controlSet(PlayerPrefs.GetInt(PrefKeys.Graph, 0));
    }

    public void loadGraphic()
    {
        if (!PlayerPrefs.HasKey(PrefKeys.QualityLevel))
            updateGraphics(1);
    }

    public void controlSet(int ID)
    {
        if (ID is >= 0 and <= 2)
        {
            for (var i = 0; i < GLOW.Count && i < 3; i++)
                GLOW[i]?.SetActive(i == ID);
            PlayerPrefs.SetInt(PrefKeys.Graph, ID);
        }
        updateGraphics(ID);
    }

    public void updateGraphics(int graphicID)
    {
        if (graphicID is < 0 or > 2)
            return;
        PlayerPrefs.SetString(PrefKeys.QualityLevel, Names[graphicID]);
        SoundManager.instance?.onButtonClickSound();
    }
}

using CityRoam.core;
using CityRoam.Platform;

namespace CityRoam.frontend;

/// <summary>The settings panel's three detail presets; the choice is stored and applied at once (unless the command line pinned one).</summary>
public sealed class GraphicsChoice : Component
{
    private static readonly string[] Names = ["Low", "Medium", "High"];

    public List<GameObject> marks = new();

    // Until the player picks one, the machine keeps the full detail it starts with.
    protected override void Start() => Apply(PlayerPrefs.HasKey(PrefKeys.Graph) ? Math.Clamp(PlayerPrefs.GetInt(PrefKeys.Graph, 0), 0, 2) : 2);

    public void Choose(int preset)
    {
        if (preset is < 0 or > 2)
            return;
        PlayerPrefs.SetInt(PrefKeys.Graph, preset);
        PlayerPrefs.SetString(PrefKeys.QualityLevel, Names[preset]);
        Apply(preset);
    }

    private void Apply(int preset)
    {
        for (var i = 0; i < marks.Count; i++)
            if (marks[i])
                marks[i].SetActive(i == preset);
        GameObject.Engine.Graphics.ApplyPreset((GraphicsPreset)preset);
    }
}

namespace CityRoam.frontend;

/// <summary>
/// What the PC build does with the settings panel's quality buttons beside the recorded choice of
/// <see cref="GraphicSetting"/>: the preset the player picks is applied at once and at every start. The recorded
/// choice is written on a first start too, so the preset keeps a key of its own and stays full detail until picked.
/// </summary>
public sealed class GraphicsChoice : Component
{
    public GraphicSetting? setting;

    protected override void Start()
    {
        Apply(Preset);
        ShowPreset();
    }

    // The recorded choice of a first start is Low while the look stays full: the marks show the look in force, as
    // the display page does, not the record.
    protected override void Update() => ShowPreset();

    private void ShowPreset()
    {
        if (!setting)
            return;
        var preset = Preset;
        var marks = setting!.GLOW;
        for (var i = 0; i < marks.Count && i < 3; i++)
            if (marks[i] && marks[i].ActiveSelf != (i == preset))
                marks[i].SetActive(i == preset);
    }

    /// <summary>The preset in force: the player's pick, else full detail.</summary>
    public static int Preset => PlayerPrefs.HasKey(PrefKeys.GraphicsPreset) ? Math.Clamp(PlayerPrefs.GetInt(PrefKeys.GraphicsPreset, 2), 0, 2) : 2;

    public void Choose(int preset)
    {
        if (setting)
            setting!.controlSet(preset);
        if (preset is < 0 or > 2)
            return;
        PlayerPrefs.SetInt(PrefKeys.GraphicsPreset, preset);
        Apply(preset);
    }

    private void Apply(int preset)
    {
        GameObject.Engine.Graphics.ApplyPreset((GraphicsPreset)preset);
        PcSettings.Current.ApplyGraphics(GameObject.Engine.Graphics);
    }
}

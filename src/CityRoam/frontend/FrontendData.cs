using CityRoam.Platform;
using CityRoam.Platform.Packages;

namespace CityRoam.frontend;

/// <summary>One character as data/characters.json lists it.</summary>
public sealed class CharacterEntry
{
    public int id { get; set; }
    public string name { get; set; } = "Max";
    /// <summary>"free", "coins", "gems" or "video".</summary>
    public string unlock { get; set; } = "free";
    public int price { get; set; }
    public int speed { get; set; } = 50;
    public int health { get; set; } = 50;
    public int acceleration { get; set; } = 50;
    public float height { get; set; } = 1f;
    public float[] skin { get; set; } = [0.93f, 0.76f, 0.62f];
    public float[] shirt { get; set; } = [0.2f, 0.45f, 0.85f];
    public float[] trousers { get; set; } = [0.22f, 0.24f, 0.32f];
    public float[] shoes { get; set; } = [0.12f, 0.1f, 0.1f];
    public float[] hair { get; set; } = [0.25f, 0.16f, 0.08f];

    public HumanoidLook Look() => new()
    {
        skin = ToColor(skin),
        shirt = ToColor(shirt),
        trousers = ToColor(trousers),
        shoes = ToColor(shoes),
        hair = ToColor(hair),
    };

    private static Color ToColor(float[] c) => c.Length >= 3 ? new Color(c[0], c[1], c[2]) : Color.white;
}

public sealed class CharacterCatalog
{
    public List<CharacterEntry> characters { get; set; } = [new CharacterEntry()];

    /// <summary>The character a selected-player index stands for; an index outside the list falls back to the first.</summary>
    public CharacterEntry At(int index) =>
        characters.Count == 0 ? new CharacterEntry() : characters[index >= 0 && index < characters.Count ? index : 0];
}

public sealed class ModeEntry
{
    public int id { get; set; }
    public string title { get; set; } = "";
    public string subtitle { get; set; } = "";
}

public sealed class LevelCatalog
{
    public bool locked { get; set; } = true;
    public int playableLevels { get; set; } = 6;
    public int buttons { get; set; } = 8;
    public List<ModeEntry> modes { get; set; } = [];
}

/*
 * Holds the character, mode and level lists as plain settable objects whose texts and lists start
 * out empty rather than null. CharacterCatalog.At turns an index into an entry, and Look turns
 * that entry's number arrays into the colours of a HumanoidLook. Nothing is checked on the way in,
 * so readers get ids, prices and counts just as they were set.
 */
namespace CityRoam.frontend;

/// <summary>One character as data/characters.json lists it.</summary>
public sealed class CharacterEntry
{
    public int id { get; set; }
    public string name { get; set; } = "";
    /// <summary>"free", "coins", "gems" or "video".</summary>
    public string unlock { get; set; } = "";
    public int price { get; set; }
    public int speed { get; set; }
    public int health { get; set; }
    public int acceleration { get; set; }
    public float height { get; set; }
    public float[] skin { get; set; } = [];
    public float[] shirt { get; set; } = [];
    public float[] trousers { get; set; } = [];
    public float[] shoes { get; set; } = [];
    public float[] hair { get; set; } = [];

    public HumanoidLook Look() => new()
    {
        skin = ToColor(skin),
        shirt = ToColor(shirt),
        trousers = ToColor(trousers),
        shoes = ToColor(shoes),
        hair = ToColor(hair),
    };

    /// <summary>
    /// Uses the first three numbers in order and ignores further ones. A shorter array, such as the
    /// empty default, gives white, so an entry without colours still yields a complete look.
    /// </summary>
    private static Color ToColor(float[] c) => c.Length >= 3 ? new Color(c[0], c[1], c[2]) : Color.white;
}

public sealed class CharacterCatalog
{
    public List<CharacterEntry> characters { get; set; } = [];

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
    public bool locked { get; set; }
    public int playableLevels { get; set; }
    public int buttons { get; set; }
    public List<ModeEntry> modes { get; set; } = [];
}

using System.Text.Json;

namespace CityRoam.Tests.Fixtures;

/// <summary>
/// A UI element as a script's <c>ui OBJECT</c> line saw it: where it is on the window (pixels from the top-left,
/// as in a screenshot), whether it is drawn, takes a click, what it reads and how full it is, and what lies over it.
/// </summary>
public sealed record UiElement(string Name, double Time, bool Found, bool Shown, float[]? Rect, bool? Interactable, string? Text, float? Fill, float[]? Color, string? Top, bool Covered, string Json)
{
    /// <summary>Drawn and not hidden under something else: what a player would see and could click.</summary>
    public bool Visible => Found && Shown && !Covered;

    public float X => Rect?[0] ?? float.NaN;

    public float Y => Rect?[1] ?? float.NaN;

    public float Width => Rect?[2] ?? float.NaN;

    public float Height => Rect?[3] ?? float.NaN;

    public (float X, float Y) Centre => (X + Width / 2, Y + Height / 2);

    /// <summary>What is drawn over any part of it and would catch a click there (banners, buttons); empty when nothing.</summary>
    public IReadOnlyList<string> Over
    {
        get
        {
            using var doc = JsonDocument.Parse(Json);
            return doc.RootElement.TryGetProperty("over", out var o) && o.ValueKind == JsonValueKind.Array
                ? o.EnumerateArray().Select(static x => x.GetString() ?? "").ToList()
                : [];
        }
    }

    public override string ToString() => $"{Name} at {Time:0.00} s: {Json}";

    public static UiElement Parse(string name, double time, JsonElement v)
    {
        static float[]? Floats(JsonElement e, string key) =>
            e.TryGetProperty(key, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().Select(static x => x.GetSingle()).ToArray() : null;
        static bool? Flag(JsonElement e, string key) => e.TryGetProperty(key, out var b) && b.ValueKind is JsonValueKind.True or JsonValueKind.False ? b.GetBoolean() : null;
        return new UiElement(
            name,
            time,
            Flag(v, "found") ?? false,
            Flag(v, "shown") ?? false,
            Floats(v, "rect"),
            Flag(v, "interactable"),
            v.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null,
            v.TryGetProperty("fill", out var f) && f.ValueKind == JsonValueKind.Number ? f.GetSingle() : null,
            Floats(v, "color"),
            v.TryGetProperty("top", out var top) && top.ValueKind == JsonValueKind.String ? top.GetString() : null,
            Flag(v, "covered") ?? false,
            v.GetRawText());
    }
}

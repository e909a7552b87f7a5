/*
 * Keeps a colour as four floats and converts it to and from bytes, a Vector4, a Raylib colour and
 * text. Construction and arithmetic leave channels unclamped, so sums and products may go above 1;
 * they are cut to range only when ToRaylib passes each channel through ToByte. Text enters through
 * TryParse, which hands six and eight digit hex codes to FromBytes and matches names against a
 * fixed list, mostly the static colours here.
 */
using System.Globalization;
using System.Numerics;

namespace CityRoam.Platform.Rendering;

/// <summary>An RGBA colour with float channels 0..1, shared by 3D materials, lights and the UI.</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color red => new(1f, 0f, 0f);
    public static Color green => new(0f, 1f, 0f);
    public static Color blue => new(0f, 0f, 1f);
    public static Color white => new(1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f);
    /// <summary>
    /// Not pure red plus green: the name yellow gives roughly bytes 255, 235, 4, whereas #ffff00
    /// parses to (1, 1, 0).
    /// </summary>
    public static Color yellow => new(1f, 0.92f, 0.016f);
    public static Color cyan => new(0f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f);
    public static Color grey => gray;
    public static Color orange => new(1f, 0.5f, 0f);
    public static Color clear => new(0f, 0f, 0f, 0f);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Without the clamp, t = 1.5 would run past b; with it the result is b itself.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>
    /// Alpha is scaled too: white * 0.5 is half transparent as well as grey. Follow with WithAlpha
    /// to keep the opacity.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);

    public static bool operator ==(Color x, Color y) => x.Equals(y);

    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public readonly Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>
    /// Compares exactly, with no tolerance: FromBytes(128, 128, 128) holds about 0.502 per channel
    /// and so differs from gray.
    /// </summary>
    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");

    internal readonly Raylib_cs.Color ToRaylib() => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Clamps before the cast to byte, so 1.2 (306) saturates at 255 instead of wrapping round to
    /// 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Reads a colour name (red, white, ...) or #rgb, #rrggbb, #rrggbbaa, as rich text and data files write them.</summary>
    public static bool TryParse(string text, out Color color)
    {
        // Set before any check, so every failed parse, null or empty text included, hands back
        // white.
        color = white;
        if (string.IsNullOrEmpty(text))
            return false;
        if (text[0] == '#')
        {
            var hex = text.AsSpan(1);
            if (hex.Length == 3)
            {
                if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v3))
                    return false;
                // Dividing one digit by 15 equals doubling it: 8 gives 8/15, the same as 0x88/255.
                color = new Color(((v3 >> 8) & 0xF) / 15f, ((v3 >> 4) & 0xF) / 15f, (v3 & 0xF) / 15f);
                return true;
            }
            if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
                return false;
            // Six digits carry no alpha, so they move up a byte and gain an opaque one: 336699
            // becomes 336699FF, the layout eight digits already have.
            if (hex.Length == 6)
                v = (v << 8) | 0xFF;
            color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        switch (text.ToLowerInvariant())
        {
            case "red": color = red; return true;
            case "green": color = green; return true;
            case "lime": color = green; return true;
            case "blue": color = blue; return true;
            case "white": color = white; return true;
            case "black": color = black; return true;
            case "yellow": color = yellow; return true;
            case "cyan": case "aqua": color = cyan; return true;
            case "magenta": case "fuchsia": color = magenta; return true;
            case "gray": case "grey": color = gray; return true;
            case "orange": color = orange; return true;
            case "brown": color = new Color(0.65f, 0.16f, 0.16f); return true;
            case "purple": color = new Color(0.5f, 0f, 0.5f); return true;
            case "silver": color = new Color(0.75f, 0.75f, 0.75f); return true;
            default: return false;
        }
    }
}

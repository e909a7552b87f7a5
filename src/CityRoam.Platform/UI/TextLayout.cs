using System.Numerics;
using System.Text;
using RL = Raylib_cs.Raylib;

namespace CityRoam.Platform.UI;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>The shipped TrueType font, loaded once a window exists; without one, text is measured by an estimate.</summary>
internal static class Fonts
{
    public const int LoadSize = 64;
    public const float Spacing = 0f;
    /// <summary>One engine's font: the GPU atlas belongs to that engine's window.</summary>
    public sealed class State
    {
        public Raylib_cs.Font Font;
        public bool Tried;
        public bool Loaded;
        public Dictionary<int, int>? Glyphs;
        public int Fallback;
        /// <summary>A texel of the atlas known to be opaque white, so rectangles can share the glyphs' texture.</summary>
        public Raylib_cs.Rectangle? White;
    }

    public static bool TryGet(out Raylib_cs.Font font)
    {
        if (Engine.TryCurrent is not { } engine)
        {
            font = default;
            return false;
        }
        var s = engine.Services.Get<State>();
        if (!s.Tried && Window.IsOpen)
        {
            s.Tried = true;
            var path = Path.Combine(AppContext.BaseDirectory, "Assets", "DejaVuSans.ttf");
            if (File.Exists(path))
            {
                // Latin, Latin-1 and a few symbols the screens use (arrows, bullet, euro).
                var codepoints = new List<int>();
                for (var c = 32; c < 127; c++)
                    codepoints.Add(c);
                for (var c = 160; c < 384; c++)
                    codepoints.Add(c);
                codepoints.AddRange([0x2013, 0x2014, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x25B6, 0x2605]);
                s.Font = RL.LoadFontEx(path, LoadSize, codepoints.ToArray(), codepoints.Count);
                s.Loaded = s.Font.Texture.Id != 0;
                if (s.Loaded)
                {
                    s.White = MarkWhite(ref s.Font.Texture);
                    RL.GenTextureMipmaps(ref s.Font.Texture);
                    RL.SetTextureFilter(s.Font.Texture, Raylib_cs.TextureFilter.Trilinear);
                }
            }
            if (!s.Loaded)
            {
                Log.Error($"font: {path} missing or unreadable; using the built-in bitmap font");
                s.Font = RL.GetFontDefault();
                s.Loaded = true;
            }
        }
        font = s.Font;
        return s.Loaded;
    }

    /// <summary>
    /// Paints a 3×3 white block into an empty corner of the glyph atlas and returns its middle texel: the UI's
    /// rectangles sample it, so labels and panels go out in one batch instead of one per texture switch. Null when
    /// the corner is taken.
    /// </summary>
    private static unsafe Raylib_cs.Rectangle? MarkWhite(ref Raylib_cs.Texture2D atlas)
    {
        var img = RL.LoadImageFromTexture(atlas);
        var format = atlas.Format;
        if (img.Width < 8 || img.Height < 8)
        {
            RL.UnloadImage(img);
            return null;
        }
        RL.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        var px = (byte*)img.Data;
        int x0 = img.Width - 4, y0 = img.Height - 4;
        // The block and a ring of one texel round it must be free (or already white), or a glyph would be painted over.
        for (var y = y0 - 1; y < img.Height; y++)
            for (var x = x0 - 1; x < img.Width; x++)
            {
                var p = px + (y * img.Width + x) * 4;
                var white = p[0] == 255 && p[1] == 255 && p[2] == 255 && p[3] == 255;
                if (p[3] != 0 && !white)
                {
                    RL.UnloadImage(img);
                    return null;
                }
            }
        for (var y = y0; y < y0 + 3; y++)
            for (var x = x0; x < x0 + 3; x++)
            {
                var p = px + (y * img.Width + x) * 4;
                p[0] = p[1] = p[2] = p[3] = 255;
            }
        RL.ImageFormat(ref img, format);
        RL.UnloadTexture(atlas);
        atlas = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        return new Raylib_cs.Rectangle(x0 + 1, y0 + 1, 1, 1);
    }

    /// <summary>The atlas entry drawn for a code point: raylib's own choice, '?' for what the font lacks.</summary>
    public static unsafe int GlyphIndex(State s, int codepoint)
    {
        if (s.Glyphs is null)
        {
            s.Glyphs = new Dictionary<int, int>(s.Font.GlyphCount);
            for (var i = 0; i < s.Font.GlyphCount; i++)
            {
                var value = s.Font.Glyphs[i].Value;
                if (value == '?')
                    s.Fallback = i;
                s.Glyphs.TryAdd(value, i);
            }
        }
        return s.Glyphs.TryGetValue(codepoint, out var index) ? index : s.Fallback;
    }

    public static State? Current => Engine.TryCurrent?.Services.Get<State>();

    public static Vector2 Measure(string line, float size)
    {
        if (line.Length == 0)
            return new Vector2(0, size);
        if (TryGet(out var font))
            return RL.MeasureTextEx(font, line, size, Spacing);
        return new Vector2(line.Length * size * 0.55f, size);
    }

    internal static void Reset()
    {
        if (Engine.TryCurrent is { } engine)
            engine.Services.Register(new State());
    }
}

/// <summary>A piece of a line in one colour.</summary>
internal readonly record struct TextRun(string Text, Color Color);

/// <summary>Reads &lt;color=NAME or #hex&gt;…&lt;/color&gt; (nested) and drops other tags such as &lt;b&gt; and &lt;size&gt;.</summary>
internal static class RichText
{
    public static List<List<TextRun>> Parse(string text, Color baseColor, bool rich)
    {
        if (IsSingleRun(text, rich))
            return [[new TextRun(text, baseColor)]];
        var lines = new List<List<TextRun>> { new() };
        var stack = new Stack<Color>();
        stack.Push(baseColor);
        var sb = new StringBuilder();
        void Flush()
        {
            if (sb.Length > 0)
                lines[^1].Add(new TextRun(sb.ToString(), stack.Peek()));
            sb.Clear();
        }
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                Flush();
                lines.Add(new List<TextRun>());
                continue;
            }
            if (ch == '\r')
                continue;
            if (rich && ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1).Trim();
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
                    {
                        var value = tag[6..].Trim().Trim('"').Trim('\'').ToString();
                        Flush();
                        stack.Push(Color.TryParse(value, out var c) ? c.WithAlpha(c.a * baseColor.a) : stack.Peek());
                        i = close;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        Flush();
                        if (stack.Count > 1)
                            stack.Pop();
                        i = close;
                        continue;
                    }
                    if (IsIgnoredTag(tag))
                    {
                        i = close;
                        continue;
                    }
                }
            }
            sb.Append(ch);
        }
        Flush();
        return lines;
    }

    /// <summary>One line without tags: the whole text is one run in the base colour.</summary>
    public static bool IsSingleRun(string text, bool rich) =>
        text.Length > 0 && text.AsSpan().IndexOfAny(rich ? "\n\r<" : "\n\r") < 0;

    private static bool IsIgnoredTag(ReadOnlySpan<char> tag)
    {
        if (tag.StartsWith("/"))
            tag = tag[1..];
        return tag is "b" or "i" or "u" || tag.StartsWith("size", StringComparison.OrdinalIgnoreCase);
    }

    public static string Plain(string text) => string.Concat(Parse(text, Color.white, true).Select(static l => string.Concat(l.Select(static r => r.Text)) + "\n")).TrimEnd('\n');
}

/// <summary>One glyph of laid-out text: where it sits in the text's box and which part of the font's atlas it shows.</summary>
internal struct GlyphQuad
{
    public Raylib_cs.Rectangle Source;
    public Raylib_cs.Rectangle Box;
    public Color Color;
}

/// <summary>
/// Text laid out once and reused until its content, size or colour changes. A UI label keeps its glyphs as quads
/// on the font's atlas (<see cref="Glyphs"/>), drawn each frame in the same batch as the rest of the HUD; a text in
/// the 3D world is drawn once into a texture of its own. Laying out and measuring is the costly part of text.
/// </summary>
internal sealed class TextCache
{
    private string? _text;
    private float _size;
    private Color _color;
    private bool _rich;
    private float _alignX;
    private Raylib_cs.RenderTexture2D _target;
    private bool _hasTarget;
    private readonly bool _asGlyphs;
    private GlyphQuad[] _glyphs = [];
    private bool _hasGlyphs;

    public TextCache(bool asGlyphs = false)
    {
        _singleLine = [_single];
        _asGlyphs = asGlyphs;
    }

    public Vector2 Size { get; private set; }

    public Raylib_cs.Texture2D Texture => _target.Texture;

    public bool Ready => _asGlyphs ? _hasGlyphs : _hasTarget;

    /// <summary>The laid-out glyphs (the first <see cref="GlyphCount"/>), in pixels from the top-left of a box of <see cref="Size"/> plus one pixel all round.</summary>
    public ReadOnlySpan<GlyphQuad> Glyphs => _glyphs.AsSpan(0, GlyphCount);

    public int GlyphCount { get; private set; }

    /// <summary>Times any UI text has been laid out again in this process (a changed content, size or colour).</summary>
    public static long Layouts;

    /// <summary>Measures (and with a window, renders or lays out the glyphs of) the text; returns its size in pixels.</summary>
    public Vector2 Update(string text, float pixelSize, Color color, bool rich, float alignX = 0f, float wrapWidth = 0f)
    {
        if (text == _text && pixelSize == _size && color == _color && rich == _rich && alignX == _alignX && wrapWidth == _wrap && (Ready || !Window.IsOpen))
            return Size;
        Layouts++;
        _wrap = wrapWidth;
        _text = text;
        _size = pixelSize;
        _color = color;
        _rich = rich;
        _alignX = alignX;
        List<List<TextRun>> lines;
        // A counter or a label changing every frame is one plain run that fits: it reuses its lists instead of
        // parsing and wrapping. A whole line measures at least its words one by one, so if it fits, wrapping keeps it.
        if (RichText.IsSingleRun(text, rich) && (wrapWidth <= 0 || (text[^1] != ' ' && Fonts.Measure(text, pixelSize).X <= wrapWidth)))
        {
            _single[0] = new TextRun(text, color);
            lines = _singleLine;
        }
        else
        {
            lines = RichText.Parse(text, color, rich);
            if (wrapWidth > 0)
                lines = Wrap(lines, pixelSize, wrapWidth);
        }
        var lineHeight = pixelSize * 1.15f;
        float width = 0;
        var widths = LineWidths.Length == lines.Count ? LineWidths : new float[lines.Count];
        for (var i = 0; i < lines.Count; i++)
        {
            float w = 0;
            foreach (var run in lines[i])
                w += Fonts.Measure(run.Text, pixelSize).X;
            widths[i] = w;
            width = Math.Max(width, w);
        }
        Size = new Vector2(MathF.Ceiling(width), MathF.Ceiling(lineHeight * lines.Count));
        LineCount = lines.Count;
        // Kept at once, so a counter measured every frame without a window reuses its one-line array.
        LineWidths = widths;
        if (!Window.IsOpen || !Fonts.TryGet(out var font))
            return Size;
        if (_asGlyphs)
        {
            LayOutGlyphs(lines, widths, font, pixelSize, lineHeight, alignX);
            return Size;
        }
        Release();
        if (Size.X < 1 || Size.Y < 1)
            return Size;
        _target = RL.LoadRenderTexture((int)Size.X + 2, (int)Size.Y + 2);
        RL.SetTextureFilter(_target.Texture, Raylib_cs.TextureFilter.Bilinear);
        _hasTarget = true;
        RL.BeginTextureMode(_target);
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // Straight colour over transparent black would darken glyph edges; keep the target premultiplied instead.
        Raylib_cs.Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        RL.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
        for (var i = 0; i < lines.Count; i++)
        {
            var x = 1f + (Size.X - widths[i]) * alignX;
            var y = 1f + i * lineHeight + (lineHeight - pixelSize) / 2;
            foreach (var run in lines[i])
            {
                RL.DrawTextEx(font, run.Text, new Vector2(x, y), pixelSize, Fonts.Spacing, run.Color.ToRaylib());
                x += Fonts.Measure(run.Text, pixelSize).X;
            }
        }
        RL.EndBlendMode();
        RL.EndTextureMode();
        return Size;
    }

    /// <summary>The quads raylib's text drawing would emit for these lines, placed as the texture path places them.</summary>
    private unsafe void LayOutGlyphs(List<List<TextRun>> lines, float[] widths, Raylib_cs.Font font, float pixelSize, float lineHeight, float alignX)
    {
        var state = Fonts.Current;
        GlyphCount = 0;
        _hasGlyphs = state is not null;
        if (state is null)
            return;
        var scale = pixelSize / Math.Max(1, font.BaseSize);
        var pad = (float)font.GlyphPadding;
        for (var i = 0; i < lines.Count; i++)
        {
            var x = 1f + (Size.X - widths[i]) * alignX;
            var y = 1f + i * lineHeight + (lineHeight - pixelSize) / 2;
            foreach (var run in lines[i])
            {
                var pen = x;
                foreach (var rune in run.Text.EnumerateRunes())
                {
                    var index = Fonts.GlyphIndex(state, rune.Value);
                    var glyph = font.Glyphs[index];
                    var rec = font.Recs[index];
                    if (rune.Value != ' ' && rune.Value != '\t')
                    {
                        if (GlyphCount == _glyphs.Length)
                            Array.Resize(ref _glyphs, Math.Max(16, _glyphs.Length * 2));
                        _glyphs[GlyphCount++] = new GlyphQuad
                        {
                            Source = new Raylib_cs.Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad),
                            Box = new Raylib_cs.Rectangle(pen + (glyph.OffsetX - pad) * scale, y + (glyph.OffsetY - pad) * scale, (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale),
                            Color = run.Color,
                        };
                    }
                    pen += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale + Fonts.Spacing;
                }
                x += Fonts.Measure(run.Text, pixelSize).X;
            }
        }
    }

    public float[] LineWidths { get; private set; } = [];

    public int LineCount { get; private set; }

    private float _wrap;
    private readonly List<TextRun> _single = [default];
    private readonly List<List<TextRun>> _singleLine;

    /// <summary>Breaks lines at spaces so none is wider than the width; a single word too long keeps its own line.</summary>
    internal static List<List<TextRun>> Wrap(List<List<TextRun>> lines, float pixelSize, float maxWidth)
    {
        var result = new List<List<TextRun>>();
        foreach (var line in lines)
        {
            var current = new List<TextRun>();
            float width = 0;
            foreach (var run in line)
            {
                var start = 0;
                while (start < run.Text.Length)
                {
                    var space = run.Text.IndexOf(' ', start);
                    var end = space < 0 ? run.Text.Length : space + 1;
                    var word = run.Text[start..end];
                    var w = Fonts.Measure(word.TrimEnd(), pixelSize).X;
                    if (width > 0 && width + w > maxWidth)
                    {
                        TrimLast(current);
                        result.Add(current);
                        current = new List<TextRun>();
                        width = 0;
                    }
                    if (current.Count > 0 && current[^1].Color == run.Color)
                        current[^1] = current[^1] with { Text = current[^1].Text + word };
                    else
                        current.Add(new TextRun(word, run.Color));
                    width += Fonts.Measure(word, pixelSize).X;
                    start = end;
                }
            }
            TrimLast(current);
            result.Add(current);
        }
        return result;

        static void TrimLast(List<TextRun> l)
        {
            if (l.Count > 0)
                l[^1] = l[^1] with { Text = l[^1].Text.TrimEnd() };
        }
    }

    public void Release()
    {
        if (_hasTarget && Window.IsOpen)
            RL.UnloadRenderTexture(_target);
        _hasTarget = false;
        _hasGlyphs = false;
        GlyphCount = 0;
    }
}

using System.Globalization;

namespace CityRoam.Platform.Runtime;

/// <summary>
/// Writes texts and whole numbers into a buffer, for a log line made every second. The interpolated form goes through
/// a generic formatter that, while the program's code is still at its first, unoptimised compile (the first minute
/// of a run on a busy machine), boxes every number it writes; the numbers' own formatting does not.
/// </summary>
public ref struct LineWriter(Span<char> into)
{
    private readonly Span<char> _into = into;
    private int _at;
    private bool _full;

    public void Text(ReadOnlySpan<char> text)
    {
        if (_full || !text.TryCopyTo(_into[_at..]))
        {
            _full = true;
            return;
        }
        _at += text.Length;
    }

    /// <summary>A whole number in the invariant culture, with a standard format such as "D2".</summary>
    public void Number(int value, ReadOnlySpan<char> format = default)
    {
        if (_full || !value.TryFormat(_into[_at..], out var n, format, CultureInfo.InvariantCulture))
        {
            _full = true;
            return;
        }
        _at += n;
    }

    /// <summary>False when the buffer was too small: write again into a larger one.</summary>
    public readonly bool Fits(out int written)
    {
        written = _full ? 0 : _at;
        return !_full;
    }
}

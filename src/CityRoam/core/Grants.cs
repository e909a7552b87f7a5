namespace CityRoam.core;

/// <summary>
/// Every payment into or out of the wallet goes through here: the balance is stored through <see cref="SaveData"/>
/// (so the wallet labels hear of it) and one log line says how much and why. The lines are what a support question
/// about a vanished balance is answered from, and what the monkey run adds up against the balance.
/// </summary>
public static class Grants
{
    /// <summary>Every grant line starts with this, then "coins" or "gems", the signed amount and the reason.</summary>
    public const string LinePrefix = "grant: ";

    /// <summary>Adds (or, negative, charges) coins. <paramref name="reason"/> should be a constant text.</summary>
    public static void Coins(int amount, string reason)
    {
        if (amount == 0)
            return;
        SaveData.Instance.Coins += amount;
        Write("coins", amount, reason);
    }

    public static void Gems(int amount, string reason)
    {
        if (amount == 0)
            return;
        SaveData.Instance.Gems += amount;
        Write("gems", amount, reason);
    }

    // Built in a buffer kept for it (a pickup pays every few seconds of a drive), no string unless someone listens.
    // Invariant, because the line is read back by TryParse: under sv-SE or fa-IR the minus sign of a charge would
    // otherwise come out as U+2212 or U+200E-. One buffer per thread: tests run engines side by side.
    [ThreadStatic]
    private static char[]? _line;

    private static void Write(string currency, int amount, string reason)
    {
        var line = _line ??= new char[128];
        int written;
        while (!line.AsSpan().TryWrite(System.Globalization.CultureInfo.InvariantCulture, $"{LinePrefix}{currency} {(amount > 0 ? "+" : "")}{amount} {reason}", out written))
            _line = line = new char[line.Length * 2];
        Log.Info(line.AsSpan(0, written));
    }

    /// <summary>Reads a grant line back: false for any other line.</summary>
    public static bool TryParse(string line, out bool gems, out int amount)
    {
        gems = false;
        amount = 0;
        if (!line.StartsWith(LinePrefix, StringComparison.Ordinal))
            return false;
        var rest = line.AsSpan(LinePrefix.Length);
        if (rest.StartsWith("coins "))
            rest = rest[6..];
        else if (rest.StartsWith("gems "))
        {
            gems = true;
            rest = rest[5..];
        }
        else
            return false;
        var space = rest.IndexOf(' ');
        var number = space < 0 ? rest : rest[..space];
        return int.TryParse(number, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out amount);
    }
}

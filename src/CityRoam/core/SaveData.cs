namespace CityRoam.core;

/// <summary>
/// The player's progress record: typed access to the most used preference keys, one instance per engine (made by
/// the engine on first use; the game never makes its own). Balances are read-modify-write by callers; storing one
/// notifies the wallet labels.
/// </summary>
public sealed class SaveData
{
    public static SaveData Instance => Engine.Service<SaveData>();

    public static event Action? allCashUpdate { add => Instance.CashUpdated += value; remove => Instance.CashUpdated -= value; }

    public static event Action? allGemsUpdate { add => Instance.GemsUpdated += value; remove => Instance.GemsUpdated -= value; }

    private event Action? CashUpdated;

    private event Action? GemsUpdated;

    // Run-only choices; they survive scene loads but are never stored.
    public int CurrentLevel = 1;
    public int CurrentLevelDrift;
    public int CurrentLevelRace;
    public int CurrentLevelWood;

    public int Coins
    {
        get => PlayerPrefs.GetInt(PrefKeys.Coins);
        set
        {
            PlayerPrefs.SetInt(PrefKeys.Coins, Unwrapped("coins", PlayerPrefs.GetInt(PrefKeys.Coins), value));
            CashUpdated?.Invoke();
        }
    }

    public int Gems
    {
        get => PlayerPrefs.GetInt(PrefKeys.Gems);
        set
        {
            PlayerPrefs.SetInt(PrefKeys.Gems, Unwrapped("gems", PlayerPrefs.GetInt(PrefKeys.Gems), value));
            GemsUpdated?.Invoke();
        }
    }

    /// <summary>
    /// Callers add and subtract in plain integers, so a grant on a balance near the limit wraps round to a large
    /// debt. A step of more than the integer range between the old and the new balance can only be such a wrap:
    /// the balance stops at the limit instead.
    /// </summary>
    internal static int Unwrapped(string currency, int old, int value)
    {
        var step = (long)value - old;
        if (step < int.MinValue)
        {
            Log.Warning($"wallet: {currency} {old} plus {step + (1L << 32)} passes the largest balance; kept at {int.MaxValue}");
            return int.MaxValue;
        }
        if (step > int.MaxValue)
        {
            Log.Warning($"wallet: {currency} {old} minus {(1L << 32) - step} passes the lowest balance; kept at {int.MinValue}");
            return int.MinValue;
        }
        return value;
    }

    public int finalPlayer
    {
        get => PlayerPrefs.GetInt(PrefKeys.SelectedPlayer, 0);
        set => PlayerPrefs.SetInt(PrefKeys.SelectedPlayer, value);
    }

    /// <summary>Nothing writes the main level counter, so it reads 1 unless a stored file says otherwise.</summary>
    public int Level => PlayerPrefs.GetInt(PrefKeys.Level, 1);

    public int LevelRace
    {
        get => PlayerPrefs.GetInt(PrefKeys.LevelRace, 1);
        set => PlayerPrefs.SetInt(PrefKeys.LevelRace, value);
    }

    public int LevelDrift
    {
        get => PlayerPrefs.GetInt(PrefKeys.LevelDrift, 1);
        set => PlayerPrefs.SetInt(PrefKeys.LevelDrift, value);
    }

    public int LevelWood
    {
        get => PlayerPrefs.GetInt(PrefKeys.LevelWood, 1);
        set => PlayerPrefs.SetInt(PrefKeys.LevelWood, value);
    }

    public int ModeID
    {
        set => PlayerPrefs.SetInt(PrefKeys.PlayMode, value);
    }
}

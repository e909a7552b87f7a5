using CityRoam.core;
using CityRoam.Platform;
using CityRoam.Platform.Animation;

namespace CityRoam.economy;

// What the reward screens need from components other subsystems supply (sound manager, gameplay controller,
// health, phone, main menu, timed offers). Each is looked up once; while one is missing its step is skipped.

/// <summary>The sound manager's currency bursts and reward sound.</summary>
public interface ICurrencyBursts
{
    GameObject? cashparticle { get; }

    GameObject? gemsParticle { get; }

    void onButtonClickSound();
}

/// <summary>The gameplay controller's NOS label refresh, called after "NOS" changes.</summary>
public interface INosDisplay
{
    void ChangeNosValue();
}

/// <summary>Health's end of the run when the player declines a refill.</summary>
public interface IRunFailure
{
    void fail();
}

public interface IPhoneWatchOffer
{
    void DisableWannaWatch();
}

/// <summary>The timed offer's "ad is loading" panel, hidden when a refill restarts the countdown.</summary>
public interface IOfferLoadPanel
{
    GameObject? AdsLoad { get; }
}

/// <summary>The main menu's pieces the calendar touches.</summary>
public interface IMenuRewardHost
{
    GameObject? UnloackEverything { get; }

    void ShowMedB();

    void HideMedb();
}

/// <summary>The calendar and the wheel timer compare stored moments with this clock; tests replace it.</summary>
public static class GameClock
{
    private static readonly Func<DateTime> Wall = static () => DateTime.Now;

    /// <summary>One engine's clock.</summary>
    public sealed class State
    {
        public Func<DateTime> Now = Wall;
    }

    public static Func<DateTime> Now { get => Engine.TryCurrent?.Services.Get<State>().Now ?? Wall; set => Engine.Service<State>().Now = value; }
}

internal static class Effects
{
    /// <summary>Shows an effect object and plays its UI particle burst, if it has one.</summary>
    public static void Play(GameObject? effect)
    {
        if (!effect)
            return;
        effect!.SetActive(true);
        effect.GetComponent<UIParticleBurst>()?.Play();
    }

    public static void Play(UIParticleBurst? burst)
    {
        if (!burst)
            return;
        burst!.GameObject.SetActive(true);
        burst.Play();
    }

    public static void Show(GameObject? go, bool on)
    {
        if (go)
            go!.SetActive(on);
    }

    public static void SetText(Text? label, string text)
    {
        if (label)
            label!.Content = text;
    }

    /// <summary>Text built in a caller's buffer: a string is made only when it differs from what the label shows.</summary>
    public static void SetText(Text? label, ReadOnlySpan<char> text)
    {
        if (label && !text.SequenceEqual(label!.Content))
            label.Content = text.ToString();
    }

    public static void SetNumber(Text? label, int value)
    {
        Span<char> digits = stackalloc char[12];
        value.TryFormat(digits, out var n, default, System.Globalization.CultureInfo.InvariantCulture);
        SetText(label, digits[..n]);
    }

    public static void Nos(int add)
    {
        PlayerPrefs.SetInt(PrefKeys.NOS, PlayerPrefs.GetInt(PrefKeys.NOS) + add);
    }
}

using System.Globalization;

namespace CityRoam.economy;

/// <summary>
/// Moments kept as text in the preference store. They are written in the round-trip form so a change of the
/// machine's regional format cannot make them unreadable; text written in the local form of earlier builds is
/// still read.
/// </summary>
public static class StoredDate
{
    public static string Write(DateTime moment) => moment.ToString("o", CultureInfo.InvariantCulture);

    public static bool TryRead(string? text, out DateTime moment)
    {
        moment = default;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out moment))
        {
            if (moment.Kind == DateTimeKind.Utc)
                moment = moment.ToLocalTime();
            moment = DateTime.SpecifyKind(moment, DateTimeKind.Local);
            return true;
        }
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AssumeLocal, out moment)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out moment))
            return true;
        moment = default;
        return false;
    }
}

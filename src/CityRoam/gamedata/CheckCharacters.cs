/*
 * Checks each character's values on their own, without looking at other files. Run reports an
 * empty list, then tests every entry's bars, height, unlock kind, price and name, and last applies
 * the extra rule for the first entry. Each fault goes to emitError and the pass continues.
 */
using System.Collections.Immutable;
using static CityRoam.gamedata.DataLint;

namespace CityRoam.gamedata;

/// <summary>Each character's bars (0 to 100), size, unlock kind and the price that kind is paid with.</summary>
public sealed class CheckCharacters : IDataCheck
{
    /// <summary>
    /// Of these kinds, only coins and gems require a price above 0.
    /// </summary>
    public static readonly ImmutableArray<string> UnlockKinds = ["free", "coins", "gems", "video"];

    public void Run(Action<DataProblem> emitError, Action<DataProblem> emitWarning, GameData data)
    {
        const string file = GameData.CharactersFile;
        var list = data.Characters.characters;
        if (list.Count == 0)
            emitError(new DataProblem(file, "characters", "[]", "the selection needs at least one character"));
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var at = $"characters[{i}]";
            foreach (var (name, v) in new[] { ("speed", c.speed), ("health", c.health), ("acceleration", c.acceleration) })
                if (v is < 0 or > 100)
                    emitError(new DataProblem(file, $"{at}.{name}", v.ToString(System.Globalization.CultureInfo.InvariantCulture), "a bar runs from 0 to 100"));
            // Written as a negated range so that NaN, for which both comparisons are false, is
            // reported too.
            if (!(c.height >= 0.5f && c.height <= 2f))
                emitError(new DataProblem(file, at + ".height", Show(c.height), "must lie between 0.5 and 2"));
            // One chain, so at most one report per character: an unknown kind hides any price
            // fault until it is corrected. A price of 0 passes for free and video but not for
            // coins or gems.
            if (!UnlockKinds.Contains(c.unlock))
                emitError(new DataProblem(file, at + ".unlock", Quote(c.unlock), "must be one of " + Show(UnlockKinds)));
            else if (c.unlock is "coins" or "gems" && c.price <= 0)
                emitError(new DataProblem(file, at + ".price", c.price.ToString(System.Globalization.CultureInfo.InvariantCulture), $"a character bought with {c.unlock} needs a price above 0"));
            else if (c.price < 0)
                emitError(new DataProblem(file, at + ".price", c.price.ToString(System.Globalization.CultureInfo.InvariantCulture), "a price is not negative"));
            if (string.IsNullOrWhiteSpace(c.name))
                emitError(new DataProblem(file, at + ".name", Quote(c.name), "a character needs a name"));
        }
        // The count test keeps an empty list, already reported above, from being indexed.
        if (list.Count > 0 && list[0].unlock != "free")
            emitError(new DataProblem(file, "characters[0].unlock", Quote(list[0].unlock), "the first character is the one every player starts with, so it must be free"));
    }
}

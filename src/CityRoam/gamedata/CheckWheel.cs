/*
 * Tests the wheel's list lengths and spin cost, then its single prizes and labels. A wrong length
 * does not end the run, so faulty entries are reported alongside it.
 */
using static CityRoam.gamedata.DataLint;

namespace CityRoam.gamedata;

/// <summary>The wheel has ten slots: ten prizes and ten labels, no prize below zero and no slot without a label.</summary>
public sealed class CheckWheel : IDataCheck
{
    public const int Slots = 10;

    public void Run(Action<DataProblem> emitError, Action<DataProblem> emitWarning, GameData data)
    {
        const string file = GameData.EconomyFile;
        var w = data.Economy.wheel;
        if (w.prizes.Count != Slots)
            emitError(new DataProblem(file, "wheel.prizes", Show(w.prizes), $"the wheel has {Slots} slots; the list has {w.prizes.Count}"));
        if (w.labels.Count != Slots)
            emitError(new DataProblem(file, "wheel.labels", Show(w.labels), $"the wheel has {Slots} slots; the list has {w.labels.Count}"));
        // Zero passes, which allows a free spin.
        if (w.cost < 0)
            emitError(new DataProblem(file, "wheel.cost", w.cost.ToString(System.Globalization.CultureInfo.InvariantCulture), "a spin does not pay the player"));
        // The smaller count keeps k inside a short list: 7 prizes are read as 0 to 6. Prizes
        // beyond the tenth are left to the length error above.
        for (var k = 0; k < Math.Min(Slots, w.prizes.Count); k++)
        {
            var field = $"wheel.prizes[{k}]";
            var value = w.prizes[k].ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (w.prizes[k] < 0)
                emitError(new DataProblem(file, field, value, "a prize is not negative"));
        }
        // Runs over the labels present; absent ones show up only in the count. Quote keeps null
        // apart from an empty text in the report.
        for (var k = 0; k < w.labels.Count; k++)
            if (string.IsNullOrWhiteSpace(w.labels[k]))
                emitError(new DataProblem(file, $"wheel.labels[{k}]", Quote(w.labels[k]), "every slot shows a label"));
    }
}

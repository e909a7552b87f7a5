namespace CityRoam.core;

/// <summary>The speed on the car or bike HUD, in whole km/h; the text is only rebuilt when the number changes.</summary>
public sealed class SpeedReadout : Component
{
    public Text? Label;
    public bool ForBike;

    private int _shown = -1;
    // Every reading a drive passes through, made once: a new string per change was the HUD's garbage per frame.
    private static readonly string?[] Readings = new string?[400];

    /// <summary>Makes every reading with the scene, not one by one as a drive first reaches each speed.</summary>
    public static void Prepare()
    {
        for (var i = 0; i < Readings.Length; i++)
            Readings[i] ??= Format(i);
    }

    protected override void Update()
    {
        if (Label == null)
            return;
        float speed;
        if (ForBike)
            speed = CharStats.instance?.TempBike is { } bike && bike ? bike.speed : 0f;
        else
            speed = VehicleRegistry.activePlayerVehicle is { } car && car ? car.speed : 0f;
        var whole = (int)MathF.Round(MathF.Abs(speed));
        if (whole == _shown)
            return;
        _shown = whole;
        Label.Content = whole < Readings.Length
            ? Readings[whole] ??= Format(whole)
            : Format(whole);
    }

    private static string Format(int kmh) => kmh.ToString(System.Globalization.CultureInfo.InvariantCulture) + " km/h";
}

/*
 * Declares empty filter components that can be attached and found by type.
 */
namespace CityRoam.Platform.Animation;

public sealed class ColorLevelsFilter : Component
{
}

public sealed class RgbColorFilter : Component
{
}

public sealed class WaterLightFilter : Component
{
}

public sealed class WaterLight2Filter : Component
{
}

namespace CityRoam.economy;

/// <summary>
/// The pointer above the wheel. Slot k sits at −k × slot angle on the wheel, so a wheel turned by k slots has slot k
/// under the pointer; pins sit half a slot further on. Crossing a slot or a pin is what the pointer reports.
/// </summary>
public sealed class WheelPointer : Component
{
    public UIRect? wheel;
    public List<WheelPart> parts = new();
    public List<DotForSound> pins = new();
    private int _slot = -1;
    private int _pinCount = int.MinValue;

    public static int SlotAt(float wheelDegrees, int slotCount)
    {
        if (slotCount <= 0)
            return 0;
        var step = 360f / slotCount;
        var a = ((wheelDegrees + step / 2f) % 360f + 360f) % 360f;
        return (int)MathF.Floor(a / step) % slotCount;
    }

    protected override void LateUpdate()
    {
        if (!wheel || parts.Count == 0)
            return;
        var r = wheel!.Rotation;
        var slot = SlotAt(r, parts.Count);
        if (slot != _slot)
        {
            _slot = slot;
            parts[slot].PointerEnter();
        }
        var step = 360f / parts.Count;
        var pinCount = (int)MathF.Floor((r - step / 2f) / step);
        if (_pinCount != int.MinValue && pinCount != _pinCount && pins.Count > 0)
        {
            var hits = Math.Min(Math.Abs(pinCount - _pinCount), 5);
            for (var i = 0; i < hits; i++)
                pins[((pinCount - i) % pins.Count + pins.Count) % pins.Count].PointerHit();
        }
        _pinCount = pinCount;
    }
}

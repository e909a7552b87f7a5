/*
 * Turns pointer, confirm and navigation calls into button clicks and slider or scroll bar values.
 * The base class holds the hover, press and focus flags and combines them with interactability,
 * its own and that of the canvas groups above, into one tint. A button sends pointer release and
 * confirm through the same check before raising its click event. Sliders and scroll bars turn a
 * canvas point into a fraction of their own rectangle and pass it to a setter that limits the
 * value, stores it, moves the anchors of the fill or handle and only then raises the change event.
 */
using System.Numerics;

namespace CityRoam.Platform.UI;

/// <summary>The pointer, keyboard focus and colour states shared by buttons, sliders and scroll bars.</summary>
public abstract class Selectable : Component
{
    [SerializeField]
    private UIGraphic? _target;

    [field: SerializeField]
    public bool Interactable { get; set; } = true;

    [field: SerializeField]
    public Color NormalColor { get; set; } = Color.white;

    [field: SerializeField]
    public Color HighlightedColor { get; set; } = new(0.85f, 0.85f, 0.85f);

    [field: SerializeField]
    public Color PressedColor { get; set; } = new(0.65f, 0.65f, 0.65f);

    [field: SerializeField]
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>The graphic tinted by the states (default: the image on the same object).</summary>
    public UIGraphic? TargetGraphic
    {
        // Looked up on first read and kept; while no image is found, or after null is assigned,
        // the next read searches again.
        get => _target ??= GetComponent<Image>();
        set => _target = value;
    }

    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }

    public bool IsFocused { get; internal set; }

    /// <summary>Interactable here and in every canvas group above, and active.</summary>
    public bool IsInteractableInHierarchy
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled)
                return false;
            // The walk starts at this object, so a group beside the control counts too. A group
            // that ignores its parents still has its own flag tested before it ends the walk.
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var g = t.GameObject.GetComponent<CanvasGroup>();
                if (g is null)
                    continue;
                if (!g.Interactable)
                    return false;
                if (g.IgnoreParentGroups)
                    break;
            }
            return true;
        }
    }

    /// <summary>
    /// The order sets precedence: disabled hides a press, and a press hides hover or focus.
    /// </summary>
    internal Color CurrentTint => !IsInteractableInHierarchy ? DisabledColor : IsPressed ? PressedColor : IsHovered || IsFocused ? HighlightedColor : NormalColor;

    internal virtual void PointerDown(Vector2 canvasPoint) { }

    internal virtual void PointerDrag(Vector2 canvasPoint) { }

    internal virtual void PointerUp(bool inside) { }

    /// <summary>What confirm does while focused.</summary>
    internal virtual void Submit() { }

    internal virtual void Navigate(int dx) { }
}

/// <summary>A clickable button; a keyboard shortcut, when set, is drawn on it and presses it too.</summary>
public sealed class Button : Selectable
{
    public UIEvent OnClick { get; } = new();

    [field: SerializeField]
    public KeyCode Shortcut { get; set; } = KeyCode.None;

    /// <summary>What the shortcut hint reads ("E" by default for KeyCode.E).</summary>
    [field: SerializeField]
    public string? ShortcutLabel { get; set; }

    internal TextCache ShortcutCache { get; } = new(asGlyphs: true);

    /// <summary>Does what a click does, if the button can be clicked now.</summary>
    public void Press()
    {
        // Tested at the moment of the press, so a button disabled between pointer down and pointer
        // up does not click.
        if (!IsInteractableInHierarchy)
            return;
        OnClick.Invoke();
    }

    internal override void PointerUp(bool inside)
    {
        // Letting go outside the button cancels the click.
        if (inside)
            Press();
    }

    internal override void Submit() => Press();

    private KeyCode _labelFor = KeyCode.None;
    private int _labelVersion;
    private string _label = "";

    internal string ShortcutText
    {
        get
        {
            if (ShortcutLabel is not null)
                return ShortcutLabel;
            // The label names the key the player presses, which rebinding may have changed.
            var version = Input.LayoutVersion;
            // Rebuilt only when the shortcut or the input layout version changes, which spares the
            // panel walk and key lookup on other reads.
            if (_labelFor != Shortcut || _labelVersion != version)
            {
                _labelFor = Shortcut;
                _labelVersion = version;
                // A dialog's back button answers the Esc key itself as well, whatever Esc was rebound to.
                _label = Shortcut == KeyCode.Escape && GameObject is not null && ModalLayer.PanelOf(GameObject) is not null
                    ? DefaultLabel(KeyCode.Escape)
                    : DefaultLabel(Input.PhysicalKey(Shortcut));
            }
            return _label;
        }
    }

    private static string DefaultLabel(KeyCode key) => key switch
    {
        KeyCode.None => "",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(key - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        KeyCode.Return => "Enter",
        KeyCode.Escape => "Esc",
        KeyCode.Space => "Space",
        KeyCode.LeftShift => "Shift",
        KeyCode.LeftControl => "Ctrl",
        _ => key.ToString(),
    };
}

/// <summary>A value between a minimum and a maximum picked by dragging; the fill and handle follow the value.</summary>
public sealed class Slider : Selectable
{
    [SerializeField]
    private float _value;

    [field: SerializeField]
    public float MinValue { get; set; }

    [field: SerializeField]
    public float MaxValue { get; set; } = 1f;

    [field: SerializeField]
    public bool WholeNumbers { get; set; }

    [field: SerializeField]
    public UIRect? FillRect { get; set; }

    [field: SerializeField]
    public UIRect? HandleRect { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. With a range of 2 to 10, a value of
        // 4 gives 2 / 8 = 0.25.
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without raising the change event (loading a saved setting).</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value))
            return;
        // Math.Clamp throws when its minimum exceeds its maximum, so the bounds are put in order
        // first.
        var lo = Math.Min(MinValue, MaxValue);
        var hi = Math.Max(MinValue, MaxValue);
        value = Math.Clamp(value, lo, hi);
        // MathF.Round takes halves to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (WholeNumbers)
            value = MathF.Round(value);
        // Compared after limiting and rounding, so a drag that lands on the same value raises no
        // event.
        var changed = value != _value;
        _value = value;
        UpdateVisuals();
        if (changed && notify)
            OnValueChanged.Invoke(value);
    }

    internal void UpdateVisuals()
    {
        // The fill stretches from the left edge to the fraction, while the handle's two X anchors
        // meet at it. Only anchors are written, so the handle's width comes from its own size
        // settings.
        var t = NormalizedValue;
        if (FillRect is not null)
        {
            FillRect.AnchorMin = Vector2.Zero;
            FillRect.AnchorMax = new Vector2(t, 1);
        }
        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = new Vector2(t, 0);
            HandleRect.AnchorMax = new Vector2(t, 1);
        }
    }

    protected internal override void Start() => UpdateVisuals();

    internal override void PointerDown(Vector2 canvasPoint) => PointerDrag(canvasPoint);

    internal override void PointerDrag(Vector2 canvasPoint)
    {
        // Without a rectangle the width is 0 and the drag is ignored. For a rectangle at X 100 and
        // 200 wide, a pointer at 150 gives 0.25; points past either end are clamped by
        // NormalizedValue.
        var r = GetComponent<UIRect>()?.Rect ?? default;
        if (r.Width <= 0)
            return;
        NormalizedValue = (canvasPoint.X - r.X) / r.Width;
    }

    internal override void Navigate(int dx)
    {
        // A tenth of a small whole-number range would round back to where it was (0 to 4 gives
        // 0.4, then 0), hence the step of 1.
        var step = WholeNumbers ? 1f : (MaxValue - MinValue) / 10f;
        Value += dx * step;
    }
}

/// <summary>A position 0..1 along a track, optionally in steps; its handle covers <see cref="Size"/> of the track.</summary>
public sealed class Scrollbar : Selectable
{
    [SerializeField]
    private float _value;
    [SerializeField]
    private float _size = 0.2f;
    /// <summary>
    /// Distance from the handle's start to the pointer, as a fraction of the track. PointerDown
    /// sets it and PointerDrag relies on it, so a drag must begin with a press.
    /// </summary>
    private float _grab;

    [field: SerializeField]
    public UIRect? HandleRect { get; set; }

    [field: SerializeField]
    public bool Vertical { get; set; }

    [field: SerializeField]
    public int NumberOfSteps { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => _value;
        set
        {
            if (float.IsNaN(value))
                return;
            value = Math.Clamp(value, 0f, 1f);
            // N steps leave N - 1 gaps: with 5 steps, 0.3 becomes 1.2, rounds to 1 and is stored
            // as 0.25. A count of 0 or 1 leaves the value continuous and avoids dividing by zero.
            if (NumberOfSteps > 1)
                value = MathF.Round(value * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
            var changed = value != _value;
            _value = value;
            UpdateVisuals();
            if (changed)
                OnValueChanged.Invoke(value);
        }
    }

    internal void UpdateVisuals()
    {
        if (HandleRect is null)
            return;
        // The handle can travel only the part of the track it does not cover: at size 0.2, value
        // 0.5 spans 0.4 to 0.6 and value 1 spans 0.8 to 1.
        var start = _value * (1 - _size);
        HandleRect.AnchorMin = Vertical ? new Vector2(0, start) : new Vector2(start, 0);
        HandleRect.AnchorMax = Vertical ? new Vector2(1, start + _size) : new Vector2(start + _size, 1);
        // Clearing the offsets makes the handle fill exactly the span between its anchors.
        HandleRect.SizeDelta = Vector2.Zero;
        HandleRect.AnchoredPosition = Vector2.Zero;
    }

    protected internal override void Start() => UpdateVisuals();

    /// <summary>
    /// Fraction of the track under the point, below 0 or above 1 when the pointer is past an end; a
    /// track without length gives 0.
    /// </summary>
    private float Along(Vector2 p)
    {
        var r = GetComponent<UIRect>()?.Rect ?? default;
        var len = Vertical ? r.Height : r.Width;
        if (len <= 0)
            return 0;
        return Vertical ? (p.Y - r.Y) / len : (p.X - r.X) / len;
    }

    internal override void PointerDown(Vector2 canvasPoint)
    {
        var at = Along(canvasPoint);
        var start = _value * (1 - _size);
        // A press on the handle keeps its offset, so the handle does not jump; a press elsewhere
        // centres it on the pointer. At size 0.2 and value 0.5, pressing at 0.45 grabs 0.05 and
        // the value stays 0.5, while pressing at 0.8 gives (0.8 - 0.1) / 0.8 = 0.875.
        _grab = at >= start && at <= start + _size ? at - start : _size / 2;
        PointerDrag(canvasPoint);
    }

    internal override void PointerDrag(Vector2 canvasPoint)
    {
        // A handle covering the whole track has nowhere to go, and the division below would be by
        // zero.
        if (_size >= 1)
            return;
        Value = (Along(canvasPoint) - _grab) / (1 - _size);
    }

    /// <summary>
    /// With steps, one move equals one gap, so rounding in the setter lands on the neighbouring
    /// stop.
    /// </summary>
    internal override void Navigate(int dx) => Value += dx * (NumberOfSteps > 1 ? 1f / (NumberOfSteps - 1) : 0.1f);
}

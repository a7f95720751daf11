/*
 * Turns pointer presses and drags into a number between two bounds and moves a fill and a handle
 * to show it. Pointer positions pass through SetFromPoint to the Value setter; that setter and
 * SetValueWithoutNotify both end in Set, which limits, stores and draws the number before telling
 * listeners. Changing a bound or WholeNumbers touches neither the stored value nor the visuals by
 * itself.
 */
using System.Numerics;

namespace Orvalis.Platform;

/// <summary>A horizontal slider: pressing or dragging along its rectangle sets the value.</summary>
public sealed class Slider : Component, IPointerHandler
{
    private float value;

    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public bool Interactable { get; set; } = true;

    /// <summary>Stretched from the left edge to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>
    /// An empty or reversed range gives 0 instead of dividing by zero; bounds 10 and 20 with value
    /// 15 give 0.5.
    /// </summary>
    public float NormalizedValue => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    protected override void Awake() => UpdateVisuals();

    public void OnPointerDown(Vector2 point) => SetFromPoint(point);

    public void OnPointerDrag(Vector2 point) => SetFromPoint(point);

    public void OnPointerUp(Vector2 point, bool click)
    {
    }

    private void SetFromPoint(Vector2 point)
    {
        if (!Interactable)
        {
            return;
        }

        var rect = RectTransform.WorldRect;
        // Dragging past an end holds at that end. With the rectangle at X 100 and 200 wide, a
        // point at 150 gives 0.25.
        var t = rect.Width > 0f ? Math.Clamp((point.X - rect.X) / rect.Width, 0f, 1f) : 0f;
        Value = MinValue + t * (MaxValue - MinValue);
    }

    private void Set(float newValue, bool notify)
    {
        var clamped = Math.Clamp(newValue, MinValue, MaxValue);
        if (WholeNumbers)
        {
            clamped = MathF.Round(clamped);
        }

        // An unchanged result neither redraws nor notifies, such as a drag within one whole-number
        // step.
        if (clamped == value)
        {
            return;
        }

        value = clamped;
        UpdateVisuals();
        // Listeners run last, so they find the new value stored and drawn.
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        if (FillRect is not null)
        {
            FillRect.AnchorMin = Vector2.Zero;
            FillRect.AnchorMax = new Vector2(t, 1f);
            FillRect.SizeDelta = Vector2.Zero;
            FillRect.AnchoredPosition = Vector2.Zero;
        }

        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = new Vector2(t, 0.5f);
            HandleRect.AnchorMax = new Vector2(t, 0.5f);
            HandleRect.AnchoredPosition = Vector2.Zero;
        }
    }
}

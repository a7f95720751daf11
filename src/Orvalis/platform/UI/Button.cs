using System.Numerics;

namespace Orvalis.Platform;

/// <summary>A pressable control: a click is a press that ends over the button it began on.</summary>
public sealed class Button : Component, IPointerHandler
{
    /// <summary>A button that takes no presses is drawn this faint, caption and all.</summary>
    public const float DISABLED_ALPHA = 0.4f;

    private Color? restingColor;

    public UIEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted while pressed; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public bool IsPressed { get; private set; }

    /// <summary>Clicks as if pressed and released by a player (tests and keyboard shortcuts).</summary>
    public void Click()
    {
        if (Interactable && IsAlive)
        {
            OnClick.Invoke();
        }
    }

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    public void OnPointerDown(Vector2 point)
    {
        if (!Interactable || TargetGraphic is null)
        {
            return;
        }

        IsPressed = true;
        restingColor = TargetGraphic.Color;
        var c = TargetGraphic.Color;
        TargetGraphic.Color = new Color(c.R * 0.75f, c.G * 0.75f, c.B * 0.75f, c.A);
    }

    public void OnPointerDrag(Vector2 point)
    {
    }

    public void OnPointerUp(Vector2 point, bool click)
    {
        if (IsPressed && TargetGraphic is not null && restingColor is { } resting)
        {
            TargetGraphic.Color = resting;
        }

        IsPressed = false;
        if (click)
        {
            Click();
        }
    }
}

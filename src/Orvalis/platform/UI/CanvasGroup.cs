namespace Orvalis.Platform;

/// <summary>Fades a whole user-interface subtree and decides whether it takes touches.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    public bool BlocksRaycasts { get; set; } = true;
}

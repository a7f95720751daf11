/*
 * Moves the picture by shifting the X offset of its UV rectangle each frame in proportion to frame
 * time, so speed does not depend on frame rate.
 */
using Orvalis.Platform;

namespace Orvalis.ViewUtils;

/// <summary>Scrolls a repeating background picture sideways without end.</summary>
public sealed class ImageScroller : Component
{
    public Image image = null!;

    /// <summary>Texture widths per second.</summary>
    public float scrollSpeed = 0.1f;

    public RectTransform? rectTransform;

    public float currentPosition;

    protected override void Start() => rectTransform = GameObject.Transform as RectTransform;

    protected override void Update()
    {
        currentPosition += scrollSpeed * Time.DeltaTime;
        // Taking off one whole width keeps the overshoot: 1.002 becomes 0.002, so the wrap shows
        // no jump.
        if (currentPosition >= 1f)
        {
            currentPosition -= 1f;
        }

        image.UvRect = image.UvRect with { X = currentPosition, Y = 0f };
    }
}

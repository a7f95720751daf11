using System.Numerics;
using Orvalis.Platform;

namespace Orvalis.ViewUtils;

/// <summary>
/// One of the two masks beside the jacket carousel: it covers its side of the screen up to a
/// centred window one jacket wide, and follows changes of the screen width.
/// </summary>
public sealed class ScrollHidePanel : Component
{
    public const string WIDTH_CHANGED_LOG = "Width変更より、Hideの大きさを調整する";

    public RectTransform screenSizeRT = null!;

    public float JacketSize = 550f;

    public bool isLeftHider;

    public float w;

    public float ad;

    public bool isAdjusted;

    protected override void Update()
    {
        var width = screenSizeRT.Rect.Width;
        if (MathF.Abs(w - width) > 1f)
        {
            Debug.Log(WIDTH_CHANGED_LOG);
            isAdjusted = false;
        }
        else if (isAdjusted)
        {
            return;
        }

        w = width;
        ad = (width + JacketSize) * 0.5f;
        var panel = RectTransform;
        if (isLeftHider)
        {
            panel.OffsetMin = Vector2.Zero;
            panel.OffsetMax = new Vector2(-ad, 0f);
        }
        else
        {
            panel.OffsetMin = new Vector2(ad, 0f);
            panel.OffsetMax = Vector2.Zero;
        }

        isAdjusted = true;
    }
}

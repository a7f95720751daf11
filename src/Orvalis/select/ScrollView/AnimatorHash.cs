using Orvalis.Platform;

namespace Orvalis.ScrollView;

public static class AnimatorHash
{
    public const string SCROLL_STATE = "scroll";

    /// <summary>The cell's travel along the carousel, played at the cell's normalized place.</summary>
    public static readonly int Scroll = Animator.StringToHash(SCROLL_STATE);
}

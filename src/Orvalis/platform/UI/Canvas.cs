/*
 * Walks the tree by static recursion, once to paint it and once to find the touched graphic. Both
 * walks hand the accumulated map from parent to child and work out each node's rectangle from it
 * afresh, so nothing is cached between calls. They must compute that rectangle alike, or touches
 * would miss what is drawn. An inactive object ends either walk for its whole subtree.
 */
using System.Numerics;

namespace Orvalis.Platform;

/// <summary>
/// The root of a user-interface tree on the design canvas. It draws its tree depth first
/// (parents under children, earlier siblings under later ones) and answers hit tests in the
/// reverse order, so what is drawn on top is touched first. A <see cref="RectMask"/> clips both
/// to its object's rectangle.
/// </summary>
public sealed class Canvas : Drawable
{
    public override void Draw(IRenderer renderer) => DrawTree(renderer, RectTransform, Affine2.Identity, 1f);

    /// <summary>The topmost raycast target under <paramref name="point"/>, or null.</summary>
    public Graphic? Raycast(Vector2 point) => RaycastTree(RectTransform, Affine2.Identity, point);

    private static void DrawTree(IRenderer renderer, RectTransform node, Affine2 parentMap, float alpha)
    {
        var gameObject = node.GameObject;
        if (!gameObject.ActiveSelf)
        {
            return;
        }

        // The local map applies first: a local offset of 5 under a parent with scale 2 and offset
        // 10 lands at 5 × 2 + 10 = 20.
        var map = Affine2.Compose(parentMap, node.LocalMap);
        var components = gameObject.Components;
        var masked = false;
        // A full pass before any drawing, so a group or mask also affects graphics listed ahead of
        // it. Factors multiply: a group at 0.5 with a disabled button gives 0.5 × 0.4 = 0.2, for
        // this node and its descendants but not its siblings.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { Enabled: true } group)
            {
                alpha *= group.Alpha;
            }
            else if (components[i] is RectMask { Enabled: true })
            {
                masked = true;
            }
            else if (components[i] is Button { Interactable: false })
            {
                alpha *= Button.DISABLED_ALPHA;
            }
        }

        // Only drawing stops here; RaycastTree does not look at alpha.
        if (alpha <= 0f)
        {
            return;
        }

        var rect = RectF.FromMinMax(map.Apply(Vector2.Zero), map.Apply(node.Rect.Size));
        if (masked)
        {
            renderer.PushClip(rect);
        }

        try
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { Enabled: true } graphic)
                {
                    graphic.DrawIn(renderer, rect, alpha);
                }
            }

            var children = node.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i] is RectTransform child)
                {
                    DrawTree(renderer, child, map, alpha);
                }
            }
        }
        finally
        {
            // In a finally block so that a graphic that throws cannot leave its clip pushed.
            if (masked)
            {
                renderer.PopClip();
            }
        }
    }

    private static Graphic? RaycastTree(RectTransform node, Affine2 parentMap, Vector2 point)
    {
        var gameObject = node.GameObject;
        if (!gameObject.ActiveSelf)
        {
            return null;
        }

        var masked = false;
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // Shuts out the children too, whatever their own groups say.
            if (components[i] is CanvasGroup { Enabled: true, BlocksRaycasts: false })
            {
                return null;
            }

            if (components[i] is RectMask { Enabled: true })
            {
                masked = true;
            }
        }

        var map = Affine2.Compose(parentMap, node.LocalMap);
        var rect = RectF.FromMinMax(map.Apply(Vector2.Zero), map.Apply(node.Rect.Size));
        var inside = rect.Contains(point);

        // What a mask hides cannot be touched either.
        if (masked && !inside)
        {
            return null;
        }

        // Children are tried even when the point is outside this rectangle, since without a mask
        // they may reach beyond it.
        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (children[i] is RectTransform child && RaycastTree(child, map, point) is { } hit)
            {
                return hit;
            }
        }

        if (!inside)
        {
            return null;
        }

        // Later components are drawn over earlier ones, so the last match is topmost.
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { Enabled: true, RaycastTarget: true } graphic)
            {
                return graphic;
            }
        }

        return null;
    }
}

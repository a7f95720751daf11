using System.Numerics;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Scenes;

/// <summary>
/// The look of one note, drawn with shapes at its object's place and scale: a cyan disc for a
/// tap, an orange diamond with an arrow for a flick, green discs with a white core for a hold's
/// start, a green ring for its end and small green beads for its body. The animations drive
/// its fade, its judging glow and its burst.
/// </summary>
public sealed class NoteSprite : Drawable
{
    /// <summary>Radius of a note at scale 1, in world units.</summary>
    public const float BASE_RADIUS = 0.3f;

    public static readonly Color TapColor = Color.FromRgb(0x3FD7E8);
    public static readonly Color FlickColor = Color.FromRgb(0xFF7A45);
    public static readonly Color HoldColor = Color.FromRgb(0x8EE04F);
    public static readonly Color GlowColor = Color.FromRgb(0xFFE58A);
    private static readonly Color Rim = Color.White;
    private static readonly Color Core = Color.FromRgb(0x10182C);

    public NoteType kind = NoteType.TAP;

    /// <summary>0 invisible to 1 opaque.</summary>
    public float alpha = 1f;

    /// <summary>The glow of the judging note, 0 to 1.</summary>
    public float highlight;

    /// <summary>How far the burst of a judged note has gone, 0 (none) to 1 (over).</summary>
    public float burst;

    /// <summary>The note's decoration; its halo is drawn while the object is active.</summary>
    public GameObject? decoration;

    public static Color ColorOf(NoteType kind) => kind switch
    {
        NoteType.FLICK => FlickColor,
        NoteType.HOLD_START or NoteType.HOLD_END or NoteType.HOLD_MID => HoldColor,
        _ => TapColor,
    };

    public override void Draw(IRenderer renderer)
    {
        if (alpha <= 0f || Camera.Main is not { } camera)
        {
            return;
        }

        var centre = camera.WorldToDesign(Transform.Position);
        var r = BASE_RADIUS * Transform.LossyScale.X * camera.UnitsToDesign;
        if (r <= 0.5f)
        {
            return;
        }

        var colour = ColorOf(kind);
        if (burst > 0f)
        {
            var spread = r * (1f + burst * 1.3f);
            renderer.DrawRing(centre, spread * 0.86f, spread, GlowColor.WithAlpha((1f - burst) * 0.9f));
        }

        if (decoration is { ActiveSelf: true } && kind != NoteType.HOLD_MID)
        {
            renderer.DrawRing(centre, r * 1.18f, r * 1.32f, colour.WithAlpha(0.28f * alpha));
        }

        if (highlight > 0f)
        {
            renderer.DrawRing(centre, r * 1.05f, r * 1.2f, GlowColor.WithAlpha(highlight * alpha));
        }

        switch (kind)
        {
            case NoteType.FLICK:
                DrawFlick(renderer, centre, r, colour);
                break;
            case NoteType.HOLD_START:
                renderer.FillCircle(centre, r, Rim.WithAlpha(alpha));
                renderer.FillCircle(centre, r * 0.84f, colour.WithAlpha(alpha));
                renderer.FillCircle(centre, r * 0.42f, Rim.WithAlpha(alpha));
                break;
            case NoteType.HOLD_END:
                renderer.DrawRing(centre, r * 0.58f, r, Rim.WithAlpha(alpha));
                renderer.DrawRing(centre, r * 0.66f, r * 0.9f, colour.WithAlpha(alpha));
                renderer.FillCircle(centre, r * 0.2f, colour.WithAlpha(alpha));
                break;
            case NoteType.HOLD_MID:
                renderer.FillCircle(centre, r * 0.34f, colour.WithAlpha(0.75f * alpha));
                break;
            default:
                renderer.FillCircle(centre, r, Rim.WithAlpha(alpha));
                renderer.FillCircle(centre, r * 0.82f, colour.WithAlpha(alpha));
                renderer.FillCircle(centre, r * 0.3f, Core.WithAlpha(0.55f * alpha));
                break;
        }
    }

    // A diamond with a white rim and an upward chevron: pointed where a tap is round.
    private void DrawFlick(IRenderer renderer, Vector2 c, float r, Color colour)
    {
        Diamond(renderer, c, r * 1.12f, Rim.WithAlpha(alpha));
        Diamond(renderer, c, r * 0.9f, colour.WithAlpha(alpha));
        var tip = c + new Vector2(0f, -r * 0.42f);
        var thickness = r * 0.16f;
        renderer.DrawLine(tip, c + new Vector2(-r * 0.4f, r * 0.02f), thickness, Rim.WithAlpha(alpha));
        renderer.DrawLine(tip, c + new Vector2(r * 0.4f, r * 0.02f), thickness, Rim.WithAlpha(alpha));
        var low = c + new Vector2(0f, r * 0.05f);
        renderer.DrawLine(low, c + new Vector2(-r * 0.4f, r * 0.47f), thickness, Rim.WithAlpha(alpha));
        renderer.DrawLine(low, c + new Vector2(r * 0.4f, r * 0.47f), thickness, Rim.WithAlpha(alpha));
    }

    private static void Diamond(IRenderer renderer, Vector2 c, float r, Color colour)
    {
        var top = c + new Vector2(0f, -r);
        var right = c + new Vector2(r, 0f);
        var bottom = c + new Vector2(0f, r);
        var left = c + new Vector2(-r, 0f);
        renderer.FillTriangle(top, right, bottom, colour);
        renderer.FillTriangle(top, bottom, left, colour);
    }
}

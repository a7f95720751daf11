using System.Numerics;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Scenes;

/// <summary>
/// The look of one note, drawn from <see cref="NotePictures"/> at its object's place and scale: a
/// cyan disc for a tap, an orange diamond with an arrow for a flick, green discs with a white
/// core for a hold's start, a green ring for its end and small green beads for its body. The
/// animations drive its fade, its judging glow, its burst and, once it is missed, its flash: the
/// note's own shape in the colour of the MISS word.
/// </summary>
public sealed class NoteSprite : Drawable
{
    /// <summary>Radius of a note at scale 1, in world units.</summary>
    public const float BASE_RADIUS = 0.3f;

    public static readonly Color TapColor = Color.FromRgb(0x3FD7E8);
    public static readonly Color FlickColor = Color.FromRgb(0xFF7A45);
    public static readonly Color HoldColor = Color.FromRgb(0x8EE04F);
    public static readonly Color GlowColor = Color.FromRgb(0xFFE58A);

    /// <summary>A missed note speaks the judgement word's colour, so the two read as one.</summary>
    public static Color MissColor => GameScene.ResultColours[(int)JudgeResultType.MISS];

    public NoteType kind = NoteType.TAP;

    /// <summary>0 invisible to 1 opaque.</summary>
    public float alpha = 1f;

    /// <summary>The glow of the judging note, 0 to 1.</summary>
    public float highlight;

    /// <summary>How far the burst of a judged note has gone, 0 (none) to 1 (over).</summary>
    public float burst;

    /// <summary>What is left of a missed note's flash, 1 (just missed) to 0 (none); while any is, the note shows in <see cref="MissColor"/>.</summary>
    public float missFlash;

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

        if (missFlash > 0f)
        {
            DrawMissed(renderer, centre, r);
            return;
        }

        var colour = ColorOf(kind);
        if (burst > 0f)
        {
            DrawRing(renderer, centre, r * (1f + burst * 1.3f), GlowColor.WithAlpha((1f - burst) * 0.9f));
        }

        if (decoration is { ActiveSelf: true } && kind != NoteType.HOLD_MID)
        {
            DrawRing(renderer, centre, r * 1.32f, colour.WithAlpha(0.28f * alpha));
        }

        if (highlight > 0f)
        {
            DrawRing(renderer, centre, r * 1.2f, GlowColor.WithAlpha(highlight * alpha));
        }

        var half = r * NotePictures.EXTENT;
        renderer.DrawTexture(NotePictures.Atlas, NotePictures.Cell(kind), new RectF(centre.X - half, centre.Y - half, half * 2f, half * 2f), Color.White.WithAlpha(alpha));
    }

    // The note's silhouette in the miss colour, as large as its picture's shape, and a ring of
    // the same colour widening from it as the flash fades.
    private void DrawMissed(IRenderer renderer, Vector2 centre, float r)
    {
        var tint = MissColor.WithAlpha(missFlash);
        switch (kind)
        {
            case NoteType.FLICK:
            {
                var corner = r * NotePictures.FLICK_CORNER;
                var top = centre + new Vector2(0f, -corner);
                var bottom = centre + new Vector2(0f, corner);
                renderer.FillTriangle(top, centre + new Vector2(corner, 0f), bottom, tint);
                renderer.FillTriangle(top, bottom, centre + new Vector2(-corner, 0f), tint);
                break;
            }

            case NoteType.HOLD_END:
                renderer.DrawRing(centre, r * NotePictures.HOLD_END_INNER, r, tint);
                break;
            case NoteType.HOLD_MID:
                renderer.FillCircle(centre, r * NotePictures.HOLD_MID_RADIUS, tint);
                break;
            default:
                renderer.FillCircle(centre, r, tint);
                break;
        }

        if (kind != NoteType.HOLD_MID)
        {
            DrawRing(renderer, centre, r * (1.15f + (1f - missFlash) * 0.45f), MissColor.WithAlpha(missFlash * 0.8f));
        }
    }

    // The atlas's white ring, tinted, with its outer edge at the given radius.
    private static void DrawRing(IRenderer renderer, Vector2 centre, float outer, Color tint)
    {
        var half = outer / NotePictures.RING_OUTER;
        renderer.DrawTexture(NotePictures.Atlas, NotePictures.RingCell, new RectF(centre.X - half, centre.Y - half, half * 2f, half * 2f), tint);
    }
}

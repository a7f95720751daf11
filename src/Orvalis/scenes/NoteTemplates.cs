using System.Numerics;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Scenes;

/// <summary>
/// The five note templates and the controller each copy gets: a note rests unseen, pops in
/// ("Appear"), rests ("Idle") or glows as the judging note ("Judging"), and ends in a burst
/// ("Judged") or, missed, a flash in the miss colour that fades ("Disappear"), after which it
/// hides itself.
/// </summary>
public static class NoteTemplates
{
    public const string WAIT_STATE = "Wait";
    public const string IDLE_STATE = "Idle";
    public const string JUDGING_STATE = "Judging";
    public const string JUDGED_STATE = "Judged";
    public const string DISAPPEAR_STATE = "Disappear";

    public const float APPEAR_SECONDS = 0.18f;
    public const float JUDGING_PULSE_SECONDS = 0.5f;
    public const float BURST_SECONDS = 0.25f;

    /// <summary>How long a missed note shows in the miss colour, fading, before it is gone.</summary>
    public const float MISS_FLASH_SECONDS = 0.35f;

    private const float SCALE = NoteManager.NOTE_SCALE;

    // Curves are values; every note's clips share them.
    private static readonly AnimationCurve PopIn = new(new Keyframe(0f, 0f, Ease.Out), new Keyframe(APPEAR_SECONDS * 0.7f, SCALE * 1.12f, Ease.InOut), new Keyframe(APPEAR_SECONDS, SCALE));
    private static readonly AnimationCurve FadeIn = AnimationCurve.Linear(0f, 0f, APPEAR_SECONDS * 0.5f, 1f);
    private static readonly AnimationCurve Full = AnimationCurve.Constant(SCALE);
    private static readonly AnimationCurve One = AnimationCurve.Constant(1f);
    private static readonly AnimationCurve Zero = AnimationCurve.Constant(0f);
    private static readonly AnimationCurve Pulse = new(new Keyframe(0f, 0.45f, Ease.InOut), new Keyframe(JUDGING_PULSE_SECONDS * 0.5f, 1f, Ease.InOut), new Keyframe(JUDGING_PULSE_SECONDS, 0.45f));
    private static readonly AnimationCurve BurstGrow = new(new Keyframe(0f, SCALE, Ease.Out), new Keyframe(BURST_SECONDS, SCALE * 1.35f));
    private static readonly AnimationCurve BurstFade = new(new Keyframe(0f, 1f, Ease.In), new Keyframe(BURST_SECONDS, 0f));
    private static readonly AnimationCurve BurstRing = new(new Keyframe(0f, 0.01f, Ease.Out), new Keyframe(BURST_SECONDS, 1f));
    private static readonly AnimationCurve FadeOut = AnimationCurve.Linear(0f, 1f, MISS_FLASH_SECONDS, 0f);
    private static readonly AnimationCurve BurstOver = new(new Keyframe(0f, 0f, Ease.Step), new Keyframe(BURST_SECONDS, 1f));
    private static readonly AnimationCurve FadeOver = new(new Keyframe(0f, 0f, Ease.Step), new Keyframe(MISS_FLASH_SECONDS, 1f));

    /// <summary>The templates indexed by chart character minus '0', as the note view takes them; index 0 stays empty.</summary>
    public static Prefab?[] All()
    {
        // Painted now, while the scene builds, rather than in the play's first frame.
        _ = NotePictures.Atlas.Rgba;
        return
        [
            null,
            Template(NoteType.TAP),
            Template(NoteType.FLICK),
            Template(NoteType.HOLD_START),
            Template(NoteType.HOLD_END),
            Template(NoteType.HOLD_MID),
        ];
    }

    public static Prefab Template(NoteType kind) => new(kind.ToString(), parent => Build(parent, kind));

    private static GameObject Build(Transform? parent, NoteType kind)
    {
        var root = new GameObject(kind.ToString(), parent);
        var sprite = root.AddComponent<NoteSprite>();
        sprite.kind = kind;
        var glow = new GameObject("Glow", root.Transform);
        sprite.decoration = glow;
        var manager = root.AddComponent<NoteManager>();
        manager.child = [glow];
        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller(root.Transform, sprite, manager);
        return root;
    }

    /// <summary>The states and transitions of one note; its clips move that note's scale, fade, glow and burst.</summary>
    public static AnimatorController Controller(Transform note, NoteSprite sprite, NoteManager manager)
    {
        void Scale(float s) => note.LocalScale = new Vector3(s, s, 1f);
        void Alpha(float a) => sprite.alpha = a;
        void Glow(float g) => sprite.highlight = g;
        void Burst(float b) => sprite.burst = b;
        void Missed(float m) => sprite.missFlash = m;
        void HideWhenOver(float over)
        {
            if (over >= 1f)
            {
                manager.ActiveFalse();
            }
        }

        var controller = new AnimatorController("Note");

        // Rests without a pose: with effects off the note keeps the size the view gave it.
        controller.AddState(WAIT_STATE, new AnimationClip(0f));
        controller.AddState(NoteManager.APPEAR_STATE, new AnimationClip(APPEAR_SECONDS)
            .Bind(PopIn, Scale).Bind(FadeIn, Alpha).Bind(Zero, Glow).Bind(Zero, Burst).Bind(Zero, Missed));
        controller.AddState(IDLE_STATE, new AnimationClip(0f)
            .Bind(Full, Scale).Bind(One, Alpha).Bind(Zero, Glow).Bind(Zero, Burst).Bind(Zero, Missed));
        controller.AddState(JUDGING_STATE, new AnimationClip(JUDGING_PULSE_SECONDS, loop: true)
            .Bind(Full, Scale).Bind(One, Alpha).Bind(Pulse, Glow).Bind(Zero, Burst).Bind(Zero, Missed));
        controller.AddState(JUDGED_STATE, new AnimationClip(BURST_SECONDS)
            .Bind(BurstGrow, Scale).Bind(BurstFade, Alpha).Bind(Zero, Glow).Bind(BurstRing, Burst).Bind(Zero, Missed).Bind(BurstOver, HideWhenOver));
        controller.AddState(DISAPPEAR_STATE, new AnimationClip(MISS_FLASH_SECONDS)
            .Bind(Full, Scale).Bind(FadeOut, Alpha).Bind(Zero, Glow).Bind(Zero, Burst).Bind(FadeOut, Missed).Bind(FadeOver, HideWhenOver));
        controller.SetDefault(WAIT_STATE);

        // The appearance comes first; a request to rest or glow made meanwhile waits for it to play through.
        controller.AddTransition(WAIT_STATE, NoteManager.APPEAR_STATE, NoteManager.APPEAR_TRIGGER);
        controller.AddTransition(WAIT_STATE, JUDGING_STATE, NoteManager.JUDGING_TRIGGER);
        controller.AddTransition(WAIT_STATE, IDLE_STATE, NoteManager.IDLE_TRIGGER);
        controller.AddTransition(NoteManager.APPEAR_STATE, JUDGING_STATE, NoteManager.JUDGING_TRIGGER, exitTime: 1f);
        controller.AddTransition(NoteManager.APPEAR_STATE, IDLE_STATE, NoteManager.IDLE_TRIGGER, exitTime: 1f);
        controller.AddTransition(IDLE_STATE, JUDGING_STATE, NoteManager.JUDGING_TRIGGER);
        controller.AddTransition(JUDGING_STATE, IDLE_STATE, NoteManager.IDLE_TRIGGER);
        controller.AddTransition(null, JUDGED_STATE, NoteManager.JUDGED_TRIGGER);
        controller.AddTransition(null, DISAPPEAR_STATE, NoteManager.DISAPPEAR_TRIGGER);
        return controller;
    }
}

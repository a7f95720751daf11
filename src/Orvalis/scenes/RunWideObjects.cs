using System.Numerics;
using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.Scenes;

/// <summary>
/// The run-wide objects every scene carries. The first copies (the title's) are kept for the
/// whole run; the copies of later scenes remove themselves on creation.
/// </summary>
public static class RunWideObjects
{
    public const int CurtainSortingOrder = 1000;
    public const int NoTapSortingOrder = 2000;

    // Long enough to read as a curtain, short enough for the fixed waits around scene changes.
    public const float CurtainSeconds = 0.45f;

    private const float SeamWidth = 12f;

    private static readonly Color DoorColor = Color.FromRgb(0x141A2E);
    private static readonly Color SeamColor = Color.FromRgb(0x4FD1C5);

    public static void Build()
    {
        BuildAudioManager();
        BuildCatalogue();
        BuildCurtain();
        BuildTouchBlocker();
    }

    /// <summary>The song catalogue (read from the shipped catalogue file when it is created) and the song hand-off.</summary>
    public static MapDataBase BuildCatalogue()
    {
        var catalogue = new GameObject(nameof(MapDataBase)).AddComponent<MapDataBase>();
        new GameObject(nameof(MapAgent)).AddComponent<MapAgent>();
        return catalogue;
    }

    public static AudioManager BuildAudioManager()
    {
        var holder = new GameObject(nameof(AudioManager));
        var mixer = Engine.Current.Audio.Mixer;
        AudioSource Source(string name, AudioMixerGroup group, bool loop)
        {
            var source = new GameObject(name, holder.Transform).AddComponent<AudioSource>();
            source.OutputGroup = group;
            source.Loop = loop;
            return source;
        }

        var audio = holder.AddComponent<AudioManager>();
        audio.audioMixer = mixer;
        audio.BGMso = Source("BGM", mixer.Music, loop: true);
        audio.SEMAINso = Source("SE", mixer.Effects, loop: false);
        audio.SEHOLDso = Source("Hold", mixer.Effects, loop: true);
        PlaceholderSounds.Fill(audio);
        return audio;
    }

    public static SceneChangeAnimation BuildCurtain()
    {
        var canvas = Ui.Canvas(nameof(SceneChangeAnimation), CurtainSortingOrder);
        var root = canvas.Transform;
        var left = Door(root, "LeftDoor", new Vector2(0f, 0f), new Vector2(0.5f, 1f), seamAnchorX: 1f);
        var right = Door(root, "RightDoor", new Vector2(0.5f, 0f), new Vector2(1f, 1f), seamAnchorX: 0f);

        // Open doors stand fully off screen, seams included.
        const float travel = DesignView.Width * 0.5f + SeamWidth;
        void Slide(float openness)
        {
            left.AnchoredPosition = new Vector2(-travel * openness, 0f);
            right.AnchoredPosition = new Vector2(travel * openness, 0f);
        }

        var open = new AnimationClip(0f).Bind(AnimationCurve.Constant(1f), Slide);
        var closing = new AnimationClip(CurtainSeconds).Bind(AnimationCurve.EaseInOut(0f, 1f, CurtainSeconds, 0f), Slide);
        var opening = new AnimationClip(CurtainSeconds).Bind(AnimationCurve.EaseInOut(0f, 0f, CurtainSeconds, 1f), Slide);

        var controller = new AnimatorController("SceneChange");
        controller.AddState(SceneChangeAnimation.IdleState, open);
        controller.AddState(SceneChangeAnimation.CloseState, closing);
        controller.AddState(SceneChangeAnimation.OpenState, opening);
        controller.AddTransition(SceneChangeAnimation.IdleState, SceneChangeAnimation.CloseState, SceneChangeAnimation.CloseTrigger);
        controller.AddTransition(SceneChangeAnimation.CloseState, SceneChangeAnimation.OpenState, SceneChangeAnimation.OpenTrigger);
        controller.AddExitTransition(SceneChangeAnimation.OpenState, SceneChangeAnimation.IdleState);

        // The run starts behind a closed curtain; the title opens it once it has loaded.
        controller.SetDefault(SceneChangeAnimation.CloseState, normalizedTime: 1f);

        var animator = canvas.GameObject.AddComponent<Animator>();
        animator.Controller = controller;
        var curtain = canvas.GameObject.AddComponent<SceneChangeAnimation>();
        curtain.animator = animator;
        return curtain;
    }

    public static NoTapCanvas BuildTouchBlocker()
    {
        var canvas = Ui.Canvas(nameof(NoTapCanvas), NoTapSortingOrder);
        var panel = Ui.FullPanel(canvas.Transform, "NoTapPanel", Color.Clear);
        var blocker = canvas.GameObject.AddComponent<NoTapCanvas>();
        blocker.noTapPanel = panel.GameObject;
        return blocker;
    }

    private static RectTransform Door(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, float seamAnchorX)
    {
        var door = Ui.Panel(parent, name, DoorColor);
        var rect = door.RectTransform;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;

        var seam = Ui.Panel(door.Transform, "Seam", SeamColor);
        seam.RaycastTarget = false;
        seam.RectTransform.AnchorMin = new Vector2(seamAnchorX, 0f);
        seam.RectTransform.AnchorMax = new Vector2(seamAnchorX, 1f);
        seam.RectTransform.SizeDelta = new Vector2(SeamWidth, 0f);
        return rect;
    }
}

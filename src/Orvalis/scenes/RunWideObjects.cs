using System.Numerics;
using Orvalis.AssetBundleManagement;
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
    // Above everything a scene draws, the notes and the game's user interface included.
    public const int CURTAIN_SORTING_ORDER = 100_000;
    public const int NO_TAP_SORTING_ORDER = 200_000;

    // Over the curtain, so a device change during a scene change is still told.
    public const int DEVICE_NOTICE_SORTING_ORDER = 150_000;

    // Over the curtain too: a song dropped during a scene change still shows how it went.
    public const int IMPORT_PANEL_SORTING_ORDER = 120_000;

    // Long enough to read as a curtain, short enough for the fixed waits around scene changes.
    public const float CURTAIN_SECONDS = 0.45f;

    private const float SEAM_WIDTH = 12f;

    // Jackets are drawn a few hundred design units wide; the placeholder is smoothed up to that.
    private const int LOADING_JACKET_SIZE = 128;

    /// <summary>The curtain's doors, one flat colour: a closed curtain fills the canvas with it.</summary>
    public static readonly Color DoorColor = Color.FromRgb(0x141A2E);
    private static readonly Color SeamColor = Color.FromRgb(0x4FD1C5);

    public static void Build()
    {
        BuildAudioManager();
        BuildCatalogue();
        BuildJacketStocker();
        BuildCurtain();
        BuildTouchBlocker();
        BuildDeviceNotice();
        BuildImportPanel();
    }

    /// <summary>The song catalogue (read from the shipped catalogue file when it is created) and the song hand-off.</summary>
    public static MapDataBase BuildCatalogue()
    {
        var catalogue = new GameObject(nameof(MapDataBase)).AddComponent<MapDataBase>();
        new GameObject(nameof(MapAgent)).AddComponent<MapAgent>();
        return catalogue;
    }

    /// <summary>The keeper of the chosen year's jackets, with the picture shown while a jacket is not loaded.</summary>
    public static ImageABStocker BuildJacketStocker()
    {
        var stocker = new GameObject(nameof(ImageABStocker)).AddComponent<ImageABStocker>();
        stocker.loadingSprite = LoadingJacket;
        return stocker;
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
        Fill(audio, SoundBank.Shipped());
        return audio;
    }

    public static SceneChangeAnimation BuildCurtain()
    {
        var canvas = Ui.Canvas(nameof(SceneChangeAnimation), CURTAIN_SORTING_ORDER);
        var root = canvas.Transform;
        var left = Door(root, "LeftDoor", new Vector2(0f, 0f), new Vector2(0.5f, 1f), seamAnchorX: 1f);
        var right = Door(root, "RightDoor", new Vector2(0.5f, 0f), new Vector2(1f, 1f), seamAnchorX: 0f);

        // Open doors stand fully off screen, seams included.
        const float TRAVEL = DesignView.WIDTH * 0.5f + SEAM_WIDTH;
        void Slide(float openness)
        {
            left.AnchoredPosition = new Vector2(-TRAVEL * openness, 0f);
            right.AnchoredPosition = new Vector2(TRAVEL * openness, 0f);
        }

        var open = new AnimationClip(0f).Bind(AnimationCurve.Constant(1f), Slide);
        var closing = new AnimationClip(CURTAIN_SECONDS).Bind(AnimationCurve.EaseInOut(0f, 1f, CURTAIN_SECONDS, 0f), Slide);
        var opening = new AnimationClip(CURTAIN_SECONDS).Bind(AnimationCurve.EaseInOut(0f, 0f, CURTAIN_SECONDS, 1f), Slide);

        var controller = new AnimatorController("SceneChange");
        controller.AddState(SceneChangeAnimation.IDLE_STATE, open);
        controller.AddState(SceneChangeAnimation.CLOSE_STATE, closing);
        controller.AddState(SceneChangeAnimation.OPEN_STATE, opening);
        controller.AddTransition(SceneChangeAnimation.IDLE_STATE, SceneChangeAnimation.CLOSE_STATE, SceneChangeAnimation.CLOSE_TRIGGER);
        controller.AddTransition(SceneChangeAnimation.CLOSE_STATE, SceneChangeAnimation.OPEN_STATE, SceneChangeAnimation.OPEN_TRIGGER);
        controller.AddExitTransition(SceneChangeAnimation.OPEN_STATE, SceneChangeAnimation.IDLE_STATE);

        // The run starts behind a closed curtain; the title opens it once it has loaded.
        controller.SetDefault(SceneChangeAnimation.CLOSE_STATE, normalizedTime: 1f);

        var animator = canvas.GameObject.AddComponent<Animator>();
        animator.Controller = controller;
        var curtain = canvas.GameObject.AddComponent<SceneChangeAnimation>();
        curtain.animator = animator;
        return curtain;
    }

    public static NoTapCanvas BuildTouchBlocker()
    {
        var canvas = Ui.Canvas(nameof(NoTapCanvas), NO_TAP_SORTING_ORDER);
        var panel = Ui.FullPanel(canvas.Transform, "NoTapPanel", Color.Clear);
        var blocker = canvas.GameObject.AddComponent<NoTapCanvas>();
        blocker.noTapPanel = panel.GameObject;
        return blocker;
    }

    /// <summary>The notice of a change of output device: a band near the top that lets every touch through.</summary>
    public static DeviceNotice BuildDeviceNotice()
    {
        var canvas = Ui.Canvas(nameof(DeviceNotice), DEVICE_NOTICE_SORTING_ORDER);
        var band = Ui.Panel(canvas.Transform, "DeviceNoticePanel", DoorColor.WithAlpha(0.92f), Place.Top(centre: new(0f, 260f), size: new(1000f, 140f)));
        band.RaycastTarget = false;
        var edge = Ui.Panel(band.Transform, "DeviceNoticeEdge", SeamColor);
        edge.RectTransform.Stretch();
        edge.Outline = 4f;
        edge.RaycastTarget = false;
        var text = Ui.Label(band.Transform, "DeviceNoticeText", "", 38f, Color.FromRgb(0xE8ECF8));
        text.RectTransform.Stretch();
        text.RectTransform.SizeDelta = new Vector2(-40f, 0f);
        text.Wrap = true;
        text.RaycastTarget = false;
        var notice = canvas.GameObject.AddComponent<DeviceNotice>();
        notice.noticePanel = band.GameObject;
        notice.noticeText = text;
        return notice;
    }

    /// <summary>The panel of the songs made of files dropped on the window: a box in the middle over a shade that holds every touch.</summary>
    public static ImportPanel BuildImportPanel()
    {
        var canvas = Ui.Canvas(nameof(ImportPanel), IMPORT_PANEL_SORTING_ORDER);
        var shade = Ui.FullPanel(canvas.Transform, "ImportPanel", Color.FromRgb(0x000000, 0.7f));
        var box = Ui.Panel(shade.Transform, "ImportBox", SceneArt.PanelFace, Place.Middle(centre: Vector2.Zero, size: new(940f, 720f)));
        var b = box.Transform;
        var heading = Ui.Label(b, "ImportTitle", ImportPanel.HEADING_JP, 60f, SceneArt.Text, Place.Top(centre: new(0f, 90f), size: new(880f, 90f)));
        var stage = Ui.Label(b, "ImportStageText", "", 42f, SceneArt.Text, Place.Top(centre: new(0f, 200f), size: new(860f, 70f)));
        var track = Ui.Panel(b, "ImportProgressTrack", Color.FromRgb(0x2A3560), Place.Top(centre: new(0f, 290f), size: new(820f, 44f)));
        track.RaycastTarget = false;
        var fill = Ui.Panel(track.Transform, "ImportProgressFill", SceneArt.Accent);
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        fill.RectTransform.AnchorMax = new Vector2(0f, 1f);
        var message = Ui.Label(b, "ImportMessageText", "", 38f, SceneArt.Dim, Place.Top(centre: new(0f, 420f), size: new(860f, 160f)));
        message.Wrap = true;
        var close = Ui.Button(b, "ImportCloseButton", ImportPanel.CLOSE_JP, SceneArt.ButtonFace, SceneArt.Text, Place.Top(centre: new(0f, 590f), size: new(380f, 120f)));
        var panel = canvas.GameObject.AddComponent<ImportPanel>();
        panel.importPanel = shade.GameObject;
        panel.headingText = heading;
        panel.stageText = stage;
        panel.progressFill = fill.RectTransform;
        panel.messageText = message;
        panel.closeButton = Ui.Key(close, KeyCode.Escape);
        return panel;
    }

    /// <summary>
    /// A dark tile with a thin frame and a disc in the middle: a jacket still on its way. Painted once
    /// for the run: every scene's jacket stocker and every result panel show it, and one painted for
    /// each would leave one more picture with the renderer each time.
    /// </summary>
    internal static Texture LoadingJacket { get; } = Texture.Painted(LOADING_JACKET_SIZE, LOADING_JACKET_SIZE, PaintLoadingJacket);

    private static byte[] PaintLoadingJacket()
    {
        const int SIZE = LOADING_JACKET_SIZE;
        const int FRAME = 4;
        const float DISC = SIZE * 0.3f;
        const float HOLE = SIZE * 0.06f;
        var mark = new Color(
            DoorColor.R + (SeamColor.R - DoorColor.R) * 0.4f,
            DoorColor.G + (SeamColor.G - DoorColor.G) * 0.4f,
            DoorColor.B + (SeamColor.B - DoorColor.B) * 0.4f);
        var pixels = new byte[SIZE * SIZE * 4];
        for (var y = 0; y < SIZE; y++)
        {
            for (var x = 0; x < SIZE; x++)
            {
                var dx = x + 0.5f - SIZE * 0.5f;
                var dy = y + 0.5f - SIZE * 0.5f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var onFrame = x < FRAME || y < FRAME || x >= SIZE - FRAME || y >= SIZE - FRAME;
                var c = onFrame || (r <= DISC && r > HOLE) ? mark : DoorColor;
                var i = (y * SIZE + x) * 4;
                pixels[i] = (byte)(c.R * 255f);
                pixels[i + 1] = (byte)(c.G * 255f);
                pixels[i + 2] = (byte)(c.B * 255f);
                pixels[i + 3] = 255;
            }
        }

        return pixels;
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
        seam.RectTransform.SizeDelta = new Vector2(SEAM_WIDTH, 0f);
        return rect;
    }

    /// <summary>Gives the audio manager every clip it plays from the bank; the title music is the title scene's to take.</summary>
    private static void Fill(AudioManager audio, SoundBank bank)
    {
        audio.SE_tap = bank[SoundBank.SE_TAP];
        audio.SE_tapmiss = bank[SoundBank.SE_TAPMISS];
        audio.SE_frick = bank[SoundBank.SE_FRICK];
        audio.SE_frickmiss = bank[SoundBank.SE_FRICKMISS];
        audio.SE_holding = bank[SoundBank.SE_HOLDING];
        audio.SE_holdfail = bank[SoundBank.SE_HOLDFAIL];
        audio.SE_holdend = bank[SoundBank.SE_HOLDEND];
        audio.SE_decide = bank[SoundBank.SE_DECIDE];
        audio.SE_gameStart = bank[SoundBank.SE_GAMESTART];
        audio.BGM_selectAge = bank[SoundBank.BGM_SELECTAGE];
        audio.BGM_grade = bank[SoundBank.BGM_GRADE];
    }
}

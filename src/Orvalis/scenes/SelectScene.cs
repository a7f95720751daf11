/*
 * Builds the selection scene's object tree in code and wires it to one SelectManagement
 * controller, which Build returns. Build makes the controller first, then hands it to a helper per
 * panel; each helper creates its labels, buttons and images, stores in the controller's fields
 * those it will need, and adds click listeners that call back into it. One list of localised texts
 * is passed through the helpers and goes to the Localizer at the end. The order of calls matters:
 * the locked-song hint needs the song panel and select button to exist, and the item viewer needs
 * the carousel's scroller.
 */
using System.Numerics;
using Orvalis.AssetBundleManagement;
using Orvalis.InGame;
using Orvalis.Localize;
using Orvalis.Platform;
using Orvalis.ScrollView;
using Orvalis.Select;

namespace Orvalis.Scenes;

/// <summary>
/// The selection scene: the year panel, the song carousel with its panel, the difficulty panel,
/// and the shared heading, select and back buttons, wired to <see cref="SelectManagement"/>.
/// </summary>
public static class SelectScene
{
    /// <summary>Centre of the carousel's area, from the top of the canvas.</summary>
    public const float CAROUSEL_Y = 760f;

    /// <summary>
    /// Centred on CAROUSEL_Y, the area covers 440 to 1080 from the top, and its mask cuts off
    /// whatever a cell draws beyond that. A cell is 600 high at full scale, which leaves 20 above
    /// and below.
    /// </summary>
    public const float CAROUSEL_HEIGHT = 640f;

    /// <summary>Distance between neighbouring cells at rest, in design units; a drag this long moves one song.</summary>
    public const float CELL_SPACING = 520f;

    /// <summary>Normalized distance between neighbouring cells along the "scroll" animation.</summary>
    public const float CELL_INTERVAL = 0.25f;

    /// <summary>
    /// Tied to CELL_SPACING and NEIGHBOUR_SCALE: the middle jacket with its backlight reaches 244
    /// from the centre, while a neighbour's jacket at 0.8 scale starts at 520 - 184 = 336. A larger
    /// jacket eats into that gap, and must still fit in the 560 by 600 cell set in Cell.
    /// </summary>
    public const float JACKET_SIZE = 460f;

    /// <summary>
    /// A cell's scale beside the middle one: large enough that its song's name and unlock rule
    /// still read at the least readable size, small enough to stay clear of the middle cell.
    /// </summary>
    public const float NEIGHBOUR_SCALE = 0.8f;

    /// <summary>
    /// Used both to size the year panel's count labels and to index RankPictures.All(), so it must
    /// not exceed the seven pictures made there.
    /// </summary>
    private const int RANK_COUNT = Orvalis.Data.MapDataBaseAnalyse.RANK_LENGTH;

    public const string LOADING_JP = "読み込み中…";
    public const string LOADING_EN = "Loading…";

    public const string RECENT_SCORES_JP = "最近のスコア";
    public const string RECENT_SCORES_EN = "Recent scores";
    public const string NO_PLAYS_JP = "まだ記録がありません";
    public const string NO_PLAYS_EN = "No plays yet";

    /// <summary>The recent scores' plot: its centre from the middle of the canvas, and its width, those of the HARD button above.</summary>
    private const float RECENT_PLOT_X = 250f;
    private const float RECENT_PLOT_WIDTH = 440f;

    private static readonly Color Word = SceneArt.Text;
    private static readonly Color Dim = SceneArt.Dim;
    private static readonly Color PanelFace = SceneArt.PanelFace;
    private static readonly Color Highlight = SceneArt.Accent;

    /// <summary>
    /// The position in this list also picks the colour from GameScene.ResultColours and the slot in
    /// mapJudgeTexts, so reordering the names alone would put a judgement under another one's
    /// colour and count.
    /// </summary>
    private static readonly string[] JudgeNames = ["GREAT", "NICE", "BAD", "MISS"];

    /// <summary>The difficulty panel's way to the practice screen: right of the chosen song's jacket, clear of the texts under it.</summary>
    private static readonly Place PracticeButtonPlace = Place.Top(centre: new(400f, 880f), size: new(240f, 110f));

    /// <summary>The way to the page of a song of the player's own: left of the jacket, where "練習" stands on the right.</summary>
    private static readonly Place SongSettingsButtonPlace = PracticeButtonPlace with { Centre = PracticeButtonPlace.Centre with { X = -PracticeButtonPlace.Centre.X } };

    // The song page's rows, from the top of the canvas.
    private const float PAGE_TEMPO_Y = 600f;
    private const float PAGE_FIRST_BEAT_Y = 900f;
    /// <summary>
    /// Distance from a row's value down to its step buttons: the tempo at 600 has its buttons at
    /// 720, the first beat at 900 has them at 1020. The buttons are 100 high, so the tempo's end at
    /// 770 and leave room for the next row.
    /// </summary>
    private const float PAGE_STEP_ROW_OFFSET = 120f;
    private const float PAGE_METRONOME_Y = 1210f;
    private const float PAGE_ACTIONS_Y = 1360f;
    /// <summary>
    /// The status text is 100 high and so covers 1420 to 1520, starting just where the 120-high
    /// action buttons at 1360 end. The progress bar is placed 80 below this line.
    /// </summary>
    private const float PAGE_STATUS_Y = 1470f;

    /// <summary>The practice screen's strip of measures, as wide as the canvas allows with a margin.</summary>
    private const float STRIP_Y = 655f;
    private const float STRIP_WIDTH = 980f;
    /// <summary>
    /// Centred on STRIP_Y, the strip covers 510 to 800. The measure numbers hang below it down to
    /// 852, and the legend at 890 starts at 868, so a taller strip needs those moved as well.
    /// </summary>
    private const float STRIP_HEIGHT = 290f;

    /// <summary>
    /// Shared by the rate's slider and the two step buttons beside it, which keeps the three on one
    /// line.
    /// </summary>
    private const float RATE_ROW_Y = 1250f;

    /// <summary>Builds the scene's objects on the canvas <paramref name="root"/>; returns its controller.</summary>
    public static SelectManagement Build(Transform root)
    {
        // Every helper that makes a localised text appends to this list. It is copied into the
        // localizer's array at the end of Build, so a text added after that copy would not be
        // among the localizer's objects.
        var texts = new List<GameObject>();
        var localizer = new GameObject(nameof(Localizer)).AddComponent<Localizer>();
        var select = new GameObject(nameof(SelectManagement)).AddComponent<SelectManagement>();
        select.localizer = localizer;
        // This is the one array that RankPictures keeps for the whole run, not a copy: writing to
        // an element would change the picture for everything else that uses it.
        select.rankSprites = RankPictures.All();
        select.hyphenSprite = RankPictures.Hyphen();
        BuildAudio();

        var heading = Ui.Label(root, "SelectCommonSumText", SelectManagement.AGE_HEADING_JP, 84f, Word, Place.Top(centre: new(0f, 150f), size: new(1000f, 120f)));
        select.selectCommonSumText = heading;
        var bar = Ui.Panel(root, "HeadingBar", Highlight, Place.Top(centre: new(0f, 228f), size: new(360f, 8f)));
        bar.RaycastTarget = false;

        select.selectAgePanel = AgePanel(root, select, texts);
        select.selectMapPanel = MapPanel(root, select, texts);
        // The scroller is not kept by the controller; it is returned only so that the item viewer
        // can be attached to the same object below.
        var (view, scrollView, scroller) = Carousel(root, select);
        select.viewPanel = view;
        select.scrollView = scrollView;
        // Covers exactly the carousel's area and is made after it. It is invisible, but its
        // RaycastTarget is left on, unlike that of the decorative panels, so while it is active it
        // catches touches before they reach the scroller.
        var guard = Ui.Panel(root, "ScrollGardPanel", Color.Clear, Place.Top(centre: new(0f, CAROUSEL_Y), size: new(DesignView.WIDTH, CAROUSEL_HEIGHT)));
        select.scrollGardPanel = guard.GameObject;
        select.selectDifficultPanel = DifficultPanel(root, select, texts);
        select.practiceScreen = PracticePanel(root, select, texts);
        select.songPage = SongPanel(root, select, texts);

        // Sits on the object that also holds the Scroller and the ItemScrollView. The viewer and
        // the controller refer to each other, so both links are set here.
        var viewer = scroller.GameObject.AddComponent<TestItemViewer>();
        viewer._itemScrollView = scrollView;
        viewer.selectManagement = select;
        select.itemViewer = viewer;

        var back = Ui.Button(root, "SelectCommonBackButton", "戻る", SceneArt.ButtonFace, Word, Place.BottomLeft(centre: new(190f, -130f), size: new(300f, 140f)));
        SceneArt.Localized(SceneArt.Caption(back), "戻る", "Back", texts);
        back.OnClick.AddListener(select.OnClickCommonBackButton);
        Ui.Key(back, KeyCode.Escape);
        var confirm = Ui.Button(root, "SelectCommonSelectButton", "決定", SceneArt.ButtonFace, Word, Place.BottomRight(centre: new(-320f, -130f), size: new(520f, 150f)));
        SceneArt.Localized(SceneArt.Caption(confirm), "決定", "Select", texts);
        confirm.OnClick.AddListener(select.OnClickCommonSelectButton);
        Ui.Key(confirm, KeyCode.Return);
        select.selectCommonSelectButton = confirm;
        // Must come after MapPanel and after the select button: the hint's label is made a child
        // of selectMapPanel and its canvas group goes on this button.
        select.lockedSongHint = LockedHint(select, confirm);
        // Both animators answer to the same trigger name. At the peak of the pop the button grows
        // from 520 to about 582 wide, and the heading's bar from 360 to 648.
        select.selectRotateAnims = [Pressed(confirm.RectTransform, 1.12f), Pressed(bar.RectTransform, 1.8f)];

        // Done last, once every helper has added its texts, because ToArray takes a snapshot of
        // the list.
        localizer.ltObjs = texts.ToArray();
        return select;
    }

    // Over the select button, on the song level's panel: it goes with that level.
    private static LockedSongHint LockedHint(SelectManagement select, Button confirm)
    {
        // The component lives on the controller's object and so does not go inactive with the song
        // panel; only the label it writes to is that panel's child.
        var hint = select.GameObject.AddComponent<LockedSongHint>();
        hint.selectButtonGroup = confirm.GameObject.AddComponent<CanvasGroup>();
        hint.hintText = Ui.Label(select.selectMapPanel.Transform, "LockedHintText", "", 40f, Highlight, Place.BottomRight(centre: new(-300f, -290f), size: new(560f, 110f)));
        // The label ends 235 above the canvas's bottom and the button's top is at 205. With bottom
        // alignment a single line stays near the button, and a wrapped second line grows upward
        // instead of down onto it.
        hint.hintText.Align = TextAlign.Bottom;
        hint.hintText.Wrap = true;
        return hint;
    }

    /// <summary>
    /// Makes the scene's own pair of sources, a looping one for music and one for effects, as
    /// children of one holder. The controller is given no reference to them.
    /// </summary>
    private static void BuildAudio()
    {
        var holder = new GameObject(nameof(SelectAudioManager));

        // The run's sound bundle, read once; the audio manager holds the same clips.
        var sounds = SoundBank.Shipped();
        // The same mixer that the run-wide AudioManager plays through, so its Music and Effects
        // groups govern this scene's sources as well.
        var mixer = Engine.Current.Audio.Mixer;
        var own = holder.AddComponent<SelectAudioManager>();
        own.BGMso = new GameObject("BGMso", holder.Transform).AddComponent<AudioSource>();
        own.BGMso.OutputGroup = mixer.Music;
        own.BGMso.Loop = true;
        own.SEso = new GameObject("SEso", holder.Transform).AddComponent<AudioSource>();
        own.SEso.OutputGroup = mixer.Effects;
        own.BGM_selectAge = sounds[SoundBank.BGM_SELECTAGE];
        own.SE_tap = sounds[SoundBank.SE_TAP];
        // The select sound is the bank's "decide" clip; the names differ between the two classes.
        own.SE_select = sounds[SoundBank.SE_DECIDE];
    }

    // The year panel's rows, clear of the rank counts above and the shared buttons below.
    private const float AGE_ROWS_Y = 800f;
    /// <summary>
    /// Row pitch. A chosen row's highlight is 124 + 2 * 18 = 160 high, so it reaches 80 from the
    /// row's centre, while the next button begins at 150 - 62 = 88. A smaller step or a larger
    /// highlight margin would make them touch.
    /// </summary>
    private const float AGE_ROW_STEP = 150f;
    private const float AGE_ROW_HEIGHT = 124f;

    /// <summary>
    /// Builds the year level: the large year, a badge and count for each rank, and one choice
    /// button per row of the catalogue's analysis. The label and highlight arrays it fills on the
    /// controller are indexed by rank value and by row, so the controller can update them without
    /// searching the tree.
    /// </summary>
    private static GameObject AgePanel(Transform root, SelectManagement select, List<GameObject> texts)
    {
        var panel = Container(root, "SelectAgePanel");
        var p = panel.Transform;
        select.ageGradeLabelText = Ui.Label(p, "AgeGradeLabelText", "2019", 170f, Highlight, Place.Top(centre: new(0f, 370f), size: new(800f, 200f)));

        // T on the left down to E on the right; the texts are indexed by rank value.
        select.ageGradeTexts = new Label[RANK_COUNT];
        for (var value = RANK_COUNT - 1; value >= 0; value--)
        {
            // Mirrors the rank value into a column, since the values rise from E while the row is
            // read from T. With seven ranks, value 6 gives column 0 at x = -420 and value 0 gives
            // column 6 at x = 420.
            var column = RANK_COUNT - 1 - value;
            var x = -420f + column * 140f;
            var badge = Ui.Panel(p, "AgeRank" + (PlayRank)value, Color.White, Place.Top(centre: new(x, 560f), size: new(110f, 110f)));
            badge.RaycastTarget = false;
            badge.Texture = RankPictures.All()[value];
            Letter(badge, 64f);
            select.ageGradeTexts[value] = Ui.Label(p, "AgeGradeText" + (PlayRank)value, "0", 48f, Word, Place.Top(centre: new(x, 655f), size: new(130f, 60f)));
        }

        // The five years, then the player's own songs.
        var rows = Orvalis.Data.MapDataBaseAnalyse.ROW_LENGTH;
        select.ageButtonRatioTexts = new Label[rows];
        select.ageButtonBacks = new GameObject[rows];
        for (var i = 0; i < rows; i++)
        {
            var y = AGE_ROWS_Y + i * AGE_ROW_STEP;
            var (button, back, ratio) = ChoiceButton(p, "Age", i, SelectManagement.RowName(i, english: false),
                Place.Top(centre: new(0f, y), size: new(800f, AGE_ROW_HEIGHT)), 70f, ("AgeButtonRatioText", 52f, Dim));
            // Only this row's caption has two wordings. The other rows keep the text RowName gave
            // them and are not listed with the localizer.
            if (i == Orvalis.Data.MapDataBaseAnalyse.CUSTOM_ROW)
            {
                SceneArt.Localized(SceneArt.Caption(button), SelectManagement.CUSTOM_ROW_JP, SelectManagement.CUSTOM_ROW_EN, texts);
            }

            select.ageButtonBacks[i] = back;
            select.ageButtonRatioTexts[i] = ratio;
            // A for loop has one variable shared by all its passes, so a listener capturing i
            // itself would see its final value, rows, whichever button was pressed. The copy gives
            // each listener its own row.
            var index = i;
            button.OnClick.AddListener(() => select.OnClickAgeButton(index));
        }

        // Worked out from the row count, so the hint below follows if rows are added. With six
        // rows the last centre is 1550, its highlight ends at 1630 and the 50-high hint, centred
        // at 1657, begins at 1632.
        var lastRow = AGE_ROWS_Y + (rows - 1) * AGE_ROW_STEP;
        var hint = Ui.Label(p, "NoCustomSongsText", SelectManagement.NO_CUSTOM_SONGS_JP, SceneArt.MIN_FONT_SIZE, Highlight,
            Place.Top(centre: new(0f, lastRow + AGE_ROW_HEIGHT * 0.5f + 45f), size: new(1000f, 50f)));
        SceneArt.Localized(hint, SelectManagement.NO_CUSTOM_SONGS_JP, SelectManagement.NO_CUSTOM_SONGS_EN, texts);
        // Hidden only after it has been listed with the localizer, so it is among the localised
        // texts even while inactive. The controller holds the object in order to show it.
        hint.GameObject.SetActive(false);
        select.noCustomSongsHint = hint.GameObject;

        return panel;
    }

    /// <summary>
    /// Builds what the song level shows around the carousel: the loading text in the carousel's
    /// place, one rank badge per difficulty and the drag hint. The carousel itself is built apart,
    /// directly on the canvas, so hiding this panel does not hide it.
    /// </summary>
    private static GameObject MapPanel(Transform root, SelectManagement select, List<GameObject> texts)
    {
        var panel = Container(root, "SelectMapPanel");
        var p = panel.Transform;
        var loading = Ui.Label(p, "MapLoadingText", LOADING_JP, 60f, Dim, Place.Top(centre: new(0f, CAROUSEL_Y), size: new(900f, 100f)));
        SceneArt.Localized(loading, LOADING_JP, LOADING_EN, texts);
        select.mapLoadingTextObj = loading.GameObject;

        select.mapGradeImgs = new Image[Orvalis.Data.MapGradeData.DIFFICULTY_COUNT];
        for (var d = 0; d < select.mapGradeImgs.Length; d++)
        {
            // The layout is made for two difficulties: index 0 goes left and any other goes right,
            // so a third would land on top of the second.
            var x = d == 0 ? -180f : 180f;
            Ui.Label(p, "MapGradeCaption" + d, ((Difficulty)d).ToString(), 44f, Dim, Place.Top(centre: new(x, 1150f), size: new(300f, 60f)));
            var badge = Ui.Panel(p, "MapGradeImg" + d, Color.White, Place.Top(centre: new(x, 1270f), size: new(170f, 170f)));
            badge.RaycastTarget = false;
            // The hyphen picture is not one of RankPictures.All(), so the badge's RankLetter finds
            // no rank for it and keeps its letter hidden until a real rank picture is set.
            badge.Texture = RankPictures.Hyphen();
            Letter(badge, 96f);
            select.mapGradeImgs[d] = badge;
        }

        var hint = Ui.Label(p, "MapHintText", "ドラッグで曲を選ぶ", 40f, Dim, Place.Top(centre: new(0f, 1440f), size: new(1000f, 60f)));
        SceneArt.Localized(hint, "ドラッグで曲を選ぶ", "Drag to choose a song", texts);
        return panel;
    }

    /// <summary>
    /// Nests three layers: a view that clips, an area that takes drags, and the cells the scroll
    /// view makes from its template. The scroller's unit is design units per song, while the scroll
    /// view's is a share of the cells' animation; CELL_SPACING and CELL_INTERVAL link the two
    /// through ScrollController.
    /// </summary>
    private static (GameObject View, ItemScrollView ScrollView, Scroller Scroller) Carousel(Transform root, SelectManagement select)
    {
        var view = Ui.Panel(root, "ViewPanel", Color.Clear, Place.Top(centre: new(0f, CAROUSEL_Y), size: new(DesignView.WIDTH, CAROUSEL_HEIGHT)));
        view.RaycastTarget = false;
        view.GameObject.AddComponent<RectMask>();

        // The scroller takes the drags on the whole area; the cells themselves take no touches.
        var area = Ui.FullPanel(view.Transform, "ItemScrollView", Color.Clear);
        var scroller = area.GameObject.AddComponent<Scroller>();
        scroller.Axis = ScrollAxis.Horizontal;
        scroller.ItemLength = CELL_SPACING;
        // Looping is set on the scroller here and on the scroll view below; change both together.
        scroller.Loop = true;
        var carousel = area.GameObject.AddComponent<ItemScrollView>();
        carousel.selectManagement = select;
        carousel._scroller = scroller;
        // The template is a factory, not a ready object: Cell builds a complete tree for the
        // parent it is given.
        carousel.CellTemplate = new Prefab(nameof(ItemCell), Cell);
        carousel.CellInterval = CELL_INTERVAL;
        // Half way along the cells' animation is where ScrollController puts x at 0 with full
        // scale and opacity, so the current song rests in the middle of the view.
        carousel.ScrollOffset = 0.5f;
        carousel.Loop = true;
        return (view.GameObject, carousel, scroller);
    }

    /// <summary>
    /// Builds one cell of the carousel. Each call makes its own animator controller, because the
    /// clip's setters capture this cell's rect, canvas group and component; a controller shared
    /// between cells would move only the one it was built from.
    /// </summary>
    private static GameObject Cell(Transform? parent)
    {
        var root = GameObject.CreateUI(nameof(ItemCell), parent);
        root.Tag = ItemCell.TAG;
        root.RectTransform.Place(Place.Middle(centre: Vector2.Zero, size: new(560f, 600f)));
        var group = root.AddComponent<CanvasGroup>();
        var jacketAt = new Vector2(0f, -50f);

        // Made before the jacket, so it lies behind it. It is 28 larger in each direction, which
        // leaves a rim of 14 showing on every side.
        var light = Ui.Panel(root.Transform, "BackLight", Highlight, Place.Middle(centre: jacketAt, size: new(JACKET_SIZE + 28f, JACKET_SIZE + 28f)));
        light.RaycastTarget = false;
        var jacket = Ui.Panel(root.Transform, "Image", Color.White, Place.Middle(centre: jacketAt, size: new(JACKET_SIZE, JACKET_SIZE)));
        jacket.RaycastTarget = false;
        var name = Ui.Label(root.Transform, "TxtName", "", 44f, Word, Place.Middle(centre: new(0f, 240f), size: new(560f, 64f)));

        // Dark enough that the jacket's own lettering recedes under the lock's texts.
        var cover = Ui.Panel(root.Transform, "LockImage", Color.FromRgb(0x05070F, 0.9f), Place.Middle(centre: jacketAt, size: new(JACKET_SIZE, JACKET_SIZE)));
        cover.RaycastTarget = false;
        // Both lock texts are children of the cover, so switching the one LockImage object shows
        // or hides the cover and its texts together.
        var locked = Ui.Label(cover.Transform, "LockedText", ItemCell.LOCKED_TEXT_JP, 72f, Word, Place.Middle(centre: new(0f, -70f), size: new(440f, 100f)));
        var way = Ui.Label(cover.Transform, "UnlockWayText", "", 44f, Dim, Place.Middle(centre: new(0f, 80f), size: new(420f, 200f)));
        way.Wrap = true;

        var cell = root.AddComponent<ItemCell>();
        cell._backLight = light.GameObject;
        cell._image = jacket;
        cell._txtName = name;
        cell._lockImage = cover.GameObject;
        cell._lockedText = locked;
        cell._unlockWayText = way;
        cell.animator = root.AddComponent<Animator>();
        // Set up after the component and the canvas group exist, since the clip writes the
        // component's Depth and the group's Alpha as the cell travels.
        cell.animator.Controller = ScrollController(root.RectTransform, group, cell);
        return root;
    }

    /// <summary>
    /// The cell's travel: right to left across the carousel as the normalized place goes from 0
    /// to 1, full size and on top in the middle, smaller, fainter and further back to each side.
    /// </summary>
    private static AnimatorController ScrollController(RectTransform rect, CanvasGroup group, ItemCell cell)
    {
        // Half the full travel. The interval of 0.25 must cover 520 units, so the whole clip
        // covers 520 / 0.25 = 2080 and runs from -1040 to 1040. Places 0.25, 0.5 and 0.75 then
        // give x = -520, 0 and 520.
        var reach = CELL_SPACING / CELL_INTERVAL * 0.5f;
        // One second long, so time in the clip equals the normalized place. All four curves share
        // that axis: at 0.25 a cell is at 0.8 scale, 0.55 alpha and 0.5 depth, and at either end
        // its alpha is 0, which hides cells entering or leaving the row.
        var clip = new AnimationClip(1f)
            .Bind(AnimationCurve.Linear(0f, -reach, 1f, reach), x => rect.AnchoredPosition = new Vector2(x, 0f))
            .Bind(Symmetric(0.5f, NEIGHBOUR_SCALE, 1f, Ease.InOut), s => rect.LocalScale = new Vector3(s, s, 1f))
            .Bind(Symmetric(0f, 0.55f, 1f, Ease.InOut), a => group.Alpha = a)
            .Bind(Symmetric(0f, 0.5f, 1f, Ease.Linear), d => cell.Depth = d);
        var controller = new AnimatorController(nameof(ItemCell));
        controller.AddState(AnimatorHash.SCROLL_STATE, clip);
        return controller;
    }

    // A value at the ends, at the neighbours' places and in the middle of the carousel.
    private static AnimationCurve Symmetric(float end, float neighbour, float middle, Ease ease) => new(
        new Keyframe(0f, end, ease),
        new Keyframe(0.5f - CELL_INTERVAL, neighbour, ease),
        new Keyframe(0.5f, middle, ease),
        new Keyframe(0.5f + CELL_INTERVAL, neighbour, ease),
        new Keyframe(1f, end));

    /// <summary>
    /// Builds the level for one chosen song: its titles, the difficulty buttons, the ways to the
    /// practice screen and the song page, and the stored results. Its texts start at 1045 from the
    /// top because the carousel's area is a separate object above them.
    /// </summary>
    private static GameObject DifficultPanel(Transform root, SelectManagement select, List<GameObject> texts)
    {
        var panel = Container(root, "SelectDifficultPanel");
        var p = panel.Transform;
        select.mapTitleText = Ui.Label(p, "MapTitleText", "", 64f, Word, Place.Top(centre: new(0f, 1090f), size: new(1040f, 90f)));
        select.mapGenreText = Ui.Label(p, "MapGenreText", "", 40f, Dim, Place.Top(centre: new(0f, 1155f), size: new(1000f, 56f)));
        select.mapDateText = Ui.Label(p, "MapDateText", "", 36f, Dim, Place.Top(centre: new(0f, 1200f), size: new(1000f, 50f)));

        select.difficultButtonBacks = new GameObject[Orvalis.Data.MapGradeData.DIFFICULTY_COUNT];
        select.mapLevelTexts = new Label[select.difficultButtonBacks.Length];
        for (var d = 0; d < select.difficultButtonBacks.Length; d++)
        {
            // Two columns of 440-wide buttons centred at -250 and 250. With their highlights they
            // reach to 12 from the middle, so the two highlights never meet.
            var x = d == 0 ? -250f : 250f;
            var (button, back, level) = ChoiceButton(p, "Difficult", d, ((Difficulty)d).ToString(), Place.Top(centre: new(x, 1310f), size: new(440f, 140f)), 60f, ("MapLevelText", 76f, Highlight));
            select.difficultButtonBacks[d] = back;
            select.mapLevelTexts[d] = level;
            // A copy for each pass, as each listener must send its own difficulty and not the loop
            // variable's final value.
            var index = d;
            button.OnClick.AddListener(() => select.OnClickDifficultButton(index));

            // EASY stands above HARD in the player's mind, if beside it on the screen.
            Ui.Key(button, d == 0 ? KeyCode.UpArrow : KeyCode.DownArrow);
        }

        var practice = Ui.Button(p, "PracticeButton", PracticeText.PRACTICE_JP, SceneArt.ButtonFace, Word, PracticeButtonPlace);
        var practiceCaption = SceneArt.Caption(practice);
        practiceCaption.FontSize = 44f;
        SceneArt.Localized(practiceCaption, PracticeText.PRACTICE_JP, PracticeText.PRACTICE_EN, texts);
        practice.OnClick.AddListener(select.OnClickPracticeButton);

        var settings = Ui.Button(p, "SongSettingsButton", SongPage.HEADING_JP, SceneArt.ButtonFace, Word, SongSettingsButtonPlace);
        var settingsCaption = SceneArt.Caption(settings);

        // Wrapped, should a language's words be wider than the button.
        settingsCaption.FontSize = 38f;
        settingsCaption.Wrap = true;
        SceneArt.Localized(settingsCaption, SongPage.HEADING_JP, SongPage.HEADING_EN, texts);
        settings.OnClick.AddListener(select.OnClickSongSettingsButton);
        // Hidden by default; the controller keeps the object so that it can show it for a song
        // that has a page.
        settings.GameObject.SetActive(false);
        select.songSettingsButton = settings.GameObject;

        // Under the difficulties: the best score and its rank on the left, the recent scores on the right.
        var best = Ui.Label(p, "MapScoreCaption", "ベストスコア", 36f, Dim, Place.Top(centre: new(-330f, 1422f), size: new(400f, 44f)));
        SceneArt.Localized(best, "ベストスコア", "BEST SCORE", texts);
        select.mapScoreText = Ui.Label(p, "MapScoreText", "0", 80f, Word, Place.Top(centre: new(-330f, 1500f), size: new(400f, 90f)));
        select.mapRankImage = Ui.Panel(p, "MapRankImage", Color.White, Place.Top(centre: new(-60f, 1490f), size: new(130f, 130f)));
        select.mapRankImage.RaycastTarget = false;
        // No picture is set on the image here, so the letter stays hidden until a rank picture is
        // assigned to it.
        Letter(select.mapRankImage, 76f);
        select.recentScorePlot = RecentScores(p, texts);
        select.mapJudgeTexts = new Label[JudgeNames.Length];
        for (var i = 0; i < JudgeNames.Length; i++)
        {
            // Four columns at -390, -130, 130 and 390. Each label is 240 wide, which leaves 20
            // between neighbours.
            var x = -390f + i * 260f;
            Ui.Label(p, "MapJudgeCaption" + i, JudgeNames[i], SceneArt.MIN_FONT_SIZE, GameScene.ResultColours[i], Place.Top(centre: new(x, 1580f), size: new(240f, 44f)));
            select.mapJudgeTexts[i] = Ui.Label(p, "MapJudgeText" + i, "0", 44f, Word, Place.Top(centre: new(x, 1628f), size: new(240f, 56f)));
        }

        return panel;
    }

    /// <summary>
    /// The practice screen, over the carousel's area and below: the song, the strip of its chart's
    /// measures with their numbers and the section chosen, the rate and the loop.
    /// </summary>
    private static PracticeScreen PracticePanel(Transform root, SelectManagement select, List<GameObject> texts)
    {
        var panel = Container(root, "SelectPracticePanel");
        var p = panel.Transform;
        // The component sits on the panel itself, so it is switched on and off together with
        // everything it shows.
        var screen = panel.AddComponent<PracticeScreen>();
        screen.songText = Ui.Label(p, "PracticeSongText", "", 60f, Word, Place.Top(centre: new(0f, 300f), size: new(1040f, 84f)));
        screen.difficultyText = Ui.Label(p, "PracticeDifficultyText", "", 44f, Highlight, Place.Top(centre: new(0f, 374f), size: new(600f, 56f)));
        var hint = Ui.Label(p, "PracticeHintText", PracticeScreen.HINT_JP, 38f, Dim, Place.Top(centre: new(0f, 450f), size: new(1000f, 52f)));
        SceneArt.Localized(hint, PracticeScreen.HINT_JP, PracticeScreen.HINT_EN, texts);

        var holder = GameObject.CreateUI("PracticeStrip", p);
        holder.RectTransform.Place(Place.Top(centre: new(0f, STRIP_Y), size: new(STRIP_WIDTH, STRIP_HEIGHT)));
        var strip = holder.AddComponent<PracticeStrip>();
        strip.Color = Color.FromRgb(0x05070F, 0.35f);
        strip.barColor = Color.FromRgb(0x3B4C8A);
        strip.chosenBarColor = Highlight;
        strip.chosenBackColor = Highlight.WithAlpha(0.14f);
        // Indexed by the enum's value, so the strip, the legend and the problem text share the
        // colour that results give a miss.
        strip.missColor = GameScene.ResultColours[(int)JudgeResultType.MISS];
        screen.strip = strip;

        // The measure numbers hang under the strip, each moved under its measure when a chart is shown.
        screen.scaleTexts = new Label[PracticeScreen.SCALE_MARKS];
        for (var i = 0; i < screen.scaleTexts.Length; i++)
        {
            // Anchored to the strip's bottom-left corner with its centre 30 below the edge. The x
            // of 0 is only a starting point, and measuring from the left edge lets a position
            // along the strip be used directly as the label's x.
            screen.scaleTexts[i] = Ui.Label(holder.Transform, "PracticeScaleText" + i, "", SceneArt.MIN_FONT_SIZE, Dim, new Place(new(0f, 1f), new(0f, 30f), new(110f, 44f)));
        }

        var legend = Ui.Label(p, "PracticeLegendText", PracticeScreen.LEGEND_JP, SceneArt.MIN_FONT_SIZE, strip.missColor, Place.Top(centre: new(0f, 890f), size: new(1000f, 44f)));
        SceneArt.Localized(legend, PracticeScreen.LEGEND_JP, PracticeScreen.LEGEND_EN, texts);
        screen.sectionText = Ui.Label(p, "PracticeSectionText", "", 64f, Word, Place.Top(centre: new(0f, 970f), size: new(1000f, 84f)));
        screen.problemText = Ui.Label(p, "PracticeProblemText", "", 40f, strip.missColor, Place.Top(centre: new(0f, 1045f), size: new(1000f, 56f)));

        var rate = Ui.Label(p, "PracticeRateCaption", PracticeScreen.RATE_JP, 44f, Dim, Place.Top(centre: new(-250f, 1150f), size: new(420f, 60f)));
        // Caption and value sit in equal boxes either side of the centre. Aligning one left and
        // the other right puts their outer ends at -460 and 460, whatever the length of the text.
        rate.Align = TextAlign.Left;
        SceneArt.Localized(rate, PracticeScreen.RATE_JP, PracticeScreen.RATE_EN, texts);
        screen.rateText = Ui.Label(p, "PracticeRateText", "", 56f, Highlight, Place.Top(centre: new(250f, 1150f), size: new(420f, 70f)));
        screen.rateText.Align = TextAlign.Right;
        screen.rateSlider = Ui.Slider(p, "PracticeRateSlider", Place.Top(centre: new(0f, RATE_ROW_Y), size: new(600f, 40f)), SceneArt.Track, Highlight, Word);
        RateStepButton(p, screen, "PracticeSlowerButton", "−", -1, KeyCode.LeftBracket);
        RateStepButton(p, screen, "PracticeFasterButton", "+", 1, KeyCode.RightBracket);

        var loop = Ui.Button(p, "PracticeLoopButton", "", SceneArt.ButtonFace, Word, Place.Top(centre: new(0f, 1420f), size: new(560f, 120f)));
        // The button is made with an empty caption and is not listed among the localised texts;
        // the label goes to the screen, which holds the loop's state.
        screen.loopCaption = SceneArt.Caption(loop);
        screen.loopCaption.FontSize = 48f;
        loop.OnClick.AddListener(() =>
        {
            AudioManager.Instance.ShotTap();
            screen.ToggleLoop();
        });

        // Opened from the difficulty level only, on a chart it is given.
        panel.SetActive(false);
        return screen;
    }

    // Either side of the rate's slider, a step each press; the bracket keys press them as well.
    private static void RateStepButton(Transform p, PracticeScreen screen, string name, string caption, int steps, KeyCode key)
    {
        // The sign of steps sets both the side and the change: -1 puts the button at x = -420 and
        // lowers the rate a step, 1 mirrors both. The 600-wide slider ends at 300 and a button
        // begins at 350, so they stay clear. A value other than 1 or -1 would also move the button
        // outward.
        var button = Ui.Button(p, name, caption, SceneArt.ButtonFace, Word, Place.Top(centre: new(steps * 420f, RATE_ROW_Y), size: new(140f, 110f)));
        SceneArt.Caption(button).FontSize = 64f;
        Ui.Key(button, key);
        button.OnClick.AddListener(() =>
        {
            AudioManager.Instance.ShotTap();
            screen.StepRate(steps);
        });
    }

    /// <summary>
    /// The page of a song of the player's own, over the carousel's area and below: its titles, the
    /// beat found, the tempo and first beat with their steps, the metronome, and save, analyse
    /// again and remove, with the bar of a change under way and what it came to.
    /// </summary>
    private static SongPage SongPanel(Transform root, SelectManagement select, List<GameObject> texts)
    {
        var panel = Container(root, "SelectSongPagePanel");
        var p = panel.Transform;
        // The presses are split: the step buttons call this page directly and change only its
        // values, while the metronome, save, analyse and remove buttons go to the controller.
        var page = panel.AddComponent<SongPage>();
        page.nameText = Ui.Label(p, "SongPageNameText", "", 60f, Word, Place.Top(centre: new(0f, 300f), size: new(1040f, 84f)));
        page.nameENText = Ui.Label(p, "SongPageNameENText", "", 44f, Dim, Place.Top(centre: new(0f, 370f), size: new(1040f, 56f)));
        page.foundText = Ui.Label(p, "SongPageFoundText", "", SceneArt.MIN_FONT_SIZE, Highlight, Place.Top(centre: new(0f, 450f), size: new(1040f, 90f)));
        page.foundText.Wrap = true;

        page.bpmText = GridRow(p, "Tempo", SongPage.TEMPO_JP, SongPage.TEMPO_EN, PAGE_TEMPO_Y, texts);
        (string, Action)[] tempoSteps =
        [
            ("½", () => page.ScaleBpm(0.5)),
            ("−1", () => page.StepBpm(-SongPage.BPM_STEP)),
            ("−0.01", () => page.StepBpm(-SongPage.FINE_BPM_STEP)),
            ("+0.01", () => page.StepBpm(SongPage.FINE_BPM_STEP)),
            ("+1", () => page.StepBpm(SongPage.BPM_STEP)),
            ("×2", () => page.ScaleBpm(2)),
        ];
        for (var i = 0; i < tempoSteps.Length; i++)
        {
            var (caption, step) = tempoSteps[i];
            // Six buttons 170 apart, from -425 to 425. At 150 wide they leave gaps of 20 and end
            // 500 from the centre. The null English text means the caption is the same in either
            // language.
            StepButton(p, "SongPageTempoButton" + i, caption, null, new(-425f + i * 170f, PAGE_TEMPO_Y + PAGE_STEP_ROW_OFFSET), 150f, step, texts);
        }

        page.firstBeatText = GridRow(p, "FirstBeat", SongPage.FIRST_BEAT_JP, SongPage.FIRST_BEAT_EN, PAGE_FIRST_BEAT_Y, texts);
        (string, string?, Action)[] beatSteps =
        [
            (SongPage.BEAT_EARLIER_JP, SongPage.BEAT_EARLIER_EN, () => page.StepFirstBeatBeats(-1)),
            ("−5 ms", null, () => page.StepFirstBeat(-SongPage.FIRST_BEAT_STEP_SECONDS)),
            ("+5 ms", null, () => page.StepFirstBeat(SongPage.FIRST_BEAT_STEP_SECONDS)),
            (SongPage.BEAT_LATER_JP, SongPage.BEAT_LATER_EN, () => page.StepFirstBeatBeats(1)),
        ];
        for (var i = 0; i < beatSteps.Length; i++)
        {
            var (caption, english, step) = beatSteps[i];
            // Four wider buttons 250 apart, from -375 to 375, to hold the worded captions at the
            // two ends. The millisecond captions pass null and are not localised.
            StepButton(p, "SongPageFirstBeatButton" + i, caption, english, new(-375f + i * 250f, PAGE_FIRST_BEAT_Y + PAGE_STEP_ROW_OFFSET), 230f, step, texts);
        }

        var metronome = Ui.Button(p, "SongPageMetronomeButton", SongPage.METRONOME_JP, SceneArt.ButtonFace, Word, Place.Top(centre: new(0f, PAGE_METRONOME_Y), size: new(600f, 120f)));
        // Handed to the page instead of being listed with the localised texts, since SongPage
        // keeps the label to write to.
        page.metronomeCaption = SceneArt.Caption(metronome);
        page.metronomeCaption.FontSize = 48f;
        metronome.OnClick.AddListener(select.OnClickMetronomeButton);

        // The three buttons cover -500 to -200, -180 to 180 and 200 to 500. Their widths and
        // centres are chosen together, so widening one means moving the others to keep the gaps of
        // 20.
        ActionButton(p, "SongPageSaveButton", SongPage.SAVE_JP, SongPage.SAVE_EN, -350f, 300f, select.OnClickSongSaveButton, texts);
        ActionButton(p, "SongPageAnalyseButton", SongPage.ANALYSE_JP, SongPage.ANALYSE_EN, 0f, 360f, select.OnClickSongAnalyseButton, texts);
        ActionButton(p, "SongPageRemoveButton", SongPage.REMOVE_JP, SongPage.REMOVE_EN, 350f, 300f, select.OnClickSongRemoveButton, texts);

        page.statusText = Ui.Label(p, "SongPageStatusText", "", 40f, Highlight, Place.Top(centre: new(0f, PAGE_STATUS_Y), size: new(1040f, 100f)));
        page.statusText.Wrap = true;
        var track = Ui.Panel(p, "SongPageProgressBar", SceneArt.Track, Place.Top(centre: new(0f, PAGE_STATUS_Y + 80f), size: new(800f, 24f)));
        track.RaycastTarget = false;
        var fill = Ui.Panel(track.Transform, "SongPageProgressFill", Highlight);
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        // Stretch must come first, as this then overrides the right anchor it set. With both x
        // anchors at 0 the fill has no width; raising AnchorMax.X is what fills the bar, so 0.5
        // would cover 400 of the track's 800.
        fill.RectTransform.AnchorMax = new Vector2(0f, 1f);
        page.progressBar = track.GameObject;
        page.progressFill = fill.RectTransform;

        // Opened from the difficulty level only, on a song of the player's own.
        panel.SetActive(false);
        return page;
    }

    // A row's caption on the left and its value on the right; the value's label is returned.
    private static Label GridRow(Transform p, string name, string jp, string en, float y, List<GameObject> texts)
    {
        var caption = Ui.Label(p, "SongPage" + name + "Caption", jp, 44f, Dim, Place.Top(centre: new(-250f, y), size: new(480f, 70f)));
        caption.Align = TextAlign.Left;
        SceneArt.Localized(caption, jp, en, texts);
        var value = Ui.Label(p, "SongPage" + name + "Text", "", 64f, Word, Place.Top(centre: new(250f, y), size: new(480f, 84f)));
        value.Align = TextAlign.Right;
        return value;
    }

    /// <summary>
    /// Adds a step button to the song page. A null english leaves the caption as it is; otherwise
    /// caption serves as the Japanese wording and both are listed for the localizer.
    /// </summary>
    private static void StepButton(Transform p, string name, string caption, string? english, Vector2 centre, float width, Action step, List<GameObject> texts)
    {
        var button = Ui.Button(p, name, caption, SceneArt.ButtonFace, Word, Place.Top(centre: centre, size: new(width, 100f)));
        var label = SceneArt.Caption(button);
        label.FontSize = 40f;
        if (english is not null)
        {
            SceneArt.Localized(label, caption, english, texts);
        }

        button.OnClick.AddListener(() =>
        {
            // The tap sound is played by the run-wide AudioManager, looked up at each press and
            // not when the scene is built, so it need only exist by the time a button is pressed.
            AudioManager.Instance.ShotTap();
            step();
        });
    }

    /// <summary>
    /// Like StepButton, but the handler is attached bare: no tap sound is added here, so any sound
    /// for these presses has to come from the handler itself.
    /// </summary>
    private static void ActionButton(Transform p, string name, string jp, string en, float x, float width, Action click, List<GameObject> texts)
    {
        var button = Ui.Button(p, name, jp, SceneArt.ButtonFace, Word, Place.Top(centre: new(x, PAGE_ACTIONS_Y), size: new(width, 120f)));
        var label = SceneArt.Caption(button);
        label.FontSize = 44f;
        SceneArt.Localized(label, jp, en, texts);
        button.OnClick.AddListener(click);
    }

    /// <summary>
    /// Builds the plot in the column under the HARD button and returns it for the controller to
    /// fill. The text for an empty history is the plot's own child, stretched over it, and is
    /// handed over as emptyText so that the plot can switch it.
    /// </summary>
    private static ScorePlot RecentScores(Transform p, List<GameObject> texts)
    {
        var caption = Ui.Label(p, "RecentScoreCaption", RECENT_SCORES_JP, 36f, Dim, Place.Top(centre: new(RECENT_PLOT_X, 1422f), size: new(RECENT_PLOT_WIDTH, 44f)));
        SceneArt.Localized(caption, RECENT_SCORES_JP, RECENT_SCORES_EN, texts);

        var holder = GameObject.CreateUI("RecentScorePlot", p);
        holder.RectTransform.Place(Place.Top(centre: new(RECENT_PLOT_X, 1500f), size: new(RECENT_PLOT_WIDTH, 100f)));
        var plot = holder.AddComponent<ScorePlot>();
        plot.RaycastTarget = false;
        plot.Color = Color.FromRgb(0x05070F, 0.35f);
        plot.guideColor = Dim.WithAlpha(0.35f);
        plot.lineColor = Highlight.WithAlpha(0.7f);
        plot.dotColor = Highlight;

        var empty = Ui.Label(holder.Transform, "RecentScoreEmptyText", NO_PLAYS_JP, SceneArt.MIN_FONT_SIZE, Dim);
        empty.RectTransform.Stretch();
        SceneArt.Localized(empty, NO_PLAYS_JP, NO_PLAYS_EN, texts);
        plot.emptyText = empty.GameObject;
        return plot;
    }

    /// <summary>
    /// A button of a choice (a year, a difficulty): its caption on the left, a value on the
    /// right, and behind it the highlight shown while it is the one chosen.
    /// </summary>
    private static (Button Button, GameObject Highlight, Label Value) ChoiceButton(
        Transform parent, string kind, int index, string caption, Place place, float captionSize, (string Name, float Size, Color Colour) value)
    {
        const float HIGHLIGHT_MARGIN = 18f;
        // Made before the button, so it lies behind it and only the margin shows as a frame: a 440
        // by 140 button gets a highlight of 476 by 176. It is a sibling and not a child, so it can
        // be switched without touching the button.
        var back = Ui.Panel(parent, kind + "ButtonBack" + index, Highlight, place with { Size = place.Size + new Vector2(HIGHLIGHT_MARGIN * 2f, HIGHLIGHT_MARGIN * 2f) });
        back.RaycastTarget = false;
        var button = Ui.Button(parent, kind + "Button" + index, caption, SceneArt.ButtonFace, Word, place);
        // Eight per cent of the button's width, so the inset follows the size: 64 on an 800-wide
        // year row and 35.2 on a 440-wide difficulty.
        var padding = new Vector2(place.Size.X * 0.08f, 0f);
        var label = SceneArt.Caption(button);
        label.FontSize = captionSize;
        label.Align = TextAlign.Left;
        label.RectTransform.OffsetMin = padding;
        var shown = Ui.Label(button.Transform, value.Name, "0", value.Size, value.Colour);
        shown.RectTransform.Stretch();
        // Set after Stretch so that it insets the stretched rect. The upper-right offset is
        // measured inward as a negative, hence the minus sign; the caption uses the same padding,
        // positive, on its left.
        shown.RectTransform.OffsetMax = -padding;
        shown.Align = TextAlign.Right;
        return (button, back.GameObject, shown);
    }

    /// <summary>A layout-only holder stretched over its parent; it draws nothing and takes no touches.</summary>
    private static GameObject Container(Transform parent, string name)
    {
        var holder = GameObject.CreateUI(name, parent);
        holder.RectTransform.Stretch();
        return holder;
    }

    /// <summary>
    /// Puts a rank letter over a badge. The follower reads the badge's picture every frame, so code
    /// that changes the rank sets only the image's texture and never the label.
    /// </summary>
    private static void Letter(Image badge, float fontSize)
    {
        var letter = Ui.Label(badge.Transform, "RankText", "", fontSize, Word);
        letter.RectTransform.Stretch();
        var follower = badge.GameObject.AddComponent<RankLetter>();
        follower.image = badge;
        follower.letter = letter;
    }

    /// <summary>A short pop in size whenever "Pressed" is triggered.</summary>
    private static Animator Pressed(RectTransform rect, float peak)
    {
        const float SECONDS = 0.25f;
        // A clip of no length that holds the scale at 1, so the rect is at its normal size
        // whenever no pop is playing.
        var idle = new AnimationClip(0f).Bind(AnimationCurve.Constant(1f), s => rect.LocalScale = new Vector3(s, s, 1f));
        // Grows quickly and settles slowly: the peak comes at 0.25 * 0.35 = 0.0875 seconds and the
        // scale is back to 1 at 0.25. Ending on exactly 1 lets the return to idle happen without a
        // jump.
        var pop = new AnimationClip(SECONDS).Bind(
            new AnimationCurve(new Keyframe(0f, 1f, Ease.Out), new Keyframe(SECONDS * 0.35f, peak, Ease.InOut), new Keyframe(SECONDS, 1f)),
            s => rect.LocalScale = new Vector3(s, s, 1f));
        var controller = new AnimatorController(SelectManagement.PRESSED_TRIGGER);
        controller.AddState("Idle", idle);
        controller.AddState(SelectManagement.PRESSED_TRIGGER, pop);
        // No source state is named, so the trigger is not tied to the idle state. The exit
        // transition below brings the rect back to idle when the pop has played.
        controller.AddTransition(null, SelectManagement.PRESSED_TRIGGER, SelectManagement.PRESSED_TRIGGER);
        controller.AddExitTransition(SelectManagement.PRESSED_TRIGGER, "Idle");
        var animator = rect.GameObject.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }
}

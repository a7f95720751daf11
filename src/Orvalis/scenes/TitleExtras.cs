/*
 * Builds the title screen's help, credits and tips from code, as objects under the canvas root
 * that the caller passes in. Help and Credits make a title button, a hidden full-screen panel and
 * a manager component that is handed the pieces; Tips makes a label with its two components. The
 * wording that stays fixed goes through SceneArt.Localized with the caller's texts list, which
 * TitleScene.Build copies into the localizer at its end, so Help and Credits have to run before
 * that copy. Tips needs no list, as it gives its component both languages. The help pages come
 * from the Pages table, whose entries name the method that draws their picture out of the small
 * helpers at the end.
 */
using System.Numerics;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Title;

namespace Orvalis.Scenes;

/// <summary>
/// The title screen's help, credits and tips: their buttons and label on the title canvas, the
/// full-screen help and credits panels over it, and all their wording in both languages.
/// </summary>
public static class TitleExtras
{
    /// <summary>
    /// In the pairs below, the Japanese text is what the label is created with, and the English one
    /// goes beside it to SceneArt.Localized. A change of meaning in one has to be made in its
    /// partner too.
    /// </summary>
    public const string HELP_BUTTON_JP = "遊び方";
    public const string HELP_BUTTON_EN = "How to play";
    public const string CREDIT_BUTTON_JP = "クレジット";
    public const string CREDIT_BUTTON_EN = "Credits";
    public const string BACK_PAGE_JP = "前へ";
    public const string BACK_PAGE_EN = "Previous";
    public const string NEXT_PAGE_JP = "次へ";
    public const string NEXT_PAGE_EN = "Next";
    /// <summary>
    /// The same in both languages, so it is passed twice where a pair is asked for.
    /// </summary>
    public const string OK = "OK";
    public const string CLOSE_JP = "閉じる";
    public const string CLOSE_EN = "Close";

    /// <summary>
    /// One label shows this whole text, so its line breaks are the layout. Both languages list the
    /// same entries in the same order: 19 lines before wrapping, in an area of fixed height. An
    /// entry added here belongs in CREDITS_EN as well.
    /// </summary>
    public const string CREDITS_JP =
        "Orvalis\n" +
        "このゲームの制作スタジオが作ったリズムゲームです。音楽・譜面・ジャケットは、すべてこのゲームのために作りました。\n" +
        "\n" +
        "使用しているライブラリ\n" +
        "Raylib-cs: zlib License\n" +
        "raylib: zlib License\n" +
        "NVorbis: MIT License\n" +
        "NLayer: MIT License\n" +
        "StbImageSharp: Unlicense または MIT License\n" +
        "SkiaSharp（SkiaSharp.NativeAssets.Linux.NoDependencies を含む）: MIT License、Skia: BSD-3-Clause\n" +
        ".NET（System.IO.Hashing を含む）: MIT License\n" +
        "\n" +
        "フォント\n" +
        "VL Gothic（VL ゴシック）：M+ FONTS のライセンス、さざなみフォントのライセンス（修正 BSD ライセンス）、BSD-3-Clause。M+ FONTS とさざなみゴシックをもとに作られたフォントです。\n" +
        "Copyright © 1990-2003 Wada Laboratory, the University of Tokyo\n" +
        "Copyright © 2003-2004 Electronic Font Open Laboratory (/efont/)\n" +
        "Copyright © 2003-2020 M+ FONTS PROJECT\n" +
        "Copyright © 2006-2020 Daisuke SUZUKI, Project Vine\n" +
        "フォントのライセンスの全文は、ゲームに付属の fonts フォルダにあります。";

    public const string CREDITS_EN =
        "Orvalis\n" +
        "A rhythm game made by its studio. Its music, charts and jackets were all made for it.\n" +
        "\n" +
        "Libraries\n" +
        "Raylib-cs: zlib License\n" +
        "raylib: zlib License\n" +
        "NVorbis: MIT License\n" +
        "NLayer: MIT License\n" +
        "StbImageSharp: Unlicense or MIT License\n" +
        "SkiaSharp (SkiaSharp.NativeAssets.Linux.NoDependencies included): MIT License; Skia: BSD-3-Clause\n" +
        ".NET (System.IO.Hashing included): MIT License\n" +
        "\n" +
        "Font\n" +
        "VL Gothic: the M+ FONTS licence, the Sazanami font licence (a modified BSD licence) and BSD-3-Clause. It is built on the M+ FONTS and Sazanami Gothic.\n" +
        "Copyright © 1990-2003 Wada Laboratory, the University of Tokyo\n" +
        "Copyright © 2003-2004 Electronic Font Open Laboratory (/efont/)\n" +
        "Copyright © 2003-2020 M+ FONTS PROJECT\n" +
        "Copyright © 2006-2020 Daisuke SUZUKI, Project Vine\n" +
        "The font's full licence texts are in the fonts folder that comes with the game.";

    private const float BUTTON_CAPTION_SIZE = 36f;
    /// <summary>
    /// Offsets in design units with y growing downwards, from the panel's top, or from its bottom
    /// for the negative one. They stack without overlap: page label 65 to 135, theme 155 to 265,
    /// its bar 276 to 284, picture 300 to 1060, body 1080 to 1640. On the 1920-high layout the
    /// buttons take 1715 to 1845, so moving one part means checking its neighbours.
    /// </summary>
    private const float THEME_Y = 210f;
    private const float PAGE_LABEL_Y = 100f;
    private const float PICTURE_Y = 680f;
    /// <summary>
    /// The upper edge of the text, unlike the values above, which are centres; BuildPage adds half
    /// the height to get the centre.
    /// </summary>
    private const float BODY_TOP = 1080f;
    private const float BODY_HEIGHT = 560f;
    private const float BODY_FONT_SIZE = 40f;
    private const float PANEL_BUTTON_Y = -140f;

    // Design units per world unit in the pictures of single notes, and the ring picture's width.
    private const float LANE_SCALE = 130f;
    /// <summary>
    /// Half the lane's length, and the factor that turns a place from -1 to 1 into an x: -0.45
    /// becomes -180. The lane is 800 wide in a picture area of 1000, which leaves 100 at either end
    /// for the nodes.
    /// </summary>
    private const float LANE_HALF = 400f;
    private const float RING_PICTURE = 660f;

    /// <summary>
    /// Three of these fit side by side on the 1080-wide layout: 40 to 340, 390 to 690 and 740 to
    /// 1040.
    /// </summary>
    private static readonly Vector2 PanelButtonSize = new(300f, 130f);

    /// <summary>
    /// Tips splits these pairs into two arrays with matching indexes, so keeping both languages in
    /// one entry is what stops a tip from getting another tip's translation.
    /// </summary>
    private static readonly (string Jp, string En)[] TipTexts =
    [
        ("ノーツと音がずれて感じたら、設定のタイミングオフセットで合わせましょう。",
            "If the notes feel early or late against the music, adjust the timing offset in the settings."),
        ("フリックが決まりにくいときは、設定でフリックのスライダーを上げてみましょう。",
            "Flicks not counting? Raise the flick slider in the settings, and slower swipes will do."),
        ("キーボードでも遊べます。F と J でタップとホールド、D と K でフリックです。",
            "You can play on a keyboard too: F and J tap and hold, D and K flick."),
        ("鍵のかかった曲は、曲を遊んだ回数やランクで解放されます。条件は選曲画面で確かめられます。",
            "Locked songs open up as you play and earn ranks; the song selection shows what each one needs."),
        ("すべてのノーツを GREAT で叩くと、S より上の T ランクになります。",
            "Hit every note GREAT for rank T, the one above S."),
        ("F10 キーで画面を撮影できます。画像はデータフォルダの Screenshots に保存されます。",
            "Press F10 to save a screenshot; it goes to the Screenshots folder in the game's data folder."),
        ("動きがなめらかでないときは、設定でフレームレートを変えてみましょう。",
            "If the motion looks choppy, try another frame rate in the settings."),
        ("ノーツの演出（エフェクト）は設定でオフにできます。",
            "Note effects can be switched off in the settings."),
        ("全体・BGM・効果音の音量は、音量の設定でそれぞれ変えられます。",
            "The master, music and effect volumes each have their own slider in the audio settings."),
        ("タップ音を押した瞬間に鳴らすか、ノーツに当たったときに鳴らすかを設定で選べます。",
            "In the settings, choose whether tap sounds play the moment you press or when a note is hit."),
        ("タイトル画面の言語ボタンで、日本語と英語を切り替えられます。",
            "Switch between Japanese and English with the language button on the title screen."),
        ("設定から成績をすべて消去できます。消した成績は元に戻せません。",
            "You can erase all your grades in the settings. Erased grades cannot be brought back."),
        ("年代の選択では、年代ごとに解放した曲の数と、取ったランクの数が見られます。",
            "The year selection shows how many songs of each year you have unlocked and how many of each rank you hold."),
    ];

    /// <summary>
    /// The order here is the order of the pages, and the length sets how many panels Help builds,
    /// so a new page needs just a new entry. The last argument is a method that draws the page's
    /// picture; it is not run until BuildPage calls it.
    /// </summary>
    private static readonly Page[] Pages =
    [
        new("タップ", "Tap",
            "判定枠が水色の丸（タップノーツ）に重なったら、画面をタップします。タイミングが合うほど良い判定になります。キーボードでは F か J、マウスでは左ボタンがタップです。",
            "When the judge frame reaches a cyan disc (a tap note), tap the screen. The closer your timing, the better the judgement. On a keyboard, press F or J; the left mouse button is a finger too.",
            TapPicture),
        new("フリック", "Flick",
            "オレンジのひし形はフリックノーツです。判定枠が重なったら、画面をすばやくスワイプします。スワイプの速さはゲーム本来の 1080 × 1920 の画面の上で測るので、ウィンドウの大きさが変わっても同じです。どれだけ速ければフリックになるかは、設定のフリックのスライダーで決められ、上げるほどゆっくりのスワイプでも決まります。キーボードでは D か K です。",
            "An orange diamond is a flick note: as the judge frame reaches it, swipe the screen quickly. A swipe's speed is measured on the game's own 1080 × 1920 layout, so it is the same at any window size. The flick slider in the settings sets how fast a swipe must be; the higher it is, the slower a swipe may be. On a keyboard, press D or K.",
            FlickPicture),
        new("ホールド", "Hold",
            "ホールドは緑の丸から始まり、緑の粒が続いて、緑の輪で終わります。判定枠が丸に来たら押し、押したまま枠について行き、輪に着いたところで離します。早く離したり、離し遅れたりすると MISS です。キーボードでは F か J を押し続けます。",
            "A hold starts with a green disc, goes on in green beads and ends at a green ring. Press as the judge frame reaches the disc, keep pressing while it travels, and let go as it reaches the ring. Letting go early, or late, is a MISS. On a keyboard, hold F or J down.",
            HoldPicture),
        new("判定枠の見方", "Reading the judge frame",
            "6つのノードが輪になって並び、判定枠は曲に合わせてノードからノードへ進みます。ノーツはその通り道に置かれ、枠が通る瞬間に判定されます。薄い輪（ガイド枠）は、ノーツが現れるところです。ずれが小さい順に GREAT、NICE、BAD で、叩けなかったノーツは MISS になります。",
            "Six nodes stand in a ring, and the judge frame travels from node to node with the music. Notes lie on its way and are judged as the frame passes them. The faint ring, the guide frame, shows where notes are appearing. From the closest timing out, hits are GREAT, NICE or BAD; a note never hit is a MISS.",
            RingPicture),
        new("スコアとランク", "Score and rank",
            "スコアは最高 1,000,000 点です。すべて GREAT なら T ランク、そのほかはスコアによって S から E までのランクになります。曲と難易度ごとに、ベストスコアとランクが記録されます。",
            "The highest score is 1,000,000. Every note GREAT earns rank T; otherwise the score gives a rank from S down to E. Your best score and rank are kept for each song and difficulty.",
            RankPicture),
    ];

    /// <summary>The "遊び方"/"How to play" button on the title screen and the help panel with its pages.</summary>
    public static HelpManager Help(Transform root, List<GameObject> texts)
    {
        // The manager sits on an object of its own, not on the panel: the panel is switched off
        // below, and components on a hidden object never start, so the button would have nothing
        // to answer it.
        var help = new GameObject(nameof(HelpManager)).AddComponent<HelpManager>();
        help.helpButton = TitleButton(root, "HelpButton", HELP_BUTTON_JP, HELP_BUTTON_EN, 660f, texts);

        var panel = Ui.FullPanel(root, "HelpPanel", SceneArt.PanelFace);
        panel.GameObject.AddComponent<DrawnOnTop>();
        var p = panel.Transform;
        help.helpPanel = panel.GameObject;
        // The page label and the theme label start empty and stay out of the texts list, because
        // their words change with the page. The themes travel in both languages on the HelpPanel
        // components that BuildPage fills.
        help.pageLabel = Ui.Label(p, "PageText", "", 44f, SceneArt.Dim, Place.Top(centre: new(0f, PAGE_LABEL_Y), size: new(1000f, 70f)));
        help.themeLabel = Ui.Label(p, "ThemeText", "", 76f, SceneArt.Text, Place.Top(centre: new(0f, THEME_Y), size: new(1040f, 110f)));
        var underline = Ui.Panel(p, "ThemeBar", SceneArt.Accent, Place.Top(centre: new(0f, THEME_Y + 70f), size: new(360f, 8f)));
        underline.RaycastTarget = false;

        help.helpPagePanels = new HelpPanel[Pages.Length];
        // The pages are all built now and lie over one another in the same place. Nothing here
        // hides a single page; showing one at a time is left to the holder of helpPagePanels,
        // whose order matches Pages.
        for (var i = 0; i < Pages.Length; i++)
        {
            help.helpPagePanels[i] = BuildPage(p, i, Pages[i], texts);
        }

        // The back and next buttons mirror each other: 190 in from the left side, and -190, which
        // is 190 in from the right.
        help.backPageButton = PanelButton(p, "BackPageButton", BACK_PAGE_JP, BACK_PAGE_EN, Place.BottomLeft(centre: new(190f, PANEL_BUTTON_Y), size: PanelButtonSize), texts);
        // Ui.Key ties Escape to this button, so the key closes the panel the same way as a click
        // on OK.
        help.helpOkButton = Ui.Key(PanelButton(p, "HelpOkButton", OK, OK, Place.Bottom(centre: new(0f, PANEL_BUTTON_Y), size: PanelButtonSize), texts), KeyCode.Escape);
        help.nextPageButton = PanelButton(p, "NextPageButton", NEXT_PAGE_JP, NEXT_PAGE_EN, Place.BottomRight(centre: new(-190f, PANEL_BUTTON_Y), size: PanelButtonSize), texts);

        // Hidden from the start: the component hides it too, but only from its first frame on.
        panel.GameObject.SetActive(false);
        return help;
    }

    /// <summary>The "クレジット"/"Credits" button and the credits panel.</summary>
    public static CreditPanelManager Credits(Transform root, List<GameObject> texts)
    {
        // Kept apart from the panel for the same reason as the help manager: it has to start while
        // the panel is hidden.
        var credits = new GameObject(nameof(CreditPanelManager)).AddComponent<CreditPanelManager>();
        credits.creditButton = TitleButton(root, "CreditButton", CREDIT_BUTTON_JP, CREDIT_BUTTON_EN, 900f, texts);

        var panel = Ui.FullPanel(root, "CreditPanel", SceneArt.PanelFace);
        panel.GameObject.AddComponent<DrawnOnTop>();
        var p = panel.Transform;
        credits.creditPanel = panel.GameObject;
        var title = Ui.Label(p, "CreditTitleText", CREDIT_BUTTON_JP, 76f, SceneArt.Text, Place.Top(centre: new(0f, 150f), size: new(1040f, 110f)));
        SceneArt.Localized(title, CREDIT_BUTTON_JP, CREDIT_BUTTON_EN, texts);
        // Centre and height put the text area at 270 to 1630, between the title, which ends at
        // 205, and the close button, which begins at 1715. Nothing here scrolls, so longer credits
        // need a smaller font or a larger area.
        var body = Ui.Label(p, "CreditText", CREDITS_JP, 34f, SceneArt.Text, Place.Top(centre: new(0f, 950f), size: new(960f, 1360f)));
        body.Align = TextAlign.TopLeft;
        body.Wrap = true;
        SceneArt.Localized(body, CREDITS_JP, CREDITS_EN, texts);
        credits.closeCreditButton = Ui.Key(PanelButton(p, "CloseCreditButton", CLOSE_JP, CLOSE_EN, Place.Bottom(centre: new(0f, PANEL_BUTTON_Y), size: PanelButtonSize), texts), KeyCode.Escape);

        panel.GameObject.SetActive(false);
        return credits;
    }

    /// <summary>The tips label on the title screen, showing the next tip when the title starts and every <see cref="TipTicker.TIP_SECONDS"/>.</summary>
    public static DisplayText Tips(Transform root)
    {
        // The label covers 485 to 635 above the canvas's bottom, clear of the start button, whose
        // top is at 430. It starts empty and gets its words from DisplayText.
        var label = Ui.Label(root, "TipsText", "", 40f, SceneArt.Text, Place.Bottom(centre: new(0f, -560f), size: new(980f, 150f)));
        label.Wrap = true;
        var tips = label.GameObject.AddComponent<DisplayText>();
        tips.contextText = label;
        // ConvertAll keeps order and length, so an index means the same tip in both arrays.
        tips.contexts = Array.ConvertAll(TipTexts, t => t.Jp);
        tips.contextsEN = Array.ConvertAll(TipTexts, t => t.En);
        // The ticker works through the DisplayText on the same object, so this reference has to be
        // set for it to reach the tips.
        label.GameObject.AddComponent<TipTicker>().displayText = tips;
        return tips;
    }

    /// <summary>
    /// Makes a button for the row along the bottom of the title screen, which it shares with the
    /// language and settings buttons of TitleScene. That row is tightly filled: language 40 to 260,
    /// settings 280 to 530, help (x 660) 550 to 770, credits (x 900) 790 to 1010. A wider button or
    /// another x soon runs into a neighbour, as the gaps are 20.
    /// </summary>
    private static Button TitleButton(Transform root, string name, string jp, string en, float x, List<GameObject> texts)
    {
        var button = Ui.Button(root, name, jp, SceneArt.ButtonFace, SceneArt.Text, Place.BottomLeft(centre: new(x, -110f), size: new(220f, 100f)));
        var caption = SceneArt.Caption(button);

        // "How to play" is the longest caption that has to fit the button's width.
        caption.FontSize = BUTTON_CAPTION_SIZE;
        SceneArt.Localized(caption, jp, en, texts);
        return button;
    }

    /// <summary>
    /// The counterpart of TitleButton for the panels: the caller decides the place, and the caption
    /// is larger because these buttons are.
    /// </summary>
    private static Button PanelButton(Transform panel, string name, string jp, string en, Place place, List<GameObject> texts)
    {
        var button = Ui.Button(panel, name, jp, SceneArt.ButtonFace, SceneArt.Text, place);
        var caption = SceneArt.Caption(button);
        caption.FontSize = 52f;
        SceneArt.Localized(caption, jp, en, texts);
        return button;
    }

    /// <summary>
    /// Builds one page from its table entry. The theme is stored on the HelpPanel, not drawn, since
    /// the pages share one theme label; the body is a label of the page's own and is localized like
    /// other fixed wording. The index counts from 0 and the object's name from 1.
    /// </summary>
    private static HelpPanel BuildPage(Transform panel, int index, Page page, List<GameObject> texts)
    {
        var holder = GameObject.CreateUI("HelpPage" + (index + 1), panel);
        // The holder fills the panel, so the offsets measured from the panel's top hold inside the
        // page too.
        holder.RectTransform.Stretch();
        var help = holder.AddComponent<HelpPanel>();
        help.pageTheme = page.ThemeJp;
        help.pageThemeEN = page.ThemeEn;

        var picture = GameObject.CreateUI("Picture", holder.Transform);
        picture.RectTransform.Place(Place.Top(centre: new(0f, PICTURE_Y), size: new(1000f, 760f)));
        // Calls the method named in the page's entry. It places its parts from the middle of this
        // 1000 by 760 area, so x may run from -500 to 500 and y from -380 to 380.
        page.Picture(picture.Transform);

        // The text area's centre is 1080 + 560 / 2 = 1360. With the text aligned to the top left,
        // a short body starts at the same height as a long one.
        var body = Ui.Label(holder.Transform, "BodyText", page.BodyJp, BODY_FONT_SIZE, SceneArt.Text, Place.Top(centre: new(0f, BODY_TOP + BODY_HEIGHT * 0.5f), size: new(960f, BODY_HEIGHT)));
        body.Align = TextAlign.TopLeft;
        body.Wrap = true;
        SceneArt.Localized(body, page.BodyJp, page.BodyEn, texts);
        return help;
    }

    // The judge frame about to reach a tap, two more on their way.
    private static void TapPicture(Transform picture)
    {
        Lane(picture, -0.6f, (-0.45f, NoteType.TAP), (0f, NoteType.TAP), (0.4f, NoteType.TAP));
        Keys(picture, "F", "J");
    }

    /// <summary>
    /// The lane carries a tap between its two flicks, while the caps name just the flick keys. The
    /// letters repeat what the page's text says, so the two have to change together.
    /// </summary>
    private static void FlickPicture(Transform picture)
    {
        Lane(picture, -0.6f, (-0.45f, NoteType.FLICK), (0.05f, NoteType.TAP), (0.5f, NoteType.FLICK));
        Keys(picture, "D", "K");
    }

    // A hold just ahead of the frame: its start, a bead on every step and its end.
    private static void HoldPicture(Transform picture)
    {
        Lane(picture, -0.75f, (-0.6f, NoteType.HOLD_START), (-0.4f, NoteType.HOLD_MID), (-0.2f, NoteType.HOLD_MID), (0f, NoteType.HOLD_MID), (0.2f, NoteType.HOLD_MID), (0.4f, NoteType.HOLD_END));
        Keys(picture, "F", "J");
    }

    /// <summary>
    /// A straight measure from node to node, as the play lays it: the notes at their places along
    /// it (-1 at the left node, 1 at the right) and the judge frame at <paramref name="frameAt"/>,
    /// travelling to the right.
    /// </summary>
    private static void Lane(Transform picture, float frameAt, params (float At, NoteType Kind)[] notes)
    {
        // The lane lies a little above the middle to leave room for the key caps, which take y 140
        // to 260. Line width, nodes, notes and frame are all scaled by LANE_SCALE, so they keep
        // the proportions they have in play.
        const float LANE_Y = -60f;
        var line = Ui.Panel(picture, "Line", RingPreview.LineColor, Place.Middle(centre: new(0f, LANE_Y), size: new(LANE_HALF * 2f, RingPreview.LINE_WIDTH * LANE_SCALE)));
        line.RaycastTarget = false;
        Node(picture, new Vector2(-LANE_HALF, LANE_Y), LANE_SCALE);
        Node(picture, new Vector2(LANE_HALF, LANE_Y), LANE_SCALE);
        foreach (var (at, kind) in notes)
        {
            // A note at 0.4 lands at x 160. The frame below uses the same conversion, so comparing
            // the two numbers tells how far the frame is from a note: -0.6 against -0.45 is 60
            // units.
            Note(picture, kind, new Vector2(at * LANE_HALF, LANE_Y), LANE_SCALE);
        }

        Frame(picture, new Vector2(frameAt * LANE_HALF, LANE_Y), LANE_SCALE);
    }

    // The keys that play the page's notes, as key caps under the picture.
    private static void Keys(Transform picture, params string[] keys)
    {
        const float KEY = 120f;
        const float GAP = 60f;
        // The centre of the first cap, chosen so that the row is centred. Two keys take 2 * 120 +
        // 60 = 300, so the first stands at -150 + 60 = -90 and the second, 180 further on, at 90.
        var left = -(keys.Length * KEY + (keys.Length - 1) * GAP) * 0.5f + KEY * 0.5f;
        for (var i = 0; i < keys.Length; i++)
        {
            var cap = Ui.Panel(picture, "Key" + keys[i], SceneArt.ButtonFace, Place.Middle(centre: new(left + i * (KEY + GAP), 200f), size: new(KEY, KEY)));
            cap.RaycastTarget = false;
            var letter = Ui.Label(cap.Transform, "KeyText", keys[i], 64f, SceneArt.Text);
            letter.RectTransform.Stretch();
        }
    }

    // The ring of the play with the judge frame reaching a tap between the first two nodes, a
    // flick after it, and the guide frame where a hold is popping in; the judgement words below.
    private static void RingPicture(Transform picture)
    {
        // The ring reaches from -370 to 290 and the words under it from 313 to 377, so together
        // they nearly fill the area's height.
        const float RING_Y = -40f;
        var ring = Ui.Panel(picture, "Ring", Color.White, Place.Middle(centre: new(0f, RING_Y), size: new(RING_PICTURE, RING_PICTURE)));
        ring.RaycastTarget = false;
        ring.Texture = HelpPictures.Ring;
        // Design units per world unit in this picture, derived from the ring's drawn width so that
        // notes and frames shrink or grow with it.
        var scale = RING_PICTURE / HelpPictures.RING_SPAN;
        var centre = new Vector2(0f, RING_Y);
        // The point a given share of the way from one node to another: 0 is the first node, 1 the
        // second. NodeAt gives offsets from the ring's middle, so the ring's centre is added;
        // without it the notes would sit off the line.
        Vector2 Along(int from, int to, float share) =>
            centre + Vector2.Lerp(HelpPictures.NodeAt(from, RING_PICTURE), HelpPictures.NodeAt(to, RING_PICTURE), share);

        Note(picture, NoteType.TAP, Along(0, 1, 0.42f), scale);
        Note(picture, NoteType.FLICK, Along(0, 1, 0.78f), scale);
        // At 0.34 the frame is just short of the tap at 0.42, with the flick at 0.78 still ahead.
        Frame(picture, Along(0, 1, 0.34f), scale);
        // Smaller and fainter than the others, to show a note still appearing. The guide frame is
        // drawn at full scale round the same point, so both calls need the same share.
        Note(picture, NoteType.HOLD_START, Along(1, 2, 0.55f), scale * 0.7f, 0.7f);
        Guide(picture, Along(1, 2, 0.55f), scale);

        // The index also picks the colour, so this order must match that of
        // GameScene.ResultColours.
        string[] words = ["GREAT", "NICE", "BAD", "MISS"];
        for (var i = 0; i < words.Length; i++)
        {
            // The centres are -375, -125, 125 and 375. At 240 wide the words keep a gap of 10 and
            // end at 495, just inside the area's half width of 500.
            Ui.Label(picture, words[i] + "Text", words[i], 48f, GameScene.ResultColours[i], Place.Middle(centre: new(-375f + i * 250f, 345f), size: new(240f, 64f)));
        }
    }

    // Every rank's medallion with the score it takes, T (every note GREAT) down to E: in two rows,
    // so each score has the room to be read under its medallion.
    private static void RankPicture(Transform picture)
    {
        const float MEDAL = 150f;
        const float STEP = 240f;
        const int PER_ROW = 4;
        const float FIRST_ROW_Y = -190f;
        const float ROW_STEP = 280f;
        const float SCORE_GAP = 44f;
        // Runs in step with the ranks from T down to E. These are plain words that no rule is read
        // from, so a change in the scores the ranks take has to be repeated here.
        string[] from = ["1,000,000", "900,000", "800,000", "600,000", "400,000", "200,000", "0"];
        var rank = PlayRank.T;
        // Counting the rank down relies on PlayRank's values being consecutive with T the highest
        // of the seven.
        for (var i = 0; i < from.Length; i++, rank--)
        {
            var row = i / PER_ROW;
            // The number of medallions in this row, so a shorter last row is centred too. Seven
            // ranks give 4 and then 3: the first row stands at x -360, -120, 120 and 360, the
            // second at -240, 0 and 240.
            var inRow = Math.Min(PER_ROW, from.Length - row * PER_ROW);
            var x = (i % PER_ROW - (inRow - 1) * 0.5f) * STEP;
            var y = FIRST_ROW_Y + row * ROW_STEP;
            var medal = Ui.Panel(picture, "Rank" + rank, Color.White, Place.Middle(centre: new(x, y), size: new(MEDAL, MEDAL)));
            medal.RaycastTarget = false;
            // The pictures are indexed by the rank's number in the enum, not by the loop's
            // counter, which runs the other way.
            medal.Texture = RankPictures.All()[(int)rank];
            var letter = Ui.Label(medal.Transform, "RankText", rank.ToString(), 84f, SceneArt.Text);
            letter.RectTransform.Stretch();
            // A child of the picture, not of the medallion, so its place is worked out from the
            // medallion's centre: half the medallion plus the gap puts it 119 below.
            Ui.Label(picture, "RankScore" + rank, from[i], 40f, SceneArt.Text, Place.Middle(centre: new(x, y + MEDAL * 0.5f + SCORE_GAP), size: new(STEP - 20f, 52f)));
        }
    }

    /// <summary>
    /// Draws a note at the size it has in play. The radius is turned from world into design units
    /// by the scale, then multiplied by EXTENT, because the square has to cover the note's whole
    /// atlas cell and not the disc alone. Alpha fades the note without changing its hue.
    /// </summary>
    private static void Note(Transform parent, NoteType kind, Vector2 at, float scale, float alpha = 1f)
    {
        var radius = NoteSprite.BASE_RADIUS * NoteManager.NOTE_SCALE * scale;
        var side = radius * NotePictures.EXTENT * 2f;
        Picture(parent, kind.ToString(), NotePictures.Atlas, NotePictures.Cell(kind), Color.White.WithAlpha(alpha), at, side);
    }

    /// <summary>
    /// The judge frame has a texture to itself, hence the full 0 to 1 rectangle, where notes and
    /// the guide frame take one cell of the atlas. FRAME_SPAN is the width of the whole texture in
    /// world units, so no margin has to be added.
    /// </summary>
    private static void Frame(Transform parent, Vector2 at, float scale) =>
        Picture(parent, "JudgeFrame", HelpPictures.JudgeFrame, new RectF(0f, 0f, 1f, 1f), FrameMarker.JudgeColor, at, HelpPictures.FRAME_SPAN * scale);

    // The atlas's ring, tinted, with its outer edge at the guide frame's radius.
    private static void Guide(Transform parent, Vector2 at, float scale) =>
        Picture(parent, "GuideFrame", NotePictures.Atlas, NotePictures.RingCell, FrameMarker.GuideColor, at, FrameMarker.GUIDE_RADIUS * scale * 2f / NotePictures.RING_OUTER);

    /// <summary>
    /// Like the judge frame, a node uses its whole texture; the white tint leaves the texture's own
    /// colours as they are.
    /// </summary>
    private static void Node(Transform parent, Vector2 at, float scale) =>
        Picture(parent, "Node", HelpPictures.Node, new RectF(0f, 0f, 1f, 1f), Color.White, at, HelpPictures.NODE_SPAN * scale);

    /// <summary>
    /// The common end of the note, frame, guide and node helpers: a square of the given side,
    /// centred at a point measured from the parent's middle. It is taken out of the raycast because
    /// it is decoration.
    /// </summary>
    private static Image Picture(Transform parent, string name, Texture texture, RectF cell, Color tint, Vector2 at, float side)
    {
        var image = Ui.Panel(parent, name, tint, Place.Middle(centre: at, size: new(side, side)));
        image.RaycastTarget = false;
        image.Texture = texture;
        image.UvRect = cell;
        return image;
    }

    /// <summary>
    /// One help page in both languages. Picture holds a method that adds the page's drawing under
    /// the transform it is given, so page.Picture(...) runs that method and not the static helper
    /// of the same name.
    /// </summary>
    private sealed record Page(string ThemeJp, string ThemeEn, string BodyJp, string BodyEn, Action<Transform> Picture);
}

using System.Globalization;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Select;

/// <summary>
/// The selection's practice screen for one song and difficulty: the section picked on the strip
/// of the chart's measures, the rate, and whether the passes loop. What it opens on is the choice
/// last made for the chart in this run, else the whole chart at the recorded speed, looping.
/// </summary>
public sealed class PracticeScreen : Component
{
    public const string HINT_JP = "ドラッグで区間を選ぶ";
    public const string HINT_EN = "Drag across the measures to choose";
    public const string LEGEND_JP = "■ 前回のプレイのMISS";
    public const string LEGEND_EN = "■ Missed in your last play";
    public const string RATE_JP = "速さ";
    public const string RATE_EN = "Rate";
    public const string LOOP_ON_JP = "ループ：オン";
    public const string LOOP_OFF_JP = "ループ：オフ";
    public const string LOOP_ON_EN = "Loop: on";
    public const string LOOP_OFF_EN = "Loop: off";
    public const string NO_NOTES_JP = "この区間には叩くノーツがありません";
    public const string NO_NOTES_EN = "This section has no note to play";

    /// <summary>{0} the song, {1} the difficulty, {2} what is wrong with its chart.</summary>
    public const string CHART_FAILED_LOG = "The chart of {0} {1} cannot be practised: {2}";

    /// <summary>The most measure numbers under the strip.</summary>
    public const int SCALE_MARKS = 6;

    /// <summary>The slider's ends and steps: rates in steps of <see cref="PracticeRate.RATE_STEP"/>.</summary>
    public static readonly float MIN_RATE_STEPS = (float)Math.Round(PracticeRate.MIN_RATE / PracticeRate.RATE_STEP);

    public static readonly float MAX_RATE_STEPS = (float)Math.Round(PracticeRate.MAX_RATE / PracticeRate.RATE_STEP);

    public PracticeStrip strip = null!;
    public Label songText = null!;
    public Label difficultyText = null!;
    public Label sectionText = null!;

    /// <summary>Why the section cannot be started; hidden while it can.</summary>
    public Label problemText = null!;

    /// <summary>Measure numbers under the strip, as many as <see cref="SCALE_MARKS"/>; those not needed are hidden.</summary>
    public Label[] scaleTexts = [];

    /// <summary>In steps of <see cref="PracticeRate.RATE_STEP"/>, whole numbers from <see cref="MIN_RATE_STEPS"/> to <see cref="MAX_RATE_STEPS"/>.</summary>
    public Slider rateSlider = null!;
    public Label rateText = null!;
    public Label loopCaption = null!;

    private SelectItemData? song;
    private int difficulty;
    private ChartSource? chart;
    private bool loop = true;

    /// <summary>Why the section chosen cannot be practised, in the player's language; null when it can.</summary>
    public string? Problem { get; private set; }

    public float Rate => (float)(rateSlider.Value * PracticeRate.RATE_STEP);

    public PracticeChoice Choice => new(strip.Section, Rate, loop);

    protected override void Awake()
    {
        rateSlider.MinValue = MIN_RATE_STEPS;
        rateSlider.MaxValue = MAX_RATE_STEPS;
        rateSlider.WholeNumbers = true;
        rateSlider.OnValueChanged.AddListener(_ => ShowRate());
        strip.OnSectionChanged.AddListener(_ => ShowSection());
        strip.OnSectionChosen.AddListener(_ => CheckSection());
    }

    /// <summary>
    /// Shows <paramref name="map"/> at <paramref name="mapDifficulty"/>, on <paramref name="given"/>
    /// or else on what was last chosen for it; false (logged) when its chart does not analyse.
    /// </summary>
    public bool Open(SelectItemData map, int mapDifficulty, PracticeChoice? given = null)
    {
        var source = ChartSource.FromSong(map);
        FumenData fumen;
        try
        {
            fumen = new FumenAnalyzer().Analyze(source, mapDifficulty);
        }
        catch (ChartFormatException error)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, CHART_FAILED_LOG, map.itemId, (Difficulty)mapDifficulty, error.Message));
            return false;
        }

        (song, difficulty, chart) = (map, mapDifficulty, source);
        var measures = Math.Max(0, fumen.MeasureCount - FumenAnalyzer.LEAD_IN_MEASURES);
        var notes = new int[measures];
        for (var m = 0; m < measures; m++)
        {
            notes[m] = fumen.NotesCountThisMeasure[m + FumenAnalyzer.LEAD_IN_MEASURES];
        }

        var choice = given ?? PracticeMemory.Recall(map.itemId, mapDifficulty) ?? PracticeChoice.Whole(measures);

        // A chart changed by an update since may be shorter than the section remembered.
        var section = choice.Section.In(measures);
        if (section.ProblemIn(measures) is not null)
        {
            section = PracticeChoice.Whole(measures).Section;
        }

        strip.Show(notes, PlayHistory.LastMissMeasures(map.itemId, (Difficulty)mapDifficulty), section);
        rateSlider.SetValueWithoutNotify((float)Math.Round(choice.Rate / PracticeRate.RATE_STEP));
        loop = choice.Loop;
        songText.Text = map.GetItemName();
        difficultyText.Text = ((Difficulty)mapDifficulty).ToString();
        ShowScale(measures);
        ShowSection();
        ShowRate();
        ShowLoop();
        CheckSection();
        return true;
    }

    /// <summary>Moves the rate by <paramref name="steps"/> steps, within its ends.</summary>
    public void StepRate(int steps) => rateSlider.Value += steps;

    public void ToggleLoop()
    {
        loop = !loop;
        ShowLoop();
    }

    /// <summary>Keeps the choice shown for the song and difficulty, for the next time the screen opens on them.</summary>
    public void Remember()
    {
        if (song is not null)
        {
            PracticeMemory.Remember(song.itemId, difficulty, Choice);
        }
    }

    private void ShowSection() => sectionText.Text = PracticeText.Section(strip.Section, GameSetting.IsEnglish);

    private void ShowRate() => rateText.Text = PracticeText.Rate(Rate);

    private void ShowLoop() => loopCaption.Text = GameSetting.IsEnglish ? loop ? LOOP_ON_EN : LOOP_OFF_EN : loop ? LOOP_ON_JP : LOOP_OFF_JP;

    // Asked of the play's own analysis, once the finger lifts: a hold across the section's edge is
    // left out of it, so notes on the strip are no promise of a note to play.
    private void CheckSection()
    {
        Problem = null;
        if (chart is null)
        {
            return;
        }

        try
        {
            new FumenAnalyzer().Analyze(chart, difficulty, strip.Section);
        }
        catch (ChartSectionException)
        {
            Problem = GameSetting.IsEnglish ? NO_NOTES_EN : NO_NOTES_JP;
        }

        problemText.Text = Problem ?? "";
        problemText.GameObject.SetActive(Problem is not null);
    }

    // The first measure, then every 2^n on from it, so few that their numbers stand apart: a phrase's
    // first measures, as charts are written in fours and eights.
    private void ShowScale(int measures)
    {
        var step = 1;
        while ((measures - 1) / step + 1 > scaleTexts.Length)
        {
            step *= 2;
        }

        for (var i = 0; i < scaleTexts.Length; i++)
        {
            var measure = i * step;
            var label = scaleTexts[i];
            label.GameObject.SetActive(measure < measures);
            if (measure >= measures)
            {
                continue;
            }

            label.SetNumber(measure + 1);
            var rect = label.RectTransform;
            var at = new System.Numerics.Vector2((measure + 0.5f) / measures, 1f);
            (rect.AnchorMin, rect.AnchorMax) = (at, at);
        }
    }
}

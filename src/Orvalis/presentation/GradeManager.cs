using System.Globalization;
using Orvalis.AssetBundleManagement;
using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Select;

namespace Orvalis.InGame;

/// <summary>
/// The result panel: title, difficulty, rank as text and picture, score, best combo, the four
/// judgement counts and the jacket. Filling it is also when the play is recorded: every finished play
/// counts, and a score above the stored best becomes the new best.
/// </summary>
public sealed class GradeManager : Component
{

    /// <summary>{0} the song id, {1} what failed.</summary>
    public const string JACKET_FAILED_LOG = "The jacket of song {0} cannot be shown on the result; the play is recorded without it. {1}";

    /// <summary>The difficulty line: the difficulty's name in angle brackets.</summary>
    public const string DIFFICULTY_FORMAT = "<{0}>";

    public GameObject gradePanel = null!;
    public Label titleText = null!;
    public Label difficultyText = null!;
    public Label rankText = null!;
    public Image rankImage = null!;
    public Label scoreText = null!;
    public Label greatText = null!;
    public Label niceText = null!;
    public Label badText = null!;
    public Label missText = null!;

    /// <summary>The play's longest run of GREAT and NICE.</summary>
    public Label bestComboText = null!;

    public Image jacketImage = null!;
    public Button backToSelectButtoon = null!;

    /// <summary>"Watch replay": shown when the play has a replay to watch.</summary>
    public Button watchReplayButton = null!;

    /// <summary>Set by the game scene driver before the panel fills: whether this play can be watched again.</summary>
    public bool canWatchReplay;

    /// <summary>"Practise this section": shown when the play has measures to practise.</summary>
    public Button practiseButton = null!;

    /// <summary>Set by the game scene driver before the panel fills: the practice the play was ("練習 0.80×  小節 5–8"); none for a play of the whole song.</summary>
    public string? practiceLine;

    /// <summary>The play's timing: early and late, the mean and spread, the histogram, the ring and the kinds of note.</summary>
    public TimingAnalysisView timingView = null!;

    /// <summary>The play's hits, set before the panel is shown.</summary>
    public PlayAnalysis? analysis;

    /// <summary>Whether "use mean as latency" is offered (a play of the player's own, not a replay watched).</summary>
    public bool canUseMean;

    /// <summary>Says that the sound stalled or jumped in the play, and by how much; empty after a steady play.</summary>
    public Label clockJumpText = null!;

    /// <summary>The play's clock jumps in milliseconds, set before the panel is shown.</summary>
    public IReadOnlyList<int> clockJumps = [];

    /// <summary>One picture per rank, by <see cref="PlayRank"/> value: E at 0 up to T at 6.</summary>
    public Texture[] rankSprites = [];

    /// <summary>Set by the game scene driver: what the back button does.</summary>
    public Action? onClickBackToSelect;

    /// <summary>
    /// Whether the play is recorded. A play of a chart from outside the catalogue has no grades to
    /// count into and no jacket to show: its panel shows the result and records nothing.
    /// </summary>
    public bool isRecordPlay = true;

    /// <summary>
    /// Whether the panel shows the song's jacket: a song of the catalogue has one, whether the play is
    /// recorded or a replay of it was watched; a tool's chart has none.
    /// </summary>
    public bool showsJacket = true;

    /// <summary>The history's mark of the play being recorded (<see cref="PlayRecord.playId"/>), set before the panel is.</summary>
    public long playId;

    /// <summary>The jacket this panel loaded, given back when the scene is left; none until then.</summary>
    public Texture? LoadedJacket { get; private set; }

    public void ActiveFalsePanel() => gradePanel.SetActive(false);

    public async Task SetGradePanel(SelectItemData itemData, Difficulty difficulty, GameScoreModel gameScoreModel, CancellationToken ct)
    {
        gameScoreModel.GameEnd();
        titleText.Text = itemData.GetItemName();
        difficultyText.Text = string.Format(CultureInfo.InvariantCulture, DIFFICULTY_FORMAT, difficulty)
            + (practiceLine is { } practice ? "  " + practice : "");
        rankText.Text = gameScoreModel.playRank.ToString();
        if (gameScoreModel.playRank >= 0 && (int)gameScoreModel.playRank < rankSprites.Length)
        {
            rankImage.Texture = rankSprites[(int)gameScoreModel.playRank];
        }

        scoreText.Text = Digits(gameScoreModel.currentScore);
        var counts = gameScoreModel.judgeCountDictionary;
        greatText.Text = Digits(counts[JudgeResultType.GREAT]);
        niceText.Text = Digits(counts[JudgeResultType.NICE]);
        badText.Text = Digits(counts[JudgeResultType.BAD]);
        missText.Text = Digits(counts[JudgeResultType.MISS]);
        bestComboText.Text = Digits(gameScoreModel.bestCombo);
        clockJumpText.Text = ClockJumpNotice(clockJumps, GameSetting.IsEnglish);
        if (analysis is not null)
        {
            timingView.Show(analysis, canUseMean);
        }

        timingView.GameObject.SetActive(analysis is not null);

        if (showsJacket)
        {
            try
            {
                var jacket = await ABAssetLoder.LoadItemSprite(itemData, ct);
                LoadedJacket = jacket;
                jacketImage.Texture = jacket;
            }
            catch (Exception error) when (error is not OperationCanceledException)
            {
                // A damaged jacket bundle costs the picture, not the play's record.
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, JACKET_FAILED_LOG, itemData.itemId, error.Message));
            }
        }

        if (isRecordPlay)
        {
            MapDataBase.Instance.RecordPlay(itemData, difficulty, gameScoreModel, playId);
        }

        backToSelectButtoon.OnClick.AddListener(OnClickBackToSelect);
        watchReplayButton.GameObject.SetActive(canWatchReplay);
        practiseButton.GameObject.SetActive(analysis is { MeasureCount: > 0 });
        gradePanel.SetActive(true);
    }

    public void OnClickBackToSelect() => onClickBackToSelect?.Invoke();

    public const string CLOCK_JUMP_JP = "音の途切れ・飛びを補正: {0}";
    public const string CLOCK_JUMP_EN = "Sound stalled or jumped, bridged: {0}";

    /// <summary>The result's word on the play's clock jumps ("-140 ms, +35 ms"); empty for none.</summary>
    public static string ClockJumpNotice(IReadOnlyList<int> jumps, bool english)
    {
        if (jumps.Count == 0)
        {
            return "";
        }

        var list = string.Join(", ", jumps.Select(j => DeviceText.Latency(j)));
        return string.Format(CultureInfo.InvariantCulture, english ? CLOCK_JUMP_EN : CLOCK_JUMP_JP, list);
    }

    private static string Digits(int value) => value.ToString(CultureInfo.InvariantCulture);
}

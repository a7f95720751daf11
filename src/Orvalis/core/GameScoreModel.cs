namespace Orvalis.InGame;

/// <summary>
/// The judgement counts, score and rank of one play. The result panel reads
/// <see cref="currentScore"/>, <see cref="playRank"/> and <see cref="judgeCountDictionary"/>
/// after the play to record it.
/// </summary>
public sealed class GameScoreModel
{
    public const float MAX_SCORE = 1000000f;
    public const string ALL_GREAT_LOG = "All Great : {0}";

    public readonly Dictionary<JudgeResultType, int> judgeCountDictionary;
    public readonly int scoreNotesCount;
    public readonly Dictionary<JudgeResultType, int> scoreValueDictionary;
    public int currentScore;
    public PlayRank playRank = PlayRank.E;

    /// <summary>GREAT and NICE in a row, in the notes' order, as far as their outcomes are known.</summary>
    public int combo;

    /// <summary>The longest <see cref="combo"/> of the play so far.</summary>
    public int bestCombo;

    public GameScoreModel(int scoreNotesCount)
    {
        this.scoreNotesCount = scoreNotesCount;
        judgeCountDictionary = new Dictionary<JudgeResultType, int>
        {
            [JudgeResultType.GREAT] = 0,
            [JudgeResultType.NICE] = 0,
            [JudgeResultType.BAD] = 0,
            [JudgeResultType.MISS] = 0,
        };

        // In single precision, as the shares have always been computed. A chart without score
        // notes has nothing to share out: every judgement is worth nothing.
        var share = scoreNotesCount > 0 ? MAX_SCORE / scoreNotesCount : 0f;
        scoreValueDictionary = new Dictionary<JudgeResultType, int>
        {
            [JudgeResultType.GREAT] = (int)MathF.Floor(share),
            [JudgeResultType.NICE] = (int)MathF.Floor((share + share) / 3f),
            [JudgeResultType.BAD] = (int)MathF.Floor(share / 3f),
            [JudgeResultType.MISS] = 0,
        };
    }

    /// <summary>Raised with the new score after every judgement but a MISS.</summary>
    public event Action<int>? onScoreChanged;

    /// <summary>Raised with the new combo whenever it grows or breaks.</summary>
    public event Action<int>? onComboChanged;

    /// <summary>Counts and scores one judgement; the judgement's first subscriber.</summary>
    public void OnJudged(JudgeResultType judgeResultType)
    {
        AddJudgeCount(judgeResultType);
        AddScore(judgeResultType);
    }

    /// <summary>
    /// Settles the play: every score note not hit is a MISS, whatever became of it; a play of
    /// all GREAT is worth exactly the maximum; then the rank.
    /// </summary>
    public void GameEnd()
    {
        var great = judgeCountDictionary[JudgeResultType.GREAT];
        judgeCountDictionary[JudgeResultType.MISS] = scoreNotesCount - great
            - judgeCountDictionary[JudgeResultType.NICE] - judgeCountDictionary[JudgeResultType.BAD];
        // All GREAT needs something to be great at: a play without score notes scores nothing.
        if (scoreNotesCount > 0 && great == scoreNotesCount)
        {
            Platform.Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, ALL_GREAT_LOG, MAX_SCORE));
            currentScore = (int)MAX_SCORE;
            playRank = PlayRank.T;
        }
        else
        {
            playRank = Score2Rank(currentScore);
        }
    }

    /// <summary>The next note in order was a GREAT or a NICE.</summary>
    public void ContinueCombo()
    {
        combo++;
        bestCombo = Math.Max(bestCombo, combo);
        onComboChanged?.Invoke(combo);
    }

    /// <summary>The next note in order was a BAD or a MISS, or was lost unhit.</summary>
    public void BreakCombo()
    {
        if (combo != 0)
        {
            combo = 0;
            onComboChanged?.Invoke(combo);
        }
    }

    public static PlayRank Score2Rank(int score) => score switch
    {
        (int)MAX_SCORE => PlayRank.T,
        > 899999 => PlayRank.S,
        > 799999 => PlayRank.A,
        > 599999 => PlayRank.B,
        > 399999 => PlayRank.C,
        > 199999 => PlayRank.D,
        _ => PlayRank.E,
    };

    private void AddJudgeCount(JudgeResultType judgeResultType)
    {
        RefuseNone(judgeResultType);
        judgeCountDictionary[judgeResultType]++;
    }

    private void AddScore(JudgeResultType judgeResultType)
    {
        RefuseNone(judgeResultType);
        currentScore += scoreValueDictionary[judgeResultType];
        if (judgeResultType != JudgeResultType.MISS)
        {
            onScoreChanged?.Invoke(currentScore);
        }
    }

    // Only the four judgements count; anything else reaching here is a caller's bug, named so it can be found.
    private static void RefuseNone(JudgeResultType judgeResultType)
    {
        if (judgeResultType is < JudgeResultType.GREAT or > JudgeResultType.MISS)
        {
            throw new ArgumentException($"{judgeResultType} is not a judgement a play can count.", nameof(judgeResultType));
        }
    }
}

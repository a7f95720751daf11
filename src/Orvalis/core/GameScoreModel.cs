namespace Orvalis.InGame;

/// <summary>
/// The judgement counts, score and rank of one play. The result panel reads
/// <see cref="currentScore"/>, <see cref="playRank"/> and <see cref="judgeCountDictionary"/>
/// after the play to record it.
/// </summary>
public sealed class GameScoreModel
{
    public const float MAX_SCORE = 1000000f;

    public readonly Dictionary<JudgeResultType, int> judgeCountDictionary;
    public readonly int scoreNotesCount;
    public readonly Dictionary<JudgeResultType, int> scoreValueDictionary;
    public int currentScore;
    public PlayRank playRank = PlayRank.E;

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

        // In single precision, as the shares have always been computed.
        var share = MAX_SCORE / scoreNotesCount;
        scoreValueDictionary = new Dictionary<JudgeResultType, int>
        {
            [JudgeResultType.GREAT] = (int)MathF.Floor(share),
            [JudgeResultType.NICE] = (int)MathF.Floor((share + share) / 3f),
            [JudgeResultType.BAD] = (int)MathF.Floor(share / 3f),
            [JudgeResultType.MISS] = 0,
        };
    }
}

using Orvalis.InGame;

namespace Orvalis.Data;

/// <summary>
/// One song's grades: rows are difficulties (EASY, HARD). The field names and their order are
/// the member layout of the song's entry in the grade file; do not rename or reorder them.
/// </summary>
public sealed class MapGradeData
{
    public const int DifficultyCount = 2;
    public const int RecordTypeCount = 2;
    public const int JudgeKindCount = 4;

    // Both arrays exist from the start, so a stored entry that lacks them reads as no plays
    // instead of leaving a hole that fails later in the unlock rules.

    /// <summary>Finished plays per difficulty.</summary>
    public int[] playCounts = new int[DifficultyCount];

    /// <summary>Best score per difficulty.</summary>
    public int[] playScores = new int[DifficultyCount];

    /// <summary>[difficulty, record type × 4 + judgement]: GREAT, NICE, BAD, MISS of the Best play, then of the Worst.</summary>
    public int[,] gradeJudgeResultMaxMins = new int[DifficultyCount, RecordTypeCount * JudgeKindCount];

    /// <summary>[difficulty, record type]: the rank of the recorded play, <see cref="PlayRank.YET"/> when there is none.</summary>
    public PlayRank[,] PlayRankMaxMin = new PlayRank[DifficultyCount, RecordTypeCount];

    /// <summary>No plays, no scores, no judgements, every rank YET.</summary>
    public void GradeInitialize()
    {
        playCounts = new int[DifficultyCount];
        playScores = new int[DifficultyCount];
        for (var d = 0; d < gradeJudgeResultMaxMins.GetLength(0); d++)
        {
            for (var c = 0; c < gradeJudgeResultMaxMins.GetLength(1); c++)
            {
                gradeJudgeResultMaxMins[d, c] = 0;
            }
        }

        for (var d = 0; d < PlayRankMaxMin.GetLength(0); d++)
        {
            for (var c = 0; c < PlayRankMaxMin.GetLength(1); c++)
            {
                PlayRankMaxMin[d, c] = PlayRank.YET;
            }
        }
    }
}

using System.Globalization;
using Orvalis.InGame;

namespace Orvalis.Data;

/// <summary>
/// One song's grades: rows are difficulties (EASY, HARD). The field names and their order are
/// the member layout of the song's entry in the grade file; do not rename or reorder them.
/// </summary>
public sealed class MapGradeData
{
    public const int DIFFICULTY_COUNT = 2;
    public const int RECORD_TYPE_COUNT = 2;
    public const int JUDGE_KIND_COUNT = 4;

    // Faults in the words and the "$.field[row][column]" paths the save store uses for a member that does not convert.
    private const string NULL_FAULT = "$.{0}: expected an array, found Null.";
    private const string LENGTH_FAULT = "$.{0}: expected {1} values, found {2}.";
    private const string SHAPE_FAULT = "$.{0}: expected {1} rows of {2}, found {3} of {4}.";
    private const string NEGATIVE_FAULT = "$.{0}{1}: {2} is below zero.";
    private const string RANK_FAULT = "$.{0}{1}: {2} is not a rank.";

    // Both arrays exist from the start, so a stored entry that lacks them reads as no plays
    // instead of leaving a hole that fails later in the unlock rules.

    /// <summary>Finished plays per difficulty.</summary>
    public int[] playCounts = new int[DIFFICULTY_COUNT];

    /// <summary>Best score per difficulty.</summary>
    public int[] playScores = new int[DIFFICULTY_COUNT];

    /// <summary>[difficulty, record type × 4 + judgement]: GREAT, NICE, BAD, MISS of the Best play, then of the Worst.</summary>
    public int[,] gradeJudgeResultMaxMins = new int[DIFFICULTY_COUNT, RECORD_TYPE_COUNT * JUDGE_KIND_COUNT];

    /// <summary>[difficulty, record type]: the rank of the recorded play, <see cref="PlayRank.YET"/> when there is none.</summary>
    public PlayRank[,] PlayRankMaxMin = new PlayRank[DIFFICULTY_COUNT, RECORD_TYPE_COUNT];

    /// <summary>
    /// What makes this record unfit to use, naming the field, or null when it is sound: every array
    /// there in its shape, no count or score below zero, every rank a <see cref="PlayRank"/>.
    /// </summary>
    /// <remarks>A record read from a hand-edited file can be any of these; the unlock rules and the
    /// result panel index the arrays without looking.</remarks>
    public string? FindFault() =>
        RowFault(playCounts, nameof(playCounts))
        ?? RowFault(playScores, nameof(playScores))
        ?? CountGridFault(gradeJudgeResultMaxMins, nameof(gradeJudgeResultMaxMins))
        ?? RankGridFault(PlayRankMaxMin, nameof(PlayRankMaxMin));

    /// <summary>No plays, no scores, no judgements, every rank YET.</summary>
    public void GradeInitialize()
    {
        playCounts = new int[DIFFICULTY_COUNT];
        playScores = new int[DIFFICULTY_COUNT];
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

    private static string? RowFault(int[]? values, string field)
    {
        if (values is null)
        {
            return Format(NULL_FAULT, field);
        }

        if (values.Length != DIFFICULTY_COUNT)
        {
            return Format(LENGTH_FAULT, field, DIFFICULTY_COUNT, values.Length);
        }

        for (var d = 0; d < values.Length; d++)
        {
            if (values[d] < 0)
            {
                return Format(NEGATIVE_FAULT, field, Format("[{0}]", d), values[d]);
            }
        }

        return null;
    }

    private static string? CountGridFault(int[,]? grid, string field)
    {
        const int COLUMNS = RECORD_TYPE_COUNT * JUDGE_KIND_COUNT;
        if (ShapeFault(grid, field, COLUMNS) is { } fault)
        {
            return fault;
        }

        for (var d = 0; d < DIFFICULTY_COUNT; d++)
        {
            for (var c = 0; c < COLUMNS; c++)
            {
                if (grid![d, c] < 0)
                {
                    return Format(NEGATIVE_FAULT, field, Format("[{0}][{1}]", d, c), grid[d, c]);
                }
            }
        }

        return null;
    }

    private static string? RankGridFault(PlayRank[,]? grid, string field)
    {
        if (ShapeFault(grid, field, RECORD_TYPE_COUNT) is { } fault)
        {
            return fault;
        }

        for (var d = 0; d < DIFFICULTY_COUNT; d++)
        {
            for (var c = 0; c < RECORD_TYPE_COUNT; c++)
            {
                if (!Enum.IsDefined(grid![d, c]))
                {
                    return Format(RANK_FAULT, field, Format("[{0}][{1}]", d, c), (int)grid[d, c]);
                }
            }
        }

        return null;
    }

    private static string? ShapeFault(Array? grid, string field, int columns)
    {
        if (grid is null)
        {
            return Format(NULL_FAULT, field);
        }

        return grid.GetLength(0) == DIFFICULTY_COUNT && grid.GetLength(1) == columns
            ? null
            : Format(SHAPE_FAULT, field, DIFFICULTY_COUNT, columns, grid.GetLength(0), grid.GetLength(1));
    }

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}

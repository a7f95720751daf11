namespace Orvalis.InGame;

/// <summary>The judgement of one note. The values index the judgement columns of the grade record.</summary>
public enum JudgeResultType
{
    NONE = -1,
    GREAT = 0,
    NICE = 1,
    BAD = 2,
    MISS = 3,
}

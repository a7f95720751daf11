namespace Orvalis.Select;

/// <summary>A song's two charts; the value indexes every per-difficulty array.</summary>
public enum Difficulty
{
    EASY = 0,
    HARD = 1,
}

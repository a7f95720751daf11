namespace Orvalis.InGame;

/// <summary>The rank of a play; ranks compare by these values. Saved as integers in the grade file.</summary>
public enum PlayRank
{
    /// <summary>No play recorded yet.</summary>
    YET = -1,
    E = 0,
    D = 1,
    C = 2,
    B = 3,
    A = 4,
    S = 5,

    /// <summary>Every note GREAT.</summary>
    T = 6,
}

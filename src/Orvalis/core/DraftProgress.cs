namespace Orvalis.InGame;

/// <summary>How far a song's draft has come.</summary>
/// <param name="Stage">What it is busy with.</param>
/// <param name="Fraction">The share of the whole draft done, 0 to 1, never going back.</param>
public readonly record struct DraftProgress(DraftStage Stage, double Fraction);

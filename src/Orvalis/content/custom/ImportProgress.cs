namespace Orvalis.CustomSongs;

/// <summary>Where an import is: its stage, and how much of the whole is done, 0 to 1.</summary>
public readonly record struct ImportProgress(ImportStage Stage, double Fraction);

using Orvalis.Select;

namespace Orvalis.InGame;

/// <summary>One drafted chart: its text in the chart format and the level the estimate gives it.</summary>
/// <param name="Difficulty">EASY or HARD.</param>
/// <param name="Text">The chart text, as a song folder's <c>easy.txt</c> or <c>hard.txt</c> holds it.</param>
/// <param name="Level">The level for the catalogue's <c>mapLevels</c>: the estimate's, as the content check expects.</param>
/// <param name="Estimate">The figures the level came from.</param>
public sealed record ChartDraft(Difficulty Difficulty, string Text, int Level, DifficultyEstimate Estimate);

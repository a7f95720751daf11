namespace Orvalis.InGame;

/// <summary>The share of a draft done, which is all an import's progress asks of it.</summary>
internal sealed class DraftFractions(IProgress<double> whole) : IProgress<DraftProgress>
{
    public void Report(DraftProgress value) => whole.Report(value.Fraction);
}

namespace Orvalis.Platform;

/// <summary>
/// Reports a step's own progress (0 to 1) as its slice, <c>from</c> to <c>to</c>, of a whole
/// that has several steps.
/// </summary>
public sealed class ProgressSlice(Action<double> report, double from, double to) : IProgress<double>
{
    public void Report(double value) => report(from + Math.Clamp(value, 0, 1) * (to - from));
}

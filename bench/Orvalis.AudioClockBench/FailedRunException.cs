namespace Orvalis.AudioClockBench;

/// <summary>A run whose probe failed or hung: it measured nothing, and the next run goes on.</summary>
internal sealed class FailedRunException(string message) : Exception(message);

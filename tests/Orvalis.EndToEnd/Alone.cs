namespace Orvalis.EndToEnd;

/// <summary>
/// The tests that run by themselves: they time the sound or the frames against the wall clock, record
/// the one sound server's output, or start their X server through xvfb-run.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class Alone
{
    public const string NAME = "Alone";
}

/*
 * Holds a finished process's result, with ToString laying it out for failure messages.
 */
namespace Orvalis.EndToEnd;

public sealed record GameRun(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit code {ExitCode}\nstdout:\n{Stdout}\nstderr:\n{Stderr}";
}

namespace Orvalis.Desktop;

/// <summary>The outcome of reading the command line: options, or why they were refused, or a request for help.</summary>
public sealed record WindowOptionsParse(WindowOptions? Options, string? Error, bool ShowHelp)
{
    public static WindowOptionsParse Failed(string error) => new(null, error, ShowHelp: false);
}

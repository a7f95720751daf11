namespace Orvalis.ContentBuilder;

/// <summary>
/// The sources cannot be built; nothing was written. Each error names the song folder and the
/// file at fault, then why ("songs/1001: hard.txt: Chart line 12 ...").
/// </summary>
public sealed class ContentBuildException : Exception
{
    public ContentBuildException(IReadOnlyList<string> errors)
        : base(string.Join(Environment.NewLine, errors))
    {
        Errors = errors;
    }

    public IReadOnlyList<string> Errors { get; }
}

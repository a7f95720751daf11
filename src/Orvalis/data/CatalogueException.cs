namespace Orvalis.Data;

/// <summary>An authoring error in the song catalogue; the message names the file, the song and the field.</summary>
public sealed class CatalogueException : Exception
{
    public CatalogueException(string file, int? songId, string? field, string problem, Exception? inner = null)
        : base(Describe(file, songId, field, problem), inner)
    {
        File = file;
        SongId = songId;
        Field = field;
    }

    public string File { get; }

    /// <summary>The song whose record is wrong, when the error is in one.</summary>
    public int? SongId { get; }

    /// <summary>The field of that record, as the catalogue spells it.</summary>
    public string? Field { get; }

    private static string Describe(string file, int? songId, string? field, string problem)
    {
        var where = file;
        if (songId is { } id)
        {
            where += $", song {id}";
        }

        if (field is not null)
        {
            where += $", {field}";
        }

        return $"{where}: {problem}";
    }
}

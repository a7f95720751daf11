namespace Orvalis.Platform;

/// <summary>How much of one kind of file is read whole, and the word that names the kind when a file is refused.</summary>
public readonly record struct FileLimit(long MaxBytes, string Kind)
{
    /// <summary><see cref="BoundedFile.ReadAllBytes"/> at this limit.</summary>
    public byte[] ReadAllBytes(string path) => BoundedFile.ReadAllBytes(path, MaxBytes, Kind);

    /// <summary><see cref="BoundedFile.ReadAllText"/> at this limit.</summary>
    public string ReadAllText(string path) => BoundedFile.ReadAllText(path, MaxBytes, Kind);
}

namespace Orvalis.Platform;

/// <summary>A save file that could not be read or written; the message names the file and the cause.</summary>
public sealed class SaveStoreException : IOException
{
    public SaveStoreException(string path, string message, Exception? inner = null)
        : base($"{message} ({path})", inner)
    {
        FilePath = path;
    }

    public string FilePath { get; }
}

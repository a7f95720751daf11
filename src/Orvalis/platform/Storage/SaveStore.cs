using System.Globalization;
using System.Text.Json;

namespace Orvalis.Platform;

/// <summary>
/// The key-value save store: one JSON object per named root, kept in the file
/// <c>Keepbox/&lt;root&gt;.json</c> of its storage location. Writers and readers load the whole
/// file when opened; a writer's commit replaces the whole file.
/// </summary>
/// <remarks>
/// These files are the player's progress, so no failure may cost the old file: a commit and a
/// copy kept aside are written through <see cref="AtomicFile"/>, a file that cannot be parsed, or
/// that is larger than its root's limit, is moved aside, never overwritten nor read whole, and a
/// caller about to replace part of a readable file keeps a copy of it aside first
/// (<see cref="KeepAside"/>). That copy is the file as this store first found it, before any
/// commit of its own rewrote it.
/// </remarks>
public sealed class SaveStore
{
    public const string FOLDER_NAME = "Keepbox";
    public const string FILE_EXTENSION = ".json";

    /// <summary>Logged when a save file cannot be used at all: {0} the file, {1} where it went, {2} what is wrong.</summary>
    public const string CORRUPT_FILE_LOG = "The save file {0} cannot be used; it was moved to {1} and starts afresh. What is wrong: {2}";

    private const string FOLDER_IN_THE_WAY = "A folder stands where the save file should be; it is left as it is.";
    private const string KEEP_ASIDE_FAILED = "No copy of the save file could be kept aside.";

    private readonly Func<string, FileLimit> limitOf;

    // Each root's bytes as first read, none for a file that was not there; kept only for KeepAside,
    // since the first commit of a run rewrites the file before anything would be kept of it.
    private readonly Dictionary<string, byte[]?> originals = new(StringComparer.Ordinal);

    // The copy of each root's original already kept, which every later repair in the run refers to.
    private readonly Dictionary<string, string> keptAside = new(StringComparer.Ordinal);

    /// <param name="limitOf">How large each root's file may be; a larger one is damage.</param>
    /// <param name="records">What the records kept in the files are written and read by.</param>
    public SaveStore(string location, Func<string, FileLimit> limitOf, JsonSerializerOptions records)
    {
        Location = location;
        this.limitOf = limitOf;
        Records = records;
    }

    /// <summary>The folder that holds <see cref="FOLDER_NAME"/>.</summary>
    public string Location { get; set; }

    /// <summary>What the records kept in the files are written and read by.</summary>
    internal JsonSerializerOptions Records { get; }

    public string FolderPath => Path.Combine(Location, FOLDER_NAME);

    /// <summary>The moment a corrupt file's aside copy is named after; fixed in tests.</summary>
    internal Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>Runs after a commit's temporary file is written and before it replaces the old one.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>
    /// Runs with the path of every file about to be made in the save folder (the temporary file of
    /// a commit or of a copy kept aside, a corrupt file's new name); throwing from it stands for a folder
    /// that refuses writes, which a test running with every permission cannot make otherwise.
    /// </summary>
    internal Action<string>? BeforeWrite { get; set; }

    public string FilePath(string root) => Path.Combine(FolderPath, CheckRoot(root) + FILE_EXTENSION);

    /// <summary>A writer on the root's current content; a missing or empty file gives an empty object.</summary>
    public SaveStoreWriter OpenWriter(string root) => new(this, root, Load(root, mustExist: false));

    /// <summary>A reader on the root's current content; a missing or empty file is a <see cref="SaveStoreException"/>.</summary>
    public SaveStoreReader OpenReader(string root) => new(this, root, Load(root, mustExist: true));

    internal SaveDocument Load(string root, bool mustExist)
    {
        var path = FilePath(root);
        EnsureFolder();
        byte[] bytes;
        try
        {
            if (mustExist && Directory.Exists(path))
            {
                throw new SaveStoreException(path, FOLDER_IN_THE_WAY);
            }

            if (!File.Exists(path))
            {
                originals.TryAdd(root, null);
                return mustExist ? throw new SaveStoreException(path, "There is no save file to read.") : new SaveDocument();
            }

            bytes = limitOf(root).ReadAllBytes(path);
        }
        catch (FileTooLargeException error)
        {
            MoveAside(root, path, error.Message);
            return new SaveDocument();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException && error is not SaveStoreException)
        {
            throw new SaveStoreException(path, "The save file could not be read.", error);
        }

        originals.TryAdd(root, bytes);
        if (SaveDocument.IsBlank(bytes))
        {
            return mustExist ? throw new SaveStoreException(path, "The save file is empty.") : new SaveDocument();
        }

        try
        {
            return SaveDocument.Parse(bytes);
        }
        catch (JsonException error)
        {
            MoveAside(root, path, error.Message);
            return new SaveDocument();
        }
    }

    /// <summary>
    /// Copies the root's file, byte for byte as this store first found it, to a new
    /// <c>&lt;file&gt;.corrupt-&lt;UTC time&gt;</c> beside it and returns that path; a
    /// <see cref="SaveStoreException"/> when it cannot. Once that original is kept, every later call
    /// returns the same copy. The file itself is never touched here.
    /// </summary>
    /// <remarks>The copy is on the disk when this returns, so a caller may then replace the file.</remarks>
    public string KeepAside(string root)
    {
        if (keptAside.TryGetValue(root, out var kept))
        {
            return kept;
        }

        var path = FilePath(root);
        try
        {
            var original = originals.GetValueOrDefault(root);
            var aside = AsideFile.Copy(path, original ?? limitOf(root).ReadAllBytes(path), UtcNow(), BeforeWrite);
            if (original is not null)
            {
                keptAside[root] = aside;
            }

            return aside;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new SaveStoreException(path, KEEP_ASIDE_FAILED, error);
        }
    }

    internal void Commit(string root, SaveDocument document)
    {
        var path = FilePath(root);
        EnsureFolder();

        // Whatever a folder in the way holds is not ours to replace, and no temporary file need be written for it.
        if (Directory.Exists(path))
        {
            throw new SaveStoreException(path, FOLDER_IN_THE_WAY);
        }

        try
        {
            AtomicFile.WriteAllBytes(path, document.ToUtf8(), overwrite: true, BeforeWrite, BeforeReplace);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new SaveStoreException(path, "The save file could not be written; the previous one is unchanged.", error);
        }
    }

    private void EnsureFolder()
    {
        var folder = FolderPath;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new SaveStoreException(folder, "The save folder could not be made.", error);
        }
    }

    private void MoveAside(string root, string path, string fault)
    {
        string aside;
        try
        {
            aside = AsideFile.Move(path, UtcNow(), BeforeWrite);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new SaveStoreException(path, "The save file cannot be used and could not be moved aside.", error);
        }

        // What comes next in its place is the game's own, and the player's file is kept whole already.
        originals[root] = null;
        keptAside.Remove(root);
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, CORRUPT_FILE_LOG, path, aside, fault));
    }

    // A root is a file name in the save folder and nothing else: no way up or out of it.
    private static string CheckRoot(string root)
    {
        if (string.IsNullOrWhiteSpace(root) || !FileNames.IsPlain(root) || root.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            throw new ArgumentException($"\"{root}\" cannot name a save file.", nameof(root));
        }

        return root;
    }
}

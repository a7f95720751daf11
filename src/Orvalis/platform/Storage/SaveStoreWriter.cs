namespace Orvalis.Platform;

/// <summary>Changes to one root's object, held in memory until <see cref="Commit"/> writes the whole file.</summary>
public sealed class SaveStoreWriter
{
    private readonly SaveStore store;
    private readonly SaveDocument document;

    internal SaveStoreWriter(SaveStore store, string root, SaveDocument document)
    {
        this.store = store;
        Root = root;
        this.document = document;
    }

    public string Root { get; }

    /// <summary>The keys in file order.</summary>
    public IEnumerable<string> Keys => document.Keys;

    /// <summary>Puts <paramref name="value"/> under <paramref name="key"/>; an existing member is replaced and moves to the end.</summary>
    public void Write(string key, object? value) => document.Set(key, CompactJson.ToUtf8(value, store.Records));

    /// <summary>Writes the whole object to the file; a <see cref="SaveStoreException"/> leaves the old file as it was.</summary>
    public void Commit() => store.Commit(Root, document);
}

using System.Text.Json;

namespace Orvalis.Platform;

/// <summary>Typed reads of one root's object as the file held it when opened or last reloaded.</summary>
public sealed class SaveStoreReader
{
    private readonly SaveStore store;
    private SaveDocument document;

    internal SaveStoreReader(SaveStore store, string root, SaveDocument document)
    {
        this.store = store;
        Root = root;
        this.document = document;
    }

    public string Root { get; }

    /// <summary>Reads the file again; a missing or empty file is a <see cref="SaveStoreException"/>.</summary>
    public void Reload() => document = store.Load(Root, mustExist: true);

    /// <summary>
    /// False when the key is absent or its value does not convert to <typeparamref name="T"/>;
    /// a JSON null converts to null.
    /// </summary>
    public bool TryRead<T>(string key, out T? value) => TryRead(key, out value, out _);

    /// <summary>
    /// As <see cref="TryRead{T}(string, out T)"/>; when the member is there but does not convert,
    /// <paramref name="fault"/> says where and why (null when the member is simply absent).
    /// </summary>
    public bool TryRead<T>(string key, out T? value, out string? fault)
    {
        value = default;
        fault = null;
        if (!document.TryGet(key, out var json))
        {
            return false;
        }

        try
        {
            value = CompactJson.Read(json, CompactJson.InfoOf<T>(store.Records));
            return true;
        }
        catch (JsonException error)
        {
            fault = error.Message;
            return false;
        }
    }

    /// <summary>The value under <paramref name="key"/>: a <see cref="KeyNotFoundException"/> when absent, a
    /// <see cref="JsonException"/> when it does not convert.</summary>
    public T? Read<T>(string key) => document.TryGet(key, out var json)
        ? CompactJson.Read(json, CompactJson.InfoOf<T>(store.Records))
        : throw new KeyNotFoundException($"{store.FilePath(Root)} has no member \"{key}\".");
}

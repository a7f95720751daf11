using System.Text.Json;

namespace Orvalis.Platform;

/// <summary>What kind of object an asset of a bundle loads as.</summary>
public enum BundleAssetKind
{
    /// <summary>An audio file (OGG, MP3 or WAV), loaded as an <see cref="AudioClip"/>.</summary>
    Music,

    /// <summary>A PNG picture, loaded as a <see cref="Texture"/>.</summary>
    Image,

    /// <summary>UTF-8 text (a chart), loaded as a <see cref="TextAsset"/>.</summary>
    Text,
}

/// <summary>One asset of a bundle: its name, what it loads as, and the archive entry that holds its payload.</summary>
/// <param name="Id">The song the asset belongs to, as its authors set it; the game does not read it.</param>
public sealed record BundleAsset(string Name, BundleAssetKind Kind, string Entry, long Size, int Id);

/// <summary>
/// The table of contents of a bundle file, its <see cref="FILE_NAME"/> entry. A bundle file is a
/// ZIP archive holding this entry and one payload entry per asset; entry names are plain file
/// names, never paths, so nothing read from a bundle can point outside it.
/// </summary>
public sealed class BundleManifest
{
    public const string FILE_NAME = "bundle.json";

    /// <summary>The layout this build reads and writes; a bundle of another layout does not open.</summary>
    public const int FORMAT_VERSION = 1;

    public BundleManifest(IReadOnlyList<BundleAsset> assets)
    {
        Assets = assets;
    }

    public IReadOnlyList<BundleAsset> Assets { get; }

    public BundleAsset? Find(string name)
    {
        foreach (var asset in Assets)
        {
            if (string.Equals(asset.Name, name, StringComparison.Ordinal))
            {
                return asset;
            }
        }

        return null;
    }

    /// <summary>True when <paramref name="entry"/> can name an archive entry: one plain file name.</summary>
    public static bool IsPlainEntryName(string entry) =>
        entry.Length > 0
        && entry != "."
        && entry != ".."
        && entry.IndexOfAny(['/', '\\', ':', '\0']) < 0
        && entry != FILE_NAME;

    public static string KindName(BundleAssetKind kind) => kind switch
    {
        BundleAssetKind.Music => "music",
        BundleAssetKind.Image => "image",
        BundleAssetKind.Text => "text",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "No such asset kind."),
    };

    /// <summary>Compact UTF-8 JSON: format, then the assets in order, each with name, kind, entry, size and id.</summary>
    public byte[] ToUtf8()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, CompactJson.WriterOptions))
        {
            json.WriteStartObject();
            json.WriteNumber("format", FORMAT_VERSION);
            json.WriteStartArray("assets");
            foreach (var asset in Assets)
            {
                json.WriteStartObject();
                json.WriteString("name", asset.Name);
                json.WriteString("kind", KindName(asset.Kind));
                json.WriteString("entry", asset.Entry);
                json.WriteNumber("size", asset.Size);
                json.WriteNumber("id", asset.Id);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Reads a manifest; an <see cref="InvalidDataException"/> saying what is wrong when the text is
    /// not one: not JSON, another format version, a member missing or of the wrong type, an unknown
    /// kind, an entry that is not a plain name, a negative size, or two assets of one name or entry.
    /// </summary>
    public static BundleManifest Parse(ReadOnlySpan<byte> utf8)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8.ToArray());
        }
        catch (JsonException error)
        {
            throw new InvalidDataException($"{FILE_NAME} is not JSON: {error.Message}", error);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"{FILE_NAME} is not a JSON object.");
            }

            if (!root.TryGetProperty("format", out var format) || !format.TryGetInt32(out var version))
            {
                throw new InvalidDataException($"{FILE_NAME} has no format version.");
            }

            if (version != FORMAT_VERSION)
            {
                throw new InvalidDataException($"{FILE_NAME} is of format {version}; this build reads format {FORMAT_VERSION}.");
            }

            if (!root.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException($"{FILE_NAME} has no \"assets\" array.");
            }

            var assets = new List<BundleAsset>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            var entries = new HashSet<string>(StringComparer.Ordinal);
            var index = 0;
            foreach (var item in list.EnumerateArray())
            {
                var asset = ReadAsset(item, index);
                if (!names.Add(asset.Name))
                {
                    throw new InvalidDataException($"{FILE_NAME}: assets[{index}]: a second asset named \"{asset.Name}\".");
                }

                if (!entries.Add(asset.Entry))
                {
                    throw new InvalidDataException($"{FILE_NAME}: assets[{index}]: entry \"{asset.Entry}\" already holds another asset.");
                }

                assets.Add(asset);
                index++;
            }

            return new BundleManifest(assets);
        }
    }

    private static BundleAsset ReadAsset(JsonElement item, int index)
    {
        var at = $"{FILE_NAME}: assets[{index}]";
        if (item.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"{at} is not an object.");
        }

        var name = Text(item, "name", at);
        var kindName = Text(item, "kind", at);
        BundleAssetKind kind = kindName switch
        {
            "music" => BundleAssetKind.Music,
            "image" => BundleAssetKind.Image,
            "text" => BundleAssetKind.Text,
            _ => throw new InvalidDataException($"{at}: \"{kindName}\" is not an asset kind (music, image, text)."),
        };
        var entry = Text(item, "entry", at);
        if (!IsPlainEntryName(entry))
        {
            throw new InvalidDataException($"{at}: entry \"{entry}\" is not a plain file name.");
        }

        if (!item.TryGetProperty("size", out var sizeValue) || !sizeValue.TryGetInt64(out var size) || size < 0)
        {
            throw new InvalidDataException($"{at}: \"size\" must be a whole number of bytes, 0 or more.");
        }

        if (!item.TryGetProperty("id", out var idValue) || !idValue.TryGetInt32(out var id))
        {
            throw new InvalidDataException($"{at}: \"id\" must be a whole number.");
        }

        return new BundleAsset(name, kind, entry, size, id);
    }

    private static string Text(JsonElement item, string member, string at)
    {
        if (!item.TryGetProperty(member, out var value) || value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } text)
        {
            throw new InvalidDataException($"{at}: \"{member}\" must be a non-empty string.");
        }

        return text;
    }
}

using System.Buffers;
using System.Text.Json;

namespace Orvalis.Platform;

/// <summary>
/// The JSON object of one save file in memory: members in insertion order, each value kept as
/// its compact JSON, so members nobody touched go back to the file exactly as they came.
/// </summary>
internal sealed class SaveDocument
{
    private static readonly byte[] byteOrderMark = [0xEF, 0xBB, 0xBF];

    private readonly OrderedDictionary<string, byte[]> members = new(StringComparer.Ordinal);

    public IEnumerable<string> Keys => members.Keys;

    /// <summary>True for a file with nothing in it but whitespace (or a byte-order mark).</summary>
    public static bool IsBlank(ReadOnlySpan<byte> utf8)
    {
        foreach (var b in WithoutByteOrderMark(utf8))
        {
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Reads a whole file's JSON; a <see cref="JsonException"/> when it is not one JSON object.</summary>
    public static SaveDocument Parse(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(WithoutByteOrderMark(utf8));
        using var json = JsonDocument.ParseValue(ref reader);
        if (reader.Read())
        {
            throw new JsonException("There is more after the JSON object.");
        }

        if (json.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"The file holds {json.RootElement.ValueKind}, not an object.");
        }

        var document = new SaveDocument();
        foreach (var member in json.RootElement.EnumerateObject())
        {
            document.Set(member.Name, Compact(member.Value));
        }

        return document;
    }

    /// <summary>Puts a member; a key that exists already moves to the end with its new value.</summary>
    public void Set(string key, byte[] json)
    {
        members.Remove(key);
        members.Add(key, json);
    }

    public bool TryGet(string key, out byte[] json) => members.TryGetValue(key, out json!);

    public byte[] ToUtf8()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, CompactJson.WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, json) in members)
            {
                writer.WritePropertyName(key);
                writer.WriteRawValue(json, skipInputValidation: true);
            }

            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    private static byte[] Compact(JsonElement value)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, CompactJson.WriterOptions))
        {
            value.WriteTo(writer);
        }

        return buffer.WrittenSpan.ToArray();
    }

    private static ReadOnlySpan<byte> WithoutByteOrderMark(ReadOnlySpan<byte> utf8) =>
        utf8.StartsWith(byteOrderMark) ? utf8[byteOrderMark.Length..] : utf8;
}

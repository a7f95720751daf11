using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Orvalis.Platform;

/// <summary>
/// Records to compact UTF-8 JSON and back, through the type information the caller's layer made
/// for them when the game was built: this layer knows no record of the game.
/// </summary>
/// <remarks>
/// The save files are read by other builds of the game, so what the converters here write is a
/// file format: numbers in no machine's culture, and a float reads back to the same bits.
/// </remarks>
public static class CompactJson
{
    /// <summary>Compact, and text other than the JSON syntax characters stays as it is (no \u escapes for Japanese).</summary>
    public static JsonWriterOptions WriterOptions { get; } = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    /// <summary>The JSON of <paramref name="value"/> as UTF-8 bytes, without a byte-order mark.</summary>
    public static byte[] ToUtf8<T>(T value, JsonTypeInfo<T> info)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            JsonSerializer.Serialize(writer, value, info);
        }

        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>As <see cref="ToUtf8{T}(T, JsonTypeInfo{T})"/>, for a value of whatever type <paramref name="options"/> knows it by.</summary>
    public static byte[] ToUtf8(object? value, JsonSerializerOptions options)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            if (value is null)
            {
                writer.WriteNullValue();
            }
            else
            {
                JsonSerializer.Serialize(writer, value, options.GetTypeInfo(value.GetType()));
            }
        }

        return buffer.WrittenSpan.ToArray();
    }

    public static string ToJson<T>(T value, JsonTypeInfo<T> info) => Encoding.UTF8.GetString(ToUtf8(value, info));

    /// <summary>
    /// The first JSON value of <paramref name="utf8"/> as a <typeparamref name="T"/>; a
    /// <see cref="JsonException"/> when it does not fit. What follows that value is not read.
    /// </summary>
    public static T? Read<T>(ReadOnlySpan<byte> utf8, JsonTypeInfo<T> info)
    {
        var reader = new Utf8JsonReader(utf8);
        return JsonSerializer.Deserialize(ref reader, info);
    }

    public static T? Read<T>(string json, JsonTypeInfo<T> info) => Read(Encoding.UTF8.GetBytes(json), info);

    /// <summary>What <paramref name="options"/> knows of <typeparamref name="T"/>; a <see cref="NotSupportedException"/> for a type it was not made for.</summary>
    public static JsonTypeInfo<T> InfoOf<T>(JsonSerializerOptions options) => (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
}

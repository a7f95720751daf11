using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvalis.Platform;

/// <summary>One-dimensional arrays as JSON arrays, whose faults name the item they are in ("$.counts[1]: ...").</summary>
public sealed class ArrayConverter<T> : JsonConverter<T[]>
{
    private const string ARRAY = "an array";

    public override T[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.StartArray
            ? ReadItems(ref reader, options)
            : throw JsonMismatchException.Expected(ARRAY, reader.TokenType);

    public override void Write(Utf8JsonWriter writer, T[] value, JsonSerializerOptions options)
    {
        var converter = ItemConverter(options);
        writer.WriteStartArray();
        foreach (var item in value)
        {
            WriteItem(writer, converter, item, options);
        }

        writer.WriteEndArray();
    }

    /// <summary>The items from the array's start, where the reader stands, to its end.</summary>
    internal static T[] ReadItems(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        var converter = ItemConverter(options);
        var items = new List<T>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            try
            {
                // A null item is none for a reference, and a fault for a value its converter must tell of.
                items.Add(reader.TokenType == JsonTokenType.Null && !converter.HandleNull && !typeof(T).IsValueType
                    ? default!
                    : converter.Read(ref reader, typeof(T), options)!);
            }
            catch (JsonMismatchException error)
            {
                throw error.At(string.Create(CultureInfo.InvariantCulture, $"[{items.Count}]"));
            }
        }

        return [.. items];
    }

    internal static void WriteItem(Utf8JsonWriter writer, JsonConverter<T> converter, T item, JsonSerializerOptions options)
    {
        if (item is null)
        {
            writer.WriteNullValue();
        }
        else
        {
            converter.Write(writer, item, options);
        }
    }

    internal static JsonConverter<T> ItemConverter(JsonSerializerOptions options) => (JsonConverter<T>)options.GetConverter(typeof(T));
}

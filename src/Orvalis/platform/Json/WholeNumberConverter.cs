/*
 * Reads and writes integers of type T by way of long. Reading takes the exact integer form first,
 * falls back to double for forms such as 60.0, and narrows to T last. ReadValue is static so that
 * IntegerEnumConverter can share these rules.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvalis.Platform;

/// <summary>Integers as JSON integers; on reading, a whole number written with a fraction (60.0), as another build may write it, still means 60.</summary>
public sealed class WholeNumberConverter<T> : JsonConverter<T>
    where T : struct, IBinaryInteger<T>
{
    private const string INTEGER = "an integer";

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadValue(ref reader);

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteNumberValue(long.CreateTruncating(value));

    internal static T ReadValue(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw JsonMismatchException.Expected(INTEGER, reader.TokenType);
        }

        if (!reader.TryGetInt64(out var number))
        {
            // The upper bound is exclusive because long.MaxValue becomes 2^63 as a double, one
            // more than a long holds. So 60.5 fails on its fraction and 1E+19 on its size.
            if (!reader.TryGetDouble(out var real) || real != Math.Floor(real) || real < long.MinValue || real >= long.MaxValue)
            {
                throw JsonMismatchException.Expected(INTEGER, reader.TokenType);
            }

            number = (long)real;
        }

        try
        {
            // The checked conversion throws where a cast would wrap: 300 read as a byte is a
            // fault, not 44.
            return T.CreateChecked(number);
        }
        catch (OverflowException)
        {
            throw new JsonMismatchException($"{number} does not fit in {typeof(T).Name}.");
        }
    }
}

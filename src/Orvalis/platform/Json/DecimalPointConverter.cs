using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvalis.Platform;

/// <summary>
/// Floating-point numbers as the shortest text that reads back to the same value, always with a
/// decimal point (0.0, -5.0, 12.5, 1.0E+20). Non-finite values are no JSON numbers: written as the
/// strings "NaN", "Infinity" and "-Infinity", the file stays readable, and they read back.
/// </summary>
public sealed class DecimalPointConverter<T> : JsonConverter<T>
    where T : struct, IBinaryFloatingPointIeee754<T>
{
    public const string NAN_TEXT = "NaN";
    public const string POSITIVE_INFINITY_TEXT = "Infinity";
    public const string NEGATIVE_INFINITY_TEXT = "-Infinity";

    private const string NUMBER = "a number";

    // The longest round-trip text of a double, "-2.2250738585072014E-308", and the ".0" put in.
    private const int MAX_TEXT = 32;

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        // Parsed from the text itself: a detour through double could round a float differently.
        JsonTokenType.Number => T.Parse(reader.ValueSpan, NumberStyles.Float, CultureInfo.InvariantCulture),
        JsonTokenType.String when reader.ValueTextEquals(NAN_TEXT) => T.NaN,
        JsonTokenType.String when reader.ValueTextEquals(POSITIVE_INFINITY_TEXT) => T.PositiveInfinity,
        JsonTokenType.String when reader.ValueTextEquals(NEGATIVE_INFINITY_TEXT) => T.NegativeInfinity,
        _ => throw JsonMismatchException.Expected(NUMBER, reader.TokenType),
    };

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => WriteValue(writer, value);

    /// <summary>Writes <paramref name="value"/> as this converter does, for files written member by member.</summary>
    public static void WriteValue(Utf8JsonWriter writer, T value)
    {
        if (!T.IsFinite(value))
        {
            writer.WriteStringValue(T.IsNaN(value) ? NAN_TEXT : T.IsPositive(value) ? POSITIVE_INFINITY_TEXT : NEGATIVE_INFINITY_TEXT);
            return;
        }

        Span<byte> text = stackalloc byte[MAX_TEXT];
        value.TryFormat(text, out var length, "R", CultureInfo.InvariantCulture);
        if (text[..length].IndexOf((byte)'.') < 0)
        {
            var exponent = text[..length].IndexOf((byte)'E');
            var at = exponent < 0 ? length : exponent;
            text[at..length].CopyTo(text[(at + 2)..]);
            text[at] = (byte)'.';
            text[at + 1] = (byte)'0';
            length += 2;
        }

        writer.WriteRawValue(text[..length], skipInputValidation: true);
    }
}

using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvalis.Platform;

/// <summary>The values of an enum over int as their integers, read as <see cref="WholeNumberConverter{T}"/> reads them; a number no member names still reads.</summary>
public sealed class IntegerEnumConverter<TEnum> : JsonConverter<TEnum>
    where TEnum : struct, Enum
{
    public IntegerEnumConverter()
    {
        if (Type.GetTypeCode(typeof(TEnum)) != TypeCode.Int32)
        {
            throw new NotSupportedException($"{typeof(TEnum).Name} is no enum over int.");
        }
    }

    public override TEnum Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var number = WholeNumberConverter<int>.ReadValue(ref reader);
        return Unsafe.As<int, TEnum>(ref number);
    }

    public override void Write(Utf8JsonWriter writer, TEnum value, JsonSerializerOptions options) => writer.WriteNumberValue(Unsafe.As<TEnum, int>(ref value));
}

using System.Text.Json.Serialization;
using Orvalis.Platform;
using Orvalis.Tests.Platform.Storage;

namespace Orvalis.Tests.Platform.Json;

/// <summary>The test records' JSON, made as the game makes its own.</summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    Converters =
    [
        typeof(DecimalPointConverter<float>),
        typeof(DecimalPointConverter<double>),
        typeof(WholeNumberConverter<int>),
        typeof(IntegerEnumConverter<CompactJsonTests.Shade>),
        typeof(ArrayConverter<int>),
        typeof(RowsConverter<int>),
    ])]
[JsonSerializable(typeof(CompactJsonTests.Sample))]
[JsonSerializable(typeof(CompactJsonTests.NoDefaultConstructor))]
[JsonSerializable(typeof(SaveStoreTests.Point))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
internal sealed partial class TestJson : JsonSerializerContext;

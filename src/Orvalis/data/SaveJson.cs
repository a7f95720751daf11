using System.Text.Json.Serialization;
using Orvalis.InGame;
using Orvalis.Localize;
using Orvalis.Platform;

namespace Orvalis.Data;

/// <summary>
/// The JSON form of the save files' records, made when the game is built: a record is an object of
/// its public fields in declaration order, named as the fields; floats always with a decimal point,
/// enums as their integers, two-dimensional arrays as arrays of rows. Reading matches members by
/// name, ignores members the record lacks and leaves fields the JSON lacks as the constructor set them.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    Converters =
    [
        typeof(DecimalPointConverter<float>),
        typeof(WholeNumberConverter<int>),
        typeof(WholeNumberConverter<long>),
        typeof(IntegerEnumConverter<PlayRank>),
        typeof(IntegerEnumConverter<LanguageType>),
        typeof(ArrayConverter<int>),
        typeof(RowsConverter<int>),
        typeof(RowsConverter<PlayRank>),
    ])]
[JsonSerializable(typeof(MapGradeData))]
[JsonSerializable(typeof(GameSettingValue))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]

// The items of the rank grid, which its converter reads and writes one by one.
[JsonSerializable(typeof(PlayRank))]
public sealed partial class SaveJson : JsonSerializerContext;

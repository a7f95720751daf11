using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Orvalis.Platform;

namespace Orvalis.AssetBundleManagement;

/// <summary>
/// The JSON form of the content system's records (the version dictionaries), made when the game is
/// built, as <see cref="Orvalis.Data.SaveJson"/> makes the save files' records.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, Converters = [typeof(WholeNumberConverter<int>)])]
[JsonSerializable(typeof(ABInfoWrapList))]
public sealed partial class ContentJson : JsonSerializerContext
{
    /// <summary>What the content system's file and web helpers, generic over the record, read and write <typeparamref name="T"/> by.</summary>
    internal static JsonTypeInfo<T> InfoOf<T>() => CompactJson.InfoOf<T>(Default.Options);
}

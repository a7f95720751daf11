using System.Reflection;
using System.Text.Json;
using Orvalis.AssetBundleManagement;
using Orvalis.Data;

namespace Orvalis.Tests.Data;

public sealed class GameRecordJsonTests
{
    // The files' member layout is the records' public fields in declaration order: a property, a
    // base type's field or a reordering would change what other builds of the game read.
    [Theory]
    [InlineData(typeof(MapGradeData))]
    [InlineData(typeof(GameSettingValue))]
    [InlineData(typeof(ABInfoWrapList))]
    [InlineData(typeof(ABInfoL))]
    [InlineData(typeof(ABInfo))]
    public void ARecordIsWrittenAsItsPublicFieldsInDeclarationOrder(Type record)
    {
        JsonSerializerOptions options = record.Namespace == typeof(SaveJson).Namespace ? SaveJson.Default.Options : ContentJson.Default.Options;
        var fields = record.GetFields(BindingFlags.Instance | BindingFlags.Public).OrderBy(f => f.MetadataToken).Select(f => f.Name);

        Assert.Equal(fields, options.GetTypeInfo(record).Properties.Select(p => p.Name));
    }
}

using Orvalis.AssetBundleManagement;
using Orvalis.AssetBundleManagement.Web;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.Tests.Content;

public sealed class ABDictJsonTests : IDisposable
{
    private readonly BundleFolder folder = new();
    private readonly TestEngine test = new();

    public void Dispose()
    {
        test.Dispose();
        folder.Dispose();
    }

    private string LocalFile => Path.Combine(folder.Downloaded, GamePath.abdict);

    [Fact]
    public void AnEmptyDictionaryIsWrittenAsAnObjectWithAnEmptyList()
    {
        test.Finish(ABDictJson.WriteABDictJson([]));

        Assert.Equal("{\"abinfoL\":[]}", File.ReadAllText(LocalFile));
        Assert.False(File.Exists(Path.Combine(folder.Packaged, GamePath.abdict)));
    }

    [Fact]
    public void ADictionaryWrittenAndLoadedBackHasTheSameNamesVersionsAndOrder()
    {
        var dict = new Dictionary<string, ABInfo> { ["w_musicid9"] = new(4), ["w_imageid1"] = new(1), ["w_catalogue"] = new(12) };

        test.Finish(ABDictJson.WriteABDictJson(dict));
        var back = test.Finish(ABDictJson.LoadLocalABDictJson());

        Assert.Equal(dict.Select(e => (e.Key, e.Value.ver)), back.Select(e => (e.Key, e.Value.ver)));
    }

    [Fact]
    public void AMissingLocalDictionaryLoadsAsNoEntriesAndIsNotMade()
    {
        Assert.Empty(test.Finish(ABDictJson.LoadLocalABDictJson()));
        Assert.False(File.Exists(LocalFile));
        Assert.Equal(1, test.Log.Count(LogLevel.Info, ABDictJson.NULL_LIST_LOG));
    }

    [Fact]
    public void ANameGivenTwiceFailsTheConversion()
    {
        var list = new ABInfoWrapList([new ABInfoL("w_musicid1", new ABInfo(1)), new ABInfoL("w_musicid1", new ABInfo(2))]);

        Assert.Throws<ArgumentException>(() => ABDictJson.ABWrapList2Dict(list));
    }

    [Fact]
    public void TheRebuiltDictionaryListsOnlyFilesWithAVersionSuffix()
    {
        foreach (var name in new[] { "a_musicid1_2", "a_musicid1", "abdict", "x_1_2", "a_imageid1_3.tmp", "a_imageid2_\u0663", "a_imageid3_" })
        {
            folder.PlaceDownloaded(name, [1]);
        }

        var rebuilt = DownloadAsset.GetDictsFromFilesContainName_Ver(folder.Downloaded);

        Assert.Equal([("a_musicid1", 2), ("x_1", 2)], rebuilt.Select(e => (e.Key, e.Value.ver)).Order());
    }

    [Theory]
    [InlineData(typeof(OverflowException), "a_musicid1_99999999999")]
    [InlineData(typeof(ArgumentException), "a_musicid1_2", "a_musicid1_02")]
    public void SavedFilesThatCannotFormADictionaryFailTheRebuild(Type error, params string[] files)
    {
        foreach (var name in files)
        {
            folder.PlaceDownloaded(name, [1]);
        }

        Assert.IsType(error, Record.Exception(() => DownloadAsset.GetDictsFromFilesContainName_Ver(folder.Downloaded)));
    }
}

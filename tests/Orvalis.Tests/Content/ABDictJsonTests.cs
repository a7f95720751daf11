/*
 * Checks how the bundle version dictionary is written to the download folder, loaded back, and
 * rebuilt from the names of saved files. BundleFolder points the game's static paths at temporary
 * folders, and the write and load tasks are driven to their end by test.Finish. A dictionary file
 * that is missing or unusable has to load as no entries, while a bad list or bad set of file names
 * passed straight to the converters has to throw.
 */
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

    /// <summary>
    /// BundleFolder creates only the packaged folder, so a test that puts a file here itself must
    /// create the download folder first.
    /// </summary>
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
        // The names are not in ascending order and neither are the versions, so sorting by either
        // on the way out or back would fail the ordered comparison below.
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
        // A missing file is an ordinary state: it is logged once as information, and nothing is
        // set aside.
        Assert.Equal(1, test.Log.Count(LogLevel.Info, ABDictJson.NULL_LIST_LOG));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("twice")]
    [InlineData("huge")]
    [InlineData("device")]
    public void ALocalDictionaryThatCannotBeUsedIsSetAsideAndLoadsAsNoEntries(string damage)
    {
        Directory.CreateDirectory(folder.Downloaded);
        switch (damage)
        {
            case "not json":
                File.WriteAllText(LocalFile, "{\"abinfoL\":[");
                break;
            case "twice":
                // This is well-formed JSON; it is unusable only because one name carries both
                // version 1 and version 2.
                File.WriteAllText(LocalFile, "{\"abinfoL\":[{\"name\":\"a_x\",\"abinfo\":{\"ver\":1}},{\"name\":\"a_x\",\"abinfo\":{\"ver\":2}}]}");
                break;
            case "huge":
                using (var file = File.Create(LocalFile))
                {
                    // Sets the length to 100 MB without writing any content.
                    file.SetLength(100L * 1024 * 1024);
                }

                break;
            default:
                // Reading /dev/zero never reaches an end, so a loader that simply read the whole
                // file would hang.
                File.CreateSymbolicLink(LocalFile, "/dev/zero");
                break;
        }

        Assert.Empty(test.Finish(ABDictJson.LoadLocalABDictJson()));

        Assert.False(File.Exists(LocalFile));
        var aside = Assert.Single(Directory.GetFileSystemEntries(folder.Downloaded, GamePath.abdict + AsideFile.CORRUPT_INFIX + "*"));
        // Only the device case leaves a link behind, which shows that the link itself was moved
        // and its target was not copied.
        Assert.Equal(damage == "device", new FileInfo(aside).LinkTarget is not null);
        Assert.Single(test.Log.Messages(LogLevel.Error), m => m.StartsWith("The local version dictionary " + LocalFile + " cannot be used; it was moved to " + aside, StringComparison.Ordinal));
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
        // Only "a_musicid1_2" and "x_1_2" qualify; the latter splits at its last underscore into
        // "x_1" and 2. The others have no suffix, an empty one, trailing text after the digit, or
        // a digit outside ASCII.
        foreach (var name in new[] { "a_musicid1_2", "a_musicid1", "abdict", "x_1_2", "a_imageid1_3.tmp", "a_imageid2_\u0663", "a_imageid3_" })
        {
            folder.PlaceDownloaded(name, [1]);
        }

        var rebuilt = DownloadAsset.GetDictsFromFilesContainName_Ver(folder.Downloaded);

        // Sorted first, because a directory listing has no guaranteed order.
        Assert.Equal([("a_musicid1", 2), ("x_1", 2)], rebuilt.Select(e => (e.Key, e.Value.ver)).Order());
    }

    /// <summary>
    /// 99999999999 is above the int maximum of 2147483647. In the second row "_2" and "_02" are
    /// different files, but both parse to version 2 of a_musicid1, so the same key is added twice.
    /// </summary>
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
